namespace Chess;

/// <summary>
/// The end-of-game rules, in one place for the game screen, the referee and the soak. The first rule
/// that holds decides: no legal move (mate or stalemate), then the fifty-move rule, then threefold
/// repetition, then insufficient material (no mate possible at all).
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
    /// The positions where no series of legal moves can end in mate: king against king, a lone bishop
    /// or a lone knight against a bare king, and a bishop each on squares of the same colour. Anything
    /// more can still mate (king, bishop and knight force it; two knights or bishop against knight can
    /// be helped into it), so the game goes on.
    /// </summary>
    public static bool IsInsufficientMaterial(Board board)
    {
        for (int c = 0; c < 2; c++)
        {
            if (board.pawns[c].Count > 0 || board.rooks[c].Count > 0 || board.queens[c].Count > 0)
                return false;
        }
        int knights = board.knights[0].Count + board.knights[1].Count;
        int whiteBishops = board.bishops[0].Count, blackBishops = board.bishops[1].Count;
        if (knights + whiteBishops + blackBishops <= 1)
            return true;
        return knights == 0 && whiteBishops == 1 && blackBishops == 1
            && SquareColour(board.bishops[0][0]) == SquareColour(board.bishops[1][0]);
    }

    // 0 for a dark square (a1), 1 for a light one.
    private static int SquareColour(int square) => ((square >> 3) + (square & 7)) & 1;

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
