/*
 * Runs the real menu scene in a headless engine and checks what a player would see, hear and leave
 * stored. The tests build a MenuTestHost, load the menu, then act through scripted clicks and keys
 * or by calling the menu's own Open methods. Scripted input takes effect only when a frame runs,
 * so a key tap or pointer move is followed by Engine.Step, while the host's Click runs its own
 * frames. Results are read back from the settings, the preference store, the panels and the
 * engine's record of sounds, links and clipboard.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;

namespace Gambitor.Tests;

public class MenuTests
{
    /// <summary>
    /// Nothing is put in the preference store beforehand, so loading the menu must both fill the
    /// settings and write the defaults back. The switches are bools in the settings but ints in the
    /// store, so true is expected there as 1.
    /// </summary>
    [Fact]
    public void FirstRunRestoresAndStoresTheDefaultsWithAClick()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var s = host.Settings;
        // The old default, depth 1, stored as its nearest level from now on.
        int level = GameSettings.DifficultyOf(GameSettings.LevelFromDifficulty(1));
        Assert.Equal((level, true, true), (s.difficulty, s.volume, s.highlightMoves));
        Assert.Equal((level, 1, 1), (host.Preferences.GetInt(AppConstants.Difficulty), host.Preferences.GetInt(AppConstants.Volume), host.Preferences.GetInt(AppConstants.HighlightMoves)));
        Assert.Contains(host.Engine.Record.PlayedSounds, p => p.Clip.Name == "Click" && p.Volume == 0.5f);
    }

    /// <summary>
    /// The preferences are written before the host starts, as if by an earlier run. The stored
    /// depth 4 is expected back as its nearest level's value, worked out through the same two
    /// conversions, so the test holds whatever depth that level maps to.
    /// </summary>
    [Fact]
    public void StoredChoicesAreRestoredAndTheMenuOpensSilentlyWithSoundOff()
    {
        using var host = new MenuTestHost(before: p =>
        {
            p.SetInt(AppConstants.Difficulty, 4);
            p.SetInt(AppConstants.Volume, 0);
            p.SetInt(AppConstants.HighlightMoves, 0);
        });
        host.Load(GameScenes.Menu);
        Assert.Equal((GameSettings.DifficultyOf(GameSettings.LevelFromDifficulty(4)), false, false), (host.Settings.difficulty, host.Settings.volume, host.Settings.highlightMoves));
        // With volume stored as 0, even the click that a first run plays on loading must be
        // absent.
        Assert.Empty(host.Engine.Record.PlayedSounds);
        var settings = host.Menu.settingsPanel;
        Assert.False(settings.volume.IsOn);
        Assert.False(settings.highlightMoves.IsOn);
    }

    /// <summary>
    /// The red channel stands for brightness here. Halfway, at 1.5 s, a wide band of 0.3 to 0.7
    /// leaves room for frame steps and the shape of the fade; another 1.6 s brings the total to 3.1
    /// s, past the end, so the colour can be compared with white exactly.
    /// </summary>
    [Fact]
    public void TheLogoFadesInFromBlackOverThreeSeconds()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var logo = host.Menu.logo;
        Assert.True(logo.Color.R < 0.05f);
        host.Engine.RunFor(1.5f);
        Assert.InRange(logo.Color.R, 0.3f, 0.7f);
        host.Engine.RunFor(1.6f);
        Assert.Equal(Color.White, logo.Color);
    }

    /// <summary>
    /// A resumed game leaves three things in the settings: the selected entry, the custom-position
    /// flag and its FEN. Starting a new game from either button has to clear the first two, or the
    /// new game would open on the old position and save over the old entry.
    /// </summary>
    [Theory]
    [InlineData("Two players", GameMode.HumanVsHuman)]
    [InlineData("Play the computer", GameMode.HumanVsAi)]
    public void ANewGameAfterAResumedOneStartsFromTheStartAndItsSaveAddsAnEntry(string button, GameMode mode)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var s = host.Settings;
        // Four entries make index 3 the last one. Were the selection still 3 after the new game
        // starts, the later save would replace that entry and the count would stay 4 instead of
        // reaching 5.
        for (int i = 0; i < 4; i++) s.SaveGame(new SaveData { fen = FenUtility.startFen, mode = GameMode.HumanVsAi });
        // As resuming entry 3 leaves the store.
        s.selectedSavedGame = 3;
        s.isLoadCustomGame = true;
        s.customFen = "8/8/8/8/8/8/8/K6k w - - 0 1";

        host.ClickText(button);
        // Against the computer the person first chooses a side; two people start from their dialog.
        host.ClickText(mode == GameMode.HumanVsAi ? "White" : "Start");
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal((mode, false, -1), (s.gameMode, s.isLoadCustomGame, s.selectedSavedGame));

        s.SaveGame(new SaveData { fen = "4k3/8/8/8/8/8/8/4K3 w - - 0 1", mode = mode });
        Assert.Equal(5, s.savedGames.Count);
        // The entry that had been resumed must keep its own position, which shows that the fifth
        // save was added and not written over it.
        Assert.Equal(FenUtility.startFen, s.savedGames[3].fen);
    }

    /// <summary>
    /// Each row gives the button's text, the name of the panel it opens and whether a click on the
    /// backdrop closes that panel. The panel is opened three times, once for each way of closing
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Settings", "Settings Panel", false)]
    [InlineData("Themes", "Themes Panel", false)]
    [InlineData("Rules", "Rules Panel", true)]
    [InlineData("Resume vs computer", "Load AI Games Panel", true)]
    [InlineData("Resume other games", "Load Human Games Panel", true)]
    [InlineData("Watch a match", "Recorded Matches Panel", true)]
    public void EachPanelOpensWithAClickAndClosesByItsControlByEscAndByItsBackdropWhenItOnlyInforms(string button, string panel, bool backdropCloses)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var sounds = host.Engine.Record.PlayedSounds;

        int before = sounds.Count;
        host.ClickText(button);
        var root = host.Find(panel);
        Assert.Same(root, host.Menu.TopPanel);
        Assert.True(sounds.Count > before);

        // The button is looked up under this panel, because the name Close Button is shared by the
        // panels in the rows above.
        host.Click(FindIn(root, "Close Button"));
        Assert.False(root.ActiveSelf);

        host.ClickText(button);
        host.Engine.Script.KeyTap(Key.Escape);
        host.Engine.Step();
        Assert.False(root.ActiveSelf);
        Assert.Null(host.Menu.TopPanel);

        host.ClickText(button);
        host.Engine.Script.MoveTo(8, 8);   // the backdrop, outside the box
        host.Engine.Step();
        host.Engine.Script.Click();
        host.Engine.Step();
        // Settings and Themes carry false, so after the backdrop click they must still be open;
        // the other four must have closed.
        Assert.Equal(!backdropCloses, root.ActiveSelf);
    }

    /// <summary>
    /// Both panels are opened from code so that they are up together, with Rules opened last and so
    /// on top. A single Escape must take away Rules and leave Settings for the next one.
    /// </summary>
    [Fact]
    public void EscClosesOnlyThePanelOnTop()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Menu.OpenRules(true);
        host.Engine.Step();
        host.Engine.Script.KeyTap(Key.Escape);
        host.Engine.Step();
        Assert.False(host.Menu.rulesPanel.ActiveSelf);
        Assert.True(host.Menu.settingsPanel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The answer to whether a store app exists is replaced by the row's value. The menu has
    /// already loaded by then, so OfferRating is called again to apply it, and a frame runs before
    /// any button is looked up or measured.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RateOpensTheStoreLinkOrIsLeftOutWithoutAStoreApp(bool handled)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var rulesAt = host.ButtonWithText("Rules").GetComponent<RectTransform>().AnchoredPosition;
        host.Menu.hasLinkHandler = scheme => handled;
        host.Menu.OfferRating();
        host.Engine.Step();
        if (handled)
        {
            host.ClickText("Rate the game");
            Assert.Equal(new[] { "market://details?id=" + Application.Identifier }, host.Engine.Record.OpenedUrls);
            Assert.Null(host.Menu.notice.Shown);
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => host.ButtonWithText("Rate the game"));
            // The actions after it close up: Share stands where the rating stood, beside Rules.
            var shareAt = host.ButtonWithText("Share").GetComponent<RectTransform>().AnchoredPosition;
            // The same Y and a larger X than Rules mean that Share sits in the same row, to its
            // right, with no gap line left by the missing button.
            Assert.Equal(rulesAt.Y, shareAt.Y);
            Assert.True(shareAt.X > rulesAt.X);
        }
    }

    /// <summary>
    /// The address comes from a preference set before the start, so the expected text doesn't
    /// depend on a built-in one. The clipboard must hold the subject followed directly by the
    /// address, and the notice must be gone after 2.1 s.
    /// </summary>
    [Fact]
    public void SharePutsALineAboutTheGameAndTheProjectsAddressOnTheClipboardAndSaysSoBriefly()
    {
        using var host = new MenuTestHost(before: p => p.SetString(Share.AddressKey, "https://chess.test/gambitor"));
        host.Load(GameScenes.Menu);
        host.ClickText("Share");
        Assert.Equal(host.Menu.share.subject + host.Menu.share.address, host.Engine.Record.Clipboard);
        Assert.Contains("Gambitor", host.Menu.share.subject);
        Assert.Equal("https://chess.test/gambitor", host.Menu.share.address);
        Assert.DoesNotContain("store", host.Engine.Record.Clipboard);
        Assert.Equal("Copied to the clipboard", host.Menu.notice.Shown);
        host.Engine.RunFor(2.1f);
        Assert.Null(host.Menu.notice.Shown);
    }

    [Fact]
    public void QuitEndsTheRun()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        // The flag is private, so it is read by reflection. If the field is renamed, GetField
        // returns null and the test stops with a null reference instead of a failed assertion.
        var quit = typeof(Gambitor.Engine.Engine).GetField("quitRequested", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        host.ClickText("Quit");
        Assert.True((bool)quit.GetValue(host.Engine));
    }

    /// <summary>
    /// Covers landscape, portrait, a small window and a very wide one, since each strains the
    /// layout in a different direction.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 800 }, { 1920, 1080 }, { 800, 1280 }, { 1024, 600 }, { 640, 480 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void EveryControlOfTheMenuAndItsPanelsStaysWholeAndOnScreen(int width, int height)
    {
        using var host = new MenuTestHost();
        // The size is set before the scene loads, so the menu is built for this window and not
        // resized into it.
        host.Engine.ResizeHeadless(width, height);
        host.Load(GameScenes.Menu);
        host.Engine.Step();
        AssertAllOnScreen(host, "menu");
        var menu = host.Menu;
        // The name only labels a failure; the delegate opens and closes the panel. Each panel is
        // closed again before the next opens, so a control that fails belongs to the menu or to
        // the panel named.
        foreach (var (name, open) in new (string, Action<bool>)[] { ("settings", menu.OpenSettings), ("themes", menu.OpenThemesPanel), ("rules", menu.OpenRules),
            ("saved games", menu.OpenLoadAIGames), ("matches", menu.OpenRecordedMatches) })
        {
            open(true);
            host.Engine.Step(2);
            AssertAllOnScreen(host, name);
            open(false);
            host.Engine.Step();
        }
    }

    /// <summary>
    /// Checks the active controls outside scrolled lists against the window, with half a pixel of
    /// slack for rounding: in a 640 wide window a right edge at 640.4 passes and one at 641 fails.
    /// </summary>
    private static void AssertAllOnScreen(MenuTestHost host, string where)
    {
        var screen = new Rect(0, 0, host.Engine.ScreenWidth, host.Engine.ScreenHeight);
        foreach (var control in GameObject.FindObjectsOfType<Selectable>())
        {
            // Entries of a scrolled list may lie outside its view; the list itself is checked.
            if (!control.GameObject.ActiveInHierarchy || control.GetComponentInParent<ScrollList>() != null) continue;
            var r = control.GetComponent<RectTransform>().ScreenRect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= screen.Width + 0.5f && r.YMax <= screen.Height + 0.5f,
                $"{where}: {control.Name} at {r} leaves the {screen.Width}×{screen.Height} window");
            // A layout could keep a control inside the window by shrinking it to nothing, so a
            // minimum of 8 pixels each way is required too.
            Assert.True(r.Width >= 8 && r.Height >= 8, $"{where}: {control.Name} is squashed to {r}");
        }
    }

    /// <summary>
    /// Searches the buttons below root only, and throws with the panel's name when none matches, so
    /// a missing button is reported here and not as a null target in Click.
    /// </summary>
    private static GameObject FindIn(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.Name == name) return b.GameObject;
        throw new InvalidOperationException($"{root.Name} has no {name}");
    }
}
