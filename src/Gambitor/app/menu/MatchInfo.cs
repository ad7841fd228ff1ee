namespace Gambitor.App.Menu;

/// <summary>The pairing of two named opponents for a watch-mode game.</summary>
public class MatchInfo
{
    public TeamInfo team1;
    public TeamInfo team2;

    public MatchInfo(TeamInfo team1, TeamInfo team2)
    {
        this.team1 = team1;
        this.team2 = team2;
    }
}
