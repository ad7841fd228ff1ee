/*
 * Exercises the engine's dealings with the platform: links, clipboard, random numbers, sound, the
 * log file, fonts and input. Most tests start a headless engine, act through static classes such
 * as Clipboard, Audio and Input, then read what the run kept in its Record, its captured log or
 * its input state. The engine therefore has to be running before those calls, and the using
 * declaration ends it with the test. The log file and font tests start no engine.
 */
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App;

namespace Gambitor.Tests.Engine;

public class PlatformTests
{
    [Fact]
    public void Links_open_through_the_engine_and_bad_ones_are_refused()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cap = e.CaptureLog();
        string pgn = "1. e4 e5 2. Nf3 Nc6 *";
        string url = "https://example.org/paste?pgn=" + Url.Escape(pgn);
        // Spaces turn into %20 and the asterisk into %2A, while letters, digits and dots stay as
        // they are.
        Assert.Equal("https://example.org/paste?pgn=1.%20e4%20e5%202.%20Nf3%20Nc6%20%2A", url);
        Assert.Equal(pgn, Url.Unescape(Url.Escape(pgn)));
        Assert.True(Application.OpenURL(url));
        Assert.True(Application.OpenURL("market://details?id=" + Application.Identifier));
        // Each sample fails in its own way: an option-like word, a line break inside an https
        // link, nothing at all, a file link, a bare path and a script scheme. Every refusal must
        // log one warning, which is why the count below equals the length of this array.
        var refused = new[] { "--help", "https://x/\n; rm -rf ~", "", "file:///home/u/run.desktop", "/usr/bin/xterm", "javascript:alert(1)" };
        foreach (var bad in refused) Assert.False(Application.OpenURL(bad), bad);
        // Only accepted links are recorded, in the order of the calls, so this also shows that no
        // refused text got through.
        Assert.Equal(new[] { url, "market://details?id=com.gambitor.chess" }, e.Record.OpenedUrls);
        Assert.Equal(refused.Length, cap.Lines.Count(l => l.Level == Chess.LogLevel.Warning));
    }

    [Fact]
    public void The_clipboard_keeps_text_and_random_ints_stay_in_range()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { RandomSeed = 7 });
        Clipboard.Text = "[Event \"?\"]";
        Assert.Equal("[Event \"?\"]", e.Record.Clipboard);
        Assert.Equal("[Event \"?\"]", Clipboard.Text);
        var seen = new HashSet<int>();
        // The upper bound is exclusive: Next(-2, 3) can give five values, -2 to 2. A thousand
        // draws from a fixed seed reach all of them, and the set is sorted before comparing
        // because it keeps no order.
        for (int i = 0; i < 1000; i++) seen.Add(Rand.Next(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.Order());
        // Equal bounds leave an empty range; the call returns the bound instead of throwing.
        Assert.Equal(4, Rand.Next(4, 4));
        Screen.SleepTimeoutValue = SleepTimeout.NeverSleep;   // accepted, no effect on the desktop
    }

    /// <summary>
    /// A backend that claims a window but no audio device. Plays counts the calls that get as far
    /// as the backend, so zero means that AudioOutput held them back itself.
    /// </summary>
    private sealed class NoDeviceWindow : IBackend
    {
        public int Plays;
        public bool IsWindowed => true;
        public int Width => 100; public int Height => 100;
        public bool ShouldClose => false;
        public float BeginFrame() => 0.016f;
        public void PollInput(InputState state) { }
        public void Render(Gambitor.Engine.Engine engine) { }
        public void ReadRenderTexture(Gambitor.Engine.Engine engine, RenderTexture target, byte[] rgb) { }
        public bool AudioAvailable => false;
        public void PlaySound(SoundClip clip, float volume) => Plays++;
        public void ReleaseSound(SoundClip clip) { }
        public string Clipboard { get; set; }
        public bool OpenUrl(string url) => false;
        public void Dispose() { }
        public bool CaptureRequested { get; set; }
        public Texture2D Captured => null;
    }

    [Fact]
    public void Without_an_audio_device_sounds_are_skipped_after_one_warning()
    {
        var backend = new NoDeviceWindow();
        var audio = new AudioOutput(backend);
        var clip = new SoundClip("click", new float[100]);
        // The warning goes to the log of the run that plays.
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cap = e.CaptureLog();
        audio.PlayOneShot(clip, 0.5f);
        audio.PlayOneShot(clip, 0.5f);
        audio.PlayOneShot(clip, 1f);
        Assert.Equal(0, backend.Plays);
        // Three plays give one line. The whole list is compared, so a repeated warning or any
        // other message would fail too.
        Assert.Equal(new[] { "No audio device: sounds are skipped" }, cap.Texts);
    }

    [Fact]
    public void Headless_sounds_are_recorded_with_their_volume_clamped()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var clip = new SoundClip("move", new[] { 0f, 0.5f, -1f });
        Audio.PlayOneShot(clip, 0.3f);
        Audio.PlayOneShot(clip, 3f);
        Audio.PlayOneShot(null);
        // The volume 3 is cut to 1, and the null clip leaves no entry, so three calls give two
        // records.
        Assert.Equal(new[] { (clip, 0.3f), (clip, 1f) }, e.Record.PlayedSounds);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header is followed by 16-bit samples, 3 × 2 = 6 bytes. The third sample starts
        // at 44 + 2 × 2 = 48, and -1 maps to -32767, so the scale is 32767.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }

    [Fact]
    public void Log_lines_of_the_rules_library_reach_the_log_file_in_the_data_folder()
    {
        // The random part makes the text unique, so a match below can't come from lines written by
        // an earlier run.
        string marker = "engine log check " + Guid.NewGuid().ToString("N");
        using (Logging.Start(console: false))
            Chess.Log.Warning(marker);
        // The logger has been disposed by now, so its output is complete before the file is read.
        // Single also demands that exactly one file in the folder matches.
        string file = Directory.GetFiles(Application.PersistentDataPath, "gambitor*.log").Single();
        string text = File.ReadAllText(file);
        Assert.Contains("[WRN] " + marker, text);
    }

    [Fact]
    public void Fontconfig_gives_a_scalable_font_file()
    {
        if (!File.Exists("/usr/bin/fc-match")) return;   // no fontconfig: the window falls back to the built-in font
        string path = FontCache.FindFont();
        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        Assert.Matches(@"(?i)\.(ttf|otf)$", path);
    }

    [Fact]
    public void Scripted_input_shows_edges_in_the_frame_they_happen()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var s = e.Script;
        // Scripted actions show up in Input after the next Step. The down edge lasts for that
        // frame only, while the held state goes on until the release.
        s.MoveTo(10, 20).Press();
        e.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        e.Step();
        Assert.True(!Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        // Press and release of the secondary button fall in one frame: both edges must show
        // although the button is no longer held. The tap of E behaves the same way, while LeftAlt,
        // never released, stays held into the next frame.
        s.Release().Press(MouseButton.Secondary).Release(MouseButton.Secondary).KeyTap(Key.E).KeyPress(Key.LeftAlt);
        e.Step();
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButtonUp(1));
        Assert.True(Input.GetKeyDown(Key.E) && Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.E));
        e.Step();
        Assert.False(Input.GetMouseButtonUp(0) || Input.GetKeyDown(Key.E));
        Assert.True(Input.GetKey(Key.LeftAlt));
    }
}
