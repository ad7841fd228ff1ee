using System.Text;

namespace Chess;

/// <summary>
/// Turns PGN files holding many games into the games text the book builder reads: one game's main
/// line per line, move numbers, comments, annotations and variations removed, results left in.
/// <see cref="PgnReader"/> (and <see cref="ReadGames"/> over it) is the one reader of PGN texts; the
/// tools, the game viewer and anything that imports a game go through it.
/// </summary>
public class MultiPGNParser
{
    /// <summary>Paths of the PGN files to read, in order.</summary>
    public string[] inputFiles = Array.Empty<string>();

    /// <summary>Path of the games text to write.</summary>
    public required string outputFile;

    /// <summary>Append to <see cref="outputFile"/> instead of replacing it.</summary>
    public bool append;

    /// <summary>Threads that read each file (see <see cref="PgnBlocks"/>); 0 for one per core (at most 8). The output is the same for every count.</summary>
    public int threads;

    /// <summary>What a split read and wrote: every game read is either written or skipped for one reason.</summary>
    public sealed class Counts
    {
        public int Read, Written, SetUp, NoMoves, Warnings;
        public int Skipped => SetUp + NoMoves;

        /// <summary>Adds the counts of a later part of the input.</summary>
        public void Add(Counts more)
        {
            Read += more.Read;
            Written += more.Written;
            SetUp += more.SetUp;
            NoMoves += more.NoMoves;
            Warnings += more.Warnings;
        }

        /// <summary>"read 5 games, wrote 3, skipped 2 (1 from a set-up position, 1 without moves)".</summary>
        public override string ToString()
        {
            var reasons = new List<string>();
            if (SetUp > 0)
                reasons.Add($"{SetUp} from a set-up position");
            if (NoMoves > 0)
                reasons.Add($"{NoMoves} without moves");
            string skipped = reasons.Count == 0 ? "skipped 0" : $"skipped {Skipped} ({string.Join(", ", reasons)})";
            return $"read {Read} games, wrote {Written}, {skipped}";
        }
    }

    /// <summary>
    /// One line per game of <paramref name="text"/> that has move text or a result: its
    /// <see cref="PgnGame.MoveText"/>. Never an empty line: the book builder stops at the first one.
    /// Games from a set-up position are left out: a line has no room for the position.
    /// </summary>
    public static string Parse(string text)
    {
        var result = new StringWriter();
        using var reader = new PgnReader(new StringReader(text));
        Split(reader, result, new Counts(), null);
        return result.ToString();
    }

    /// <summary>
    /// Streams the games of every input file, in order, into the output file: through a temporary
    /// file renamed at the end, so a failure leaves the output as it was. Returns what was read.
    /// </summary>
    /// <exception cref="FileNotFoundException">An input file does not exist; nothing is written.</exception>
    /// <exception cref="InvalidDataException">An input holds a NUL character (named by its line); nothing is written.</exception>
    public Counts ParseAll(Action<string>? warn = null)
    {
        foreach (string file in inputFiles)
        {
            if (!File.Exists(file))
                throw new FileNotFoundException("Could not find file '" + Path.GetFullPath(file) + "'.", file);
        }
        var counts = new Counts();
        using var output = TextFileOutput.Create(outputFile, append);
        foreach (string file in inputFiles)
            SplitFile(file, output.Writer, counts, warn, threads);
        output.Commit();
        return counts;
    }

    /// <summary>
    /// Writes the move text of each game of the PGN file at <paramref name="path"/> as one line, read on
    /// <paramref name="threads"/> threads (0: one per core) and written in the file's order, counting the
    /// games and passing on their warnings, each after the file's name.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds a NUL character: the message names the file and the line.</exception>
    public static void SplitFile(string path, TextWriter output, Counts counts, Action<string>? warn, int threads = 0)
    {
        try
        {
            PgnBlocks.Read(path, threads, () => (Lines: new StringBuilder(), Counts: new Counts()), (block, game) =>
            {
                Count(game, block.Counts);
                if (IsWritten(game))
                    block.Lines.Append(game.MoveText).Append('\n');
            }, (block, warnings) =>
            {
                counts.Add(block.Counts);
                foreach (string warning in warnings)
                    warn?.Invoke(path + ": " + warning);
                output.Write(block.Lines);
            });
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
    }

    /// <summary>Whether the game goes into the games text: it has move text and starts from the standard position.</summary>
    public static bool IsWritten(PgnGame game) => !game.HasSetUpPosition && game.MoveText.Length > 0;

    /// <summary>Counts a game read, as written or skipped for its reason, with its warnings.</summary>
    public static void Count(PgnGame game, Counts counts)
    {
        counts.Read++;
        counts.Warnings += game.Warnings.Count;
        if (game.HasSetUpPosition)
            counts.SetUp++;
        else if (game.MoveText.Length == 0)
            counts.NoMoves++;
        else
            counts.Written++;
    }

    /// <summary>Writes the move text of each game <paramref name="reader"/> gives as one line, counting and passing on its warnings.</summary>
    public static void Split(PgnReader reader, TextWriter output, Counts counts, Action<string>? warn)
    {
        while (SplitNext(reader, output, counts, warn))
        {
        }
    }

    /// <summary>One step of <see cref="Split"/>: reads, counts and perhaps writes the next game; false at the end.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static bool SplitNext(PgnReader reader, TextWriter output, Counts counts, Action<string>? warn)
    {
        PgnGame? game = reader.Next();
        if (game == null)
            return false;
        Count(game, counts);
        foreach (string warning in game.Warnings)
            warn?.Invoke(warning);
        if (IsWritten(game))
        {
            output.Write(game.MoveText);
            output.Write('\n');
        }
        return true;
    }

    /// <summary>
    /// The games of a PGN text, in order (see <see cref="PgnReader"/>, which reads them from a stream).
    /// A game ends at its result token ("1-0", "0-1", "1/2-1/2", "*") or, when it has none, where a tag
    /// pair follows its move text, or at the end of the text; so games without tags, or without results,
    /// still come apart. Left out of the move text: comments (<c>{…}</c>, and <c>;</c> to the end of the
    /// line), variations (<c>(…)</c>, nested, with whatever they hold), numeric annotations (<c>$1</c>),
    /// move numbers ("12." and "12..."), move annotations glued to a move ("e4!?"), "e.p." and escape
    /// lines starting with "%". Never throws: a comment or variation left open runs to the next line that
    /// is a tag pair, or to the end of the text, and a tag pair left open to the end of its line.
    /// </summary>
    public static IReadOnlyList<PgnGame> ReadGames(string text)
    {
        using var reader = new PgnReader(new StringReader(text ?? ""));
        return reader.Games().ToList();
    }
}
