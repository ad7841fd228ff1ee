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
    public event Action<Move> onSearchComplete;

    /// <summary>
    /// Raised on the search thread after each completed iteration of iterative deepening, once the
    /// result and the diagnostics record hold that iteration's values; the argument is its depth.
    /// </summary>
    public event Action<int> onIterationComplete;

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
    // The quiet move that last refuted each move, by the moved piece (with colour) × 64 + its target.
    readonly Move[] counterMoves = new Move[32 * 64];
    // The move played at each ply of the current line (invalid for a pass), and the static score there (noEval in check).
    readonly Move[] lineMoves = new Move[maxPly + 1];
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
    readonly Action nodeSearched;

    // The bounds of the running search, set by its start.
    long nodeLimit;
    Move[] rootMoves;
    long deadlineTicks = noDeadline;
    int clockCountdown;
    const long noDeadline = long.MaxValue;
    // Nodes between two looks at the clock: often enough for a millisecond limit, rare enough to cost nothing.
    const int clockInterval = 1024;

    // Where the diagnostics lines of each finished search go.
    readonly ILog log;

    /// <param name="nodeSearched">Called on the search thread after every child of the main search, before its result is used; null for none.</param>
    /// <param name="log">Where the diagnostics lines go; null: <see cref="Log.Current"/> now.</param>
    public Search(Board board, AISettings settings, Action nodeSearched = null, ILog? log = null)
    {
        this.board = board;
        this.settings = settings;
        this.nodeSearched = nodeSearched;
        this.log = log ?? Log.Current;
        evaluation = new Evaluation();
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
    public SearchResult Run(SearchLimits limits, CancellationToken stop, Action<IterationInfo> onIteration = null)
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
    public Task<SearchResult> RunOnWorker(SearchLimits limits, CancellationToken stop, Action<IterationInfo> onIteration = null) =>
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
        Array.Clear(history);
        Array.Clear(counterMoves);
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

    void Deepen(SearchLimits limits, Action<IterationInfo> onIteration)
    {
        if (settings.useIterativeDeepening)
        {
            int targetDepth = limits.Depth ?? int.MaxValue;
            for (int searchDepth = 1; searchDepth <= targetDepth; searchDepth++)
            {
                SearchRoot(searchDepth);
                // An aborted iteration's result is discarded: the previous one stands.
                if (abortSearch)
                    break;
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

    void CompleteIteration(int depth)
    {
        bestMove = bestMoveThisIteration;
        bestEval = bestEvalThisIteration;
        SearchDiagnostics record = searchDiagnostics;
        record.lastCompletedDepth = depth;
        record.move = bestMove.Name;
        record.eval = bestEval;
        // No move means no legal move at the root: there is nothing to write down.
        record.moveVal = bestMove.IsInvalid ? "" : PGNCreator.NotationFromMove(FenUtility.CurrentFen(board), bestMove);
        onIterationComplete?.Invoke(depth);
    }

    // ---- The recursive searches ----

    /// <summary>
    /// The main search of the board's position to <paramref name="depth"/> plies inside (alpha, beta),
    /// fail-hard: the result is clamped to the window. The root is <paramref name="plyFromRoot"/> 0.
    /// </summary>
    public int SearchMoves(int depth, int plyFromRoot, int alpha, int beta) => Node(depth, plyFromRoot, alpha, beta, nullMoveAllowed: true);

    int Node(int depth, int plyFromRoot, int alpha, int beta, bool nullMoveAllowed)
    {
        if (abortSearch)
            return 0;
        if (nodeLimit > 0 && (long)numNodes + numQNodes >= nodeLimit)
        {
            abortSearch = true;
            return 0;
        }
        if (deadlineTicks != noDeadline && --clockCountdown <= 0)
        {
            clockCountdown = clockInterval;
            if (searchStopwatch.ElapsedTicks >= deadlineTicks)
            {
                abortSearch = true;
                return 0;
            }
        }
        bool root = plyFromRoot == 0;
        // A restricted root is not the position's true value: it neither reads nor writes the table.
        bool restrictedRoot = root && rootMoves != null;
        bool pvNode = beta - alpha > 1;

        ulong key = board.ZobristKey;
        EnsurePly(plyFromRoot);
        lineKeys[plyFromRoot] = key;
        if (!root)
        {
            // A position the game has already seen, or this line has (same side to move, an even number
            // of plies back), is a draw: the side ahead would not let it repeat.
            if (board.RepetitionPositionHistory.Contains(key))
                return 0;
            for (int ply = plyFromRoot - 2; ply >= 0; ply -= 2)
            {
                if (lineKeys[ply] == key)
                    return 0;
            }

            // Mate-distance pruning: no line from here can beat a mate already found nearer the root.
            alpha = Math.Max(alpha, -immediateMateScore + plyFromRoot);
            beta = Math.Min(beta, immediateMateScore - plyFromRoot);
            if (alpha >= beta)
                return alpha;
            if (plyFromRoot >= maxPly)
                return Math.Clamp(evaluation.Evaluate(board), alpha, beta);
        }

        // The slot of this position, worked out once for the probe, the ordering and the store.
        ulong slot = tt.Index;
        Move ttMove = invalidMove;
        if (settings.useTranspositionTable && tt.Probe(slot, out TranspositionTable.Entry entry))
        {
            ttMove = entry.move;
            // The root is always searched: a stored score may come from before the game's latest moves,
            // and a stored move handed back unsearched could walk into a repetition with a mate on the
            // board. Inside the principal line only an exact score is taken, so the line stays whole.
            if (!root && entry.depth >= depth && (!pvNode || entry.NodeType == TranspositionTable.Exact))
            {
                int ttVal = tt.Usable(entry, plyFromRoot, alpha, beta);
                if (ttVal != TranspositionTable.lookupFailed)
                {
                    numTranspositions++;
                    return ttVal;
                }
            }
        }

        bool inCheck = See.InCheck(board);
        // A check is answered one ply deeper: the horizon never falls in the middle of it.
        if (inCheck)
            depth++;
        if (depth <= 0)
            return Quiesce(alpha, beta, plyFromRoot);
        // Without a stored move the ordering is a guess: a shallower search costs less and leaves one.
        if (useInternalReduction && !inCheck && depth >= 4 && ttMove.IsInvalid)
            depth--;

        int staticEval = inCheck ? noEval : evaluation.Evaluate(board);
        staticEvals[plyFromRoot] = staticEval;
        // The side to move stands better than two plies ago: its moves are pruned and reduced less eagerly.
        bool improving = !inCheck && plyFromRoot >= 2 && staticEvals[plyFromRoot - 2] != noEval && staticEval > staticEvals[plyFromRoot - 2];
        if (!inCheck && !pvNode && !restrictedRoot)
        {
            // So far above beta that a shallow search would hardly bring it back under.
            if (useReverseFutility && depth <= reverseFutilityDepth && staticEval - reverseFutilityMargin * (depth - (improving ? 1 : 0)) >= beta && !IsMateScore(beta))
                return beta;
            // Even passing keeps the score above beta: a real move would too (not in pawn endings, where
            // passing may be the only good move there is).
            if (useNullMove && nullMoveAllowed && depth >= 3 && staticEval >= beta && HasPiecesBesidesPawns(board.ColourToMoveIndex))
            {
                int reduction = 3 + depth / 6 + Math.Min(3, (staticEval - beta) / 200);
                lineMoves[plyFromRoot] = invalidMove;
                board.MakeNullMove();
                tt.Prefetch(board.ZobristKey);
                int nullEval = -Node(depth - 1 - reduction, plyFromRoot + 1, -beta, -beta + 1, nullMoveAllowed: false);
                board.UnmakeNullMove();
                if (abortSearch)
                    return 0;
                if (nullEval >= beta)
                    return beta;
            }
        }

        Span<Move> moves = RentBuffer(out int[] scores);
        int count = moveGenerator.GenerateMoves(board, true, moves);
        if (restrictedRoot && count > 0)
            count = KeepRootMoves(moves.Slice(0, count));
        moves = moves.Slice(0, count);

        if (count == 0)
        {
            bufferTop--;
            if (moveGenerator.InCheck())
                return -(immediateMateScore - plyFromRoot);
            return 0;
        }

        int killerIndex = plyFromRoot * 2;
        Move killer1 = killers[killerIndex], killer2 = killers[killerIndex + 1];
        int historyBase = board.ColourToMoveIndex * 4096;
        Move previous = plyFromRoot > 0 ? lineMoves[plyFromRoot - 1] : invalidMove;
        int counterIndex = previous.IsInvalid ? -1 : board.Square[previous.TargetSquare] * 64 + previous.TargetSquare;
        Move counterMove = counterIndex >= 0 ? counterMoves[counterIndex] : invalidMove;
        MoveOrdering.ScoreForSearch(board, moves, scores, ttMove, killer1, killer2, history, historyBase, counterMove);

        int evalType = TranspositionTable.UpperBound;
        Move bestMoveInThisPosition = invalidMove;
        bool futile = useFutility && !pvNode && !inCheck && depth <= futilityDepth
            && staticEval + futilityMargin * depth <= alpha && !IsMateScore(alpha);

        bool lateMovePruning = useLateMovePruning && !pvNode && !inCheck && depth <= 3;
        // Where a quiet move may be pruned or reduced, the squares from which each piece type would check.
        bool checksNeeded = futile || lateMovePruning || depth >= 3;
        if (checksNeeded)
            FillCheckSquares();

        for (int i = 0; i < moves.Length; i++)
        {
            MoveOrdering.PickNext(moves, scores, i);
            Move move = moves[i];
            bool quiet = board.Square[move.TargetSquare] == Piece.None && move.MoveFlag != Move.Flag.EnPassantCapture && !move.IsPromotion;
            // Direct checks only: a discovered check is rare enough to be pruned or reduced like any move.
            bool givesCheck = quiet && i > 0 && checksNeeded && ((checkSquares[board.Square[move.StartSquare] & Piece.typeMask] >> move.TargetSquare) & 1) != 0;
            // Near the leaves a quiet move that neither checks nor can lift the score to alpha is not tried,
            // nor, at a node expected to fail low, one of the late quiet moves, nor a capture that loses the exchange.
            if (i > 0 && quiet && !givesCheck && (futile || (lateMovePruning && i >= (3 + depth * depth) / (improving ? 1 : 2))))
                continue;
            if (i > 0 && lateMovePruning && scores[i] < 0 && !quiet && !IsMateScore(alpha))
                continue;

            lineMoves[plyFromRoot] = move;
            board.MakeMove(move, inSearch: true);
            tt.Prefetch(board.ZobristKey);
            int newDepth = depth - 1;
            int eval;
            if (i == 0)
            {
                eval = -Node(newDepth, plyFromRoot + 1, -beta, -alpha, true);
            }
            else
            {
                // Late quiet moves are searched shallower first, and all but the first with a null window;
                // one that beats alpha is searched again in full.
                int reduction = 0;
                if (useLateMoveReductions && depth >= 3 && quiet && !inCheck && !givesCheck && i >= (pvNode ? 3 : 2) && move != killer1 && move != killer2)
                {
                    reduction = lateMoveReductions[Math.Min(depth, 63) * 64 + Math.Min(i, 63)];
                    if (pvNode)
                        reduction--;
                    if (!improving)
                        reduction++;
                    if (move == counterMove)
                        reduction--;
                    if (history[historyBase + (move.Value & 4095)] > historyLimit / 4)
                        reduction--;
                    reduction = Math.Clamp(reduction, 0, newDepth - 1);
                }
                eval = -Node(newDepth - reduction, plyFromRoot + 1, -alpha - 1, -alpha, true);
                if (eval > alpha && reduction > 0 && !abortSearch)
                    eval = -Node(newDepth, plyFromRoot + 1, -alpha - 1, -alpha, true);
                if (eval > alpha && eval < beta && !abortSearch)
                    eval = -Node(newDepth, plyFromRoot + 1, -beta, -alpha, true);
            }
            board.UnmakeMove(move, inSearch: true);
            // An aborted search's scores are fake zeros and its result is discarded: leave at once
            // rather than walk every remaining sibling up the line (which also keeps a node limit tight).
            if (abortSearch)
            {
                bufferTop--;
                return 0;
            }
            numNodes++;
            nodeSearched?.Invoke();

            if (eval >= beta)
            {
                // A stop asked for by the hook above makes every later score a fake zero: keep them out of the table.
                if (!abortSearch && !restrictedRoot)
                    tt.StoreEvaluation(slot, depth, plyFromRoot, beta, TranspositionTable.LowerBound, move);
                if (quiet)
                {
                    RememberCutoff(move, moves.Slice(0, i), killerIndex, historyBase, depth);
                    if (counterIndex >= 0)
                        counterMoves[counterIndex] = move;
                }
                if (root)
                {
                    bestMoveThisIteration = move;
                    bestEvalThisIteration = beta;
                }
                numCutoffs++;
                bufferTop--;
                return beta;
            }

            if (eval > alpha)
            {
                evalType = TranspositionTable.Exact;
                bestMoveInThisPosition = move;
                alpha = eval;
                if (root)
                {
                    bestMoveThisIteration = move;
                    bestEvalThisIteration = eval;
                }
            }
        }

        if (!abortSearch && !restrictedRoot)
            tt.StoreEvaluation(slot, depth, plyFromRoot, alpha, evalType, bestMoveInThisPosition);
        bufferTop--;
        return alpha;
    }

    /// <summary>A quiet move refuted the node: it becomes a killer of the ply and gains history; the quiet moves tried before it lose some.</summary>
    void RememberCutoff(Move move, ReadOnlySpan<Move> triedBefore, int killerIndex, int historyBase, int depth)
    {
        if (killers[killerIndex] != move)
        {
            killers[killerIndex + 1] = killers[killerIndex];
            killers[killerIndex] = move;
        }
        int bonus = Math.Min(depth * depth, 400);
        AddHistory(historyBase + (move.Value & 4095), bonus);
        int[] square = board.Square;
        foreach (Move tried in triedBefore)
        {
            if (square[tried.TargetSquare] == Piece.None && !tried.IsPromotion && tried.MoveFlag != Move.Flag.EnPassantCapture)
                AddHistory(historyBase + (tried.Value & 4095), -bonus);
        }
    }

    // Moves towards ±historyLimit and never past it, whatever the bonuses.
    void AddHistory(int index, int bonus)
    {
        ref int h = ref history[index];
        h += bonus * 32 - h * Math.Abs(bonus) / (historyLimit / 32);
    }

    // By piece type: the squares from which a piece of the side to move would attack the enemy king.
    readonly ulong[] checkSquares = new ulong[8];

    void FillCheckSquares()
    {
        int them = 1 - board.ColourToMoveIndex;
        int king = board.KingSquare[them];
        ulong occupied = board.occupancy[0] | board.occupancy[1];
        ulong diagonal = SlidingAttacks.Bishop(king, occupied);
        ulong orthogonal = SlidingAttacks.Rook(king, occupied);
        checkSquares[Piece.Pawn] = PrecomputedMoveData.pawnAttacksByColour[them * 64 + king];
        checkSquares[Piece.Knight] = PrecomputedMoveData.knightAttackBitboards[king];
        checkSquares[Piece.Bishop] = diagonal;
        checkSquares[Piece.Rook] = orthogonal;
        checkSquares[Piece.Queen] = diagonal | orthogonal;
    }

    bool HasPiecesBesidesPawns(int colourIndex) =>
        board.knights[colourIndex].Count + board.bishops[colourIndex].Count + board.rooks[colourIndex].Count + board.queens[colourIndex].Count > 0;

    void EnsurePly(int ply)
    {
        if (ply < lineKeys.Length)
            return;
        Array.Resize(ref lineKeys, lineKeys.Length * 2);
        Array.Resize(ref killers, lineKeys.Length * 2);
    }

    /// <summary>Moves the root moves that <see cref="rootMoves"/> names to the front, in generation order; returns how many there are.</summary>
    int KeepRootMoves(Span<Move> moves)
    {
        int kept = 0;
        for (int i = 0; i < moves.Length; i++)
        {
            if (Array.IndexOf(rootMoves, moves[i]) >= 0)
                moves[kept++] = moves[i];
        }
        return kept;
    }

    /// <summary>
    /// Captures only, until the position is quiet; no abort test, no mate or stalemate detection. The table is read and written at depth 0.
    /// Captures that lose material by the exchange, or cannot lift the score near alpha, are not tried.
    /// </summary>
    public int QuiescenceSearch(int alpha, int beta) => Quiesce(alpha, beta, 0);

    int Quiesce(int alpha, int beta, int plyFromRoot)
    {
        // The table serves here too: a stored bound may end the node at once, and its move is tried first.
        ulong slot = tt.Index;
        Move ttMove = invalidMove;
        bool useTable = settings.useTranspositionTable;
        if (useTable && tt.Probe(slot, out TranspositionTable.Entry entry))
        {
            int ttVal = tt.Usable(entry, plyFromRoot, alpha, beta);
            if (ttVal != TranspositionTable.lookupFailed)
                return Math.Clamp(ttVal, alpha, beta);
            ttMove = entry.move;
        }

        int eval = evaluation.Evaluate(board);
        diagnostics.numPositionsEvaluated++;
        if (eval >= beta)
            return beta;
        int alphaBefore = alpha;
        if (eval > alpha)
            alpha = eval;
        int standPat = eval;

        Span<Move> moves = RentBuffer(out int[] scores);
        int count = moveGenerator.GenerateMoves(board, false, moves);
        moves = moves.Slice(0, count);
        MoveOrdering.ScoreForSearch(board, moves, scores, ttMove, invalidMove, invalidMove, history, 0);
        int[] square = board.Square;
        Move bestMoveHere = invalidMove;
        for (int i = 0; i < moves.Length; i++)
        {
            MoveOrdering.PickNext(moves, scores, i);
            Move move = moves[i];
            if (useQuiescencePruning && !move.IsPromotion)
            {
                int victim = move.MoveFlag == Move.Flag.EnPassantCapture ? Piece.Pawn : square[move.TargetSquare] & Piece.typeMask;
                // The ordering scored captures that lose the exchange below zero.
                if (scores[i] < 0 || standPat + See.Value(victim) + deltaMargin <= alpha)
                    continue;
            }
            board.MakeMove(move, inSearch: true);
            tt.Prefetch(board.ZobristKey);
            eval = -Quiesce(-beta, -alpha, plyFromRoot + 1);
            board.UnmakeMove(move, inSearch: true);
            numQNodes++;

            if (eval >= beta)
            {
                numCutoffs++;
                bufferTop--;
                if (useTable && !abortSearch)
                    tt.StoreEvaluation(slot, 0, plyFromRoot, beta, TranspositionTable.LowerBound, move);
                return beta;
            }
            if (eval > alpha)
            {
                alpha = eval;
                bestMoveHere = move;
            }
        }
        bufferTop--;
        if (useTable && !abortSearch)
            tt.StoreEvaluation(slot, 0, plyFromRoot, alpha, alpha > alphaBefore ? TranspositionTable.Exact : TranspositionTable.UpperBound, bestMoveHere);
        return alpha;
    }

    Span<Move> RentBuffer(out int[] scores)
    {
        if (bufferTop == moveBuffers.Length)
        {
            int oldLength = moveBuffers.Length;
            Array.Resize(ref moveBuffers, oldLength * 2);
            Array.Resize(ref scoreBuffers, oldLength * 2);
            for (int i = oldLength; i < moveBuffers.Length; i++)
            {
                moveBuffers[i] = new Move[MoveOrdering.maxMoveCount];
                scoreBuffers[i] = new int[MoveOrdering.maxMoveCount];
            }
        }
        scores = scoreBuffers[bufferTop];
        return moveBuffers[bufferTop++];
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
