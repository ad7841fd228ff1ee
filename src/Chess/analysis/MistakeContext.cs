namespace Chess;

/// <summary>
/// What the explanation rules look at for one move: the position before it, the move, the engine's
/// better move with its line, the line that answers the move played, and the two scores compared.
/// Hands out fresh boards, so no rule can disturb another.
/// </summary>
public sealed class MistakeContext
{
    public MistakeContext(string fenBefore, Move played, IReadOnlyList<Move> betterLine, IReadOnlyList<Move> punishingLine, AnalysisScore bestValue, AnalysisScore playedValue)
    {
        FenBefore = fenBefore;
        Played = played;
        BetterLine = betterLine ?? Array.Empty<Move>();
        PunishingLine = punishingLine ?? Array.Empty<Move>();
        BestValue = bestValue;
        PlayedValue = playedValue;
        White = Before().WhiteToMove;
    }

    /// <summary>The position the move was played in.</summary>
    public string FenBefore { get; }

    public Move Played { get; }

    /// <summary>The engine's move and what follows it.</summary>
    public IReadOnlyList<Move> BetterLine { get; }

    /// <summary>The opponent's answer to the move played, and what follows it.</summary>
    public IReadOnlyList<Move> PunishingLine { get; }

    /// <summary>The score the better move keeps, and the one the move played leaves (White's view).</summary>
    public AnalysisScore BestValue { get; }
    public AnalysisScore PlayedValue { get; }

    /// <summary>Whether the mover is White.</summary>
    public bool White { get; }

    public int Mover => White ? Board.WhiteIndex : Board.BlackIndex;
    public int Opponent => 1 - Mover;

    /// <summary>The mover's loss in centipawns (mates counted as ±10 pawns).</summary>
    public int CentipawnLoss => Clamp(BestValue.For(White)) - Clamp(PlayedValue.For(White));

    static int Clamp(int score) => Search.IsMateScore(score) ? Math.Sign(score) * WinProbability.Clamp : Math.Clamp(score, -WinProbability.Clamp, WinProbability.Clamp);

    public Board Before()
    {
        var board = new Board();
        board.LoadPosition(FenBefore);
        return board;
    }

    /// <summary>The position after the move played and the first <paramref name="plies"/> moves of the punishing line.</summary>
    public Board AfterPlayed(int plies = 0) => Play(Played, PunishingLine, plies);

    /// <summary>The position after the better line's first <paramref name="plies"/> moves (at least its first).</summary>
    public Board AfterBetter(int plies) => BetterLine.Count == 0 ? Before() : Play(BetterLine[0], BetterLine.Skip(1).ToList(), plies - 1);

    Board Play(Move first, IReadOnlyList<Move> rest, int plies)
    {
        Board board = Before();
        board.MakeMove(first, inSearch: false);
        for (int i = 0; i < Math.Min(plies, rest.Count); i++)
            board.MakeMove(rest[i], inSearch: false);
        return board;
    }

    /// <summary>The SAN of the punishing line's <paramref name="index"/>-th move in its position.</summary>
    public string PunishingSan(int index) => PGNCreator.NotationFromMove(AfterPlayed(index), PunishingLine[index]);

    /// <summary>
    /// The mover's material lead at the end of <paramref name="line"/> played from before the move,
    /// less where it started, with one last capture by the side to move at the end when the exchange
    /// says it pays (a line may stop between a capture and its recapture).
    /// </summary>
    public int MaterialSwing(IReadOnlyList<Move> line)
    {
        Board board = Before();
        int start = Lead(board);
        foreach (Move move in line)
            board.MakeMove(move, inSearch: false);
        int end = Lead(board);
        int best = 0;
        for (int s = 0; s < 64; s++)
        {
            int piece = board.Square[s];
            if (piece != Piece.None && StaticExchange.ColourIndex(piece) != board.ColourToMoveIndex)
                best = Math.Max(best, StaticExchange.CaptureGain(board, s, board.ColourToMoveIndex));
        }
        end += board.ColourToMoveIndex == Mover ? best : -best;
        return end - start;
    }

    int Lead(Board board) => StaticExchange.Material(board, Mover) - StaticExchange.Material(board, Opponent);

    /// <summary>The move played followed by the punishing line.</summary>
    public IReadOnlyList<Move> PlayedLine => new[] { Played }.Concat(PunishingLine).ToList();

    /// <summary>Whether the opponent takes on <paramref name="square"/> somewhere in the punishing line.</summary>
    public bool OpponentTakesOn(int square)
    {
        Board board = AfterPlayed();
        foreach (Move move in PunishingLine)
        {
            bool opponentMoves = board.ColourToMoveIndex == Opponent;
            if (opponentMoves && move.TargetSquare == square && board.Square[square] != Piece.None)
                return true;
            board.MakeMove(move, inSearch: false);
        }
        return false;
    }
}
