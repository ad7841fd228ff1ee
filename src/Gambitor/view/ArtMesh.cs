using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// A flat triangle mesh under construction, one flat colour per triangle: the piece and board art is built as
/// layers of filled regions, each layer a little nearer the viewer than the one before and listed
/// after it, so the art draws the same whether the renderer sorts by depth or by draw order.
/// Art is authored as seen (x right, y up, the viewer on the -z side); <see cref="Baked"/> turns it
/// into the mesh's own coordinates for the fixed rotation of the object that will show it.
/// </summary>
public sealed class ArtMesh
{
    public readonly List<Vector3> Vertices = new();
    /// <summary>RGBA, components 0 to 1, one per vertex.</summary>
    public readonly List<Vector4> Colours = new();
    public readonly List<int> Triangles = new();

    public int TriangleCount => Triangles.Count / 3;

    /// <summary>Fills the region inside <paramref name="contours"/> (non-zero rule) at depth z, in one flat colour.</summary>
    public ArtMesh AddRegion(IEnumerable<IReadOnlyList<Vector2>> contours, Vector4 colour, float z,
        PolygonFill.Rule rule = PolygonFill.Rule.NonZero)
    {
        var tris = PolygonFill.Triangulate(contours, rule);
        foreach (var p in tris)
        {
            Triangles.Add(Vertices.Count);
            Vertices.Add(new Vector3(p, z));
            Colours.Add(colour);
        }
        return this;
    }

    /// <summary>The distinct colours of the mesh, in first-use order.</summary>
    public List<Vector4> Palette()
    {
        var palette = new List<Vector4>();
        foreach (var c in Colours)
            if (!palette.Contains(c)) palette.Add(c);
        return palette;
    }

    /// <summary>A copy with every vertex passed through <paramref name="map"/>; colours and triangles are kept.</summary>
    public ArtMesh Baked(Func<Vector3, Vector3> map)
    {
        var copy = new ArtMesh();
        foreach (var v in Vertices) copy.Vertices.Add(map(v));
        copy.Colours.AddRange(Colours);
        copy.Triangles.AddRange(Triangles);
        return copy;
    }

    /// <summary>The smallest and largest corner of the vertices (zero when empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>
    /// The colour a viewer sees at a point of the art: that of the nearest (smallest z) triangle
    /// covering it, the latest listed among equals; null where nothing is drawn. Used to check art without a window.
    /// </summary>
    public Vector4? ColourSeenAt(Vector2 point)
    {
        Vector4? seen = null;
        float bestZ = float.PositiveInfinity;
        for (int i = 0; i + 2 < Triangles.Count; i += 3)
        {
            Vector3 a = Vertices[Triangles[i]], b = Vertices[Triangles[i + 1]], c = Vertices[Triangles[i + 2]];
            float area = Cross(a, b, c);
            if (Math.Abs(area) < 1e-12f) continue;
            float wa = Cross(b, c, point) / area, wb = Cross(c, a, point) / area, wc = 1 - wa - wb;
            const float eps = -1e-5f;
            if (wa < eps || wb < eps || wc < eps) continue;
            if (a.Z > bestZ) continue;
            bestZ = a.Z;
            seen = Colours[Triangles[i]];
        }
        return seen;
    }

    private static float Cross(Vector3 o, Vector3 u, Vector3 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
    private static float Cross(Vector3 o, Vector3 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
}
