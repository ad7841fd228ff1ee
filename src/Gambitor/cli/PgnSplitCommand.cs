using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn split <input.pgn>… --out <games.txt> [--append]`: one game's move text per line.</summary>
public static class PgnSplitCommand
{
    public static Command Create()
    {
        var inputs = new Argument<string[]>("input") { Description = "PGN files, each holding any number of games.", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string>("--out") { Description = "The games text to write, one game per line.", Required = true };
        var append = new Option<bool>("--append") { Description = "Append to the games text instead of replacing it." };

        var command = new Command("split", "Convert multi-game PGN files into the games text the book builder reads.");
        command.Arguments.Add(inputs);
        command.Options.Add(output);
        command.Options.Add(append);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string[] files = parseResult.GetValue(inputs);
            string outputFile = parseResult.GetValue(output);
            bool appending = parseResult.GetValue(append);
            string problem = ToolFiles.CheckInputsAndOutput(files, outputFile);
            if (problem != null)
            {
                config.Error.WriteLine("error: " + problem);
                return ToolFiles.Failed;
            }
            return ToolFiles.Run(config.Error, () =>
            {
                // Appending, the file's earlier lines are not ours to count.
                int before = appending && File.Exists(outputFile) ? File.ReadLines(outputFile).Count() : 0;
                var parser = new MultiPGNParser { inputFiles = files, outputFile = outputFile, append = appending };
                parser.ParseAll();
                int written = File.ReadLines(outputFile).Count() - before;
                config.Output.WriteLine("Wrote " + outputFile + ": " + written + " games" + (appending ? " appended" : "") + ".");
                return 0;
            });
        });
        return command;
    }
}
