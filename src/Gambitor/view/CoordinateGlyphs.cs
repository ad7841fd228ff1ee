using System.Numerics;
using Gambitor.Engine;
using Chess;

namespace Gambitor.View;
/// <summary>
/// The file letters and rank digits the board shows on its edge squares, as flat meshes from the
/// system font's outlines, in square units (a square is 1 across), each glyph with its foot on
/// y = 0 and its left side on x = 0. Drawn in the world, just in front of the squares and behind
/// the pieces, they scale with the board and never cover a piece. Made once per run.
/// </summary>
public static class CoordinateGlyphs
{
    public const string Characters = "abcdefgh12345678";
    /// <summary>The font's em in square units: a 16-pixel font on an 80-pixel square.</summary>
    public const float Em = 0.2f;

    private static readonly object gate = new();
    private sealed record Glyph(Vector3[] Vertices, int[] Triangles);
    private static Dictionary<char, Glyph>? glyphs;
    private static bool tried;

    /// <summary>The mesh of one character, or null when no font outline is to be had.</summary>
    public static Mesh? MeshOf(char c)
    {
        var all = Load();
        if (all == null || !all.TryGetValue(c, out var g)) return null;
        return new Mesh { Name = "Coordinate " + c, Vertices = g.Vertices, Triangles = g.Triangles };
    }

    private static Dictionary<char, Glyph>? Load()
    {
        lock (gate)
        {
            if (tried) return glyphs;
            tried = true;
            string? path = GlyphPieceArt.FindFontWithChessSymbols();
            if (path == null)
            {
                Log.Warning("No font outline for the board's coordinates: the board shows none");
                return null;
            }
            try
            {
                var font = TrueTypeOutlines.Load(path);
                float s = Em / font.UnitsPerEm;
                var result = new Dictionary<char, Glyph>();
                foreach (char c in Characters)
                {
                    var contours = font.Outline(c, 6);
                    if (contours.Count == 0) continue;
                    float minX = contours.Min(k => k.Min(p => p.X)), minY = contours.Min(k => k.Min(p => p.Y));
                    var art = new ArtMesh().AddRegion(
                        contours.Select(k => (IReadOnlyList<Vector2>)k.Select(p => new Vector2((p.X - minX) * s, (p.Y - minY) * s)).ToArray()),
                        Vector4.One, 0);
                    result[c] = new Glyph(art.Vertices.ToArray(), art.Triangles.ToArray());
                }
                return glyphs = result;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"The font {path} gave no coordinates: {e.Message}");
                return null;
            }
        }
    }
}
