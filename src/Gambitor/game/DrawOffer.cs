using Chess;

namespace Gambitor.Game;

/// <summary>
/// The computer's answer to a person's offer of a draw: a short search of the game's position, on a
/// board and search of its own (the computer's own search may be running), and a rule on its score.
/// The search is bounded by nodes, not time, so the answer comes at once and is the same on any computer.
/// </summary>
public static class DrawOffer
{
    /// <summary>Centipawns either side of 0 that count as level.</summary>
    public const int LevelMargin = 30;

    /// <summary>The move from which a level position is worth a draw to the computer; before it there is a game to play.</summary>
    public const int LevelFromMove = 30;

    /// <summary>The short search behind the answer.</summary>
    public static readonly SearchLimits Look = new() { Depth = 8, Nodes = 60_000 };

    /// <summary>
    /// Whether the computer accepts, from its score in centipawns (its own side's view) and the move
    /// number: when it stands worse by more than the margin, or from <see cref="LevelFromMove"/> on
    /// when the position is level within it. A position it is winning it plays on.
    /// </summary>
    public static bool Accepts(int computerScore, int moveNumber) =>
        computerScore < -LevelMargin || (moveNumber >= LevelFromMove && Math.Abs(computerScore) <= LevelMargin);

    /// <summary>The computer's score of the game's position after the short search, from the computer's side (white when <paramref name="computerIsWhite"/>).</summary>
    public static int Score(GameRecord record, bool computerIsWhite)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The game's moves made on a board of its own, so repetitions of the game count in the search.
        var board = new Board();
        record.LoadPositionAfter(board, record.Count);
        var search = new Search(board, new AISettings { useIterativeDeepening = true, useTranspositionTable = true });
        int forMover = search.Run(Look, CancellationToken.None).Eval;
        return board.WhiteToMove == computerIsWhite ? forMover : -forMover;
    }

    /// <summary>The move number of the game's position (1 at the start).</summary>
    public static int MoveNumber(Board board) => board.plyCount / 2 + 1;
}
