using Gambitor.App.Menu;
using Gambitor.App.Widgets;
using Gambitor.Engine;

namespace Gambitor.App;

/// <summary>
/// The window's title names the screen ("Gambitor" on the menu, "Gambitor — You vs Club" in a game
/// against the computer), and the window wears our logo as its icon. The scene builders call it.
/// </summary>
public static class ScreenTitle
{
    public const string App = "Gambitor";

    /// <summary>Sets the title, and the icon where the window has none yet.</summary>
    public static void Show(string title)
    {
        Window.SetTitle(title);
        if (Window.Icon == null) Window.SetIcon(Logo.Create());
    }

    /// <summary>The game screen's title: who plays whom.</summary>
    public static string ForGame(GameSettings settings) => App + " — " + settings.gameMode switch
    {
        GameMode.HumanVsAi => "You vs " + LevelName(settings.difficulty),
        GameMode.AiVsAi when settings.matchInfo is { team1: not null, team2: not null } m => m.team1.playerName + " vs " + m.team2.playerName,
        GameMode.AiVsAi => "Computer vs computer",
        _ => "Two players",
    };

    /// <summary>The name and rating of the level a stored difficulty plays at (an old depth, or a command's --depth: its nearest level).</summary>
    public static string LevelName(int difficulty) => GameSettings.LevelFromDifficulty(difficulty).Label;
}
