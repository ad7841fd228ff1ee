using System;
using System.Collections.Generic;
using System.Numerics;
using Gambitor.Engine;

/// <summary>
/// Paints small pictures (opponent icons, theme icons, the logo) into textures on the CPU: filled
/// discs, rings, polygons and triangles, blended over what is there. It paints 4 × 4 samples per
/// pixel and averages them at the end, so edges come out smooth and shapes that share an edge (the
/// triangles of a piece drawing) leave no seam. Coordinates are in pixels, origin top-left, y down.
/// </summary>
public sealed class IconPainter
{
    private const int Sub = 4;
    private readonly int width, height, sw, sh;
    private readonly Vector4[] samples;

    public IconPainter(int width, int height)
    {
        this.width = width;
        this.height = height;
        sw = width * Sub;
        sh = height * Sub;
        samples = new Vector4[sw * sh];
    }

    public int Width => width;
    public int Height => height;

    /// <summary>Fills the region where <paramref name="inside"/> holds, within the bounding box given.</summary>
    public IconPainter Fill(Func<Vector2, bool> inside, Color colour, float x0, float y0, float x1, float y1)
    {
        int sx0 = Math.Max(0, (int)MathF.Floor(x0 * Sub)), sy0 = Math.Max(0, (int)MathF.Floor(y0 * Sub));
        int sx1 = Math.Min(sw - 1, (int)MathF.Ceiling(x1 * Sub)), sy1 = Math.Min(sh - 1, (int)MathF.Ceiling(y1 * Sub));
        float a = colour.A;
        var rgb = new Vector3(colour.R, colour.G, colour.B);
        for (int y = sy0; y <= sy1; y++)
        for (int x = sx0; x <= sx1; x++)
        {
            if (!inside(new Vector2((x + 0.5f) / Sub, (y + 0.5f) / Sub))) continue;
            ref var dst = ref samples[y * sw + x];
            // "Over" blending with straight alpha.
            float outA = a + dst.W * (1 - a);
            if (outA <= 0) continue;
            var mixed = (rgb * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
            dst = new Vector4(mixed, outA);
        }
        return this;
    }

    public IconPainter Rect(float x, float y, float w, float h, Color colour) =>
        Fill(p => p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h, colour, x, y, x + w, y + h);

    public IconPainter Disc(float cx, float cy, float r, Color colour) =>
        Fill(p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r, colour, cx - r, cy - r, cx + r, cy + r);

    public IconPainter Ring(float cx, float cy, float r, float thickness, Color colour)
    {
        float inner = r - thickness;
        return Fill(p =>
        {
            float d = Vector2.DistanceSquared(p, new Vector2(cx, cy));
            return d <= r * r && d >= inner * inner;
        }, colour, cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>A polygon filled by the non-zero rule (any simple or star-shaped outline).</summary>
    public IconPainter Polygon(IReadOnlyList<Vector2> points, Color colour)
    {
        if (points.Count < 3) return this;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Fill(p => Winding(points, p) != 0, colour, x0, y0, x1, y1);
    }

    /// <summary>Triangles given as consecutive vertex triples, each with its own colour, in drawing order.</summary>
    public IconPainter Triangles(IReadOnlyList<Vector2> vertices, IReadOnlyList<int> triangles, Func<int, Color> colourOfTriangle)
    {
        var tri = new Vector2[3];
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            tri[0] = vertices[triangles[t]]; tri[1] = vertices[triangles[t + 1]]; tri[2] = vertices[triangles[t + 2]];
            Polygon(tri, colourOfTriangle(t / 3));
        }
        return this;
    }

    private static int Winding(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        int w = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            Vector2 a = poly[j], b = poly[i];
            if (a.Y <= p.Y)
            {
                if (b.Y > p.Y && Cross(a, b, p) > 0) w++;
            }
            else if (b.Y <= p.Y && Cross(a, b, p) < 0) w--;
        }
        return w;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);

    /// <summary>A regular star (or, with equal radii, a regular polygon) around a centre, first point straight up.</summary>
    public static List<Vector2> Star(float cx, float cy, int points, float outer, float inner, float turn = 0)
    {
        var list = new List<Vector2>();
        int n = inner == outer ? points : points * 2;
        for (int i = 0; i < n; i++)
        {
            float r = inner == outer || i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + turn + i * 2 * MathF.PI / n;
            list.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return list;
    }

    /// <summary>The picture as an RGBA texture: each pixel the average of its samples, weighted by their coverage.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(width, height, TextureFormat.Rgba32) { Name = name };
        var raw = texture.RawPixels;
        for (int py = 0; py < height; py++)
        for (int px = 0; px < width; px++)
        {
            var rgb = Vector3.Zero;
            float alpha = 0;
            for (int y = 0; y < Sub; y++)
            for (int x = 0; x < Sub; x++)
            {
                var smp = samples[(py * Sub + y) * sw + px * Sub + x];
                rgb += new Vector3(smp.X, smp.Y, smp.Z) * smp.W;
                alpha += smp.W;
            }
            int i = (py * width + px) * 4;
            if (alpha > 0) rgb /= alpha;
            raw[i] = Color.ToByte(rgb.X);
            raw[i + 1] = Color.ToByte(rgb.Y);
            raw[i + 2] = Color.ToByte(rgb.Z);
            raw[i + 3] = Color.ToByte(alpha / (Sub * Sub));
        }
        texture.Apply();
        return texture;
    }
}
