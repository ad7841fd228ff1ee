using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// Reads opening book texts, and builds them from a games text (one game's move text per line, the
/// form the multi-game PGN converter writes) by counting how often each move was played from each
/// position. Building is an offline tool: the game only ever loads its output.
/// </summary>
public class BookCreator
{
    /// <summary>Plies read from the start of each game.</summary>
    public int maxPlyToRecord = 0;

    /// <summary>Moves played fewer times than this from a position are left out of the output.</summary>
    public int minMovePlayCount = 10;

    /// <summary>Path of the games text, one game per line.</summary>
    public string gamesFile;

    /// <summary>Path of the book text to write.</summary>
    public string bookFile;

    /// <summary>Append to <see cref="bookFile"/> instead of replacing it.</summary>
    public bool append = false;

    /// <summary>Reads <see cref="gamesFile"/>, writes the book text to <see cref="bookFile"/> and logs the time taken.</summary>
    /// <exception cref="FileNotFoundException">The games file does not exist; nothing is written.</exception>
    public void CreateBook()
    {
        var timer = Stopwatch.StartNew();
        Book book = RecordGames(File.ReadAllText(gamesFile), maxPlyToRecord);
        string text = BookText(book, minMovePlayCount);
        TextFileOutput.Write(bookFile, text, append);
        Log.Info("Created book: " + timer.ElapsedMilliseconds + " ms.");
    }

    /// <summary>
    /// The book of the games' first <paramref name="maxPlyToRecord"/> plies, up to the first empty line.
    /// Each move is keyed by the key the board carries before it, which is the key the game board
    /// carries when the computer player looks the position up.
    /// </summary>
    public static Book RecordGames(string gamesText, int maxPlyToRecord)
    {
        var book = new Book();
        var board = new Board();
        using var reader = new StringReader(gamesText);
        string line;
        while ((line = reader.ReadLine()) != null && line.Length > 0)
        {
            Move[] moves = PGNLoader.MovesFromPGN(line, maxPlyToRecord);
            board.LoadStartPosition();
            foreach (Move move in moves)
            {
                book.Add(board.ZobristKey, move);
                board.MakeMove(move, false);
            }
        }
        return book;
    }

    /// <summary>The book's lines in the order positions were first recorded; a position with no move played
    /// at least <paramref name="minMovePlayCount"/> times is dropped.</summary>
    public static string BookText(Book book, int minMovePlayCount)
    {
        var text = new StringBuilder();
        var line = new StringBuilder();
        foreach (var (key, position) in book.bookPositions)
        {
            line.Clear();
            line.Append(key.ToString(CultureInfo.InvariantCulture)).Append(':');
            bool any = false;
            foreach (var (move, count) in position.numTimesMovePlayed)
            {
                if (count < minMovePlayCount)
                    continue;
                if (any)
                    line.Append(',');
                line.Append(string.Format(CultureInfo.InvariantCulture, " {0} ({1})", move, count));
                any = true;
            }
            // A fixed "\n" keeps the shipped book byte-identical on every platform.
            if (any)
                text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// The book in <paramref name="bookFile"/> (the book text; null or empty gives an empty book). Reading
    /// stops at the end or at the first empty line. Each line is "key: move (count), move (count)…".
    /// </summary>
    /// <param name="random">The loaded book's draws (see <see cref="Book(Func{double})"/>); null for the clock.</param>
    /// <exception cref="BookFormatException">A line without ":", or a key, move or count that is not a number.</exception>
    public static Book LoadBookFromFile(string bookFile, Func<double> random = null)
    {
        var book = new Book(random);
        if (string.IsNullOrEmpty(bookFile))
            return book;

        using var reader = new StringReader(bookFile);
        string line;
        int lineNumber = 0;
        while ((line = reader.ReadLine()) != null && line.Length > 0)
        {
            lineNumber++;
            int colon = line.IndexOf(':');
            if (colon < 0)
                throw new BookFormatException(lineNumber, $"no ':' after the position key in \"{Shorten(line)}\"");
            string keyText = line.Substring(0, colon);
            if (!ulong.TryParse(keyText, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out ulong key))
                throw new BookFormatException(lineNumber, $"the position key \"{Shorten(keyText)}\" is not an unsigned 64-bit number");

            int secondColon = line.IndexOf(':', colon + 1);
            string entriesText = secondColon < 0 ? line.Substring(colon + 1) : line.Substring(colon + 1, secondColon - colon - 1);
            foreach (string rawEntry in entriesText.Trim().Split(','))
            {
                string entry = rawEntry.Trim();
                if (entry.Length == 0)
                    continue;
                int space = entry.IndexOf(' ');
                if (space < 0)
                    throw new BookFormatException(lineNumber, $"the entry \"{Shorten(entry)}\" has no play count after its move");
                string moveText = entry.Substring(0, space);
                if (!ushort.TryParse(moveText, NumberStyles.None, CultureInfo.InvariantCulture, out ushort moveValue))
                    throw new BookFormatException(lineNumber, $"the move \"{Shorten(moveText)}\" is not an unsigned 16-bit number");
                string countText = entry.Substring(space + 1);
                int furtherSpace = countText.IndexOf(' ');
                if (furtherSpace >= 0)
                    countText = countText.Substring(0, furtherSpace);
                countText = countText.Replace("(", "").Replace(")", "");
                if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                    throw new BookFormatException(lineNumber, $"the play count \"{Shorten(countText)}\" of move {moveValue} is not a number");
                book.Add(key, new Move(moveValue), count);
            }
        }
        return book;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
