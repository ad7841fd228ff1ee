/*
 * Checks the view commands from the command line down to the prepared viewer, against small book
 * and PGN files written to a temporary folder. Refusals go through the full parser and must give
 * exit code 1 and a reason; games that can be shown go through ViewGameCommand.Prepare, whose null
 * problem means success, and then into a headless viewer fixture. The last test starts the program
 * as a child process to see how it reports a missing display.
 */
using System.CommandLine;
using Gambitor.Cli;
using Gambitor.Tests.View;

namespace Gambitor.Tests;

/// <summary>The viewers' commands refuse what they cannot show before any window opens.</summary>
public class ViewCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row gets its own folder and cannot
    /// disturb another that runs beside it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-view-" + Guid.NewGuid().ToString("N"));

    public ViewCommandTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bad-book.txt"), "123: 456 (7)\nnot a book line\n");
        File.WriteAllText(Path.Combine(dir, "games.pgn"), ViewerFixtures.ThreeGames);
        // Ke2 is illegal because White's own pawn still stands on e2.
        File.WriteAllText(Path.Combine(dir, "unreadable.pgn"), "[Event \"x\"]\n\n1. Ke2 e5 *\n");
        File.WriteAllText(Path.Combine(dir, "tags-only.pgn"), "[Event \"x\"]\n[Site \"y\"]\n");
        // Game 1 starts at move 40 with a promotion. Game 2 has White to move while the rook on h8
        // already checks the king on a8, an impossible position. Game 3 announces a set-up
        // position but gives no FEN.
        File.WriteAllText(Path.Combine(dir, "set-up.pgn"), "[SetUp \"1\"]\n[FEN \"8/4P3/8/8/8/8/k7/4K3 w - - 0 40\"]\n\n40. e8=Q Kb3 *\n\n" +
            "[SetUp \"1\"]\n[FEN \"k6R/8/8/8/8/8/8/K7 w - - 0 1\"]\n\n1. Kb1 *\n\n[SetUp \"1\"]\n\n1. e4 *\n");
        // Two games, then a NUL: a viewer asked for an early game never reads that far.
        File.WriteAllText(Path.Combine(dir, "damaged-later.pgn"), "[Event \"a\"]\n\n1. e4 *\n\n[Event \"b\"]\n\n1. d4 *\n\n" + new string(' ', 70_000) + "\n1. c4 \0 *\n");
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("view book --book {dir}/missing.txt", "no such file")]
    [InlineData("view book --book {dir}", "is a folder")]
    [InlineData("view book --book {dir}/bad-book.txt", "line 2")]
    [InlineData("view game {dir}/missing.pgn", "no such file")]
    [InlineData("view game {dir}/games.pgn --game 4", "no game 4")]
    [InlineData("view game {dir}/games.pgn --game 0", "no game 0")]
    [InlineData("view game {dir}/unreadable.pgn", "\"Ke2\" is not a legal first move")]
    [InlineData("view game {dir}/tags-only.pgn", "has no moves")]
    [InlineData("view game {dir}/set-up.pgn --game 2", "game 2 of {dir}/set-up.pgn cannot be shown: its FEN tag is refused: black is in check")]
    [InlineData("view game {dir}/set-up.pgn --game 3", "no FEN tag")]
    [InlineData("view game {dir}/damaged-later.pgn --game 3", "line 10 holds a NUL")]
    [InlineData("view game --pgn Qh9", "reads no move")]
    [InlineData("view game --pgn", "--pgn")]
    [InlineData("view game", "one of the two")]
    [InlineData("view game {dir}/games.pgn --pgn e4", "one of the two")]
    public void What_cannot_be_shown_is_refused_with_exit_code_1_and_a_reason(string command, string reason)
    {
        var error = new StringWriter();
        // Attribute arguments must be constants, so the rows carry {dir} and the real folder goes
        // in here. The split at blanks comes afterwards, so the rows need a temporary path without
        // blanks.
        string[] args = command.Replace("{dir}", dir).Split(' ');
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        Assert.Equal(1, exit);
        Assert.Contains(reason.Replace("{dir}", dir), error.ToString());
    }

    [Theory]
    [InlineData(1, "e4")]
    [InlineData(2, "d4")]
    public void A_game_is_read_up_to_its_number_and_no_further(int number, string move)
    {
        // Prepare takes either a path or PGN text, here the path, with null for the text.
        var game = ViewGameCommand.Prepare(Path.Combine(dir, "damaged-later.pgn"), null, number, out string problem);
        Assert.Null(problem);
        Assert.Equal(move + " *", game.MoveText);
    }

    [Fact]
    public void A_game_from_a_set_up_position_is_shown_from_it()
    {
        var game = ViewGameCommand.Prepare(Path.Combine(dir, "set-up.pgn"), null, 1, out string problem);
        Assert.Null(problem);
        using var f = ViewerFixture.Game(game);
        var viewer = f.GameViewer;
        Assert.Equal(2, viewer.gameMoves.Length);
        Assert.Equal("8/4P3/8/8/8/8/k7/4K3 w - - 0 40", Chess.FenUtility.CurrentFen(viewer.board));
        Assert.Equal(new[] { "e8=Q", "Kb3" }, viewer.sanMoves);
        // The numbering follows the FEN's move counter, 40, instead of starting at 1.
        Assert.StartsWith("40.", viewer.ListText(10).Numbers);
    }

    [Fact]
    public void A_game_that_black_opens_lists_its_first_move_in_blacks_column()
    {
        var game = ViewGameCommand.Prepare(null, "[FEN \"rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1\"]\n\n1... e5 2. Nf3 *", 1, out string problem);
        Assert.Null(problem);
        using var f = ViewerFixture.Game(game);
        var (numbers, white, black) = f.GameViewer.ListText(10);
        // Two numbered rows and a closing line break split into three parts. White's column fills
        // its missing first move with "…", and Black's leaves the second row empty.
        Assert.Equal(new[] { "1.", "2.", "" }, numbers.Split('\n'));
        Assert.StartsWith("…\nNf3", white);
        Assert.Equal("e5\n\n", black);
    }

    [Theory]
    [InlineData("view game --pgn 1._e4_e5")]
    [InlineData("play")]
    [InlineData("demo")]
    public void Without_a_display_to_reach_a_window_reports_it_instead_of_crashing(string command)
    {
        // A separate process: the display is the process's, and the window library used to kill it.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        // Underscores stand for blanks inside one argument, so 1._e4_e5 survives the split and
        // arrives as "1. e4 e5".
        foreach (var arg in command.Split(' '))
            start.ArgumentList.Add(arg.Replace('_', ' '));
        // The case depends on no display server answering at this number.
        start.Environment["DISPLAY"] = ":97";
        start.Environment["GAMBITOR_DATA_DIR"] = dir;
        using var process = System.Diagnostics.Process.Start(start);
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("could not be opened", error);
        // .NET starts each stack trace line with this text, so its absence shows that the error
        // was reported and not thrown to the top.
        Assert.DoesNotContain("   at ", error);
    }
}
