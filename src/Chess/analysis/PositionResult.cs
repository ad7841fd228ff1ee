namespace Chess;

/// <summary>
/// What the searches of one position of the game found (<see cref="PositionProbe"/>). Scores are from
/// White's view. Root-level scores (<see cref="Score"/>, <see cref="SecondBest"/>) are compared only
/// with each other, and child-level ones (<see cref="AfterBest"/> with the next position's
/// <see cref="Score"/>) only with each other, so every comparison is between searches of equal effort.
/// </summary>
public sealed class PositionResult
{
    /// <summary>Plies played from the game's start to reach this position.</summary>
    public int Ply { get; init; }

    public bool WhiteToMove { get; init; }

    /// <summary>Legal moves here; 0 at mate or stalemate, where nothing was searched.</summary>
    public int LegalMoves { get; init; }

    /// <summary>The position's score by the search (or the mate or draw on the board).</summary>
    public AnalysisScore Score { get; init; }

    /// <summary>The engine's move here, invalid when there is no legal move.</summary>
    public Move Best { get; init; }

    /// <summary>The engine's line from here, <see cref="Best"/> first.</summary>
    public IReadOnlyList<Move> Line { get; init; } = Array.Empty<Move>();

    /// <summary>
    /// When the game's move here was not <see cref="Best"/>: the score of the position after
    /// <see cref="Best"/>, searched as the game's next position is, and its line (the reply first).
    /// </summary>
    public AnalysisScore? AfterBest { get; init; }
    public IReadOnlyList<Move> AfterBestLine { get; init; } = Array.Empty<Move>();

    /// <summary>When the game's move here was <see cref="Best"/> and there were others: the best score among the others.</summary>
    public AnalysisScore? SecondBest { get; init; }

    /// <summary>The deepest completed iteration of the main search of the position.</summary>
    public int Depth { get; init; }

    /// <summary>Nodes of every search of the position together.</summary>
    public long Nodes { get; init; }
}
