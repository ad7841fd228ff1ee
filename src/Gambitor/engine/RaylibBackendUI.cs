using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Gambitor.Engine;

internal sealed unsafe partial class RaylibBackend
{
    private readonly FontCache fonts;
    private readonly Stack<Rect> scissors = new();

    internal ITextMeasurer Measurer => fonts;

    private void DrawUI(Engine engine)
    {
        var items = engine.UI.items;
        Rect? clip = null;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Go.IsDestroyed || !it.Go.ActiveInHierarchy) continue;
            var screen = new Rect(0, 0, Width, Height);
            bool clipped = it.Clip != screen;
            if (clipped != clip.HasValue || (clip is Rect current && current != it.Clip))
            {
                if (clip.HasValue) Raylib.EndScissorMode();
                clip = clipped ? it.Clip : null;
                if (clipped) Raylib.BeginScissorMode((int)it.Clip.X, (int)it.Clip.Y, (int)MathF.Ceiling(it.Clip.Width), (int)MathF.Ceiling(it.Clip.Height));
            }
            switch (it.Graphic)
            {
                case Image img: DrawImage(img, it.Rect); break;
                case Label label: DrawLabel(label, it.Rect, engine.UI.Measurer); break;
            }
        }
        if (clip.HasValue) Raylib.EndScissorMode();
        DrawFocusRing(engine.UI);
    }

    /// <summary>The keyboard focus: a ring just outside the focused control, over everything, seen through the control's clip.</summary>
    private void DrawFocusRing(UISystem ui)
    {
        if (ui.FocusRing is not var (r, c)) return;
        float k = MathF.Max(1f, Height / 800f);
        float gap = MathF.Round(2 * k), thick = MathF.Max(2f, MathF.Round(3 * k));
        var screen = new Rect(0, 0, Width, Height);
        var seen = new Rect(c.X - gap - thick, c.Y - gap - thick, c.Width + 2 * (gap + thick), c.Height + 2 * (gap + thick)).Intersect(screen);
        Raylib.BeginScissorMode((int)seen.X, (int)seen.Y, (int)MathF.Ceiling(seen.Width), (int)MathF.Ceiling(seen.Height));
        var ring = new Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + 2 * (gap + thick), r.Height + 2 * (gap + thick));
        Raylib.DrawRectangleLinesEx(ring, thick, ToR(ui.FocusRingColor));
        Raylib.EndScissorMode();
    }

    private void DrawImage(Image img, Rect r)
    {
        var c = img.DrawColor;
        if (c.A <= 0f) return;
        var rc = ToR(c);
        if (img.Texture == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), rc);
            return;
        }
        var tex = Upload(img.Texture);
        var dst = r;
        if (img.PreserveAspect)
        {
            float s = MathF.Min(r.Width / img.Texture.Width, r.Height / img.Texture.Height);
            float w = img.Texture.Width * s, h = img.Texture.Height * s;
            dst = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, img.Texture.Width, img.Texture.Height),
            new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, rc);
    }

    private void DrawLabel(Label label, Rect r, ITextMeasurer m)
    {
        // Laid out at unit zoom, so a pulsing parent does not re-lay the text out every frame; drawn zoomed.
        var z = label.zoom;
        if (z.X <= 0 || z.Y <= 0) return;
        var runs = label.Layout(new Rect(r.X, r.Y, r.Width / z.X, r.Height / z.Y), m);
        foreach (var run in runs)
        {
            if (run.Color.A <= 0f || run.Ink.Length == 0) continue;
            float size = MathF.Round(run.Size * z.Y);
            var font = fonts.Get(size);
            fixed (byte* p = run.Utf8)
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(r.X + (run.X + run.InkOffset) * z.X), MathF.Round(r.Y + run.Y * z.Y)), size, 0f, ToR(run.Color));
        }
    }
}

/// <summary>
/// The UI font: a scalable TTF found through fontconfig, rasterized once per pixel size it is drawn
/// at (so it is crisp at every size); without one, Raylib's built-in font after one warning.
/// Measures text with the same font, so the window's layout matches what it draws.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private readonly Dictionary<int, RFont> loaded = new();
    private readonly string? path;   // null: the built-in font
    private static readonly int[] codepoints = MakeCodepoints();

    public FontCache()
    {
        path = FindFont();
        if (path == null) EngineLog.Warning("No TTF font found through fontconfig; using the built-in font");
    }

    public string? Path => path;

    /// <summary>The monitor's pixels per window unit: fonts are rasterized this much larger and drawn at their size.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The file fontconfig picks for a sans-serif face, or null.</summary>
    internal static string? FindFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans-serif");
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        return null;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713 });
        return list.ToArray();
    }

    public RFont Get(float size)
    {
        int px = Math.Clamp((int)MathF.Round(size * Scale), 4, 512);
        if (loaded.TryGetValue(px, out var f)) return f;
        f = path != null ? Raylib.LoadFontEx(path, px, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        if (path != null) Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        loaded[px] = f;
        return f;
    }

    public float Width(string text, float size)
    {
        if (text.Length == 0) return 0;
        return Raylib.MeasureTextEx(Get(size), text, MathF.Round(size), 0f).X;
    }

    private float spaceEm;

    /// <summary>The space's advance measured once on a large rasterization, where rounding to whole pixels costs under one per cent.</summary>
    public float SpaceWidth(float size)
    {
        if (spaceEm <= 0)
        {
            const float big = 128;
            spaceEm = Raylib.MeasureTextEx(Get(big / Scale), "        ", MathF.Round(big / Scale), 0f).X / 8 / (big / Scale);
            if (spaceEm <= 0) spaceEm = 0.3f;
        }
        return spaceEm * size;
    }

    public void Dispose()
    {
        if (path != null) foreach (var f in loaded.Values) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
