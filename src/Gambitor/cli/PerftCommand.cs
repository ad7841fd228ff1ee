/*
 * Counts the leaf nodes of the legal move tree below a position and prints the time, speed and
 * total. Create declares the options and hands their values, with the invocation's two writers, to
 * Run. Run checks the depth, has StartPosition read the position, loads it into a board and counts
 * under a stopwatch. Refused input ends with exit code 2 and a finished count with 0.
 */
using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli;

/// <summary>`gambitor perft [--fen FEN] --depth N [--divide]`: leaf counts of the legal move tree.</summary>
public static class PerftCommand
{
    public const int MaxDepth = 20;

    public static Command Create()
    {
        var fen = new Option<string>("--fen") { Description = "The position (default: the start position)", DefaultValueFactory = _ => FenUtility.startFen };
        var depth = new Option<int>("--depth") { Description = "Plies to count", Required = true };
        var divide = new Option<bool>("--divide") { Description = "First print the count below each root move" };
        var command = new Command("perft", "Count the leaf nodes of the move tree");
        command.Options.Add(fen);
        command.Options.Add(depth);
        command.Options.Add(divide);
        command.SetAction(parseResult => Run(parseResult.GetValue(fen), parseResult.GetValue(depth), parseResult.GetValue(divide),
            parseResult.InvocationConfiguration.Output, parseResult.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string? fen, int depth, bool divide, TextWriter output, TextWriter error)
    {
        // Depth 0 is fine for a plain count, but a divided one prints a line per root move and so
        // needs at least one ply.
        if (depth < 0 || (divide && depth < 1))
        {
            error.WriteLine($"perft: --depth must be at least {(divide ? 1 : 0)}, got {depth}");
            return 2;
        }
        // Beyond this the count would run for years; far beyond it the recursion overflows the stack.
        if (depth > MaxDepth)
        {
            error.WriteLine($"perft: --depth must be at most {MaxDepth}, got {depth}");
            return 2;
        }
        string? start = StartPosition.Read(fen, error, "perft: ");
        if (start == null)
            return 2;
        var board = new Board();
        board.LoadPosition(start);

        // The clock starts once the position is loaded, so loading is not timed; with divide,
        // writing the lines is.
        var stopwatch = Stopwatch.StartNew();
        ulong nodes;
        if (divide)
        {
            nodes = 0;
            foreach (var (move, count) in Perft.Divide(board, depth))
            {
                output.WriteLine($"{UciMove.Format(move)}: {count}");
                nodes += count;
            }
            output.WriteLine();
        }
        else
        {
            nodes = Perft.Count(board, depth);
        }
        stopwatch.Stop();

        output.WriteLine("Time: " + Speed(nodes, stopwatch.Elapsed));
        output.WriteLine($"Nodes: {nodes}");
        return 0;
    }

    internal static string Speed(ulong nodes, TimeSpan elapsed)
    {
        double ms = elapsed.TotalMilliseconds;
        // Nodes per millisecond over 1000 is millions per second: 5,000,000 nodes in 1000 ms is
        // 5000 per ms, shown as 5.0 Mnps. A zero time gives 0 instead of a division by zero.
        double mnps = ms > 0 ? nodes / ms / 1000.0 : 0;
        return FormattableString.Invariant($"{ms:0} ms, {mnps:0.0} Mnps");
    }
}
