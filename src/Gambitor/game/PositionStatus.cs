using Chess;

namespace Gambitor.Game;

/// <summary>
/// What the game needs to know of the position on the board, worked out once after each move or
/// take-back: the legal moves (the person's choices and highlights, the SAN of the next move), whether
/// the side to move is in check (the check marker and its sound), and the judged outcome.
/// </summary>
public sealed class PositionStatus
{
    private PositionStatus(IReadOnlyList<Move> legalMoves, bool inCheck, Arbiter.Outcome outcome)
    {
        LegalMoves = legalMoves;
        InCheck = inCheck;
        Outcome = outcome;
    }

    public IReadOnlyList<Move> LegalMoves { get; }
    public bool InCheck { get; }
    public Arbiter.Outcome Outcome { get; }

    /// <summary>The status of the board's position; <paramref name="positions"/> is the game's record, the current position last.</summary>
    public static PositionStatus Of(Board board, PositionRecord positions)
    {
        var generator = new MoveGenerator();
        var moves = generator.GenerateMoves(board, true);
        return new PositionStatus(moves, generator.inCheck, Arbiter.Judge(board, positions, moves.Count, generator.inCheck));
    }
}
