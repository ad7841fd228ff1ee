namespace Chess;

/// <summary>
/// A move packed into 16 bits:
/// <code>
/// bits  0–5   start square  (startSquareMask  0x003F)
/// bits  6–11  target square (targetSquareMask 0x0FC0)
/// bits 12–15  Move.Flag     (flagMask         0xF000)
/// </code>
/// The value 0 (a1 to a1, no flag) is <see cref="InvalidMove"/>, the absence of a move.
/// A move carries neither the moving nor the captured piece; both are read from the board.
/// </summary>
public readonly struct Move : IEquatable<Move>
{
    public static class Flag
    {
        public const int None = 0;
        public const int EnPassantCapture = 1;
        public const int Castling = 2;
        public const int PromoteToQueen = 3;
        public const int PromoteToKnight = 4;
        public const int PromoteToRook = 5;
        public const int PromoteToBishop = 6;
        public const int PawnTwoForward = 7;
    }

    public const ushort startSquareMask = 0b0000000000111111;
    public const ushort targetSquareMask = 0b0000111111000000;
    public const ushort flagMask = 0b1111000000000000;

    private readonly ushort moveValue;

    public Move(ushort moveValue)
    {
        this.moveValue = moveValue;
    }

    public Move(int startSquare, int targetSquare)
    {
        moveValue = (ushort)(startSquare | targetSquare << 6);
    }

    public Move(int startSquare, int targetSquare, int flag)
    {
        moveValue = (ushort)(startSquare | targetSquare << 6 | flag << 12);
    }

    public int StartSquare => moveValue & startSquareMask;

    public int TargetSquare => (moveValue & targetSquareMask) >> 6;

    public int MoveFlag => moveValue >> 12;

    public bool IsPromotion
    {
        get
        {
            int flag = MoveFlag;
            return flag >= Flag.PromoteToQueen && flag <= Flag.PromoteToBishop;
        }
    }

    public int PromotionPieceType => MoveFlag switch
    {
        Flag.PromoteToQueen => Piece.Queen,
        Flag.PromoteToKnight => Piece.Knight,
        Flag.PromoteToRook => Piece.Rook,
        Flag.PromoteToBishop => Piece.Bishop,
        _ => Piece.None,
    };

    public static Move InvalidMove => new Move(0);

    public static bool SameMove(Move a, Move b) => a.moveValue == b.moveValue;

    public ushort Value => moveValue;

    public bool IsInvalid => moveValue == 0;

    /// <summary>Start and target square joined by a hyphen, e.g. e2-e4; the flag is not shown.</summary>
    public string Name =>
        BoardRepresentation.SquareNameFromIndex(StartSquare) + "-" + BoardRepresentation.SquareNameFromIndex(TargetSquare);

    public bool Equals(Move other) => moveValue == other.moveValue;

    public override bool Equals(object? obj) => obj is Move other && Equals(other);

    public override int GetHashCode() => moveValue;

    public static bool operator ==(Move a, Move b) => a.moveValue == b.moveValue;

    public static bool operator !=(Move a, Move b) => a.moveValue != b.moveValue;

    public override string ToString() => Name + (MoveFlag != 0 ? "/" + MoveFlag : "");
}
