namespace Gambitor.App;

/// <summary>Names of the preference-store keys; each value is the constant's own name.</summary>
public static class AppConstants
{
    public const string Volume = "Volume";
    public const string HighlightPiece = "HighlightPiece";
    public const string HighlightMoves = "HighlightMoves";
    public const string SpeakMoves = "SpeakMoves";
    public const string SelectedTheme = "SelectedTheme";
    public const string Difficulty = "Difficulty";
    public const string UndoCounter = "UndoCounter";
    /// <summary>The time control last chosen for a new game, as <see cref="Gambitor.Game.TimeControl.Text"/> holds it.</summary>
    public const string TimeControl = "TimeControl";
    public const string HintsInGames = "HintsInGames";
}
