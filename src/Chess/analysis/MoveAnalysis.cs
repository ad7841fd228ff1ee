namespace Chess;

/// <summary>
/// The judgement of one move of the game, complete when it is handed out: a screen can show it while
/// later moves are still being analysed. Scores are from White's view.
/// </summary>
public sealed class MoveAnalysis
{
    /// <summary>Index of the move in the game (0 for the first move played from the start position).</summary>
    public int Ply { get; init; }

    /// <summary>The move number as the move text writes it.</summary>
    public int MoveNumber { get; init; }

    public bool White { get; init; }

    public Move Played { get; init; }
    public string San { get; init; } = "";

    /// <summary>The position's score before the move, by the engine's own choice there.</summary>
    public AnalysisScore Before { get; init; }

    /// <summary>The score after the move played: the point of the evaluation graph.</summary>
    public AnalysisScore After { get; init; }

    /// <summary>The engine's move in the position; equal to <see cref="Played"/> when the player found it.</summary>
    public Move Best { get; init; }
    public string BestSan { get; init; } = "";

    /// <summary>How much of the mover's expected score (0–1) the move gave away against the engine's move.</summary>
    public double Loss { get; init; }

    /// <summary>The move's accuracy, 0–100.</summary>
    public double Accuracy { get; init; }

    public MoveMark Mark { get; init; }

    /// <summary>For a move that was not the best: the engine's line, the better move first (SAN, up to three moves a side).</summary>
    public IReadOnlyList<string> BetterLine { get; init; } = Array.Empty<string>();

    /// <summary>For a move that was not the best: how the opponent answers the move played (SAN, the reply first).</summary>
    public IReadOnlyList<string> PunishingLine { get; init; } = Array.Empty<string>();

    /// <summary>Why the move lost what it lost, in plain words; null for a move that lost nothing worth saying.</summary>
    public string? Explanation { get; init; }

    /// <summary>The name of the rule of <see cref="MistakeRules"/> that gave the explanation; null with no explanation.</summary>
    public string? ExplanationRule { get; init; }

    /// <summary>The deepest completed iteration of the search of the position before the move.</summary>
    public int Depth { get; init; }

    /// <summary>The moves of <see cref="BetterLine"/> and <see cref="PunishingLine"/>, for playing them out on a board.</summary>
    public IReadOnlyList<Move> BetterMoves { get; init; } = Array.Empty<Move>();
    public IReadOnlyList<Move> PunishingMoves { get; init; } = Array.Empty<Move>();
}
