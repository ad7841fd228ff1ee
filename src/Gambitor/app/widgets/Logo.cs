using System.Collections.Generic;
using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.App.Widgets;

/// <summary>The game's logo, painted in code: a dark knight of our vector set on a gold disc.</summary>
public static class Logo
{
    public const int Size = 160;

    /// <summary>A new texture of the logo (painted once per process).</summary>
    public static Texture2D Create() => IconPainter.Cached("logo", Size, Size, p => Paint(p, Size));

    /// <summary>The logo painted afresh at <paramref name="size"/> pixels square (desktop and window icons).</summary>
    public static Texture2D Render(int size)
    {
        var painter = new IconPainter(size, size);
        Paint(painter, size);
        return painter.ToTexture("logo-" + size);
    }

    // Drawn for the 160-pixel logo and scaled, so every size is the same picture.
    private static void Paint(IconPainter p, int size)
    {
        float k = size / (float)Size;
        float c = size / 2f;
        p.Disc(c, c, c - 1 * k, Styles.Accent);
        p.Ring(c, c, c - 10 * k, 4 * k, Styles.OnAccent);
        var dark = ThemeCatalogue.Hex("#1E2029");
        var gold = ThemeCatalogue.Hex("#E8B04B");
        var art = ThemeLibrary.ArtFor(PieceArtKind.Vector).Draw(PieceArt.Knight, false, new PieceColours(dark, dark, gold));
        var points = new List<Vector2>(art.Vertices.Count);
        float scale = size * 0.8f;
        foreach (var v in art.Vertices) points.Add(new Vector2(c + v.X * scale, c + 4 * k - v.Y * scale));
        p.Triangles(points, art.Triangles, t =>
        {
            var col = art.Colours[art.Triangles[t * 3]];
            return new Color(col.X, col.Y, col.Z, col.W);
        });
    }
}
