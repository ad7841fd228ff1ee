using System.Diagnostics;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.App;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>
/// A press and its release inside one frame: the sampled device state shows nothing, the event
/// counts show both. Each row is a sequence of frames, each frame written as the sampled state
/// (D down edge, U up edge, H held, . nothing) and the events seen (p press, r release); the
/// expected edges per frame follow.
/// </summary>
public class FastPressTests
{
    [Theory]
    // A zero-length click: no sampled edge at all; the events carry both.
    [InlineData(". pr", "DU")]
    // The press arrived before the frame read the events, the release after: split over two frames.
    [InlineData(". p|. r", "|DU")]
    // An ordinary click, sampled: the events add nothing.
    [InlineData("DH p|H |U r", "D||U")]
    // The events ran a frame ahead of the sampled state: the press sampled in the next frame, the release too.
    [InlineData(". p|DH r|U ", "|D|U")]
    // A release with no press over our window (a press elsewhere, released over us): no click.
    [InlineData(". r", "")]
    // A press over us still held: no edge until the sampled state shows it.
    [InlineData(". p|DH |H |U r", "|D||U")]
    public void A_press_and_release_the_sample_missed_become_both_edges(string frames, string expected)
    {
        var fast = new FastPresses(1);
        var got = new List<string>();
        foreach (string frame in frames.Split('|'))
        {
            var parts = frame.Split(' ');
            string sampled = parts[0], events = parts.Length > 1 ? parts[1] : "";
            bool[] down = { sampled.Contains('D') }, up = { sampled.Contains('U') }, held = { sampled.Contains('H') };
            fast.ApplyButton(0, down, up, held, events.Count(c => c == 'p'), events.Count(c => c == 'r'));
            got.Add((down[0] ? "D" : "") + (up[0] ? "U" : ""));
        }
        Assert.Equal(expected, string.Join("|", got).TrimEnd('|'));
    }

    [Theory]
    // queued by the library, sampled down?, held? -> down, up
    [InlineData(true, false, false, true, true)]    // pressed and released inside the frame
    [InlineData(true, false, true, true, false)]    // released and pressed again inside the frame: a new press, still held
    [InlineData(true, true, true, true, false)]     // an ordinary press
    [InlineData(false, false, true, false, false)]  // held, no new press (key repeat is not queued)
    public void A_key_queued_but_not_sampled_is_a_key_press(bool queued, bool sampledDown, bool held, bool down, bool up)
    {
        bool[] keyDown = { sampledDown }, keyUp = { false }, keyHeld = { held };
        FastPresses.ApplyKey(0, keyDown, keyUp, keyHeld, queued);
        Assert.Equal((down, up), (keyDown[0], keyUp[0]));
    }
}

/// <summary>Zero-length presses from outside the process, through the X server, into a real window.</summary>
[Collection(WindowCollection.Name)]
public class FastPressWindowTests
{
    [WindowFact]
    public void A_zero_length_click_on_Accept_answers_the_privacy_question()
    {
        var prefs = PreferenceStore.InMemory();
        const string title = "Gambitor fast click";
        using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
        {
            Scenes = GameScenes.Create(), Width = 1280, Height = 800, Title = title, Preferences = prefs,
        });
        e.LoadScene(GameScenes.SplashIndex);
        e.Step(10);
        Assert.False(prefs.HasKey(SplashSceneHandler.FirstTimeKey));
        var accept = GameObject.FindObjectsOfType<Button>().First(b => b.GameObject.ActiveInHierarchy && Styles.LabelOf(b)?.Text == "Accept");
        var at = accept.GetComponent<RectTransform>().ScreenRect.Center;

        // Down and up in one burst, with no pause between them: both reach the window in one poll.
        RunWhileStepping(e, $"search --name \"^{title}$\" mousemove --window %1 {(int)at.X} {(int)at.Y} mousedown 1 mouseup 1");
        e.Step(10);
        Assert.Equal(1, prefs.GetInt(SplashSceneHandler.FirstTimeKey));
        Assert.Equal("0", prefs.GetString(SplashSceneHandler.ConsentKey));
    }

    private sealed class KeyRecorder : Component
    {
        public int Downs, Ups;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.E)) Downs++;
            if (Input.GetKeyUp(Key.E)) Ups++;
        }
    }

    [WindowFact]
    public void A_zero_length_key_press_is_a_key_press()
    {
        const string title = "Gambitor fast key";
        using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
        {
            Scenes = new SceneList().Add("Keys", _ => new GameObject("Keys").AddComponent<KeyRecorder>()),
            Width = 320, Height = 240, Title = title, Preferences = PreferenceStore.InMemory(),
        });
        e.LoadScene(0);
        e.Step(5);
        RunWhileStepping(e, $"search --name \"^{title}$\" windowfocus --sync %1 keydown --delay 0 e keyup --delay 0 e");
        e.Step(5);
        var keys = GameObject.FindObjectOfType<KeyRecorder>();
        Assert.Equal((1, 1), (keys.Downs, keys.Ups));
    }

    /// <summary>Runs xdotool while the window keeps drawing frames (the window answers the X server only between frames).</summary>
    internal static void RunWhileStepping(Gambitor.Engine.Engine e, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true })
            ?? throw new InvalidOperationException("xdotool did not start");
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!p.HasExited && DateTime.UtcNow < end) e.Step();
        Assert.True(p.HasExited, "xdotool did not finish");
        Assert.True(p.ExitCode == 0, "xdotool: " + p.StandardError.ReadToEnd());
    }
}
