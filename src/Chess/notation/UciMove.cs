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
        if (!BoardRepresentation.TryParseSquare(text.AsSpan(0, 2), out int start) || !BoardRepresentation.TryParseSquare(text.AsSpan(2, 2), out int target))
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
}
