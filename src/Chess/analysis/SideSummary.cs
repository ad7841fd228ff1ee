namespace Chess;

/// <summary>One side's figures over an analysed game.</summary>
public sealed class SideSummary
{
    public bool White { get; init; }

    /// <summary>0–100: the mean of the arithmetic and the harmonic mean of the side's move accuracies (the harmonic mean weighs the worst moves; each counts at least 1).</summary>
    public double Accuracy { get; init; }

    /// <summary>How many of the side's moves got each mark.</summary>
    public IReadOnlyDictionary<MoveMark, int> Counts { get; init; } = new Dictionary<MoveMark, int>();

    public int Moves { get; init; }

    /// <summary>The rating the accuracy suggests, by the performance table the analysis was given.</summary>
    public int Performance { get; init; }

    public int Count(MoveMark mark) => Counts.TryGetValue(mark, out int n) ? n : 0;

    public static SideSummary Of(bool white, IEnumerable<MoveAnalysis> moves, PerformanceTable table)
    {
        var mine = moves.Where(m => m.White == white).ToList();
        var counts = MoveMarks.All.ToDictionary(mark => mark, mark => mine.Count(m => m.Mark == mark));
        double accuracy = 0;
        if (mine.Count > 0)
        {
            double mean = mine.Average(m => m.Accuracy);
            double harmonic = mine.Count / mine.Sum(m => 1 / Math.Max(1, m.Accuracy));
            accuracy = (mean + harmonic) / 2;
        }
        return new SideSummary { White = white, Accuracy = accuracy, Counts = counts, Moves = mine.Count, Performance = table.RatingFor(accuracy) };
    }
}
