using Chess;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Sounds;

namespace Gambitor.Tests;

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

/// <summary>
/// A headless engine with two screens, "First" and "Second", each carrying a settings store and a
/// sound player, as every screen of the game may; and its own data folder and preference store.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    public TempDataFolder Data { get; } = new();
    public PreferenceStore Preferences { get; } = PreferenceStore.InMemory();
    public EngineRun Engine { get; }

    /// <summary>Run on each new settings store before its scene's objects are notified.</summary>
    public Action<GameSettings> ConfigureSettings { get; set; }
    public Action<AudioManager> ConfigureAudio { get; set; }

    public AppTestHost()
    {
        var scenes = new SceneList().Add("First", Build).Add("Second", Build);
        Engine = EngineRun.StartHeadless(new EngineOptions { Scenes = scenes, Preferences = Preferences, DataFolder = Data.Folder });
    }

    private void Build(Scene scene)
    {
        // Carried below another object, as a scene may place it; the store moves itself to the root.
        var holder = new GameObject("Holder");
        var settingsObject = new GameObject("Settings");
        settingsObject.Transform.SetParent(holder.Transform);
        var settings = settingsObject.AddComponent<GameSettings>();
        ConfigureSettings?.Invoke(settings);
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.sounds = AudioManager.SynthesisedSounds();
        ConfigureAudio?.Invoke(audio);
    }

    /// <summary>Loads a screen and runs its first frame, so its components have started.</summary>
    public void Load(string scene)
    {
        Engine.LoadScene(scene);
        Engine.Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Data.Dispose();
    }
}
