using System.Numerics;
using System.Runtime.CompilerServices;
using static Chess.PrecomputedMoveData;

namespace Chess;

/// <summary>
/// The number of legal moves without writing them: the same attack data and the same rules as the
/// generating methods, summed as bitboard populations. Perft's last ply needs only this count, and it
/// is where nearly all of perft's time goes.
/// </summary>
public sealed unsafe partial class MoveGenerator
{
    private const ulong FileA = 0x0101_0101_0101_0101ul;
    private const ulong FileH = FileA << 7;
    private const ulong Rank1 = 0xFFul;
    private const ulong Rank8 = Rank1 << 56;

    /// <summary>
    /// How many moves <see cref="GenerateMoves(Board, bool, Span{Move})"/> would write with quiet moves
    /// included, under the same <see cref="promotionsToGenerate"/>. Of the attack data it leaves only the
    /// check and pin rays behind: the king's squares are tested one by one, not through attack maps.
    /// </summary>
    public int CountMoves(Board board)
    {
        genQuiets = true;
        PrepareChecksAndPins(board);

        ulong friendlySquares = board.occupancy[friendlyColourIndex];
        ulong opponentSquares = board.occupancy[opponentColourIndex];
        ulong occupied = friendlySquares | opponentSquares;
        int n = CountKingMoves(friendlySquares, opponentSquares);
        if (inDoubleCheck)
            return n;

        ulong allowed = ~friendlySquares;
        if (inCheck)
            allowed &= checkRayBitmask;
        ulong pinned = pinsExistInPosition ? pinRayBitmask & friendlySquares : 0;
        int king = friendlyKingSquare;
        ulong[] lines = lineBitboards;

        // Sliders: a pinned one keeps only the squares of its own pin line, and none in check (its pin
        // line and the check ray share no legal target).
        int us = friendlyColourIndex;
        ulong queens = board.queens[us].squares;
        ulong orthogonal = board.rooks[us].squares | queens;
        ulong diagonal = board.bishops[us].squares | queens;
        if (inCheck)
        {
            orthogonal &= ~pinned;
            diagonal &= ~pinned;
        }
        while (orthogonal != 0)
        {
            int s = BitOperations.TrailingZeroCount(orthogonal);
            orthogonal &= orthogonal - 1;
            ulong targets = SlidingAttacks.Rook(s, occupied) & allowed;
            if (((pinned >> s) & 1) != 0)
                targets &= lines[king * 64 + s];
            n += BitOperations.PopCount(targets);
        }
        while (diagonal != 0)
        {
            int s = BitOperations.TrailingZeroCount(diagonal);
            diagonal &= diagonal - 1;
            ulong targets = SlidingAttacks.Bishop(s, occupied) & allowed;
            if (((pinned >> s) & 1) != 0)
                targets &= lines[king * 64 + s];
            n += BitOperations.PopCount(targets);
        }

        // A pinned knight never stays on its pin line.
        ulong knights = board.knights[us].squares & ~pinned;
        while (knights != 0)
        {
            int s = BitOperations.TrailingZeroCount(knights);
            knights &= knights - 1;
            n += BitOperations.PopCount(knightAttackBitboards[s] & allowed);
        }

        return n + CountPawnMoves(opponentSquares, ~occupied, pinned);
    }

    private int CountKingMoves(ulong friendlySquares, ulong opponentSquares)
    {
        int king = friendlyKingSquare;
        int them = opponentColourIndex;
        ulong pawns = board.pawns[them].squares;
        // Squares the king may not step to whatever the sliders and knights do: the opponent's pawn
        // and king attacks.
        ulong covered = kingAttackBitboards[board.KingSquare[them]]
            | (them == Board.WhiteIndex ? ((pawns & ~FileA) << 7) | ((pawns & ~FileH) << 9) : ((pawns & ~FileA) >> 9) | ((pawns & ~FileH) >> 7));
        ulong quietSteps = inCheck ? ~checkRayBitmask : ~0ul;
        ulong candidates = kingAttackBitboards[king] & ~friendlySquares & ~covered & (opponentSquares | quietSteps);
        if (candidates == 0)
            return 0;

        // The king does not block: a step back along a checking line stays attacked.
        ulong occupied = (friendlySquares | opponentSquares) ^ 1ul << king;
        ulong legal = 0;
        for (ulong rest = candidates; rest != 0; rest &= rest - 1)
        {
            int target = BitOperations.TrailingZeroCount(rest);
            if (!AttackedByPieces(target, occupied))
                legal |= 1ul << target;
        }
        int n = BitOperations.PopCount(legal);

        // Castling, as in the generator: after a legal quiet step to the f- or d-file square.
        if (!inCheck && legal != 0)
        {
            int[] square = board.Square;
            ulong quiet = legal & ~opponentSquares;
            const ulong kingsideSteps = 1ul << BoardRepresentation.f1 | 1ul << BoardRepresentation.f8;
            const ulong queensideSteps = 1ul << BoardRepresentation.d1 | 1ul << BoardRepresentation.d8;
            if ((quiet & kingsideSteps) != 0 && HasKingsideCastleRight)
            {
                int castleKingsideSquare = BitOperations.TrailingZeroCount(quiet & kingsideSteps) + 1;
                if (square[castleKingsideSquare] == Piece.None && ((covered >> castleKingsideSquare) & 1) == 0 && !AttackedByPieces(castleKingsideSquare, occupied))
                    n++;
            }
            if ((quiet & queensideSteps) != 0 && HasQueensideCastleRight)
            {
                int castleQueensideSquare = BitOperations.TrailingZeroCount(quiet & queensideSteps) - 1;
                if (square[castleQueensideSquare] == Piece.None && square[castleQueensideSquare - 1] == Piece.None
                    && ((covered >> castleQueensideSquare) & 1) == 0 && !AttackedByPieces(castleQueensideSquare, occupied))
                    n++;
            }
        }
        return n;
    }

    /// <summary>Whether an opponent's knight, bishop, rook or queen attacks the square with these blockers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AttackedByPieces(int target, ulong occupied)
    {
        if ((knightAttackBitboards[target] & board.knights[opponentColourIndex].squares) != 0)
            return true;
        ulong orthogonal = opponentOrthogonalSliders;
        if ((orthogonalLines[target] & orthogonal) != 0 && (SlidingAttacks.Rook(target, occupied) & orthogonal) != 0)
            return true;
        ulong diagonal = opponentDiagonalSliders;
        return (diagonalLines[target] & diagonal) != 0 && (SlidingAttacks.Bishop(target, occupied) & diagonal) != 0;
    }

    /// <summary>
    /// Whether taking en passant leaves the king attacked: both pawns leave their squares, the taker
    /// lands behind, and the king is looked at afresh (pinned takers and rank pins alike).
    /// </summary>
    private bool KingAttackedAfterEnPassant(int startSquare, int targetSquare, int capturedSquare)
    {
        int king = friendlyKingSquare;
        ulong occupied = (board.occupancy[0] | board.occupancy[1]) ^ (1ul << startSquare | 1ul << targetSquare | 1ul << capturedSquare);
        if (AttackedByPieces(king, occupied))
            return true;
        ulong pawns = board.pawns[opponentColourIndex].squares & ~(1ul << capturedSquare);
        return (pawnAttacksByColour[friendlyColourIndex * 64 + king] & pawns) != 0;
    }

    private int CountPawnMoves(ulong opponentSquares, ulong empty, ulong pinned)
    {
        bool white = friendlyColourIndex == Board.WhiteIndex;
        ulong pawns = board.pawns[friendlyColourIndex].squares;
        ulong free = pawns & ~pinned;
        ulong checkMask = inCheck ? checkRayBitmask : ~0ul;
        ulong promotionRank = white ? Rank8 : Rank1;
        int perPromotion = promotionsToGenerate switch
        {
            PromotionMode.All => 4,
            PromotionMode.QueenAndKnight => 2,
            _ => 1,
        };

        // The pawns that are not pinned, all at once.
        ulong single, twice, lower, higher;
        if (white)
        {
            single = (free << 8) & empty;
            twice = ((single & (Rank1 << 16)) << 8) & empty;
            lower = ((free & ~FileA) << 7) & opponentSquares;
            higher = ((free & ~FileH) << 9) & opponentSquares;
        }
        else
        {
            single = (free >> 8) & empty;
            twice = ((single & (Rank1 << 40)) >> 8) & empty;
            lower = ((free & ~FileA) >> 9) & opponentSquares;
            higher = ((free & ~FileH) >> 7) & opponentSquares;
        }
        single &= checkMask;
        lower &= checkMask;
        higher &= checkMask;
        int n = BitOperations.PopCount(single & ~promotionRank) + BitOperations.PopCount(twice & checkMask)
            + BitOperations.PopCount(lower & ~promotionRank) + BitOperations.PopCount(higher & ~promotionRank)
            + perPromotion * (BitOperations.PopCount(single & promotionRank) + BitOperations.PopCount(lower & promotionRank) + BitOperations.PopCount(higher & promotionRank));

        int enPassantFile = (int)(board.currentGameState >> 4) & 15;
        int enPassantSquare = -1;
        if (enPassantFile != 0)
        {
            enPassantSquare = 8 * (white ? 5 : 2) + enPassantFile - 1;
            // The king decides, not the check ray (the taken pawn may be the checker); a pawn that can
            // take this way attacks the square as an opponent pawn there would attack it.
            ulong takers = pawnAttacksByColour[opponentColourIndex * 64 + enPassantSquare] & free;
            int epCapturedPawnSquare = enPassantSquare + (white ? -8 : 8);
            while (takers != 0)
            {
                int s = BitOperations.TrailingZeroCount(takers);
                takers &= takers - 1;
                if (!KingAttackedAfterEnPassant(s, enPassantSquare, epCapturedPawnSquare))
                    n++;
            }
        }

        ulong pinnedPawns = pawns & pinned;
        if (pinnedPawns != 0)
            n += CountPinnedPawnMoves(pinnedPawns, opponentSquares, empty, checkMask, promotionRank, perPromotion, enPassantSquare);
        return n;
    }

    /// <summary>Pawns on a pin line, one by one: each move must stay on the line through its king.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CountPinnedPawnMoves(ulong pinnedPawns, ulong opponentSquares, ulong empty, ulong checkMask, ulong promotionRank, int perPromotion, int enPassantSquare)
    {
        bool white = friendlyColourIndex == Board.WhiteIndex;
        int pawnOffset = white ? 8 : -8;
        ulong startRank = white ? Rank1 << 8 : Rank1 << 48;
        int king = friendlyKingSquare;
        int n = 0;
        while (pinnedPawns != 0)
        {
            int s = BitOperations.TrailingZeroCount(pinnedPawns);
            pinnedPawns &= pinnedPawns - 1;
            ulong line = lineBitboards[king * 64 + s];
            ulong stay = line & checkMask;

            int one = s + pawnOffset;
            if (((empty & line) >> one & 1) != 0)
            {
                if ((stay >> one & 1) != 0)
                    n += (promotionRank >> one & 1) != 0 ? perPromotion : 1;
                int two = one + pawnOffset;
                if ((startRank >> s & 1) != 0 && ((empty & stay) >> two & 1) != 0)
                    n++;
            }

            ulong captures = pawnAttacksByColour[friendlyColourIndex * 64 + s] & line;
            ulong normal = captures & opponentSquares & checkMask;
            n += BitOperations.PopCount(normal & ~promotionRank) + perPromotion * BitOperations.PopCount(normal & promotionRank);
            if (enPassantSquare >= 0 && (captures >> enPassantSquare & 1) != 0
                && !KingAttackedAfterEnPassant(s, enPassantSquare, enPassantSquare + (white ? -8 : 8)))
                n++;
        }
        return n;
    }
}
