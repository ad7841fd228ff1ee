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

    // The one table of piece letters, indexed by type; '?' for the unused types.
    const string typeLetters = "?kpn?brq";

    /// <summary>The piece's letter as FEN and PGN write it: upper case for white, lower for black; '?' for no piece.</summary>
    public static char Letter(int piece)
    {
        char letter = typeLetters[PieceType(piece)];
        return letter != '?' && IsColour(piece, White) ? char.ToUpperInvariant(letter) : letter;
    }

    /// <summary>The upper-case letter of a piece type ('N' for a knight), as in move text; '?' for none.</summary>
    public static char TypeLetter(int pieceType) => char.ToUpperInvariant(typeLetters[pieceType & typeMask]);

    /// <summary>The type an ASCII letter of either case names ('n' or 'N' is a knight), <see cref="None"/> for any other character.</summary>
    public static int TypeFromLetter(char letter)
    {
        // Lower-casing outside ASCII would read the Kelvin sign (U+212A) as a king.
        if (!char.IsAsciiLetter(letter))
            return None;
        int type = typeLetters.IndexOf(char.ToLowerInvariant(letter));
        return letter == '?' || type < 0 ? None : type;
    }
}
