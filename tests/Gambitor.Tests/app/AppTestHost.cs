using Chess;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Sounds;

namespace Gambitor.Tests;

/// <summary>A data folder of its own for one test, set for the test's flow only.</summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly IDisposable scope;
    public string Path { get; }

    public TempDataFolder()
    {
        Path = Directory.CreateTempSubdirectory("gambitor-app-").FullName;
        scope = PersistentDataPath.UseFolder(Path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        scope.Dispose();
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
        Engine = EngineRun.StartHeadless(new EngineOptions { Scenes = scenes, Preferences = Preferences });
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
        audio.settings = settings;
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
