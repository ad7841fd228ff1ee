using System.Numerics;

namespace Chess;

/// <summary>
/// Material sums for the explanations: what a piece is worth, what attacks a square, and what a
/// series of captures on one square wins. The exchange is the search's own (<see cref="See"/>: each side
/// takes with its least valuable attacker, pieces behind a capturer joining in, and either side may stop
/// when going on would cost), played here on the explanations' scale of values.
/// Pins are not looked at; the explanations check what the exchange says against the engine's lines.
/// </summary>
public static class StaticExchange
{
    public const int KingValue = 20000;

    public static int Value(int pieceType) => pieceType switch
    {
        Piece.Pawn => Evaluation.pawnValue,
        Piece.Knight => Evaluation.knightValue,
        Piece.Bishop => Evaluation.bishopValue,
        Piece.Rook => Evaluation.rookValue,
        Piece.Queen => Evaluation.queenValue,
        Piece.King => KingValue,
        _ => 0,
    };

    /// <summary>"pawn", "knight", ...: the piece type's name in the explanations.</summary>
    public static string Name(int pieceType) => pieceType switch
    {
        Piece.Pawn => "pawn",
        Piece.Knight => "knight",
        Piece.Bishop => "bishop",
        Piece.Rook => "rook",
        Piece.Queen => "queen",
        Piece.King => "king",
        _ => "nothing",
    };

    public static int ColourIndex(int piece) => Piece.IsColour(piece, Piece.White) ? Board.WhiteIndex : Board.BlackIndex;

    public static ulong Occupied(Board board)
    {
        ulong occupied = 0;
        for (int s = 0; s < 64; s++)
        {
            if (board.Square[s] != Piece.None)
                occupied |= 1UL << s;
        }
        return occupied;
    }

    /// <summary>The squares a piece standing on <paramref name="square"/> attacks with <paramref name="occupied"/> as blockers.</summary>
    public static ulong Attacks(int piece, int square, ulong occupied) => Piece.PieceType(piece) switch
    {
        Piece.Pawn => PrecomputedMoveData.pawnAttackBitboards[square][ColourIndex(piece)],
        Piece.Knight => PrecomputedMoveData.knightAttackBitboards[square],
        Piece.King => PrecomputedMoveData.kingAttackBitboards[square],
        Piece.Bishop => SlidingAttacks.Bishop(square, occupied),
        Piece.Rook => SlidingAttacks.Rook(square, occupied),
        Piece.Queen => SlidingAttacks.Queen(square, occupied),
        _ => 0,
    };

    /// <summary>The squares of the pieces of either colour (among <paramref name="occupied"/>) that attack <paramref name="square"/>.</summary>
    public static ulong AttackersOf(Board board, int square, ulong occupied) => See.AttackersTo(board, square, occupied);

    // The explanations' scale by piece type (a bishop a little above a knight), for the search's exchange.
    static readonly int[] values = { 0, KingValue, Evaluation.pawnValue, Evaluation.knightValue, 0, Evaluation.bishopValue, Evaluation.rookValue, Evaluation.queenValue };

    /// <summary>
    /// What the side <paramref name="colourIndex"/> wins by starting captures on <paramref name="square"/>
    /// (which holds a piece of the other side) and going on only while it pays; 0 when it cannot or should not.
    /// </summary>
    public static int CaptureGain(Board board, int square, int colourIndex)
    {
        int target = board.Square[square];
        if (target == Piece.None || ColourIndex(target) == colourIndex)
            return 0;
        int from = LeastValuableAttacker(board, square, Occupied(board), colourIndex);
        if (from < 0)
            return 0;
        return Math.Max(0, See.Evaluate(board, new Move(from, square), values));
    }

    /// <summary>What <paramref name="move"/> (legal on the board) wins or loses for its mover once the captures on its target square are played out; negative for a sacrifice.</summary>
    public static int OfMove(Board board, Move move) => See.Evaluate(board, move, values);

    /// <summary>The square of the least valuable piece of <paramref name="colourIndex"/> among <paramref name="occupied"/> attacking <paramref name="square"/>; −1 for none.</summary>
    static int LeastValuableAttacker(Board board, int square, ulong occupied, int colourIndex)
    {
        ulong attackers = AttackersOf(board, square, occupied);
        int best = -1, bestValue = int.MaxValue;
        while (attackers != 0)
        {
            int s = BitOperations.TrailingZeroCount(attackers);
            attackers &= attackers - 1;
            int piece = board.Square[s];
            if (ColourIndex(piece) != colourIndex)
                continue;
            int value = Value(Piece.PieceType(piece));
            if (value < bestValue)
            {
                best = s;
                bestValue = value;
            }
        }
        return best;
    }

    /// <summary>Material of the side <paramref name="colourIndex"/>, kings not counted.</summary>
    public static int Material(Board board, int colourIndex)
    {
        int sum = 0;
        for (int s = 0; s < 64; s++)
        {
            int piece = board.Square[s];
            if (piece != Piece.None && ColourIndex(piece) == colourIndex && Piece.PieceType(piece) != Piece.King)
                sum += Value(Piece.PieceType(piece));
        }
        return sum;
    }
}
