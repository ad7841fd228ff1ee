using System;
using System.Collections.Generic;
using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.App.Widgets;

/// <summary>
/// Paints small pictures (opponent icons, theme icons, the logo) into textures on the CPU: filled
/// discs, rings, polygons and triangles, blended over what is there. It paints 4 × 4 samples per
/// pixel and averages them at the end, so edges come out smooth and shapes that share an edge (the
/// triangles of a piece drawing) leave no seam. Every shape is a polygon filled row by row.
/// Coordinates are in pixels, origin top-left, y down.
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

    public IconPainter Rect(float x, float y, float w, float h, Color colour) =>
        Polygon(new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) }, colour);

    public IconPainter Disc(float cx, float cy, float r, Color colour) => Polygon(Circle(cx, cy, r, clockwise: true), colour);

    public IconPainter Ring(float cx, float cy, float r, float thickness, Color colour) =>
        Polygon(new[] { Circle(cx, cy, r, clockwise: true), Circle(cx, cy, r - thickness, clockwise: false) }, colour);

    /// <summary>A polygon filled by the non-zero rule (any simple or star-shaped outline).</summary>
    public IconPainter Polygon(IReadOnlyList<Vector2> points, Color colour) => Polygon(new[] { points }, colour);

    /// <summary>
    /// The region inside the contours by the non-zero rule, filled row by row of samples: each row
    /// takes the contours' crossings in order of x and fills where the winding is not zero, so the
    /// cost follows the rows and the edges, not the area times the edges.
    /// </summary>
    public IconPainter Polygon(IReadOnlyList<IReadOnlyList<Vector2>> contours, Color colour)
    {
        float y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var c in contours) foreach (var p in c) { y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y); }
        if (y0 > y1) return this;
        int sy0 = Math.Max(0, (int)MathF.Floor(y0 * Sub)), sy1 = Math.Min(sh - 1, (int)MathF.Ceiling(y1 * Sub));
        var crossings = new List<(float X, int Dir)>();
        for (int sy = sy0; sy <= sy1; sy++)
        {
            float y = (sy + 0.5f) / Sub;
            crossings.Clear();
            foreach (var c in contours)
                for (int i = 0, j = c.Count - 1; i < c.Count; j = i++)
                {
                    Vector2 a = c[j], b = c[i];
                    if ((a.Y <= y) == (b.Y <= y)) continue;
                    float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    crossings.Add((x, b.Y > a.Y ? 1 : -1));
                }
            if (crossings.Count < 2) continue;
            crossings.Sort(static (p, q) => p.X.CompareTo(q.X));
            int winding = 0;
            for (int k = 0; k < crossings.Count - 1; k++)
            {
                winding += crossings[k].Dir;
                if (winding == 0) continue;
                // Samples whose centres lie between this crossing and the next.
                int sx0 = Math.Max(0, (int)MathF.Ceiling(crossings[k].X * Sub - 0.5f));
                int sx1 = Math.Min(sw - 1, (int)MathF.Ceiling(crossings[k + 1].X * Sub - 0.5f) - 1);
                for (int sx = sx0; sx <= sx1; sx++) Blend(ref samples[sy * sw + sx], colour);
            }
        }
        return this;
    }

    private static void Blend(ref Vector4 dst, Color colour)
    {
        // "Over" blending with straight alpha.
        float a = colour.A;
        float outA = a + dst.W * (1 - a);
        if (outA <= 0) return;
        var mixed = (new Vector3(colour.R, colour.G, colour.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(mixed, outA);
    }

    private static Vector2[] Circle(float cx, float cy, float r, bool clockwise)
    {
        int n = Math.Clamp((int)(r * 2), 24, 180);
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (clockwise ? i : -i) * 2 * MathF.PI / n;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return points;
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

    private static readonly Dictionary<string, (int W, int H, byte[] Pixels)> cache = new();

    /// <summary>
    /// A new texture of the picture painted under <paramref name="key"/>: painted on the first call
    /// in the process, copied from the kept pixels after that (a texture keeps its window upload, so
    /// every caller gets its own).
    /// </summary>
    public static Texture2D Cached(string key, int width, int height, Action<IconPainter> paint)
    {
        (int W, int H, byte[] Pixels) entry;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out entry))
            {
                var painter = new IconPainter(width, height);
                paint(painter);
                entry = (width, height, painter.ToTexture(key).RawPixels);
                cache[key] = entry;
            }
        }
        var texture = new Texture2D(entry.W, entry.H, TextureFormat.Rgba32) { Name = key };
        Buffer.BlockCopy(entry.Pixels, 0, texture.RawPixels, 0, entry.Pixels.Length);
        texture.Apply();
        return texture;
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
