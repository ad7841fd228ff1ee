/*
 * Checks which sound the player picks, when it stays silent and what it logs. Each test loads a
 * screen on its own AppTestHost, calls Play on the shared AudioManager.instance and then reads the
 * engine's record of played sounds and its log. The host builds the player while the screen loads,
 * so a sound list has to be handed over before that.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Sounds;

namespace Gambitor.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// Each call makes a new clip, so tests can tell two clips apart by reference.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new float[] { 0, 0.5f, 0 });

    /// <summary>
    /// The configuration is set before Load because the scene is built there. With no sounds given,
    /// the synthesised list stays in place.
    /// </summary>
    private static AppTestHost Started(params Sound[] sounds)
    {
        var host = new AppTestHost();
        if (sounds.Length > 0) host.ConfigureAudio = a => a.sounds = sounds.ToList();
        host.Load("First");
        return host;
    }

    [Fact]
    public void PlaysTheClipOfTheNameAtTheVolumeAndLogsIt()
    {
        using var host = Started();
        // Captured after the start, so the exact comparison below sees only what Play writes.
        var log = host.Engine.CaptureLog();
        AudioManager.instance.Play(SoundName.Click, 0.5f);

        var played = Assert.Single(host.Engine.Record.PlayedSounds);
        Assert.Equal(("Click", 0.5f), (played.Clip.Name, played.Volume));
        Assert.Equal(new[] { "Sound playedClick" }, log.Texts);
    }

    [Fact]
    public void WithSoundOffNothingIsPlayedNorLogged()
    {
        using var host = Started();
        // Switched off after the player has started: Play has to look at the setting at each call.
        GameSettings.Instance.volume = false;
        var log = host.Engine.CaptureLog();
        AudioManager.instance.Play(SoundName.Click, 0.5f);
        Assert.Empty(host.Engine.Record.PlayedSounds);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void FirstEntryOfANameWins()
    {
        var first = Clip("first");
        using var host = Started(new Sound { soundName = SoundName.Check, clip = first }, new Sound { soundName = SoundName.Check, clip = Clip("second") });
        AudioManager.instance.Play(SoundName.Check, 0.4f);
        AudioManager.instance.Play(SoundName.Check, 0.4f);
        Assert.All(host.Engine.Record.PlayedSounds, p => Assert.Same(first, p.Clip));
        // The count is needed because Assert.All also passes on an empty list.
        Assert.Equal(2, host.Engine.Record.PlayedSounds.Count);
    }

    [Theory]
    [InlineData(false)] // no entry of the name
    [InlineData(true)]  // an entry without a clip
    public void NameWithoutAClipLogsThatItCannotPlay(bool entryWithoutClip)
    {
        var sounds = new List<Sound> { new() { soundName = SoundName.Click, clip = Clip("click") } };
        if (entryWithoutClip) sounds.Add(new Sound { soundName = SoundName.Kill });
        using var host = Started(sounds.ToArray());
        var log = host.Engine.CaptureLog();
        AudioManager.instance.Play(SoundName.Kill, 1f);
        Assert.Empty(host.Engine.Record.PlayedSounds);
        // The first line is logged before the missing clip is noticed, so it appears although
        // nothing sounds.
        Assert.Equal(new[] { "Sound playedKill", "cannot play sound: Kill" }, log.Texts);
    }

    [Fact]
    public void LaterSoundPlayerDestroysItselfAndTheFirstSurvives()
    {
        using var host = Started();
        var first = AudioManager.instance;
        AudioManager second = null;
        host.ConfigureAudio = a => second = a;
        host.Load("Second");

        Assert.Same(first, AudioManager.instance);
        Assert.False(first.IsDestroyed);
        // The whole object goes, not just the component.
        Assert.True(second.GameObject.IsDestroyed);
        first.Play(SoundName.MovePiece, 0.4f);
        Assert.Single(host.Engine.Record.PlayedSounds);
    }

    [Fact]
    public void SynthesisedListHasEachNameOnceWithItsOwnClip()
    {
        var sounds = AudioManager.SynthesisedSounds();
        // Compares order as well: one entry for each enum value, in the enum's order.
        Assert.Equal(Enum.GetValues<SoundName>(), sounds.Select(s => s.soundName));
        Assert.All(sounds, s => Assert.Equal(SoundSynthesis.Samples(s.soundName), s.clip.Samples));
    }
}
