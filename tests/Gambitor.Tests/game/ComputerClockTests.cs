using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The computer on a clock: the time manager's answer as its search's bounds, and a pace that does not spend its clock.</summary>
public class ComputerClockTests
{
    /// <summary>A time manager that answers a fixed time and remembers what it was asked.</summary>
    private sealed class FixedMoveTime : IMoveTime
    {
        public int? Answer = 50;
        public readonly List<(string Fen, long Left, int Increment)> Asked = new();

        public int? MillisFor(Board board, long timeLeftMillis, int incrementMillis)
        {
            Asked.Add((FenUtility.CurrentFen(board), timeLeftMillis, incrementMillis));
            return Answer;
        }
    }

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

    [Fact]
    public void A_timed_game_bounds_the_search_by_the_time_managers_answer_for_the_side_to_move()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var settings = new AISettings { depth = 4, useFixedDepthSearch = true, useIterativeDeepening = true, searchTimeMillis = 1000 };
        var board = new Board();
        board.LoadPosition("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq - 0 1");
        var moveTime = new FixedMoveTime();

        var limits = ComputerClock.Limits(Clocks(TimeControl.Minutes(3, 2), 170_000, 95_000), moveTime, settings, board);
        Assert.Equal(new SearchLimits { Depth = 4, Millis = 50 }, limits);
        Assert.Equal((95_000L, 2_000), (moveTime.Asked[0].Left, moveTime.Asked[0].Increment));

        // Untimed, or without an answer, the computer keeps its own think time.
        Assert.Null(ComputerClock.Limits(Clocks(TimeControl.Untimed, 0, 0), moveTime, settings, board));
        Assert.Single(moveTime.Asked);
        Assert.Null(ComputerClock.Limits(Clocks(TimeControl.Minutes(3, 2), -1, -1), null, settings, board));
        moveTime.Answer = null;
        Assert.Null(ComputerClock.Limits(Clocks(TimeControl.Minutes(3, 2), -1, -1), moveTime, settings, board));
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
        var moveTime = new FixedMoveTime { Answer = 5 };
        f.Game.moveTime = moveTime;
        // A position of no book: the search runs.
        f.Play("a2a3");
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 2));
        var asked = Assert.Single(moveTime.Asked);
        Assert.InRange(asked.Left, 59_000, 60_000);
        Assert.Equal(0, asked.Increment);
        // Two seconds of the app's pace would show on black's clock; a share of a minute does not.
        Assert.InRange(f.Game.Clocks!.MillisOf(false), 58_500, 60_000);
    }
}
