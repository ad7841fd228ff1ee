using System.Text;

namespace Chess;

/// <summary>
/// Moves and positions in words, for a player listening rather than looking: "knight takes e5,
/// check", "castles kingside", "e8 promotes to queen", "White: king g1, queen d1, rooks a1 and f1".
/// A move's words are read from its SAN, so the disambiguation, check and mate are the ones the
/// move text has.
/// </summary>
public static class SpokenMove
{
    /// <summary>The words of <paramref name="move"/>, a legal move in the board's current position (the board is left as it was).</summary>
    public static string Words(Board board, Move move)
    {
        string san = PGNCreator.NotationFromMove(board, move);
        // The move text writes castling without its check sign; a listener still needs to hear it.
        if (move.MoveFlag == Move.Flag.Castling && !san.EndsWith('+') && !san.EndsWith('#')) san += CheckSign(board, move);
        return FromSan(san, move.MoveFlag == Move.Flag.EnPassantCapture);
    }

    private static string CheckSign(Board board, Move move)
    {
        var generator = new MoveGenerator();
        board.MakeMove(move, inSearch: true);
        int replies = generator.GenerateMoves(board, true).Count;
        string sign = !generator.InCheck() ? "" : replies == 0 ? "#" : "+";
        board.UnmakeMove(move, inSearch: true);
        return sign;
    }

    /// <summary>
    /// The words of a SAN move: the piece named, then the start file or rank where the text has one,
    /// "takes" for a capture, the target square, the promotion, and then check or checkmate.
    /// </summary>
    public static string FromSan(string san, bool enPassant = false)
    {
        string ending = "";
        if (san.EndsWith('#')) { ending = ", checkmate"; san = san[..^1]; }
        else if (san.EndsWith('+')) { ending = ", check"; san = san[..^1]; }

        if (san == "O-O") return "castles kingside" + ending;
        if (san == "O-O-O") return "castles queenside" + ending;

        string promotion = "";
        int equals = san.IndexOf('=');
        if (equals >= 0 && equals + 1 < san.Length)
        {
            promotion = "promotes to " + PieceName(Piece.TypeFromLetter(san[equals + 1]));
            san = san[..equals];
        }

        // What is left: [piece letter][start file/rank][x]target.
        if (san.Length < 2) return san + ending;
        string target = san[^2..];
        string head = san[..^2];
        bool capture = head.EndsWith('x');
        if (capture) head = head[..^1];
        var words = new List<string>();
        if (head.Length > 0 && char.IsUpper(head[0]))
        {
            words.Add(PieceName(Piece.TypeFromLetter(head[0])));
            head = head[1..];
            if (head.Length > 0) words.Add(head);
            words.Add(capture ? "takes" : "to");
            words.Add(target);
            // "knight to f3" says no more than "knight f3".
            if (!capture && head.Length == 0) words.RemoveAt(words.Count - 2);
        }
        else if (capture)
        {
            words.Add(head + " pawn takes");
            words.Add(target);
            if (enPassant) words.Add("en passant");
        }
        else words.Add(target);

        string text = string.Join(" ", words);
        if (promotion.Length > 0) text += (capture ? ", " : " ") + promotion;
        return text + ending;
    }

    /// <summary>The piece type's name in lower case ("knight"); "piece" for none.</summary>
    public static string PieceName(int pieceType) => Piece.PieceType(pieceType) switch
    {
        Piece.King => "king",
        Piece.Queen => "queen",
        Piece.Rook => "rook",
        Piece.Bishop => "bishop",
        Piece.Knight => "knight",
        Piece.Pawn => "pawn",
        _ => "piece",
    };

    private static readonly int[] typesInOrder = { Piece.King, Piece.Queen, Piece.Rook, Piece.Bishop, Piece.Knight, Piece.Pawn };

    /// <summary>
    /// The pieces of the position grouped by colour and type, king first and pawns last, each type's
    /// squares from the a-file to the h-file: "White: king g1, queen d1, rooks a1 and f1, … Black: …".
    /// The side to move ends it.
    /// </summary>
    public static string Position(Board board)
    {
        var text = new StringBuilder();
        foreach (int colour in new[] { Piece.White, Piece.Black })
        {
            var groups = new List<string>();
            foreach (int type in typesInOrder)
            {
                var squares = new List<int>();
                for (int sq = 0; sq < 64; sq++)
                    if (board.Square[sq] == (type | colour)) squares.Add(sq);
                if (squares.Count == 0) continue;
                squares.Sort((a, b) => BoardRepresentation.FileIndex(a) != BoardRepresentation.FileIndex(b)
                    ? BoardRepresentation.FileIndex(a).CompareTo(BoardRepresentation.FileIndex(b))
                    : BoardRepresentation.RankIndex(a).CompareTo(BoardRepresentation.RankIndex(b)));
                string name = PieceName(type) + (squares.Count > 1 ? "s" : "");
                groups.Add(name + " " + List(squares.Select(BoardRepresentation.SquareNameFromIndex).ToList()));
            }
            if (text.Length > 0) text.Append(". ");
            text.Append(colour == Piece.White ? "White: " : "Black: ").Append(string.Join(", ", groups));
        }
        return text.Append(". ").Append(board.WhiteToMove ? "White" : "Black").Append(" to move.").ToString();
    }

    /// <summary>"a", "a and b", "a, b and c".</summary>
    private static string List(List<string> items) => items.Count switch
    {
        0 => "",
        1 => items[0],
        _ => string.Join(", ", items.Take(items.Count - 1)) + " and " + items[^1],
    };

    /// <summary>A clock's time left in words: "9 minutes 5 seconds", "1 minute", "40 seconds".</summary>
    public static string Clock(int secondsLeft)
    {
        int s = Math.Max(0, secondsLeft);
        int minutes = s / 60, seconds = s % 60;
        var parts = new List<string>();
        if (minutes > 0) parts.Add(minutes + (minutes == 1 ? " minute" : " minutes"));
        if (seconds > 0 || minutes == 0) parts.Add(seconds + (seconds == 1 ? " second" : " seconds"));
        return string.Join(" ", parts);
    }
}
