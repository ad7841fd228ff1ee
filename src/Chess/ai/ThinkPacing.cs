namespace Chess;

/// <summary>
/// How long the computer seems to think before its move shows, as a multiple of the game's move interval:
/// apart from how long the search took, so a level's strength does not depend on it. Like a person it
/// answers an only move or a recapture quickly, takes longer where there are many moves to weigh,
/// and never takes exactly as long twice.
/// </summary>
public static class ThinkPacing
{
    public const float Least = 0.5f, Most = 2.5f;

    /// <param name="legalMoves">The legal moves the position had.</param>
    /// <param name="recapture">The move takes back on the square where the other side just captured.</param>
    /// <param name="ply">Plies played in the game: the opening goes faster.</param>
    public static float Factor(int legalMoves, bool recapture, int ply, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (legalMoves <= 1)
            return Least;
        float factor = recapture ? 0.6f : 0.8f + 0.8f * Math.Min(1f, legalMoves / 40f);
        factor += (float)random.NextDouble() * 0.6f;
        if (ply < 12)
            factor *= 0.7f;
        return Math.Clamp(factor, Least, Most);
    }
}
