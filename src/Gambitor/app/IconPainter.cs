using System;
using System.Collections.Generic;
using System.Numerics;
using Gambitor.Engine;

/// <summary>
/// Paints small pictures (opponent icons, theme icons, the logo) into textures on the CPU: filled
/// discs, rings, polygons and triangles, each sample blended over what is there. Every pixel takes
/// 4 × 4 samples, so edges come out smooth without a GPU; at icon sizes this costs well under a
/// millisecond per shape. Coordinates are in pixels, origin top-left, y down.
/// </summary>
public sealed class IconPainter
{
    private const int Sub = 4;
    private readonly int width, height;
    private readonly Vector4[] pixels;

    public IconPainter(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new Vector4[width * height];
    }

    public int Width => width;
    public int Height => height;

    /// <summary>Fills the region where <paramref name="inside"/> holds, within the bounding box given.</summary>
    public IconPainter Fill(Func<Vector2, bool> inside, Color colour, float x0, float y0, float x1, float y1)
    {
        int px0 = Math.Max(0, (int)MathF.Floor(x0)), py0 = Math.Max(0, (int)MathF.Floor(y0));
        int px1 = Math.Min(width - 1, (int)MathF.Ceiling(x1)), py1 = Math.Min(height - 1, (int)MathF.Ceiling(y1));
        var c = new Vector4(colour.R, colour.G, colour.B, colour.A);
        for (int y = py0; y <= py1; y++)
        for (int x = px0; x <= px1; x++)
        {
            int hits = 0;
            for (int sy = 0; sy < Sub; sy++)
            for (int sx = 0; sx < Sub; sx++)
                if (inside(new Vector2(x + (sx + 0.5f) / Sub, y + (sy + 0.5f) / Sub))) hits++;
            if (hits == 0) continue;
            float a = c.W * hits / (Sub * Sub);
            ref var dst = ref pixels[y * width + x];
            // "Over" blending with straight alpha.
            float outA = a + dst.W * (1 - a);
            if (outA <= 0) continue;
            var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
            dst = new Vector4(rgb, outA);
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

    /// <summary>The picture as an RGBA texture.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(width, height, TextureFormat.Rgba32) { Name = name };
        var raw = texture.RawPixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            raw[i * 4] = Color.ToByte(pixels[i].X);
            raw[i * 4 + 1] = Color.ToByte(pixels[i].Y);
            raw[i * 4 + 2] = Color.ToByte(pixels[i].Z);
            raw[i * 4 + 3] = Color.ToByte(pixels[i].W);
        }
        texture.Apply();
        return texture;
    }
}
