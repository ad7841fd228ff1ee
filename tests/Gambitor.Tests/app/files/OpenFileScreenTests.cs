/*
 * Drives the menu and game scenes through MenuTestHost, with the test stepping the engine by hand.
 * A file enters as a start argument, an open request, a drop or a direct call to the FileOpener,
 * and its effect is looked for after further steps. Several games bring up the list panel, a
 * single game or a position goes straight to the import panel, and a bad file ends in the menu's
 * notice. The List and RowTitles helpers look the objects up anew at each use, so a scene with a
 * FileOpener must be loaded first.
 */
using System.Text;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Files;
using Gambitor.App.Scenes;
using Gambitor.Cli;
using Gambitor.Game;

namespace Gambitor.Tests;

/// <summary>
/// Game files opened as a person would: named on the command line, dropped on the menu or the game
/// screen, a collection's list and the game chosen from it, and what the notice says of a bad file.
/// </summary>
public class OpenFileScreenTests
{
    private static string Fixture(string name) => GameFileTests.Fixture(name);

    // The opener is always shown; its list is found through it, shown or hidden.
    private static GameListPanel List => GameObject.FindObjectOfType<FileOpener>().list;

    /// <summary>
    /// The request is made before the menu loads, so it is already waiting when the scene starts;
    /// null gives a plain menu. The caller disposes the host.
    /// </summary>
    private static MenuTestHost MenuWith(string file)
    {
        var host = new MenuTestHost();
        if (file != null) OpenRequests.Of(host.Engine).Ask(file);
        host.Load(GameScenes.Menu);
        host.Engine.Step();
        return host;
    }

    private static string[] RowTitles() =>
        List.content.Transform.Children.Select(c => c.GameObject.GetComponent<ListRow>().title.Text).ToArray();

    [Fact]
    public void The_command_line_with_a_three_game_file_opens_its_list_after_the_splash()
    {
        using var host = new MenuTestHost(before: p => p.SetInt(Gambitor.App.Menu.SplashSceneHandler.FirstTimeKey, 1));
        GameCommand.Start(host.Engine, Fixture("three.pgn"));
        // The bound keeps a stuck splash from hanging the run: after 600 steps the scene assertion
        // fails instead. The two steps that follow give the list time to appear.
        for (int i = 0; i < 600 && host.Scene != GameScenes.Menu; i++) host.Engine.Step();
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.True(List.IsShown);
        Assert.Equal("Games in three.pgn", List.heading.Text);
        Assert.Equal(new[] { "1.  Anna  –  Boris", "2.  Carla  –  Dmitri", "3.  Eve  –  Frank" }, RowTitles());
        Assert.Equal("1-0  ·  2024.03.01  ·  3 moves", List.content.Transform.GetChild(0).GameObject.GetComponent<ListRow>().detail.Text);
    }

    [Fact]
    public void The_game_chosen_from_the_list_opens_to_play_on_from_its_last_position()
    {
        using var host = MenuWith(Fixture("three.pgn"));
        // Children count from 0, so child 2 is game 3.
        host.Click(List.content.Transform.GetChild(2).GameObject);
        Assert.Equal("Play the opened game", host.Menu.importHeading.Text);
        Assert.StartsWith("Game 3 of three.pgn: a game of 2 moves has been read", host.Menu.importText.Text);
        host.ClickText("Two people");
        Assert.Equal(GameScenes.Chess, host.Scene);
        host.Engine.Step(3);
        var game = GameObject.FindObjectOfType<GameManager>();
        // gameMoves holds half-moves: the 2 moves named in the text above are 4 entries.
        Assert.Equal(4, game.gameMoves.Count);
        Assert.Equal(GameManager.Result.WhiteIsMated, game.gameResult);
    }

    /// <summary>
    /// The text counts full moves and the last argument half-moves: 3 moves with 5 half-moves means
    /// the game stops after white's third move. A position has none.
    /// </summary>
    [Theory]
    [InlineData("one.pgn", "one.pgn: a game of 3 moves has been read", 5)]
    [InlineData("position.fen", "position.fen: a position has been read", 0)]
    public void A_file_of_one_game_or_a_position_dropped_on_the_menu_is_offered_at_once(string file, string text, int moves)
    {
        using var host = MenuWith(null);
        host.Engine.Drops.Drop(Fixture(file));
        // The drop is handled while the engine steps, so nothing can be asserted before this.
        host.Engine.Step(2);
        Assert.False(List.IsShown);
        Assert.StartsWith(text, host.Menu.importText.Text);
        host.ClickText("As white");
        host.Engine.Step(3);
        var game = GameObject.FindObjectOfType<GameManager>();
        Assert.Equal(moves, game.gameMoves.Count);
        // A position must reach the board unchanged, so its FEN is written back from the board and
        // compared with the file. Trim drops the line end that the board's FEN lacks.
        if (moves == 0) Assert.Equal(File.ReadAllText(Fixture(file)).Trim(), FenUtility.CurrentFen(game.board));
    }

    /// <summary>
    /// These go further than the reading tests: a lone game is imported as soon as it is read, so
    /// an illegal move such as Ke3 is refused here without anything being chosen.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // the file's text (null: no such file), the notice
        { null, "broken.pgn cannot be opened: there is no such file" },
        { "", "broken.pgn is empty" },
        { "hello there, this is a letter", "broken.pgn is not a game: move 1: hello is not a move" },
        { "[White \"A\"]\n\n1. e4 e5 2. Ke3 *", "broken.pgn is not a game: move 2: Ke3 is not legal here" },
        { "k6R/8/8/8/8/8/8/K7 w - - 0 1", "broken.pgn is not a game: the position is refused" },
        { "1. e4\0 e5", "broken.pgn is not a game: line 1 holds a NUL character" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_file_dropped_on_the_menu_is_refused_in_a_notice_naming_it(string text, string says)
    {
        using var host = MenuWith(null);
        string folder = host.Data.File("drops");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "broken.pgn");
        if (text != null) File.WriteAllText(path, text);
        host.Engine.Drops.Drop(path);
        host.Engine.Step(2);
        // A missing notice is null; the substitute text makes the failure message readable.
        Assert.StartsWith(says, host.Menu.notice.Shown ?? "(no notice)");
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.False(host.Menu.importPanel.ActiveSelf);
    }

    [Fact]
    public void A_game_of_the_list_that_does_not_open_says_which()
    {
        // Black's e4 in the second game is illegal, yet the file still lists, because the moves
        // are checked when a game is chosen. The list stays open afterwards, so another game can
        // be picked.
        using var file = new TempFile("[White \"A\"]\n\n1. e4 e5 *\n\n[White \"B\"]\n\n1. e4 e4 *\n", "two.pgn");
        using var host = MenuWith(file.Path);
        host.Click(List.content.Transform.GetChild(1).GameObject);
        Assert.Equal("Game 2 of two.pgn does not open: move 1 (black): e4 is not legal here", host.Menu.notice.Shown);
        Assert.True(List.IsShown);
    }

    [Fact]
    public void A_large_file_shows_its_progress_while_it_is_read_then_its_list_a_page_at_a_time()
    {
        var text = new StringBuilder();
        for (int i = 1; i <= 120; i++) text.Append($"[White \"W{i}\"]\n[Black \"B\"]\n\n1. e4 e5 1-0\n\n");
        using var file = new TempFile(text.ToString());
        using var host = MenuWith(null);
        var opener = GameObject.FindObjectOfType<FileOpener>();
        // Zero budgets spread the reading over several frames. With the usual ones this small file
        // could be finished before the progress bar was ever seen.
        opener.firstBudget = opener.frameBudget = TimeSpan.Zero;
        opener.Open(file.Path);
        host.Engine.Step();
        Assert.True(List.IsShown);
        Assert.True(List.progressTrack.GameObject.ActiveSelf);
        Assert.StartsWith("Reading games.pgn:", List.status.Text);
        // The reading ends inside a step, so one more step follows for the panel to swap its
        // progress for the first page.
        for (int i = 0; i < 200 && !opener.Reading.Done; i++) host.Engine.Step();
        host.Engine.Step();
        Assert.False(List.progressTrack.GameObject.ActiveSelf);
        Assert.Equal("Games 1–50 of 120 games. Choose one to open it.", List.status.Text);
        Assert.Equal(50, List.RowCount);
        // Pages hold 50 rows, so 120 games make 50, 50 and 20. Two clicks reach games 101 to 120,
        // where there is no later page to go to.
        host.Click(List.later.GameObject);
        host.Click(List.later.GameObject);
        Assert.Equal(20, List.RowCount);
        Assert.Equal("101.  W101  –  B", RowTitles()[0]);
        Assert.False(List.later.Interactable);
        // Row 0 of the third page must open game 101, not game 1: the row's place has to be offset
        // by the page.
        host.Click(List.content.Transform.GetChild(0).GameObject);
        Assert.StartsWith("Game 101 of games.pgn: a game of 1 move", host.Menu.importText.Text);
    }

    [Fact]
    public void A_file_dropped_on_the_game_screen_opens_on_the_menu()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Chess);
        host.Engine.Step(3);
        host.Engine.Drops.Drop(Fixture("three.pgn"));
        // The dropped file has to outlive the change from the game scene to the menu. The loop
        // waits for that change, and the two further steps let the list fill.
        for (int i = 0; i < 5 && host.Scene != GameScenes.Menu; i++) host.Engine.Step();
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.True(List.IsShown);
        Assert.Equal(3, List.RowCount);
    }
}
