using Gambitor.Engine;
using Gambitor.App.Scenes;

namespace Gambitor.App.Menu;

/// <summary>
/// One recorded match: the two opponents' icons and names. In the menu's list it is the entry
/// a click starts the match from; on the watch screen it shows who is playing. Whoever shows it
/// gives it its pairing through <see cref="SetButton"/> first.
/// </summary>
public sealed class MatchInfoButton : Component
{
    public Image? team1Icon;
    public Label? team1PlayerNameText;
    public Image? team2Icon;
    public Label? team2PlayerNameText;
    public TeamInfo team1Info = null!;
    public TeamInfo team2Info = null!;
    /// <summary>The run's settings store, which carries the chosen match to the game screen (menu entries only).</summary>
    public GameSettings? settings;

    /// <summary>Shows the pairing of <paramref name="team1"/> (white) and <paramref name="team2"/>.</summary>
    public void SetButton(TeamInfo team1, TeamInfo team2)
    {
        team1Info = team1;
        team2Info = team2;
        Show(team1, team1Icon, team1PlayerNameText);
        Show(team2, team2Icon, team2PlayerNameText);
    }

    private static void Show(TeamInfo? team, Image? icon, Label? name)
    {
        if (icon != null) icon.Texture = team?.icon;
        if (name != null) name.Text = team?.playerName ?? "";
    }

    /// <summary>Starts this match on the game screen from the standard position; no sound.</summary>
    public void OnClickButton()
    {
        // Only the menu's entries are given a store; the watch screen's pairing is not a button to press.
        if (settings == null) return;
        settings.isLoadCustomGame = false;
        settings.gameMode = GameMode.AiVsAi;
        settings.matchInfo = new MatchInfo(team1Info, team2Info);
        Engine.LoadScene(GameScenes.Chess);
    }
}
