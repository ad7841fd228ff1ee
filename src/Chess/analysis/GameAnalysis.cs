namespace Chess;

/// <summary>The whole analysis of a game: every move's judgement in order, and each side's figures.</summary>
public sealed class GameAnalysis
{
    public string StartFen { get; init; } = FenUtility.startFen;
    public IReadOnlyList<Move> Moves { get; init; } = Array.Empty<Move>();
    public AnalysisBudget Budget { get; init; } = AnalysisBudget.Default;

    /// <summary>One per move of the game, in order.</summary>
    public IReadOnlyList<MoveAnalysis> MoveResults { get; init; } = Array.Empty<MoveAnalysis>();

    /// <summary>The searches behind the judgements: one per position, the final one included.</summary>
    public IReadOnlyList<PositionResult> Positions { get; init; } = Array.Empty<PositionResult>();

    public required SideSummary White { get; init; }
    public required SideSummary Black { get; init; }

    /// <summary>The performance table the summaries' ratings come from.</summary>
    public PerformanceTable Performance { get; init; } = PerformanceTable.Shipped;

    /// <summary>The position's score after the last move (or at the start of a game without moves).</summary>
    public AnalysisScore Final => Positions.Count > 0 ? Positions[^1].Score : AnalysisScore.Draw;

    /// <summary>Whether the searches came from the cache rather than from the engine.</summary>
    public bool FromCache { get; init; }

    /// <summary>Nodes of every search together (0 when from the cache).</summary>
    public long Nodes { get; init; }

    public SideSummary Side(bool white) => white ? White : Black;
}

/// <summary>How far an analysis has got: positions searched, and moves judged (handed out in order).</summary>
public readonly record struct AnalysisProgress(int PositionsDone, int Positions, int MovesReady, int Moves)
{
    public double Fraction => Positions == 0 ? 1 : (double)PositionsDone / Positions;
}
