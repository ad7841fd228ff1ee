/*
 * Builds the watch-mode opponents from a fixed table, one record for each row. Create reads a row,
 * parses its disc colour and asks Icon for the texture. Icon hands Paint to IconPainter.Cached as
 * a callback, under a key made from the player's name. Paint works in pixels with y running down,
 * laying the disc and its rim first and the emblem over them, so the order of the drawing calls
 * decides what stays visible.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.Widgets;

namespace Gambitor.App.Menu;

/// <summary>
/// The named opponents of watch mode: ten fictional players, each with an icon drawn here, an
/// emblem on a coloured disc. Every call makes new records and new textures (painted once per
/// process), so two screens (or two engines in tests) never share a texture's window upload.
/// </summary>
public static class Roster
{
    /// <summary>
    /// The emblem coordinates in Paint are mostly literals laid out for 96 pixels, with 48 as the
    /// centre. Changing this number moves the disc but not those points, so they must be scaled
    /// with it.
    /// </summary>
    public const int IconSize = 96;

    private enum Emblem { Star, Crown, Diamond, Bolt, Ring, Chevron, Tower, Crescent, Cross, Sun }

    /// <summary>
    /// Row order is the order of the list. Names must stay distinct, because the icon's cache key
    /// holds the name but neither the colour nor the emblem.
    /// </summary>
    private static readonly (string Name, string Disc, Emblem Emblem)[] Players =
    {
        ("Ada Quillfeather", "#C0563F", Emblem.Star),
        ("Boris Vantonen", "#3E7CB1", Emblem.Crown),
        ("Celeste Marrow", "#7A5BA6", Emblem.Diamond),
        ("Dario Ventisca", "#D08C2E", Emblem.Bolt),
        ("Elin Sorvakka", "#3F9272", Emblem.Ring),
        ("Farouk Odelli", "#A8414F", Emblem.Chevron),
        ("Greta Lindholt", "#4B6584", Emblem.Tower),
        ("Hana Kirisame", "#2E8FA3", Emblem.Crescent),
        ("Iver Pellgrund", "#8C6A3C", Emblem.Cross),
        ("Juno Brightwater", "#C46A9A", Emblem.Sun),
    };

    /// <summary>A fresh roster, in a fixed order.</summary>
    public static List<TeamInfo> Create()
    {
        var list = new List<TeamInfo>(Players.Length);
        foreach (var (name, disc, emblem) in Players)
        {
            // The discs are our own constants; one that did not read would draw clear.
            var colour = Color.TryParseHex(disc, out var parsed) ? parsed : default;
            list.Add(new TeamInfo { playerName = name, icon = Icon(colour, emblem, name) });
        }
        return list;
    }

    private static Texture2D Icon(Color disc, Emblem emblem, string name) =>
        IconPainter.Cached(name + " icon", IconSize, IconSize, p => Paint(p, disc, emblem));

    private static void Paint(IconPainter p, Color disc, Emblem emblem)
    {
        const float s = IconSize, c = s / 2;
        var mark = new Color(0.96f, 0.95f, 0.92f);
        var shade = new Color(0, 0, 0, 0.18f);
        // With c at 48 the radius is 47, which leaves a one-pixel margin inside the square.
        p.Disc(c, c, c - 1, disc);
        p.Ring(c, c, c - 1, 4, shade);
        switch (emblem)
        {
            case Emblem.Star:
                p.Polygon(IconPainter.Star(c, c + 2, 5, 30, 13), mark);
                break;
            case Emblem.Crown:
                p.Polygon(new[] { V(22, 64), V(22, 34), V(35, 48), V(48, 26), V(61, 48), V(74, 34), V(74, 64) }, mark);
                p.Rect(22, 68, 52, 7, mark);
                break;
            case Emblem.Diamond:
                p.Polygon(new[] { V(c, 18), V(74, c), V(c, 78), V(22, c) }, mark);
                // The smaller diamond is in the disc's colour and cuts a hole in the larger one,
                // leaving a frame 14 pixels wide along both axes (74 − 60 and 32 − 18).
                p.Polygon(new[] { V(c, 32), V(60, c), V(c, 64), V(36, c) }, disc);
                break;
            case Emblem.Bolt:
                p.Polygon(new[] { V(54, 16), V(28, 54), V(46, 54), V(40, 80), V(68, 40), V(50, 40) }, mark);
                break;
            case Emblem.Ring:
                p.Ring(c, c, 28, 9, mark);
                p.Disc(c, c, 8, mark);
                break;
            case Emblem.Chevron:
                p.Polygon(new[] { V(20, 40), V(c, 22), V(76, 40), V(76, 52), V(c, 34), V(20, 52) }, mark);
                // The same chevron 20 pixels lower; each is 12 deep, so a gap of 8 shows between
                // them.
                p.Polygon(new[] { V(20, 60), V(c, 42), V(76, 60), V(76, 72), V(c, 54), V(20, 72) }, mark);
                break;
            case Emblem.Tower:
                p.Polygon(new[] { V(28, 22), V(36, 22), V(36, 30), V(44, 30), V(44, 22), V(52, 22), V(52, 30), V(60, 30), V(60, 22), V(68, 22),
                    V(68, 38), V(62, 44), V(64, 70), V(70, 76), V(26, 76), V(32, 70), V(34, 44), V(28, 38) }, mark);
                break;
            case Emblem.Crescent:
                p.Disc(c - 4, c, 28, mark);
                // A disc-coloured circle, shifted right and up, covers part of the mark and leaves
                // the crescent. The small star's centre falls inside this circle, so the star has
                // to be painted after it.
                p.Disc(c + 8, c - 6, 24, disc);
                p.Polygon(IconPainter.Star(66, 60, 4, 9, 3), mark);
                break;
            case Emblem.Cross:
                p.Rect(c - 7, 18, 14, 60, mark);
                p.Rect(18, c - 7, 60, 14, mark);
                break;
            case Emblem.Sun:
                p.Polygon(IconPainter.Star(c, c, 12, 32, 21), mark);
                // Clears a circle of radius 16 from the rays; the core of radius 11 painted next
                // leaves a 5-pixel gap around itself.
                p.Disc(c, c, 16, disc);
                p.Disc(c, c, 11, mark);
                break;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
