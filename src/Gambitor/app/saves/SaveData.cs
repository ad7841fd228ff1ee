using System;
using System.Runtime.Serialization;

/// <summary>
/// One saved game. The type name ("SaveData", global namespace), the field names and their order are
/// written into "SavedGames.sav": renaming or reordering them breaks every player's saved games.
/// </summary>
[Serializable]
public class SaveData
{
    // Every string here, and the picture, may be null in an entry read from an old or damaged file:
    // the reader takes what the file holds.

    /// <summary>Local date of saving, "dd/MM/yyyy".</summary>
    public string? date = "N/A";

    /// <summary>Local time of saving, "HH:mm".</summary>
    public string? time = "N/A";

    public int difficulty;

    public GameMode mode = GameMode.HumanVsHuman;

    /// <summary>The full six-field FEN of the board when saved.</summary>
    public string? fen = "N/A";

    public int theme;

    /// <summary>Always null in files we write: the board picture lives in its own PNG file.</summary>
    public byte[]? screenshotTexture;

    /// <summary>
    /// In a game against the computer, the person plays black. Added after the first files were
    /// written: a file without it reads as false (the person plays white), and the binary formatter
    /// reads such files too, since the member is optional.
    /// </summary>
    [OptionalField]
    public bool humanPlaysBlack;

    // The members below came later still; each is optional, so older files read with the defaults
    // given here (see SetDefaults for readers that skip field initialisers).

    /// <summary>The game's start position (six-field FEN); null when unknown (the game then starts at <see cref="fen"/>).</summary>
    [OptionalField]
    public string? startFen;

    /// <summary>The moves from <see cref="startFen"/> in UCI form ("e2e4 e7e5 g1f3"), single spaces; null or "" for none.</summary>
    [OptionalField]
    public string? moves;

    /// <summary>White's clock in milliseconds (time left in a timed game, time used in an untimed one), -1 when the game has no clock.</summary>
    [OptionalField]
    public int whiteClockMillis = NoClock;

    /// <summary>Black's clock in milliseconds (time left in a timed game, time used in an untimed one), -1 when the game has no clock.</summary>
    [OptionalField]
    public int blackClockMillis = NoClock;

    /// <summary>The game's own identifier, unique in the list and kept through later saves; null in files from before it.</summary>
    [OptionalField]
    public string? gameId;

    /// <summary>The time control as "seconds+increment" ("180+2"), "" for an untimed game.</summary>
    [OptionalField]
    public string? timeControl = "";

    public const int NoClock = -1;

    [OnDeserializing]
    private void SetDefaults(StreamingContext context)
    {
        whiteClockMillis = NoClock;
        blackClockMillis = NoClock;
        timeControl = "";
    }
}
