using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn to-uci "<move text>"`: the moves the reader finds, in UCI form, on one line.</summary>
public static class PgnToUciCommand
{
    public static Command Create()
    {
        var moveText = new Argument<string>("move-text") { Description = "PGN move text of a game from the start position, e.g. \"1. e4 e5 2. Nf3\"." };
        var command = new Command("to-uci", "Read PGN move text and print its moves in UCI form (e2e4 e7e5 g1f3).");
        command.Arguments.Add(moveText);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            Move[] moves;
            // The reader says where it stopped through the log; pass that on so a short result is explained.
            using (var log = Log.Capture())
            {
                moves = PGNLoader.MovesFromPGN(parseResult.GetValue(moveText), int.MaxValue);
                foreach (string line in log.Texts)
                {
                    if (line.StartsWith(PGNLoader.IllegalMoveLog, StringComparison.Ordinal) || line.StartsWith(PGNLoader.ProblematicPgnLog, StringComparison.Ordinal))
                        config.Error.WriteLine(line);
                }
            }
            config.Output.WriteLine(string.Join(" ", moves.Select(UciMove.Format)));
            return 0;
        });
        return command;
    }
}
