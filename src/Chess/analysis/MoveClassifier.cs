namespace Chess;

/// <summary>
/// Judges one move from the searches of the positions before and after it. The move's loss is the
/// drop in the mover's expected score (<see cref="WinProbability"/>) from the engine's move to the
/// move played, both scored one ply after the position, with equal effort (for the engine's own move,
/// from the position's score to the next position's).
/// <para>
/// Where the curve is flat the expected score says too little: for a player standing worse by three
/// pawns or more, three more cost under a blunder's share of it (−6 to −9 is about 0.06), though they
/// end what chances were left. So a move is also a blunder when it gives away
/// <see cref="WinProbability.BlunderCentipawns"/> or more and leaves the mover worse, unless the game
/// was settled before it (the best move too left the mover beyond the curve's clamp) and the move does
/// not walk into a mate in <see cref="ShortMateMoves"/> or fewer. A player still
/// winning after the loss is judged by the curve alone: +15 to +12 changes nothing.
/// </para>
/// The extra marks:
/// <list type="bullet">
/// <item>only move (!): the engine's move, played, where the best of all other moves would have been a
/// blunder by the same measure and would have left the mover worse than level (so taking a piece
/// left for nothing is not an only move), the mover not standing lost, and not a recapture (taking
/// back a piece is "the only move" too often to be worth saying);</item>
/// <item>brilliant (!!): a best move that gives up at least two pawns' worth by static exchange on its
/// square (a sacrifice the opponent can take), played when the mover was not already winning and
/// leaving the mover at least level.</item>
/// </list>
/// </summary>
public static class MoveClassifier
{
    /// <summary>A mate this close, allowed by the move, is a blunder even in a position already lost: there was still a game to lose slowly.</summary>
    public const int ShortMateMoves = 3;

    /// <summary>Below this loss, a move that is not the engine's counts as just as good.</summary>
    public const double SameLoss = 0.005;

    /// <summary>An only move keeps at least this expected score, and every other move leaves less than the second.</summary>
    public const double OnlyMoveFloor = 0.3, OnlyMoveOthersBelow = 0.4;

    /// <summary>
    /// The judgement of <paramref name="played"/>, legal on <paramref name="board"/> (which comes back
    /// as it was), from the results of the position before it and after it.
    /// </summary>
    public static MoveAnalysis Classify(Board board, Move played, bool recapture, PositionResult before, PositionResult after)
    {
        bool white = board.WhiteToMove;
        string fen = FenUtility.CurrentFen(board);
        bool engineMove = played == before.Best;
        AnalysisScore bestValue = engineMove ? before.Score : before.AfterBest ?? before.Score;
        // The engine's own move can still lose: when the search of the next position finds the answer
        // the search of this one missed (beyond its horizon), the move is judged by what was found.
        AnalysisScore playedValue = after.Score;
        double bestExpected = WinProbability.ExpectedScore(bestValue, white);
        double playedExpected = WinProbability.ExpectedScore(playedValue, white);
        double loss = Math.Max(0, bestExpected - playedExpected);

        int bestCp = WinProbability.Centipawns(bestValue, white), playedCp = WinProbability.Centipawns(playedValue, white);
        bool allowsShortMate = playedValue.IsMate && playedValue.For(white) < 0 && Math.Abs(playedValue.MateMoves) <= ShortMateMoves
            && !(bestValue.IsMate && bestValue.For(white) < 0);
        bool givesAwayTheRest = bestCp - playedCp >= WinProbability.BlunderCentipawns && playedCp < 0
            && (bestCp > -WinProbability.Clamp || allowsShortMate);

        MoveMark mark = loss >= WinProbability.BlunderLoss || givesAwayTheRest ? MoveMark.Blunder
            : loss >= WinProbability.MistakeLoss ? MoveMark.Mistake
            : loss >= WinProbability.InaccuracyLoss ? MoveMark.Inaccuracy
            : engineMove || loss < SameLoss ? MoveMark.Best
            : MoveMark.Good;
        if (mark == MoveMark.Best)
        {
            if (IsSacrifice(board, played) && bestExpected < 0.85 && WinProbability.ExpectedScore(after.Score, white) >= 0.5)
                mark = MoveMark.Brilliant;
            else if (engineMove && !recapture && before.SecondBest is AnalysisScore second && bestExpected >= OnlyMoveFloor
                && WinProbability.ExpectedScore(second, white) < OnlyMoveOthersBelow
                && bestExpected - WinProbability.ExpectedScore(second, white) >= WinProbability.BlunderLoss)
                mark = MoveMark.OnlyMove;
        }

        IReadOnlyList<Move> betterMoves = Array.Empty<Move>(), punishingMoves = Array.Empty<Move>();
        if (!engineMove)
            betterMoves = new[] { before.Best }.Concat(before.AfterBestLine).Take(PositionProbe.MaxLinePlies).ToList();
        if (!engineMove || mark != MoveMark.Best)
            punishingMoves = after.Line.Take(PositionProbe.MaxLinePlies).ToList();

        string? explanation = null, rule = null;
        if (mark is MoveMark.Inaccuracy or MoveMark.Mistake or MoveMark.Blunder)
            (explanation, rule) = MistakeRules.Explain(new MistakeContext(fen, played, betterMoves, punishingMoves, bestValue, playedValue));

        return new MoveAnalysis
        {
            Ply = before.Ply,
            MoveNumber = board.plyCount / 2 + 1,
            White = white,
            Played = played,
            San = PGNCreator.NotationFromMove(board, played),
            Before = before.Score,
            After = after.Score,
            Best = before.Best,
            BestSan = before.Best.IsInvalid ? "" : PGNCreator.NotationFromMove(board, before.Best),
            Loss = loss,
            Accuracy = WinProbability.MoveAccuracy(bestExpected, playedExpected),
            Mark = mark,
            BetterMoves = betterMoves,
            PunishingMoves = punishingMoves,
            BetterLine = Sans(fen, betterMoves, Move.InvalidMove),
            PunishingLine = Sans(fen, punishingMoves, played),
            Explanation = explanation,
            ExplanationRule = rule,
            Depth = before.Depth,
        };
    }

    /// <summary>A non-pawn move after which the opponent wins two pawns' worth or more by exchange on its square.</summary>
    static bool IsSacrifice(Board board, Move move) =>
        Piece.PieceType(board.Square[move.StartSquare]) != Piece.Pawn && StaticExchange.OfMove(board, move) <= -2 * Evaluation.pawnValue;

    /// <summary>The SAN of <paramref name="line"/>, played from <paramref name="fen"/> after <paramref name="first"/> when that is valid.</summary>
    public static IReadOnlyList<string> Sans(string fen, IReadOnlyList<Move> line, Move first)
    {
        var board = new Board();
        board.LoadPosition(fen);
        if (!first.IsInvalid)
            board.MakeMove(first, inSearch: false);
        var sans = new List<string>();
        foreach (Move move in line)
        {
            sans.Add(PGNCreator.NotationFromMove(board, move));
            board.MakeMove(move, inSearch: false);
        }
        return sans;
    }
}
