using Chess;
using Gambitor.Engine;

namespace Gambitor.Game;

/// <summary>The exported games kept as files in the data folder's "games" folder.</summary>
public static class ExportedGames
{
    /// <summary>Opens the online paste page with the game, puts it on the clipboard and keeps it as a file; says what became of the file.</summary>
    public static string Publish(string pgn, string pasteHost, DateTime now)
    {
        Application.OpenURL(GameExport.PasteAddress(pasteHost, pgn));
        Clipboard.Text = pgn;
        return Keep(pgn, now);
    }

    /// <summary>Writes the game as a new file and says where, or says why it could not be written (the game is on the clipboard either way).</summary>
    public static string Keep(string pgn, DateTime now)
    {
        try
        {
            string folder = Path.Combine(Application.PersistentDataPath, "games");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, GameExport.FreeFileName(now, name => File.Exists(Path.Combine(folder, name))));
            Application.Data.Writer.WriteAllText(path, pgn);
            Log.Info("Game exported to " + path);
            return "Copied as PGN and saved as " + Path.Combine("games", Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The exported game could not be written: " + e.Message);
            return "Copied as PGN; the file could not be written: " + e.Message;
        }
    }
}
