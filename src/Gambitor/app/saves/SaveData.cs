using System;

/// <summary>
/// One saved game. The type name ("SaveData", global namespace), the field names and their order are
/// written into "SavedGames.sav": renaming or reordering them breaks every player's saved games.
/// </summary>
[Serializable]
public class SaveData
{
    /// <summary>Local date of saving, "dd/MM/yyyy".</summary>
    public string date = "N/A";

    /// <summary>Local time of saving, "HH:mm".</summary>
    public string time = "N/A";

    public int difficulty;

    public GameMode mode = GameMode.HumanVsHuman;

    /// <summary>The full six-field FEN of the board when saved.</summary>
    public string fen = "N/A";

    public int theme;

    /// <summary>Always null in files we write: the board picture lives in its own PNG file.</summary>
    public byte[] screenshotTexture;

    /// <summary>
    /// In a game against the computer, the person plays black. Added after the first files were
    /// written: a file without it reads as false (the person plays white), and the binary formatter
    /// reads such files too, since the member is optional.
    /// </summary>
    [System.Runtime.Serialization.OptionalField]
    public bool humanPlaysBlack;
}
