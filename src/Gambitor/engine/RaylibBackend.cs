using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Gambitor.Engine;

/// <summary>The native window over Raylib: the only place the engine touches Raylib.</summary>
internal sealed unsafe partial class RaylibBackend : IBackend, ITriangleSink
{
    private static int open;
    private readonly int[] keyMap;
    private readonly bool audio;
    private bool touchHeldLast;
    private uint defaultTexture;
    public bool CaptureRequested { get; set; }
    public Texture2D? Captured { get; private set; }

    public RaylibBackend(EngineOptions o)
    {
        // Raylib's own warnings (glyph sizes and the like) are noise to players; our layer logs what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (Interlocked.Exchange(ref open, 1) == 1)
            throw new InvalidOperationException("A window is already open in this process; close it first (one Raylib window at a time).");
        if (!DisplayReachable())
        {
            Interlocked.Exchange(ref open, 0);
            throw new InvalidOperationException("The window could not be opened (no display?).");
        }
        fitToScreen = o.FitToScreen;
        // High-DPI: the window library draws at the monitor's pixel density, and the UI font is
        // rasterized at that density (see FontCache.Scale), so text stays crisp on scaled displays.
        // A fitted window opens hidden and shows once it has its size and place.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (o.VSync ? ConfigFlags.VSyncHint : 0)
            | (fitToScreen ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref open, 0);
            throw new InvalidOperationException("The window could not be opened (no display?).");
        }
        Raylib.SetTargetFPS(o.TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Rlgl.DisableBackfaceCulling();
        defaultTexture = Rlgl.GetTextureIdDefault();
        keyMap = BuildKeyMap();
        keyOfRaylib = InvertKeyMap(keyMap);
        if (o.ScriptedInput) Script = new HeadlessInput(() => Engine.Current);
        else rawButtons = X11RawButtons.TryOpen(() =>
        {
            var at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        });
        if (NoSoundCard()) audio = false;
        else
        {
            try
            {
                Raylib.InitAudioDevice();
                audio = Raylib.IsAudioDeviceReady();
            }
            catch (Exception) { audio = false; }
        }
        fonts = new FontCache();
    }

    // ---- The X display ----

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    private static IntPtr heldDisplay;

    /// <summary>
    /// Whether a window can reach the display. The window library does not stop when it cannot: the
    /// process then dies inside InitWindow. On X11 the display is therefore tried first, for up to two
    /// seconds, because an X server resets when its last client leaves (Xvfb under xvfb-run does) and
    /// refuses connections meanwhile, which is just when the next window of a test run opens. The
    /// first connection that succeeds is kept open for the life of the process, so the server is
    /// never left without a client between two windows and does not reset at all.
    /// </summary>
    private static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux() || heldDisplay != IntPtr.Zero) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            for (int attempt = 0; attempt < 100; attempt++)
            {
                heldDisplay = XOpenDisplay(IntPtr.Zero);
                if (heldDisplay != IntPtr.Zero) return true;
                Thread.Sleep(20);
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;   // no Xlib of our own to ask: let the window library try
        }
    }

    /// <summary>The window measures text with the font it draws with; a fitted window takes its place.</summary>
    public void Attach(Engine engine)
    {
        engine.UI.Measurer = fonts;
        fonts.Scale = DpiScale();
        if (fitToScreen) Place(engine.Preferences);
    }

    /// <summary>
    /// Linux without a sound card (containers, CI): opening the device would only fill the console with
    /// the sound library's complaints. A PulseAudio server named in the environment still gets its chance.
    /// </summary>
    private static bool NoSoundCard()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        try
        {
            const string cards = "/proc/asound/cards";
            return !File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards");
        }
        catch (IOException) { return false; }
    }

    public bool IsWindowed => true;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();

    // A frame that took very long (a debugger stop, a window drag) must not make everything jump.
    public float BeginFrame()
    {
        if (fitToScreen) TrackPlacement();
        fonts.Scale = DpiScale();
        return Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
    }

    // ---- Input ----

    private static int[] BuildKeyMap()
    {
        var map = new int[InputState.KeyCount];
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            string name = k.ToString();
            if (name.StartsWith("Digit")) name = new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[name[5] - '0'];
            map[(int)k] = Enum.TryParse<KeyboardKey>(name, out var rk) ? (int)rk : 0;
        }
        return map;
    }

    private static int[] InvertKeyMap(int[] map)
    {
        var inverse = new int[map.Max() + 1];
        for (int k = 1; k < map.Length; k++)
            if (map[k] != 0) inverse[map[k]] = k;
        return inverse;
    }

    /// <summary>Set when the window takes its input from a script rather than the devices.</summary>
    public HeadlessInput? Script { get; private set; }

    public void PollInput(InputState s)
    {
        if (Script != null)
        {
            Script.CopyInto(s, releasedLast);
            return;
        }
        s.ReleaseClaims(releasedLast);
        s.PointerPosition = Raylib.GetMousePosition();
        s.Wheel = Raylib.GetMouseWheelMove();
        for (int b = 0; b < InputState.Buttons; b++)
        {
            s.down[b] = Raylib.IsMouseButtonPressed(buttons[b]);
            s.up[b] = Raylib.IsMouseButtonReleased(buttons[b]);
            s.held[b] = Raylib.IsMouseButtonDown(buttons[b]);
        }
        // A touch acts as the primary button.
        bool touch = Raylib.GetTouchPointCount() > 0;
        if (touch) s.PointerPosition = Raylib.GetTouchPosition(0);
        if (touch && !touchHeldLast) s.down[0] = true;
        if (!touch && touchHeldLast) s.up[0] = true;
        s.held[0] |= touch;
        touchHeldLast = touch;
        if (rawButtons != null)
        {
            rawButtons.Drain();
            for (int b = 0; b < InputState.Buttons; b++)
                fastPresses.ApplyButton(b, s.down, s.up, s.held, rawButtons.Presses[b], rawButtons.Releases[b]);
        }
        for (int b = 0; b < InputState.Buttons; b++) releasedLast[b] = s.up[b];
        // The library queues every key press, even one released again before the frame sampled it.
        Array.Clear(keyQueued);
        for (int rk; (rk = Raylib.GetKeyPressed()) != 0;)
            if (rk < keyOfRaylib.Length && keyOfRaylib[rk] != 0) keyQueued[keyOfRaylib[rk]] = true;
        for (int k = 1; k < keyMap.Length; k++)
        {
            if (keyMap[k] == 0) continue;
            var rk = (KeyboardKey)keyMap[k];
            s.keyDown[k] = Raylib.IsKeyPressed(rk);
            s.keyUp[k] = Raylib.IsKeyReleased(rk);
            s.keyHeld[k] = Raylib.IsKeyDown(rk);
            FastPresses.ApplyKey(k, s.keyDown, s.keyUp, s.keyHeld, keyQueued[k]);
        }
    }

    private readonly X11RawButtons? rawButtons;   // null when scripted, or when the raw device cannot be opened
    private readonly FastPresses fastPresses = new(InputState.Buttons);
    private readonly bool[] keyQueued = new bool[InputState.KeyCount];
    private readonly int[] keyOfRaylib;

    private readonly bool[] releasedLast = new bool[InputState.Buttons];
    private static readonly Raylib_cs.MouseButton[] buttons = { Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle };

    // ---- Drawing ----

    public void Render(Engine engine)
    {
        int w = Width, h = Height;
        // Cameras that draw into textures first, so the screen may show their pictures.
        foreach (var cam in engine.Objects.cameras)
            if (cam.TargetTexture != null && !cam.IsDestroyed && cam.GameObject.ActiveInHierarchy)
                DrawIntoTexture(engine, cam.TargetTexture);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        bool first = true;
        foreach (var cam in WorldDrawing.CamerasFor(engine, null))
        {
            WorldDrawing.Draw(engine, cam, w, h, this);
            if (first && cam.ClearsBackground) FlushScreenPass(ToR(cam.BackgroundColor), w, h);
            else
            {
                if (first) ForgetScreenPass();
                if (cam.ClearsBackground) Raylib.ClearBackground(ToR(cam.BackgroundColor));
                FlushWorld();
            }
            first = false;
        }
        if (first) ForgetScreenPass();
        DrawUI(engine);
        if (CaptureRequested)
        {
            Rlgl.DrawRenderBatchActive();
            Captured = ReadScreen(w, h);
            CaptureRequested = false;
        }
        Raylib.EndDrawing();
    }

    private Texture2D ReadScreen(int w, int h)
    {
        var img = Raylib.LoadImageFromScreen();
        try { return ImageToRgb(img, flip: false); }
        finally { Raylib.UnloadImage(img); }
    }

    private static Texture2D ImageToRgb(RImage img, bool flip)
    {
        var t = new Texture2D(img.Width, img.Height, TextureFormat.Rgb24);
        var colors = Raylib.LoadImageColors(img);
        try
        {
            var dst = t.RawPixels;
            for (int y = 0; y < img.Height; y++)
            {
                int sy = flip ? img.Height - 1 - y : y;
                for (int x = 0; x < img.Width; x++)
                {
                    var c = colors[sy * img.Width + x];
                    int i = (y * img.Width + x) * 3;
                    dst[i] = c.R; dst[i + 1] = c.G; dst[i + 2] = c.B;
                }
            }
        }
        finally { Raylib.UnloadImageColors(colors); }
        t.Apply();
        return t;
    }

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (rt.gpu is RenderTexture2D r) return r;
        r = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        rt.gpu = r;
        onGpu.Add(rt);
        return r;
    }

    // Every texture and render texture with a GPU copy, so a scene unload can release them all.
    private readonly HashSet<object> onGpu = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures and render textures holding GPU memory now (for tests).</summary>
    public int GpuResourceCount => onGpu.Count;

    public void ReleaseGpu(object resource)
    {
        if (!onGpu.Remove(resource)) return;
        switch (resource)
        {
            case Texture2D tex when tex.gpu is GpuTexture g:
                Raylib.UnloadTexture(g.Texture);
                tex.gpu = null;
                break;
            case RenderTexture rt when rt.gpu is RenderTexture2D r:
                Raylib.UnloadRenderTexture(r);
                rt.gpu = null;
                break;
        }
    }

    public void ReleaseAllGpu()
    {
        foreach (object resource in onGpu.ToArray())
            ReleaseGpu(resource);
        FreeHeldTarget();
    }

    private void DrawIntoTexture(Engine engine, RenderTexture rt)
    {
        var target = Target(rt);
        Raylib.BeginTextureMode(target);
        foreach (var cam in WorldDrawing.CamerasFor(engine, rt))
        {
            if (cam.ClearsBackground) Raylib.ClearBackground(ToR(cam.BackgroundColor));
            WorldDrawing.Draw(engine, cam, rt.Width, rt.Height, this);
            FlushWorld();
        }
        Raylib.EndTextureMode();
    }

    public void ReadRenderTexture(Engine engine, RenderTexture rt, byte[] rgb)
    {
        DrawIntoTexture(engine, rt);
        var img = Raylib.LoadImageFromTexture(Target(rt).Texture);
        try
        {
            // The GPU keeps the picture bottom row first.
            var t = ImageToRgb(img, flip: true);
            Buffer.BlockCopy(t.RawPixels, 0, rgb, 0, Math.Min(rgb.Length, t.RawPixels.Length));
        }
        finally { Raylib.UnloadImage(img); }
    }

    internal static RColor ToR(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>Uploads a texture when it is new or changed since the last upload.</summary>
    internal RTexture Upload(Texture2D tex)
    {
        if (tex.gpu is GpuTexture g && g.Version == tex.version && g.Width == tex.Width && g.Height == tex.Height) return g.Texture;
        var rgba = tex.ToRgba();
        if (tex.gpu is GpuTexture old && old.Width == tex.Width && old.Height == tex.Height)
        {
            Raylib.UpdateTexture(old.Texture, rgba);
            tex.gpu = old with { Version = tex.version };
            return old.Texture;
        }
        if (tex.gpu is GpuTexture stale) Raylib.UnloadTexture(stale.Texture);
        RTexture t;
        fixed (byte* p = rgba)
        {
            var img = new RImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, tex.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        // Nothing is tiled: clamped, a filtered edge never blends in the opposite edge (a light hairline
        // along the top of the evaluation graph, whose bottom rows are light).
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        tex.gpu = new GpuTexture(t, tex.version, tex.Width, tex.Height);
        onGpu.Add(tex);
        return t;
    }

    private sealed record GpuTexture(RTexture Texture, int Version, int Width, int Height);

    // ---- Devices ----

    public bool AudioAvailable => audio;

    private sealed class LoadedSound
    {
        public Raylib_cs.Sound Main;   // qualified: the game has a Sound type of its own
        public readonly List<Raylib_cs.Sound> Aliases = new();
        public int Next;
    }

    public void PlaySound(SoundClip clip, float volume)
    {
        if (!audio) return;
        if (clip.device is not LoadedSound ls)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
            ls = new LoadedSound { Main = Raylib.LoadSoundFromWave(wave) };
            Raylib.UnloadWave(wave);
            // A few aliases let one clip overlap itself, as one-shots do.
            for (int i = 0; i < 3; i++) ls.Aliases.Add(Raylib.LoadSoundAlias(ls.Main));
            clip.device = ls;
        }
        var s = ls.Next == 0 ? ls.Main : ls.Aliases[ls.Next - 1];
        ls.Next = (ls.Next + 1) % (ls.Aliases.Count + 1);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void ReleaseSound(SoundClip clip)
    {
        if (clip.device is not LoadedSound ls) return;
        foreach (var a in ls.Aliases) Raylib.UnloadSoundAlias(a);
        Raylib.UnloadSound(ls.Main);
        clip.device = null;
    }

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    public bool OpenUrl(string url) => Opener.Open(url);

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    // The window system copies the pixels, so they need to stay put only for the call.
    public void SetIcon(Texture2D rgba)
    {
        fixed (byte* p = rgba.RawPixels)
            Raylib.SetWindowIcon(new RImage { Data = p, Width = rgba.Width, Height = rgba.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Dispose()
    {
        if (fitToScreen) SavePlacement();
        fonts.Dispose();
        rawButtons?.Dispose();
        FreeWorldBuffer();
        FreeHeldTarget();
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref open, 0);
    }
}

