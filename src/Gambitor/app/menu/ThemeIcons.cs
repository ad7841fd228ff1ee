using System.Collections.Generic;
using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App.Widgets;
using Gambitor.View;

namespace Gambitor.App.Menu;

/// <summary>
/// The themes panel's icons, each made from its theme: a corner of the board in the theme's square
/// colours with a king, a knight and a pawn of its set, painted once when the menu is built.
/// </summary>
public static class ThemeIcons
{
    public const int Size = 112;

    /// <summary>One icon per entry of the store's theme lists.</summary>
    public static List<Texture2D> Create(GameSettings? settings)
    {
        var icons = new List<Texture2D>();
        if (settings == null) return icons;
        int count = settings.piecesThemes?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            Color light = Styles.Raised, dark = Styles.Surface;
            if (settings.boardThemes != null && i < settings.boardThemes.Count && settings.boardThemes[i] != null)
            {
                light = settings.boardThemes[i].lightSquares.normal;
                dark = settings.boardThemes[i].darkSquares.normal;
            }
            icons.Add(Paint(i, light, dark));
        }
        return icons;
    }

    private static Texture2D Paint(int theme, Color light, Color dark) =>
        IconPainter.Cached($"theme {theme} icon {light} {dark}", Size, Size, p => Paint(p, theme, light, dark));

    private static void Paint(IconPainter p, int theme, Color light, Color dark)
    {
        const int n = 2;
        float sq = Size / (float)n;
        for (int r = 0; r < n; r++)
            for (int f = 0; f < n; f++)
                p.Rect(f * sq, r * sq, sq, sq, (r + f) % 2 == 0 ? light : dark);
        if (theme < ThemeCatalogue.Themes.Count)
        {
            var design = ThemeCatalogue.Themes[theme];
            var art = ThemeLibrary.ArtFor(design.Pieces);
            // A white king, a black knight and a white pawn in a row on the squares: the set's
            // heights and both its colours at a glance. The knight, in the middle, goes on top.
            float scale = Size * 0.5f, y = Size * 0.56f;
            DrawPiece(p, art.Draw(PieceArt.King, true, design.White), Size * 0.2f, y, scale);
            DrawPiece(p, art.Draw(PieceArt.Pawn, true, design.White), Size * 0.8f, y, scale);
            DrawPiece(p, art.Draw(PieceArt.Knight, false, design.Black), Size * 0.5f, y, scale);
        }
    }

    /// <summary>Paints art authored in world units (y up, about a unit tall) centred at (cx, cy), <paramref name="scale"/> pixels a unit.</summary>
    private static void DrawPiece(IconPainter p, ArtMesh art, float cx, float cy, float scale)
    {
        var points = new List<Vector2>(art.Vertices.Count);
        foreach (var v in art.Vertices) points.Add(new Vector2(cx + v.X * scale, cy - v.Y * scale));
        p.Triangles(points, art.Triangles, t =>
        {
            var c = art.Colours[art.Triangles[t * 3]];
            return new Color(c.X, c.Y, c.Z, c.W);
        });
    }
}
