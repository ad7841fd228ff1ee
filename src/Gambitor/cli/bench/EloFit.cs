namespace Gambitor.Cli.Bench;

/// <summary>
/// A rating from games against rated opponents, by the logistic Elo formula: a player rated R scores
/// 1 / (1 + 10^((Ro − R) / 400)) on average against one rated Ro. The rating is the one whose expected
/// score over the games equals the score made (against a single opponent: Ro + 400·log10(s / (1 − s)));
/// its error is the 95 % interval from the games' information.
/// </summary>
public static class EloFit
{
    /// <summary>One game: the opponent's rating and the score made (1, ½ or 0).</summary>
    public readonly record struct Game(double OpponentRating, double Score);

    public static double Expected(double rating, double opponentRating) => 1 / (1 + Math.Pow(10, (opponentRating - rating) / 400));

    /// <summary>
    /// The rating and the half-width of its 95 % interval. A clean sweep (every game won, or lost) has
    /// no finite rating: it is fitted as if half a game of it had been drawn, so the figure is a bound.
    /// </summary>
    public static (double Rating, double Error) Fit(IReadOnlyList<Game> games)
    {
        ArgumentNullException.ThrowIfNull(games);
        if (games.Count == 0)
            throw new ArgumentException("A rating needs at least one game.", nameof(games));
        double score = games.Sum(g => g.Score);
        double target = Math.Clamp(score, 0.25, games.Count - 0.25);
        // The expected score rises with the rating: bisection finds where it meets the score made.
        double low = -2000, high = 6000;
        for (int i = 0; i < 100; i++)
        {
            double mid = (low + high) / 2;
            if (games.Sum(g => Expected(mid, g.OpponentRating)) < target)
                low = mid;
            else
                high = mid;
        }
        double rating = (low + high) / 2;
        double slope = Math.Log(10) / 400;
        double information = games.Sum(g => { double p = Expected(rating, g.OpponentRating); return slope * slope * p * (1 - p); });
        return (rating, 1.96 / Math.Sqrt(information));
    }
}
