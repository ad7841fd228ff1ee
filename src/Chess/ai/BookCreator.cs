using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// Reads opening book texts, and builds them from a games text (one game's move text per line, the
/// form the multi-game PGN converter writes) by counting how often each move was played from each
/// position. Building is an offline tool: the game only ever loads its output.
/// </summary>
public partial class BookCreator
{
    /// <summary>Plies read from the start of each game.</summary>
    public int maxPlyToRecord = 0;

    /// <summary>Moves played fewer times than this from a position are left out of the output.</summary>
    public int minMovePlayCount = 10;

    /// <summary>Path of the games text, one game per line.</summary>
    public string? gamesFile;

    /// <summary>Path of the book text to write.</summary>
    public string? bookFile;

    /// <summary>Append to <see cref="bookFile"/> instead of replacing it.</summary>
    public bool append = false;

    /// <summary>PGN files to read instead of <see cref="gamesFile"/>: their games as `pgn split` would write them, without the games text in between.</summary>
    public string[]? pgnFiles;

    /// <summary>With <see cref="pgnFiles"/>: what the split read, and where its warnings go.</summary>
    public MultiPGNParser.Counts splitCounts = new();
    public Action<string>? warn;

    /// <summary>Worker threads that read games; 0 for one per core (at most 8). The book is the same for every count.</summary>
    public int threads = 0;

    /// <summary>Where the time taken is reported; by default <see cref="Log.Current"/> when the creator is made.</summary>
    public ILog log = Log.Current;

    /// <summary>What a build read: the games, those read up to an unreadable token before the ply limit, and the positions and moves written.</summary>
    public sealed record Summary(long Games, long Stopped, int Positions, int Moves);

    /// <summary>
    /// Streams <see cref="gamesFile"/> into the counts, writes the book text to <see cref="bookFile"/> and
    /// logs the time taken. Appending, the book already there must load, or nothing is written.
    /// </summary>
    /// <exception cref="FileNotFoundException">The games file does not exist; nothing is written.</exception>
    /// <exception cref="InvalidDataException">The games file holds a NUL character (named by its line); nothing is written.</exception>
    /// <exception cref="BookFormatException">Appending to a file that is not a book; nothing is written.</exception>
    public Summary CreateBook()
    {
        if (bookFile == null)
            throw new InvalidOperationException("No book file to write.");
        var timer = Stopwatch.StartNew();
        if (append && File.Exists(bookFile))
            CheckBookFile(bookFile);
        Counts counts = ReadGames();
        using var output = TextFileOutput.Create(bookFile, append);
        var (positions, moves) = counts.WriteText(output.Writer, minMovePlayCount);
        output.Commit();
        log.Info("Created book: " + timer.ElapsedMilliseconds + " ms.");
        return new Summary(counts.Games, counts.Stopped, positions, moves);
    }

    /// <summary>As <see cref="CreateBook()"/>, writing the book text to <paramref name="output"/> (standard output) instead of <see cref="bookFile"/>.</summary>
    public Summary CreateBook(TextWriter output)
    {
        var timer = Stopwatch.StartNew();
        Counts counts = ReadGames();
        var (positions, moves) = counts.WriteText(output, minMovePlayCount);
        output.Flush();
        log.Info("Created book: " + timer.ElapsedMilliseconds + " ms.");
        return new Summary(counts.Games, counts.Stopped, positions, moves);
    }

    private Counts ReadGames()
    {
        if (pgnFiles != null)
        {
            foreach (string file in pgnFiles)
            {
                if (!File.Exists(file))
                    throw new FileNotFoundException("Could not find file '" + Path.GetFullPath(file) + "'.", file);
            }
            return RecordPgnFiles(pgnFiles, maxPlyToRecord, threads, splitCounts, warn);
        }
        if (gamesFile == null)
            throw new InvalidOperationException("No games file nor PGN files to read.");
        using var reader = LineSource.OpenText(gamesFile);
        return RecordGames(reader, maxPlyToRecord, threads, refuseNul: true);
    }

    /// <summary>
    /// The book of the games' first <paramref name="maxPlyToRecord"/> plies, up to the first empty line.
    /// Each move is keyed by the key the board carries before it, which is the key the game board
    /// carries when the computer player looks the position up.
    /// </summary>
    public static Book RecordGames(string gamesText, int maxPlyToRecord) =>
        RecordGames(new StringReader(gamesText), maxPlyToRecord).ToBook();

    // Games handed to a worker at once, and the most characters a block holds, which bounds the memory.
    private const int BlockGames = 512, BlockChars = 1 << 20;

    /// <summary>
    /// The counts of the games text read from <paramref name="gamesText"/> as a stream, up to the first
    /// empty line. Blocks of games are read on <paramref name="threads"/> workers (0: one per core, at
    /// most 8) and merged in the order of the games, so the counts are those one thread makes.
    /// </summary>
    public static Counts RecordGames(TextReader gamesText, int maxPlyToRecord, int threads = 0, bool refuseNul = false) =>
        RecordLines(Lines(new LineSource(gamesText, refuseNul)), maxPlyToRecord, threads);

    /// <summary>The lines of a games text up to the first empty one.</summary>
    private static IEnumerable<string> Lines(LineSource lines)
    {
        string? line;
        while ((line = lines.ReadLine()) != null && line.Length > 0)
            yield return line;
    }

    /// <summary>
    /// The counts of the games of PGN files read straight, each game's line the one `pgn split` would
    /// write (so the book is the same as splitting first), with the split's counts and warnings.
    /// </summary>
    public static Counts RecordPgnFiles(IEnumerable<string> pgnFiles, int maxPlyToRecord, int threads, MultiPGNParser.Counts split, Action<string>? warn)
    {
        var counts = new Counts();
        foreach (string file in pgnFiles)
        {
            try
            {
                // Each block's games are recorded on the worker that read them.
                PgnBlocks.Read(file, threads, () => new PgnBlock(maxPlyToRecord), (block, game) => block.Add(game), (block, warnings) =>
                {
                    split.Add(block.Split);
                    foreach (string warning in warnings)
                        warn?.Invoke(file + ": " + warning);
                    counts.Merge(block.Recorded);
                });
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException(file + ": " + e.Message, e);
            }
        }
        return counts;
    }

    /// <summary>
    /// The counts of games given as lines of the games text. Blocks of games are read on
    /// <paramref name="threads"/> workers (0: one per core, at most 8) and merged in the order of the
    /// games, so the counts are those one thread makes.
    /// </summary>
    public static Counts RecordLines(IEnumerable<string> lines, int maxPlyToRecord, int threads = 0)
    {
        if (threads <= 0)
            threads = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var counts = new Counts();
        var pending = new Queue<Task<Block>>();
        using var source = lines.GetEnumerator();
        bool more = true;
        while (more)
        {
            var block = new List<string>(BlockGames);
            int chars = 0;
            while (block.Count < BlockGames && chars < BlockChars)
            {
                if (!source.MoveNext())
                {
                    more = false;
                    break;
                }
                block.Add(source.Current);
                chars += source.Current.Length;
            }
            if (block.Count == 0)
                break;
            if (threads == 1)
                counts.Merge(RecordBlock(block, maxPlyToRecord));
            else
            {
                pending.Enqueue(Task.Run(() => RecordBlock(block, maxPlyToRecord)));
                // A few blocks ahead keep the workers busy; more would only hold memory.
                if (pending.Count >= 2 * threads)
                    counts.Merge(pending.Dequeue().GetAwaiter().GetResult());
            }
        }
        while (pending.Count > 0)
            counts.Merge(pending.Dequeue().GetAwaiter().GetResult());
        return counts;
    }

    /// <summary>
    /// How often each move was played from each position, positions in first-recorded order and each
    /// position's moves in first-added order, as <see cref="Book"/> keeps them, in a fraction of its memory.
    /// </summary>
    public sealed class Counts
    {
        private readonly Dictionary<ulong, int> positionIndex = new();
        private readonly List<ulong> positionKeys = new();
        // Per position: its first entry; per entry: move, count and the next entry of its position.
        private readonly List<int> firstEntry = new();
        private readonly List<ushort> entryMove = new();
        private readonly List<int> entryCount = new(), entryNext = new();

        public long Games { get; private set; }
        public long Stopped { get; private set; }
        public int Positions => positionKeys.Count;

        /// <summary>Raises the move's count from the position by one; a new move starts at 1. Saturates as <see cref="BookPosition.AddMove"/> does.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public void Add(ulong key, ushort move)
        {
            if (!positionIndex.TryGetValue(key, out int position))
            {
                position = positionKeys.Count;
                positionIndex.Add(key, position);
                positionKeys.Add(key);
                firstEntry.Add(-1);
            }
            int last = -1;
            for (int entry = firstEntry[position]; entry >= 0; entry = entryNext[entry])
            {
                if (entryMove[entry] == move)
                {
                    if (entryCount[entry] != int.MaxValue)
                        entryCount[entry]++;
                    return;
                }
                last = entry;
            }
            int added = entryMove.Count;
            entryMove.Add(move);
            entryCount.Add(1);
            entryNext.Add(-1);
            if (last < 0)
                firstEntry[position] = added;
            else
                entryNext[last] = added;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        internal void Merge(Block block)
        {
            for (int i = 0; i < block.keys.Count; i++)
                Add(block.keys[i], block.moves[i]);
            Games += block.games;
            Stopped += block.stopped;
        }

        public Book ToBook()
        {
            var book = new Book();
            for (int position = 0; position < positionKeys.Count; position++)
            {
                for (int entry = firstEntry[position]; entry >= 0; entry = entryNext[entry])
                    book.Add(positionKeys[position], new Move(entryMove[entry]), entryCount[entry]);
            }
            return book;
        }

        /// <summary>Writes what <see cref="BookText(Book, int)"/> gives for the same counts; returns the positions and moves written.</summary>
        public (int Positions, int Moves) WriteText(TextWriter text, int minMovePlayCount)
        {
            var line = new StringBuilder();
            int positions = 0, moves = 0;
            for (int position = 0; position < positionKeys.Count; position++)
            {
                line.Clear();
                line.Append(positionKeys[position].ToString(CultureInfo.InvariantCulture)).Append(':');
                int written = 0;
                for (int entry = firstEntry[position]; entry >= 0; entry = entryNext[entry])
                {
                    if (entryCount[entry] < minMovePlayCount)
                        continue;
                    if (written > 0)
                        line.Append(',');
                    line.Append(CultureInfo.InvariantCulture, $" {entryMove[entry]} ({entryCount[entry]})");
                    written++;
                }
                if (written == 0)
                    continue;
                text.Write(line);
                text.Write('\n');
                positions++;
                moves += written;
            }
            return (positions, moves);
        }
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
    /// <param name="random">The loaded book's draws (see <see cref="Book(Func{double}, ILog)"/>); null for the clock.</param>
    /// <param name="log">The loaded book's log; null: <see cref="Log.Current"/> now.</param>
    /// <exception cref="BookFormatException">A line without ":", or a key, move or count that is not a number.</exception>
    public static Book LoadBookFromFile(string? bookFile, Func<double>? random = null, ILog? log = null)
    {
        var book = new Book(random, log);
        if (string.IsNullOrEmpty(bookFile))
            return book;

        using var reader = new StringReader(bookFile);
        string? line;
        int lineNumber = 0;
        while ((line = reader.ReadLine()) != null && line.Length > 0)
            ReadBookLine(line, ++lineNumber, book);
        return book;
    }

    /// <summary>
    /// Checks, line by line, that the file at <paramref name="path"/> loads as a book and that nothing
    /// appended to it would be hidden: the loader stops at an empty line.
    /// </summary>
    /// <exception cref="BookFormatException">A line the loader refuses, or an empty line.</exception>
    public static void CheckBookFile(string path)
    {
        using var reader = new LineSource(LineSource.OpenText(path), refuseNul: true);
        string? line;
        try
        {
            while ((line = reader.ReadLine()) != null)
            {
                if (line.Length == 0)
                    throw new BookFormatException(reader.LineNumber, "an empty line, after which the book's reader stops: lines appended after it would never be read");
                ReadBookLine(line, reader.LineNumber, null);
            }
        }
        catch (InvalidDataException e)
        {
            throw new BookFormatException(reader.LineNumber, e.Message);
        }
    }

    /// <summary>One line of a book text, "key: move (count), move (count)…", added to <paramref name="book"/> (or only checked, when null).</summary>
    private static void ReadBookLine(string line, int lineNumber, Book? book)
    {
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
            book?.Add(key, new Move(moveValue), count);
        }
    }

    static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
