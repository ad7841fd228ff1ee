using System.Numerics;
using System.Runtime.CompilerServices;
using static Chess.PrecomputedMoveData;

namespace Chess;

/// <summary>
/// Attacks on one square worked out from the board as it stands, without generating moves: whether a
/// king is in check, and the static exchange value of a move (what the mover keeps after both sides
/// take back and forth on the target square with their least valuable pieces, each free to stop).
/// Pins are ignored. Allocates nothing.
/// </summary>
public static class See
{
    /// <summary>Exchange values by piece type; a king is worth more than anything it could win, so it only ever takes last.</summary>
    static readonly int[] values = { 0, 20000, Evaluation.pawnValue, Evaluation.knightValue, 0, Evaluation.knightValue, Evaluation.rookValue, Evaluation.queenValue };

    /// <summary>The exchange value of a piece type.</summary>
    public static int Value(int pieceType) => values[pieceType & Piece.typeMask];

    /// <summary>The side to move's king is attacked.</summary>
    public static bool InCheck(Board board)
    {
        int us = board.ColourToMoveIndex;
        return IsAttacked(board, board.KingSquare[us], 1 - us);
    }

    /// <summary>A piece of colour <paramref name="byColourIndex"/> attacks <paramref name="square"/> (kings left out: one never checks the other).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAttacked(Board board, int square, int byColourIndex)
    {
        int them = byColourIndex;
        // A pawn of theirs attacks the square from where one of ours on the square would attack.
        if ((pawnAttacksByColour[(1 - them) * 64 + square] & board.pawns[them].squares) != 0)
            return true;
        if ((knightAttackBitboards[square] & board.knights[them].squares) != 0)
            return true;
        ulong queens = board.queens[them].squares;
        ulong diagonal = board.bishops[them].squares | queens;
        ulong orthogonal = board.rooks[them].squares | queens;
        if ((diagonal | orthogonal) == 0)
            return false;
        ulong occupied = board.occupancy[0] | board.occupancy[1];
        return (SlidingAttacks.Bishop(square, occupied) & diagonal) != 0 || (SlidingAttacks.Rook(square, occupied) & orthogonal) != 0;
    }

    /// <summary>
    /// Every piece on <paramref name="occupied"/> (either colour) that attacks <paramref name="square"/> when
    /// only the pieces of <paramref name="occupied"/> stand on the board.
    /// </summary>
    public static ulong AttackersTo(Board board, int square, ulong occupied)
    {
        ulong queens = board.queens[0].squares | board.queens[1].squares;
        ulong diagonal = board.bishops[0].squares | board.bishops[1].squares | queens;
        ulong orthogonal = board.rooks[0].squares | board.rooks[1].squares | queens;
        ulong kings = (1ul << board.KingSquare[0]) | (1ul << board.KingSquare[1]);
        ulong result = (SlidingAttacks.Bishop(square, occupied) & diagonal)
            | (SlidingAttacks.Rook(square, occupied) & orthogonal)
            | (knightAttackBitboards[square] & (board.knights[0].squares | board.knights[1].squares))
            | (kingAttackBitboards[square] & kings)
            // A white pawn attacks the square from where a black pawn on the square would attack, and back.
            | (pawnAttacksByColour[64 + square] & board.pawns[Board.WhiteIndex].squares)
            | (pawnAttacksByColour[square] & board.pawns[Board.BlackIndex].squares);
        return result & occupied;
    }

    /// <summary>The material the side to move wins (negative: loses) by playing <paramref name="move"/> and the best exchange after it, on the search's scale (a bishop worth a knight).</summary>
    public static int Evaluate(Board board, Move move) => Evaluate(board, move, values);

    /// <summary>
    /// The exchange value of <paramref name="move"/> for the side whose piece makes it, on the scale of
    /// <paramref name="values"/> (by piece type; the king's above anything it could win, so that it only
    /// takes where nothing takes back).
    /// </summary>
    [SkipLocalsInit]
    public static int Evaluate(Board board, Move move, int[] values)
    {
        int from = move.StartSquare;
        int to = move.TargetSquare;
        int[] pieces = board.Square;
        int us = (pieces[from] & Piece.Black) != 0 ? Board.BlackIndex : Board.WhiteIndex;
        ulong occupied = (board.occupancy[0] | board.occupancy[1]) ^ (1ul << from);

        Span<int> gain = stackalloc int[34];
        int victim = pieces[to] & Piece.typeMask;
        if (move.MoveFlag == Move.Flag.EnPassantCapture)
        {
            victim = Piece.Pawn;
            occupied ^= 1ul << (to + (us == Board.WhiteIndex ? -8 : 8));
        }
        gain[0] = values[victim];
        // The piece standing on the target, which the next capture takes.
        int onTarget = move.IsPromotion ? move.PromotionPieceType : pieces[from] & Piece.typeMask;
        if (move.IsPromotion)
            gain[0] += values[onTarget] - values[Piece.Pawn];

        // The sliders of both sides, to find the ones uncovered behind each capture.
        ulong diagonal = 0, orthogonal = 0;
        for (int colour = 0; colour < 2; colour++)
        {
            diagonal |= board.bishops[colour].squares | board.queens[colour].squares;
            orthogonal |= board.rooks[colour].squares | board.queens[colour].squares;
        }
        ulong attackers = AttackersTo(board, to, occupied);
        int side = 1 - us;
        int depth = 0;
        while (true)
        {
            ulong ours = attackers & occupied & board.occupancy[side];
            if (ours == 0)
                break;
            // The least valuable attacker takes next.
            int bestSquare = -1, bestValue = int.MaxValue;
            while (ours != 0)
            {
                int s = BitOperations.TrailingZeroCount(ours);
                ours &= ours - 1;
                int value = values[pieces[s] & Piece.typeMask];
                if (value < bestValue)
                {
                    bestValue = value;
                    bestSquare = s;
                }
            }
            depth++;
            gain[depth] = values[onTarget] - gain[depth - 1];
            // Taking here loses even if nothing takes back, and the side before would rather have stood:
            // the rest cannot change the outcome.
            if (Math.Max(-gain[depth - 1], gain[depth]) < 0)
            {
                depth--;
                break;
            }
            if (depth == gain.Length - 1)
                break;
            onTarget = pieces[bestSquare] & Piece.typeMask;
            occupied ^= 1ul << bestSquare;
            // Sliders behind the one that took now see the square.
            attackers |= (SlidingAttacks.Bishop(to, occupied) & diagonal) | (SlidingAttacks.Rook(to, occupied) & orthogonal);
            side = 1 - side;
        }
        // Each side, from the last capture back, either takes or stands.
        while (depth > 0)
        {
            depth--;
            gain[depth] = -Math.Max(-gain[depth], gain[depth + 1]);
        }
        return gain[0];
    }
}
