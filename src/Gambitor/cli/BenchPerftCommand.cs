/*
 * Runs perft over fixed positions with known node counts, so it measures the move generator's
 * speed and checks its correctness at once. `Run` reuses one board and one generator for the whole
 * suite, prints a line per position and then the totals.
 */
using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor bench perft`: the fixed perft speed suite; exits 1 when a count is wrong.</summary>
public static class BenchPerftCommand
{
    /// <summary>
    /// Each count belongs to its exact position and depth; changing either calls for a new count.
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
        command.SetAction(_ => Run(Console.Out));
        return command;
    }

    public static int Run(TextWriter output)
    {
        var board = new Board();
        var generator = new MoveGenerator();
        ulong totalNodes = 0;
        TimeSpan totalTime = TimeSpan.Zero;
        int wrong = 0;

        foreach (var (name, fen, depth, expected) in Suite)
        {
            // The position is loaded before the stopwatch starts, so only the counting is timed.
            board.LoadPosition(fen);
            var stopwatch = Stopwatch.StartNew();
            ulong nodes = Perft.Count(board, depth, generator);
            stopwatch.Stop();
            totalNodes += nodes;
            totalTime += stopwatch.Elapsed;

            string verdict = nodes == expected ? "" : $"  WRONG: expected {expected}";
            // A wrong count does not stop the suite; it only turns the exit code to 1 at the end.
            if (nodes != expected)
                wrong++;
            output.WriteLine($"{name}, depth {depth}: {nodes} nodes, " + Speed(nodes, stopwatch.Elapsed) + verdict);
        }

        // Total nodes over total time, not the mean of the speeds above, so longer runs weigh
        // more.
        output.WriteLine("Total: " + Speed(totalNodes, totalTime));
        output.WriteLine($"Nodes: {totalNodes}");
        return wrong == 0 ? 0 : 1;
    }

    private static string Speed(ulong nodes, TimeSpan elapsed)
    {
        double ms = elapsed.TotalMilliseconds;
        // Nodes per millisecond divided by 1000 are millions per second: 119,060,324 nodes in 1000
        // ms give 119.1. An elapsed time of zero gives 0 instead of a division by zero.
        double mnps = ms > 0 ? nodes / ms / 1000.0 : 0;
        return FormattableString.Invariant($"{ms:0} ms, {mnps:0.0} Mnps");
    }
}
