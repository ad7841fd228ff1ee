using System.Collections.Generic;
using Gambitor.Engine;

namespace Gambitor.App.Menu;

/// <summary>
/// The recorded-matches list: every showing draws 15 to 20 distinct pairings of the roster at
/// random. The matches are played live; the names and icons only dress them.
/// </summary>
public sealed class RecordedMatches : Component
{
    public MatchInfoButton? listItemTemplate;
    public RectTransform? contentParent;
    public List<TeamInfo> allTeams = new();

    /// <summary>The entries of the last showing, in list order.</summary>
    public readonly List<MatchInfoButton> shown = new();

    protected internal override void OnEnable() => GenerateMatchesList();

    /// <summary>Every pairing of an entry of the first list with a different entry (by identity) of the second.</summary>
    public List<MatchInfo> GetAllMatchesBetween(List<TeamInfo> list1, List<TeamInfo> list2)
    {
        var matches = new List<MatchInfo>();
        foreach (var a in list1)
            foreach (var b in list2)
                if (!ReferenceEquals(a, b)) matches.Add(new MatchInfo(a, b));
        return matches;
    }

    public void GenerateMatchesList()
    {
        var candidates = GetAllMatchesBetween(allTeams, allTeams);
        // Fisher–Yates.
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = Rand.Next(0, i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        if (contentParent != null)
            foreach (var child in new List<Transform>(contentParent.Transform.Children)) GameObject.Destroy(child.GameObject);
        shown.Clear();
        // Not yet wired by the menu's builder: nowhere to list the matches.
        if (contentParent == null || listItemTemplate == null) return;

        int count = 0;
        while (candidates.Count > 0)
        {
            int bound = Rand.Next(15, 21);
            if (count >= bound) break;
            var entry = GameObject.Instantiate(listItemTemplate, contentParent.Transform);
            int pick = Rand.Next(0, candidates.Count);
            entry.SetButton(candidates[pick].team1, candidates[pick].team2);
            candidates.RemoveAt(pick);
            shown.Add(entry);
            count++;
        }
    }
}
