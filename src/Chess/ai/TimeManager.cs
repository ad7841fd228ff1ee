using System.Diagnostics;

namespace Chess;

/// <summary>
/// The time one move may take: the search stops between iterations once <see cref="SoftMillis"/> has
/// passed (a new iteration would rarely finish and be thrown away), and inside one at <see cref="HardMillis"/>.
/// </summary>
public readonly record struct MoveTime(int SoftMillis, int HardMillis)
{
    public override string ToString() => $"soft {SoftMillis} ms, hard {HardMillis} ms";
}

/// <summary>
/// The computer's clock management, for `uci`'s wtime/btime/winc/binc/movestogo and the game's clocks:
/// from the time left, the increment, the moves to the next time control and the phase of the game it
/// gives each move a soft and a hard limit. The hard limit always leaves the move overhead and a
/// reserve on the clock, so a game is never lost on time; the soft limit spends the clock over the
/// moves a game of this phase still has, so little is left unused at the end.
/// </summary>
public static class TimeManager
{
    /// <summary>Kept back from every limit for the answer to travel (a GUI's pipe, a frame of the game).</summary>
    public const int MoveOverheadMillis = 30;

    // Moves a game is expected still to last: many with all pieces on the board, fewer as they come off.
    // A move takes about one soft limit on average (half to twice it: iterations end on either side of
    // it), and each move's share is of what is left, so the clock is spent ever more slowly, never up.
    const int openingMovesLeft = 32, endingMovesLeft = 18;
    // On a short clock the moves left are never fewer than these: a long ending must not run the clock dry,
    // and in the last second each move's own cost (the answer's trip, a depth-1 search) counts as well.
    const int shortClockMillis = 5000, shortClockMovesLeft = 40;
    const int lastSecondMillis = 1000, lastSecondMovesLeft = 100;
    // The hard limit is this many soft limits, and never more than this share of what is usable.
    const int hardPerSoft = 3;
    const double hardShare = 0.3;

    /// <summary>
    /// The limits for one move with <paramref name="timeLeftMillis"/> on the clock, <paramref name="incrementMillis"/>
    /// added after each move, <paramref name="movesToGo"/> moves to the next control (0: the rest of the game)
    /// and the game in <paramref name="phase"/> (1 with every piece on the board, 0 with none but kings and pawns).
    /// </summary>
    public static MoveTime Allot(int timeLeftMillis, int incrementMillis, int movesToGo, double phase)
    {
        long usable = Math.Max(0L, (long)timeLeftMillis - MoveOverheadMillis);
        long increment = Math.Max(0, incrementMillis);
        phase = Math.Clamp(double.IsNaN(phase) ? 1 : phase, 0, 1);
        double movesLeft = endingMovesLeft + (openingMovesLeft - endingMovesLeft) * phase;
        if (usable < shortClockMillis)
            movesLeft = Math.Max(movesLeft, usable < lastSecondMillis ? lastSecondMovesLeft : shortClockMovesLeft);
        if (movesToGo > 0)
            movesLeft = Math.Min(movesLeft, movesToGo);

        long soft, hard;
        if (movesToGo == 1)
        {
            // The last move before the control: the clock is refilled after it, most of what is left may go.
            soft = usable * 6 / 10;
            hard = usable * 8 / 10;
        }
        else
        {
            // In longs: an increment near 2^31 must not wrap round.
            soft = (long)(usable / movesLeft) + increment * 3 / 4;
            hard = Math.Min(soft * hardPerSoft, (long)(usable * hardShare) + increment * 3 / 4);
        }
        // Never past what is there: the increment only arrives once the move is made, and a large one must
        // not tempt a move into the last of a small clock (the next move needs time as well).
        hard = Math.Min(hard, movesToGo == 1 ? usable : usable / 2);
        soft = Math.Min(soft, hard);
        return new MoveTime((int)Math.Max(1, soft), (int)Math.Max(1, hard));
    }

    /// <summary>The limits for the side to move on <paramref name="board"/>, its phase read from the pieces left.</summary>
    public static MoveTime Allot(int timeLeftMillis, int incrementMillis, int movesToGo, Board board) =>
        Allot(timeLeftMillis, incrementMillis, movesToGo, Phase(board));

    /// <summary>1 with all the pieces of the start on the board, falling to 0 as knights, bishops, rooks and queens come off.</summary>
    public static double Phase(Board board)
    {
        int weight = 0;
        for (int colour = 0; colour < 2; colour++)
            weight += board.knights[colour].Count + board.bishops[colour].Count + 2 * board.rooks[colour].Count + 4 * board.queens[colour].Count;
        return Math.Min(1.0, weight / 24.0);
    }

    /// <summary>
    /// Runs <paramref name="search"/> within <paramref name="limits"/> and, when given, <paramref name="time"/>:
    /// the hard limit becomes the search's own time bound, and after an iteration the search stops before
    /// starting another when the soft limit has passed or when the next iteration, as long as the last
    /// one grew, would end past the hard limit (it would be cut off and thrown away half-way).
    /// </summary>
    public static SearchResult Run(Search search, SearchLimits limits, MoveTime? time, CancellationToken stop, Action<IterationInfo>? onIteration = null)
    {
        if (time is not MoveTime t)
            return search.Run(limits, stop, onIteration);
        int hard = limits.Millis is int ms ? Math.Min(ms, t.HardMillis) : t.HardMillis;
        using var soft = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var clock = Stopwatch.StartNew();
        long lastEnd = 0, lastLength = 0;
        return search.Run(limits with { Millis = hard }, soft.Token, info =>
        {
            onIteration?.Invoke(info);
            long now = clock.ElapsedMilliseconds;
            long length = Math.Max(1, now - lastEnd);
            double growth = lastLength > 0 ? Math.Clamp((double)length / lastLength, minGrowth, maxGrowth) : defaultGrowth;
            if (now >= t.SoftMillis || now + length * growth > hard)
                soft.Cancel();
            lastEnd = now;
            lastLength = length;
        });
    }

    // How much longer an iteration takes than the one before: measured from the last two, within these bounds.
    const double minGrowth = 3, maxGrowth = 8, defaultGrowth = 5;
}
