namespace Gambitor.Engine;

public enum TextureFormat { Rgb24, Rgba32 }

/// <summary>How a drawn texture is sampled in the window (headless drawing always takes the nearest texel).</summary>
public enum TextureFilter { Bilinear, Point }

/// <summary>
/// A picture held in memory as rows of pixels from the top row down (RGB or RGBA, 8 bits each),
/// uploaded to the GPU when first drawn after a change.
/// </summary>
public sealed class Texture2D
{
    private byte[] pixels;
    internal int version;
    internal object? gpu;   // backend's handle; null until uploaded

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public int BytesPerPixel => Format == TextureFormat.Rgb24 ? 3 : 4;
    public string Name { get; set; } = "Texture";
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be at least 1 × 1, not {width} × {height}.");
        Width = width; Height = height; Format = format;
        pixels = new byte[width * height * BytesPerPixel];
    }

    /// <summary>The pixel bytes, top row first; call <see cref="Apply"/> after changing them.</summary>
    public byte[] RawPixels => pixels;

    public void Apply() => version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], BytesPerPixel == 4 ? pixels[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * BytesPerPixel;
        pixels[i] = Color.ToByte(c.R); pixels[i + 1] = Color.ToByte(c.G); pixels[i + 2] = Color.ToByte(c.B);
        if (BytesPerPixel == 4) pixels[i + 3] = Color.ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Replaces size, format and pixels with a decoded PNG; false (texture unchanged) when the bytes are not a PNG we can read.</summary>
    public bool LoadImage(byte[] png)
    {
        if (!Png.TryDecode(png, out var img, out string? error))
        {
            EngineLog.Warning($"Image not loaded: {error}");
            return false;
        }
        Width = img.Width; Height = img.Height;
        Format = img.HasAlpha ? TextureFormat.Rgba32 : TextureFormat.Rgb24;
        pixels = img.Pixels;
        Apply();
        return true;
    }

    /// <summary>Reads a PNG file; null when it does not exist or cannot be read.</summary>
    public static Texture2D? FromPngFile(string path)
    {
        if (!File.Exists(path)) return null;
        var t = new Texture2D(2, 2);
        return t.LoadImage(File.ReadAllBytes(path)) ? t : null;
    }

    public byte[] EncodeToPng() => Png.Encode(Width, Height, pixels, Format == TextureFormat.Rgba32);

    /// <summary>
    /// Frees the texture's GPU memory now; its pixels stay, and a later draw uploads it again. An
    /// <see cref="Image"/> does this for its texture when destroyed, and every scene unload for all textures.
    /// </summary>
    public void Release() => Engine.CurrentOrNull?.backend.ReleaseGpu(this);

    /// <summary>The pixels as RGBA whatever the format (for uploads and drawing).</summary>
    internal byte[] ToRgba()
    {
        if (Format == TextureFormat.Rgba32) return pixels;
        var o = new byte[Width * Height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            o[j] = pixels[i]; o[j + 1] = pixels[i + 1]; o[j + 2] = pixels[i + 2]; o[j + 3] = 255;
        }
        return o;
    }
}

/// <summary>
/// An off-screen target a camera can draw into (<see cref="Camera.TargetTexture"/>). Its picture is
/// made each frame the camera draws; <see cref="ReadPixels"/> draws it on demand and copies it out.
/// Headless runs draw it with the engine's own rasterizer, so saved pictures work in tests too.
/// </summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    internal object? gpu;   // backend's handle; null until drawn into

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture must be at least 1 × 1, not {width} × {height}.");
        Width = width; Height = height;
    }

    /// <summary>Frees the GPU target now; the next draw into it makes a new one. A camera does this for its target when destroyed, and every scene unload for all.</summary>
    public void Release() => Engine.CurrentOrNull?.backend.ReleaseGpu(this);

    /// <summary>
    /// Draws every camera that targets this texture now and returns the picture as a new texture in
    /// 24-bit RGB (no mipmaps), top row first.
    /// </summary>
    public Texture2D ReadPixels()
    {
        var engine = Engine.Current;
        var t = new Texture2D(Width, Height, TextureFormat.Rgb24);
        engine.backend.ReadRenderTexture(engine, this, t.RawPixels);
        t.Apply();
        return t;
    }
}
