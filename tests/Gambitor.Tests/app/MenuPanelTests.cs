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
    [Theory]
    [InlineData("Novice", 1)]
    [InlineData("Casual", 2)]
    [InlineData("Club", 3)]
    [InlineData("Expert", 4)]
    [InlineData("Master", 5)]
    public void EachLevelActsOnPressPassesItsDepthAndIsTheOnlyOneMarked(string level, int depth)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        var target = host.Find(level + " Level");
        var at = host.CentreOf(target);
        host.Engine.Script.MoveTo(at.X, at.Y);
        host.Engine.Script.Press();   // acts on the press, before any release
        host.Engine.Step();
        Assert.Equal(depth, host.Settings.difficulty);
        Assert.Equal(depth, host.Preferences.GetInt(AppConstants.Difficulty));
        host.Engine.Script.Release();
        host.Engine.Step();
        foreach (var b in host.Menu.settingsPanel.difficultyButtons)
            Assert.Equal(b.Name == level + " Level" ? Styles.Accent : Styles.Raised, b.normalColor);
        Assert.Contains($"looks {depth} move", host.Find("Strength Text").GetComponent<Label>().Text);
    }

    [Fact]
    public void AHeldPointerSlidingOntoALevelChoosesIt()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        var novice = host.CentreOf(host.Find("Novice Level"));
        var club = host.CentreOf(host.Find("Club Level"));
        host.Engine.Script.MoveTo(novice.X, novice.Y - 60);   // above the row, on the panel
        host.Engine.Step();
        host.Engine.Script.Press();
        host.Engine.Step();
        host.Engine.Script.MoveTo(club.X, club.Y);
        host.Engine.Step();
        Assert.Equal(3, host.Settings.difficulty);
        host.Engine.Script.Release();
        host.Engine.Step();
    }

    [Fact]
    public void TheStoredLevelIsMarkedWhenThePanelOpens()
    {
        using var host = new MenuTestHost(before: p => p.SetInt(AppConstants.Difficulty, 3));
        host.Load(GameScenes.Menu);
        host.Menu.OpenSettings(true);
        host.Engine.Step();
        Assert.Equal(Styles.Accent, host.Find("Club Level").GetComponent<OnPointerDownButton>().normalColor);
        Assert.Equal(Styles.Raised, host.Find("Novice Level").GetComponent<OnPointerDownButton>().normalColor);
    }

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
        Assert.Equal(initially ? "On" : "Off", toggle.GameObject.GetComponentsInChildren<Label>().Single(l => l.Name == "State").Text);

        host.Click(control);
        if (field != null) Assert.Equal(!initially, typeof(GameSettings).GetField(field).GetValue(host.Settings));
        Assert.Equal(initially ? 0 : 1, host.Preferences.GetInt(key));
        Assert.Equal(!initially ? "On" : "Off", toggle.GameObject.GetComponentsInChildren<Label>().Single(l => l.Name == "State").Text);
    }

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
        host.Click("Speak moves Switch");
        Assert.Equal(installed, toggle.IsOn);
        Assert.Equal(installed ? 1 : 0, host.Preferences.GetInt(AppConstants.SpeakMoves));
    }

    [Fact]
    public void TheSoundSwitchShowsTheStoreWhenThePanelOpens()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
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
        Assert.False(host.Preferences.HasKey(AppConstants.SelectedTheme));
        host.Menu.OpenThemesPanel(true);
        host.Engine.Step();
        var buttons = host.Menu.themesPanel.GetComponent<ThemesPanel>().buttons;
        Assert.Equal(host.Settings.piecesThemes.Count, buttons.Count);
        Assert.Equal(new[] { false, false, true, false }, buttons.Select(b => b.highlight.ActiveSelf).Take(4));
        Assert.Equal(2, host.Preferences.GetInt(AppConstants.SelectedTheme));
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
        host.Engine.Step(3);
        Assert.True(theme1.Transform.LocalScale.X > 1.05f);

        theme1.GetComponent<Button>().Click();
        Assert.Equal(Vector3.One, theme1.Transform.LocalScale);
        host.Engine.Step();
        float grown = theme1.Transform.LocalScale.X;
        Assert.InRange(grown, 1.0001f, 1.1f);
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
            AssertNear(board.darkSquares.normal, icons[i].GetPixel(icons[i].Width - 4, 3));
            var middle = icons[i].GetPixel(icons[i].Width / 2, icons[i].Height / 2);
            Assert.False(Near(board.lightSquares.normal, middle) || Near(board.darkSquares.normal, middle), $"theme {i}'s icon has no piece in the middle");
        }
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.03f;

    private static void AssertNear(Color expected, Color actual) => Assert.True(Near(expected, actual), $"expected {expected}, saw {actual}");
}
