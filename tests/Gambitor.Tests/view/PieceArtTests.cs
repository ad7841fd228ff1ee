/*
 * Checks the drawn shapes of the chess pieces and the board frame without a window, by sampling
 * their triangle meshes. The piece tests run on both the vector and the glyph set, which Make
 * creates. ColourSeenAt answers questions about colour at a point, while Render turns a mesh into
 * a pixel mask for measuring heights and comparing silhouettes. A separate test measures how far
 * the flattened font curves stray from a much finer flattening.
 */
using System.Numerics;
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class PieceArtTests
{
    /// <summary>
    /// White's light colour averages 0.94 and its other two 0.1, so the 0.3 limit in the edge test
    /// tells the edge from the body.
    /// </summary>
    private static readonly PieceColours WhiteSide = new(new(0.97f, 0.95f, 0.9f, 1), new(0.1f, 0.1f, 0.1f, 1), new(0.1f, 0.1f, 0.1f, 1));
    private static readonly PieceColours BlackSide = new(new(0.15f, 0.15f, 0.15f, 1), new(0.05f, 0.05f, 0.05f, 1), new(0.7f, 0.7f, 0.7f, 1));

    public static TheoryData<string> Sets => new() { "vector", "glyph" };

    private static PieceArt Make(string set)
    {
        if (set == "vector") return new VectorPieceArt();
        // A null result means no usable font was found, and the reason goes into the failure
        // message.
        var glyphs = GlyphPieceArt.FromSystemFont(out string why);
        Assert.True(glyphs != null, $"{why}; .ci/run installs fonts-dejavu-core");
        return glyphs;
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_piece_fits_its_square_and_is_outlined_dark_on_both_sides(string set)
    {
        var art = Make(set);
        var silhouettes = new HashSet<string>();
        for (int kind = 0; kind < 6; kind++)
            foreach (bool white in new[] { true, false })
            {
                var colours = white ? WhiteSide : BlackSide;
                var seen = art.Draw(kind, white, colours);
                string name = $"{set} {(white ? "white" : "black")} {PieceArt.KindNames[kind]}";
                var (min, max) = seen.Bounds();
                Assert.True(min.X > -0.5f && max.X < 0.5f && min.Y > -0.5f && max.Y < 0.5f, $"{name} leaves its square: {min}..{max}");

                // Scanning in from the left at mid-height, the first thing drawn is the dark edge,
                // so a white piece stands out on a light square.
                float y = (min.Y + max.Y) / 2 - 0.1f;
                // The row lies 0.1 below the middle of the piece and is sampled about 250 times. A
                // null colour means nothing is drawn at that point.
                Vector4? first = null;
                var row = new System.Text.StringBuilder();
                for (float x = -0.5f; x < 0.5f; x += 0.004f)
                {
                    var c = seen.ColourSeenAt(new Vector2(x, y));
                    // Only the first colour met is kept, which is the left edge; the row goes on
                    // collecting the outline as dots and hashes.
                    first ??= c;
                    row.Append(c == null ? '.' : '#');
                }
                Assert.NotNull(first);
                Assert.True(Brightness(first.Value) < 0.3f, $"{name} has no dark edge");
                if (white)
                    Assert.True(CoverageOf(seen, colours.Body) > 0.1f, $"{name} shows too little of its body colour");
                // The kinds told apart by their outline at three heights (one row can match by chance).
                foreach (float dy in new[] { 0.1f, 0.2f })
                {
                    row.Append('|');
                    for (float x = -0.5f; x < 0.5f; x += 0.004f) row.Append(seen.ColourSeenAt(new Vector2(x, y + dy)) == null ? '.' : '#');
                }
                // A kind's two colours may sample differently, so the set can hold more than six
                // entries; fewer than six means two kinds gave the same rows.
                silhouettes.Add(row.ToString());
            }
        Assert.True(silhouettes.Count >= 6, $"the {set} kinds are not told apart");
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Holder_space_turns_the_piece_upside_down_and_behind_for_the_holder_rotation(string set)
    {
        var art = Make(set);
        var seen = art.Draw(PieceArt.King, true, WhiteSide);
        var mesh = art.Build(PieceArt.King, true, WhiteSide);
        Assert.Equal(seen.TriangleCount, mesh.TriangleCount);
        // Vertices are compared index by index, so Build must keep the order Draw uses. With the
        // scale of 0.3, a drawn point (0.3, 0.3) is stored as (1, -1).
        for (int i = 0; i < seen.Vertices.Count; i++)
        {
            // The holder turns 180° about x and is scaled by 0.3: applying that must give the drawing back.
            var v = mesh.Vertices[i] * PieceArt.HolderScale;
            Assert.Equal(seen.Vertices[i].X, v.X, 4);
            Assert.Equal(seen.Vertices[i].Y, -v.Y, 4);
            Assert.Equal(seen.Vertices[i].Z, -v.Z, 4);
        }
    }

    [Fact]
    public void Frame_surrounds_the_squares_inside_the_camera_width_lit_from_the_top_left()
    {
        // The three colours differ so that each sample shows which part of the frame it hit.
        var face = new Vector4(0.5f, 0.4f, 0.3f, 1);
        var lit = new Vector4(0.7f, 0.6f, 0.5f, 1);
        var shaded = new Vector4(0.3f, 0.2f, 0.1f, 1);
        var seen = BoardFrameArt.Draw(new FrameColours(Vector4.UnitW, face, lit, shaded, Vector4.UnitW));
        var (min, max) = seen.Bounds();
        // The eight unit squares end at 4 from the centre, so the frame must reach past 4.2 yet
        // stay within 5, half the camera's 10-unit width.
        Assert.True(max.X > 4.2f && max.X <= 5f && min.Y < -4.2f && min.Y >= -5f, $"frame {min}..{max}");
        Assert.Equal(face, seen.ColourSeenAt(new Vector2(0, 4.2f)));
        Assert.Equal(lit, seen.ColourSeenAt(new Vector2(0, 4.35f)));
        Assert.Equal(lit, seen.ColourSeenAt(new Vector2(-4.35f, 0)));
        Assert.Equal(shaded, seen.ColourSeenAt(new Vector2(0, -4.35f)));
        Assert.Equal(shaded, seen.ColourSeenAt(new Vector2(4.35f, 0)));
    }

    /// <summary>
    /// Every set, measured on its pieces drawn at 200 pixels a square: the king tallest and at
    /// most nine tenths of the square, the queen at least the bishop, bishop and knight alike,
    /// both above the rook, the rook above the pawn; and a kind's two colours one silhouette.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_set_is_balanced_as_drawn(string set)
    {
        const int px = 200;
        var art = Make(set);
        var heights = new float[6];
        for (int kind = 0; kind < 6; kind++)
        {
            var white = Render(art.Draw(kind, true, WhiteSide), px);
            var black = Render(art.Draw(kind, false, BlackSide), px);
            // Height as a share of the square: 172 inked rows of 200 give 0.86.
            heights[kind] = InkedRows(white) / (float)px;
            int differ = 0, union = 0;
            for (int i = 0; i < white.Length; i++)
            {
                if (white[i] || black[i]) union++;
                if (white[i] != black[i]) differ++;
            }
            // The difference is judged against the pixels either colour covers: a union of 10,000
            // allows 300 to differ.
            Assert.True(differ <= union * 0.03f, $"{set} {PieceArt.KindNames[kind]}: the colours' silhouettes differ in {differ} of {union} pixels");
        }
        string table = string.Join(", ", heights.Select((h, k) => $"{PieceArt.KindNames[k]} {h:F3}"));
        float pawn = heights[PieceArt.Pawn], rook = heights[PieceArt.Rook], knight = heights[PieceArt.Knight],
            bishop = heights[PieceArt.Bishop], queen = heights[PieceArt.Queen], king = heights[PieceArt.King];
        Assert.True(king <= 0.9f, $"{set}: the king fills its square ({table})");
        // One row is 0.005 at this size, so the queen may come out a single row shorter than the
        // bishop and still pass.
        Assert.True(king > queen && queen >= bishop - 0.005f, $"{set}: king > queen ≥ bishop ({table})");
        Assert.True(MathF.Abs(bishop - knight) <= 0.04f, $"{set}: bishop ≈ knight ({table})");
        Assert.True(Math.Min(bishop, knight) > rook + 0.02f && rook > pawn + 0.02f, $"{set}: bishop, knight > rook > pawn ({table})");
    }

    [Theory]
    // a king, a knight and a bishop symbol: their curves at the finest board size
    [InlineData(0x2654)]
    [InlineData(0x2658)]
    [InlineData(0x265D)]
    public void Glyph_curves_show_no_facets_on_a_large_board(int code)
    {
        string path = GlyphPieceArt.FindFontWithChessSymbols();
        Assert.True(path != null, ".ci/run installs fonts-dejavu-core");
        var font = TrueTypeOutlines.Load(path);
        var used = font.Outline(code, GlyphPieceArt.CurveSegments);
        // 64 segments a curve stand in for the true curve, against which the outline actually used
        // is measured.
        var fine = font.Outline(code, 64);
        // A king is 0.86 of a square, the symbol about an em: font units to pixels on a 200-pixel square.
        var (min, max) = (fine.SelectMany(c => c).Aggregate(new Vector2(float.MaxValue), Vector2.Min), fine.SelectMany(c => c).Aggregate(new Vector2(float.MinValue), Vector2.Max));
        float toPixels = 200 * 0.86f / (max.Y - min.Y);
        float worst = 0;
        // Each fine point is measured to the nearest of all the contours, so the contours need not
        // be matched up. The worst distance is in font units until scaled to pixels.
        foreach (var p in fine.SelectMany(c => c))
            worst = MathF.Max(worst, used.Min(c => DistanceToOutline(p, c)));
        Assert.True(worst * toPixels < 0.5f, $"U+{code:X4}: the drawn outline strays {worst * toPixels:F2} px from the curve");
    }

    private static float DistanceToOutline(Vector2 p, Vector2[] outline)
    {
        float best = float.MaxValue;
        // j starts at the last point, so the closing edge from last to first is measured too.
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[j], b = outline[i], ab = b - a;
            // Clamping keeps the nearest point on the segment: for p (2, 1) and a segment from (0,
            // 0) to (1, 0), t is cut from 2 to 1. A repeated point has no length, and t = 0 avoids
            // dividing by zero.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return best;
    }

    /// <summary>The pixels a drawing covers, on a square of <paramref name="px"/> pixels (pixel centres, y down).</summary>
    private static bool[] Render(ArtMesh seen, int px)
    {
        // Stored row by row: pixel (x, y) is at y * px + x.
        var cover = new bool[px * px];
        var v = seen.Vertices;
        for (int t = 0; t + 2 < seen.Triangles.Count; t += 3)
        {
            // Takes a position in the index list, not a vertex number. It maps -0.5..0.5 to 0..px
            // and flips y: at 200 pixels, (0, 0.5) becomes (100, 0).
            Vector2 P(int i) => new((v[seen.Triangles[i]].X + 0.5f) * px, (0.5f - v[seen.Triangles[i]].Y) * px);
            Vector2 a = P(t), b = P(t + 1), c = P(t + 2);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // The area is twice the triangle's, signed by its winding. A sliver near zero covers
            // nothing and would spoil the divisions below.
            if (MathF.Abs(area) < 1e-9f) continue;
            // The box is clamped to the image, so a triangle reaching outside the square can't
            // index outside the array.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(px - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(px - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float qx = x + 0.5f, qy = y + 0.5f;
                    // Dividing by the signed area makes the weights positive inside for either
                    // winding. The third weight is 1 - w0 - w1, so the sum test below checks it.
                    float w0 = ((b.X - qx) * (c.Y - qy) - (b.Y - qy) * (c.X - qx)) / area;
                    float w1 = ((c.X - qx) * (a.Y - qy) - (c.Y - qy) * (a.X - qx)) / area;
                    if (w0 >= 0 && w1 >= 0 && w0 + w1 <= 1) cover[y * px + x] = true;
                }
        }
        return cover;
    }

    /// <summary>
    /// Counts from the first inked row to the last, gaps included: ink in rows 10 and 181 gives
    /// 172. An empty mask gives 0.
    /// </summary>
    private static int InkedRows(bool[] cover)
    {
        int px = (int)MathF.Sqrt(cover.Length), first = -1, last = -1;
        for (int y = 0; y < px; y++)
            for (int x = 0; x < px; x++)
                if (cover[y * px + x]) { if (first < 0) first = y; last = y; break; }
        return first < 0 ? 0 : last - first + 1;
    }

    private static float Brightness(Vector4 c) => (c.X + c.Y + c.Z) / 3;

    /// <summary>
    /// Samples a grid of about 30 by 30 points. Empty points count in the total, so the result is a
    /// share of the square and not of the piece.
    /// </summary>
    private static float CoverageOf(ArtMesh seen, Vector4 colour)
    {
        int hits = 0, all = 0;
        for (float x = -0.45f; x < 0.45f; x += 0.03f)
            for (float y = -0.45f; y < 0.45f; y += 0.03f)
            {
                all++;
                if (seen.ColourSeenAt(new Vector2(x, y)) is Vector4 c && Vector4.Distance(c, colour) < 1e-3f) hits++;
            }
        return hits / (float)all;
    }
}
