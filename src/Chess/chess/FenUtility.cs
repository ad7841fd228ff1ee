using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// Reads FEN text into a neutral record and writes the FEN of a board.
/// Reading is lenient where the format's readers usually are (row lengths, kings, rights against
/// placement are not checked) and fails with <see cref="FenException"/> on: fewer than two fields,
/// a placement character that is not '/', a digit or a piece letter, a piece placed outside the
/// board, an empty en-passant field, and a move-counter field that is not a non-negative integer.
/// </summary>
public static class FenUtility
{
    public const string startFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    public sealed class LoadedPositionInfo
    {
        public int[] squares;
        public bool whiteCastleKingside;
        public bool whiteCastleQueenside;
        public bool blackCastleKingside;
        public bool blackCastleQueenside;
        /// <summary>0 none, 1–8 files a–h.</summary>
        public int epFile;
        public bool whiteToMove;
        /// <summary>2 × (fullmove − 1), plus 1 with Black to move; 0 when field 6 is absent.</summary>
        public int plyCount;
        /// <summary>Field 5, the plies since the last capture or pawn move; 0 when absent.</summary>
        public int fiftyMoveCounter;

        public LoadedPositionInfo()
        {
            squares = new int[64];
        }
    }

    // Reading ------------------------------------------------------------------------------------

    public static LoadedPositionInfo PositionFromFen(string fen)
    {
        ArgumentNullException.ThrowIfNull(fen);
        var loadedPositionInfo = new LoadedPositionInfo();
        // Split at every space: consecutive spaces give empty fields, nothing is trimmed.
        string[] sections = fen.Split(' ');
        if (sections.Length < 2)
            throw new FenException($"FEN \"{fen}\" ends after the placement: the side to move (field 2) is missing", 2);

        int file = 0;
        int rank = 7;
        string placement = sections[0];
        for (int i = 0; i < placement.Length; i++)
        {
            char symbol = placement[i];
            if (symbol == '/')
            {
                file = 0;
                rank--;
            }
            else if (symbol >= '0' && symbol <= '9')
            {
                file += symbol - '0';
            }
            else
            {
                int pieceType = Piece.TypeFromLetter(symbol);
                if (pieceType == Piece.None)
                    throw new FenException($"FEN placement (field 1): character '{symbol}' at position {i} is neither '/', a digit nor a piece letter", 1, i);
                int index = rank * 8 + file;
                if (index < 0 || index > 63)
                    throw new FenException($"FEN placement (field 1): piece '{symbol}' at position {i} falls outside the board (file {file}, rank {rank})", 1, i);
                int pieceColour = char.IsUpper(symbol) ? Piece.White : Piece.Black;
                loadedPositionInfo.squares[index] = pieceType | pieceColour;
                file++;
            }
        }

        loadedPositionInfo.whiteToMove = sections[1] == "w";

        string castlingRights = sections.Length > 2 ? sections[2] : "KQkq";
        loadedPositionInfo.whiteCastleKingside = castlingRights.Contains('K');
        loadedPositionInfo.whiteCastleQueenside = castlingRights.Contains('Q');
        loadedPositionInfo.blackCastleKingside = castlingRights.Contains('k');
        loadedPositionInfo.blackCastleQueenside = castlingRights.Contains('q');

        if (sections.Length > 3)
        {
            string enPassant = sections[3];
            if (enPassant.Length == 0)
                throw new FenException("FEN en-passant field (field 4) is empty", 4, FieldStart(sections, 3));
            int epFile = BoardRepresentation.fileNames.IndexOf(enPassant[0]);
            loadedPositionInfo.epFile = epFile >= 0 ? epFile + 1 : 0;
        }

        if (sections.Length > 4)
            loadedPositionInfo.fiftyMoveCounter = ReadCounter(sections, 4, "halfmove clock");

        if (sections.Length > 5)
        {
            int fullmove = ReadCounter(sections, 5, "fullmove number");
            // Fullmove 0 is out of the format's range; read it as 1 so that the ply count is never negative.
            if (fullmove == 0)
                fullmove = 1;
            if (fullmove > int.MaxValue / 2)
                throw new FenException($"FEN fullmove number (field 6) \"{sections[5]}\" is too large", 6, FieldStart(sections, 5));
            loadedPositionInfo.plyCount = 2 * (fullmove - 1) + (loadedPositionInfo.whiteToMove ? 0 : 1);
        }

        return loadedPositionInfo;
    }

    private static int ReadCounter(string[] sections, int index, string name)
    {
        string text = sections[index];
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            throw new FenException($"FEN {name} (field {index + 1}) \"{text}\" is not a non-negative integer", index + 1, FieldStart(sections, index));
        return value;
    }

    private static int FieldStart(string[] sections, int index)
    {
        int position = 0;
        for (int i = 0; i < index; i++)
            position += sections[i].Length + 1;
        return position;
    }

    // Writing ------------------------------------------------------------------------------------

    public static string CurrentFen(Board board)
    {
        var fen = new StringBuilder(90);
        for (int rank = 7; rank >= 0; rank--)
        {
            int numEmptyFiles = 0;
            for (int file = 0; file < 8; file++)
            {
                int piece = board.Square[rank * 8 + file];
                if (piece == Piece.None)
                {
                    numEmptyFiles++;
                    continue;
                }
                if (numEmptyFiles != 0)
                {
                    fen.Append(numEmptyFiles);
                    numEmptyFiles = 0;
                }
                fen.Append(Piece.Letter(piece));
            }
            if (numEmptyFiles != 0)
                fen.Append(numEmptyFiles);
            if (rank != 0)
                fen.Append('/');
        }

        fen.Append(' ').Append(board.WhiteToMove ? 'w' : 'b');

        uint state = board.currentGameState;
        fen.Append(' ');
        if ((state & 0b1111) == 0)
        {
            fen.Append('-');
        }
        else
        {
            if ((state & 1) != 0) fen.Append('K');
            if ((state & 2) != 0) fen.Append('Q');
            if ((state & 4) != 0) fen.Append('k');
            if ((state & 8) != 0) fen.Append('q');
        }

        int epFile = (int)(state >> 4) & 15;
        fen.Append(' ');
        if (epFile == 0)
            fen.Append('-');
        else
            fen.Append(BoardRepresentation.fileNames[epFile - 1]).Append(board.WhiteToMove ? '6' : '3');

        fen.Append(' ').Append(board.fiftyMoveCounter.ToString(CultureInfo.InvariantCulture));
        fen.Append(' ').Append((board.plyCount / 2 + 1).ToString(CultureInfo.InvariantCulture));
        return fen.ToString();
    }
}
