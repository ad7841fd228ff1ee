using Chess;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Sounds;

namespace Gambitor.Tests;

/// <summary>
/// A headless engine with two screens, "First" and "Second", each carrying a settings store and a
/// sound player, as every screen of the game may; and its own data folder and preference store.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    private readonly TestHost host;
    public TempDataFolder Data => host.Data;
    public PreferenceStore Preferences => host.Preferences;
    public EngineRun Engine => host.Engine;

    /// <summary>Run on each new settings store before its scene's objects are notified.</summary>
    public Action<GameSettings> ConfigureSettings { get; set; }
    public Action<AudioManager> ConfigureAudio { get; set; }

    public AppTestHost()
    {
        var scenes = new SceneList().Add("First", Build).Add("Second", Build);
        host = new TestHost(scenes);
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
    public void Load(string scene) => host.Load(scene);

    public void Dispose() => host.Dispose();
}
