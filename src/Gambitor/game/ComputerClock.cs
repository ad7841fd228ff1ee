using Chess;
using Chess.Game;

namespace Gambitor.Game;

/// <summary>
/// The computer's time for one move of a timed game, as the game asks the engine's time manager:
/// from the time left on its clock, the increment and the position (its phase). Null keeps the
/// computer's own think time.
/// </summary>
public interface IMoveTime
{
    /// <summary>The most the move's search may take, in milliseconds, always leaving time on the clock; null for no bound of the clock's.</summary>
    int? MillisFor(Board board, long timeLeftMillis, int incrementMillis);
}

/// <summary>
/// The computer's side of a timed game: the bounds of each of its searches from its clock, handed to
/// the search on its worker, and a hand-over interval that never spends much of the clock on show.
/// Untimed, the computer keeps its settings' think time and pace.
/// </summary>
public static class ComputerClock
{
    /// <summary>The pace of hand-overs may take at most this share of the time left per interval.</summary>
    public const double IntervalShare = 1.0 / 160;

    /// <summary>The bounds of the computer's next search: the settings' with the clock's time, or null (untimed, or no answer) for the settings' own.</summary>
    public static SearchLimits? Limits(GameClocks? clocks, IMoveTime? moveTime, AISettings settings, Board board)
    {
        if (clocks is not { IsTimed: true } || moveTime == null) return null;
        bool white = board.WhiteToMove;
        int? millis = moveTime.MillisFor(board, clocks.MillisOf(white), clocks.Control.IncrementMillis);
        return millis is int ms ? Search.LimitsFrom(settings, timed: true) with { Millis = Math.Max(1, ms) } : null;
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
