using System.Globalization;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Files;

/// <summary>
/// Files on the game screen: Ctrl+S saves the game as a PGN file where the person chooses, Ctrl+O
/// chooses a file to open and a dropped file opens; both of those leave for the menu, which opens
/// the file there (its list of games, or its offer to play on). The game screen's builder sets
/// <see cref="pgn"/> before the first frame.
/// </summary>
public sealed class GameScreenFiles : Component
{
    public FileChooserHost? chooser;
    public OpenRequests? requests;
    /// <summary>The game's PGN text at the moment of saving.</summary>
    public Func<string> pgn = null!;
    /// <summary>Shows a line of notice on the screen.</summary>
    public Action<string>? notice;
    /// <summary>Leaves for the menu.</summary>
    public Action? toMenu;
    /// <summary>While true (the move box is open, a panel owns the keys) the keys are not read.</summary>
    public Func<bool> keysTaken = () => false;
    /// <summary>Where the saved file is written.</summary>
    public AtomicFileWriter writer = AtomicFileWriter.Standard;

    protected internal override void Update()
    {
        if (FileDrop.Files.Count > 0) OpenElsewhere(FileDrop.Files[0]);
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (!control || keysTaken()) return;
        if (Input.GetKeyDown(Key.O)) chooser?.ChooseOpen(OpenElsewhere);
        if (Input.GetKeyDown(Key.S)) chooser?.ChooseSave(SuggestedName(DateTime.Now), Save);
    }

    /// <summary>"gambitor-YYYY-MM-DD-HHmm.pgn".</summary>
    public static string SuggestedName(DateTime now) => "gambitor-" + now.ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture) + ".pgn";

    /// <summary>Hands <paramref name="path"/> to the menu and goes there.</summary>
    public void OpenElsewhere(string path)
    {
        requests?.Ask(path);
        toMenu?.Invoke();
    }

    /// <summary>Writes the game to <paramref name="path"/> whole or not at all, and says which.</summary>
    public void Save(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            // The games folder offered by the in-window list may not exist yet.
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            writer.WriteAllText(path, pgn());
            Log.Info("Game saved as PGN to " + path);
            notice?.Invoke("Saved as " + name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The game could not be saved to " + path + ": " + e.Message);
            notice?.Invoke(name + " could not be written: " + e.Message);
        }
    }
}
