using System.Numerics;
using System.Runtime.CompilerServices;
using static Chess.PrecomputedMoveData;

namespace Chess;

/// <summary>
/// Legal moves of the side to move, decided while generating: one pass computes the squares the
/// opponent attacks, the check rays and the pin rays, and every candidate is filtered against those
/// bitboards. Only an en-passant capture is tried on the board (its three squares, restored at once).
/// </summary>
/// <remarks>
/// Order of the moves: king (each castling right after the king's step towards it), rooks, bishops,
/// queens, knights, pawns. Pieces of one type come in piece-list order; a slider's directions in index
/// order, nearer squares first; knights in <see cref="knightMoves"/> order; a pawn's push (or its
/// promotions), double push, then the capture towards the lower file (promotions, en passant), then
/// towards the higher file. Later code and tests depend on this order.
/// The attack data the filtering reads (attack maps, check and pin rays) is worked out in
/// MoveGenerator.AttackData.cs.
/// </remarks>
[SkipLocalsInit]
public sealed unsafe partial class MoveGenerator
{
    public enum PromotionMode { All, QueenOnly, QueenAndKnight }

    /// <summary>No legal chess position has more moves than this; a caller's buffer must hold at least as many.</summary>
    public const int MaxMoves = 218;

    public PromotionMode promotionsToGenerate = PromotionMode.All;

    public bool isWhiteToMove;
    public int friendlyColour;
    public int opponentColour;
    public int friendlyKingSquare;
    public int friendlyColourIndex;
    public int opponentColourIndex;

    public bool genQuiets;
    // The board of the current call: each generating call sets it before anything reads it.
    public Board board = null!;

    // Output of the current call; points into the caller's (pinned) buffer for its duration.
    private Move* output;
    private int count;

    public MoveGenerator()
    {
    }

    // Generating ---------------------------------------------------------------------------------

    /// <summary>
    /// All legal moves of the side to move, or only its captures when <paramref name="includeQuietMoves"/>
    /// is false (then no castling, no pushes, no quiet moves even when in check). Builds a new list per
    /// call (capacity 64); lists returned earlier stay valid and unchanged.
    /// </summary>
    public List<Move> GenerateMoves(Board board, bool includeQuietMoves = true)
    {
        Move* buffer = stackalloc Move[MaxMoves];
        int n = Generate(board, includeQuietMoves, buffer);
        var list = new List<Move>(64);
        for (int i = 0; i < n; i++)
            list.Add(buffer[i]);
        return list;
    }

    /// <summary>
    /// The allocation-free form for hot loops: writes the same moves, in the same order, as
    /// <see cref="GenerateMoves(Board, bool)"/> into <paramref name="moveBuffer"/> (which must hold at
    /// least <see cref="MaxMoves"/> entries) and returns how many it wrote.
    /// </summary>
    public int GenerateMoves(Board board, bool includeQuietMoves, Span<Move> moveBuffer)
    {
        if (moveBuffer.Length < MaxMoves)
            throw new ArgumentException($"The move buffer holds {moveBuffer.Length} moves; at least {MaxMoves} are needed.", nameof(moveBuffer));
        fixed (Move* buffer = moveBuffer)
            return Generate(board, includeQuietMoves, buffer);
    }

    public bool InCheck() => inCheck;

    public bool HasKingsideCastleRight
    {
        get
        {
            uint mask = board.WhiteToMove ? 1u : 4u;
            return (board.currentGameState & mask) != 0;
        }
    }

    public bool HasQueensideCastleRight
    {
        get
        {
            uint mask = board.WhiteToMove ? 2u : 8u;
            return (board.currentGameState & mask) != 0;
        }
    }

    private int Generate(Board board, bool includeQuietMoves, Move* buffer)
    {
        genQuiets = includeQuietMoves;
        output = buffer;
        count = 0;
        Prepare(board);

        GenerateKingMoves();

        // In double check only the king can move.
        if (!inDoubleCheck)
        {
            GenerateSlidingMoves();
            GenerateKnightMoves();
            GeneratePawnMoves();
        }

        output = null;
        return count;
    }

    /// <summary>Takes in the board of this call: whose move it is, then the attack data every move is filtered by.</summary>
    private void Prepare(Board board)
    {
        TakeBoard(board);
        CalculateAttackData();
    }

    /// <summary>As <see cref="Prepare"/>, with the check and pin rays only: counting tests the king's squares one by one instead of the attack maps.</summary>
    private void PrepareChecksAndPins(Board board)
    {
        TakeBoard(board);
        FindChecksAndPins();
        FindLeaperChecks();
    }

    // Whose move it is on the board of this call, with the check and pin data cleared.
    private void TakeBoard(Board board)
    {
        this.board = board;
        inCheck = false;
        inDoubleCheck = false;
        pinsExistInPosition = false;
        checkRayBitmask = 0;
        pinRayBitmask = 0;

        isWhiteToMove = board.WhiteToMove;
        friendlyColour = board.ColourToMove;
        opponentColour = board.OpponentColour;
        friendlyKingSquare = board.KingSquare[board.ColourToMoveIndex];
        friendlyColourIndex = board.ColourToMoveIndex;
        opponentColourIndex = 1 - friendlyColourIndex;
    }

    // Tests on the latest call's data -------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsPinned(int square) => pinsExistInPosition && ((pinRayBitmask >> square) & 1) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsMovingAlongRay(int rayDir, int startSquare, int targetSquare)
    {
        int moveDir = directionLookup[targetSquare - startSquare + 63];
        return rayDir == moveDir || -rayDir == moveDir;
    }

    // King --------------------------------------------------------------------------------------
    //
    // The generating methods copy the fields they test into locals: stores through the output
    // pointer would otherwise make the compiler reload every field after each emitted move.

    private void GenerateKingMoves()
    {
        Move* moveOutput = output;
        int n = count;
        int[] square = board.Square;
        int king = friendlyKingSquare;
        bool check = inCheck;
        ulong attacked = opponentAttackMap;
        ulong opponentSquares = board.occupancy[opponentColourIndex];

        // The squares the king may step to: not friendly, not attacked (which also forbids capturing a
        // defended piece), a capture unless quiet moves are wanted, and a quiet step never along the ray
        // of a checking slider (the square behind it counts as attacked anyway, the ray does not).
        ulong quietSteps = genQuiets ? (check ? ~checkRayBitmask : ~0ul) : 0;
        ulong legal = kingAttackBitboards[king] & ~board.occupancy[friendlyColourIndex] & ~attacked & (opponentSquares | quietSteps);
        if (legal == 0)
        {
            count = n;
            return;
        }

        byte[] targets = kingMoves[king];
        for (int i = 0; i < targets.Length; i++)
        {
            int targetSquare = targets[i];
            if (((legal >> targetSquare) & 1) == 0)
                continue;

            moveOutput[n++] = new Move(king, targetSquare);

            // Castling: the squares the king passes and lands on are empty and unattacked; the rook's
            // presence follows from the right, which making moves keeps consistent with the rooks.
            bool isCapture = ((opponentSquares >> targetSquare) & 1) != 0;
            if (!check && !isCapture)
            {
                if ((targetSquare == BoardRepresentation.f1 || targetSquare == BoardRepresentation.f8) && HasKingsideCastleRight)
                {
                    int castleKingsideSquare = targetSquare + 1;
                    if (square[castleKingsideSquare] == Piece.None && ((attacked >> castleKingsideSquare) & 1) == 0)
                        moveOutput[n++] = new Move(king, castleKingsideSquare, Move.Flag.Castling);
                }
                else if ((targetSquare == BoardRepresentation.d1 || targetSquare == BoardRepresentation.d8) && HasQueensideCastleRight)
                {
                    int castleQueensideSquare = targetSquare - 1;
                    // b1/b8 must be empty but may be attacked.
                    if (square[castleQueensideSquare] == Piece.None && square[castleQueensideSquare - 1] == Piece.None && ((attacked >> castleQueensideSquare) & 1) == 0)
                        moveOutput[n++] = new Move(king, castleQueensideSquare, Move.Flag.Castling);
                }
            }
        }
        count = n;
    }

    // Sliders and knights ------------------------------------------------------------------------

    private void GenerateSlidingMoves()
    {
        int n = count;
        PieceList rooks = board.rooks[friendlyColourIndex];
        for (int i = 0; i < rooks.Count; i++)
            n = GenerateSlidingPieceMoves(n, rooks[i], 0, 4);

        PieceList bishops = board.bishops[friendlyColourIndex];
        for (int i = 0; i < bishops.Count; i++)
            n = GenerateSlidingPieceMoves(n, bishops[i], 4, 8);

        PieceList queens = board.queens[friendlyColourIndex];
        for (int i = 0; i < queens.Count; i++)
            n = GenerateSlidingPieceMoves(n, queens[i], 0, 8);
        count = n;
    }

    private int GenerateSlidingPieceMoves(int n, int startSquare, int startDirIndex, int endDirIndex)
    {
        bool isPinned = IsPinned(startSquare);
        bool check = inCheck;

        // A pinned piece cannot resolve a check: its pin ray and the check ray never share a legal target.
        if (check && isPinned)
            return n;

        Move* moveOutput = output;
        ulong friendlySquares = board.occupancy[friendlyColourIndex];
        ulong opponentSquares = board.occupancy[opponentColourIndex];
        ulong occupied = friendlySquares | opponentSquares;
        // Every target: not a friendly square; a capture unless quiet moves are wanted; in check, a
        // square of the check ray. A line meets the check ray at most once, so this is the square
        // where a walk outwards would stop to block or capture.
        ulong allowed = ~friendlySquares;
        if (!genQuiets)
            allowed &= opponentSquares;
        if (check)
            allowed &= checkRayBitmask;
        int king = friendlyKingSquare;

        // Every line at once; split by direction below only to emit the moves in their order.
        ulong reach = 0;
        if (startDirIndex == 0)
            reach |= SlidingAttacks.Rook(startSquare, occupied);
        if (endDirIndex == 8)
            reach |= SlidingAttacks.Bishop(startSquare, occupied);
        reach &= allowed;
        if (reach == 0)
            return n;

        for (int directionIndex = startDirIndex; directionIndex < endDirIndex; directionIndex++)
        {
            ulong targets = reach & rayBitboards[startSquare * 8 + directionIndex];
            if (targets == 0)
                continue;

            // A pinned piece may only move along the line through its king.
            if (isPinned && !IsMovingAlongRay(directionOffsets[directionIndex], king, startSquare))
                continue;

            // Nearer squares first: ascending squares on the positive lines, descending on the others.
            if (IsPositiveDirection(directionIndex))
            {
                while (targets != 0)
                {
                    int targetSquare = BitOperations.TrailingZeroCount(targets);
                    targets &= targets - 1;
                    moveOutput[n++] = new Move(startSquare, targetSquare);
                }
            }
            else
            {
                while (targets != 0)
                {
                    int targetSquare = 63 - BitOperations.LeadingZeroCount(targets);
                    targets ^= 1ul << targetSquare;
                    moveOutput[n++] = new Move(startSquare, targetSquare);
                }
            }
        }
        return n;
    }

    /// <summary>North, east, north-west and north-east step to higher squares.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsPositiveDirection(int directionIndex) => ((0b0101_1001 >> directionIndex) & 1) != 0;

    /// <summary>The square of <paramref name="blockers"/> nearest to the start of a line in this direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NearestSquare(ulong blockers, int directionIndex) =>
        IsPositiveDirection(directionIndex) ? BitOperations.TrailingZeroCount(blockers) : 63 - BitOperations.LeadingZeroCount(blockers);

    private void GenerateKnightMoves()
    {
        Move* moveOutput = output;
        int n = count;
        // Every target: not friendly; a capture unless quiet moves are wanted; in check, on the check ray.
        ulong allowed = ~board.occupancy[friendlyColourIndex];
        if (!genQuiets)
            allowed &= board.occupancy[opponentColourIndex];
        if (inCheck)
            allowed &= checkRayBitmask;

        ulong pinned = pinsExistInPosition ? pinRayBitmask : 0;

        PieceList myKnights = board.knights[friendlyColourIndex];
        for (int i = 0; i < myKnights.Count; i++)
        {
            int startSquare = myKnights[i];

            // A pinned knight can never stay on its pin ray.
            if (((pinned >> startSquare) & 1) != 0)
                continue;

            ulong legal = knightAttackBitboards[startSquare] & allowed;
            if (legal == 0)
                continue;

            // The jumps in their fixed order, keeping the allowed ones.
            byte[] targets = knightMoves[startSquare];
            for (int knightMoveIndex = 0; knightMoveIndex < targets.Length; knightMoveIndex++)
            {
                int targetSquare = targets[knightMoveIndex];
                if (((legal >> targetSquare) & 1) != 0)
                    moveOutput[n++] = new Move(startSquare, targetSquare);
            }
        }
        count = n;
    }

    // Pawns --------------------------------------------------------------------------------------

    private void GeneratePawnMoves()
    {
        Move* moveOutput = output;
        int n = count;
        bool white = board.WhiteToMove;
        int king = friendlyKingSquare;
        bool quiets = genQuiets;
        bool check = inCheck;
        ulong checkRay = checkRayBitmask;
        bool pins = pinsExistInPosition;
        ulong pinRay = pinRayBitmask;
        PromotionMode promotions = promotionsToGenerate;

        ulong opponentSquares = board.occupancy[opponentColourIndex];
        ulong empty = ~(board.occupancy[friendlyColourIndex] | opponentSquares);

        PieceList myPawns = board.pawns[friendlyColourIndex];
        int pawnOffset = white ? 8 : -8;
        int startRank = white ? 1 : 6;
        int finalRankBeforePromotion = white ? 6 : 1;

        int enPassantFile = (int)(board.currentGameState >> 4) & 15;
        int enPassantSquare = -1;
        ulong enPassantBit = 0;
        if (enPassantFile != 0)
        {
            enPassantSquare = 8 * (white ? 5 : 2) + enPassantFile - 1;
            enPassantBit = 1ul << enPassantSquare;
        }

        ulong[] attacks = pawnAttacksByColour;
        int attackBase = friendlyColourIndex * 64;

        for (int i = 0; i < myPawns.Count; i++)
        {
            int startSquare = myPawns[i];
            int rank = BoardRepresentation.RankIndex(startSquare);
            bool oneStepFromPromotion = rank == finalRankBeforePromotion;
            bool isPinned = pins && ((pinRay >> startSquare) & 1) != 0;

            if (quiets)
            {
                int squareOneForward = startSquare + pawnOffset;

                if (((empty >> squareOneForward) & 1) != 0)
                {
                    // A pinned pawn may only push along a pin on its own file.
                    if (!isPinned || IsMovingAlongRay(pawnOffset, startSquare, king))
                    {
                        if (!check || ((checkRay >> squareOneForward) & 1) != 0)
                        {
                            if (oneStepFromPromotion)
                                n = MakePromotionMoves(moveOutput, n, promotions, startSquare, squareOneForward);
                            else
                                moveOutput[n++] = new Move(startSquare, squareOneForward);
                        }

                        if (rank == startRank)
                        {
                            int squareTwoForward = squareOneForward + pawnOffset;
                            if (((empty >> squareTwoForward) & 1) != 0)
                            {
                                if (!check || ((checkRay >> squareTwoForward) & 1) != 0)
                                    moveOutput[n++] = new Move(startSquare, squareTwoForward, Move.Flag.PawnTwoForward);
                            }
                        }
                    }
                }
            }

            // Both capture squares at once. Ascending squares are the lower file first for either
            // colour (+7 before +9 for White, −9 before −7 for Black), the order the moves come in.
            ulong targets = attacks[attackBase + startSquare] & (opponentSquares | enPassantBit);
            while (targets != 0)
            {
                int targetSquare = BitOperations.TrailingZeroCount(targets);
                targets &= targets - 1;

                // A pinned pawn may only capture along its pin ray.
                if (isPinned && !IsMovingAlongRay(targetSquare - startSquare, king, startSquare))
                    continue;

                if (((opponentSquares >> targetSquare) & 1) != 0)
                {
                    if (check && ((checkRay >> targetSquare) & 1) == 0)
                        continue;
                    if (oneStepFromPromotion)
                        n = MakePromotionMoves(moveOutput, n, promotions, startSquare, targetSquare);
                    else
                        moveOutput[n++] = new Move(startSquare, targetSquare);
                }

                // The check ray is not consulted here: the trial on the board decides.
                if (targetSquare == enPassantSquare)
                {
                    int epCapturedPawnSquare = targetSquare + (white ? -8 : 8);
                    if (!InCheckAfterEnPassant(startSquare, targetSquare, epCapturedPawnSquare))
                        moveOutput[n++] = new Move(startSquare, targetSquare, Move.Flag.EnPassantCapture);
                }
            }
        }
        count = n;
    }

    private static int MakePromotionMoves(Move* moveOutput, int n, PromotionMode promotions, int fromSquare, int toSquare)
    {
        moveOutput[n++] = new Move(fromSquare, toSquare, Move.Flag.PromoteToQueen);
        if (promotions == PromotionMode.All)
        {
            moveOutput[n++] = new Move(fromSquare, toSquare, Move.Flag.PromoteToKnight);
            moveOutput[n++] = new Move(fromSquare, toSquare, Move.Flag.PromoteToRook);
            moveOutput[n++] = new Move(fromSquare, toSquare, Move.Flag.PromoteToBishop);
        }
        else if (promotions == PromotionMode.QueenAndKnight)
        {
            moveOutput[n++] = new Move(fromSquare, toSquare, Move.Flag.PromoteToKnight);
        }
        return n;
    }
}
