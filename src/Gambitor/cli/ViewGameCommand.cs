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
            PgnGame game = Prepare(parseResult.GetValue(file), parseResult.GetValue(pgn), parseResult.GetValue(number), out string problem);
            if (problem != null)
            {
                error.WriteLine(Prefix + problem);
                return ToolFiles.Failed;
            }
            return ViewCommand.RunWindow(GameViewer.SceneName, GameViewer.Builder(game, !parseResult.GetValue(black)), "Gambitor game viewer", error, Prefix);
        });
        return command;
    }

    /// <summary>
    /// The game to show: the <paramref name="number"/>-th game (from 1) of the file or of the text,
    /// or null with the reason: no input or two, a file that cannot be read, a number past the
    /// games, or a game whose first move does not read.
    /// </summary>
    public static PgnGame Prepare(string path, string pgnText, int number, out string problem)
    {
        problem = null;
        if ((path == null) == (pgnText == null))
        {
            problem = "give a PGN file or --pgn TEXT, one of the two";
            return null;
        }
        string source = path ?? "the --pgn text";
        string text = pgnText;
        if (path != null)
        {
            problem = ToolFiles.CheckReadable(new[] { path });
            if (problem != null)
                return null;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "cannot read " + path + ": " + e.Message;
                return null;
            }
        }
        var games = MultiPGNParser.ReadGames(text);
        if (number < 1 || number > games.Count)
        {
            problem = games.Count == 0
                ? source + " holds no game"
                : $"there is no game {number} in {source}: it holds {games.Count} game{(games.Count == 1 ? "" : "s")}";
            return null;
        }
        var game = games[number - 1];
        string[] tokens = game.MoveTokens();
        if (PGNLoader.MovesFromPGN(string.Join(' ', tokens), int.MaxValue).Length == 0)
        {
            problem = tokens.Length == 0
                ? $"game {number} of {source} has no moves"
                : $"game {number} of {source} reads no move: \"{tokens[0]}\" is not a legal first move";
            return null;
        }
        return game;
    }
}
