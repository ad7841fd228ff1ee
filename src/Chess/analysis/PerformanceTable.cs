namespace Chess;

/// <summary>
/// From a game's accuracy to the rating of a player who plays like that: straight lines between the
/// points of a table, flat beyond its ends. The table is a value the analysis is given, so a measured
/// one can replace <see cref="Placeholder"/> without touching anything else.
/// </summary>
public sealed class PerformanceTable
{
    public IReadOnlyList<(double Accuracy, int Rating)> Points { get; }

    /// <summary>What the table rests on, for the reports: "placeholder" until measured.</summary>
    public string Source { get; }

    public PerformanceTable(IReadOnlyList<(double Accuracy, int Rating)> points, string source)
    {
        if (points == null || points.Count < 2)
            throw new ArgumentException("a performance table needs at least two points", nameof(points));
        for (int i = 1; i < points.Count; i++)
        {
            if (points[i].Accuracy <= points[i - 1].Accuracy || points[i].Rating < points[i - 1].Rating)
                throw new ArgumentException("a performance table's accuracies must rise and its ratings not fall", nameof(points));
        }
        Points = points;
        Source = source;
    }

    /// <summary>
    /// Not measured: a guess shaped like the accuracy-to-rating figures chess sites show, to be
    /// replaced by the calibration of our own levels (their games analysed at the default budget).
    /// </summary>
    public static PerformanceTable Placeholder { get; } = new(new (double, int)[]
    {
        (40, 400), (55, 800), (65, 1100), (75, 1400), (82, 1700), (88, 2000), (93, 2300), (97, 2600),
    }, "placeholder, not yet calibrated against the computer's levels");

    /// <summary>The rating for <paramref name="accuracy"/>, rounded to 50.</summary>
    public int RatingFor(double accuracy)
    {
        if (accuracy <= Points[0].Accuracy)
            return Round(Points[0].Rating);
        for (int i = 1; i < Points.Count; i++)
        {
            if (accuracy <= Points[i].Accuracy)
            {
                var (a0, r0) = Points[i - 1];
                var (a1, r1) = Points[i];
                return Round(r0 + (r1 - r0) * (accuracy - a0) / (a1 - a0));
            }
        }
        return Round(Points[^1].Rating);
    }

    static int Round(double rating) => (int)Math.Round(rating / 50) * 50;
}
