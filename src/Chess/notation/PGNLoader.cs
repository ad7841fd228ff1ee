using System.Text;

namespace Chess;

/// <summary>
/// Reads the move text of a game (SAN tokens separated by spaces) into moves, replaying it from the
/// standard start position (or a given one) and matching each token against the legal moves of the position.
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
    /// An unreadable move is reported to <paramref name="log"/> (null: <see cref="Log.Current"/>).
    /// </summary>
    public static Move[] MovesFromPGN(string pgn, int maxPlyCount = int.MaxValue, ILog? log = null) =>
        MovesFromPGN(pgn, FenUtility.startFen, maxPlyCount, log);

    /// <summary>As <see cref="MovesFromPGN(string, int)"/>, replaying from <paramref name="startFen"/> (a checked position).</summary>
    public static Move[] MovesFromPGN(string pgn, string startFen, int maxPlyCount = int.MaxValue, ILog? log = null)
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
        return MovesFromAlgebraic(startFen, tokens.ToArray(), log);
    }

    /// <summary>The moves of a sequence of SAN tokens played from the start position, up to the first unreadable one.</summary>
    public static Move[] MovesFromAlgebraic(string[] algebraicMoves, ILog? log = null) => MovesFromAlgebraic(FenUtility.startFen, algebraicMoves, log);

    /// <summary>The moves of a sequence of SAN tokens played from <paramref name="startFen"/>, up to the first unreadable one.</summary>
    public static Move[] MovesFromAlgebraic(string startFen, string[] algebraicMoves, ILog? log = null)
    {
        log ??= Log.Current;
        var board = new Board();
        board.LoadPosition(startFen);
        var moves = new List<Move>();
        for (int i = 0; i < algebraicMoves.Length; i++)
        {
            Move move = MoveFromAlgebraic(board, algebraicMoves[i].Trim());
            if (move.IsInvalid)
            {
                log.Info(IllegalMoveLog + algebraicMoves[i] + " move index: " + i);
                var all = new StringBuilder();
                foreach (string token in algebraicMoves)
                    all.Append(token).Append(' ');
                log.Info(ProblematicPgnLog + all);
                return moves.ToArray();
            }
            moves.Add(move);
            board.MakeMove(move, false);
        }
        return moves.ToArray();
    }

    /// <summary>
    /// The legal move of the board's position that the SAN token names, or the invalid move. Check and
    /// mate signs, "x" and "-" are ignored, so "O-O" reads as "OO". Every origin character given is
    /// tested (Nb8d7 is the b8 knight's move or nothing); when the token still fits several moves
    /// (Nd7 with two knights that reach d7, e8 for a promotion without its piece) the first one in
    /// generation order wins.
    /// </summary>
    public static Move MoveFromAlgebraic(Board board, string algebraicMove)
    {
        var named = new List<Move>(1);
        Find(board, algebraicMove, named, firstOnly: true);
        return named.Count > 0 ? named[0] : Move.InvalidMove;
    }

    /// <summary>
    /// Every legal move of the board's position that the SAN token fits, in generation order: none for
    /// an unreadable or illegal token, one for a token that names its move, several for an ambiguous
    /// one (a piece move without the origin it needs; a promotion without "=" and its piece gives all four).
    /// </summary>
    public static List<Move> MovesNamed(Board board, string algebraicMove)
    {
        var named = new List<Move>();
        Find(board, algebraicMove, named, firstOnly: false);
        return named;
    }

    private static void Find(Board board, string algebraicMove, List<Move> named, bool firstOnly)
    {
        Span<char> cleaned = stackalloc char[MaxCleanedChars];
        if (!Clean(algebraicMove ?? "", cleaned, out int length))
            return;
        ReadOnlySpan<char> text = cleaned[..length];
        var generator = new MoveGenerator();
        foreach (Move move in generator.GenerateMoves(board, true))
        {
            if (Names(board, move, text))
            {
                named.Add(move);
                if (firstOnly)
                    return;
            }
        }
    }

    // The longest readable token once "+", "#", "x" and "-" are gone: "Nb8d7", "ed8=Q".
    private const int MaxCleanedChars = 8;

    /// <summary>The token without "+", "#", "x" and "-"; false when what is left cannot name a move (under two characters, or longer than any move).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool Clean(ReadOnlySpan<char> token, Span<char> cleaned, out int length)
    {
        length = 0;
        foreach (char c in token)
        {
            if (c is '+' or '#' or 'x' or '-')
                continue;
            if (length == cleaned.Length)
                return false;
            cleaned[length++] = c;
        }
        // Every readable form has at least two characters.
        return length >= 2;
    }

    /// <summary>
    /// The moves a line of the games text reads as, played on <paramref name="board"/> and handed to
    /// <paramref name="record"/> with the key before each: the fast form of <see cref="MovesFromPGN(string, int)"/>
    /// (same tokens, same moves) for the book builder, which logs nothing. The board is left after the
    /// last move read. Returns false when a token did not read before <paramref name="maxPlyCount"/> moves.
    /// </summary>
    // Run once on a whole file: compiled optimised at once rather than first in the quick tier.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static bool RecordLine(Board board, ReadOnlySpan<char> line, int maxPlyCount, MoveGenerator generator, Span<Move> buffer, Action<ulong, Move> record, List<Move> played)
    {
        int tokens = 0;
        while (tokens < maxPlyCount && NextMoveToken(ref line, out ReadOnlySpan<char> piece))
        {
            tokens++;
            Move found = ReadMoveToken(board, piece, generator, buffer);
            if (found.IsInvalid)
                return false;
            record(board.ZobristKey, found);
            played.Add(found);
            board.MakeMove(found, false);
        }
        return true;
    }

    /// <summary>Takes the next token of a games-text line that stands for a move (numbers and results are passed over); false at the line's end.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static bool NextMoveToken(ref ReadOnlySpan<char> line, out ReadOnlySpan<char> token)
    {
        while (line.Length > 0)
        {
            int space = line.IndexOf(' ');
            token = (space < 0 ? line : line[..space]).Trim();
            line = space < 0 ? ReadOnlySpan<char>.Empty : line[(space + 1)..];
            if (token.Length == 0 || token.Contains('.') || token.SequenceEqual("1/2-1/2") || token.SequenceEqual("1-0") || token.SequenceEqual("0-1"))
                continue;
            return true;
        }
        token = ReadOnlySpan<char>.Empty;
        return false;
    }

    /// <summary>The first legal move, in the generator's order, that the token names on the board; <see cref="Move.InvalidMove"/> for none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static Move ReadMoveToken(Board board, ReadOnlySpan<char> token, MoveGenerator generator, Span<Move> buffer)
    {
        Span<char> cleaned = stackalloc char[MaxCleanedChars];
        if (!Clean(token, cleaned, out int length))
            return Move.InvalidMove;
        ReadOnlySpan<char> text = cleaned[..length];
        int count = generator.GenerateMoves(board, true, buffer);
        for (int i = 0; i < count; i++)
        {
            if (Names(board, buffer[i], text))
                return buffer[i];
        }
        return Move.InvalidMove;
    }

    /// <summary>"K", "N", "B", "R", "Q" give their piece types; every other character, lower case included, gives None.</summary>
    public static int GetPieceTypeFromSymbol(char symbol) =>
        char.IsUpper(symbol) && symbol != 'P' ? Piece.TypeFromLetter(symbol) : Piece.None;

    /// <summary>Whether the cleaned token (no "+", "#", "x", "-"; at least two characters) names this legal move.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool Names(Board board, Move move, ReadOnlySpan<char> text)
    {
        int pieceType = Piece.PieceType(board.Square[move.StartSquare]);
        int fromFile = BoardRepresentation.FileIndex(move.StartSquare);
        int fromRank = BoardRepresentation.RankIndex(move.StartSquare);
        int toFile = BoardRepresentation.FileIndex(move.TargetSquare);
        int toRank = BoardRepresentation.RankIndex(move.TargetSquare);
        int step = move.TargetSquare - move.StartSquare;

        if (text.SequenceEqual("OO"))
            return pieceType == Piece.King && step == 2;
        if (text.SequenceEqual("OOO"))
            return pieceType == Piece.King && step == -2;

        ReadOnlySpan<char> squares = text;
        if (fileNames.Contains(text[0]))
        {
            // A pawn move: [origin file][origin rank] target [=piece]; a lone target square is a push.
            if (pieceType != Piece.Pawn)
                return false;
            int equals = text.IndexOf('=');
            if (equals >= 0)
            {
                if (equals != text.Length - 2 || !move.IsPromotion || GetPieceTypeFromSymbol(text[^1]) != move.PromotionPieceType)
                    return false;
                squares = squares[..equals];
            }
            // "e=Q": a file and a piece, no target square.
            if (squares.Length < 2)
                return false;
            // Without "=", a promotion fits all four pieces; the first generated is the queen.
            if (squares.Length == 2)
                return fromFile == toFile && IsSquare(squares[0], squares[1], toFile, toRank);
            return Origin(squares[..^2], fromFile, fromRank, fileRequired: true)
                && IsSquare(squares[^2], squares[^1], toFile, toRank);
        }

        // A piece move: letter [origin file][origin rank] target.
        if (GetPieceTypeFromSymbol(text[0]) != pieceType || text.Length < 3)
            return false;
        return Origin(text.Slice(1, text.Length - 3), fromFile, fromRank, fileRequired: false) && IsSquare(text[^2], text[^1], toFile, toRank);
    }

    /// <summary>Whether the origin part of a token (empty, a file, a rank, or file and rank) fits the start square.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool Origin(ReadOnlySpan<char> origin, int fromFile, int fromRank, bool fileRequired)
    {
        switch (origin.Length)
        {
            case 0:
                return !fileRequired;
            case 1:
                if (fileNames.Contains(origin[0]))
                    return fileNames.IndexOf(origin[0]) == fromFile;
                return !fileRequired && origin[0] == (char)('1' + fromRank);
            case 2:
                return IsSquare(origin[0], origin[1], fromFile, fromRank);
            default:
                return false;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool IsSquare(char file, char rank, int fileIndex, int rankIndex) =>
        fileNames.IndexOf(file) == fileIndex && rank == (char)('1' + rankIndex);
}
