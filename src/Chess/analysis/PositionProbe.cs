namespace Chess;

/// <summary>
/// One analysis worker's engine: its own board and search (a search is not shared between threads),
/// and the few searches an analysed position needs. The one place the analysis talks to the search.
/// Each search starts from a cleared table, so its result depends on the position and the budget alone,
/// not on which worker ran it or what it ran before.
/// </summary>
public sealed class PositionProbe
{
    /// <summary>Raised whenever what a probe finds for the same position and budget changes (the search, the lines): cached analyses then no longer match.</summary>
    public const int Version = 2;

    /// <summary>The longest line kept from a search: three moves of each side.</summary>
    public const int MaxLinePlies = 6;

    /// <summary>A line the table leaves shorter than this is lengthened by short searches.</summary>
    public const int MinLinePlies = 5;

    /// <summary>Each lengthening search gets this part of the budget (at least <see cref="AnalysisBudget.MinNodes"/> nodes).</summary>
    const int LengtheningShare = 10;

    // Far beyond any depth a budget reaches; keeps the search's byte-wide depths meaningful in endings
    // where the table answers every node and iterations cost almost nothing.
    const int MaxDepth = 64;

    readonly Board board = new();
    readonly Search search;
    readonly MoveGenerator generator = new();
    readonly AISettings settings;

    public PositionProbe()
    {
        settings = new AISettings
        {
            depth = MaxDepth,
            useFixedDepthSearch = true,
            useIterativeDeepening = true,
            useTranspositionTable = true,
            clearTTEachMove = true,
            // Keeps the search from writing its own log lines: it runs on the calling thread.
            useThreading = true,
        };
        board.LoadStartPosition();
        search = new Search(board, settings);
    }

    /// <summary>
    /// Searches the position after <paramref name="ply"/> plies of the game: its best move and line,
    /// and, depending on the game's move there, the position after the best move (to compare with the
    /// game's next position at equal effort) or the best of the other moves (for the only-move mark).
    /// </summary>
    public PositionResult Probe(string startFen, IReadOnlyList<Move> moves, int ply, AnalysisBudget budget, CancellationToken stop)
    {
        SetUp(startFen, moves, ply);
        bool white = board.WhiteToMove;
        List<Move> legal = generator.GenerateMoves(board, true);
        if (legal.Count == 0)
        {
            AnalysisScore end = generator.InCheck() ? AnalysisScore.MatedOnBoard(white) : AnalysisScore.Draw;
            return new PositionResult { Ply = ply, WhiteToMove = white, Score = end, Best = Move.InvalidMove };
        }
        if (Arbiter.IsInsufficientMaterial(board) || board.fiftyMoveCounter > 99)
            return new PositionResult { Ply = ply, WhiteToMove = white, LegalMoves = legal.Count, Score = AnalysisScore.Draw, Best = legal[0], Line = new[] { legal[0] } };

        var main = Run(budget, null, stop);
        long nodes = main.Nodes;
        Move best = main.Move;
        IReadOnlyList<Move> line = LineFrom(best, budget, stop, ref nodes);
        AnalysisScore? afterBest = null, secondBest = null;
        IReadOnlyList<Move> afterBestLine = Array.Empty<Move>();
        bool hasPlayed = ply < moves.Count;

        if (hasPlayed && moves[ply] != best)
        {
            SetUp(startFen, moves, ply, best);
            if (board.WhiteToMove == white)
                throw new InvalidOperationException("the best move did not change the side to move");
            var child = ChildScore(budget, stop, out afterBestLine, ref nodes);
            afterBest = child;
        }
        else if (hasPlayed && legal.Count > 1)
        {
            SetUp(startFen, moves, ply);
            var others = legal.Where(m => m != best).ToArray();
            var second = Run(budget, others, stop);
            nodes += second.Nodes;
            secondBest = AnalysisScore.FromSideToMove(second.Eval, white);
        }

        return new PositionResult
        {
            Ply = ply,
            WhiteToMove = white,
            LegalMoves = legal.Count,
            Score = AnalysisScore.FromSideToMove(main.Eval, white),
            Best = best,
            Line = line,
            AfterBest = afterBest,
            AfterBestLine = afterBestLine,
            SecondBest = secondBest,
            Depth = main.Depth,
            Nodes = nodes,
        };
    }

    /// <summary>The engine's move and score (White's view) after <paramref name="ply"/> plies of the game, by one search; the invalid move when there is no legal move.</summary>
    public (Move Move, AnalysisScore Score) BestMove(string startFen, IReadOnlyList<Move> moves, int ply, AnalysisBudget budget, CancellationToken stop = default)
    {
        SetUp(startFen, moves, ply);
        if (generator.GenerateMoves(board, true).Count == 0)
            return (Move.InvalidMove, generator.InCheck() ? AnalysisScore.MatedOnBoard(board.WhiteToMove) : AnalysisScore.Draw);
        Outcome result = Run(budget, null, stop);
        return (result.Move, AnalysisScore.FromSideToMove(result.Eval, board.WhiteToMove));
    }

    /// <summary>The score of the board's position (one ply after the analysed one) and its line, or the mate or draw on the board.</summary>
    AnalysisScore ChildScore(AnalysisBudget budget, CancellationToken stop, out IReadOnlyList<Move> line, ref long nodes)
    {
        List<Move> legal = generator.GenerateMoves(board, true);
        line = Array.Empty<Move>();
        if (legal.Count == 0)
            return generator.InCheck() ? AnalysisScore.MatedOnBoard(board.WhiteToMove) : AnalysisScore.Draw;
        if (Arbiter.IsInsufficientMaterial(board))
            return AnalysisScore.Draw;
        var result = Run(budget, null, stop);
        nodes += result.Nodes;
        line = LineFrom(result.Move, budget, stop, ref nodes);
        return AnalysisScore.FromSideToMove(result.Eval, board.WhiteToMove);
    }

    /// <summary>The board after the game's first <paramref name="ply"/> moves (and <paramref name="extra"/> when valid), with the game's repetition history.</summary>
    void SetUp(string startFen, IReadOnlyList<Move> moves, int ply, Move extra = default)
    {
        board.LoadPosition(startFen);
        for (int i = 0; i < ply; i++)
            board.MakeMove(moves[i], inSearch: false);
        if (!extra.IsInvalid)
            board.MakeMove(extra, inSearch: false);
    }

    readonly record struct Outcome(Move Move, int Eval, int Depth, long Nodes);

    /// <summary>One search of the board's position within the budget, through the search's one driver; a stop ends it and throws.</summary>
    /// <param name="rootMoves">The only moves the root may play; null for all of them.</param>
    Outcome Run(AnalysisBudget budget, Move[]? rootMoves, CancellationToken stop)
    {
        var limits = new SearchLimits
        {
            Depth = MaxDepth,
            Nodes = budget.Nodes,
            Millis = budget.Millis > 0 ? budget.Millis : null,
            RootMoves = rootMoves,
        };
        SearchResult result = search.Run(limits, stop);
        stop.ThrowIfCancellationRequested();
        return new Outcome(result.Move, result.Eval, result.Depth, result.Nodes);
    }

    /// <summary>
    /// <paramref name="first"/> and the moves the search's table holds for the positions after it, up
    /// to <see cref="MaxLinePlies"/>: the line the search expects. The table's part stops at a slot of
    /// another position, an illegal move or a position already on the line; a line still shorter than
    /// <see cref="MinLinePlies"/> goes on with the moves of short searches, until the game would end.
    /// </summary>
    List<Move> LineFrom(Move first, AnalysisBudget budget, CancellationToken stop, ref long nodes)
    {
        var line = new List<Move>();
        if (first.IsInvalid)
            return line;
        var seen = new HashSet<ulong> { board.ZobristKey };
        Move next = first;
        while (true)
        {
            line.Add(next);
            board.MakeMove(next, inSearch: true);
            if (line.Count >= MaxLinePlies || !seen.Add(board.ZobristKey))
                break;
            TranspositionTable.Entry entry = search.tt.entries[search.tt.Index];
            List<Move> legal = generator.GenerateMoves(board, true);
            if (legal.Count == 0 || Arbiter.IsInsufficientMaterial(board))
                break;
            if (entry.key == board.ZobristKey && !entry.move.IsInvalid && legal.Contains(entry.move))
            {
                next = entry.move;
                continue;
            }
            if (line.Count >= MinLinePlies)
                break;
            var shortBudget = budget.Millis > 0
                ? new AnalysisBudget { Millis = Math.Max(AnalysisBudget.MinMillis, budget.Millis / LengtheningShare) }
                : new AnalysisBudget { Nodes = Math.Max(AnalysisBudget.MinNodes, budget.Nodes / LengtheningShare) };
            Outcome more = Run(shortBudget, null, stop);
            nodes += more.Nodes;
            if (more.Move.IsInvalid)
                break;
            next = more.Move;
        }
        for (int i = line.Count - 1; i >= 0; i--)
            board.UnmakeMove(line[i], inSearch: true);
        return line;
    }
}
