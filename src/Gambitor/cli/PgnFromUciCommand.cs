using System.CommandLine;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn from-uci [--fen FEN] e2e4 e7e5 …`: the PGN move text of those moves, played from the start position or FEN.</summary>
public static class PgnFromUciCommand
{
    public static Command Create()
    {
        var moves = new Argument<string[]>("moves") { Description = "Moves in UCI form, e.g. e2e4 e7e5 g1f3 (promotions as e7e8q)." };
        var fen = new Option<string>("--fen") { Description = "The position the moves start from (default: the start position)" };
        var command = new Command("from-uci", "Print the PGN move text of moves given in UCI form");
        command.Arguments.Add(moves);
        command.Options.Add(fen);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            string[] texts = parseResult.GetValue(moves) ?? Array.Empty<string>();
            string? start = StartPosition.Read(parseResult.GetValue(fen), config.Error);
            if (start == null)
                return 1;
            var board = new Board();
            board.LoadPosition(start);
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
            config.Output.WriteLine(PGNCreator.CreatePGN(start, played));
            return 0;
        });
        return command;
    }
}

/// <summary>The `--fen` of the notation tools and perft: absent means the start position; anything given passes the position check.</summary>
static class StartPosition
{
    /// <summary>The position to start from, or null after writing why the given one is refused; every line written starts with <paramref name="prefix"/>.</summary>
    public static string? Read(string? fen, TextWriter error, string prefix = "")
    {
        if (fen == null)
            return FenUtility.startFen;
        PositionCheck.Result check = PositionCheck.Check(fen);
        if (!check.IsValid)
        {
            error.WriteLine(prefix + "position refused: " + check.Error);
            return null;
        }
        foreach (string note in check.Notes)
            error.WriteLine(prefix + note);
        return check.Fen;
    }
}
