namespace Chess;

/// <summary>
/// What ends one search, handed to <see cref="Search.Run"/> for that search only. Every bound is
/// optional; with none the search deepens until it is stopped or has proved a mate.
/// </summary>
public sealed record SearchLimits
{
    /// <summary>No bound at all: deepens until stopped or a mate is proved.</summary>
    public static readonly SearchLimits None = new();

    /// <summary>The deepest iteration (0: none, so only a depth-1 fallback gives a move); null for no bound.</summary>
    public int? Depth { get; init; }

    /// <summary>Nodes (main search and quiescence) after which the search ends; 0 for no bound.</summary>
    public long Nodes { get; init; }

    /// <summary>Milliseconds from the start after which the search ends; null for no bound.</summary>
    public int? Millis { get; init; }

    /// <summary>The only root moves to search, or null for all of them.</summary>
    public IReadOnlyList<Move>? RootMoves { get; init; }

    /// <summary>A proved mate does not end the deepening: only the stop or another bound does.</summary>
    public bool PastMate { get; init; }

    public bool Equals(SearchLimits? other) =>
        other is not null && Depth == other.Depth && Nodes == other.Nodes && Millis == other.Millis && PastMate == other.PastMate
        && (RootMoves == null ? other.RootMoves == null : other.RootMoves != null && RootMoves.SequenceEqual(other.RootMoves));

    public override int GetHashCode() => HashCode.Combine(Depth, Nodes, Millis, PastMate, RootMoves?.Count);

    /// <summary>The bounds set, for messages and test names: "depth 3, nodes 5000, moves e2-e4 d2-d4".</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        if (Depth is int depth) parts.Add("depth " + depth);
        if (Nodes > 0) parts.Add("nodes " + Nodes);
        if (Millis is int ms) parts.Add("millis " + ms);
        if (RootMoves != null) parts.Add("moves " + string.Join(" ", RootMoves.Select(m => m.Name)));
        if (PastMate) parts.Add("past mate");
        return parts.Count == 0 ? "no bound" : string.Join(", ", parts);
    }
}

/// <summary>One completed iteration of a search: its depth, best move and score (for the side to move), and the effort so far.</summary>
public readonly record struct IterationInfo(int Depth, Move Move, int Eval, long Nodes, long Millis);

/// <summary>
/// The end of a search. <see cref="Move"/> is invalid only when the root has no legal move (among the
/// moves it was limited to). <see cref="DepthOneFallback"/>: the search ended before depth 1
/// completed, so the move is that of a depth-1 search finished afterwards.
/// </summary>
public readonly record struct SearchResult(Move Move, int Eval, int Depth, long Nodes, long Millis, bool DepthOneFallback);
