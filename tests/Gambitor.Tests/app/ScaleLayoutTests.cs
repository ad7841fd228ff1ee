/*
 * Lays out the splash, the menu, the game screen and the house advertisement headlessly at several
 * window sizes and UI scales, and checks where the controls land. The layout tests set a scale and
 * a size, open one panel at a time and hand the engine to AssertFits, which measures what the
 * keyboard can reach at that moment. The last test measures two buttons at each offered scale
 * instead, so that a layout which fits only because nothing grew does not pass. Hosts and fixtures
 * are disposed per case, because the scale and preferences are engine state.
 */
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.Tests.Ads;
using Gambitor.Tests.GamePlay;
using Xunit.Abstractions;

namespace Gambitor.Tests;

/// <summary>
/// Every screen at a large UI scale: the controls the person can reach stay inside the window and
/// clear of each other; the scale grows the controls where the window has room.
/// </summary>
public class ScaleLayoutTests
{
    private readonly ITestOutputHelper output;
    public ScaleLayoutTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The reachable controls (what is seen of them inside a list) are inside the window and do not overlap.</summary>
    internal static void AssertFits(EngineRun e, string what)
    {
        // Two frames let a panel opened just before the call be laid out before its rectangles are
        // read.
        e.Step(2);
        var window = new Rect(0, 0, e.ScreenWidth, e.ScreenHeight);
        var shown = new List<(string Name, Rect Rect)>();
        foreach (var (control, rect, clip) in e.UI.KeyboardTargets)
        {
            // A control clipped only by the window keeps its full rectangle, so an overhang past
            // the window's edge is still there to be caught below. Cutting it to the window would
            // make the check pass for anything. Only a list's rows are cut to their visible part.
            var seen = clip == window ? rect : rect.Intersect(clip);
            if (seen.Width < 1 || seen.Height < 1) continue;   // a list's row scrolled out of sight
            Assert.True(seen.X >= -0.5f && seen.Y >= -0.5f && seen.XMax <= window.XMax + 0.5f && seen.YMax <= window.YMax + 0.5f,
                $"{what}: {control.Name} {seen} is outside the {window.Width}×{window.Height} window");
            shown.Add((control.Name, seen));
        }
        // Without this an empty target list would pass both checks, for instance when a panel
        // failed to open.
        Assert.True(shown.Count > 0, what + ": nothing to reach");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var o = shown[i].Rect.Intersect(shown[j].Rect);
                // The shared area is compared, not the distance, so neighbours that touch or
                // overlap by rounding pass: a strip 0.02 px wide and 40 px high is 0.8 square
                // pixels.
                Assert.True(o.Width * o.Height < 1, $"{what}: {shown[i].Name} {shown[i].Rect} overlaps {shown[j].Name} {shown[j].Rect}");
            }
    }

    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1280, 800, 150 }, { 1280, 800, 200 }, { 1920, 1080, 150 }, { 800, 1280, 150 }, { 1280, 800, 125 },
    };

    /// <summary>
    /// Runs on the preferences before the engine uses them. A first-time value of 0 makes the
    /// splash ask its privacy question, which is the first layout to be measured.
    /// </summary>
    private static void Before(PreferenceStore p, int percent)
    {
        p.SetInt(Accessibility.UIScaleKey, percent);
        p.SetInt(SplashSceneHandler.FirstTimeKey, 0);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_splash_and_the_menu_with_each_panel_fit(int width, int height, int percent)
    {
        using var host = new MenuTestHost(before: p => Before(p, percent));
        var e = host.Engine;
        e.ResizeHeadless(width, height);
        host.Load(GameScenes.Splash);
        // Proves that the stored percentage reached the UI, 150 becoming 1.5. Otherwise the checks
        // that follow would measure an unscaled layout.
        Assert.Equal(percent / 100f, e.UI.Scale);
        AssertFits(e, "the privacy question");
        host.Load(GameScenes.Menu);
        AssertFits(e, "the menu");
        var menu = host.Menu;
        foreach (var (open, name) in new (Action<bool> Open, string Name)[]
        {
            (menu.OpenSettings, "settings"), (menu.OpenThemesPanel, "themes"), (menu.OpenRules, "rules"),
            (menu.OpenLoadAIGames, "games against the computer"), (menu.OpenLoadHumanGames, "other saved games"),
            (menu.OpenRecordedMatches, "recorded matches"), (menu.OpenColourChoice, "the side choice"),
        })
        {
            // Each panel is closed again before the next opens, so its controls are not measured
            // together with another panel's.
            open(true);
            AssertFits(e, name);
            open(false);
        }
        // The paste reads the clipboard, so a short unfinished game has to be there first for the
        // choice to appear.
        e.Record.Clipboard = "1. e4 e5 *";
        menu.PasteGame();
        AssertFits(e, "the pasted game's choice");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_game_screen_and_its_panels_fit(int width, int height, int percent)
    {
        foreach (var mode in new[] { GameMode.HumanVsHuman, GameMode.HumanVsAi, GameMode.AiVsAi })
        {
            using var f = new ChessScreenFixture(mode, width: width, height: height, more: s =>
            {
                // The scale is set while the fixture is being built, both as the stored preference
                // and on the running UI, so that the two agree.
                EngineRun.Current.Preferences.SetInt(Accessibility.UIScaleKey, percent);
                EngineRun.Current.UI.Scale = percent / 100f;
            });
            var e = f.Engine;
            AssertFits(e, mode + " screen");
            // A watched match is left through its own exit panel, so the panels of a played game
            // below are skipped for this mode.
            if (mode == GameMode.AiVsAi)
            {
                f.Watch.OpenExit(true);
                AssertFits(e, "the leave-the-match panel");
                continue;
            }
            foreach (var (panel, name) in new[] { (f.Screen.adjournPanel, "leave"), (f.Screen.savePanel, "save"), (f.Screen.restartPanel, "restart"), (f.Screen.rulesPanel, "rules"), (f.Screen.p1Wins, "result") })
            {
                f.Screen.ShowPanel(panel, true);
                AssertFits(e, mode + " " + name + " panel");
                f.Screen.ShowPanel(panel, false);
            }
            // Opened last and left open: the fixture is disposed at the end of this pass, so no
            // later check sees it.
            f.Screen.OpenPiecePromotionPanel(true);
            AssertFits(e, mode + " promotion panel");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_house_advertisement_fits(int width, int height, int percent)
    {
        using var host = new AdsTestHost();
        // No preference is involved here; the scale goes straight to the UI before the
        // advertisement is built.
        host.Engine.UI.Scale = percent / 100f;
        host.Engine.ResizeHeadless(width, height);
        host.Network.ShowSeconds = 30f;
        host.Bridge.ShowRewardedAd();
        AssertFits(host.Engine, "the advertisement");
    }

    [Fact]
    public void A_larger_scale_grows_the_controls_where_the_window_has_room()
    {
        float Settings(int width, int height, int percent)
        {
            using var host = new MenuTestHost(before: p => Before(p, percent));
            host.Engine.ResizeHeadless(width, height);
            host.Load(GameScenes.Menu);
            host.Menu.OpenSettings(true);
            host.Engine.Step(2);
            return host.ButtonWithText("Done").GetComponent<RectTransform>().ScreenRect.Height;
        }
        float Game(int width, int height, int percent)
        {
            using var f = new ChessScreenFixture(GameMode.HumanVsHuman, width: width, height: height, more: s => EngineRun.Current.UI.Scale = percent / 100f);
            f.Engine.Step(2);
            return f.Screen.undoButton.GetComponent<RectTransform>().ScreenRect.Height;
        }
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080), (800, 1280) })
        {
            // Heights come in the order of the offered scales, 100, 125, 150 and 200 %, so index 0
            // is the unscaled height and index 2 the one at 150 %.
            var settings = Accessibility.Scales.Select(p => Settings(w, h, p)).ToArray();
            var game = Accessibility.Scales.Select(p => Game(w, h, p)).ToArray();
            output.WriteLine($"{w}×{h}, at 100/125/150/200 %: the settings' Done button {string.Join("/", settings.Select(v => v.ToString("F0")))} px, the game's Undo {string.Join("/", game.Select(v => v.ToString("F0")))} px");
            // No scale may shrink either button below the smaller of the two unscaled ones. With
            // 40 px and 36 px at 100 %, every height must be at least 35.5 px.
            Assert.All(settings.Concat(game), v => Assert.True(v >= Math.Min(settings[0], game[0]) - 0.5f));
            // Growth of a tenth is enough, since a tight window may hold the full half back: 40 px
            // at 100 % must become more than 44 px.
            Assert.True(game[2] > game[0] * 1.1f, $"150 % grows the game screen's controls at {w}×{h}");
        }
    }
}
