namespace Chess;

/// <summary>
/// A piece is a plain int: type in bits 0–2, colour in bits 3–4, 0 for an empty square.
/// The type numbers are chosen so that the sliders share bits: bit 2 marks a slider,
/// Rook and Queen share mask 6, Bishop and Queen share mask 5. Type 4 is unused.
/// </summary>
public static class Piece
{
    public const int None = 0;
    public const int King = 1;
    public const int Pawn = 2;
    public const int Knight = 3;
    public const int Bishop = 5;
    public const int Rook = 6;
    public const int Queen = 7;

    public const int White = 8;
    public const int Black = 16;

    public const int typeMask = 0b00111;
    public const int whiteMask = 0b01000;
    public const int blackMask = 0b10000;
    public const int colourMask = whiteMask | blackMask;

    public static bool IsColour(int piece, int colour) => (piece & colourMask) == colour;

    public static int Colour(int piece) => piece & colourMask;

    public static int PieceType(int piece) => piece & typeMask;

    public static bool IsRookOrQueen(int piece) => (piece & 0b110) == 0b110;

    public static bool IsBishopOrQueen(int piece) => (piece & 0b101) == 0b101;

    public static bool IsSlidingPiece(int piece) => (piece & 0b100) != 0;
}
