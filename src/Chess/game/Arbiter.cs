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
        /// <summary>White's time ran out and black could still mate: black wins.</summary>
        WhiteOutOfTime = 7,
        /// <summary>Black's time ran out and white could still mate: white wins.</summary>
        BlackOutOfTime = 8,
        /// <summary>A side's time ran out, but the other could not mate by any series of legal moves: a draw.</summary>
        DrawOnTime = 9,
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

    // ---- Time running out ----

    /// <summary>
    /// The end of a game whose side <paramref name="whiteRanOut"/> (white when true) ran out of time on
    /// <paramref name="board"/>: that side loses, unless the other could never mate (<see cref="CannotMate"/>).
    /// </summary>
    public static Outcome OnTimeUp(Board board, bool whiteRanOut)
    {
        if (CannotMate(board, white: !whiteRanOut)) return Outcome.DrawOnTime;
        return whiteRanOut ? Outcome.WhiteOutOfTime : Outcome.BlackOutOfTime;
    }

    /// <summary>
    /// Whether the side (white when <paramref name="white"/>) could not mate by any series of legal moves,
    /// however badly the other side played. A bare king never mates. A lone knight mates only when an
    /// enemy pawn, knight, bishop or rook can hem its own king in; an enemy queen cannot be led into that.
    /// Bishops alone mate only when a flight square on their other colour can be blocked: with bishops of
    /// both colours on the board, or a pawn or knight anywhere. Pawns, rooks and queens can always mate.
    /// </summary>
    public static bool CannotMate(Board board, bool white)
    {
        int us = white ? Board.WhiteIndex : Board.BlackIndex, them = 1 - us;
        if (board.pawns[us].Count > 0 || board.rooks[us].Count > 0 || board.queens[us].Count > 0) return false;
        int knights = board.knights[us].Count, bishops = board.bishops[us].Count;
        if (knights == 0 && bishops == 0) return true;
        if (knights > 0)
            return knights == 1 && bishops == 0 && board.pawns[them].Count == 0 && board.knights[them].Count == 0
                && board.bishops[them].Count == 0 && board.rooks[them].Count == 0;
        if (board.pawns[them].Count > 0 || board.knights[them].Count > 0) return false;
        int colour = SquareColour(board.bishops[us][0]);
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < board.bishops[side].Count; i++)
                if (SquareColour(board.bishops[side][i]) != colour) return false;
        return true;
    }

    // 0 for a dark square (a1), 1 for a light one.
    private static int SquareColour(int square) => ((square >> 3) + (square & 7)) & 1;

    /// <summary>Whether the outcome ends the game.</summary>
    public static bool IsOver(Outcome outcome) => outcome != Outcome.Playing;

    /// <summary>+1 when white won, -1 when black won, 0 for a draw or a game still going.</summary>
    public static int Score(Outcome outcome) => outcome switch
    {
        Outcome.BlackIsMated or Outcome.BlackOutOfTime => 1,
        Outcome.WhiteIsMated or Outcome.WhiteOutOfTime => -1,
        _ => 0,
    };
}
