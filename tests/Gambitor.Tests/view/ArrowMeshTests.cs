/*
 * Checks the geometry of the flat arrow that ArrowMesh builds from a start point, an end point, a
 * line width and a head size. Arrow builds a mesh and checks its triangle list, and Local turns a
 * vertex into distances back from the tip and sideways from the axis, so expectations hold for an
 * arrow in any direction. Other tests cover an arrow without length and the refilling of a mesh
 * that already exists.
 */
using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class ArrowMeshTests
{
    /// <summary>
    /// 2 * 0.1 + 0.2 = 0.4, which serves both as the head's length and as its full width, hence
    /// HeadLength / 2 for the rear corners.
    /// </summary>
    private const float Width = 0.1f, Head = 0.2f, HeadLength = 2 * Width + Head;

    private static Vector3[] Arrow(Vector2 start, Vector2 end, bool flat)
    {
        Mesh mesh = null;
        ArrowMesh.CreateArrowMesh(ref mesh, start, end, Width, Head, flat);
        // The first two triangles are the shaft (0 to 3), the other three fan out from the tip,
        // vertex 4, to the rear corners 5 and 6. The vertex checks rely on this numbering.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 2, 5, 4, 2, 4, 3, 3, 4, 6 }, mesh.Triangles);
        return mesh.Vertices;
    }

    // Along the arrow's direction, how far back from the tip a vertex lies; across it, how far to one side.
    private static (float Back, float Side) Local(Vector3 v, Vector2 end, Vector2 dir)
    {
        var d = new Vector2(v.X, v.Y) - end;
        // The second axis is the direction turned clockwise, so a positive side lies to the right
        // of an arrow seen pointing up.
        return (-Vector2.Dot(d, dir), Vector2.Dot(d, new Vector2(dir.Y, -dir.X)));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.35f)]
    public void The_head_is_as_long_as_wide_and_its_rear_corners_sit_level_with_the_shaft_end_or_swept_back(bool flat, float sweep)
    {
        // A diagonal arrow, so a mix-up of the two axes would show.
        var start = new Vector2(-1.5f, -2.5f);
        var end = new Vector2(1.5f, 1.5f);
        // The arrow spans 3 by 4, so its length is 5 and its direction (0.6, 0.8). With the sweep
        // of 0.35 the rear corners lie 0.4 * 1.35 = 0.54 behind the tip.
        var dir = Vector2.Normalize(end - start);
        var v = Arrow(start, end, flat);

        Assert.Equal((0f, 0f), Round(Local(v[4], end, dir)));                                  // the tip
        Assert.Equal((Round(HeadLength), Round(-Width / 2)), Round(Local(v[2], end, dir)));      // shaft meets head
        Assert.Equal((Round(HeadLength), Round(Width / 2)), Round(Local(v[3], end, dir)));
        float rear = HeadLength * (1 + sweep);
        Assert.Equal((Round(rear), Round(-HeadLength / 2)), Round(Local(v[5], end, dir)));
        Assert.Equal((Round(rear), Round(HeadLength / 2)), Round(Local(v[6], end, dir)));
        // The shaft starts at the start point, as wide as the line.
        float length = Vector2.Distance(start, end);
        Assert.Equal((Round(length), Round(-Width / 2)), Round(Local(v[0], end, dir)));
        Assert.Equal((Round(length), Round(Width / 2)), Round(Local(v[1], end, dir)));
        Assert.All(v, p => Assert.Equal(0f, p.Z));
    }

    [Fact]
    public void An_arrow_of_no_length_collapses_onto_its_point()
    {
        var at = new Vector2(0.5f, -0.5f);
        // Normalising a zero vector gives NaN, so this also shows that equal end points never
        // reach the vertices that way.
        Assert.All(Arrow(at, at, flat: true), p => Assert.Equal(new Vector3(at, 0), p));
    }

    [Fact]
    public void A_given_mesh_is_filled_in_place_and_keeps_its_arrays()
    {
        var mesh = new Mesh();
        var same = mesh;
        ArrowMesh.CreateArrowMesh(ref mesh, Vector2.Zero, new Vector2(0, 3), Width, Head, true);
        var vertices = mesh.Vertices;
        ArrowMesh.CreateArrowMesh(ref mesh, Vector2.Zero, new Vector2(3, 0), Width, Head, true);
        Assert.Same(same, mesh);
        Assert.Same(vertices, mesh.Vertices);
        Assert.Equal(new Vector3(3, 0, 0), mesh.Vertices[4]);
        // The bounds must follow the refill: the second arrow points right, so they reach down to
        // -0.2 and right to 3, whereas the first, pointing up, began at y = 0.
        Assert.Equal((new Vector3(0, -HeadLength / 2, 0).Y, 3f), (Round(mesh.Bounds.Min.Y), mesh.Bounds.Max.X));
    }

    /// <summary>
    /// Tuples are compared exactly, so both sides are rounded to four decimals to absorb float
    /// error.
    /// </summary>
    private static float Round(float x) => MathF.Round(x, 4);
    private static (float, float) Round((float A, float B) p) => (Round(p.A), Round(p.B));
}
