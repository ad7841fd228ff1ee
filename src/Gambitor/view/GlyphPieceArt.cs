using System.Diagnostics;
using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Pieces made from the chess symbols of a system font (U+2654 to U+265F, which DejaVu Sans has),
/// turned into meshes by our code. A white piece is the silhouette of its outline symbol filled in
/// the body colour with the symbol itself drawn on top in the line colour, so it is outlined dark
/// and keeps its inner lines; a black piece is its solid symbol in the body colour over its
/// silhouette in the detail colour, which shows through the symbol's inner cuts.
/// </summary>
public sealed class GlyphPieceArt : PieceArt
{
    // Symbol code points per kind (pawn, rook, knight, bishop, queen, king); black ones are six on.
    private static readonly int[] WhiteSymbols = { 0x2659, 0x2656, 0x2658, 0x2657, 0x2655, 0x2654 };
    private const int BlackOffset = 6;
    private const float MaxWidth = 0.92f;
    // Straight pieces per curve: enough that a curve's chord strays under half a pixel from it on
    // a 200-pixel square, so no piece shows facets on a large board.
    internal const int CurveSegments = 8;
    // Points closer than this (world units; a board square is 1) to the line of their neighbours
    // are dropped: about a fifth of a pixel on an 80-pixel square.
    private const float SimplifyTolerance = 0.0025f;
    /// <summary>
    /// Each kind's height as a share of the square. The font draws every symbol about an em high,
    /// so the king nearly fills the square and the rest crowd up to it; these give the usual
    /// order (king, queen, then bishop and knight alike, rook, pawn) with air above the king.
    /// </summary>
    internal static readonly float[] KindHeights = { 0.6f, 0.68f, 0.75f, 0.76f, 0.8f, 0.86f };

    private readonly List<Vector2[]>[] outlines = new List<Vector2[]>[12];
    // Per kind: font units to world units, and the white symbol's foot and middle, which both
    // colours are placed by so they stand on one spot.
    private readonly float[] scales = new float[6];
    private readonly Vector2[] anchors = new Vector2[6];

    public string? FontPath { get; }

    public override string Name => "glyph";

    public GlyphPieceArt(TrueTypeOutlines font, string? fontPath = null)
    {
        FontPath = fontPath;
        for (int i = 0; i < 12; i++)
        {
            int code = WhiteSymbols[i % 6] + (i >= 6 ? BlackOffset : 0);
            var contours = font.Outline(code, CurveSegments);
            if (contours.Count == 0) throw new InvalidDataException($"the font has no outline for U+{code:X4}");
            outlines[i] = contours;
        }
        for (int kind = 0; kind < 6; kind++)
        {
            var (min, max) = BoundsOf(outlines[kind]);
            scales[kind] = Math.Min(KindHeights[kind] / (max.Y - min.Y), MaxWidth / (max.X - min.X));
            anchors[kind] = new Vector2((min.X + max.X) / 2, min.Y);
        }
    }

    /// <summary>True when the font has all twelve chess symbols.</summary>
    public static bool HasChessSymbols(TrueTypeOutlines font)
    {
        foreach (int code in WhiteSymbols)
            if (!font.HasGlyph(code) || !font.HasGlyph(code + BlackOffset)) return false;
        return true;
    }

    /// <summary>
    /// The glyph set from the font that fontconfig picks for the chess symbols, or null (with the
    /// reason in <paramref name="why"/>) when there is no such font; callers fall back to the vector set.
    /// </summary>
    public static GlyphPieceArt? FromSystemFont(out string? why)
    {
        string? path = FindFontWithChessSymbols();
        if (path == null)
        {
            why = "fontconfig found no font with the chess symbols";
            return null;
        }
        try
        {
            var font = TrueTypeOutlines.Load(path);
            if (!HasChessSymbols(font))
            {
                why = $"font {path} lacks some chess symbols";
                return null;
            }
            why = null;
            return new GlyphPieceArt(font, path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            why = $"font {path} could not be read: {e.Message}";
            return null;
        }
    }

    private static string? cachedFontPath;
    private static bool fontSearched;

    /// <summary>Asks fontconfig once per run for a font covering the black king symbol.</summary>
    public static string? FindFontWithChessSymbols()
    {
        // Callers on several threads (tests in parallel) must all wait for the one search.
        lock (fontSearchLock) return SearchFontOnce();
    }

    private static readonly object fontSearchLock = new();

    private static string? SearchFontOnce()
    {
        if (fontSearched) return cachedFontPath;
        fontSearched = true;
        try
        {
            var info = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", ":charset=265a" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info)
                ?? throw new InvalidOperationException("fc-match did not start");
            string file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)))
                cachedFontPath = file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: the vector set will be used.
        }
        return cachedFontPath;
    }

    public override ArtMesh Draw(int kind, bool white, PieceColours colours)
    {
        if (kind < 0 || kind > 5) throw new ArgumentOutOfRangeException(nameof(kind), kind, "a piece kind is 0 to 5");
        // The outline symbol for white, the solid one for black: each reads best that way. Both
        // stand on the white symbol's silhouette, so the two sides of a kind have one shape.
        var outline = Place(outlines[kind], kind);
        var seen = new ArtMesh();
        if (white)
        {
            seen.AddRegion(Silhouette(outline), colours.Body, BodyDepth);
            seen.AddRegion(outline, colours.Line, LineDepth);
        }
        else
        {
            // The white shape as a dark rim behind, where it passes the solid symbol; the detail
            // colour shows through the symbol's inner cuts.
            var solid = Place(outlines[kind + BlackOffset], kind);
            seen.AddRegion(Silhouette(outline), colours.Line, RimDepth);
            seen.AddRegion(Silhouette(solid), colours.Detail, BodyDepth);
            seen.AddRegion(solid, colours.Body, LineDepth);
        }
        return seen;
    }

    /// <summary>Font units to world units around the holder: centred across, the foot on the common foot line.</summary>
    private List<Vector2[]> Place(List<Vector2[]> contours, int kind)
    {
        float s = scales[kind];
        var a = anchors[kind];
        return contours
            .Select(c => ArtShapes.Simplified(c.Select(p => new Vector2((p.X - a.X) * s, (p.Y - a.Y) * s - PieceHeight / 2)).ToArray(), SimplifyTolerance))
            .ToList();
    }

    /// <summary>
    /// The filled outer shape: only the outermost contours, never the holes nor the strokes inside
    /// them, so the region inside the outline is solid. Its edge lies under the symbol's own outer
    /// stroke, so it may be coarser than the symbol by a fraction of a pixel.
    /// </summary>
    internal static List<Vector2[]> Silhouette(List<Vector2[]> contours)
    {
        var largest = contours.MaxBy(c => Math.Abs(ArtShapes.SignedArea(c)))
            ?? throw new ArgumentException("a silhouette needs at least one contour", nameof(contours));
        int fillSign = Math.Sign(ArtShapes.SignedArea(largest));
        var filled = contours.Where(c => Math.Sign(ArtShapes.SignedArea(c)) == fillSign).ToList();
        return filled.Where(c => !filled.Any(o => o != c && Inside(c[0], o))).ToList();
    }

    /// <summary>Whether a point lies inside a closed outline (even-odd crossing count).</summary>
    private static bool Inside(Vector2 p, Vector2[] outline)
    {
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[i], b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    private static (Vector2 Min, Vector2 Max) BoundsOf(List<Vector2[]> contours)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in contours)
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return (min, max);
    }
}
