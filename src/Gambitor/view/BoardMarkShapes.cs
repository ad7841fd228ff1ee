using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.View;

/// <summary>
/// The shapes of the board's marks, in the units of one square centred on the origin (a square
/// spans -0.5 to 0.5): so a mark reads by its shape, not by its colour alone.
/// </summary>
public static class BoardMarkShapes
{
    private const int Segments = 32;

    /// <summary>A filled disc: a quiet move's target.</summary>
    public static Mesh Dot(float radius) => Annulus(0, radius, "Dot");

    /// <summary>A ring: a capture's target (it leaves the piece it rings visible).</summary>
    public static Mesh Ring(float inner, float outer) => Annulus(inner, outer, "Ring");

    /// <summary>A square frame of <paramref name="thickness"/> just inside the square's edge, <paramref name="inset"/> from it.</summary>
    public static Mesh Outline(float inset, float thickness, string name = "Outline")
    {
        float o = 0.5f - inset, i = o - thickness;
        var v = new List<Vector3>();
        var t = new List<int>();
        // Four bars, each a quad: top, bottom, left, right (the corners belong to the top and bottom bars).
        Quad(v, t, -o, o - thickness, o, o);
        Quad(v, t, -o, -o, o, -o + thickness);
        Quad(v, t, -o, -i, -i, i);
        Quad(v, t, i, -i, o, i);
        return new Mesh { Name = name, Vertices = v.ToArray(), Triangles = t.ToArray() };
    }

    /// <summary>An L in each corner of the square, arms <paramref name="arm"/> long and <paramref name="thickness"/> wide: the last move's squares.</summary>
    public static Mesh Corners(float arm, float thickness)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        const float o = 0.5f;
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            // The arm along x, then the arm along y without the shared corner.
            Box(v, t, sx, sy, o, o - arm, o - thickness, o);
            Box(v, t, sx, sy, o - thickness, o - arm, o, o - thickness, swap: true);
        }
        return new Mesh { Name = "Corners", Vertices = v.ToArray(), Triangles = t.ToArray() };
    }

    /// <summary>A cross of two bars through the square's middle, turned 45°: the king in check.</summary>
    public static Mesh Cross(float length, float thickness)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        float h = length / 2, w = thickness / 2;
        foreach (float a in new[] { MathF.PI / 4, -MathF.PI / 4 })
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            int b = v.Count;
            foreach (var p in new[] { -d * h - n * w, d * h - n * w, d * h + n * w, -d * h + n * w }) v.Add(new Vector3(p, 0));
            t.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });   // the winding of Mesh.Quad
        }
        return new Mesh { Name = "Cross", Vertices = v.ToArray(), Triangles = t.ToArray() };
    }

    private static void Box(List<Vector3> v, List<int> t, int sx, int sy, float x0, float y0, float x1, float y1, bool swap = false)
    {
        // Corner-relative spans mirrored into the corner (sx, sy); swap runs the y arm.
        float ax0 = swap ? x0 : y0, ax1 = swap ? x1 : y1, ay0 = swap ? y0 : x0, ay1 = swap ? y1 : x1;
        float px0 = sx * ax0, px1 = sx * ax1, py0 = sy * ay0, py1 = sy * ay1;
        Quad(v, t, MathF.Min(px0, px1), MathF.Min(py0, py1), MathF.Max(px0, px1), MathF.Max(py0, py1));
    }

    private static void Quad(List<Vector3> v, List<int> t, float x0, float y0, float x1, float y1)
    {
        int b = v.Count;
        v.Add(new Vector3(x0, y0, 0)); v.Add(new Vector3(x1, y0, 0)); v.Add(new Vector3(x1, y1, 0)); v.Add(new Vector3(x0, y1, 0));
        t.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });   // the winding of Mesh.Quad
    }

    private static Mesh Annulus(float inner, float outer, string name)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < Segments; i++)
        {
            float a0 = MathF.Tau * i / Segments, a1 = MathF.Tau * (i + 1) / Segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            int b = v.Count;
            v.Add(d0 * inner); v.Add(d0 * outer); v.Add(d1 * outer); v.Add(d1 * inner);
            t.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });   // the winding of Mesh.Quad
        }
        return new Mesh { Name = name, Vertices = v.ToArray(), Triangles = t.ToArray() };
    }
}
