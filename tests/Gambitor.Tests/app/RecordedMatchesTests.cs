/*
 * Checks the list of matches to watch: which pairings it offers, when it stops, and what choosing
 * one leaves in the settings. Open starts a host, optionally swaps the roster, and shows the
 * panel; Pairs then reads the opponents back from the entries on screen. A pairing is ordered, so
 * A against B and B against A count as two, which gives n × (n − 1) possible pairings for n
 * opponents.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;

namespace Gambitor.Tests;

public class RecordedMatchesTests
{
    private static List<TeamInfo> Teams(int n) =>
        Enumerable.Range(0, n).Select(i => new TeamInfo { playerName = "Player " + i, icon = new Texture2D(4, 4) }).ToList();

    /// <summary>
    /// The roster has to be replaced before the panel opens, since opening it builds the list; null
    /// keeps the game's own roster. The caller takes over the host and must dispose it.
    /// </summary>
    private static (MenuTestHost Host, RecordedMatches Panel) Open(List<TeamInfo> roster, int seed = 1)
    {
        var host = new MenuTestHost(seed);
        host.Load(GameScenes.Menu);
        var panel = host.Menu.recordedMatchesPanel;
        if (roster != null) panel.allTeams = roster;
        host.Menu.OpenRecordedMatches(true);
        host.Engine.Step();
        return (host, panel);
    }

    /// <summary>
    /// Reads the pairs in the order shown, skipping entries already destroyed but still attached to
    /// the parent after a rebuild.
    /// </summary>
    private static List<(TeamInfo, TeamInfo)> Pairs(RecordedMatches panel) =>
        panel.contentParent.Transform.Children.Where(c => !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponent<MatchInfoButton>()).Select(b => (b.team1Info, b.team2Info)).ToList();

    /// <summary>
    /// Five opponents allow 5 × 4 = 20 ordered pairings, so the upper bound of 20 is reachable only
    /// if none repeats.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ARosterOfFiveGivesFifteenToTwentyDistinctPairingsOfDifferentOpponents(int seed)
    {
        var roster = Teams(5);
        var (host, panel) = Open(roster, seed);
        using var _ = host;
        var pairs = Pairs(panel);
        Assert.InRange(pairs.Count, 15, 20);
        Assert.Equal(pairs.Count, pairs.Distinct().Count());
        Assert.All(pairs, p => Assert.NotSame(p.Item1, p.Item2));
        Assert.All(pairs, p => Assert.Contains(p.Item1, roster));
        // The entries show who plays.
        var first = panel.contentParent.Transform.GetChild(0).GameObject.GetComponent<MatchInfoButton>();
        Assert.Equal(first.team1Info.playerName, first.team1PlayerNameText.Text);
        Assert.Same(first.team2Info.icon, first.team2Icon.Texture);
    }

    /// <summary>
    /// The lists are compared in order, so the same pairings shuffled differently also count as
    /// different.
    /// </summary>
    [Fact]
    public void TwoShowingsGiveIndependentLists()
    {
        var (host, panel) = Open(null);
        using var _ = host;
        var first = Pairs(panel).Select(p => p.Item1.playerName + "-" + p.Item2.playerName).ToList();
        host.Menu.OpenRecordedMatches(false);
        host.Menu.OpenRecordedMatches(true);
        host.Engine.Step();
        var second = Pairs(panel).Select(p => p.Item1.playerName + "-" + p.Item2.playerName).ToList();
        Assert.NotEqual(first, second);
        Assert.InRange(second.Count, 15, 20);
    }

    /// <summary>
    /// Opponents must be told apart by object and not by name or icon; otherwise both pairings
    /// would look like a player against himself and the list would be empty.
    /// </summary>
    [Fact]
    public void OpponentsWithTheSameNameAndIconAreStillTwoOpponents()
    {
        var icon = new Texture2D(4, 4);
        var twins = new List<TeamInfo> { new() { playerName = "Twin", icon = icon }, new() { playerName = "Twin", icon = icon } };
        var (host, panel) = Open(twins);
        using var _ = host;
        var pairs = Pairs(panel);
        Assert.Equal(2, pairs.Count);
        Assert.All(pairs, p => Assert.NotSame(p.Item1, p.Item2));
        Assert.Equal(2, panel.GetAllMatchesBetween(twins, twins).Count);
    }

    /// <summary>
    /// Three opponents give only 3 × 2 = 6 pairings, below the usual 15, so building the list must
    /// end when they run out. An empty roster must clear the six entries shown before.
    /// </summary>
    [Fact]
    public void ASmallRosterListsEveryPairingOnceAndStops()
    {
        var (host, panel) = Open(Teams(3));
        using var _ = host;
        Assert.Equal(6, Pairs(panel).Distinct().Count());
        Assert.Equal(6, Pairs(panel).Count);
        panel.allTeams = new List<TeamInfo>();
        panel.GenerateMatchesList();
        host.Engine.Step();
        Assert.Empty(Pairs(panel));
    }

    [Fact]
    public void ChoosingAMatchAfterAResumedGameStartsWatchModeFromTheStandardPositionSilently()
    {
        var (host, panel) = Open(null);
        using var _ = host;
        var s = host.Settings;
        // What a resumed game against the computer leaves behind; choosing a match must clear the
        // flag and replace the mode.
        s.isLoadCustomGame = true;
        s.customFen = "8/8/8/8/8/8/8/K6k w - - 0 1";
        s.gameMode = GameMode.HumanVsAi;
        var entry = panel.contentParent.Transform.GetChild(2).GameObject.GetComponent<MatchInfoButton>();
        host.Engine.Step();
        // Counted after the panel has opened and a frame has run, so only a sound made by the
        // choice itself would change it.
        int sounds = host.Engine.Record.PlayedSounds.Count;

        host.Click(entry.GameObject);
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal((false, GameMode.AiVsAi), (s.isLoadCustomGame, s.gameMode));
        Assert.Same(entry.team1Info, s.matchInfo.team1);
        Assert.Same(entry.team2Info, s.matchInfo.team2);
        Assert.Equal(sounds, host.Engine.Record.PlayedSounds.Count);
    }
}
