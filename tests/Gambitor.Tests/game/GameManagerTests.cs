/*
 * Drives whole games through ChessScreenFixture, which builds the screen for a mode and start
 * position, plays moves given as text and steps the engine until a condition holds. The tests then
 * compare what must agree afterwards: the move list, the record, the shown board, the search
 * board, the stored undo budget, the log and the texts on screen. A second class feeds in start
 * positions that are refused and expects a playable standard game. The last class needs no screen:
 * it checks the table from the judge's outcomes to the game's results against both enums.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The game manager's rules as tables: undo by mode and budget, the diagnostics on the screen, the judged start.</summary>
public class GameManagerTests
{
    /// <summary>
    /// A move written "@" is not played by the test but awaited from the computer. Against the
    /// computer one undo takes back its reply and the person's move together: four plies become
    /// two, and the budget drops by one unit, from 5 to 4.
    /// </summary>
    public static TheoryData<string, GameMode, int, string[], bool, int, int> UndoCases => new()
    {
        // name, mode, budget, moves made, wait for the computer, plies left, budget after
        { "two people: one move back, one unit", GameMode.HumanVsHuman, 5, new[] { "e2e4", "e7e5", "g1f3" }, false, 2, 4 },
        { "against the computer, person to move: two plies, one unit", GameMode.HumanVsAi, 5, new[] { "e2e4", "@", "g1f3", "@" }, true, 2, 4 },
        { "against the computer, computer to move: nothing", GameMode.HumanVsAi, 5, new[] { "e2e4" }, false, 1, 5 },
        { "budget 0: nothing taken back", GameMode.HumanVsHuman, 0, new[] { "e2e4" }, false, 1, 0 },
        { "nothing to take back", GameMode.HumanVsHuman, 5, new string[0], false, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(UndoCases))]
    public void Undo_by_mode_and_budget(string name, GameMode mode, int budget, string[] moves, bool computerReplies, int pliesLeft, int budgetAfter)
    {
        // The short timer lets the computer answer soon where a row awaits it. The long one holds
        // its reply back, so in the row with the computer to move the game still stands at one ply
        // when undo is called.
        using var f = new ChessScreenFixture(mode, more: s => s.turnTimer = computerReplies ? 0.1f : 1000f);
        var log = f.Log;
        // Undo reads its budget from the preferences, so the row's value must be stored before
        // UndoMove is called.
        f.Preferences.SetInt(AppConstants.UndoCounter, budget);
        foreach (var m in moves)
        {
            if (m == "@")
            {
                // The count is taken before stepping, so the wait ends when exactly one more ply
                // has been made. If the computer does not move, the assertion fails with the row's
                // name.
                int count = f.Game.gameMoves.Count;
                Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == count + 1), name);
            }
            else
            {
                f.Play(m);
            }
        }
        // Remembering the count lets the check below look at sounds played after the undo, apart
        // from those of the moves.
        int soundsBefore = f.Engine.Record.PlayedSounds.Count;

        f.Game.UndoMove();

        Assert.Equal(pliesLeft, f.Game.gameMoves.Count);
        Assert.Equal(pliesLeft, f.Game.Record.Count);
        Assert.Equal(budgetAfter, ChessScreenFixture.Settings.UndoCounter);
        // The computer thinks on its own board. If undo left that board behind, the next search
        // would start from a position the game no longer has.
        Assert.Equal(FenUtility.CurrentFen(f.Board), FenUtility.CurrentFen(f.Game.searchBoard));
        // A fall in the budget tells whether the row expects a take-back: 5 to 4 does, 5 to 5 and
        // 0 to 0 do not. The undo sound must follow the same answer.
        bool tookBack = budgetAfter < budget;
        Assert.Equal(tookBack, f.Engine.Record.PlayedSounds.Skip(soundsBefore).Any(s => s.Clip.Name.Contains("Undo")));
        // The ad is logged when the budget is used up and there is a move to take back. The row
        // with budget 0 and one move expects it; the row with no moves and budget 5 does not.
        Assert.Equal(budget <= 0 && moves.Length > 0, log.Texts.Contains("Rewarded ad"));
    }

    [Fact]
    public void Watch_mode_takes_nothing_back_and_plays_at_depth_5_without_fixed_depth()
    {
        // The fixture is given depth 2, yet a watched match must set its own 5, so the value seen
        // cannot come from the argument.
        using var f = new ChessScreenFixture(GameMode.AiVsAi, depth: 2);
        Assert.Equal(5, f.Game.aiSettings.depth);
        Assert.False(f.Game.aiSettings.useFixedDepthSearch);
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count >= 1));
        int made = f.Game.gameMoves.Count;
        f.Game.UndoMove();
        // The comparison is not for equality, because the match may go on adding moves; what
        // matters is that none went away.
        Assert.True(f.Game.gameMoves.Count >= made);
        Assert.Equal(5, ChessScreenFixture.Settings.UndoCounter);
    }

    [Fact]
    public void The_computers_diagnostics_show_on_the_screen_as_it_plays()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1");
        f.Play("e2e4");
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 2));
        // One step more after the reply gives the screen a frame in which to write the diagnostics
        // before they are read.
        f.Engine.Step();
        Assert.Contains("Depth Searched: ", f.Game.aiDiagnosticsUI.Text);
        Assert.Contains("Move: ", f.Game.aiDiagnosticsUI.Text);
        Assert.DoesNotContain("Depth Searched: 0", f.Game.aiDiagnosticsUI.Text);
    }

    /// <summary>
    /// The last row is mate with the half-move counter at 120: mate must be judged before the
    /// fifty-move rule, or a won game would end as a draw. The third row shows the rule applying at
    /// 100 with no move made on the board.
    /// </summary>
    [Theory]
    [InlineData("7k/8/8/8/8/8/8/K6B w - - 0 1", GameManager.Result.InsufficientMaterial, "(Insufficient material)")]
    [InlineData("7k/8/8/8/8/8/8/K5QR w - - 99 80", GameManager.Result.Playing, null)]
    [InlineData("k7/8/8/8/8/8/8/K6R w - - 100 80", GameManager.Result.FiftyMoveRule, "(50 move rule)")]
    [InlineData("k7/1Q6/1K6/8/8/8/8/8 b - - 120 90", GameManager.Result.BlackIsMated, null)]
    public void A_position_is_judged_as_the_game_starts(string fen, GameManager.Result expected, string reason)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: fen);
        Assert.Equal(expected, f.Game.gameResult);
        // The reason is the last line of the result text, after a line break. A null reason means
        // the row makes no claim about that line.
        if (reason != null) Assert.EndsWith("\n" + reason, f.Game.resultUI.Text);
        if (expected == GameManager.Result.BlackIsMated) Assert.Equal("Checkmate!", f.Game.resultUI.Text);
    }
}

/// <summary>A start position that does not read never leaves a half-loaded board.</summary>
public class BadStartPositionTests
{
    /// <summary>
    /// Three ways to be refused: text that is no position, a position with White to move while the
    /// rook already checks the black king, and a board with seven ranks instead of eight.
    /// </summary>
    [Theory]
    [InlineData("not a fen")]
    [InlineData("k6R/8/8/8/8/8/8/K7 w - - 0 1")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR w KQkq - 0 1")]
    public void The_game_starts_from_the_standard_position_and_says_why(string fen)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: fen);
        var log = f.Log;
        // The full text is compared, so side to move, castling rights and counters must be the
        // standard ones as well as the pieces.
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(f.Board));
        Assert.Equal(GameManager.Result.Playing, f.Game.gameResult);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be played"));
        Assert.Contains("could not be read", f.Screen.notice.Text);
        // Playing a move shows that the fallback is a live game that takes input, not just the
        // right picture.
        f.Play("e2e4");
        Assert.Single(f.Game.gameMoves);
    }
}

/// <summary>The judge's outcome names the game's result one to one; a new outcome must get its row here.</summary>
public class OutcomeToResultTests
{
    public static TheoryData<Arbiter.Outcome, GameManager.Result> Rows => new()
    {
        { Arbiter.Outcome.Playing, GameManager.Result.Playing },
        { Arbiter.Outcome.WhiteIsMated, GameManager.Result.WhiteIsMated },
        { Arbiter.Outcome.BlackIsMated, GameManager.Result.BlackIsMated },
        { Arbiter.Outcome.Stalemate, GameManager.Result.Stalemate },
        { Arbiter.Outcome.Repetition, GameManager.Result.Repetition },
        { Arbiter.Outcome.FiftyMoveRule, GameManager.Result.FiftyMoveRule },
        { Arbiter.Outcome.InsufficientMaterial, GameManager.Result.InsufficientMaterial },
        { Arbiter.Outcome.WhiteOutOfTime, GameManager.Result.WhiteOutOfTime },
        { Arbiter.Outcome.BlackOutOfTime, GameManager.Result.BlackOutOfTime },
        { Arbiter.Outcome.DrawOnTime, GameManager.Result.DrawOnTime },
    };

    /// <summary>The results the players make themselves, which no judge's outcome gives.</summary>
    private static readonly GameManager.Result[] PlayersOwn = { GameManager.Result.WhiteResigned, GameManager.Result.BlackResigned, GameManager.Result.DrawAgreed };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_outcome_gives_its_result(Arbiter.Outcome outcome, GameManager.Result result) =>
        Assert.Equal(result, GameResults.Of(outcome));

    [Fact]
    public void The_table_covers_every_outcome_and_every_result_but_the_players_own()
    {
        // The theory data yields untyped rows, so both cells are cast back before they are
        // compared.
        var rows = Rows.Select(r => ((Arbiter.Outcome)r[0], (GameManager.Result)r[1])).ToList();
        // Sorted rows are compared with the enum's own values, so a missing outcome fails and so
        // does one listed twice.
        Assert.Equal(Enum.GetValues<Arbiter.Outcome>(), rows.Select(r => r.Item1).Order());
        // Every result must come from exactly one outcome unless it is listed in PlayersOwn. A new
        // result therefore needs a row here or a place in that list.
        Assert.Equal(Enum.GetValues<GameManager.Result>().Except(PlayersOwn), rows.Select(r => r.Item2).Order());
        // A number outside the enum must throw, so an outcome without a mapping cannot pass
        // silently as some result.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameResults.Of((Arbiter.Outcome)99));
    }
}
