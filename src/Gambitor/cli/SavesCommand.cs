/*
 * Lists, exports and deletes saved games from the command line. Each action starts with TryRead,
 * which loads the whole list; Export and Delete then use TryPick to turn the typed number into an
 * index. The helpers write their own error messages, so a caller only has to return the failure
 * code. Results go to the output writer, errors and warnings to the error writer.
 */
using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Chess;
using Gambitor.App.Saves;

namespace Gambitor.Cli;

/// <summary>
/// `gambitor saves list | export N | delete N`: the saved games of the data folder outside the window.
/// Games are numbered from 1 in the file's order, the same numbers in all three. Listing and export
/// only read the file; a delete goes through the list's one locked change, like the game's own.
/// </summary>
public static class SavesCommand
{
    public static Command Create()
    {
        var saves = new Command("saves", "The saved games: list them, print one as PGN, delete one.");

        var list = new Command("list", "One line per saved game: number, date, time, mode, side, moves, FEN (tab-separated).");
        list.SetAction(parse => List(parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        saves.Subcommands.Add(list);

        // Taken as text, so that TryPick can answer a bad number with the range that exists.
        var exportNumber = new Argument<string>("N") { Description = "The saved game's number in `saves list`." };
        var export = new Command("export", "Print saved game N as a PGN game.") { exportNumber };
        export.SetAction(parse => Export(parse.GetRequiredValue(exportNumber), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        saves.Subcommands.Add(export);

        var deleteNumber = new Argument<string>("N") { Description = "The saved game's number in `saves list`." };
        var delete = new Command("delete", "Delete saved game N and its board picture.") { deleteNumber };
        delete.SetAction(parse => Delete(parse.GetRequiredValue(deleteNumber), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        saves.Subcommands.Add(delete);
        return saves;
    }

    public static int List(TextWriter output, TextWriter error)
    {
        if (!TryRead(error, out string? path, out List<SaveData>? games)) return ToolFiles.Failed;
        // An empty list is no failure: the note goes to the error writer, the output stays empty
        // and the exit code is 0.
        if (games.Count == 0) error.WriteLine("No saved games in " + path);
        for (int i = 0; i < games.Count; i++) output.WriteLine(SavedGameText.ListLine(games[i], i + 1));
        return 0;
    }

    public static int Export(string number, TextWriter output, TextWriter error)
    {
        if (!TryRead(error, out _, out List<SaveData>? games) || !TryPick(number, games, error, out int index)) return ToolFiles.Failed;
        SaveData game = games[index];
        SavedGameLine line = SavedGameLine.Of(game);
        // Without a start position there is nothing to export. A problem alongside a start
        // position, handled below, only gives a warning and the game is still printed.
        if (line.StartFen == null)
        {
            error.WriteLine($"error: saved game {index + 1} cannot be exported: {line.Problem}");
            return ToolFiles.Failed;
        }
        if (line.Problem != null) error.WriteLine($"warning: saved game {index + 1} is exported from its saved position alone: {line.Problem}");
        output.Write(SavedGameText.Pgn(game));
        return 0;
    }

    public static int Delete(string number, TextWriter output, TextWriter error)
    {
        if (!TryRead(error, out string? path, out List<SaveData>? games) || !TryPick(number, games, error, out int index)) return ToolFiles.Failed;
        SaveData entry = games[index];
        // Set inside the change, as the only sign that the game was found and removed there.
        bool deleted = false;
        try
        {
            SavedGamesStore.Change(path, edit =>
            {
                // The file may have changed since TryRead, so the game itself is looked up again
                // within the change. Deleting by the old index alone could remove a different
                // game.
                int at = edit.IndexOf(entry, index);
                if (at < 0) return;
                edit.Delete(at);
                deleted = true;
            });
        }
        catch (SaveFailedException e)
        {
            error.WriteLine("error: " + e.Message);
            return ToolFiles.Failed;
        }
        if (!deleted)
        {
            error.WriteLine($"error: saved game {index + 1} was changed or deleted by another copy of the game meanwhile; see `gambitor saves list`");
            return ToolFiles.Failed;
        }
        output.WriteLine($"Deleted saved game {index + 1} ({entry.date} {entry.time}, {SavedGameText.ModeWord(entry.mode)})");
        return 0;
    }

    /// <summary>Reads the list without changing anything: a damaged file is reported and left where it is.</summary>
    private static bool TryRead(TextWriter error, [NotNullWhen(true)] out string? path, [NotNullWhen(true)] out List<SaveData>? games)
    {
        games = null;
        // Stays null if finding the default path throws; the message below then says "the data
        // folder" instead.
        path = null;
        try
        {
            path = SavedGamesFile.DefaultPath;
            // File.Exists is false for a folder, so without this test a folder in that place would
            // pass as an empty list.
            if (Directory.Exists(path))
            {
                error.WriteLine("error: a folder stands where the saved games go: " + path);
                return false;
            }
            // A missing file counts as no saved games yet, not as an error.
            games = File.Exists(path) ? SavedGamesReader.Read(File.ReadAllBytes(path)) : new List<SaveData>();
            return true;
        }
        catch (UnreadableSavedGamesException e)
        {
            error.WriteLine($"error: the saved games in {path} cannot be read ({e.Message}); the file is left as it is");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: the saved games cannot be read from {path ?? "the data folder"}: {e.Message}");
        }
        return false;
    }

    private static bool TryPick(string number, List<SaveData> games, TextWriter error, out int index)
    {
        index = -1;
        string range = games.Count == 0 ? "there are no saved games" : games.Count == 1 ? "the only one is 1" : $"they are numbered 1 to {games.Count}";
        // NumberStyles.None takes digits only: "+1", "-1" and " 2" are refused here, as is a
        // number too large for an int, while "007" reads as 7.
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            error.WriteLine($"error: \"{number}\" is not a saved game's number; {range} (see `gambitor saves list`)");
            return false;
        }
        // Catches 0 and numbers past the end; with no saved games, each number that parsed ends
        // here.
        if (n < 1 || n > games.Count)
        {
            error.WriteLine($"error: there is no saved game {n}; {range} (see `gambitor saves list`)");
            return false;
        }
        // Typed numbers start at 1 and list indexes at 0, so "3" gives index 2. On failure index
        // stays -1.
        index = n - 1;
        return true;
    }
}
