using System.Globalization;

namespace Chess;

/// <summary>
/// The effort spent on each searched position of an analysis: a node limit (deterministic: the same
/// game gives the same analysis on any machine and any number of workers) or a time per search.
/// </summary>
public sealed record AnalysisBudget
{
    /// <summary>The default: enough for a 120-ply game well inside 15 s on four cores (see `gambitor bench analyse`).</summary>
    public const long DefaultNodes = 300_000;

    public const long MinNodes = 1_000, MaxNodes = 100_000_000;
    public const int MinMillis = 10, MaxMillis = 600_000;

    /// <summary>Nodes (main search and quiescence) per search; 0 when the budget is a time.</summary>
    public long Nodes { get; init; }

    /// <summary>Milliseconds per search; 0 when the budget is a node count.</summary>
    public int Millis { get; init; }

    public static AnalysisBudget Default { get; } = new() { Nodes = DefaultNodes };

    public static AnalysisBudget OfNodes(long nodes) => nodes is >= MinNodes and <= MaxNodes
        ? new AnalysisBudget { Nodes = nodes }
        : throw new ArgumentOutOfRangeException(nameof(nodes), $"a node budget must be {MinNodes} to {MaxNodes}");

    public static AnalysisBudget OfMillis(int millis) => millis is >= MinMillis and <= MaxMillis
        ? new AnalysisBudget { Millis = millis }
        : throw new ArgumentOutOfRangeException(nameof(millis), $"a time budget must be {MinMillis} to {MaxMillis} ms");

    /// <summary>Whether two runs with this budget give the same result (a node limit does; a clock does not).</summary>
    public bool IsDeterministic => Millis == 0;

    /// <summary>"nodes 150000" or "movetime 200": the form the cache key and the reports use.</summary>
    public override string ToString() => Millis > 0
        ? "movetime " + Millis.ToString(CultureInfo.InvariantCulture)
        : "nodes " + Nodes.ToString(CultureInfo.InvariantCulture);
}
