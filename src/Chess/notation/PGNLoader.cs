using System.Text;

namespace Chess;

/// <summary>
/// Reads the move text of a game (SAN tokens separated by spaces) into moves, replaying it from the
/// standard start position and matching each token against the legal moves of the position.
/// An unreadable token ends the reading: the caller gets the moves before it, never an exception.
/// </summary>
public static class PGNLoader
{
    private const string fileNames = "abcdefgh";

    /// <summary>The starts of the two log lines written when a token cannot be read.</summary>
    public const string IllegalMoveLog = "illegal move in supplied pgn: ", ProblematicPgnLog = "problematic pgn: ";

    /// <summary>
    /// The moves of <paramref name="pgn"/>, at most <paramref name="maxPlyCount"/> of them. Pieces that
    /// hold a period (move numbers, and a move glued to its number such as 1.e4) and the results
    /// "1-0", "0-1" and "1/2-1/2" are dropped; anything else, tags and comments included, is a move token.
    /// </summary>
    public static Move[] MovesFromPGN(string pgn, int maxPlyCount = int.MaxValue)
    {
        string[] pieces = pgn.Replace("\n", " ").Split(' ');
        var tokens = new List<string>();
        foreach (string piece in pieces)
        {
            if (tokens.Count >= maxPlyCount)
                break;
            // Trimming also removes the carriage return of a CRLF line end.
            string token = piece.Trim();
            if (token.Length == 0 || token.Contains('.') || token == "1/2-1/2" || token == "1-0" || token == "0-1")
                continue;
            tokens.Add(token);
        }
        return MovesFromAlgebraic(tokens.ToArray());
    }

    /// <summary>The moves of a sequence of SAN tokens played from the start position, up to the first unreadable one.</summary>
    public static Move[] MovesFromAlgebraic(string[] algebraicMoves)
    {
        var board = new Board();
        board.LoadStartPosition();
        var moves = new List<Move>();
        for (int i = 0; i < algebraicMoves.Length; i++)
        {
            Move move = MoveFromAlgebraic(board, algebraicMoves[i].Trim());
            if (move.IsInvalid)
            {
                Log.Info(IllegalMoveLog + algebraicMoves[i] + " move index: " + i);
                var all = new StringBuilder();
                foreach (string token in algebraicMoves)
                    all.Append(token).Append(' ');
                Log.Info(ProblematicPgnLog + all);
                return moves.ToArray();
            }
            moves.Add(move);
            board.MakeMove(move, false);
        }
        return moves.ToArray();
    }

    /// <summary>
    /// The legal move of the board's position that the SAN token names, or the invalid move. Check and
    /// mate signs, "x" and "-" are ignored, so "O-O" reads as "OO"; among the candidates the first one in
    /// generation order that fits wins, which is why a five-character piece move such as Ng1f3 gets no
    /// origin test.
    /// </summary>
    public static Move MoveFromAlgebraic(Board board, string algebraicMove)
    {
        string text = algebraicMove.Replace("+", "").Replace("#", "").Replace("x", "").Replace("-", "");
        // Every readable form has at least two characters; shorter ones (a lone "x", "--") would
        // otherwise index before the start of the text.
        if (text.Length < 2)
            return Move.InvalidMove;

        var generator = new MoveGenerator();
        foreach (Move move in generator.GenerateMoves(board, true))
        {
            if (Names(board, move, text))
                return move;
        }
        return Move.InvalidMove;
    }

    /// <summary>"K", "N", "B", "R", "Q" give their piece types; every other character, lower case included, gives None.</summary>
    public static int GetPieceTypeFromSymbol(char symbol)
    {
        switch (symbol)
        {
            case 'K': return Piece.King;
            case 'N': return Piece.Knight;
            case 'B': return Piece.Bishop;
            case 'R': return Piece.Rook;
            case 'Q': return Piece.Queen;
            default: return Piece.None;
        }
    }

    /// <summary>Whether the cleaned token (no "+", "#", "x", "-"; at least two characters) names this legal move.</summary>
    private static bool Names(Board board, Move move, string text)
    {
        int pieceType = Piece.PieceType(board.Square[move.StartSquare]);
        int fromFile = BoardRepresentation.FileIndex(move.StartSquare);
        int fromRank = BoardRepresentation.RankIndex(move.StartSquare);
        int toFile = BoardRepresentation.FileIndex(move.TargetSquare);
        int toRank = BoardRepresentation.RankIndex(move.TargetSquare);
        int step = move.TargetSquare - move.StartSquare;

        if (text == "OO")
            return pieceType == Piece.King && step == 2;
        if (text == "OOO")
            return pieceType == Piece.King && step == -2;

        if (fileNames.Contains(text[0]))
        {
            if (pieceType != Piece.Pawn || fileNames.IndexOf(text[0]) != fromFile)
                return false;
            int equals = text.IndexOf('=');
            if (equals >= 0)
            {
                if (toRank != 0 && toRank != 7)
                    return false;
                if (text.Length == 5 && fileNames.IndexOf(text[1]) != toFile)
                    return false;
                // The two characters before "=" name the target square. Without this test an
                // illegal e8=Q with the push blocked would be read as a capture onto d8 or f8.
                if (equals < 2 || !IsSquare(text[equals - 2], text[equals - 1], toFile, toRank))
                    return false;
                return GetPieceTypeFromSymbol(text[^1]) == move.PromotionPieceType;
            }
            // Without "=", a promotion reads as the first one generated for the pawn: the queen.
            return IsSquare(text[^2], text[^1], toFile, toRank);
        }

        if (GetPieceTypeFromSymbol(text[0]) != pieceType || !IsSquare(text[^2], text[^1], toFile, toRank))
            return false;
        if (text.Length == 4)
        {
            char origin = text[1];
            return fileNames.Contains(origin) ? fileNames.IndexOf(origin) == fromFile : origin == (char)('1' + fromRank);
        }
        return true;
    }

    private static bool IsSquare(char file, char rank, int fileIndex, int rankIndex) =>
        fileNames.IndexOf(file) == fileIndex && rank == (char)('1' + rankIndex);
}
