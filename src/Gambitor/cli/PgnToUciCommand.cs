using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn to-uci [--fen FEN] "<move text>"`: the moves the reader finds, in UCI form, on one line.</summary>
public static class PgnToUciCommand
{
    public static Command Create()
    {
        var moveText = new Argument<string>("move-text") { Description = "PGN move text of a game, e.g. \"1. e4 e5 2. Nf3\"; tags, comments and variations are read as in a PGN file." };
        // No move text starts with "-": such a word is an option this command does not have.
        moveText.Validators.Add(result =>
        {
            string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (text != null && text.StartsWith('-'))
                result.AddError($"unknown option {ViewGameCommand.Excerpt(text)} (the options are --fen)");
        });
        var fen = new Option<string>("--fen") { Description = "The position the move text starts from (default: the game's FEN tag, else the start position)" };
        var command = new Command("to-uci", "Read PGN move text and print its moves in UCI form (e2e4 e7e5 g1f3).");
        command.Arguments.Add(moveText);
        command.Options.Add(fen);
        // After an unknown option the move text is left over: the option is the fault to name, not the text.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            if (parseResult.UnmatchedTokens.Count > 0)
            {
                config.Error.WriteLine($"unexpected argument \"{ViewGameCommand.Excerpt(parseResult.UnmatchedTokens[0])}\": give the move text as one quoted argument");
                return 1;
            }
            string? fenOption = parseResult.GetValue(fen);
            string? start = fenOption == null ? null : StartPosition.Read(fenOption, config.Error);
            if (fenOption != null && start == null)
                return 1;
            // The one PGN reader: comments, annotations, variations and move numbers are left out as `pgn split` leaves them.
            PgnGame? game;
            using (var reader = new PgnReader(new StringReader(parseResult.GetValue(moveText) ?? "")))
                game = reader.Next();
            if (game == null)
            {
                config.Output.WriteLine();
                return 0;
            }
            foreach (string warning in game.Warnings)
                config.Error.WriteLine("warning: " + warning);
            if (start == null)
            {
                start = game.StartPosition(out string? problem, out IReadOnlyList<string> notes);
                if (start == null)
                {
                    config.Error.WriteLine("position refused: " + problem);
                    return 1;
                }
                foreach (string note in notes)
                    config.Error.WriteLine(note);
            }
            string[] tokens = game.MoveTokens();
            Move[] moves;
            // The loader's own lines are kept out of the output; the fault is reported below.
            moves = PGNLoader.MovesFromAlgebraic(start, tokens, new LogCapture());
            config.Output.WriteLine(string.Join(" ", moves.Select(UciMove.Format)));
            if (moves.Length == tokens.Length)
                return 0;
            // The moves before the fault are still printed, but the text did not read to its end; only the token is echoed.
            config.Error.WriteLine(PGNLoader.IllegalMoveLog + ViewGameCommand.Excerpt(tokens[moves.Length]) + " move index: " + moves.Length);
            return 1;
        });
        return command;
    }
}
