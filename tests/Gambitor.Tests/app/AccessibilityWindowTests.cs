using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;

namespace Gambitor.Tests;

/// <summary>The menu's settings at 150 % in a real window of each shape, reached by keys: the focus ring is drawn in the accent around the focused control.</summary>
[Collection(WindowCollection.Name)]
public class AccessibilityWindowTests
{
    private readonly ITestOutputHelper output;
    public AccessibilityWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_settings_at_150_percent_show_the_focus_ring_in_every_window_shape()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-accessibility");
        Directory.CreateDirectory(folder);
        output.WriteLine("screenshots in " + folder);
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080), (800, 1280) })
        {
            using var data = new TempDataFolder();
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(Accessibility.UIScaleKey, 150);
            prefs.SetInt(SplashSceneHandler.FirstTimeKey, 1);
            using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = GameScenes.Create(), Width = w, Height = h, Preferences = prefs, DataFolder = data.Folder, ScriptedInput = true,
            });
            e.LoadScene(GameScenes.Menu);
            e.Step(3);
            KeyboardScreensTests.TabTo(e, "Settings");
            KeyboardScreensTests.Tap(e, Key.Enter);
            e.Step(3);
            e.Step(2);
            Assert.Equal("Sound Switch", e.UI.FocusedElement?.Name);   // opened by keys: the ring is on its first control
            Assert.True(e.UI.FocusRingVisible);
            var shot = e.Screenshot();
            File.WriteAllBytes(Path.Combine(folder, $"settings-150-{w}x{h}.png"), shot.EncodeToPng());
            var (ring, _) = e.UI.FocusRing.Value;
            // Just above the control's top edge (a few pixels out, as thick as the window is large), the ring's accent.
            var above = Enumerable.Range(2, 8).Select(dy => shot.GetPixel((int)ring.Center.X, (int)ring.Y - dy)).ToList();
            Assert.True(above.Any(c => MathF.Abs(c.R - Styles.Accent.R) < 0.08f && MathF.Abs(c.G - Styles.Accent.G) < 0.08f && MathF.Abs(c.B - Styles.Accent.B) < 0.08f),
                $"{w}×{h}: above the focused control: {string.Join(", ", above)}");
        }
    }
}
