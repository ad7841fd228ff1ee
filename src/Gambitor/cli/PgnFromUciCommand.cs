using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn from-uci e2e4 e7e5 …`: the PGN move text of those moves, played from the start position.</summary>
public static class PgnFromUciCommand
{
    public static Command Create()
    {
        var moves = new Argument<string[]>("moves") { Description = "Moves in UCI form from the start position, e.g. e2e4 e7e5 g1f3 (promotions as e7e8q)." };
        var command = new Command("from-uci", "Print the PGN move text of moves given in UCI form");
        command.Arguments.Add(moves);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string[] texts = parseResult.GetValue(moves) ?? Array.Empty<string>();
            var board = new Board();
            board.LoadStartPosition();
            var played = new Move[texts.Length];
            for (int i = 0; i < texts.Length; i++)
            {
                if (!UciMove.TryParse(board, texts[i], out played[i]))
                {
                    config.Error.WriteLine($"move {i + 1} \"{texts[i]}\" is not a legal move in UCI form here");
                    return 1;
                }
                board.MakeMove(played[i], inSearch: false);
            }
            config.Output.WriteLine(PGNCreator.CreatePGN(played));
            return 0;
        });
        return command;
    }
}
