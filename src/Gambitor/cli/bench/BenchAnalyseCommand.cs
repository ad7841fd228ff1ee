using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli.Bench;

/// <summary>
/// `gambitor bench analyse [--seed N] [--nodes N] [--threads N]`: a seeded game of 120 random plies
/// analysed at the default budget, timed; then analysed again through the cache. The node total is
/// deterministic: each search starts from a cleared table, whatever the number of workers.
/// </summary>
public static class BenchAnalyseCommand
{
    public const int Plies = 120;

    public static Command Create()
    {
        var seed = new Option<int>("--seed") { Description = "Seed of the generated game", DefaultValueFactory = _ => 1 };
        var nodes = new Option<long>("--nodes") { Description = "Nodes per search", DefaultValueFactory = _ => AnalysisBudget.DefaultNodes };
        var threads = new Option<int>("--threads") { Description = "Worker threads", DefaultValueFactory = _ => 4 };
        var command = new Command("analyse", $"Time the analysis of a seeded {Plies}-ply game");
        command.Options.Add(seed);
        command.Options.Add(nodes);
        command.Options.Add(threads);
        command.SetAction(parse => Run(Console.Out, parse.GetValue(seed), parse.GetValue(nodes), parse.GetValue(threads)));
        return command;
    }

    /// <summary>The first game from <paramref name="seed"/> on that lasts the full <see cref="Plies"/>.</summary>
    public static Move[] Game(int seed)
    {
        for (int s = seed; ; s++)
        {
            Move[] moves = RandomGames.Game(s, Plies);
            if (moves.Length == Plies)
                return moves;
        }
    }

    public static int Run(TextWriter output, int seed, long nodes, int threads)
    {
        if (threads < 1 || nodes < AnalysisBudget.MinNodes || nodes > AnalysisBudget.MaxNodes)
        {
            output.WriteLine($"error: --threads must be 1 or more and --nodes {AnalysisBudget.MinNodes} to {AnalysisBudget.MaxNodes}");
            return 1;
        }
        Move[] moves = Game(seed);
        var budget = AnalysisBudget.OfNodes(nodes);
        // Warm-up: a few positions let the runtime compile the search fully before anything is timed.
        new GameAnalyser(AnalysisBudget.OfNodes(AnalysisBudget.MinNodes * 20), threads).Analyse(FenUtility.startFen, moves.Take(8).ToArray());

        var cache = new AnalysisCache();
        var analyser = new GameAnalyser(budget, threads, cache: cache);
        var first = new List<double>();
        var clock = Stopwatch.StartNew();
        GameAnalysis analysis = analyser.Analyse(FenUtility.startFen, moves, onMove: _ => first.Add(clock.Elapsed.TotalMilliseconds));
        clock.Stop();
        TimeSpan elapsed = clock.Elapsed;

        clock.Restart();
        GameAnalysis again = analyser.Analyse(FenUtility.startFen, moves);
        clock.Stop();

        int searches = analysis.Positions.Sum(p => p.LegalMoves == 0 ? 0 : 1 + (p.AfterBest != null || p.SecondBest != null ? 1 : 0));
        output.WriteLine(FormattableString.Invariant($"Game: seed {seed}, {moves.Length} plies; {budget} per search; {threads} workers"));
        output.WriteLine(FormattableString.Invariant($"Analysis: {elapsed.TotalSeconds:0.00} s ({elapsed.TotalMilliseconds / moves.Length:0} ms a ply, {searches} searches besides the line lengthening), first move judged after {first[0]:0} ms, {analysis.Nodes / Math.Max(0.001, elapsed.TotalSeconds):0} nodes/s"));
        output.WriteLine(FormattableString.Invariant($"Budget: a 120-ply game within 15 s: {(elapsed.TotalSeconds < 15 ? "yes" : "no")}"));
        output.WriteLine(FormattableString.Invariant($"Again, through the cache: {clock.Elapsed.TotalMilliseconds:0} ms (from the cache: {again.FromCache})"));
        foreach (SideSummary side in new[] { analysis.White, analysis.Black })
            output.WriteLine(FormattableString.Invariant($"{(side.White ? "White" : "Black")}: accuracy {side.Accuracy:0.0}; ") + string.Join(", ", MoveMarks.All.Select(m => $"{m.Word()} {side.Count(m)}")));
        output.WriteLine($"Nodes: {analysis.Nodes}");
        return 0;
    }
}
