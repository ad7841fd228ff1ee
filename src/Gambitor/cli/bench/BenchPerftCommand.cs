/*
 * Counts the nodes of move trees from fixed positions, times each count and compares it with the
 * expected value. Create hands Run the suite and the invocation's configured output; Run writes a
 * line per position, then totals, and turns mismatches into the exit code. One board and one move
 * generator are reused throughout, so each position is loaded just before its count.
 */
using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>`gambitor bench perft`: the fixed perft speed suite; exits 1 when a count is wrong.</summary>
public static class BenchPerftCommand
{
    /// <summary>
    /// Nodes holds only for its exact FEN and depth: change either and the expected count must
    /// change too, or Run reports WRONG and returns 1.
    /// </summary>
    public static readonly (string Name, string Fen, int Depth, ulong Nodes)[] Suite =
    {
        ("start position", FenUtility.startFen, 6, 119_060_324),
        ("kiwipete", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 5, 193_690_690),
        ("rook endgame", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 6, 11_030_083),
    };

    public static Command Create()
    {
        var command = new Command("perft", "Time perft on a fixed suite of positions and check the counts");
        command.SetAction(parseResult => Run(Suite, parseResult.InvocationConfiguration.Output));
        return command;
    }

    public static int Run((string Name, string Fen, int Depth, ulong Nodes)[] suite, TextWriter output)
    {
        var board = new Board();
        var generator = new MoveGenerator();
        ulong totalNodes = 0;
        TimeSpan totalTime = TimeSpan.Zero;
        int wrong = 0;

        // Build the static tables first so that their one-time allocation is not counted below.
        board.LoadStartPosition();
        Perft.Count(board, 1, generator);

        long allocated = 0;
        var stopwatch = new Stopwatch();
        foreach (var (name, fen, depth, expected) in suite)
        {
            board.LoadPosition(fen);
            // Loading the position stays outside both measurements. The counter covers the current
            // thread only, so allocations made on another thread would not show in the total.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            ulong nodes = Perft.Count(board, depth, generator);
            stopwatch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            totalNodes += nodes;
            totalTime += stopwatch.Elapsed;

            // A mismatch is marked and counted but does not stop the run, so the later positions
            // are still checked and timed.
            string verdict = nodes == expected ? "" : $"  WRONG: expected {expected}";
            if (nodes != expected)
                wrong++;
            output.WriteLine($"{name}, depth {depth}: {nodes} nodes, " + Speed(nodes, stopwatch.Elapsed) + verdict);
        }

        // Generating, making and unmaking allocate nothing once the board's stacks have grown.
        output.WriteLine($"Allocated while counting: {allocated} bytes");
        output.WriteLine("Total: " + Speed(totalNodes, totalTime));
        output.WriteLine($"Nodes: {totalNodes}");
        return wrong == 0 ? 0 : 1;
    }

    private static string Speed(ulong nodes, TimeSpan elapsed) => PerftCommand.Speed(nodes, elapsed);
}
