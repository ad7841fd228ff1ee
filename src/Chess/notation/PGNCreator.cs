using System.Text;

namespace Chess;

/// <summary>
/// Writes moves in standard algebraic notation with English piece letters, and a game as numbered
/// PGN move text (no tags, no result). Stateless; boards it is given come back as they were.
/// </summary>
public static class PGNCreator
{
    /// <summary>The move text of a game played from the standard start position: "1. e4 e5 2. Nf3 " (a space after every move).</summary>
    public static string CreatePGN(Move[] moves)
    {
        var pgn = new StringBuilder();
        var board = new Board();
        board.LoadStartPosition();
        for (int plyCount = 0; plyCount < moves.Length; plyCount++)
        {
            string moveString = NotationFromMove(board, moves[plyCount]);
            board.MakeMove(moves[plyCount], inSearch: false);
            if (plyCount % 2 == 0)
                pgn.Append(plyCount / 2 + 1).Append(". ");
            pgn.Append(moveString).Append(' ');
        }
        return pgn.ToString();
    }

    public static string NotationFromMove(string currentFen, Move move)
    {
        var board = new Board();
        board.LoadPosition(currentFen);
        return NotationFromMove(board, move);
    }

    /// <summary>The SAN of <paramref name="move"/>, a legal move in the board's current position.</summary>
    public static string NotationFromMove(Board board, Move move)
    {
        var moveGen = new MoveGenerator();
        int movePieceType = Piece.PieceType(board.Square[move.StartSquare]);
        int capturedPieceType = Piece.PieceType(board.Square[move.TargetSquare]);

        if (move.MoveFlag == Move.Flag.Castling)
        {
            int delta = move.TargetSquare - move.StartSquare;
            if (delta == 2)
                return "O-O";
            if (delta == -2)
                return "O-O-O";
        }

        string moveNotation = GetSymbolFromPieceType(movePieceType);

        // One character at most, decided by the first other piece of the same type, in generation
        // order, that can reach the same square.
        if (movePieceType != Piece.Pawn && movePieceType != Piece.King)
        {
            foreach (Move altMove in moveGen.GenerateMoves(board, true))
            {
                if (altMove.StartSquare != move.StartSquare && altMove.TargetSquare == move.TargetSquare
                    && Piece.PieceType(board.Square[altMove.StartSquare]) == movePieceType)
                {
                    int fromFileIndex = BoardRepresentation.FileIndex(move.StartSquare);
                    int alternateFromFileIndex = BoardRepresentation.FileIndex(altMove.StartSquare);
                    if (fromFileIndex != alternateFromFileIndex)
                        moveNotation += BoardRepresentation.fileNames[fromFileIndex];
                    else
                        moveNotation += BoardRepresentation.rankNames[BoardRepresentation.RankIndex(move.StartSquare)];
                    break;
                }
            }
        }

        if (capturedPieceType != Piece.None)
        {
            if (movePieceType == Piece.Pawn)
                moveNotation += BoardRepresentation.fileNames[BoardRepresentation.FileIndex(move.StartSquare)];
            moveNotation += "x";
        }
        else if (move.MoveFlag == Move.Flag.EnPassantCapture)
        {
            moveNotation += BoardRepresentation.fileNames[BoardRepresentation.FileIndex(move.StartSquare)] + "x";
        }

        moveNotation += BoardRepresentation.fileNames[BoardRepresentation.FileIndex(move.TargetSquare)];
        moveNotation += BoardRepresentation.rankNames[BoardRepresentation.RankIndex(move.TargetSquare)];

        if (move.IsPromotion)
            moveNotation += "=" + GetSymbolFromPieceType(move.PromotionPieceType);

        board.MakeMove(move, inSearch: true);
        var legalResponses = moveGen.GenerateMoves(board, true);
        if (moveGen.InCheck())
            moveNotation += legalResponses.Count == 0 ? "#" : "+";
        board.UnmakeMove(move, inSearch: true);

        return moveNotation;
    }

    public static string GetSymbolFromPieceType(int pieceType)
    {
        switch (pieceType)
        {
            case Piece.Rook: return "R";
            case Piece.Knight: return "N";
            case Piece.Bishop: return "B";
            case Piece.Queen: return "Q";
            case Piece.King: return "K";
            default: return "";
        }
    }
}
