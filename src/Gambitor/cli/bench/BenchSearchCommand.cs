/*
 * Searches each position of a fixed suite and reports nodes, time, best move and allocation for
 * each, then the totals. Run goes through the suite twice: a shallow pass whose results are
 * dropped, then the measured pass at each entry's own depth. Both passes go through
 * SearchPosition, which sets up a new board and a new Search per call and times only the search
 * itself. Elapsed time and allocation vary by machine and runtime, so the node total, printed
 * alone on the last line, is the figure to compare between builds.
 */
using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench search`: a fixed suite searched single-threaded with iterative deepening to a fixed
/// depth on a cleared table. The node total (main search plus quiescence) is deterministic.
/// </summary>
public static class BenchSearchCommand
{
    /// <summary>Position, moves played on it before the search (UCI form, they fill the game's repetition history), depth.</summary>
    public static readonly (string Name, string Fen, string Moves, int Depth)[] Suite =
    {
        ("start position", FenUtility.startFen, "", 7),
        ("repeated start position", FenUtility.startFen, "g1f3 g8f6 f3g1 f6g8", 7),
        ("Ruy Lopez", "r1bqkbnr/pppp1ppp/2n5/1B2p3/4P3/5N2/PPPP1PPP/RNBQK2R b KQkq - 3 3", "", 7),
        ("Sicilian", "rnbqkbnr/pp1ppppp/8/2p5/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", "", 7),
        ("Queen's Gambit", "rnbqkbnr/ppp1pppp/8/3p4/2PP4/8/PP2PPPP/RNBQKBNR b KQkq c3 0 2", "", 7),
        ("Italian", "r1bqk1nr/pppp1ppp/2n5/2b1p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4", "", 6),
        ("kiwipete", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", "", 6),
        ("middlegame, pins", "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", "", 6),
        ("middlegame, castled", "r3k2r/2pb1ppp/2pp1q2/p7/1nP1B3/1P2P3/P2N1PPP/R2QK2R w KQkq a6 0 14", "", 6),
        ("middlegame, heavy pieces", "4rrk1/2p1b1p1/p1p3q1/4p3/2P2n1p/1P1NR2P/PB3PP1/3R1QK1 b - - 2 24", "", 6),
        ("middlegame, locked", "r3qbrk/6p1/2b2pPp/p3pP1Q/PpPpP2P/3P1B2/2PB3K/R5R1 w - - 16 42", "", 6),
        ("middlegame, king attack", "6k1/1R3p2/6p1/2Bp3p/3P2q1/P7/1P2rQ1K/5R2 b - - 4 44", "", 6),
        ("middlegame, queens", "7r/2p3k1/1p1p1qp1/1P1Bp3/p1P2r1P/P7/4R3/Q4RK1 w - - 0 36", "", 6),
        ("middlegame, closed centre", "r1bq1rk1/pp2b1pp/n1pp1n2/3P1p2/2P1p3/2N1P2N/PP2BPPP/R1BQ1RK1 b - - 2 10", "", 5),
        ("middlegame, opposite castling", "r3kbbr/pp1n1p1P/3ppnp1/q5N1/1P1pP3/P1N1B3/2P1QP2/R3KB1R b KQkq b3 0 17", "", 6),
        ("rook and bishop endgame", "8/6pk/2b1Rp2/3r4/1R1B2PP/P5K1/8/2r5 b - - 16 42", "", 6),
        ("pawn endgame", "8/8/1p2k1p1/3p3p/1p1P1P1P/1P2PK2/8/8 w - - 3 54", "", 11),
        ("bishop and knight endgame", "3b4/5kp1/1p1p1p1p/pP1PpP1P/P1P1P3/3KN3/8/8 w - - 2 68", "", 10),
        ("queen endgame", "8/6k1/5pp1/Q6p/5P2/6PK/P4q1P/8 b - - 3 57", "", 7),
        ("rook endgame", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", "", 9),
        ("king and queen against king", "8/8/8/4k3/8/8/8/3QK3 w - - 0 1", "", 8),
        ("king and rook against king", "8/8/8/8/3k4/8/8/R3K3 w - - 0 1", "", 9),
        ("mate in two", "7k/8/8/8/8/8/8/RR5K w - - 0 1", "", 6),
    };

    public static Command Create()
    {
        var command = new Command("search", "Time the search on a fixed suite of positions (single thread, fixed depths)");
        command.SetAction(_ => Run(Console.Out));
        return command;
    }

    /// <summary>
    /// Returns 0 once the whole suite has run; a lead-in move that does not parse as legal throws
    /// from SearchPosition, already in the warm-up pass, before any result is printed.
    /// </summary>
    public static int Run(TextWriter output)
    {
        // Warm-up: a shallow pass lets the runtime compile the hot paths fully before anything is timed.
        foreach (var (name, fen, moves, depth) in Suite)
            SearchPosition(name, fen, moves, Math.Min(depth, 4));

        long totalNodes = 0, totalAllocated = 0;
        var totalTime = TimeSpan.Zero;
        foreach (var (name, fen, moves, depth) in Suite)
        {
            // This counter sees the current thread only, which is enough because the search runs
            // here. The difference takes in the board and the Search constructor too, although the
            // elapsed time leaves them out.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var (search, elapsed) = SearchPosition(name, fen, moves, depth);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // The cast comes before the addition, so the sum is made in 64 bits and cannot wrap as
            // an int sum could.
            long nodes = (long)search.numNodes + search.numQNodes;
            totalNodes += nodes;
            totalTime += elapsed;
            totalAllocated += allocated;
            string? san = search.searchDiagnostics.moveVal;
            // Invariant formatting keeps the lines identical under any system culture. The depth
            // pair is the last completed depth against the depth asked for.
            output.WriteLine(FormattableString.Invariant(
                $"{name}: depth {search.searchDiagnostics.lastCompletedDepth}/{depth}, {nodes} nodes, {elapsed.TotalMilliseconds:0} ms, best {san} ({search.bestMove.Name}) eval {search.bestEval}, {allocated / 1024} KiB allocated"));
        }
        double seconds = totalTime.TotalSeconds;
        // The rate is total nodes over total search time, not a mean of the positions' rates, so
        // long searches weigh more: 3,000,000 nodes in 1.5 s gives 2,000,000 nodes/s. A zero time
        // prints 0 instead of dividing by it.
        output.WriteLine(FormattableString.Invariant($"Total: {totalTime.TotalMilliseconds:0} ms, {(seconds > 0 ? totalNodes / seconds : 0):0} nodes/s, {totalAllocated / 1024} KiB allocated (board, table and per-iteration notation; nothing per node)"));
        output.WriteLine($"Nodes: {totalNodes}");
        return 0;
    }

    /// <summary>
    /// The name serves only the error message. The finished Search is handed back with the time so
    /// that the caller can read its counters and best move.
    /// </summary>
    static (Search, TimeSpan) SearchPosition(string name, string fen, string moves, int depth)
    {
        {
            var board = new Board();
            board.LoadPosition(fen);
            // Dropping empty entries means a blank move list gives no passes through the loop,
            // rather than one empty move that would fail to parse.
            foreach (string text in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Each move is read against the board as the earlier ones left it, so parsing and
                // making must alternate. In "g1f3 g8f6 f3g1 f6g8" the third move is legal only
                // once the first has been made.
                if (!UciMove.TryParse(board, text, out Move move))
                    throw new InvalidOperationException($"bench position \"{name}\": {text} is not legal");
                board.MakeMove(move, false);
            }
            var settings = new AISettings
            {
                depth = depth,
                useFixedDepthSearch = true,
                useIterativeDeepening = true,
                useTranspositionTable = true,
                clearTTEachMove = true,
                // Threading on only silences the search's own log lines; the search runs here, on this thread.
                useThreading = true,
            };
            // The Search is built before the stopwatch starts, so its set-up cost stays out of the
            // nodes-per-second figure.
            var search = new Search(board, settings);
            var stopwatch = Stopwatch.StartNew();
            search.StartSearch();
            stopwatch.Stop();
            return (search, stopwatch.Elapsed);
        }
    }
}
