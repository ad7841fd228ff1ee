/*
 * Checks polygon filling and the outline helpers by measuring results instead of comparing exact
 * vertices. The region cases go through PolygonFill.Triangulate and are judged by total area and
 * triangle direction. The other tests ask an ArtMesh for the colour at chosen points, or measure
 * what Grown and Simplified do to simple shapes.
 */
using System.Numerics;
using Chess.Game;
using Gambitor.View;
using static Gambitor.View.ArtShapes;

namespace Gambitor.Tests.View;

public class PolygonFillTests
{
    /// <summary>
    /// Areas are worked out by hand: two 2x2 squares sharing a 1x1 corner give 4 + 4 - 1 = 7, and
    /// the diamond case gives 4 + 4.5 - 3.5 = 5. The bow tie's two lobes run in opposite
    /// directions, so a plain signed sum would be 0 where the fill must give 2.
    /// </summary>
    public static TheoryData<string, Vector2[][], PolygonFill.Rule, double> Regions => new()
    {
        { "unit square", new[] { Rect(0, 0, 1, 1) }, PolygonFill.Rule.NonZero, 1 },
        { "clockwise square counts the same", new[] { Rect(0, 0, 1, 1).Reverse().ToArray() }, PolygonFill.Rule.NonZero, 1 },
        { "hole running the other way", new[] { Rect(0, 0, 2, 2), Rect(0.5f, 0.5f, 1.5f, 1.5f).Reverse().ToArray() }, PolygonFill.Rule.NonZero, 3 },
        { "same-way inner square is no hole by non-zero", new[] { Rect(0, 0, 2, 2), Rect(0.5f, 0.5f, 1.5f, 1.5f) }, PolygonFill.Rule.NonZero, 4 },
        { "same-way inner square is a hole by even-odd", new[] { Rect(0, 0, 2, 2), Rect(0.5f, 0.5f, 1.5f, 1.5f) }, PolygonFill.Rule.EvenOdd, 3 },
        { "island inside a hole", new[] { Rect(0, 0, 3, 3), Rect(0.5f, 0.5f, 2.5f, 2.5f).Reverse().ToArray(), Rect(1, 1, 2, 2) }, PolygonFill.Rule.NonZero, 9 - 4 + 1 },
        { "overlapping squares make a union", new[] { Rect(0, 0, 2, 2), Rect(1, 1, 3, 3) }, PolygonFill.Rule.NonZero, 7 },
        { "rotated squares crossing mid-slab", new[] { Rect(0, 0, 2, 2), Poly(1, -0.5f, 2.5f, 1, 1, 2.5f, -0.5f, 1) }, PolygonFill.Rule.NonZero, 4 + 4.5 - UnionOverlap() },
        { "concave U", new[] { Poly(0, 0, 3, 0, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3) }, PolygonFill.Rule.NonZero, 7 },
        { "bow tie", new[] { Poly(0, 0, 2, 2, 2, 0, 0, 2) }, PolygonFill.Rule.NonZero, 2 },
        { "degenerate contour is ignored", new[] { Poly(0, 0, 1, 1), Rect(0, 0, 1, 1) }, PolygonFill.Rule.NonZero, 1 },
    };

    // The diamond |x-1|+|y-1| <= 1.5 overlaps the 2x2 square in the square minus four corner triangles of legs 0.5.
    private static double UnionOverlap() => 4 - 4 * 0.5 * 0.5 * 0.5;

    [Theory]
    [MemberData(nameof(Regions))]
    public void Covers_the_region_once_with_counter_clockwise_triangles(string what, Vector2[][] contours, PolygonFill.Rule rule, double area)
    {
        var tris = PolygonFill.Triangulate(contours, rule);
        Assert.True(Math.Abs(PolygonFill.Area(tris) - area) < 1e-4, $"{what}: area {PolygonFill.Area(tris)}, expected {area}");
        // Three consecutive points form one triangle. With each area positive, a reversed triangle
        // cannot cancel an overlap in the total above.
        for (int i = 0; i < tris.Count; i += 3)
        {
            var one = tris.GetRange(i, 3);
            Assert.True(PolygonFill.Area(one) > 0, $"{what}: triangle {i / 3} is not counter-clockwise");
        }
    }

    [Fact]
    public void Points_are_inside_exactly_where_the_rule_says()
    {
        // The reversed inner square cancels the outer one's winding, leaving a hole from 1 to 3 on
        // both axes.
        var frame = new ArtMesh().AddRegion(new[] { Rect(0, 0, 4, 4), Rect(1, 1, 3, 3).Reverse().ToArray() }, Vector4.One, 0);
        Assert.NotNull(frame.ColourSeenAt(new Vector2(0.5f, 2)));
        Assert.Null(frame.ColourSeenAt(new Vector2(2, 2)));
        Assert.Null(frame.ColourSeenAt(new Vector2(4.5f, 2)));
    }

    [Fact]
    public void Grown_outline_keeps_a_clear_band_round_the_shape()
    {
        var square = Rect(0, 0, 2, 2);
        var grown = Grown(square.Reverse().ToArray(), 0.25f);
        // Each side grows by 0.25 at both ends, so 2 becomes 2.5. The area must come out positive
        // although the contour was passed in reverse.
        Assert.Equal(2.5 * 2.5, SignedArea(grown), 4);
        // A needle-sharp corner is cut flat rather than sent out as a long spike.
        var needle = Poly(0, 0, 10, 0.2f, 0, 0.4f);
        var grownNeedle = Grown(needle, 0.1f);
        // The tip's half angle is about 0.02 radians, so a full mitre at 0.1 would reach some 5
        // units further, to about x = 15; the limit is 10.25.
        Assert.All(grownNeedle, p => Assert.True(p.X < 10 + 0.1f * 2.5f + 1e-3f, $"spike at {p}"));
    }

    [Fact]
    public void Simplifying_drops_only_points_near_the_line_of_their_neighbours()
    {
        // Midpoints on a square's sides go; its corners stay, wherever the loop starts.
        var square = Poly(0, 0, 1, 0, 2, 0, 2, 1, 2, 2, 1, 2, 0, 2, 0, 1);
        Assert.Equal(4, Simplified(square, 0.01f).Length);
        // Here the loop starts at the midpoint (1, 0), so the first point itself has to be
        // dropped.
        Assert.Equal(4, Simplified(square.Skip(1).Concat(square.Take(1)).ToArray(), 0.01f).Length);
        // A fine circle loses points but stays within the tolerance of its radius everywhere.
        var circle = Circle(0, 0, 10, 200);
        var coarse = Simplified(circle, 0.05f);
        // A chord dipping 0.05 inside radius 10 spans about 0.2 radians, so some 32 points
        // suffice; the range leaves wide room around that.
        Assert.InRange(coarse.Length, 8, 100);
        for (int i = 0; i < coarse.Length; i++)
        {
            // A chord lies deepest at its midpoint. The modulo pairs the last point with the
            // first, so the closing chord is measured too.
            var mid = (coarse[i] + coarse[(i + 1) % coarse.Length]) / 2;
            Assert.True(10 - mid.Length() <= 0.05f + 1e-3f, $"chord {i} cuts {10 - mid.Length()} into the circle");
        }
    }
}
