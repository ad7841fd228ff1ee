/*
 * Follows a choice made in the menu into the chess scene and checks the board that is really
 * drawn. Saved games are written to the data folder before the menu loads, Resume then picks one
 * from the list as a player would, and ExitToMenu leads back for a second game. GameSettings
 * carries theme, position and mode between the two scenes, so most checks are about what must
 * survive that trip and what must be dropped. Scene changes are given extra frames before objects
 * of the new scene are looked up.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.Game;
using Gambitor.View;

namespace Gambitor.Tests;

/// <summary>From the menu to the real game screen and back: what the menu's choices do there.</summary>
public class MenuToGameTests
{
    /// <summary>
    /// Looked up on each read, so after a trip through the menu it gives the board of the current
    /// game screen, not of the one left behind.
    /// </summary>
    private static BoardUI View => GameObject.FindObjectOfType<GameManager>().boardUI;

    /// <summary>
    /// Writes the list straight to its file. An entry's id is its place in the arguments, counted
    /// from 0, which is what Resume expects.
    /// </summary>
    private static void SaveGames(MenuTestHost host, params SaveData[] games) =>
        SavedGamesFile.Save(GameSettings.SavedGamesPath, games.ToList());

    /// <summary>
    /// The mode is a two-player one so that the entry appears in the list Resume opens; only theme
    /// and position vary between tests.
    /// </summary>
    private static SaveData Game(int theme, string fen = null) => new()
    {
        date = "05/03/2025", time = "09:07", mode = GameMode.HumanVsHuman, difficulty = 2, theme = theme,
        fen = fen ?? FenUtility.startFen,
    };

    private static void Resume(MenuTestHost host, int id)
    {
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        // Down the list until the entry shows, as a person scrolls to an entry below the view.
        var list = host.Menu.loadHumanGamePanel.parentScrollContent.GetComponentInParent<ScrollList>();
        var at = host.CentreOf(list.GameObject);
        // Single makes a missing or doubled id fail here, before any scrolling.
        var entry = GameObject.FindObjectsOfType<GameDataButton>().Single(e => e.id == id);
        var view = list.GetComponent<RectTransform>().ScreenRect;
        // Scrolls one notch at a time until the entry's lower edge is inside the view. The limit
        // of 20 keeps a list that doesn't move from looping forever; the scene check at the end
        // then shows the failure.
        for (int i = 0; i < 20 && entry.GetComponent<RectTransform>().ScreenRect.YMax > view.YMax; i++)
        {
            host.Engine.Script.MoveTo(at.X, at.Y).Scroll(-1);
            host.Engine.Step(2);
        }
        host.Click(entry.GameObject);
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Chess, host.Scene);
    }

    [Fact]
    public void AResumedGameDrawsItsSavedThemeAndPositionAndALaterGameKeepsTheTheme()
    {
        using var host = new MenuTestHost();
        // Entry 3 has theme 2 and entry 2 has theme 3, so mixing up the index and the theme would
        // show in the asserts.
        SaveGames(host, Game(0), Game(1), Game(3), Game(2, "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1"));
        host.Load(GameScenes.Menu);
        Assert.Equal(0, host.Settings.selectedTheme);

        Resume(host, 3);
        Assert.Same(host.Settings.piecesThemes[2], View.pieceTheme);
        Assert.Same(host.Settings.boardThemes[2], View.boardTheme);
        Assert.Equal("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", FenUtility.CurrentFen(GameObject.FindObjectOfType<GameManager>().board));

        GameObject.FindObjectOfType<GameplayManager>().ExitToMenu();
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Menu, host.Scene);
        host.ClickText("Two players");
        host.ClickText("Start");
        host.Engine.Step(2);
        // The theme outlives the resumed game, but its position must not: the new game begins from
        // the standard one.
        Assert.Same(host.Settings.piecesThemes[2], View.pieceTheme);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(GameObject.FindObjectOfType<GameManager>().board));
    }

    /// <summary>
    /// Theme 9 is past the end of both lists. Drawing falls back to the first theme, while the
    /// setting keeps 9.
    /// </summary>
    [Fact]
    public void AResumedThemePastTheListsDrawsTheFirstThemeAndKeepsTheIndex()
    {
        using var host = new MenuTestHost();
        SaveGames(host, Game(9));
        host.Load(GameScenes.Menu);
        Resume(host, 0);
        Assert.Equal(9, host.Settings.selectedTheme);
        Assert.Same(host.Settings.piecesThemes[0], View.pieceTheme);
        Assert.Same(host.Settings.boardThemes[0], View.boardTheme);
    }

    /// <summary>
    /// The first game shows that hints are on by default, so the false at the end can only come
    /// from the switch.
    /// </summary>
    [Fact]
    public void MoveHintsSwitchedOffInTheMenuTakeEffectInTheNextGameScreen()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.ClickText("Two players");
        host.ClickText("Start");
        host.Engine.Step(2);
        Assert.True(View.showLegalMoves);
        GameObject.FindObjectOfType<GameplayManager>().ExitToMenu();
        host.Engine.Step(2);

        host.Menu.OpenSettings(true);
        host.Engine.Step();
        host.Click("Show legal moves Switch");
        host.Menu.OpenSettings(false);
        host.ClickText("Two players");
        host.ClickText("Start");
        host.Engine.Step(2);
        Assert.False(View.showLegalMoves);
    }

    [Fact]
    public void AMatchChosenAfterAResumedGameIsWatchedFromTheStandardPosition()
    {
        using var host = new MenuTestHost();
        SaveGames(host, Game(1, "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1"));
        host.Load(GameScenes.Menu);
        Resume(host, 0);
        GameObject.FindObjectOfType<GameplayManager>().ExitToMenu();
        host.Engine.Step(2);

        host.Menu.OpenRecordedMatches(true);
        host.Engine.Step();
        var match = GameObject.FindObjectOfType<MatchInfoButton>();
        // Taken before the click, because the click leaves the scene that this button belongs to.
        var (white, black) = (match.team1Info, match.team2Info);
        host.Click(match.GameObject);
        host.Engine.Step(2);
        var game = GameObject.FindObjectOfType<GameManager>();
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(game.board));
        var watch = GameObject.FindObjectOfType<WatchMatchUI>();
        Assert.True(watch.GameObject.ActiveInHierarchy);
        Assert.Equal(white.playerName, watch.matchInfoButton.team1PlayerNameText.Text);
        Assert.Equal(black.playerName, watch.matchInfoButton.team2PlayerNameText.Text);
    }
}
