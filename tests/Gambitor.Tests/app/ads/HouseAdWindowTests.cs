/*
 * Runs the bridge and the local network in a windowed engine and judges the overlay by the pixels
 * of a screenshot. A red panel fills the scene below, so the backdrop colour at the edges shows
 * that the overlay covers it, and red at the centre after the close shows that the overlay is
 * gone. Positions to sample come from the overlay's own screen rectangles.
 */
using System.Numerics;
using Gambitor.Engine;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;
using Gambitor.App.Ads;

namespace Gambitor.Tests.Ads;

/// <summary>The house advertisement in a real window: it covers the screen under it and shows its countdown and close control.</summary>
[Collection(WindowCollection.Name)]
public class HouseAdWindowTests
{
    private readonly ITestOutputHelper output;

    public HouseAdWindowTests(ITestOutputHelper output) => this.output = output;

    private static readonly Color Under = new(0.9f, 0.1f, 0.1f);

    [WindowFact]
    public void The_house_advertisement_covers_the_window_with_its_countdown_and_close_control()
    {
        // Declared before the engine and therefore disposed after it, so the folder outlives the
        // engine that uses it.
        using var data = new TempDataFolder();
        var scenes = new SceneList().Add("Screen", _ =>
        {
            // A loud screen under it, to see that none of it shows through.
            var canvas = UI.CreateCanvas();
            UI.CreatePanel(canvas.Transform, Under);
        });
        using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = scenes, Preferences = PreferenceStore.InMemory(), DataFolder = data.Folder });
        e.LoadScene("Screen");
        e.Step();
        var network = new LocalAdNetwork { LoadDelay = TimeSpan.Zero };
        var bridge = AdsBridge.Ensure(network);
        // Loading alternates between pool threads and steps run in a frame, so each pass waits for
        // the threads and then runs one frame. Until the start has completed there may be no
        // advertisement at all, which counts as not loaded.
        for (int i = 0; i < 20 && !(bridge.rewardedAd?.IsLoaded() ?? false); i++)
        {
            Assert.True(network.WaitIdle(TimeSpan.FromSeconds(20)));
            e.Step();
        }
        bridge.ShowRewardedAd();
        e.Step(3);
        var overlay = network.Overlay;
        Assert.NotNull(overlay);

        var shot = e.Screenshot();
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-ads-screens");
        Directory.CreateDirectory(folder);
        // Saved before the colours are checked, so a failing run leaves its picture behind too.
        File.WriteAllBytes(Path.Combine(folder, "house-ad.png"), shot.EncodeToPng());
        output.WriteLine("screenshot in " + folder);

        Color At(float x, float y) => shot.GetPixel((int)x, (int)y);
        int w = shot.Width, h = shot.Height;
        // Nothing of the screen under it: every edge is the backdrop.
        foreach (var (x, y) in new[] { (2f, 2f), (w - 3f, 2f), (2f, h - 3f), (w - 3f, h - 3f), (w / 2f, 4f), (4f, h / 2f) })
            DemoWindowTests.AssertColor(HouseAdOverlay.Background, At(x, y), $"backdrop at {x},{y}");

        var card = overlay.Card.ScreenRect;
        DemoWindowTests.AssertColor(HouseAdOverlay.Surface, At(card.X + 8, card.Y + card.Height / 2), "card");
        var bar = overlay.ProgressFill.Rect.ScreenRect;
        // Also guards the next sample: four pixels from the left edge lies on the fill only while
        // the bar is wider than that.
        Assert.True(bar.Width > 8, "the countdown is still running");
        DemoWindowTests.AssertColor(HouseAdOverlay.Accent, At(bar.X + 4, bar.Center.Y), "countdown bar");

        // The countdown and the close control are drawn: light text on their dark grounds.
        Assert.Matches("^Reward in [1-5] s$", overlay.Countdown.Text);
        // The text's shape is not compared. More than 30 light pixels in the label's box is taken
        // as proof that something was drawn there.
        Assert.True(LightPixels(shot, overlay.Countdown.Rect.ScreenRect) > 30, "countdown text");
        var close = overlay.CloseButton.GetComponent<RectTransform>().ScreenRect;
        DemoWindowTests.AssertColor(HouseAdOverlay.Raised, At(close.X + 4, close.Y + 4), "close control");
        Assert.True(LightPixels(shot, close) > 30, "close control's label");
        Assert.True(LightPixels(shot, overlay.Heading.Rect.ScreenRect) > 60, "heading");

        // Its close control ends it: the screen under it shows again.
        overlay.CloseButton.Click();
        e.Step(2);
        Assert.False(AdsBridge.IsShowingAd);
        DemoWindowTests.AssertColor(Under, e.Screenshot().GetPixel(w / 2, h / 2), "screen after closing");
    }

    /// <summary>
    /// Counts pixels whose red, green and blue all exceed 0.7. The red panel (0.9, 0.1, 0.1) does
    /// not count, since two channels fail. The rectangle must lie within the screenshot.
    /// </summary>
    private static int LightPixels(Texture2D shot, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.7f && c.G > 0.7f && c.B > 0.7f) n++;
            }
        return n;
    }
}
