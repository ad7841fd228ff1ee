/*
 * Defines the `book` subcommand and the check that runs before its window opens. The action hands
 * --book to Prepare, which gives back either the book's text or a reason. A reason is written to
 * the error writer and ends the command with ToolFiles.Failed; a text goes on to
 * ViewCommand.RunWindow, whose result becomes the exit code.
 */
using System.CommandLine;
using Chess;
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Cli;

/// <summary>`gambitor view book [--book FILE] [--black]`: the opening book's moves as arrows on a board to play on.</summary>
public static class ViewBookCommand
{
    private const string Prefix = "view book: ";

    public static Command Create()
    {
        var bookFile = new Option<string>("--book") { Description = "A book text to show instead of the shipped book" };
        var black = new Option<bool>("--black") { Description = "Show the board from black's side" };
        var command = new Command("book", "The opening book: its moves from the position on the board as arrows; play moves with the mouse, U takes back");
        command.Options.Add(bookFile);
        command.Options.Add(black);
        command.SetAction(parseResult =>
        {
            var error = parseResult.InvocationConfiguration.Error;
            if (Prepare(parseResult.GetValue(bookFile), out string? problem) is not string text)
            {
                error.WriteLine(Prefix + problem);
                return ToolFiles.Failed;
            }
            // The flag is negated, so the builder gets true unless --black is given.
            return ViewCommand.RunWindow(BookViewer.SceneName, BookViewer.Builder(text, !parseResult.GetValue(black)), "Gambitor book viewer", error, Prefix);
        });
        return command;
    }

    /// <summary>The book text to show (the shipped book when <paramref name="path"/> is null), or null with the reason it cannot be shown.</summary>
    public static string? Prepare(string? path, out string? problem)
    {
        problem = null;
        // The shipped text returns here, without the readability check or the trial parse below.
        if (path == null)
            return ShippedBook.Text;
        problem = ToolFiles.CheckReadable(new[] { path });
        if (problem != null)
            return null;
        try
        {
            string text = File.ReadAllText(path);
            // The result is dropped: the call is here so that a malformed text raises
            // BookFormatException now and ends as a message, before a window opens.
            BookCreator.LoadBookFromFile(text);
            return text;
        }
        catch (BookFormatException e)
        {
            problem = path + ": " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + path + ": " + e.Message;
        }
        return null;
    }
}
