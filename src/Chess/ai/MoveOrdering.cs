namespace Chess;

/// <summary>
/// Sorts a freshly generated move list best guess first, so that alpha-beta cut-offs come early:
/// most valuable victim / least valuable attacker, promotion bonuses, a penalty for putting a piece
/// where an enemy pawn takes it, and a large bonus for the transposition table's move.
/// Must run right after <see cref="moveGenerator"/> generated the list: it reads that call's pawn attack map.
/// </summary>
public class MoveOrdering
{
    public const int maxMoveCount = 218;
    public const int squareControlledByOpponentPawnPenalty = 350;
    public const int capturedPieceValueMultiplier = 10;
    const int hashMoveBonus = 10000;

    public readonly int[] moveScores;
    readonly MoveGenerator moveGenerator;
    readonly TranspositionTable transpositionTable;
    readonly Move invalidMove;

    public MoveOrdering(MoveGenerator moveGenerator, TranspositionTable tt)
    {
        moveScores = new int[maxMoveCount];
        this.moveGenerator = moveGenerator;
        transpositionTable = tt;
        invalidMove = Move.InvalidMove;
    }

    public void OrderMoves(Board board, List<Move> moves, bool useTT)
    {
        Move hashMove = useTT ? transpositionTable.GetStoredMove() : invalidMove;
        for (int i = 0; i < moves.Count; i++)
            moveScores[i] = ScoreMove(board.Square, moves[i], hashMove.Value, moveGenerator.opponentPawnAttackMap);
        Sort(moves);
    }

    /// <summary>The same ordering on a caller-owned buffer, for the search's allocation-free path.</summary>
    public void OrderMoves(Board board, Span<Move> moves, bool useTT)
    {
        ScoreMoves(board, moves, useTT);
        Sort(moves);
    }

    internal void ScoreMoves(Board board, Span<Move> moves, bool useTT) =>
        ScoreMoves(board, moves, useTT ? transpositionTable.GetStoredMove() : invalidMove);

    /// <summary>Fills <see cref="moveScores"/> for the moves, in their order, without sorting; the caller gives the table's move.</summary>
    internal void ScoreMoves(Board board, Span<Move> moves, Move hashMoveOfPosition)
    {
        ushort hashMove = hashMoveOfPosition.Value;
        int[] square = board.Square;
        int[] scores = moveScores;
        ulong pawnAttacks = moveGenerator.opponentPawnAttackMap;
        for (int i = 0; i < moves.Length; i++)
            scores[i] = ScoreMove(square, moves[i], hashMove, pawnAttacks);
    }

    // The bands of the search's ordering, best first; a band's moves are ordered within it.
    const int tableMoveScore = 4_000_000;
    const int goodCaptureScore = 2_000_000;
    const int firstKillerScore = 1_500_000;
    const int secondKillerScore = 1_400_000;
    const int counterMoveScore = 1_300_000;
    const int badCaptureScore = -2_000_000;
    const int underPromotionScore = -3_000_000;

    /// <summary>
    /// The main search's ordering, into <paramref name="scores"/>: the table's move; captures that do not
    /// lose the exchange and queen promotions (most valuable victim, then least valuable attacker); the
    /// ply's two killers; the other quiet moves by their history (index <paramref name="historyBase"/> +
    /// the move's squares); captures that lose the exchange (below zero); under-promotions last.
    /// </summary>
    internal static void ScoreForSearch(Board board, Span<Move> moves, int[] scores, Move tableMove, Move killer1, Move killer2, int[] history, int historyBase, Move counterMove = default, int[]? captureHistory = null, int[]? followHistory = null, int followBase = -1, int followBase2 = -1)
    {
        int[] square = board.Square;
        for (int i = 0; i < moves.Length; i++)
        {
            Move move = moves[i];
            int score;
            int flag = move.MoveFlag;
            int victim = VictimType(square, move);
            if (move == tableMove)
            {
                score = tableMoveScore;
            }
            else if (flag >= Move.Flag.PromoteToKnight && flag <= Move.Flag.PromoteToBishop)
            {
                score = underPromotionScore + See.Value(victim);
            }
            else if (victim != Piece.None || flag == Move.Flag.PromoteToQueen)
            {
                int attacker = square[move.StartSquare] & Piece.typeMask;
                int mvvLva = See.Value(victim) * 16 - See.Value(attacker) / 16 + (flag == Move.Flag.PromoteToQueen ? Evaluation.queenValue * 16 : 0);
                bool losing = See.Value(attacker) > See.Value(victim) && flag != Move.Flag.PromoteToQueen && See.Evaluate(board, move) < 0;
                score = (losing ? badCaptureScore : goodCaptureScore) + mvvLva;
                if (captureHistory != null)
                    score += captureHistory[CaptureIndex(square, move, victim)] / captureHistoryScale;
            }
            else if (move == killer1)
            {
                score = firstKillerScore;
            }
            else if (move == killer2)
            {
                score = secondKillerScore;
            }
            else if (move == counterMove && !move.IsInvalid)
            {
                score = counterMoveScore;
            }
            else
            {
                score = history[historyBase + (move.Value & 4095)];
                int pieceTo = PieceIndex(square[move.StartSquare]) * 64 + move.TargetSquare;
                if (followBase >= 0)
                    score += followHistory![followBase + pieceTo];
                if (followBase2 >= 0)
                    score += followHistory![followBase2 + pieceTo];
            }
            scores[i] = score;
        }
    }

    /// <summary>The type of the piece a move takes (a pawn for en passant), or none.</summary>
    internal static int VictimType(int[] square, Move move) => move.MoveFlag == Move.Flag.EnPassantCapture ? Piece.Pawn : square[move.TargetSquare] & Piece.typeMask;

    /// <summary>A piece with its colour as 0–15 (white 1–7, black 9–15), for tables indexed by piece and square.</summary>
    internal static int PieceIndex(int piece) => (piece & Piece.typeMask) | ((piece & Piece.blackMask) >> 1);

    /// <summary>A capture's slot in the capture history: the moving piece (with colour), its target and the victim's type.</summary>
    internal static int CaptureIndex(int[] square, Move move, int victimType) => (PieceIndex(square[move.StartSquare]) * 64 + move.TargetSquare) * 8 + victimType;

    internal const int captureHistorySize = 16 * 64 * 8;
    // Capture history reaches ±2^19; scaled down it orders captures of one band without overturning the victims' order by much.
    const int captureHistoryScale = 128;

    const int sortAfterPicks = 5;

    /// <summary>Brings the best-scored move of positions <paramref name="from"/> onwards to <paramref name="from"/>, with its score; the first of equals wins.</summary>
    internal static void PickNext(Span<Move> moves, int[] scores, int from)
    {
        // The first few picks find the table move, the captures and the killers; by then a node that
        // cuts off usually has, and one that does not will try every move: sort the rest once.
        if (from >= sortAfterPicks)
        {
            if (from == sortAfterPicks)
                InsertionSort(moves.Slice(from), scores.AsSpan(from, moves.Length - from));
            return;
        }
        int best = from;
        int bestScore = scores[from];
        for (int i = from + 1; i < moves.Length; i++)
        {
            if (scores[i] > bestScore)
            {
                bestScore = scores[i];
                best = i;
            }
        }
        if (best != from)
        {
            (moves[from], moves[best]) = (moves[best], moves[from]);
            (scores[from], scores[best]) = (scores[best], scores[from]);
        }
    }

    static int ScoreMove(int[] square, Move move, ushort hashMove, ulong opponentPawnAttacks)
    {
        int score = 0;
        int target = move.TargetSquare;
        int movePieceType = square[move.StartSquare] & Piece.typeMask;
        int capturePieceType = square[target] & Piece.typeMask;

        if (capturePieceType != Piece.None)
            score = capturedPieceValueMultiplier * pieceValues[capturePieceType] - pieceValues[movePieceType];

        if (movePieceType == Piece.Pawn)
            score += promotionBonus[move.MoveFlag];
        else if (((opponentPawnAttacks >> target) & 1) != 0)
            score -= squareControlledByOpponentPawnPenalty;

        if (move.Value == hashMove)
            score += hashMoveBonus;
        return score;
    }

    // By piece type: the values of GetPieceValue (king and unused codes 0).
    static readonly int[] pieceValues = { 0, 0, Evaluation.pawnValue, Evaluation.knightValue, 0, Evaluation.bishopValue, Evaluation.rookValue, Evaluation.queenValue };

    // By move flag: what a pawn gains by promoting (the Evaluation value of the new piece).
    static readonly int[] promotionBonus =
    {
        0, 0, 0, Evaluation.queenValue, Evaluation.knightValue, Evaluation.rookValue, Evaluation.bishopValue, 0,
        0, 0, 0, 0, 0, 0, 0, 0,
    };

    public static int GetPieceValue(int pieceType)
    {
        switch (pieceType)
        {
            case Piece.Queen: return Evaluation.queenValue;
            case Piece.Rook: return Evaluation.rookValue;
            case Piece.Knight: return Evaluation.knightValue;
            case Piece.Bishop: return Evaluation.bishopValue;
            case Piece.Pawn: return Evaluation.pawnValue;
            default: return 0;
        }
    }

    /// <summary>Descending by score; equal scores keep generation order (an exchange sort that only swaps strictly smaller before larger).</summary>
    public void Sort(List<Move> moves)
    {
        for (int i = 0; i < moves.Count - 1; i++)
        {
            for (int j = i + 1; j > 0; j--)
            {
                int swapIndex = j - 1;
                if (moveScores[swapIndex] < moveScores[j])
                {
                    (moves[j], moves[swapIndex]) = (moves[swapIndex], moves[j]);
                    (moveScores[j], moveScores[swapIndex]) = (moveScores[swapIndex], moveScores[j]);
                }
            }
        }
    }

    /// <summary>
    /// The same order as <see cref="Sort(List{Move})"/>, with <see cref="moveScores"/> sorted alongside.
    /// Most moves of a full list are quiet ones scored 0, already in generation order: a stable split
    /// into scores above, at and below zero leaves only the two outer groups to sort.
    /// </summary>
    public void Sort(Span<Move> moves)
    {
        int[] scores = moveScores;
        int length = moves.Length;
        int above = 0, zero = 0, below = 0;
        Move[] zeroMoves = zeroScratch;
        Move[] belowMoves = belowScratch;
        int[] belowScores = belowScoreScratch;
        for (int i = 0; i < length; i++)
        {
            int score = scores[i];
            Move move = moves[i];
            if (score > 0)
            {
                // Never ahead of i, so nothing unread is overwritten.
                scores[above] = score;
                moves[above++] = move;
            }
            else if (score == 0)
            {
                zeroMoves[zero++] = move;
            }
            else
            {
                belowScores[below] = score;
                belowMoves[below++] = move;
            }
        }
        InsertionSort(moves.Slice(0, above), scores.AsSpan(0, above));
        // Captures only (the quiescence lists) usually score above zero alone: nothing to put back.
        if (above == length)
            return;
        zeroMoves.AsSpan(0, zero).CopyTo(moves.Slice(above));
        scores.AsSpan(above, zero).Clear();
        belowMoves.AsSpan(0, below).CopyTo(moves.Slice(above + zero));
        belowScores.AsSpan(0, below).CopyTo(scores.AsSpan(above + zero));
        InsertionSort(moves.Slice(above + zero, below), scores.AsSpan(above + zero, below));
    }

    /// <summary>
    /// Descending and stable. The prefix before i is already sorted when element i sinks in, so the first
    /// comparison that does not swap ends the pass, as it would in the exchange sort.
    /// </summary>
    static void InsertionSort(Span<Move> moves, Span<int> scores)
    {
        for (int i = 1; i < moves.Length; i++)
        {
            int score = scores[i];
            Move move = moves[i];
            int j = i;
            while (j > 0 && scores[j - 1] < score)
            {
                scores[j] = scores[j - 1];
                moves[j] = moves[j - 1];
                j--;
            }
            scores[j] = score;
            moves[j] = move;
        }
    }

    readonly Move[] zeroScratch = new Move[maxMoveCount];
    readonly Move[] belowScratch = new Move[maxMoveCount];
    readonly int[] belowScoreScratch = new int[maxMoveCount];
}
