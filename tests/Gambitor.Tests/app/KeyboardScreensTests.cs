/*
 * Drives the screens with scripted key presses and checks where the focus lands, which panel is on
 * top and what the settings or the game then hold. The tests build a host or fixture, load a scene
 * where needed and go through Tap, which queues a key and steps the engine so that the press is
 * handled before the next assertion. FocusedText and TabTo build on it to name the focused control
 * and to walk to one, and Under tells whether that control lies inside a panel. Arrow keys and
 * Enter may spend their first press on showing the focus ring, so several tests send one press
 * more than the moves they need.
 */
using Chess;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.Tests.Ads;
using Gambitor.Tests.GamePlay;

namespace Gambitor.Tests;

/// <summary>Every screen used by the keyboard alone: the splash's question, the menu and its panels, the game screen's panels, the advertisement.</summary>
public class KeyboardScreensTests
{
    /// <summary>
    /// One step handles the tap. With shift, the modifier goes down before the key so the same step
    /// sees both, and its release takes a step of its own so that it cannot colour the next tap.
    /// </summary>
    internal static void Tap(EngineRun e, Key k, bool shift = false)
    {
        if (shift) e.Script.KeyPress(Key.LeftShift);
        e.Script.KeyTap(k);
        e.Step();
        if (shift) { e.Script.KeyRelease(Key.LeftShift); e.Step(); }
    }

    /// <summary>
    /// Gives a button's label, or the object's name when there is no button or no label, and null
    /// when nothing has the focus. Tests can therefore compare one string whatever kind of control
    /// is focused.
    /// </summary>
    internal static string FocusedText(EngineRun e)
    {
        var go = e.UI.FocusedElement;
        if (go == null) return null;
        var b = go.GetComponent<Button>();
        return b != null ? Styles.LabelOf(b)?.Text ?? go.Name : go.Name;
    }

    /// <summary>Tabs until the control reading <paramref name="text"/> has the focus (the ring shown), failing after a round.</summary>
    internal static void TabTo(EngineRun e, string text)
    {
        // The check comes before the Tab, so a control already focused with its ring shown costs
        // no key. One focused without the ring is not accepted, and at least one Tab is sent.
        // Forty tries bound the loop, so a control out of reach ends in the exception and not in a
        // hang.
        for (int i = 0; i < 40; i++)
        {
            if (FocusedText(e) == text && e.UI.FocusRingVisible) return;
            Tap(e, Key.Tab);
        }
        throw new InvalidOperationException($"Tab never reached \"{text}\"; the focus is on \"{FocusedText(e)}\"");
    }

    /// <summary>
    /// Climbs from the object itself through its parents, so the root counts as under itself. A
    /// null object gives false, which lets callers pass the focused element unchecked.
    /// </summary>
    private static bool Under(GameObject go, GameObject root)
    {
        for (var t = go?.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }

    [Fact]
    public void The_privacy_question_is_answered_by_keys()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Splash);
        host.Engine.Step();
        var handler = GameObject.FindObjectOfType<SplashSceneHandler>();
        Assert.Equal("Decline", FocusedText(host.Engine));   // the left one first: Enter by chance accepts nothing
        Tap(host.Engine, Key.Right);   // shows the ring
        Tap(host.Engine, Key.Right);
        // Two presses moved the focus by one control: the first Right left it on Decline and
        // showed the ring.
        Assert.Equal("Accept", FocusedText(host.Engine));
        Tap(host.Engine, Key.Enter);
        Assert.Equal(Consent.Accepted, host.Preferences.GetString(SplashSceneHandler.ConsentKey));
        Assert.False(handler.PrivacyPolicyPanel.ActiveSelf);
    }

    /// <summary>The menu's buttons and the panel each opens: its first control has the focus, Esc closes it and the focus goes back.</summary>
    public static TheoryData<string, string> MenuPanels => new()
    {
        { "Settings", "Settings Panel" },
        { "Themes", "Themes Panel" },
        { "Rules", "Rules Panel" },
        { "Resume vs computer", "Load AI Games Panel" },
        { "Resume other games", "Load Human Games Panel" },
        { "Watch a match", "Recorded Matches Panel" },
        { "Play the computer", "Colour Panel" },
    };

    /// <summary>
    /// The names are the button's visible text and the panel's object name. The steps run from the
    /// menu's own focus, into the panel by Enter, and back out by Esc.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuPanels))]
    public void Each_menu_panel_opens_by_Enter_starts_on_its_first_control_and_Esc_goes_back(string button, string panel)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var e = host.Engine;
        Assert.Equal("Two players", FocusedText(e));
        TabTo(e, button);
        Tap(e, Key.Enter);
        e.Step(3);   // a list's entries fit their text in the frames after it opens
        var root = host.Find(panel);
        Assert.Same(root, host.Menu.TopPanel);
        var first = e.UI.FocusedElement;
        Assert.True(Under(first, root), $"the focus is on {first?.Name}, outside {panel}");
        Assert.NotEqual("×", FocusedText(e));   // the cross is last: Esc does its job
        // The engine's list of keyboard targets begins with the focused control, and the next
        // check requires the whole list to lie inside the panel, so Tab cannot wander to the menu
        // behind it.
        Assert.Equal(first, e.UI.KeyboardTargets[0].Control);
        Assert.All(e.UI.KeyboardTargets, t => Assert.True(Under(t.Control, root), t.Control.Name + " is reachable behind the panel"));
        Tap(e, Key.Escape);
        e.Step();
        Assert.False(root.ActiveSelf);
        // The focus must return to the very button that opened the panel, not to the menu's first
        // one.
        Assert.Equal(button, FocusedText(e));
    }

    [Fact]
    public void In_the_settings_Space_flips_a_switch_and_Enter_chooses_a_level()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var e = host.Engine;
        TabTo(e, "Settings");
        Tap(e, Key.Space);
        e.Step();
        Assert.Equal("Sound Switch", e.UI.FocusedElement.Name);
        // Read first and compared with its opposite, so the test holds whether sound starts on or
        // off.
        bool before = host.Settings.volume;
        Tap(e, Key.Space);
        Assert.Equal(!before, host.Settings.volume);
        // The later check for one level more needs a starting level below the strongest.
        int level = host.Settings.Level.Number;
        // Looks the button up by object name, not by label. Twelve Tabs at most; if it is not
        // reached, the assertion after the loop fails.
        for (int i = 0; i < 12 && e.UI.FocusedElement.Name != "Stronger Button"; i++) Tap(e, Key.Tab);
        Assert.Equal("Stronger Button", e.UI.FocusedElement.Name);
        Tap(e, Key.Enter);
        Assert.Equal(level + 1, host.Settings.Level.Number);
        // Down is used here in place of Tab, so the arrows are shown to reach the panel's last
        // steps too.
        for (int i = 0; i < 12 && FocusedText(e) != "Done"; i++) Tap(e, Key.Down);
        Assert.Equal("Done", FocusedText(e));
        Tap(e, Key.Enter);
        e.Step();
        Assert.Null(host.Menu.TopPanel);
    }

    [Fact]
    public void A_pasted_game_is_played_by_keys_from_the_import_panel()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var e = host.Engine;
        e.Record.Clipboard = "1. e4 e5 2. Nf3 *";
        // Control stays down through the step that handles V and is released in the next, so the
        // engine sees the two keys as one chord.
        e.Script.KeyPress(Key.LeftControl).KeyTap(Key.V);
        e.Step();
        e.Script.KeyRelease(Key.LeftControl);
        e.Step();
        Assert.Same(host.Find("Import Panel"), host.Menu.TopPanel);
        Tap(e, Key.Left);   // the ring
        while (FocusedText(e) != "As white") Tap(e, Key.Right);
        // Taking a side by colour starts a game against the computer, as the mode checked below
        // shows.
        Tap(e, Key.Enter);
        e.Step(2);
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal(GameMode.HumanVsAi, host.Settings.gameMode);
    }

    [Fact]
    public void The_game_screen_hands_the_keys_to_its_controls_on_Tab_and_its_panels_answer_keys()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        var e = f.Engine;
        Assert.Null(e.UI.FocusedElement);   // the board's keys are the screen's until Tab
        TabTo(e, "Menu");
        Tap(e, Key.Enter);
        e.Step();
        Assert.True(f.Screen.adjournPanel.ActiveSelf);
        Assert.Equal("Cancel", FocusedText(e));
        // The first Right shows the ring on Cancel, the second moves on to Save game.
        Tap(e, Key.Right);
        Tap(e, Key.Right);
        Assert.Equal("Save game", FocusedText(e));
        Tap(e, Key.Enter);
        e.Step();
        Assert.True(f.Screen.savePanel.ActiveSelf);
        Assert.Equal("Cancel", FocusedText(e));
        // Esc closes the save panel alone. The adjourn panel under it stays open and takes the
        // focus back.
        Tap(e, Key.Escape);
        e.Step();
        Assert.False(f.Screen.savePanel.ActiveSelf);
        Assert.Equal("Save game", FocusedText(e));   // back where it was in the panel under it
        Tap(e, Key.Left);
        Tap(e, Key.Left);
        Tap(e, Key.Enter);
        e.Step();
        Assert.False(f.Screen.adjournPanel.ActiveSelf);
        Assert.Equal("Menu", FocusedText(e));

        // A finished game's panel: its first control that can act has the focus.
        f.Play("f2f3", "e7e5", "g2g4", "d8h4");
        e.RunFor(1.2f);   // the result panel comes a second after the mate
        // The four moves end in mate by Black's queen on h4, so it is the second player's panel
        // that must show.
        var result = f.Screen.p2Wins;
        Assert.True(result.ActiveSelf);
        Assert.True(Under(e.UI.FocusedElement, result));
        while (FocusedText(e) != "Play again") Tap(e, Key.Right);
        Tap(e, Key.Enter);
        e.Step(3);
        // An empty move list shows that Play again began a new game and did not merely hide the
        // panel.
        Assert.Empty(f.Game.gameMoves);
    }

    [Fact]
    public void The_house_advertisement_closes_by_Enter_on_Close_or_by_Esc()
    {
        using var host = new AdsTestHost();
        // Thirty seconds of show time is far longer than the few steps before a key is pressed, so
        // the advertisement is still up when the key arrives.
        host.Network.ShowSeconds = 30f;
        // Both keys run on the same host, so the second round also needs the advertisement to open
        // again after being closed.
        foreach (var key in new[] { Key.Enter, Key.Escape })
        {
            host.Bridge.ShowRewardedAd();
            host.Engine.Step(2);
            Assert.True(AdsBridge.IsShowingAd);
            Assert.Equal(host.Network.Overlay.CloseButton.GameObject, host.Engine.UI.FocusedElement);
            // Enter needs two taps, one for the ring and one to press Close. Esc needs a single
            // tap, as it does not act through the focused control.
            if (key == Key.Enter) Tap(host.Engine, Key.Enter);   // the ring first
            Tap(host.Engine, key);
            host.Settle();
            Assert.False(AdsBridge.IsShowingAd);
        }
    }
}
