using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>Outline makers for the art: simple closed shapes and strokes along polylines, as point lists.</summary>
public static class ArtShapes
{
    public static Vector2[] Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    public static Vector2[] Rect(float x0, float y0, float x1, float y1) => Poly(x0, y0, x1, y0, x1, y1, x0, y1);

    public static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int segments = 24)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            double a = 2 * Math.PI * i / segments;
            pts[i] = new Vector2(cx + rx * (float)Math.Cos(a), cy + ry * (float)Math.Sin(a));
        }
        return pts;
    }

    public static Vector2[] Circle(float cx, float cy, float r, int segments = 24) => Ellipse(cx, cy, r, r, segments);

    /// <summary>A rectangle with its corners cut round by <paramref name="radius"/>.</summary>
    public static Vector2[] RoundedRect(float x0, float y0, float x1, float y1, float radius, int cornerSegments = 4)
    {
        radius = Math.Min(radius, Math.Min(x1 - x0, y1 - y0) * 0.5f);
        var pts = new List<Vector2>();
        var corners = new[] { (x1 - radius, y0 + radius, -90.0), (x1 - radius, y1 - radius, 0.0), (x0 + radius, y1 - radius, 90.0), (x0 + radius, y0 + radius, 180.0) };
        foreach (var (cx, cy, start) in corners)
            for (int i = 0; i <= cornerSegments; i++)
            {
                double a = (start + 90.0 * i / cornerSegments) * Math.PI / 180;
                pts.Add(new Vector2(cx + radius * (float)Math.Cos(a), cy + radius * (float)Math.Sin(a)));
            }
        return pts.ToArray();
    }

    /// <summary>
    /// A stroke of half-width <paramref name="halfWidth"/> centred on a polyline, as convex pieces
    /// (a band per segment and a small disc per point for round joins) meant to be filled together
    /// by the non-zero rule.
    /// </summary>
    public static List<Vector2[]> Stroke(IReadOnlyList<Vector2> line, float halfWidth, bool closed)
    {
        var parts = new List<Vector2[]>();
        int n = line.Count;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = line[i], b = line[(i + 1) % n];
            Vector2 d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            Vector2 normal = Vector2.Normalize(new Vector2(-d.Y, d.X)) * halfWidth;
            parts.Add(new[] { a - normal, b - normal, b + normal, a + normal });
        }
        foreach (var p in line) parts.Add(Circle(p.X, p.Y, halfWidth, 8));
        return parts;
    }

    /// <summary>
    /// The outline moved outwards by <paramref name="distance"/> with mitred corners; a corner
    /// sharper than the miter limit is cut flat so a pointed ear or nose does not grow a spike.
    /// Meant for shapes whose edges are long against the distance, as our piece parts are.
    /// </summary>
    public static Vector2[] Grown(IReadOnlyList<Vector2> outline, float distance, float miterLimit = 2.5f)
    {
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse();
        int n = pts.Count;
        var result = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = pts[(i + n - 1) % n], p = pts[i], next = pts[(i + 1) % n];
            Vector2 n0 = OutwardNormal(prev, p), n1 = OutwardNormal(p, next);
            Vector2 bisector = n0 + n1;
            float cosHalf = bisector.Length() * 0.5f;
            if (cosHalf < 1e-4f || 1f / cosHalf > miterLimit)
            {
                result.Add(p + n0 * distance);
                result.Add(p + n1 * distance);
            }
            else result.Add(p + Vector2.Normalize(bisector) * (distance / cosHalf));
        }
        return result.ToArray();
    }

    // For counter-clockwise points the outside lies to the right of each edge.
    private static Vector2 OutwardNormal(Vector2 a, Vector2 b)
    {
        Vector2 d = b - a;
        return d.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(new Vector2(d.Y, -d.X));
    }

    /// <summary>
    /// A closed outline with the points dropped that lie within <paramref name="tolerance"/> of the
    /// line through their neighbours kept (Douglas and Peucker's method, on each half of the loop).
    /// </summary>
    public static Vector2[] Simplified(IReadOnlyList<Vector2> outline, float tolerance)
    {
        int n = outline.Count;
        if (n <= 4) return outline.ToArray();
        // Split the loop at its first point and the point farthest from it.
        int far = 0;
        float best = -1;
        for (int i = 1; i < n; i++)
        {
            float d = Vector2.DistanceSquared(outline[0], outline[i]);
            if (d > best) { best = d; far = i; }
        }
        var keep = new bool[n];
        keep[0] = keep[far] = true;
        Mark(outline, 0, far, tolerance, keep);
        Mark(outline, far, n, tolerance, keep);
        var result = new List<Vector2>();
        for (int i = 0; i < n; i++) if (keep[i]) result.Add(outline[i]);
        // The split point was kept only to start from; drop it too when it lies on the line of its neighbours.
        if (result.Count > 3 && DistanceToLine(result[0], result[^1], result[1]) <= tolerance) result.RemoveAt(0);
        return result.Count >= 3 ? result.ToArray() : outline.ToArray();
    }

    // Keeps the farthest point between first and last (indices taken round the loop) while it is off the chord.
    private static void Mark(IReadOnlyList<Vector2> pts, int first, int last, float tolerance, bool[] keep)
    {
        int n = pts.Count;
        if (last - first < 2) return;
        Vector2 a = pts[first], b = pts[last % n];
        int index = -1;
        float best = tolerance;
        for (int i = first + 1; i < last; i++)
        {
            float d = DistanceToLine(pts[i], a, b);
            if (d > best) { best = d; index = i; }
        }
        if (index < 0) return;
        keep[index] = true;
        Mark(pts, first, index, tolerance, keep);
        Mark(pts, index, last, tolerance, keep);
    }

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a, ap = p - a;
        float len = ab.Length();
        return len < 1e-9f ? ap.Length() : MathF.Abs(ab.X * ap.Y - ab.Y * ap.X) / len;
    }

    /// <summary>Signed area by the shoelace formula: positive for counter-clockwise points with y up.</summary>
    public static double SignedArea(IReadOnlyList<Vector2> pts)
    {
        double sum = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % pts.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum * 0.5;
    }
}
