using Gambitor.Engine;
using Gambitor.App.Ads;
using Gambitor.App.Sounds;
using Gambitor.View;

namespace Gambitor.App;

/// <summary>The run-wide objects a scene builder hands to its controllers.</summary>
public sealed record RunObjects(GameSettings Settings, AudioManager Audio, AdsBridge Ads);

/// <summary>
/// The objects that live for the whole run: the settings store (with our themes), the sound player
/// and the advertising bridge. The first screen makes them; a screen loaded without them (straight
/// into the game or the menu, as tests and tools do) makes them too, and nothing is made twice.
/// With the scene builders, this is the one place that reads the run's globals; everything else
/// is handed what it needs.
/// </summary>
public static class AppServices
{
    /// <summary>
    /// Makes what is missing; returns the store (not yet <see cref="GameSettings.Instance"/> while a
    /// builder runs). The advertising bridge is started at once unless <paramref name="startAdvertising"/>
    /// is false: the splash starts it itself, once the player has answered the consent question.
    /// </summary>
    public static GameSettings Ensure(bool startAdvertising = true, bool withThemes = true, bool withSounds = true) =>
        EnsureRun(startAdvertising, withThemes, withSounds).Settings;

    /// <summary>As <see cref="Ensure"/>, returning all three objects, made or found, for a builder to hand on.</summary>
    public static RunObjects EnsureRun(bool startAdvertising = true, bool withThemes = true, bool withSounds = true)
    {
        var engine = Gambitor.Engine.Engine.Current;
        Accessibility.Apply(engine);
        var settings = GameSettings.Instance;
        if (settings == null || settings.IsDestroyed || settings.Engine != engine)
            settings = new GameObject("Game Settings").AddComponent<GameSettings>();
        if (withThemes) AddThemes(settings);
        var audio = AudioManager.instance;
        if (audio == null || audio.IsDestroyed || audio.Engine != engine)
        {
            audio = new GameObject("Audio Manager").AddComponent<AudioManager>();
            if (withSounds) audio.sounds = AudioManager.SynthesisedSounds();
        }
        // The sound player obeys the store's sound switch.
        audio.settings = settings;
        AdsBridge ads;
        if (startAdvertising) ads = AdsBridge.Ensure();
        else if (AdsBridge.current is { IsDestroyed: false } live && live.Engine == engine) ads = live;
        else
        {
            ads = new GameObject("AdsBridge").AddComponent<AdsBridge>();
            // Held back in a scene build, Awake comes later: the bridge is current from now on.
            AdsBridge.current = ads;
        }
        return new RunObjects(settings, audio, ads);
    }

    /// <summary>Our synthesised sound effects for <paramref name="audio"/>, unless it has some.</summary>
    public static void AddSounds(AudioManager? audio)
    {
        if (audio != null && !audio.IsDestroyed && (audio.sounds == null || audio.sounds.Count == 0)) audio.sounds = AudioManager.SynthesisedSounds();
    }

    /// <summary>Our themes in the store, unless it has some.</summary>
    public static void AddThemes(GameSettings settings)
    {
        if (settings.piecesThemes == null || settings.piecesThemes.Count == 0) settings.piecesThemes = ThemeLibrary.CreatePieceThemes();
        if (settings.boardThemes == null || settings.boardThemes.Count == 0) settings.boardThemes = ThemeLibrary.CreateBoardThemes();
    }
}
