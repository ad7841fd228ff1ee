/*
 * Opens a board window on a given position after checking that the position loads. Create passes
 * the options to Run, which returns 2 with a message for a FEN that is refused and otherwise the
 * result of ViewCommand.RunWindow.
 */
using System.CommandLine;
using Chess;
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Cli;

/// <summary>`gambitor sandbox [--fen FEN] [--black]`: the board screen, both sides moved with the mouse; T changes the theme.</summary>
public static class SandboxCommand
{
    public static Command Create()
    {
        var fen = new Option<string>("--fen") { Description = "The position (default: the start position)", DefaultValueFactory = _ => FenUtility.startFen };
        var black = new Option<bool>("--black") { Description = "Show the board from black's side" };
        var command = new Command("sandbox", "The board view: move both sides with the mouse, T for the next theme");
        command.Options.Add(fen);
        command.Options.Add(black);
        command.SetAction(parseResult => Run(parseResult.GetRequiredValue(fen), parseResult.GetValue(black), parseResult.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string fen, bool black, TextWriter error)
    {
        try
        {
            // This board is thrown away: loading it only brings out a FenException before any
            // window opens. The sandbox builder gets the same FEN text.
            new Board().LoadPosition(fen);
        }
        catch (FenException e)
        {
            error.WriteLine("sandbox: " + e.Message);
            return 2;
        }
        // White is at the bottom unless --black is given, hence the negation.
        return ViewCommand.RunWindow(BoardSandbox.SceneName, BoardSandbox.Builder(fen, whiteIsBottom: !black), "Gambitor sandbox", error, "sandbox: ");
    }
}
