using System.Diagnostics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

public class WindowPlacementTests
{
    [Theory]
    // monitor, then the window: a first window takes four fifths each way, centred.
    [InlineData(1920, 1080, 1536, 864)]
    [InlineData(1280, 800, 1024, 640)]
    [InlineData(800, 1280, 640, 1024)]
    [InlineData(300, 200, 300, 200)]   // a screen under the minimum: the whole screen, never more
    public void A_first_window_is_fitted_to_the_monitor(int mw, int mh, int w, int h)
    {
        var p = WindowPlacement.Choose(PreferenceStore.InMemory(), 0, 0, mw, mh);
        Assert.Equal((w, h, (mw - w) / 2, (mh - h) / 2, false), (p.Width, p.Height, p.X, p.Y, p.Maximized));
    }

    [Theory]
    // kept x, y, width, height on a 1920×1080 monitor -> the place chosen
    [InlineData(100, 50, 1000, 700, 100, 50, 1000, 700)]        // as it was left
    [InlineData(1500, 50, 1000, 700, 460, 190, 1000, 700)]      // partly off the screen: centred, same size
    [InlineData(0, 0, 2560, 1440, 192, 108, 1536, 864)]         // larger than this screen (a bigger monitor before): fitted again
    [InlineData(0, 0, 100, 100, 192, 108, 1536, 864)]           // under the minimum size: fitted again
    public void A_kept_place_is_used_while_it_lies_on_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var prefs = PreferenceStore.InMemory();
        new WindowPlacement(x, y, w, h, true).Save(prefs);
        var p = WindowPlacement.Choose(prefs, 0, 0, 1920, 1080);
        Assert.Equal((ex, ey, ew, eh, true), (p.X, p.Y, p.Width, p.Height, p.Maximized));
    }
}

/// <summary>The game's window on screens of several shapes, each its own virtual X server.</summary>
[Collection(WindowCollection.Name)]
public class WindowPlacementWindowTests
{
    [WindowFact]
    public void The_first_window_fits_the_screen_it_opens_on()
    {
        foreach (var (sw, sh) in new[] { (1920, 1080), (800, 1280) })
        {
            var (w, h) = FirstWindowOn(sw, sh);
            Assert.True(w <= sw && h <= sh, $"{w}×{h} on {sw}×{sh}");
            if (sw == 1920) Assert.True(w > 1280, $"{w}×{h} on {sw}×{sh}: wider than 1280");
        }
    }

    /// <summary>The size of the picture of the game screen's first window on a fresh data folder, on a screen of that size.</summary>
    private static (int Width, int Height) FirstWindowOn(int sw, int sh)
    {
        using var data = new TempDataFolder();
        string shot = Path.Combine(data.Path, "first.png");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-s", $"-screen 0 {sw}x{sh}x24", Path.Combine(AppContext.BaseDirectory, "gambitor"), "play", "--mode", "human-vs-human", "--screenshot", shot, "--frames", "10" })
            start.ArgumentList.Add(arg);
        start.Environment["GAMBITOR_DATA_DIR"] = data.Path;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60000), "play did not end");
        Assert.True(process.ExitCode == 0, "play: " + error.Result);
        var picture = Texture2D.FromPngFile(shot);
        return (picture.Width, picture.Height);
    }

    [WindowFact]
    public void The_window_opens_where_it_was_left()
    {
        var prefs = PreferenceStore.InMemory();
        var options = new EngineOptions { Scenes = new SceneList().Add("Empty", _ => { }), FitToScreen = true, Preferences = prefs, Title = "Gambitor placement" };
        using (var first = Gambitor.Engine.Engine.StartWindowed(options))
        {
            first.Step(3);
            Assert.Equal((1024, 640), (first.ScreenWidth, first.ScreenHeight));   // four fifths of the 1280×800 test screen
        }
        Assert.Equal(1024, prefs.GetInt(WindowPlacement.WidthKey));
        Assert.Equal(0, prefs.GetInt(WindowPlacement.MaximizedKey));

        // As if the player had moved and resized it before closing.
        new WindowPlacement(40, 30, 900, 600, false).Save(prefs);
        using var second = Gambitor.Engine.Engine.StartWindowed(options);
        second.Step(3);
        Assert.Equal((900, 600), (second.ScreenWidth, second.ScreenHeight));
        second.Dispose();
        Assert.Equal((40, 30, 900, 600), (prefs.GetInt(WindowPlacement.XKey), prefs.GetInt(WindowPlacement.YKey), prefs.GetInt(WindowPlacement.WidthKey), prefs.GetInt(WindowPlacement.HeightKey)));
    }
}
