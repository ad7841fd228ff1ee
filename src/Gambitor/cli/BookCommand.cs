using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor book build --games <games.txt> --out <book.txt> [--max-ply N] [--min-count N] [--append]`.</summary>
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
        var defaults = new BookCreator();
        var games = new Option<string>("--games") { Description = "The games text, one game per line (see `pgn split`).", Required = true };
        var output = new Option<string>("--out") { Description = "The book text to write.", Required = true };
        var maxPly = new Option<int>("--max-ply") { Description = "Plies read from the start of each game.", DefaultValueFactory = _ => 16 };
        var minCount = new Option<int>("--min-count") { Description = "Leave out moves played fewer times from a position.", DefaultValueFactory = _ => defaults.minMovePlayCount };
        var append = new Option<bool>("--append") { Description = "Append to the book text instead of replacing it." };

        var command = new Command("build", "Build an opening book text from a games text.");
        command.Options.Add(games);
        command.Options.Add(output);
        command.Options.Add(maxPly);
        command.Options.Add(minCount);
        command.Options.Add(append);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string gamesFile = parseResult.GetValue(games);
            string problem = ToolFiles.CheckInputsAndOutput(new[] { gamesFile }, parseResult.GetValue(output));
            if (parseResult.GetValue(maxPly) < 0)
                problem = "--max-ply must be 0 or more, got " + parseResult.GetValue(maxPly);
            else if (parseResult.GetValue(minCount) < 0)
                problem = "--min-count must be 0 or more, got " + parseResult.GetValue(minCount);
            if (problem != null)
            {
                config.Error.WriteLine("error: " + problem);
                return ToolFiles.Failed;
            }
            return ToolFiles.Run(config.Error, () =>
            {
                var creator = new BookCreator
                {
                    gamesFile = gamesFile,
                    bookFile = parseResult.GetValue(output),
                    maxPlyToRecord = parseResult.GetValue(maxPly),
                    minMovePlayCount = parseResult.GetValue(minCount),
                    append = parseResult.GetValue(append),
                };
                int stopped = 0;
                using (var log = Log.Capture())
                {
                    creator.CreateBook();
                    foreach (string line in log.Texts)
                    {
                        if (line.StartsWith(PGNLoader.IllegalMoveLog, StringComparison.Ordinal))
                            stopped++;
                        else if (line.StartsWith("Created book: ", StringComparison.Ordinal))
                            config.Output.WriteLine(line);
                    }
                }
                // A game stops at its first unreadable token; a result "*" or a comment does that too.
                if (stopped > 0)
                    config.Output.WriteLine(stopped + " games were read up to an unreadable token (a \"*\" result, a comment or a bad move).");
                var (positions, moves) = Count(File.ReadAllText(creator.bookFile));
                config.Output.WriteLine("Wrote " + creator.bookFile + ": " + positions + " positions, " + moves + " moves.");
                return 0;
            });
        });
        return command;
    }

    /// <summary>Positions and moves of a book text: its lines up to the first empty one, and their entries.</summary>
    internal static (int Positions, int Moves) Count(string bookText)
    {
        int positions = 0, moves = 0;
        foreach (string line in bookText.Split('\n'))
        {
            if (line.Length == 0)
                break;
            positions++;
            moves += line.Split(',').Length;
        }
        return (positions, moves);
    }
}
