namespace Chess;

/// <summary>
/// The end-of-game rules, in one place for the game screen, the referee and the soak. The first rule
/// that holds decides: no legal move (mate or stalemate), then the fifty-move rule, then threefold
/// repetition, then insufficient material.
/// </summary>
public static class Arbiter
{
    /// <summary>The state of a game; the values match the game manager's result.</summary>
    public enum Outcome
    {
        Playing = 0,
        WhiteIsMated = 1,
        BlackIsMated = 2,
        Stalemate = 3,
        Repetition = 4,
        FiftyMoveRule = 5,
        InsufficientMaterial = 6,
    }

    /// <summary>Judges the board's position; <paramref name="record"/> is the game's record of positions, the current one last.</summary>
    public static Outcome Judge(Board board, PositionRecord record)
    {
        var generator = new MoveGenerator();
        int legalMoves = generator.GenerateMoves(board, true).Count;
        return Judge(board, record, legalMoves, generator.inCheck);
    }

    /// <summary>Judges the board's position from its legal moves and check, already known to the caller.</summary>
    public static Outcome Judge(Board board, PositionRecord record, int legalMoveCount, bool inCheck)
    {
        if (legalMoveCount == 0)
        {
            if (!inCheck) return Outcome.Stalemate;
            return board.WhiteToMove ? Outcome.WhiteIsMated : Outcome.BlackIsMated;
        }
        if (board.fiftyMoveCounter > 99) return Outcome.FiftyMoveRule;
        if (record != null && record.OccurrencesOfCurrent() >= 3) return Outcome.Repetition;
        if (IsInsufficientMaterial(board)) return Outcome.InsufficientMaterial;
        return Outcome.Playing;
    }

    /// <summary>
    /// The game's material rule, over both colours: no pawn, rook or queen, and exactly one knight or
    /// exactly one bishop. So king and bishop, king and knight, bishop against knight and bishop with
    /// knight against a bare king end the game; bare kings, two knights and a bishop each do not.
    /// </summary>
    public static bool IsInsufficientMaterial(Board board)
    {
        int knights = 0, bishops = 0;
        for (int c = 0; c < 2; c++)
        {
            if (board.pawns[c].Count > 0 || board.rooks[c].Count > 0 || board.queens[c].Count > 0)
                return false;
            knights += board.knights[c].Count;
            bishops += board.bishops[c].Count;
        }
        return knights == 1 || bishops == 1;
    }

    /// <summary>Whether the outcome ends the game.</summary>
    public static bool IsOver(Outcome outcome) => outcome != Outcome.Playing;

    /// <summary>+1 when white won, -1 when black won, 0 for a draw or a game still going.</summary>
    public static int Score(Outcome outcome) => outcome switch
    {
        Outcome.BlackIsMated => 1,
        Outcome.WhiteIsMated => -1,
        _ => 0,
    };
}
