using System.Diagnostics;

namespace Chess;

/// <summary>
/// The computer's move search: iterative-deepening negamax alpha-beta over the legal moves of the search
/// board, with a transposition table, move ordering, capture-only quiescence at the horizon, mate-distance
/// pruning and a draw score for positions repeated from the game. <see cref="Run"/> is the one driver:
/// the bounds of a search come with it (<see cref="SearchLimits"/>), and its stop token is seen at
/// every node of the main search. <see cref="StartSearch"/> and <see cref="EndSearch"/> are the
/// game's front over the same driver, with the bounds read from the settings.
/// </summary>
public partial class Search
{
    /// <summary>Slots of a search's table: 2^20 of 16 bytes, 16 MiB.</summary>
    public const int transpositionTableSize = 1 << 20;
    public const int immediateMateScore = 100000;
    public const int positiveInfinity = 9999999;
    public const int negativeInfinity = -positiveInfinity;

    /// <summary>Raised once at the end of every search, on the search thread, with the chosen move.</summary>
    public event Action<Move>? onSearchComplete;

    /// <summary>
    /// Raised on the search thread after each completed iteration of iterative deepening, once the
    /// result and the diagnostics record hold that iteration's values; the argument is its depth.
    /// </summary>
    public event Action<int>? onIterationComplete;

    public readonly TranspositionTable tt;
    public readonly MoveGenerator moveGenerator;

    public Move bestMoveThisIteration;
    public int bestEvalThisIteration;
    public Move bestMove;
    public int bestEval;

    // Written by other threads (time-out, abort request), read at every main-search node.
    volatile bool abortSearch;

    public readonly Move invalidMove;
    public readonly MoveOrdering moveOrdering;
    public readonly AISettings settings;
    public readonly Board board;
    public readonly Evaluation evaluation;
    // The learned evaluation's sums along the current line, when it is in use.
    readonly NetworkAccumulator? accumulator;

    SearchDiagnostics diagnostics;

    public int numNodes;
    public int numQNodes;
    public int numCutoffs;
    public int numTranspositions;
    public readonly Stopwatch searchStopwatch = new Stopwatch();

    // One move buffer and one score buffer per level of the current line (main search and quiescence
    // alike), so that generating a node's moves allocates nothing; grown when a line runs deeper than any before.
    Move[][] moveBuffers;
    int[][] scoreBuffers;
    int bufferTop;
    // The key of each position of the current line, by ply from the root, for repetitions inside the line.
    ulong[] lineKeys = new ulong[128];
    // Two quiet moves per ply that last refuted a sibling (index ply × 2), tried early at the next node of that ply.
    Move[] killers = new Move[256];
    // How often each quiet move (colour × 4096 + from + 64 × to) refuted a node lately, bounded by historyLimit.
    readonly int[] history = new int[2 * 4096];
    const int historyLimit = 16384 * 32;
    // How often each capture (MoveOrdering.CaptureIndex) refuted a node lately, bounded by historyLimit.
    readonly int[] captureHistory = new int[MoveOrdering.captureHistorySize];
    // How well each quiet move (piece × 64 + target) did lately right after each move of the opponent
    // (its piece × 64 + target), at index previous × 1024 + move; bounded by historyLimit like the history.
    readonly int[] followHistory = new int[1024 * 1024];
    // The quiet move that last refuted each move, by the moved piece (with colour) × 64 + its target.
    readonly Move[] counterMoves = new Move[32 * 64];
    // The move played at each ply of the current line (invalid for a pass), and the static score there (noEval in check).
    readonly Move[] lineMoves = new Move[maxPly + 1];
    // The piece that made each ply's move (MoveOrdering.PieceIndex), for the follow-up history two plies on.
    readonly int[] linePieces = new int[maxPly + 1];
    readonly int[] staticEvals = new int[maxPly + 1];
    const int noEval = int.MinValue;

    // A line deeper than this ends in the static score (checks extend lines, but never for ever).
    const int maxPly = 120;

    // ---- Pruning and reductions: each can be switched off to measure it ----
    internal bool useNullMove = true;
    internal bool useLateMoveReductions = true;
    internal bool useReverseFutility = true;
    internal bool useFutility = true;
    internal bool useQuiescencePruning = true;
    internal bool useAspiration = true;
    internal bool useLateMovePruning = true;
    internal bool useInternalReduction = true;
    internal bool useQuiescenceEvasions = true;
    internal bool useProbCut = true;
    const int probCutDepth = 5;
    const int probCutMargin = 200;
    internal bool useRazoring = true;
    const int razorDepth = 2;
    const int razorMargin = 300;
    const int reverseFutilityDepth = 6;
    const int reverseFutilityMargin = 90;
    const int futilityDepth = 2;
    const int futilityMargin = 150;
    // A capture in quiescence must be able to bring the score to within this of alpha.
    const int deltaMargin = 200;
    const int aspirationWindow = 30;

    // Plies taken off a late quiet move, by depth × 64 + move number: grows with both, slowly.
    static readonly int[] lateMoveReductions = BuildReductions();

    static int[] BuildReductions()
    {
        var table = new int[64 * 64];
        for (int depth = 1; depth < 64; depth++)
        {
            for (int moveNumber = 1; moveNumber < 64; moveNumber++)
                table[depth * 64 + moveNumber] = (int)(0.75 + Math.Log(depth) * Math.Log(moveNumber) / 2.25);
        }
        return table;
    }

    // Called on the search thread after every child of the main search, before its result is used (tests end searches at a chosen node).
    readonly Action? nodeSearched;

    // The bounds of the running search, set by its start.
    long nodeLimit;
    // Null: every legal root move.
    Move[]? rootMoves;
    long deadlineTicks = noDeadline;
    int clockCountdown;
    const long noDeadline = long.MaxValue;
    // Nodes between two looks at the clock: often enough for a millisecond limit, rare enough to cost nothing.
    const int clockInterval = 1024;

    // Where the diagnostics lines of each finished search go.
    readonly ILog log;

    /// <param name="nodeSearched">Called on the search thread after every child of the main search, before its result is used; null for none.</param>
    /// <param name="log">Where the diagnostics lines go; null: <see cref="Log.Current"/> now.</param>
    public Search(Board board, AISettings settings, Action? nodeSearched = null, ILog? log = null)
    {
        this.board = board;
        this.settings = settings;
        this.nodeSearched = nodeSearched;
        this.log = log ?? Log.Current;
        evaluation = new Evaluation();
        if (Network.Shipped is { } network)
        {
            evaluation.network = network;
            accumulator = evaluation.accumulator = new NetworkAccumulator(network);
        }
        moveGenerator = new MoveGenerator();
        tt = new TranspositionTable(board, transpositionTableSize);
        moveOrdering = new MoveOrdering(moveGenerator, tt);
        invalidMove = Move.InvalidMove;
        diagnostics = new SearchDiagnostics();
        moveBuffers = new Move[64][];
        scoreBuffers = new int[64][];
        for (int i = 0; i < moveBuffers.Length; i++)
        {
            moveBuffers[i] = new Move[MoveOrdering.maxMoveCount];
            scoreBuffers[i] = new int[MoveOrdering.maxMoveCount];
        }
    }

    /// <summary>The record of the current search; replaced at every search start, read by other threads.</summary>
    public SearchDiagnostics searchDiagnostics
    {
        get => Volatile.Read(ref diagnostics);
        set => Volatile.Write(ref diagnostics, value);
    }

    // ---- Running a search ----

    /// <summary>
    /// Searches the board's position within <paramref name="limits"/> on the calling thread, until a bound
    /// is reached, a mate is proved or <paramref name="stop"/> is cancelled (a stop cancelled before the
    /// call is obeyed at once). Whenever the root has a legal move, the result holds one: a search that
    /// ended before depth 1 completed finishes a depth-1 search instead. Raises
    /// <see cref="onIterationComplete"/> and <paramref name="onIteration"/> after each completed iteration,
    /// then <see cref="onSearchComplete"/>.
    /// </summary>
    public SearchResult Run(SearchLimits limits, CancellationToken stop, Action<IterationInfo>? onIteration = null)
    {
        Begin(limits);
        // Registered after the abort flag is cleared, so no stop is lost: one already requested runs the callback here and now.
        using (stop.Register(EndSearch))
            Deepen(limits, onIteration);
        bool fallback = false;
        if (bestMove.IsInvalid)
        {
            CompleteDepthOneSearch();
            fallback = !bestMove.IsInvalid;
        }
        searchStopwatch.Stop();
        onSearchComplete?.Invoke(bestMove);
        return new SearchResult(bestMove, bestEval, searchDiagnostics.lastCompletedDepth, NodeCount, searchStopwatch.ElapsedMilliseconds, fallback);
    }

    /// <summary>Runs <see cref="Run"/> on a worker thread of its own (a busy thread pool must not hold a search back).</summary>
    public Task<SearchResult> RunOnWorker(SearchLimits limits, CancellationToken stop, Action<IterationInfo>? onIteration = null) =>
        Task.Factory.StartNew(() => Run(limits, stop, onIteration), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The bounds the settings give: their fixed depth, their time (unless endless) and endless mode's search past a mate.</summary>
    public static SearchLimits LimitsFrom(AISettings settings, bool timed) => new SearchLimits
    {
        Depth = settings.useFixedDepthSearch || !settings.useIterativeDeepening ? settings.depth : null,
        Millis = timed && !settings.endlessSearchMode ? settings.searchTimeMillis : null,
        PastMate = settings.endlessSearchMode,
    };

    /// <summary>
    /// The game's front: runs a complete search on the calling thread within the settings' bounds (no
    /// time limit), then raises <see cref="onSearchComplete"/>. A search ended before depth 1 completed
    /// reports the invalid move.
    /// </summary>
    public void StartSearch()
    {
        Begin(LimitsFrom(settings, timed: false));
        Deepen(LimitsFrom(settings, timed: false), null);
        searchStopwatch.Stop();
        onSearchComplete?.Invoke(bestMove);

        if (!settings.useThreading)
            LogDebugInfo();
    }

    /// <summary>Asks a running search to stop; safe from any thread. A stop before the search begins is cleared by its start: use the token of <see cref="Run"/> for that.</summary>
    public void EndSearch()
    {
        abortSearch = true;
    }

    public (Move move, int eval) GetSearchResult() => (bestMove, bestEval);

    /// <summary>Nodes searched so far, main search and quiescence.</summary>
    public long NodeCount => (long)numNodes + numQNodes;

    void Begin(SearchLimits limits)
    {
        InitDebugInfo();
        bestEvalThisIteration = bestEval = 0;
        bestMoveThisIteration = bestMove = invalidMove;

        tt.enabled = settings.useTranspositionTable;
        if (settings.clearTTEachMove)
            tt.Clear();
        tt.NewSearch();
        Array.Clear(killers);
        // The game's next position is much like the last one searched: what the histories learnt there
        // still orders moves well from the first iteration on, at half its weight.
        if (settings.clearTTEachMove)
        {
            Array.Clear(history);
            Array.Clear(followHistory);
            Array.Clear(captureHistory);
            Array.Clear(counterMoves);
        }
        else
        {
            Halve(history);
            Halve(followHistory);
            Halve(captureHistory);
        }
        moveGenerator.promotionsToGenerate = settings.promotionsToSearch;

        nodeLimit = limits.Nodes;
        rootMoves = limits.RootMoves?.ToArray();
        deadlineTicks = limits.Millis is int ms ? Math.Max(0, ms) * Stopwatch.Frequency / 1000 : noDeadline;
        // The first node looks at once: a limit of a millisecond or none at all must not wait a thousand nodes.
        clockCountdown = 1;
        // A search that threw left its buffers rented: start from the bottom again.
        bufferTop = 0;
        abortSearch = false;
        searchDiagnostics = new SearchDiagnostics();
    }

    static void Halve(int[] table)
    {
        for (int i = 0; i < table.Length; i++)
            table[i] /= 2;
    }

    void Deepen(SearchLimits limits, Action<IterationInfo>? onIteration)
    {
        if (settings.useIterativeDeepening)
        {
            int targetDepth = limits.Depth ?? int.MaxValue;
            for (int searchDepth = 1; searchDepth <= targetDepth; searchDepth++)
            {
                // Set again only by a root move this iteration searches to the end.
                bestMoveThisIteration = invalidMove;
                SearchRoot(searchDepth);
                if (abortSearch)
                {
                    KeepCutIteration(limits);
                    break;
                }
                CompleteIteration(searchDepth);
                onIteration?.Invoke(new IterationInfo(searchDepth, bestMove, bestEval, NodeCount, searchStopwatch.ElapsedMilliseconds));
                // No move at the root (mate or stalemate): deeper iterations would find none either.
                if (bestMove.IsInvalid)
                    break;
                // A mate is proved shortest only once the iteration is deeper than it: a mate in n plies is
                // seen by every iteration past n, so none shorter is left to find. One found sooner (through
                // the table) may be a longer way round than the board allows.
                if (IsMateScore(bestEval) && NumPlyToMateFromScore(bestEval) < searchDepth && !limits.PastMate)
                    break;
                if (searchDepth == int.MaxValue)
                    break;
            }
        }
        else
        {
            SearchMoves(limits.Depth ?? settings.depth, 0, negativeInfinity, positiveInfinity);
            bestMove = bestMoveThisIteration;
            bestEval = bestEvalThisIteration;
        }
    }

    /// <summary>
    /// One iteration: from depth 5 in a narrow window around the last score, widened on the side it
    /// fails until the score falls inside (a mate score or a shallow depth gets the full window at once).
    /// </summary>
    void SearchRoot(int depth)
    {
        if (!useAspiration || depth < 5 || IsMateScore(bestEval))
        {
            SearchMoves(depth, 0, negativeInfinity, positiveInfinity);
            return;
        }
        int delta = aspirationWindow;
        int alpha = Math.Max(negativeInfinity, bestEval - delta);
        int beta = Math.Min(positiveInfinity, bestEval + delta);
        while (true)
        {
            int score = SearchMoves(depth, 0, alpha, beta);
            if (abortSearch)
                return;
            if (score <= alpha && alpha > negativeInfinity)
                alpha = delta > 1000 ? negativeInfinity : Math.Max(negativeInfinity, score - delta);
            else if (score >= beta && beta < positiveInfinity)
                beta = delta > 1000 ? positiveInfinity : Math.Min(positiveInfinity, score + delta);
            else
                return;
            delta *= 2;
        }
    }

    /// <summary>
    /// Searches the position once at depth 1 to completion, whatever abort requests and bounds of nodes
    /// or time there are, and makes that the result (a depth 1 needs only a few nodes). Raises no completion event.
    /// </summary>
    public Move CompleteDepthOneSearch()
    {
        long limit = nodeLimit, deadline = deadlineTicks;
        nodeLimit = 0;
        deadlineTicks = noDeadline;
        try
        {
            do
            {
                abortSearch = false;
                bestMoveThisIteration = invalidMove;
                bestEvalThisIteration = 0;
                SearchMoves(1, 0, negativeInfinity, positiveInfinity);
            } while (abortSearch);
        }
        finally
        {
            nodeLimit = limit;
            deadlineTicks = deadline;
        }
        CompleteIteration(1);
        return bestMove;
    }

    /// <summary>
    /// An iteration cut off by the clock or a stop: a root move it searched to the end and found better
    /// than the rest so far is played rather than thrown away. The table puts the last iteration's best
    /// move first at a full root, so such a move is that one or one that beat it at the deeper depth.
    /// A restricted root (whose first move is a guess), a table switched off and a node budget (a level's
    /// strength, measured as it is) keep the last completed iteration.
    /// </summary>
    void KeepCutIteration(SearchLimits limits)
    {
        bool nodeBudgetSpent = limits.Nodes > 0 && NodeCount >= limits.Nodes;
        if (bestMove.IsInvalid || bestMoveThisIteration.IsInvalid || rootMoves != null || !tt.enabled || nodeBudgetSpent)
            return;
        TakeIterationsMove();
    }

    void CompleteIteration(int depth)
    {
        TakeIterationsMove();
        searchDiagnostics.lastCompletedDepth = depth;
        onIterationComplete?.Invoke(depth);
    }

    // The iteration's best move becomes the search's, and its record's.
    void TakeIterationsMove()
    {
        bestMove = bestMoveThisIteration;
        bestEval = bestEvalThisIteration;
        SearchDiagnostics record = searchDiagnostics;
        record.move = bestMove.Name;
        record.eval = bestEval;
        // No move means no legal move at the root: there is nothing to write down.
        record.moveVal = bestMove.IsInvalid ? "" : PGNCreator.NotationFromMove(FenUtility.CurrentFen(board), bestMove);
    }

    // ---- Scores ----

    public static bool IsMateScore(int score)
    {
        const int maxMateDepth = 1000;
        return Math.Abs(score) > immediateMateScore - maxMateDepth;
    }

    public static int NumPlyToMateFromScore(int score) => immediateMateScore - Math.Abs(score);

    // ---- Diagnostics ----

    public void LogDebugInfo()
    {
        AnnounceMate();
        log.Info(string.Format("Best move: {0} Eval: {1} Search time: {2} ms.", bestMoveThisIteration.Name, bestEvalThisIteration, searchStopwatch.ElapsedMilliseconds));
        log.Info(string.Format("Num nodes: {0} num Qnodes: {1} num cutoffs: {2} num TThits {3}", numNodes, numQNodes, numCutoffs, numTranspositions));
    }

    public void AnnounceMate()
    {
        if (IsMateScore(bestEvalThisIteration))
        {
            int numPlyToMate = NumPlyToMateFromScore(bestEvalThisIteration);
            int numMovesToMate = (int)MathF.Ceiling(numPlyToMate / 2f);
            string sideWithMate = bestEvalThisIteration * (board.WhiteToMove ? 1 : -1) < 0 ? "Black" : "White";
            log.Info(string.Format("{0} can mate in {1} move{2}", sideWithMate, numMovesToMate, numMovesToMate > 1 ? "s" : ""));
        }
    }

    public void InitDebugInfo()
    {
        searchStopwatch.Restart();
        numNodes = 0;
        numQNodes = 0;
        numCutoffs = 0;
        numTranspositions = 0;
    }
}
