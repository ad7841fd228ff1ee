using System.Numerics;
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class PieceArtTests
{
    private static readonly PieceColours WhiteSide = new(new(0.97f, 0.95f, 0.9f, 1), new(0.1f, 0.1f, 0.1f, 1), new(0.1f, 0.1f, 0.1f, 1));
    private static readonly PieceColours BlackSide = new(new(0.15f, 0.15f, 0.15f, 1), new(0.05f, 0.05f, 0.05f, 1), new(0.7f, 0.7f, 0.7f, 1));

    public static TheoryData<string> Sets => new() { "vector", "glyph" };

    private static PieceArt Make(string set)
    {
        if (set == "vector") return new VectorPieceArt();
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
                Vector4? first = null;
                var row = new System.Text.StringBuilder();
                for (float x = -0.5f; x < 0.5f; x += 0.004f)
                {
                    var c = seen.ColourSeenAt(new Vector2(x, y));
                    first ??= c;
                    row.Append(c == null ? '.' : '#');
                }
                Assert.NotNull(first);
                Assert.True(Brightness(first.Value) < 0.3f, $"{name} has no dark edge");
                if (white)
                    Assert.True(CoverageOf(seen, colours.Body) > 0.1f, $"{name} shows too little of its body colour");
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
        var face = new Vector4(0.5f, 0.4f, 0.3f, 1);
        var lit = new Vector4(0.7f, 0.6f, 0.5f, 1);
        var shaded = new Vector4(0.3f, 0.2f, 0.1f, 1);
        var seen = BoardFrameArt.Draw(new FrameColours(Vector4.UnitW, face, lit, shaded, Vector4.UnitW));
        var (min, max) = seen.Bounds();
        Assert.True(max.X > 4.2f && max.X <= 5f && min.Y < -4.2f && min.Y >= -5f, $"frame {min}..{max}");
        Assert.Equal(face, seen.ColourSeenAt(new Vector2(0, 4.2f)));
        Assert.Equal(lit, seen.ColourSeenAt(new Vector2(0, 4.35f)));
        Assert.Equal(lit, seen.ColourSeenAt(new Vector2(-4.35f, 0)));
        Assert.Equal(shaded, seen.ColourSeenAt(new Vector2(0, -4.35f)));
        Assert.Equal(shaded, seen.ColourSeenAt(new Vector2(4.35f, 0)));
    }

    private static float Brightness(Vector4 c) => (c.X + c.Y + c.Z) / 3;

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
