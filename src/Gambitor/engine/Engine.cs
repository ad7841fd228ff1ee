using Gambitor.Game;

namespace Gambitor.Engine;

/// <summary>Settings of an engine run.</summary>
public sealed class EngineOptions
{
    public SceneList Scenes { get; set; } = new();
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 800;
    public string Title { get; set; } = "Gambitor";
    public int TargetFps { get; set; } = 60;
    /// <summary>Window: wait for the display's refresh (off, with TargetFps 0, for frame benchmarks).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Headless: the fixed frame time in seconds.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;
    /// <summary>Headless: whether an exception thrown by a notification ends the frame (true) or is only logged.</summary>
    public bool RethrowExceptions { get; set; } = true;
    /// <summary>Where the run keeps its files; null: the user's folder (<see cref="Engine.DataFolder"/>).</summary>
    public DataFolder? DataFolder { get; set; }
    /// <summary>The preference store; null: headless runs get an empty in-memory store, windowed runs the file in the data folder.</summary>
    public PreferenceStore? Preferences { get; set; }
    /// <summary>Seed of <see cref="Rand"/>; null: seeded from the clock.</summary>
    public int? RandomSeed { get; set; }
    /// <summary>Window: read the pointer, buttons and keys from <see cref="Engine.Script"/> instead of the devices (tests of the whole game in a real window).</summary>
    public bool ScriptedInput { get; set; }
    /// <summary>
    /// Window: open the first window fitted to the monitor and then where the player left it: its
    /// size, position and maximised state are kept in the preferences when the engine closes.
    /// Without it the window opens at <see cref="Width"/> × <see cref="Height"/> (tests, tools).
    /// </summary>
    public bool FitToScreen { get; set; }
}

/// <summary>
/// One run of the engine: the frame loop, scenes, objects and the per-run services. Start one with
/// <see cref="StartHeadless"/> (tests: fixed frame time, scripted input, no window, GPU or audio) or
/// <see cref="StartWindowed"/> (the game). An engine is driven from one thread: the thread that
/// starts it or runs its <see cref="Step"/> has it as <see cref="Current"/>, which is what the static
/// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, <see cref="Camera.Main"/>,
/// ...) read. Engines on different threads (parallel tests, soak workers) never see each other.
///
/// A frame, in order: scene load requested outside a frame; frame time; input; UI pointer events;
/// Start of new components; Update; delayed calls; routines; tweens; LateUpdate; drawing;
/// end-of-frame routines; destruction of what was destroyed; a requested scene load.
/// </summary>
public sealed class Engine : IDisposable
{
    // The engine this thread drives. A disposed one no longer counts, so a thread reused after a
    // run that ended elsewhere finds none rather than a dead engine.
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine this thread drives; throws when none was started here.</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException(
        "No engine is running on this thread: start one with Engine.StartHeadless() (tests) or Engine.StartWindowed().");

    public static Engine? CurrentOrNull => current is { disposed: false } e ? e : null;

    /// <summary>What this run holds once: the application's run-wide objects and their listeners.</summary>
    public RunServices Services { get; } = new();

    internal readonly IBackend backend;
    private readonly EngineOptions options;
    private int pendingLoad = -1;
    private bool disposed, inFrame;

    internal ObjectRegistry Objects { get; }
    internal TimerQueue Timers { get; }
    internal RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    /// <summary>The files dropped on the window this frame; scripted with <see cref="FileDrops.Drop"/>.</summary>
    public FileDrops Drops { get; } = new();
    public FrameClock Clock { get; } = new();
    public UISystem UI { get; }
    public PreferenceStore Preferences { get; }
    /// <summary>The folder the run keeps its files in, as given in <see cref="EngineOptions.DataFolder"/>, else the user's.</summary>
    public DataFolder DataFolder { get; }
    public AudioOutput Audio { get; }
    public Rand Random { get; }
    public SceneList Scenes => options.Scenes;
    public Scene ActiveScene { get; private set; }
    public Scene SurvivorScene { get; } = new("DontDestroyOnLoad", -1);
    public bool IsHeadless => !backend.IsWindowed;
    public bool RethrowExceptions => options.RethrowExceptions && IsHeadless;

    /// <summary>The scripted input source (pointer, buttons, keys, wheel): headless, or a window started with <see cref="EngineOptions.ScriptedInput"/>.</summary>
    public HeadlessInput Script => backend.Script
        ?? throw new InvalidOperationException("Scripted input exists only in headless mode or in a window started with ScriptedInput.");

    /// <summary>Headless: the clipboard, opened URLs and played sounds, for tests to inspect.</summary>
    public HeadlessRecord Record => (backend as HeadlessBackend)?.Record ?? throw new InvalidOperationException("The record exists only in headless mode.");

    /// <summary>Wall time the last frame spent drawing (windowed: submission, driver and buffer swap).</summary>
    public double LastRenderSeconds { get; private set; }

    /// <summary>Headless: the window is resized to this size from the next frame on.</summary>
    public void ResizeHeadless(int width, int height)
    {
        if (backend is not HeadlessBackend h) throw new InvalidOperationException("Only a headless screen is resized by code; a window is resized by its user.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen must be at least 1 × 1, not {width} × {height}.");
        h.Width = width; h.Height = height;
    }

    /// <summary>Textures and render textures holding GPU memory now (0 headless).</summary>
    public int GpuResourceCount => backend.GpuResourceCount;

    public int ScreenWidth => backend.Width;
    public int ScreenHeight => backend.Height;

    // ---- The window's title and icon (see Window) ----

    public string WindowTitle { get; private set; }
    public Texture2D? WindowIcon { get; private set; }

    public void SetWindowTitle(string? title)
    {
        title ??= "";
        if (title == WindowTitle) return;
        WindowTitle = title;
        backend.SetTitle(title);
    }

    public void SetWindowIcon(Texture2D? icon)
    {
        if (icon != null && icon.Format != TextureFormat.Rgba32) throw new ArgumentException("A window icon is an RGBA picture.", nameof(icon));
        WindowIcon = icon;
        if (icon != null) backend.SetIcon(icon);
    }

    private Engine(EngineOptions options, IBackend backend)
    {
        this.options = options;
        this.backend = backend;
        Objects = new ObjectRegistry(this);
        Timers = new TimerQueue(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        UI = new UISystem(this);
        Random = new Rand(options.RandomSeed);
        DataFolder = options.DataFolder ?? DataFolder.User();
        Preferences = options.Preferences ?? (backend.IsWindowed ? PreferenceStore.OpenDefault(DataFolder) : PreferenceStore.InMemory());
        Audio = new AudioOutput(backend);
        WindowTitle = options.Title;
        // Objects made before the first scene loads (tests, tools) go into a scene of their own.
        ActiveScene = new Scene("Untitled", -1);
    }

    /// <summary>An engine without a window, GPU or audio; it becomes <see cref="Current"/>.</summary>
    public static Engine StartHeadless(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var e = new Engine(options, new HeadlessBackend(options));
        current = e;
        return e;
    }

    /// <summary>Opens the native window (resizable, vsync) and becomes <see cref="Current"/>.</summary>
    public static Engine StartWindowed(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var backend = new RaylibBackend(options);
        var e = new Engine(options, backend);
        backend.Attach(e);
        current = e;
        return e;
    }

    // ---- Scenes ----

    /// <summary>Loads a scene by name at the end of this frame (or at the start of the next <see cref="Step"/> when called outside a frame).</summary>
    public void LoadScene(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named \"{name}\" in the build list.", nameof(name));
        pendingLoad = i;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Build index {buildIndex} is outside 0..{Scenes.Count - 1}.");
        pendingLoad = buildIndex;
    }

    private void DoLoad(int index)
    {
        pendingLoad = -1;
        var old = ActiveScene;
        Objects.UnloadScene(old);
        // The old scene's pictures leave the GPU with it; what survives is uploaded again when next drawn.
        backend.ReleaseAllGpu();
        var scene = new Scene(Scenes.NameOf(index), index);
        ActiveScene = scene;
        Build(scene, Scenes.BuilderOf(index));
    }

    /// <summary>Runs a builder with notifications held back, then sends Awake and OnEnable to what it made.</summary>
    internal void Build(Scene scene, Action<Scene> builder)
    {
        Objects.buildDepth++;
        var prev = Objects.buildingScene;
        Objects.buildingScene = scene;
        try { builder(scene); }
        finally
        {
            Objects.buildingScene = prev;
            Objects.buildDepth--;
        }
        if (Objects.buildDepth == 0) Objects.FlushPendingAwake();
    }

    // ---- The frame loop ----

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame) throw new InvalidOperationException("Step called from inside a frame.");
        current = this;
        inFrame = true;
        try
        {
            if (pendingLoad >= 0) DoLoad(pendingLoad);
            Clock.Advance(backend.BeginFrame());
            backend.PollInput(Input);
            Drops.Poll(backend);
            UI.ProcessPointer();
            Objects.RunPendingStarts();
            Objects.RunUpdates(late: false);
            Timers.RunDue();
            Routines.Resume(RoutinePhase.AfterUpdate);
            Tweens.Advance(Clock.DeltaTime);
            Objects.RunUpdates(late: true);
            UI.Layout();   // what the frame changed, laid out for drawing and for tests
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            backend.Render(this);
            LastRenderSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Routines.Resume(RoutinePhase.EndOfFrame);
            Objects.ProcessDestroys();
            if (pendingLoad >= 0) DoLoad(pendingLoad);
        }
        finally { inFrame = false; }
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Clock.Time + seconds - 1e-6;
        while (Clock.Time < end) Step();
    }

    /// <summary>
    /// Runs one frame and returns its picture in RGB, top row first: the window's back buffer, or
    /// headless the world as the screen cameras show it (the UI is not drawn headless).
    /// </summary>
    public Texture2D Screenshot()
    {
        backend.CaptureRequested = true;
        Step();
        // Every frame renders, and a requested capture is always taken.
        return backend.Captured ?? throw new InvalidOperationException("The frame's picture was not taken.");
    }

    /// <summary>Windowed: runs frames until the window is closed or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        while (!backend.ShouldClose && !quitRequested) Step();
    }

    private bool quitRequested;

    public void Quit() => quitRequested = true;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Objects.DestroyAll(); }
        finally
        {
            Audio.Dispose();
            backend.Dispose();
            if (current == this) current = null;
        }
    }
}
