// Global namespace: "SavedGames.sav" records this enumeration by its full type name, so a namespace
// here would change the file format.

/// <summary>The three kinds of game. Saved games store the mode as this enumeration's 32-bit value.</summary>
public enum GameMode
{
    HumanVsHuman = 0,
    HumanVsAi = 1,
    AiVsAi = 2,
}
