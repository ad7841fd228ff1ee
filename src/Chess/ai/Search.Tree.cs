using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Chess;

// The tree walk of the search: the main alpha-beta with its prunings and reductions, the
// quiescence search at the horizon, and the move buffers they share.
public partial class Search
{
    // ---- The recursive searches ----

    /// <summary>
    /// The main search of the board's position to <paramref name="depth"/> plies inside (alpha, beta),
    /// fail-hard: the result is clamped to the window. The root is <paramref name="plyFromRoot"/> 0.
    /// </summary>
    public int SearchMoves(int depth, int plyFromRoot, int alpha, int beta) => Node(depth, plyFromRoot, alpha, beta, nullMoveAllowed: true);

    int Node(int depth, int plyFromRoot, int alpha, int beta, bool nullMoveAllowed)
    {
        TranspositionTable.Entry entry = default;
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
        if (root)
            accumulator?.Reset(board);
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
        bool ttHit = settings.useTranspositionTable && tt.Probe(slot, out entry);
        if (ttHit)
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
        // A stored bound on the searched score is a better guess than the static one where it points the same way.
        int pruneEval = staticEval;
        if (ttHit && !inCheck && !IsMateScore(entry.value))
        {
            int bound = entry.NodeType;
            if (bound == TranspositionTable.Exact || (bound == TranspositionTable.LowerBound ? entry.value > staticEval : entry.value < staticEval))
                pruneEval = entry.value;
        }
        if (!inCheck && !pvNode && !restrictedRoot)
        {
            // So far above beta that a shallow search would hardly bring it back under.
            if (useReverseFutility && depth <= reverseFutilityDepth && pruneEval - reverseFutilityMargin * (depth - (improving ? 1 : 0)) >= beta && !IsMateScore(beta))
                return beta;
            // So far below alpha near the horizon that only a capture could help: the captures alone decide.
            if (useRazoring && depth <= razorDepth && staticEval + razorMargin * depth <= alpha && !IsMateScore(alpha))
            {
                if (Quiesce(alpha, alpha + 1, plyFromRoot) <= alpha)
                    return alpha;
            }
            // Even passing keeps the score above beta: a real move would too (not in pawn endings, where
            // passing may be the only good move there is).
            if (useNullMove && nullMoveAllowed && depth >= 3 && pruneEval >= beta && HasPiecesBesidesPawns(board.ColourToMoveIndex))
            {
                int reduction = 3 + depth / 6 + Math.Min(3, (pruneEval - beta) / 200);
                lineMoves[plyFromRoot] = invalidMove;
                board.MakeNullMove();
                accumulator?.PushNull(board, key);
                tt.Prefetch(board.ZobristKey);
                int nullEval = -Node(depth - 1 - reduction, plyFromRoot + 1, -beta, -beta + 1, nullMoveAllowed: false);
                board.UnmakeNullMove();
                accumulator?.Pop();
                if (abortSearch)
                    return 0;
                if (nullEval >= beta)
                    return beta;
            }
        }

        // A capture that holds well above beta in a much shallower search almost always holds in the full one.
        if (useProbCut && !inCheck && !pvNode && !restrictedRoot && depth >= probCutDepth && !IsMateScore(beta)
            && !(ttHit && entry.depth >= depth - 3 && entry.value < beta + probCutMargin))
        {
            int cut = ProbCut(depth, plyFromRoot, beta, staticEval, ttMove, slot);
            if (cut != 0)
                return cut > 0 ? beta : 0;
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
        int followBase = previous.IsInvalid ? -1 : (MoveOrdering.PieceIndex(board.Square[previous.TargetSquare]) * 64 + previous.TargetSquare) * 1024;
        // The side's own move before that one: a quiet move that did well after it is likely to again.
        Move ownPrevious = plyFromRoot > 1 ? lineMoves[plyFromRoot - 2] : invalidMove;
        int followBase2 = ownPrevious.IsInvalid ? -1 : (linePieces[plyFromRoot - 2] * 64 + ownPrevious.TargetSquare) * 1024;
        MoveOrdering.ScoreForSearch(board, moves, scores, ttMove, killer1, killer2, history, historyBase, counterMove, captureHistory, followHistory, followBase, followBase2);

        int evalType = TranspositionTable.UpperBound;
        Move bestMoveInThisPosition = invalidMove;
        bool futile = useFutility && !pvNode && !inCheck && depth <= futilityDepth
            && pruneEval + futilityMargin * depth <= alpha && !IsMateScore(alpha);

        bool lateMovePruning = useLateMovePruning && !pvNode && !inCheck && depth <= 3;
        // Where a quiet move may be pruned or reduced, the squares from which each piece type would check.
        bool checksNeeded = futile || lateMovePruning || depth >= 3;
        if (checksNeeded)
            FillCheckSquares();

        for (int i = 0; i < moves.Length; i++)
        {
            MoveOrdering.PickNext(moves, scores, i);
            Move move = moves[i];
            bool quiet = IsQuiet(board.Square, move);
            // Direct checks only: a discovered check is rare enough to be pruned or reduced like any move.
            bool givesCheck = quiet && i > 0 && checksNeeded && ((checkSquares[board.Square[move.StartSquare] & Piece.typeMask] >> move.TargetSquare) & 1) != 0;
            // Near the leaves a quiet move that neither checks nor can lift the score to alpha is not tried,
            // nor, at a node expected to fail low, one of the late quiet moves, nor a capture that loses the exchange.
            if (i > 0 && quiet && !givesCheck && (futile || (lateMovePruning && i >= (3 + depth * depth) / (improving ? 1 : 2))))
                continue;
            if (i > 0 && lateMovePruning && scores[i] < 0 && !quiet && !IsMateScore(alpha))
                continue;

            RecordLine(plyFromRoot, move);
            Play(move, key);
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
            Unplay(move);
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
                    RememberCutoff(move, moves.Slice(0, i), killerIndex, historyBase, followBase, followBase2, depth);
                    if (counterIndex >= 0)
                        counterMoves[counterIndex] = move;
                }
                RememberCaptures(move, quiet, moves.Slice(0, i), depth);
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

    // 1: some capture refutes the node at the raised bound; -1: the search was stopped; 0: neither.
    int ProbCut(int depth, int plyFromRoot, int beta, int staticEval, Move ttMove, ulong slot)
    {
        int probBeta = beta + probCutMargin;
        ulong key = board.ZobristKey;
        Span<Move> captures = RentBuffer(out int[] scores);
        captures = captures.Slice(0, moveGenerator.GenerateMoves(board, false, captures));
        MoveOrdering.ScoreForSearch(board, captures, scores, ttMove, invalidMove, invalidMove, history, board.ColourToMoveIndex * 4096, invalidMove, captureHistory);
        for (int i = 0; i < captures.Length; i++)
        {
            MoveOrdering.PickNext(captures, scores, i);
            Move move = captures[i];
            if (move.IsPromotion && move.MoveFlag != Move.Flag.PromoteToQueen)
                continue;
            if (See.Evaluate(board, move) < probBeta - staticEval)
                continue;
            RecordLine(plyFromRoot, move);
            Play(move, key);
            int value = -Quiesce(-probBeta, -probBeta + 1, plyFromRoot + 1);
            if (value >= probBeta)
                value = -Node(depth - 4, plyFromRoot + 1, -probBeta, -probBeta + 1, true);
            Unplay(move);
            if (abortSearch)
            {
                bufferTop--;
                return -1;
            }
            if (value >= probBeta)
            {
                bufferTop--;
                tt.StoreEvaluation(slot, depth - 3, plyFromRoot, probBeta, TranspositionTable.LowerBound, move);
                return 1;
            }
        }
        bufferTop--;
        return 0;
    }

    // A move inside the search: the board and the network's sums move together, and the move's table slot is fetched early.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Play(Move move, ulong keyBefore)
    {
        board.MakeMove(move, inSearch: true);
        accumulator?.Push(board, move, keyBefore);
        tt.Prefetch(board.ZobristKey);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Unplay(Move move)
    {
        board.UnmakeMove(move, inSearch: true);
        accumulator?.Pop();
    }

    // The move about to be played at this ply of the line, and the piece that makes it, for the histories of the plies after.
    void RecordLine(int plyFromRoot, Move move)
    {
        lineMoves[plyFromRoot] = move;
        linePieces[plyFromRoot] = MoveOrdering.PieceIndex(board.Square[move.StartSquare]);
    }

    /// <summary>A quiet move refuted the node: it becomes a killer of the ply and gains history; the quiet moves tried before it lose some.</summary>
    void RememberCutoff(Move move, ReadOnlySpan<Move> triedBefore, int killerIndex, int historyBase, int followBase, int followBase2, int depth)
    {
        if (killers[killerIndex] != move)
        {
            killers[killerIndex + 1] = killers[killerIndex];
            killers[killerIndex] = move;
        }
        int bonus = HistoryBonus(depth);
        int[] square = board.Square;
        AddHistory(historyBase + (move.Value & 4095), bonus);
        AddFollowHistory(move, followBase, followBase2, bonus);
        foreach (Move tried in triedBefore)
        {
            if (IsQuiet(square, tried))
            {
                AddHistory(historyBase + (tried.Value & 4095), -bonus);
                AddFollowHistory(tried, followBase, followBase2, -bonus);
            }
        }
    }

    void AddFollowHistory(Move move, int followBase, int followBase2, int bonus)
    {
        int pieceTo = MoveOrdering.PieceIndex(board.Square[move.StartSquare]) * 64 + move.TargetSquare;
        if (followBase >= 0)
            AddHistory(followHistory, followBase + pieceTo, bonus);
        if (followBase2 >= 0)
            AddHistory(followHistory, followBase2 + pieceTo, bonus);
    }

    /// <summary>A move refuted the node: a capture that did gains capture history, the captures tried before it lose some.</summary>
    void RememberCaptures(Move move, bool quiet, ReadOnlySpan<Move> triedBefore, int depth)
    {
        int bonus = HistoryBonus(depth);
        int[] square = board.Square;
        if (!quiet && !IsUnderPromotion(move))
            AddHistory(captureHistory, MoveOrdering.CaptureIndex(square, move, VictimType(move)), bonus);
        foreach (Move tried in triedBefore)
        {
            int victim = VictimType(tried);
            if ((victim != Piece.None || tried.MoveFlag == Move.Flag.PromoteToQueen) && !IsUnderPromotion(tried))
                AddHistory(captureHistory, MoveOrdering.CaptureIndex(square, tried, victim), -bonus);
        }
    }

    int VictimType(Move move) => MoveOrdering.VictimType(board.Square, move);

    // Neither a capture nor a promotion.
    static bool IsQuiet(int[] square, Move move) => square[move.TargetSquare] == Piece.None && move.MoveFlag != Move.Flag.EnPassantCapture && !move.IsPromotion;

    // A refutation at this depth moves the histories by this much: deeper searches teach more.
    static int HistoryBonus(int depth) => Math.Min(depth * depth, 400);

    static bool IsUnderPromotion(Move move) => move.MoveFlag >= Move.Flag.PromoteToKnight && move.MoveFlag <= Move.Flag.PromoteToBishop;

    void AddHistory(int index, int bonus) => AddHistory(history, index, bonus);

    // Moves towards ±historyLimit and never past it, whatever the bonuses.
    static void AddHistory(int[] table, int index, int bonus)
    {
        ref int h = ref table[index];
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
        var keep = rootMoves;
        if (keep == null) return moves.Length;
        int kept = 0;
        for (int i = 0; i < moves.Length; i++)
        {
            if (Array.IndexOf(keep, moves[i]) >= 0)
                moves[kept++] = moves[i];
        }
        return kept;
    }

    /// <summary>
    /// Captures only, until the position is quiet, and every move out of a check; no abort test, no stalemate detection. The table is read and written at depth 0.
    /// Captures that lose material by the exchange, or cannot lift the score near alpha, are not tried.
    /// </summary>
    public int QuiescenceSearch(int alpha, int beta) => Quiesce(alpha, beta, 0);

    int Quiesce(int alpha, int beta, int plyFromRoot)
    {
        ulong key = board.ZobristKey;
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

        // In check there is no standing pat: every way out is tried, and none is mate.
        bool inCheck = useQuiescenceEvasions && See.InCheck(board);
        int alphaBefore = alpha;
        int eval, standPat = 0;
        if (!inCheck)
        {
            eval = evaluation.Evaluate(board);
            diagnostics.numPositionsEvaluated++;
            if (eval >= beta)
                return beta;
            if (eval > alpha)
                alpha = eval;
            standPat = eval;
        }

        Span<Move> moves = RentBuffer(out int[] scores);
        int count = moveGenerator.GenerateMoves(board, inCheck, moves);
        if (inCheck && count == 0)
        {
            bufferTop--;
            return Math.Clamp(-(immediateMateScore - plyFromRoot), alpha, beta);
        }
        moves = moves.Slice(0, count);
        MoveOrdering.ScoreForSearch(board, moves, scores, ttMove, invalidMove, invalidMove, history, board.ColourToMoveIndex * 4096, invalidMove, captureHistory);
        int[] square = board.Square;
        Move bestMoveHere = invalidMove;
        for (int i = 0; i < moves.Length; i++)
        {
            MoveOrdering.PickNext(moves, scores, i);
            Move move = moves[i];
            if (useQuiescencePruning && !inCheck && !move.IsPromotion)
            {
                int victim = VictimType(move);
                // The ordering scored captures that lose the exchange below zero.
                if (scores[i] < 0 || standPat + See.Value(victim) + deltaMargin <= alpha)
                    continue;
            }
            Play(move, key);
            eval = -Quiesce(-beta, -alpha, plyFromRoot + 1);
            Unplay(move);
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
}
