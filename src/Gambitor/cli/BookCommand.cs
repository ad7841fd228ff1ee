/*
 * Defines `book build`, which turns a games text or PGN files into an opening book text. The
 * action first gathers any problem with the options and files and stops with one message if there
 * is one. It then sets up a `BookCreator`, lets it write to the file or to standard output, and
 * sums up the result from the creator's log, its summary and, after an append, the finished file.
 */
using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>
/// `gambitor book build --games <games.txt>|--pgn <a.pgn>… --out <book.txt>|- [--max-ply N] [--min-count N] [--append] [--threads N]`.
/// With --pgn the PGN files are split on the way, as `pgn split` would, with no games text in between.
/// </summary>
public static class BookCommand
{
    public static Command Create()
    {
        var book = new Command("book", "Opening book tools.");
        book.Subcommands.Add(BuildCommand());
        return book;
    }

    private static Command BuildCommand()
    {
        // Created only to read its `minMovePlayCount`, so the option's default follows the
        // creator's.
        var defaults = new BookCreator();
        var games = new Option<string>("--games") { Description = "The games text, one game per line (see `pgn split`)." };
        var pgn = new Option<string[]>("--pgn") { Description = "PGN files to read instead of a games text, split on the way as `pgn split` does.", AllowMultipleArgumentsPerToken = true };
        var output = new Option<string>("--out") { Description = "The book text to write; \"-\" for standard output.", Required = true };
        var maxPly = new Option<int>("--max-ply") { Description = "Plies read from the start of each game.", DefaultValueFactory = _ => 16 };
        var minCount = new Option<int>("--min-count") { Description = "Leave out moves played fewer times from a position.", DefaultValueFactory = _ => defaults.minMovePlayCount };
        var append = new Option<bool>("--append") { Description = "Append to the book text instead of replacing it; the book there must load." };
        var threads = new Option<int>("--threads") { Description = "Threads that read games (0: one per core, at most 8); the book is the same for any number.", DefaultValueFactory = _ => 0 };

        var command = new Command("build", "Build an opening book text from a games text.");
        command.Options.Add(games);
        command.Options.Add(pgn);
        command.Options.Add(output);
        command.Options.Add(maxPly);
        command.Options.Add(minCount);
        command.Options.Add(append);
        command.Options.Add(threads);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string? gamesFile = parseResult.GetValue(games);
            // An absent or empty `--pgn` becomes null, because the switch below and the creator's
            // settings tell the two sources apart by null.
            string[]? pgnFiles = parseResult.GetValue(pgn) is { Length: > 0 } given ? given : null;
            string bookFile = parseResult.GetRequiredValue(output);
            bool appending = parseResult.GetValue(append);
            // Only one source gives inputs; both together, or neither, fall to null and are
            // reported as a problem.
            IReadOnlyList<string>? inputs = (gamesFile, pgnFiles) switch
            {
                (string text, null) => new[] { text },
                (null, string[] files) => files,
                _ => null,
            };
            string? problem = inputs == null
                ? "give a games text (--games) or PGN files (--pgn), one of the two"
                : ToolFiles.CheckInputsAndOutput(inputs, bookFile, appending);
            // A negative number replaces a problem found above, so it is reported ahead of a file
            // problem. The load check comes last and runs only when all else passed and the book
            // exists: appending to a file that is not there yet has nothing to check.
            if (parseResult.GetValue(maxPly) < 0)
                problem = "--max-ply must be 0 or more, got " + parseResult.GetValue(maxPly);
            else if (parseResult.GetValue(minCount) < 0)
                problem = "--min-count must be 0 or more, got " + parseResult.GetValue(minCount);
            else if (parseResult.GetValue(threads) < 0)
                problem = "--threads must be 0 or more, got " + parseResult.GetValue(threads);
            else if (problem == null && appending && File.Exists(bookFile))
                problem = AppendProblem(bookFile);
            if (problem != null)
            {
                config.Error.WriteLine("error: " + problem);
                return ToolFiles.Failed;
            }
            bool toStandardOutput = bookFile == ToolFiles.StandardOutput;
            // When the book itself goes to standard output, the report moves to the error writer
            // so that its lines do not end up inside the book.
            TextWriter report = toStandardOutput ? config.Error : config.Output;
            return ToolFiles.Run(config.Error, () =>
            {
                // The creator reports its time here, for the summary below.
                var log = new LogCapture();
                var creator = new BookCreator
                {
                    gamesFile = gamesFile,
                    bookFile = bookFile,
                    maxPlyToRecord = parseResult.GetValue(maxPly),
                    minMovePlayCount = parseResult.GetValue(minCount),
                    append = appending,
                    threads = parseResult.GetValue(threads),
                    pgnFiles = pgnFiles,
                    warn = warning => config.Error.WriteLine("warning: " + warning),
                    log = log,
                };
                // Without a writer, the creator uses the `bookFile` set above.
                BookCreator.Summary summary = toStandardOutput ? creator.CreateBook(config.Output) : creator.CreateBook();
                foreach (string line in log.Texts)
                {
                    // Only the creator's timing line is passed on, found by its opening words. If
                    // that wording changes in `BookCreator`, the line drops out of the report
                    // without an error.
                    if (line.StartsWith("Created book: ", StringComparison.Ordinal))
                        report.WriteLine(line);
                }
                if (pgnFiles != null)
                {
                    // The counts' text is made into a sentence, with a capital first letter and a
                    // full stop; indexing `split[0]` relies on it not being empty.
                    string split = creator.splitCounts.ToString();
                    report.WriteLine(char.ToUpperInvariant(split[0]) + split[1..] + ".");
                }
                else
                    report.WriteLine($"Read {summary.Games} games.");
                // A game stops at its first unreadable token; a result "*" or a comment does that too.
                if (summary.Stopped > 0)
                    report.WriteLine(summary.Stopped + " games were read up to an unreadable token (a \"*\" result, a comment or a bad move).");
                // After an append to a file, the whole book is read back, so the figures include
                // the entries that were there before. In the other cases the creator's summary is
                // used.
                var (positions, moves) = toStandardOutput || !appending ? (summary.Positions, summary.Moves) : Count(bookFile);
                report.WriteLine("Wrote " + (toStandardOutput ? "standard output" : bookFile) + ": " + positions + " positions, " + moves + " moves.");
                return 0;
            });
        });
        return command;
    }

    /// <summary>Why the book at <paramref name="path"/> cannot be appended to, or null: it must load, or the result would not.</summary>
    private static string? AppendProblem(string path)
    {
        // A file that reads but is no valid book and a file that cannot be read get different
        // messages; any other exception passes through.
        try
        {
            BookCreator.CheckBookFile(path);
            return null;
        }
        catch (BookFormatException e)
        {
            return "cannot append to " + path + ": it does not load as a book (" + e.Message + ")";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read " + path + ": " + e.Message;
        }
    }

    /// <summary>Positions and moves of a book text: its lines up to the first empty one, and their entries.</summary>
    internal static (int Positions, int Moves) Count(string bookFile)
    {
        using var reader = new StreamReader(bookFile);
        return Count(reader);
    }

    /// <summary>
    /// Does the counting for the file overload too, and leaves the reader open for its caller.
    /// </summary>
    internal static (int Positions, int Moves) Count(TextReader bookText)
    {
        int positions = 0, moves = 0;
        string? line;
        // Counting ends at the first empty line, so a text that starts with one gives 0 positions
        // and 0 moves.
        while ((line = bookText.ReadLine()) != null && line.Length > 0)
        {
            positions++;
            // Entries are separated by commas, so a line with two commas adds 1 position and 3
            // moves.
            moves += line.Split(',').Length;
        }
        return (positions, moves);
    }
}
