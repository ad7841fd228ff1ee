using Chess;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The level to play next after a game against the computer, from its result and the person's
/// accuracy: a win goes one level up; a loss played below <see cref="StruggleAccuracy"/> one down;
/// anything else stays.
/// </summary>
public static class LevelSuggestion
{
    public const double StruggleAccuracy = 60;

    /// <summary>The number of the level to play next, from the stored difficulty played at; -1 when the game has no result yet.</summary>
    /// <param name="personScore">1 for a win, 0.5 for a draw, 0 for a loss; null while the game goes on.</param>
    public static int Next(int difficulty, double? personScore, double accuracy)
    {
        if (personScore is not double score) return -1;
        int current = GameSettings.LevelFromDifficulty(difficulty).Number;
        int step = score >= 1 ? 1 : score <= 0 && accuracy < StruggleAccuracy ? -1 : 0;
        return Math.Clamp(current + step, 1, Levels.All.Count);
    }

    /// <summary>"Next, try Club · 1450 (level 6): one level up" in words, or null when the game has no result yet.</summary>
    public static string? Words(int difficulty, double? personScore, double accuracy)
    {
        int next = Next(difficulty, personScore, accuracy);
        if (next < 0) return null;
        int current = GameSettings.LevelFromDifficulty(difficulty).Number;
        Level level = Levels.All[next - 1];
        string how = next > current ? "one level up" : next < current ? "one level down" : "the same level again";
        return $"Next, try {level.Label} (level {level.Number}): {how}";
    }
}
