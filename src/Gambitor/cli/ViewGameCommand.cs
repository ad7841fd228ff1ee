using System.CommandLine;
using Chess;
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Cli;

/// <summary>`gambitor view game FILE|--pgn TEXT [--game N] [--black]`: one game of a PGN text stepped through move by move.</summary>
public static class ViewGameCommand
{
    private const string Prefix = "view game: ";

    public static Command Create()
    {
        var file = new Argument<string>("file") { Description = "A PGN file, with any number of games", Arity = ArgumentArity.ZeroOrOne };
        var pgn = new Option<string>("--pgn") { Description = "The game's PGN text, instead of a file" };
        var number = new Option<int>("--game") { Description = "Which game of the text to show, from 1", DefaultValueFactory = _ => 1 };
        var black = new Option<bool>("--black") { Description = "Show the board from black's side" };
        var command = new Command("game", "One game of a PGN text: Space or Right Arrow plays the next move, Left Arrow takes one back");
        command.Arguments.Add(file);
        command.Options.Add(pgn);
        command.Options.Add(number);
        command.Options.Add(black);
        command.SetAction(parseResult =>
        {
            var error = parseResult.InvocationConfiguration.Error;
            if (Prepare(parseResult.GetValue(file), parseResult.GetValue(pgn), parseResult.GetValue(number), out string? problem) is not PgnGame game)
            {
                error.WriteLine(Prefix + problem);
                return ToolFiles.Failed;
            }
            return ViewCommand.RunWindow(GameViewer.SceneName, GameViewer.Builder(game, !parseResult.GetValue(black)), "Gambitor game viewer", error, Prefix);
        });
        return command;
    }

    /// <summary>
    /// The game to show: the <paramref name="number"/>-th game (from 1) of the file or of the text, read
    /// as a stream up to that game and no further, or null with the reason: no input or two, a file that
    /// cannot be read, a number past the games, a set-up position the check refuses, or a game whose
    /// first move does not read from its position.
    /// </summary>
    public static PgnGame? Prepare(string? path, string? pgnText, int number, out string? problem)
    {
        problem = null;
        Func<PgnReader>? open = (path, pgnText) switch
        {
            (string file, null) => () => PgnReader.OpenFile(file),
            (null, string text) => () => new PgnReader(new StringReader(text)),
            _ => null,
        };
        if (open == null)
        {
            problem = "give a PGN file or --pgn TEXT, one of the two";
            return null;
        }
        string source = path ?? "the --pgn text";
        if (path != null)
        {
            problem = ToolFiles.CheckReadable(new[] { path });
            if (problem != null)
                return null;
        }
        PgnGame? game = null;
        int count = 0;
        try
        {
            using var reader = open();
            while (count < Math.Max(number, 1) && (game = reader.Next()) != null)
                count++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = "cannot read " + source + ": " + e.Message;
            return null;
        }
        if (number < 1 || game == null)
        {
            problem = count == 0
                ? source + " holds no game"
                : $"there is no game {number} in {source}: it holds {count} game{(count == 1 ? "" : "s")}";
            return null;
        }
        string? start = game.StartPosition(out string? startProblem, out _);
        if (start == null)
        {
            problem = $"game {number} of {source} cannot be shown: {startProblem}";
            return null;
        }
        string[] tokens = game.MoveTokens();
        if (PGNLoader.MovesFromPGN(string.Join(' ', tokens), start, int.MaxValue).Length == 0)
        {
            problem = tokens.Length == 0
                ? $"game {number} of {source} has no moves"
                : $"game {number} of {source} reads no move: \"{Excerpt(tokens[0])}\" is not a legal first move";
            return null;
        }
        return game;
    }

    /// <summary>At most a short piece of outside text, for a message.</summary>
    internal static string Excerpt(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
