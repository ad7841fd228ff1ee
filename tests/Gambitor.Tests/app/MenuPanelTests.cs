/*
 * Works the settings, themes and play panels through their controls and checks three places that
 * must agree: the text on screen, the live settings and the stored preferences. Most tests set a
 * preference or a setting first, load the menu, open a panel and step once before reading or
 * clicking. Strength is stored as 100 plus the level number, and smaller old values are turned
 * into a level when read. The theme tests also follow the click animation over time and sample the
 * icons' pixels.
 */
using System.Numerics;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.App.Widgets;

namespace Gambitor.Tests;

/// <summary>The settings and themes panels, driven through their controls.</summary>
public class MenuPanelTests
{
    /// <summary>
    /// Reads what the player sees, so a label left stale after a change is caught even when the
    /// settings are right.
    /// </summary>
    static string Shown(string name) => GameObject.Find(name).GetComponent<Label>().Text;

    /// <summary>
    /// Stored values are 100 plus the level: 105 is level 5, and three presses of Stronger give 8.
    /// 199 reads as level 10, so one press of Weaker gives 9.
    /// </summary>
    [Theory]
    // stored difficulty, button pressed (how many times) → the level in play
    [InlineData(101, "Stronger Button", 1, 2)]
    [InlineData(105, "Weaker Button", 1, 4)]
    [InlineData(105, "Stronger Button", 3, 8)]
    [InlineData(101, "Weaker Button", 1, 1)]      // the weakest: its weaker button does nothing
    [InlineData(110, "Stronger Button", 2, 10)]   // the strongest: nor does its stronger one
    [InlineData(199, "Weaker Button", 1, 9)]      // past the last level reads as the last
    public void The_strength_steps_through_the_levels_and_is_stored_as_a_level(int stored, string button, int presses, int level)
    {
        // The preference is written by the callback, before the menu loads, so the game meets it
        // as a value left from an earlier run.
        using var host = new MenuTestHost(before: p => p.SetInt(AppConstants.Difficulty, stored));
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        for (int i = 0; i < presses; i++)
            host.Click(button);
        Assert.Equal(level, host.Settings.Level.Number);
        Assert.Equal(GameSettings.LevelBase + level, host.Settings.difficulty);
        Assert.Equal(GameSettings.LevelBase + level, host.Preferences.GetInt(AppConstants.Difficulty));
        Assert.Equal(Levels.Get(level).Label, Shown("Level Name"));
        Assert.StartsWith($"Level {level} of {Levels.All.Count}", Shown("Level Note"), StringComparison.Ordinal);
        // A button at its end of the scale is disabled: Weaker at level 1, Stronger at the last
        // level.
        Assert.Equal(level > 1, host.Find("Weaker Button").GetComponent<Button>().Interactable);
        Assert.Equal(level < Levels.All.Count, host.Find("Stronger Button").GetComponent<Button>().Interactable);
    }

    [Theory]
    // An old preference held a search depth of 1 to 5: it opens as the level nearest what it played like.
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-7)]
    public void An_old_depth_opens_as_its_nearest_level_and_is_stored_as_that_level(int depth)
    {
        using var host = new MenuTestHost(before: p => p.SetInt(AppConstants.Difficulty, depth));
        host.Load(GameScenes.Menu);
        Level level = GameSettings.LevelFromDifficulty(depth);
        // Values outside 1 to 5 are pulled to the nearer end, so 0 and -7 must open as depth 1
        // does.
        Assert.Equal(GameSettings.LevelFromDifficulty(System.Math.Clamp(depth, 1, 5)), level);
        // Checked before the settings panel is opened: the old value has already been rewritten in
        // the new form by then.
        Assert.Equal(GameSettings.LevelBase + level.Number, host.Preferences.GetInt(AppConstants.Difficulty));
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        Assert.Equal(level.Label, Shown("Level Name"));
    }

    [Fact]
    public void Old_depths_map_to_levels_that_rise_with_them()
    {
        var levels = Enumerable.Range(1, 5).Select(d => GameSettings.LevelFromDifficulty(d).Number).ToList();
        // Equality with the sorted list allows two depths to share a level. The next check still
        // requires depth 5 to be stronger than depth 1.
        Assert.Equal(levels.OrderBy(n => n), levels);
        Assert.True(levels[4] > levels[0]);
        // A level turned into its stored number and back must be the same level, or a saved
        // strength would drift.
        Assert.All(Levels.All, l => Assert.Equal(l, GameSettings.LevelFromDifficulty(GameSettings.DifficultyOf(l))));
    }

    [Fact]
    public void The_play_dialog_shows_the_strength_and_changes_it_with_the_side()
    {
        // 104 is level 4; two presses of Stronger make it 6, stored as 106.
        using var host = new MenuTestHost(before: p => p.SetInt(AppConstants.Difficulty, 104));
        host.Load(GameScenes.Menu);
        host.ClickText("Play the computer");
        Assert.Equal(host.Menu.colourPanel, host.Menu.TopPanel);
        Assert.Equal(Levels.Get(4).Label, Shown("Level Name"));
        host.Click("Stronger Button");
        host.Click("Stronger Button");
        Assert.Equal(Levels.Get(6).Label, Shown("Level Name"));
        Assert.Equal(106, host.Preferences.GetInt(AppConstants.Difficulty));
        // The settings panel shows the same level.
        host.Menu.OpenColourChoice(false);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        Assert.Equal(Levels.Get(6).Label, Shown("Level Name"));
        host.Menu.OpenSettings(false);
        // Opened again because the side is chosen here, and that choice starts the game with the
        // level set before.
        host.Menu.OpenColourChoice(true);
        host.Engine.Step();
        host.ClickText("Black");
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal(6, host.Settings.Level.Number);
        Assert.False(host.Settings.humanPlaysWhite);
        // Hidden labels are left out, so the level's name must really be on show in the game
        // screen.
        var shown = GameObject.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.Contains(Levels.Get(6).Label, shown);
    }

    /// <summary>
    /// The columns are the control's name, its preference key, the field of the settings that
    /// mirrors it, and its state with nothing stored. A null field means there is no such mirror to
    /// check.
    /// </summary>
    [Theory]
    [InlineData("Sound Switch", AppConstants.Volume, "volume", true)]
    [InlineData("Show legal moves Switch", AppConstants.HighlightMoves, "highlightMoves", true)]
    [InlineData("Highlight pieces Switch", AppConstants.HighlightPiece, "highlightPiece", false)]
    [InlineData("Show coordinates Switch", Gambitor.View.BoardUI.ShowCoordinatesKey, null, true)]   // read by the board view only
    public void EachSwitchFlipsItsChoiceAndStoresItAtOnce(string control, string key, string field, bool initially)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        var toggle = host.Find(control).GetComponent<Toggle>();
        Assert.Equal(initially, toggle.IsOn);
        // The switch holds more than one label, so the one named State is picked out by name.
        Assert.Equal(initially ? "On" : "Off", toggle.GameObject.GetComponentsInChildren<Label>().Single(l => l.Name == "State").Text);

        host.Click(control);
        // The field is looked up by its name as text, so renaming it in the settings breaks this
        // test when it runs, not when it compiles.
        if (field != null) Assert.Equal(!initially, typeof(GameSettings).GetField(field).GetValue(host.Settings));
        // Stored as 1 for on and 0 for off, so a switch that began on must now hold 0.
        Assert.Equal(initially ? 0 : 1, host.Preferences.GetInt(key));
        Assert.Equal(!initially ? "On" : "Off", toggle.GameObject.GetComponentsInChildren<Label>().Single(l => l.Name == "State").Text);
    }

    /// <summary>
    /// Runs once with a recording speaker registered before the menu loads and once without one.
    /// Without it the switch is disabled and its text names the program needed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpeakMovesIsOffByDefaultAndStaysOffWithoutASpeechProgram(bool installed)
    {
        using var host = new MenuTestHost();
        // Without a stand-in, the headless run's speaker finds no program.
        if (installed) host.Engine.Services.Set<ISpeaker>(new RecordingSpeaker());
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        var toggle = host.Find("Speak moves Switch").GetComponent<Toggle>();
        var text = toggle.GameObject.GetComponentsInChildren<Label>().Single(l => l.Name == "Text");
        Assert.False(toggle.IsOn);
        Assert.Equal(installed, toggle.Interactable);
        Assert.Equal(installed ? "Speak moves" : "Speak moves: needs espeak-ng", text.Text);
        // The same click is sent in both cases. On the disabled switch it must change neither the
        // state nor the stored 0.
        host.Click("Speak moves Switch");
        Assert.Equal(installed, toggle.IsOn);
        Assert.Equal(installed ? 1 : 0, host.Preferences.GetInt(AppConstants.SpeakMoves));
    }

    [Fact]
    public void TheSoundSwitchShowsTheStoreWhenThePanelOpens()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        // Changed behind the menu's back after loading, so the panel has to read the setting on
        // opening and not rely on what it read earlier.
        host.Settings.volume = false;   // as the game screen's own sound toggle may leave it
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        Assert.False(host.Menu.settingsPanel.volume.IsOn);
    }

    [Fact]
    public void OpeningThemesWithThemeTwoSelectedHighlightsTheThirdAndStoresTwoWithoutAClick()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Settings.selectedTheme = 2;
        // Nothing is stored yet, so the 2 found at the end must have been written by opening the
        // panel.
        Assert.False(host.Preferences.HasKey(AppConstants.SelectedTheme));
        host.Menu.OpenThemesPanel(true);
        host.Engine.Step();
        var buttons = host.Menu.themesPanel.GetComponent<ThemesPanel>().buttons;
        Assert.Equal(host.Settings.piecesThemes.Count, buttons.Count);
        // Themes count from 0, so theme 2 lights the third button and the others compared stay
        // dark.
        Assert.Equal(new[] { false, false, true, false }, buttons.Select(b => b.highlight.ActiveSelf).Take(4));
        Assert.Equal(2, host.Preferences.GetInt(AppConstants.SelectedTheme));
        // A button's id is its place in the list, which is what selects the theme.
        Assert.Equal(Enumerable.Range(0, buttons.Count), buttons.Select(b => b.id));
    }

    [Fact]
    public void ChoosingAThemeSelectsAndStoresItAndTwoQuickClicksRestartTheAnimationFromUnitScale()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Menu.OpenThemesPanel(true);
        host.Engine.Step();
        var panel = host.Menu.themesPanel.GetComponent<ThemesPanel>();
        var theme1 = panel.buttons[1];

        host.Click(theme1.GameObject);
        Assert.Equal(1, host.Settings.selectedTheme);
        Assert.Equal(1, host.Preferences.GetInt(AppConstants.SelectedTheme));
        Assert.True(theme1.highlight.ActiveSelf);
        Assert.False(panel.buttons[0].highlight.ActiveSelf);
        // Three steps in, the tile must be visibly larger, so the second click below lands in the
        // middle of the animation.
        host.Engine.Step(3);
        Assert.True(theme1.Transform.LocalScale.X > 1.05f);

        // Clicked directly with no step between, so the next line sees the scale at the moment of
        // the restart. It must be exactly 1, not the grown size.
        theme1.GetComponent<Button>().Click();
        Assert.Equal(Vector3.One, theme1.Transform.LocalScale);
        host.Engine.Step();
        float grown = theme1.Transform.LocalScale.X;
        // After one step the tile has grown again, but by a tenth at most, which shows a fresh
        // start and not a continuation.
        Assert.InRange(grown, 1.0001f, 1.1f);
        // Allows twice the animation time with 0.1 s to spare. The scale must then be exactly 1,
        // so repeated clicks leave no lasting growth.
        host.Engine.RunFor(2 * theme1.animationTime + 0.1f);
        Assert.Equal(Vector3.One, theme1.Transform.LocalScale);
    }

    [Fact]
    public void EachThemeIconShowsItsOwnSquaresAndAPiece()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var icons = host.Menu.themesPanel.GetComponent<ThemesPanel>().themesIcons;
        Assert.Equal(host.Settings.piecesThemes.Count, icons.Count);
        for (int i = 0; i < icons.Count; i++)
        {
            var board = host.Settings.boardThemes[i];
            // The corners are squares (top-left light, top-right dark); the middle holds the piece.
            AssertNear(board.lightSquares.normal, icons[i].GetPixel(3, 3));
            // Width minus 4 mirrors column 3 from the right: in an icon 100 pixels wide it is
            // column 96, three short of the last.
            AssertNear(board.darkSquares.normal, icons[i].GetPixel(icons[i].Width - 4, 3));
            var middle = icons[i].GetPixel(icons[i].Width / 2, icons[i].Height / 2);
            // The middle pixel must differ from both square colours, so it has to belong to a
            // piece.
            Assert.False(Near(board.lightSquares.normal, middle) || Near(board.darkSquares.normal, middle), $"theme {i}'s icon has no piece in the middle");
        }
    }

    /// <summary>
    /// Sums the differences of red, green and blue and leaves alpha out; a sum of 0.03 or more
    /// counts as another colour.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.03f;

    /// <summary>
    /// Puts both colours in the message, so a failed sample shows what was found in the icon.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) => Assert.True(Near(expected, actual), $"expected {expected}, saw {actual}");
}
