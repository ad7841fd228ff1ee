using Chess;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The level to play next after a game against the computer, by the levels' ratings: the level
/// rated nearest to the person's performance estimate (the review's "played like about N"), moved
/// by the result: after a win at least one level up, after a loss no higher than the same level,
/// after a draw within one of it; one game moves at most <see cref="MostSteps"/> levels either way.
/// </summary>
public static class LevelSuggestion
{
    /// <summary>One game is a small sample: it moves the suggestion at most this many levels.</summary>
    public const int MostSteps = 2;

    /// <summary>The number of the level to play next, from the stored difficulty played at; -1 when the game has no result yet.</summary>
    /// <param name="personScore">1 for a win, 0.5 for a draw, 0 for a loss; null while the game goes on.</param>
    /// <param name="performance">The rating the person's accuracy suggests.</param>
    public static int Next(int difficulty, double? personScore, int performance) => Next(Levels.All, difficulty, personScore, performance);

    public static int Next(IReadOnlyList<Level> levels, int difficulty, double? personScore, int performance)
    {
        if (personScore is not double score) return -1;
        int current = GameSettings.LevelFromDifficulty(difficulty).Number;
        int nearest = Levels.Nearest(levels, performance).Number;
        var (low, high) = score >= 1 ? (current + 1, current + MostSteps)
            : score <= 0 ? (current - MostSteps, current)
            : (current - 1, current + 1);
        return Math.Clamp(Math.Clamp(nearest, low, high), 1, levels.Count);
    }

    /// <summary>"Next, try Club · 1450 (level 6): one level up" in words, or null when the game has no result yet.</summary>
    public static string? Words(int difficulty, double? personScore, int performance)
    {
        int next = Next(difficulty, personScore, performance);
        if (next < 0) return null;
        int current = GameSettings.LevelFromDifficulty(difficulty).Number;
        Level level = Levels.All[next - 1];
        int steps = Math.Abs(next - current);
        string how = steps == 0 ? "the same level again"
            : (steps == 1 ? "one level " : steps == 2 ? "two levels " : steps + " levels ") + (next > current ? "up" : "down");
        return $"Next, try {level.Label} (level {level.Number}): {how}";
    }
}
