using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn to-uci [--fen FEN] "<move text>"`: the moves the reader finds, in UCI form, on one line.</summary>
public static class PgnToUciCommand
{
    public static Command Create()
    {
        var moveText = new Argument<string>("move-text") { Description = "PGN move text of a game, e.g. \"1. e4 e5 2. Nf3\"." };
        var fen = new Option<string>("--fen") { Description = "The position the move text starts from (default: the start position)" };
        var command = new Command("to-uci", "Read PGN move text and print its moves in UCI form (e2e4 e7e5 g1f3).");
        command.Arguments.Add(moveText);
        command.Options.Add(fen);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string start = StartPosition.Read(parseResult.GetValue(fen), config.Error);
            if (start == null)
                return 1;
            Move[] moves;
            bool stopped = false;
            string text = parseResult.GetValue(moveText);
            // "*" (a game still going) is a result like "1-0", which the reader drops; it ends the text.
            string trimmed = text.TrimEnd();
            if (trimmed == "*" || trimmed.EndsWith(" *", StringComparison.Ordinal))
                text = trimmed[..^1];
            // The reader says where it stopped through the log; pass that on so a short result is explained.
            using (var log = Log.Capture())
            {
                moves = PGNLoader.MovesFromPGN(text, start, int.MaxValue);
                foreach (string line in log.Texts)
                {
                    bool illegal = line.StartsWith(PGNLoader.IllegalMoveLog, StringComparison.Ordinal);
                    stopped |= illegal;
                    if (illegal || line.StartsWith(PGNLoader.ProblematicPgnLog, StringComparison.Ordinal))
                        config.Error.WriteLine(line);
                }
            }
            config.Output.WriteLine(string.Join(" ", moves.Select(UciMove.Format)));
            // The moves before the fault are still printed, but the text did not read to its end.
            return stopped ? 1 : 0;
        });
        return command;
    }
}
