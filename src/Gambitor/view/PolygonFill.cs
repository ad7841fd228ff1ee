using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Turns closed outlines into triangles by cutting the plane into horizontal slabs at every vertex
/// and every edge crossing, then filling the spans between edges by the non-zero winding rule.
/// Holes, nested islands and overlapping parts (a union drawn as several outlines) all come out
/// right without sorting contours into outers and holes, which is what glyph outlines and our
/// composed piece outlines need. Spans that keep the same pair of edges across slabs are merged,
/// so smooth runs of an outline cost two triangles, not two per slab.
/// </summary>
public static class PolygonFill
{
    /// <summary>How a point inside several outlines is judged.</summary>
    public enum Rule { NonZero, EvenOdd }

    private struct Edge
    {
        public double X0, Y0, X1, Y1; // Y0 < Y1
        public int Winding;            // +1 going up in the source outline, -1 going down

        public readonly double XAt(double y) =>
            y <= Y0 ? X0 : y >= Y1 ? X1 : X0 + (X1 - X0) * (y - Y0) / (Y1 - Y0);
    }

    /// <summary>
    /// Triangles (three points each, counter-clockwise with y up) covering the region inside the
    /// contours. A contour is a closed polyline; its last point joins its first.
    /// </summary>
    public static List<Vector2> Triangulate(IEnumerable<IReadOnlyList<Vector2>> contours, Rule rule = Rule.NonZero)
    {
        var edges = new List<Edge>();
        var ys = new List<double>();
        foreach (var contour in contours)
        {
            int n = contour.Count;
            if (n < 3) continue;
            for (int i = 0; i < n; i++)
            {
                Vector2 a = contour[i], b = contour[(i + 1) % n];
                ys.Add(a.Y);
                if (a.Y == b.Y) continue; // horizontal edges bound slabs but never cross one
                edges.Add(a.Y < b.Y
                    ? new Edge { X0 = a.X, Y0 = a.Y, X1 = b.X, Y1 = b.Y, Winding = 1 }
                    : new Edge { X0 = b.X, Y0 = b.Y, X1 = a.X, Y1 = a.Y, Winding = -1 });
            }
        }
        AddCrossings(edges, ys);
        ys.Sort();
        var levels = new List<double>();
        foreach (double y in ys)
            if (levels.Count == 0 || y - levels[^1] > 1e-9) levels.Add(y);

        var result = new List<Vector2>();
        // Open trapezoids: spans that may still grow downwards-to-upwards through further slabs.
        var open = new List<(int Left, int Right, double YBottom)>();
        var next = new List<(int Left, int Right, double YBottom)>();
        var active = new List<(double XMid, int Index)>();
        for (int s = 0; s + 1 < levels.Count; s++)
        {
            double ya = levels[s], yb = levels[s + 1], ym = (ya + yb) * 0.5;
            active.Clear();
            for (int i = 0; i < edges.Count; i++)
                if (edges[i].Y0 <= ym && edges[i].Y1 >= ym) active.Add((edges[i].XAt(ym), i));
            active.Sort((p, q) => p.XMid.CompareTo(q.XMid));

            next.Clear();
            int winding = 0, left = -1;
            foreach (var (_, index) in active)
            {
                bool wasInside = Inside(winding, rule);
                winding += edges[index].Winding;
                bool isInside = Inside(winding, rule);
                if (!wasInside && isInside) left = index;
                else if (wasInside && !isInside)
                {
                    int openAt = open.FindIndex(o => o.Left == left && o.Right == index);
                    if (openAt >= 0)
                    {
                        next.Add(open[openAt]);
                        open.RemoveAt(openAt);
                    }
                    else next.Add((left, index, ya));
                }
            }
            foreach (var o in open) Emit(result, edges[o.Left], edges[o.Right], o.YBottom, ya);
            (open, next) = (next, open);
        }
        if (levels.Count > 0)
            foreach (var o in open) Emit(result, edges[o.Left], edges[o.Right], o.YBottom, levels[^1]);
        return result;
    }

    private static bool Inside(int winding, Rule rule) => rule == Rule.NonZero ? winding != 0 : (winding & 1) != 0;

    /// <summary>Adds the heights at which two edges cross, so that no slab holds a crossing.</summary>
    private static void AddCrossings(List<Edge> edges, List<double> ys)
    {
        for (int i = 0; i < edges.Count; i++)
        {
            var a = edges[i];
            for (int j = i + 1; j < edges.Count; j++)
            {
                var b = edges[j];
                double lo = Math.Max(a.Y0, b.Y0), hi = Math.Min(a.Y1, b.Y1);
                if (hi - lo <= 1e-9) continue;
                double dLo = a.XAt(lo) - b.XAt(lo), dHi = a.XAt(hi) - b.XAt(hi);
                if (dLo * dHi >= 0) continue;
                ys.Add(lo + (hi - lo) * dLo / (dLo - dHi));
            }
        }
    }

    private static void Emit(List<Vector2> tris, in Edge left, in Edge right, double y0, double y1)
    {
        var bl = new Vector2((float)left.XAt(y0), (float)y0);
        var br = new Vector2((float)right.XAt(y0), (float)y0);
        var tr = new Vector2((float)right.XAt(y1), (float)y1);
        var tl = new Vector2((float)left.XAt(y1), (float)y1);
        if (br.X - bl.X > 1e-7f)
        {
            tris.Add(bl); tris.Add(br); tris.Add(tr);
        }
        if (tr.X - tl.X > 1e-7f)
        {
            tris.Add(bl); tris.Add(tr); tris.Add(tl);
        }
    }

    /// <summary>Signed area of the triangles (positive when counter-clockwise); handy for checks.</summary>
    public static double Area(IReadOnlyList<Vector2> triangles)
    {
        double sum = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            Vector2 a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            sum += ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)c.X - a.X) * ((double)b.Y - a.Y);
        }
        return sum * 0.5;
    }
}
