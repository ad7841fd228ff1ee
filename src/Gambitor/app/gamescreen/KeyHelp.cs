namespace Gambitor.App.GameScreen;

/// <summary>The game screen's line of key help, for the kind of game on it.</summary>
public static class KeyHelp
{
    public const string Separator = " · ";

    /// <summary>The keys of the game screen in <paramref name="mode"/>; with <paramref name="speaking"/>, the keys that speak too.</summary>
    public static string For(GameMode mode, bool speaking)
    {
        var keys = new List<string>();
        if (mode == GameMode.AiVsAi) keys.Add("Space pause");
        else keys.Add("Type a move");
        keys.Add("← → review");
        if (mode != GameMode.AiVsAi) keys.Add("Ctrl+Z undo");
        keys.Add("Ctrl+E export");
        if (mode == GameMode.HumanVsHuman) keys.Add("Ctrl+F flip");
        if (speaking)
        {
            keys.Add(SpeakPositionKey + " position");
            keys.Add(SpeakLastMoveKey + (mode == GameMode.AiVsAi ? " last move" : " last move and clocks"));
        }
        keys.Add(mode == GameMode.AiVsAi ? "Esc leave" : "Esc menu");
        return string.Join(Separator, keys);
    }

    public const string SpeakPositionKey = "Ctrl+P", SpeakLastMoveKey = "Ctrl+L";
}
