using Chess;
using Gambitor.App;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;

namespace Gambitor.Tests;

/// <summary>
/// What every headless test of the game starts from: a data folder and a preference store of its own
/// and an engine run on them. The screen fixtures (menu, game screen, advertising, viewers, sandbox)
/// each build their scenes on one of these and add their own helpers.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TempDataFolder Data { get; } = new();
    public PreferenceStore Preferences { get; }
    public EngineRun Engine { get; }
    /// <summary>The run's log from its start: what its screens, engine and computer players wrote.</summary>
    public LogCapture Log { get; }

    /// <param name="files">Fills the data folder before the engine starts (files a run finds at start).</param>
    /// <param name="preferences">Sets preferences before the engine starts.</param>
    /// <param name="store">The preference store (null: a fresh one in memory).</param>
    public TestHost(SceneList scenes, int width = 1280, int height = 800, int? seed = null,
        Action<TempDataFolder> files = null, Action<PreferenceStore> preferences = null, PreferenceStore store = null)
    {
        Preferences = store ?? PreferenceStore.InMemory();
        files?.Invoke(Data);
        preferences?.Invoke(Preferences);
        Engine = EngineRun.StartHeadless(new EngineOptions
        {
            Scenes = scenes, Width = width, Height = height, RandomSeed = seed, Preferences = Preferences, DataFolder = Data.Folder,
        });
        Log = Engine.CaptureLog();
    }

    /// <summary>Loads a screen and runs <paramref name="frames"/> frames, so its components have started.</summary>
    public void Load(string scene, int frames = 1)
    {
        Engine.LoadScene(scene);
        Engine.Step(frames);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Data.Dispose();
    }
}

/// <summary>
/// A data folder of its own for one test: give <see cref="Folder"/> to the engine the test starts, or
/// <see cref="StartEngine"/> a bare one in it for code that finds the folder through the running engine.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    private EngineRun engine;
    public string Path { get; }
    public DataFolder Folder { get; }

    public TempDataFolder()
    {
        Path = Directory.CreateTempSubdirectory("gambitor-app-").FullName;
        Folder = new DataFolder(Path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A headless engine with no screens whose data folder is this one; disposed with the folder.</summary>
    public EngineRun StartEngine() => engine = EngineRun.StartHeadless(new EngineOptions { DataFolder = Folder });

    /// <summary>Until disposed, every write into the folder fails as on a full disk or a read-only folder.</summary>
    public IDisposable FailWrites(WriteFault fault)
    {
        AtomicFileWriter previous = Folder.Writer;
        Folder.Writer = new AtomicFileWriter(fault);
        return new Restore(() => Folder.Writer = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void Dispose()
    {
        engine?.Dispose();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

