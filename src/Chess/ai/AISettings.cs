namespace Chess;

/// <summary>
/// The one configuration shared by the game manager and every computer player of a game. Only
/// <see cref="depth"/>, <see cref="level"/>, <see cref="useFixedDepthSearch"/> and <see cref="diagnostics"/> change at run time.
/// With threading off, iterative deepening needs a fixed depth: the unthreaded path arms no time-out.
/// </summary>
public class AISettings
{
    /// <summary>Raised by <see cref="RequestAbortSearch"/>; every computer player made with these settings listens.</summary>
    public event Action? requestAbortSearch;

    /// <summary>Depth of a fixed-depth search; with iterative deepening and a fixed depth, the deepest iteration.</summary>
    public int depth;
    /// <summary>
    /// The level the computer plays at: its nodes, depth and choice rule replace <see cref="depth"/> and the
    /// fixed-depth switch, and the time (<see cref="searchTimeMillis"/> or the clock) still bounds it.
    /// Null for the plain search those set (watch mode, the tools).
    /// </summary>
    public Level? level;
    public bool useIterativeDeepening;
    public bool useTranspositionTable;
    /// <summary>Search on a worker thread with a time-out of <see cref="searchTimeMillis"/>.</summary>
    public bool useThreading;
    public bool useFixedDepthSearch;
    public int searchTimeMillis = 1000;
    /// <summary>No time-out, and a mate score does not end iterative deepening: only an abort request ends the search.</summary>
    public bool endlessSearchMode;
    public bool clearTTEachMove;
    public bool useBook;
    /// <summary>The opening book text; empty for no book.</summary>
    public string book = "";
    /// <summary>The draws of the players' books, values in [0, 1) (a seeded run of games); null: the clock.</summary>
    public Func<double>? bookRandom;
    /// <summary>The book is consulted while the board's ply count is at most this.</summary>
    public int maxBookPly = 10;
    public MoveGenerator.PromotionMode promotionsToSearch = MoveGenerator.PromotionMode.All;
    /// <summary>The record the game screen shows; read on the main thread, replaced by the players.</summary>
    public volatile Search.SearchDiagnostics? diagnostics;

    /// <summary>The hook for ending an endless search; nothing in the game calls it by itself.</summary>
    public void RequestAbortSearch()
    {
        requestAbortSearch?.Invoke();
    }
}
