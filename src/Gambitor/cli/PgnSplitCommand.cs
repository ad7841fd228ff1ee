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

        var command = new Command("split", "Convert multi-game PGN files into the games text the book builder reads.");
        command.Arguments.Add(inputs);
        command.Options.Add(output);
        command.Options.Add(append);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string[] files = parseResult.GetRequiredValue(inputs);
            string outputFile = parseResult.GetRequiredValue(output);
            bool appending = parseResult.GetValue(append);
            string? problem = ToolFiles.CheckInputsAndOutput(files, outputFile, appending);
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
                Action<string> warn = warning => config.Error.WriteLine("warning: " + warning);
                MultiPGNParser.Counts counts;
                if (toStandardOutput)
                {
                    counts = new MultiPGNParser.Counts();
                    foreach (string file in files)
                    {
                        using var reader = PgnReader.OpenFile(file);
                        try
                        {
                            MultiPGNParser.Split(reader, config.Output, counts, w => warn(file + ": " + w));
                        }
                        catch (InvalidDataException e)
                        {
                            throw new InvalidDataException(file + ": " + e.Message, e);
                        }
                    }
                    config.Output.Flush();
                }
                else
                    counts = new MultiPGNParser { inputFiles = files, outputFile = outputFile, append = appending }.ParseAll(warn);
                string read = counts.ToString();
                report.WriteLine(char.ToUpperInvariant(read[0]) + read[1..] + ".");
                report.WriteLine("Wrote " + (toStandardOutput ? "standard output" : outputFile) + ": " + counts.Written + " games" + (appending ? " appended" : "") + ".");
                return 0;
            });
        });
        return command;
    }
}
