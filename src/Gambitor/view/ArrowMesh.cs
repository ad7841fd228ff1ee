using System.Numerics;
using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>A flat arrow in the plane z = 0: a shaft of the line width and a triangular head at its end.</summary>
public static class ArrowMesh
{
    private static readonly int[] triangles = { 0, 2, 1, 1, 2, 3, 2, 5, 4, 2, 4, 3, 3, 4, 6 };

    /// <summary>
    /// Fills <paramref name="mesh"/> (made when null) with the arrow from <paramref name="start"/> to
    /// <paramref name="end"/>. The head is 2 × <paramref name="lineWidth"/> + <paramref name="headSize"/>
    /// long and as wide; a swept head has its rear corners 0.35 of that further back than a flat one.
    /// An arrow of no length has no direction, so all its points fall on the start and it covers nothing.
    /// </summary>
    public static void CreateArrowMesh(ref Mesh mesh, Vector2 start, Vector2 end, float lineWidth, float headSize, bool flatHead)
    {
        mesh ??= new Mesh { Name = "Arrow" };
        Vector2 delta = end - start;
        float length = delta.Length();
        Vector2 dir = length > 0.00001f ? delta / length : Vector2.Zero;
        var perp = new Vector2(dir.Y, -dir.X);

        float headLength = 2 * lineWidth + headSize;
        Vector2 shaftEnd = end - dir * headLength;
        Vector2 back = shaftEnd - dir * headLength * (flatHead ? 0f : 0.35f);

        // An arrow redrawn every frame keeps its arrays: the vertices are written in place and set
        // again so the mesh knows they changed.
        Vector3[] v = mesh.Vertices.Length == 7 ? mesh.Vertices : new Vector3[7];
        v[0] = Flat(start - perp * lineWidth / 2);
        v[1] = Flat(start + perp * lineWidth / 2);
        v[2] = Flat(shaftEnd - perp * lineWidth / 2);
        v[3] = Flat(shaftEnd + perp * lineWidth / 2);
        v[4] = Flat(end);
        v[5] = Flat(back - perp * headLength / 2);
        v[6] = Flat(back + perp * headLength / 2);
        mesh.Vertices = v;
        if (!mesh.Triangles.AsSpan().SequenceEqual(triangles))
            mesh.Triangles = (int[])triangles.Clone();
    }

    private static Vector3 Flat(Vector2 p) => new(p, 0);
}
