using System.Text;

namespace Chess;

/// <summary>
/// Writes moves in standard algebraic notation with English piece letters, and a game as numbered
/// PGN move text (no tags, no result). Stateless; boards it is given come back as they were.
/// </summary>
public static class PGNCreator
{
    /// <summary>The move text of a game played from the standard start position: "1. e4 e5 2. Nf3 " (a space after every move).</summary>
    public static string CreatePGN(Move[] moves) => CreatePGN(FenUtility.startFen, moves);

    /// <summary>
    /// The move text of a game played from <paramref name="startFen"/> (a checked position), numbered
    /// from that position's move number; a game that starts with black to move opens with "N... ",
    /// as in "12... e5 13. Nf3 ".
    /// </summary>
    public static string CreatePGN(string startFen, IReadOnlyList<Move> moves)
    {
        var pgn = new StringBuilder();
        var board = new Board();
        board.LoadPosition(startFen);
        for (int i = 0; i < moves.Count; i++)
        {
            AppendMoveNumber(pgn, board.plyCount, i == 0);
            pgn.Append(NotationFromMove(board, moves[i])).Append(' ');
            board.MakeMove(moves[i], inSearch: false);
        }
        return pgn.ToString();
    }

    /// <summary>"N. " before white's move; "N... " before black's when it opens the text.</summary>
    internal static void AppendMoveNumber(StringBuilder text, int plyCount, bool first)
    {
        int number = plyCount / 2 + 1;
        if (plyCount % 2 == 0)
            text.Append(number).Append(". ");
        else if (first)
            text.Append(number).Append("... ");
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
        string notation = NotationBeforeSign(board, move, null);
        if (move.MoveFlag == Move.Flag.Castling) return notation;
        var moveGen = new MoveGenerator();
        board.MakeMove(move, inSearch: true);
        var legalResponses = moveGen.GenerateMoves(board, true);
        notation += CheckSign(move, moveGen.InCheck(), legalResponses.Count);
        board.UnmakeMove(move, inSearch: true);
        return notation;
    }

    /// <summary>
    /// The SAN of a legal move without its check or mate sign, for a caller that learns the reply
    /// position's check and legal moves anyway (<see cref="CheckSign"/> then completes it).
    /// <paramref name="legalMoves"/> are the board's legal moves, or null to generate them when needed.
    /// </summary>
    public static string NotationBeforeSign(Board board, Move move, IReadOnlyList<Move>? legalMoves)
    {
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

        if (movePieceType != Piece.Pawn && movePieceType != Piece.King)
            moveNotation += Disambiguation(board, legalMoves ?? new MoveGenerator().GenerateMoves(board, true), move, movePieceType);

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
        return moveNotation;
    }

    /// <summary>"#" when the reply position is mate, "+" when it is check, else ""; castling is written without a sign.</summary>
    public static string CheckSign(Move move, bool inCheck, int legalReplies) =>
        !inCheck || move.MoveFlag == Move.Flag.Castling ? "" : legalReplies == 0 ? "#" : "+";

    /// <summary>
    /// What tells the move's piece apart from the others of its type that can reach the same square:
    /// nothing when there are none; the start file when no other stands on it; else the start rank when
    /// no other stands on that; else both. With one other piece that is always one character; with three
    /// or more of a kind one character can leave the move ambiguous (queens on b1, b3 and d1 going to d3
    /// from b1 need "b1").
    /// </summary>
    private static string Disambiguation(Board board, IReadOnlyList<Move> legalMoves, Move move, int movePieceType)
    {
        int fromFile = BoardRepresentation.FileIndex(move.StartSquare);
        int fromRank = BoardRepresentation.RankIndex(move.StartSquare);
        bool any = false, fileShared = false, rankShared = false;
        foreach (Move altMove in legalMoves)
        {
            if (altMove.StartSquare == move.StartSquare || altMove.TargetSquare != move.TargetSquare
                || Piece.PieceType(board.Square[altMove.StartSquare]) != movePieceType)
                continue;
            any = true;
            fileShared |= BoardRepresentation.FileIndex(altMove.StartSquare) == fromFile;
            rankShared |= BoardRepresentation.RankIndex(altMove.StartSquare) == fromRank;
        }
        if (!any)
            return "";
        string file = BoardRepresentation.fileNames[fromFile].ToString();
        string rank = BoardRepresentation.rankNames[fromRank].ToString();
        if (!fileShared)
            return file;
        return rankShared ? file + rank : rank;
    }

    /// <summary>The move-text letter of a piece type ("N" for a knight); "" for a pawn or no piece.</summary>
    public static string GetSymbolFromPieceType(int pieceType) =>
        pieceType == Piece.Pawn || Piece.TypeLetter(pieceType) == '?' ? "" : Piece.TypeLetter(pieceType).ToString();
}
