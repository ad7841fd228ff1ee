using System.Collections.Generic;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Sounds;

/// <summary>
/// Plays the short sound effects by name, for the whole run. The first screen provides it; a later
/// copy destroys itself at creation. Requests are ignored while the settings store has sound off.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>Where effects are played; the engine's output when the scene leaves it unset.</summary>
    public AudioOutput? sfxAudio;

    /// <summary>The effects in scene order. Names may repeat: the first entry of a name wins.</summary>
    public List<Sound> sounds = new();

    /// <summary>The settings store whose sound switch this player obeys; null plays every request.</summary>
    public GameSettings? settings;

    /// <summary>
    /// The single live sound player of the engine this thread drives, or null. Only the scene
    /// builders and the run's services read it; the screens are handed the player.
    /// </summary>
    public static AudioManager? instance
    {
        get => RunSingleton<AudioManager>.Current;
        set => RunSingleton<AudioManager>.Set(value);
    }

    protected internal override void Awake()
    {
        RunSingleton<AudioManager>.Claim(this);
    }

    protected internal override void OnDestroy()
    {
        RunSingleton<AudioManager>.Release(this);
    }

    /// <summary>Plays the effect once at <paramref name="sfxVolume"/> (0 to 1) over whatever is already playing, if sound is on.</summary>
    public void Play(SoundName soundName, float sfxVolume)
    {
        // Without a settings store there is no switch to be off; the stored default is on.
        if (settings is { IsDestroyed: false, volume: false }) return;

        Log.Info("Sound played" + soundName);
        Sound? entry = null;
        foreach (var s in sounds)
        {
            if (s != null && s.soundName == soundName) { entry = s; break; }
        }
        if (entry?.clip == null)
        {
            Log.Info("cannot play sound: " + soundName);
            return;
        }
        (sfxAudio ?? Engine.Audio).PlayOneShot(entry.clip, sfxVolume);
    }

    /// <summary>Our synthesised effects, one entry each, for a scene to give its sound player.</summary>
    public static List<Sound> SynthesisedSounds()
    {
        var list = new List<Sound>();
        foreach (SoundName name in System.Enum.GetValues<SoundName>())
            list.Add(new Sound { soundName = name, clip = SoundSynthesis.Clip(name) });
        return list;
    }
}
