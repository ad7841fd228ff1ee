using System.CommandLine;
using System.Globalization;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench fuzz --seconds N`: the readers' fuzz harness (the one the tests run at small
/// counts) for as long as asked, the time shared between the targets. Prints inputs tried and
/// failures per target, by kind of problem; the first few failing inputs of each kind are written to
/// files for regression rows.
/// </summary>
public static class BenchFuzzCommand
{
    public static Command Create()
    {
        var seconds = new Option<int>("--seconds") { Description = "How long to fuzz in all", DefaultValueFactory = _ => 60 }.AtLeast(1);
        var target = new Option<string>("--target") { Description = "Only this reader (moves, pgn, book, preferences, saved-games, uci, ...)" };
        var seed = new Option<int>("--seed") { Description = "Seed of the first target's mutations; each further target takes the next", DefaultValueFactory = _ => Environment.TickCount };
        var output = new Option<string>("--failures") { Description = "Folder for failing inputs", DefaultValueFactory = _ => "fuzz-failures" };
        var command = new Command("fuzz", "Feed every reader damaged copies of valid inputs and report any that end in anything but its own error or a sound result")
        {
            seconds, target, seed, output,
        };
        command.SetAction(parse => Run(Console.Out, parse.GetValue(seconds), parse.GetValue(target), parse.GetValue(seed), parse.GetRequiredValue(output)));
        return command;
    }

    public static int Run(TextWriter output, int seconds, string? only, int seed, string failuresDir)
    {
        IReadOnlyList<FuzzTarget> targets;
        try { targets = only == null ? FuzzTargets.All : new[] { FuzzTargets.Find(only) }; }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Damaged input makes readers log what they refuse, millions of times over: the run keeps quiet.
        var sink = Chess.Log.Sink;
        Chess.Log.Sink = null;
        try { return Fuzz(output, seconds, targets, seed, failuresDir); }
        finally { Chess.Log.Sink = sink; }
    }

    static int Fuzz(TextWriter output, int seconds, IReadOnlyList<FuzzTarget> targets, int seed, string failuresDir)
    {
        var share = TimeSpan.FromSeconds(Math.Max(1, seconds) / (double)targets.Count);
        long tried = 0, failed = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            int targetSeed = unchecked(seed + t);
            var run = FuzzHarness.Run(targets[t], targetSeed, int.MaxValue, share, maxKinds: 10);
            tried += run.Tried;
            failed += run.FailureCount;
            output.WriteLine(FormattableString.Invariant(
                $"{run.Target}: seed {targetSeed}, {run.Tried} inputs in {run.Elapsed.TotalSeconds:0.0} s ({run.Tried / Math.Max(0.001, run.Elapsed.TotalSeconds):0} a second), {run.FailureCount} failures{(run.Hung ? " (stopped at a hang)" : "")}; slowest input {run.Slowest.TotalMilliseconds:0.0} ms, most allocated {run.MostAllocated / 1024.0:0} KiB"));
            foreach (var (kind, n) in run.Kinds)
                output.WriteLine($"  {n} × {kind} …");
            foreach (var failure in run.Failures)
            {
                Directory.CreateDirectory(failuresDir);
                string file = Path.Combine(failuresDir, string.Create(CultureInfo.InvariantCulture, $"{failure.Target}-seed{failure.Seed}-{failure.Index}.bin"));
                File.WriteAllBytes(file, failure.Input);
                output.WriteLine("  input " + failure.Index + " → " + file + ": " + failure.Problem.Split('\n')[0]);
                output.WriteLine("    " + failure.InputText);
            }
        }
        output.WriteLine($"Inputs: {tried}, failures: {failed}");
        return failed == 0 ? 0 : 1;
    }
}
