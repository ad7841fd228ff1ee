namespace Chess;

/// <summary>
/// Moves in UCI long algebraic form: start and target square, plus the promotion piece in lower case
/// (e2e4, e7e8q, castling as the king's two-square move e1g1). A text is read by matching it against
/// the legal moves of the position, so only legal moves come back.
/// </summary>
public static class UciMove
{
    public static string Format(Move move)
    {
        string text = BoardRepresentation.SquareNameFromIndex(move.StartSquare) + BoardRepresentation.SquareNameFromIndex(move.TargetSquare);
        return move.IsPromotion ? text + Piece.Letter(move.PromotionPieceType | Piece.Black) : text;
    }

    /// <summary>The legal move of <paramref name="board"/> written as <paramref name="text"/>, or false.</summary>
    public static bool TryParse(Board board, string text, out Move move)
    {
        move = Move.InvalidMove;
        if (text == null || (text.Length != 4 && text.Length != 5))
            return false;
        int start = SquareFromName(text, 0), target = SquareFromName(text, 2);
        if (start < 0 || target < 0)
            return false;
        int promotion = Piece.None;
        if (text.Length == 5)
        {
            // Lower case only, as the form writes it; a king or pawn is no promotion.
            promotion = char.IsLower(text[4]) ? Piece.TypeFromLetter(text[4]) : Piece.None;
            if (promotion == Piece.None || promotion == Piece.King || promotion == Piece.Pawn)
                return false;
        }
        foreach (Move legal in new MoveGenerator().GenerateMoves(board, true))
        {
            if (legal.StartSquare == start && legal.TargetSquare == target && legal.PromotionPieceType == promotion)
            {
                move = legal;
                return true;
            }
        }
        return false;
    }

    static int SquareFromName(string text, int at)
    {
        int file = text[at] - 'a', rank = text[at + 1] - '1';
        if (file < 0 || file > 7 || rank < 0 || rank > 7)
            return -1;
        return rank * 8 + file;
    }
}
