using Gambitor.App.Menu;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The level to play next after a game against the computer, from its result and the person's
/// accuracy: a win goes one level up; a loss played below <see cref="StruggleAccuracy"/> one down;
/// anything else stays. The levels carry no measured ratings yet, so the rule reads the result and the
/// accuracy rather than compare a performance with a level's strength.
/// </summary>
public static class LevelSuggestion
{
    public const double StruggleAccuracy = 60;

    /// <summary>The level's index in <see cref="SettingsPanel.Levels"/> to play next; -1 when the game has no result yet.</summary>
    /// <param name="personScore">1 for a win, 0.5 for a draw, 0 for a loss; null while the game goes on.</param>
    public static int Next(int depth, double? personScore, double accuracy)
    {
        if (personScore is not double score) return -1;
        var levels = SettingsPanel.Levels;
        int current = 0;
        for (int i = 0; i < levels.Length; i++)
            if (Math.Abs(levels[i].Depth - depth) < Math.Abs(levels[current].Depth - depth)) current = i;
        int step = score >= 1 ? 1 : score <= 0 && accuracy < StruggleAccuracy ? -1 : 0;
        return Math.Clamp(current + step, 0, levels.Length - 1);
    }

    /// <summary>"Next, try Club (depth 3)" in words, or null when the game has no result yet.</summary>
    public static string? Words(int depth, double? personScore, double accuracy)
    {
        int next = Next(depth, personScore, accuracy);
        if (next < 0) return null;
        var (name, nextDepth) = SettingsPanel.Levels[next];
        string how = nextDepth > depth ? "one level up" : nextDepth < depth ? "one level down" : "the same level again";
        return $"Next, try {name} (depth {nextDepth}): {how}";
    }
}
