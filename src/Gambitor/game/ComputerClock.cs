using Chess;
using Chess.Game;

namespace Gambitor.Game;

/// <summary>
/// The computer's side of a timed game: the time manager's limits for each of its searches from its
/// clock, and a hand-over interval that never spends much of the clock on show. Untimed, the computer
/// keeps its settings' think time and pace.
/// </summary>
public static class ComputerClock
{
    /// <summary>The pace of hand-overs may take at most this share of the time left per interval.</summary>
    public const double IntervalShare = 1.0 / 160;

    /// <summary>
    /// The time manager's limits for the computer's next search, from the clock of the side to move on
    /// <paramref name="board"/>, the increment and the phase of the game; null untimed (the settings' think
    /// time). The hand-over after the search may wait up to one interval of the timed pace: that share
    /// of the clock is not the search's.
    /// </summary>
    public static MoveTime? Time(GameClocks? clocks, Board board)
    {
        if (clocks is not { IsTimed: true }) return null;
        long left = clocks.MillisOf(board.WhiteToMove);
        long usable = left - (long)Math.Ceiling(left * IntervalShare);
        return TimeManager.Allot((int)Math.Clamp(usable, 0, int.MaxValue), clocks.Control.IncrementMillis, 0, board);
    }

    /// <summary>The pace of the computer's moves: the app's, with its interval cut to a small share of the time left in a timed game.</summary>
    public static IPlayerClock Pacing(IPlayerClock app, GameClocks? clocks, bool white) =>
        clocks is { IsTimed: true } ? new TimedPace(app, clocks.Of(white)) : app;

    private sealed class TimedPace : IPlayerClock
    {
        private readonly IPlayerClock app;
        private readonly Clock clock;

        public TimedPace(IPlayerClock app, Clock clock) => (this.app, this.clock) = (app, clock);

        public bool PauseGame => app.PauseGame;
        public float DeltaTime => app.DeltaTime;
        public float TurnInterval => (float)Math.Min(app.TurnInterval, clock.Seconds * IntervalShare);
    }
}
