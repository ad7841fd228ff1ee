using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The computer on a clock: the time manager's answer as its search's bounds, and a pace that does not spend its clock.</summary>
public class ComputerClockTests
{
    private sealed class AppPace : IPlayerClock
    {
        public bool PauseGame => false;
        public float TurnInterval => 2f;
        public float DeltaTime => 1 / 60f;
    }

    private static GameClocks Clocks(TimeControl control, long white, long black)
    {
        var clocks = new GameClocks(new GameObject("White").AddComponent<Clock>(), new GameObject("Black").AddComponent<Clock>());
        clocks.Start(control, white, black);
        return clocks;
    }

    [Theory]
    // time control (seconds + increment), white's and black's clock (ms), the side to move → the clock and increment the time manager shares out
    [InlineData(180, 2, 170_000, 95_000, "b", 95_000, 2_000)]
    [InlineData(60, 0, 60_000, 60_000, "w", 60_000, 0)]
    [InlineData(60, 0, 900, 40_000, "w", 900, 0)]
    [InlineData(600, 5, 3_000, 1_000, "b", 1_000, 5_000)]
    public void A_timed_game_gives_the_search_the_time_managers_limits_for_the_clock_of_the_side_to_move(
        int baseSeconds, int incrementSeconds, long white, long black, string side, long left, int increment)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var board = new Board();
        board.LoadPosition("r1bqkbnr/pppp1ppp/2n5/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R " + side + " KQkq - 2 3");

        MoveTime? time = ComputerClock.Time(Clocks(new TimeControl(baseSeconds, incrementSeconds), white, black), board);

        // The hand-over's share of the clock is kept back; the rest is the time manager's, for this side and this phase.
        long usable = left - (long)Math.Ceiling(left * ComputerClock.IntervalShare);
        Assert.Equal(TimeManager.Allot((int)usable, increment, 0, board), time);
        Assert.True(time!.Value.HardMillis < left / 2, $"{time} with {left} ms left");
    }

    [Fact]
    public void An_untimed_game_leaves_the_computer_its_settings_think_time()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var board = new Board();
        board.LoadStartPosition();
        Assert.Null(ComputerClock.Time(Clocks(TimeControl.Untimed, 0, 0), board));
        Assert.Null(ComputerClock.Time(null, board));
    }

    [Theory]
    [InlineData(0, 0, 2f)]          // untimed: the app's own pace
    [InlineData(600, 600_000, 2f)]  // ten minutes: the app's pace is the smaller
    [InlineData(60, 60_000, 0.375f)]
    [InlineData(60, 8_000, 0.05f)]
    public void The_pace_of_hand_overs_is_a_small_share_of_the_time_left(int baseSeconds, long left, float interval)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var app = new AppPace();
        var pace = ComputerClock.Pacing(app, Clocks(new TimeControl(baseSeconds, 0), left, left), white: false);
        Assert.Equal(interval, pace.TurnInterval, 3);
        Assert.Equal((app.PauseGame, app.DeltaTime), (pace.PauseGame, pace.DeltaTime));
    }

    [Fact]
    public void On_the_screen_the_computer_asks_its_clock_and_moves_without_waiting_out_the_apps_pace()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: "4k3/pppp4/8/8/8/8/PPPP4/4K3 w - - 0 1", more: s =>
        {
            s.timeControl = TimeControl.Minutes(1, 0);
            s.turnTimer = 2f;
        });
        var computer = Assert.IsType<AIPlayer>(f.Game.blackPlayer);
        var asked = new List<(long Left, MoveTime? Time)>();
        var clockTime = computer.ClockTime!;
        computer.ClockTime = b =>
        {
            MoveTime? time = clockTime(b);
            asked.Add((f.Game.Clocks!.MillisOf(b.WhiteToMove), time));
            return time;
        };
        // A position of no book: the search runs.
        f.Play("a2a3");
        Assert.True(f.StepUntil(() => f.Game.gameMoves!.Count == 2));
        var (left, time) = Assert.Single(asked);
        Assert.InRange(left, 59_000, 60_000);
        // The time manager's share of a minute in an ending: a few seconds, with a hard limit far from the clock.
        Assert.NotNull(time);
        Assert.InRange(time.Value.SoftMillis, 1_000, 5_000);
        Assert.InRange(time.Value.HardMillis, time.Value.SoftMillis, left / 4);
        // Two seconds of the app's pace would show on black's clock; a share of a minute does not.
        Assert.InRange(f.Game.Clocks!.MillisOf(false), 58_000, 60_000);
    }

    // A middle game past the book, about level.
    private const string MiddleGame = "r2q1rk1/pp2bppp/2n1pn2/3p4/3P4/2NBPN2/PP3PPP/R2Q1RK1 w - - 0 20";

    [Theory]
    // time control (seconds + increment), the computer's clock at the start (ms, -1 full), its level (stored as 100 + N), the computer's moves
    [InlineData(2, 0, -1, 110, 30)]      // two seconds for the whole game at full strength
    [InlineData(60, 0, 1_500, 110, 30)]  // a minute's game resumed with a second and a half left
    [InlineData(3, 1, -1, 109, 10)]      // three seconds and one a move, a level choosing between two
    [InlineData(2, 0, -1, 105, 30)]      // a level choosing among four, each a search of its own
    public void In_a_timed_game_the_computer_never_runs_out_of_time(int baseSeconds, int incrementSeconds, int computerMillis, int level, int computerMoves)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, depth: level, fen: MiddleGame, more: s =>
        {
            s.timeControl = new TimeControl(baseSeconds, incrementSeconds);
            s.resumedBlackMillis = computerMillis;
        });
        var game = f.Game;
        var clocks = game.Clocks!;
        Assert.IsType<AIPlayer>(game.blackPlayer);
        // The person answers at once with a short search of their own, so the game lasts.
        var person = new Search(new Board(), new AISettings { depth = 2, useFixedDepthSearch = true, useIterativeDeepening = true, useTranspositionTable = true });
        // The game's frames follow the wall clock, as a window's would: the clocks count the time the search takes.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = f.Engine.Clock.Time;
        var spent = new List<(long Had, long Spent)>();
        long had = -1;
        int ply = game.gameMoves!.Count;
        while (game.gameResult == GameManager.Result.Playing && spent.Count < computerMoves && wall.Elapsed.TotalSeconds < 60)
        {
            if (game.gameMoves.Count > ply)
            {
                // The computer moved: what its clock lost, the increment taken off again.
                spent.Add((had, had - clocks.MillisOf(false) + clocks.Control.IncrementMillis));
                ply = game.gameMoves.Count;
            }
            if (game.playerToMove is HumanPlayer)
            {
                person.board.LoadPosition(FenUtility.CurrentFen(game.board!));
                game.ContinueOnMoveChosen(person.Run(new SearchLimits { Depth = 2 }, CancellationToken.None).Move);
                had = clocks.MillisOf(false);
                ply = game.gameMoves.Count;
                continue;
            }
            double behind = wall.Elapsed.TotalSeconds - (f.Engine.Clock.Time - start);
            if (behind > 0) f.Engine.Step();
            else Thread.Sleep(1);
        }

        Assert.NotEqual(GameManager.Result.BlackOutOfTime, game.gameResult);
        Assert.NotEmpty(spent);
        Assert.True(clocks.MillisOf(false) > 0, "the computer's flag fell");
        // Each move took well under the time there was: its search is the time manager's share of the clock.
        Assert.All(spent, s => Assert.True(s.Spent < s.Had / 2, $"a move took {s.Spent} ms of {s.Had}"));
    }
}
