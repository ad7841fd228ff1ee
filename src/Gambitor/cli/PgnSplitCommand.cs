/*
 * Turns PGN files into games text and reports what was read and written. Everything happens in the
 * action that Create sets: the options are checked first, then the games go either to standard
 * output, file by file through SplitFile, or to a named file through ParseAll. Both ways end in a
 * Counts object from which the closing report is made.
 */
using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn split <input.pgn>… --out <games.txt>|- [--append]`: one game's move text per line, streamed.</summary>
public static class PgnSplitCommand
{
    public static Command Create()
    {
        var inputs = new Argument<string[]>("input") { Description = "PGN files, each holding any number of games.", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string>("--out") { Description = "The games text to write, one game per line; \"-\" for standard output.", Required = true };
        var append = new Option<bool>("--append") { Description = "Append to the games text instead of replacing it." };
        var threads = new Option<int>("--threads") { Description = "Threads that read each file (0: one per core, at most 8); the games text is the same for any number.", DefaultValueFactory = _ => 0 };

        var command = new Command("split", "Convert multi-game PGN files into the games text the book builder reads.");
        command.Arguments.Add(inputs);
        command.Options.Add(output);
        command.Options.Add(append);
        command.Options.Add(threads);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string[] files = parseResult.GetRequiredValue(inputs);
            string outputFile = parseResult.GetRequiredValue(output);
            bool appending = parseResult.GetValue(append);
            int threadCount = parseResult.GetValue(threads);
            // A negative thread count is reported before the files are looked at; only the first
            // problem found is named.
            string? problem = threadCount < 0
                ? "--threads must be 0 or more, got " + threadCount
                : ToolFiles.CheckInputsAndOutput(files, outputFile, appending);
            if (problem != null)
            {
                config.Error.WriteLine("error: " + problem);
                return ToolFiles.Failed;
            }
            bool toStandardOutput = outputFile == ToolFiles.StandardOutput;
            // With the games on standard output, the report goes with the warnings.
            TextWriter report = toStandardOutput ? config.Error : config.Output;
            return ToolFiles.Run(config.Error, () =>
            {
                // Warnings go to the error writer in both cases, so they cannot mix with game
                // lines on standard output.
                Action<string> warn = warning => config.Error.WriteLine("warning: " + warning);
                MultiPGNParser.Counts counts;
                if (toStandardOutput)
                {
                    // One Counts object is passed along for all the input files, so the report
                    // gives totals and not the last file's numbers.
                    counts = new MultiPGNParser.Counts();
                    foreach (string file in files)
                        MultiPGNParser.SplitFile(file, config.Output, counts, warn, threadCount);
                    // The games are flushed before the report is written to the other stream.
                    config.Output.Flush();
                }
                else
                    counts = new MultiPGNParser { inputFiles = files, outputFile = outputFile, append = appending, threads = threadCount }.ParseAll(warn);
                string read = counts.ToString();
                // Raises the first letter so the counts read as a sentence; indexing it requires
                // that the text is not empty.
                report.WriteLine(char.ToUpperInvariant(read[0]) + read[1..] + ".");
                report.WriteLine("Wrote " + (toStandardOutput ? "standard output" : outputFile) + ": " + counts.Written + " games" + (appending ? " appended" : "") + ".");
                return 0;
            });
        });
        return command;
    }
}
