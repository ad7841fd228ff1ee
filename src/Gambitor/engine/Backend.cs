using System.Numerics;

namespace Gambitor.Engine;

/// <summary>What differs between a window and a headless run: frame timing, input, drawing, devices.</summary>
internal interface IBackend : IDisposable
{
    bool IsWindowed { get; }
    int Width { get; }
    int Height { get; }
    bool ShouldClose { get; }
    /// <summary>Waits for the frame (windowed: vsync) and returns the frame time in seconds.</summary>
    float BeginFrame();
    void PollInput(InputState state);
    void Render(Engine engine);
    void ReadRenderTexture(Engine engine, RenderTexture target, byte[] rgb);
    bool AudioAvailable { get; }
    void PlaySound(SoundClip clip, float volume);
    void ReleaseSound(SoundClip clip);
    // Setting null empties it.
    string Clipboard { get; set; }
    /// <summary>False when the link could not be handed to an opener.</summary>
    bool OpenUrl(string url);
    /// <summary>Set before a frame to have <see cref="Render"/> keep that frame's picture in <see cref="Captured"/>.</summary>
    bool CaptureRequested { get; set; }
    Texture2D? Captured { get; }
    /// <summary>Frees the GPU copy of a texture or render texture, if it has one; the next draw uploads it again.</summary>
    // A backend without a GPU (headless drawing reads the pixels themselves) has nothing to free.
    void ReleaseGpu(object resource) { }
    /// <summary>Frees every GPU copy (at a scene unload; what the next scene draws is uploaded again).</summary>
    void ReleaseAllGpu() { }
    /// <summary>How many textures and render textures hold GPU memory now.</summary>
    int GpuResourceCount => 0;
    /// <summary>Adds the paths of the files dropped on the window since the last frame.</summary>
    void PollDroppedFiles(List<string> into) { }
    /// <summary>The scripted input source, where input comes from a script rather than the devices; else null.</summary>
    HeadlessInput? Script => null;
    /// <summary>Shows the window's title and icon (headless: nothing to show; the engine keeps both).</summary>
    void SetTitle(string title) { }
    void SetIcon(Texture2D rgba) { }
}

/// <summary>Headless: what the game asked of the devices, for tests to check.</summary>
public sealed class HeadlessRecord
{
    public string Clipboard { get; set; } = "";
    public List<string> OpenedUrls { get; } = new();
    public List<(SoundClip Clip, float Volume)> PlayedSounds { get; } = new();
}

internal sealed class HeadlessBackend : IBackend
{
    private readonly float dt;
    private readonly bool[] releasedLast = new bool[InputState.Buttons];
    public HeadlessInput Script { get; }
    public HeadlessRecord Record { get; } = new();

    public HeadlessBackend(EngineOptions o)
    {
        dt = o.FixedFrameTime;
        Width = o.Width; Height = o.Height;
        Script = new HeadlessInput(() => Engine.Current);
    }

    public bool IsWindowed => false;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool ShouldClose => false;
    public float BeginFrame() => dt;
    public void PollInput(InputState s) => Script.CopyInto(s, releasedLast);
    public bool CaptureRequested { get; set; }
    public Texture2D? Captured { get; private set; }

    /// <summary>Nothing is drawn headless, except a frame whose picture was asked for (the world only, no UI).</summary>
    public void Render(Engine engine)
    {
        if (!CaptureRequested) return;
        CaptureRequested = false;
        var t = new Texture2D(Width, Height, TextureFormat.Rgb24);
        var raster = new SoftwareRaster(Width, Height, t.RawPixels);
        foreach (var cam in WorldDrawing.CamerasFor(engine, null))
        {
            if (cam.ClearsBackground) raster.Clear(cam.BackgroundColor);
            WorldDrawing.Draw(engine, cam, Width, Height, raster);
        }
        t.Apply();
        Captured = t;
    }

    public void ReadRenderTexture(Engine engine, RenderTexture target, byte[] rgb)
    {
        var raster = new SoftwareRaster(target.Width, target.Height, rgb);
        foreach (var cam in WorldDrawing.CamerasFor(engine, target))
        {
            if (cam.ClearsBackground) raster.Clear(cam.BackgroundColor);
            WorldDrawing.Draw(engine, cam, target.Width, target.Height, raster);
        }
    }

    public bool AudioAvailable => false;
    public void PlaySound(SoundClip clip, float volume) => Record.PlayedSounds.Add((clip, volume));
    public void ReleaseSound(SoundClip clip) { }
    public string Clipboard { get => Record.Clipboard; set => Record.Clipboard = value ?? ""; }
    public bool OpenUrl(string url) { Record.OpenedUrls.Add(url); return true; }
    public void Dispose() { }
}

/// <summary>A triangle vertex in target pixels (origin top-left, y down) with texture coordinates.</summary>
internal struct ScreenVertex
{
    public float X, Y, U, V;
}

/// <summary>Receives the world's triangles, already in target pixels, back to front.</summary>
internal interface ITriangleSink
{
    void BeginMesh(MeshRenderer renderer, Material material);
    void Triangle(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c);
    void EndMesh();
}

/// <summary>The one path from renderers to triangles, shared by the window and the headless rasterizer.</summary>
internal static class WorldDrawing
{
    private struct Item { public MeshRenderer Renderer; public Mesh Mesh; public Material Material; public float Depth; public int Order; }

    // A cached delegate: sorting through an IComparer would make a new delegate every frame.
    private static readonly Comparison<Item> backToFront = static (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };
    [ThreadStatic] private static Item[]? items;
    [ThreadStatic] private static List<Camera>? cams;

    /// <summary>Active cameras drawing into <paramref name="target"/> (null: the screen), by depth.</summary>
    public static List<Camera> CamerasFor(Engine engine, RenderTexture? target)
    {
        var list = cams ??= new List<Camera>();
        list.Clear();
        foreach (var c in engine.Objects.cameras)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && c.TargetTexture == target) list.Add(c);
        if (list.Count > 1) list.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.order.CompareTo(b.order));
        return list;
    }

    public static void Draw(Engine engine, Camera cam, int width, int height, ITriangleSink sink)
    {
        var renderers = engine.Objects.renderers;
        var items = WorldDrawing.items ??= new Item[64];
        if (items.Length < renderers.Count) WorldDrawing.items = items = new Item[Math.Max(renderers.Count, items.Length * 2)];
        var view = cam.ViewMatrix;
        int n = 0;
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh is not Mesh mesh || r.SharedMaterial is not Material material || r.IsDestroyed) continue;
            var go = r.GameObject;
            if ((cam.CullingMask & (1 << go.Layer)) == 0 || !go.ActiveInHierarchy) continue;
            var origin = Vector3.Transform(go.Transform.WorldMatrix.Translation, view);
            items[n++] = new Item { Renderer = r, Mesh = mesh, Material = material, Depth = origin.Z, Order = r.order };
        }
        items.AsSpan(0, n).Sort(backToFront);
        float halfH = cam.OrthographicSize, halfW = cam.OrthographicSize * (height == 0 ? 1f : (float)width / height);
        float sx = 0.5f * width / halfW, sy = 0.5f * height / halfH;
        for (int i = 0; i < n; i++)
        {
            var (r, mesh, material) = (items[i].Renderer, items[i].Mesh, items[i].Material);
            items[i] = default;
            var verts = mesh.Vertices; var tris = mesh.Triangles; var uv = mesh.UV;
            if (tris.Length == 0) continue;
            // World, then view, then pixels (y flipped) in one matrix.
            var m = r.Transform.WorldMatrix * view;
            sink.BeginMesh(r, material);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = Project(verts[tris[t]], uv, tris[t]);
                var b = Project(verts[tris[t + 1]], uv, tris[t + 1]);
                var c = Project(verts[tris[t + 2]], uv, tris[t + 2]);
                sink.Triangle(a, b, c);
            }
            sink.EndMesh();

            ScreenVertex Project(Vector3 v, Vector2[]? uvs, int index)
            {
                var p = Vector3.Transform(v, m);
                var tc = uvs != null ? uvs[index] : Vector2.Zero;
                return new ScreenVertex { X = (p.X + halfW) * sx, Y = (halfH - p.Y) * sy, U = tc.X, V = tc.Y };
            }
        }
    }
}

/// <summary>Fills triangles into an RGB buffer with alpha blending (pixel centres, nearest texel).</summary>
internal sealed class SoftwareRaster : ITriangleSink
{
    private readonly int w, h;
    private readonly byte[] rgb;
    private Color color;
    private Texture2D? tex;

    public SoftwareRaster(int width, int height, byte[] target) { w = width; h = height; rgb = target; }

    public void Clear(Color c)
    {
        byte r = Color.ToByte(c.R), g = Color.ToByte(c.G), b = Color.ToByte(c.B);
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
    }

    public void BeginMesh(MeshRenderer renderer, Material m) { color = m.Color; tex = m.MainTexture; }
    public void EndMesh() { tex = null; }

    public void Triangle(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                Color src = color;
                if (tex != null)
                {
                    float u = w0 * a.U + w1 * b.U + w2 * c.U, v = w0 * a.V + w1 * b.V + w2 * c.V;
                    int tx = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1), ty = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
                    src = src * tex.GetPixel(tx, ty);
                }
                float al = Math.Clamp(src.A, 0f, 1f);
                int i = (y * w + x) * 3;
                rgb[i] = Blend(rgb[i], src.R, al);
                rgb[i + 1] = Blend(rgb[i + 1], src.G, al);
                rgb[i + 2] = Blend(rgb[i + 2], src.B, al);
            }
        }
    }

    private static byte Blend(byte dst, float src, float a) => Color.ToByte(src * a + dst / 255f * (1f - a));
}
