using System.Diagnostics;
using System.Text;
using Chess;

namespace Gambitor.App.Files;

/// <summary>One game of a PGN file as its list shows it: the players, the result, the date and the length.</summary>
public sealed record GameSummary(int Number, string White, string Black, string Result, string Date, int Plies)
{
    /// <summary>Full moves, as players count them: 1. e4 e5 is one move.</summary>
    public int Moves => (Plies + 1) / 2;

    public static GameSummary Of(PgnGame game, int number)
    {
        static string Value(string? text) => string.IsNullOrWhiteSpace(text) || text == "?" ? "?" : text.Length <= MaxText ? text : text[..(MaxText - 1)] + "…";
        string result = game.Result ?? game.Tag("Result") ?? "*";
        return new GameSummary(number, Value(game.Tag("White")), Value(game.Tag("Black")), result, Value(game.Tag("Date")), game.MoveTokens().Length);
    }

    private const int MaxText = 48;
}

/// <summary>A file that cannot be opened as a game, with the sentence that says why ("games.pgn is empty").</summary>
public sealed class GameFileException : Exception
{
    public GameFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads a file given to the game (on the command line, dropped, chosen): a FEN file at once, a
/// PGN file game by game in slices of time, keeping only a line of summary per game so a large
/// collection is listed without being held in memory. Errors name the file by its name and say
/// what is wrong, as a pasted text's do.
/// </summary>
public sealed class GameFileReading : IDisposable
{
    /// <summary>Games listed at most; a longer collection says so.</summary>
    public const int MaxListed = 100_000;
    /// <summary>A FEN file longer than this is no FEN file.</summary>
    public const int MaxFenChars = 64 * 1024;
    private const int SniffChars = 4096;

    private readonly FileStream stream;
    private readonly StreamReader text;
    private IEnumerator<PgnGame>? games;
    private readonly List<GameSummary> listed = new();
    // A damaged collection can warn of every game; the log takes the first few.
    private const int MaxWarningsLogged = 20;
    private int warned;

    public string Path { get; }
    /// <summary>The file's name, as messages give it.</summary>
    public string Name { get; }
    /// <summary>A FEN file's position (or why it is refused); null for a PGN file.</summary>
    public GameImport.Result? Position { get; private set; }
    /// <summary>The games read so far, in file order.</summary>
    public IReadOnlyList<GameSummary> Games => listed;
    /// <summary>The first game itself, kept so a file of one game opens without a second reading.</summary>
    public PgnGame? First { get; private set; }
    /// <summary>Games read in all (more than <see cref="Games"/> holds when the file has more than <see cref="MaxListed"/>).</summary>
    public int Count { get; private set; }
    public bool Done { get; private set; }
    /// <summary>Why the file stopped being read, naming it; null while it reads well.</summary>
    public string? Error { get; private set; }
    /// <summary>How far through the file the reading is, 0 to 1.</summary>
    public float Progress => Done ? 1 : stream.Length == 0 ? 1 : Math.Clamp(stream.Position / (float)stream.Length, 0, 1);

    private GameFileReading(string path, FileStream stream)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        this.stream = stream;
        text = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 1 << 16);
    }

    /// <summary>Opens <paramref name="path"/>; a FEN file is read at once, a PGN file by <see cref="ReadFor"/>.</summary>
    /// <exception cref="GameFileException">The file is missing, a folder, unreadable or empty.</exception>
    public static GameFileReading Open(string? path)
    {
        string name = System.IO.Path.GetFileName(path ?? "");
        if (string.IsNullOrWhiteSpace(path)) throw new GameFileException("No file was named");
        if (Directory.Exists(path)) throw new GameFileException(name + " is a folder, not a game file");
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16); }
        catch (FileNotFoundException e) { throw new GameFileException(name + " cannot be opened: there is no such file", e); }
        catch (DirectoryNotFoundException e) { throw new GameFileException(name + " cannot be opened: its folder does not exist", e); }
        catch (UnauthorizedAccessException e) { throw new GameFileException(name + " cannot be opened: permission denied", e); }
        catch (IOException e) { throw new GameFileException(name + " cannot be opened: " + e.Message, e); }
        var reading = new GameFileReading(path, stream);
        try
        {
            reading.Start();
            return reading;
        }
        catch
        {
            reading.Dispose();
            throw;
        }
    }

    private void Start()
    {
        if (stream.Length == 0) throw new GameFileException(Name + " is empty");
        // The file's start says which it is, by the rule a pasted text follows.
        char[] start = new char[SniffChars];
        int n;
        try { n = text.ReadBlock(start, 0, start.Length); }
        catch (IOException e) { throw new GameFileException(Name + " cannot be read: " + e.Message, e); }
        string head = new(start, 0, n);
        if (string.IsNullOrWhiteSpace(head) && text.EndOfStream) throw new GameFileException(Name + " is empty");
        if (GameImport.IsFenText(head))
        {
            ReadFen(head);
            return;
        }
        stream.Position = 0;
        text.DiscardBufferedData();
        games = PgnGames.Read(text).GetEnumerator();
    }

    private void ReadFen(string head)
    {
        if (text.ReadBlock(new char[MaxFenChars], 0, MaxFenChars) == MaxFenChars) throw new GameFileException(Name + " is not a game: it is too long for a FEN position");
        // A file of positions opens its first; a FEN is one line.
        string first = head.Split('\n').Select(l => l.Trim()).First(l => l.Length > 0);
        Position = GameImport.Import(first);
        Done = true;
    }

    /// <summary>Reads games for about <paramref name="budget"/>; true once the whole file is read or reading stopped.</summary>
    public bool ReadFor(TimeSpan budget)
    {
        // A FEN file, or a reading stopped, has no games left to read.
        if (Done || games == null) return true;
        long start = Stopwatch.GetTimestamp();
        try
        {
            // At least one game a slice, so any budget moves on.
            do
            {
                if (!games.MoveNext())
                {
                    Finish();
                    break;
                }
                PgnGame game = games.Current;
                foreach (string warning in game.Warnings.Take(MaxWarningsLogged - Math.Min(warned, MaxWarningsLogged)))
                {
                    Log.Info(Name + ": " + warning);
                    warned++;
                }
                Count++;
                if (Count == 1) First = game;
                if (listed.Count < MaxListed) listed.Add(GameSummary.Of(game, Count));
            }
            while (Stopwatch.GetElapsedTime(start) < budget);
        }
        catch (InvalidDataException e) { Stop(Name + " is not a game: " + e.Message); }
        catch (IOException e) { Stop(Name + " could not be read to its end: " + e.Message); }
        return Done;
    }

    private void Finish()
    {
        Done = true;
        if (Count == 0) Error = Name + " is not a game: " + GameImport.NeitherText.Replace("the text", "the file", StringComparison.Ordinal);
        Close();
    }

    private void Stop(string error)
    {
        Error = error;
        Done = true;
        Close();
    }

    /// <summary>Game <paramref name="number"/> (from 1) of the PGN file at <paramref name="path"/>, read again from its start.</summary>
    /// <exception cref="GameFileException">The file cannot be read again, or holds fewer games now.</exception>
    public static PgnGame ReadGame(string path, int number)
    {
        string name = System.IO.Path.GetFileName(path);
        try
        {
            using var text = new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            int n = 0;
            foreach (PgnGame game in PgnGames.Read(text))
                if (++n == number) return game;
            throw new GameFileException($"{name} no longer holds a game {number}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new GameFileException(name + " cannot be read again: " + e.Message, e);
        }
    }

    private void Close()
    {
        games?.Dispose();
        games = null;
        text.Dispose();
    }

    public void Dispose() => Close();
}
