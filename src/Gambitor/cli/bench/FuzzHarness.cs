using System.Diagnostics;
using System.Text;

namespace Gambitor.Cli.Bench;
/// <summary>A reader's outcome on one input was wrong: neither its own named error nor a correct result.</summary>
public sealed class FuzzCheckException(string problem) : Exception(problem);

/// <summary>
/// One reader under fuzzing: valid inputs to damage, words its format gives meaning to, and a check
/// that runs the reader on one input. The check returns when the reader ended in its own named error
/// or a result that passes its tests, and throws <see cref="FuzzCheckException"/> otherwise; any other
/// exception that escapes is the reader's own fault.
/// </summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }
    public required IReadOnlyList<byte[]> Seeds { get; init; }
    public IReadOnlyList<string> Words { get; init; } = Array.Empty<string>();
    public required Action<byte[]> Check { get; init; }

    /// <summary>An input still running after this long is a hang.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Most bytes the check may allocate on its thread for one input, on top of a fixed allowance per input byte.</summary>
    public long AllocationAllowance { get; init; } = 64L << 20;
    public long AllocationPerInputByte { get; init; } = 200;
}

public sealed record FuzzFailure(string Target, int Seed, int Index, byte[] Input, string Problem)
{
    /// <summary>The input as a C# string literal when it is valid UTF-8, else as hex, for a table row.</summary>
    public string InputText => DescribeInput(Input);

    public static string DescribeInput(byte[] input)
    {
        try
        {
            string text = new UTF8Encoding(false, true).GetString(input);
            var sb = new StringBuilder("\"");
            foreach (char c in text.Length > 2000 ? text[..2000] : text)
            {
                if (c == '"' || c == '\\') sb.Append('\\').Append(c);
                else if (c == '\n') sb.Append("\\n");
                else if (c == '\r') sb.Append("\\r");
                else if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4"));
                else sb.Append(c);
            }
            return sb.Append(text.Length > 2000 ? "\"… (" + text.Length + " characters)" : "\"").ToString();
        }
        catch (DecoderFallbackException)
        {
            return "hex " + Convert.ToHexString(input.Length > 1000 ? input[..1000] : input);
        }
    }
}

public sealed class FuzzRun
{
    public required string Target { get; init; }
    public int Tried { get; set; }
    /// <summary>The failing inputs kept: the first few of each kind of problem.</summary>
    public List<FuzzFailure> Failures { get; } = new();
    /// <summary>Every failing input, kept or not.</summary>
    public int FailureCount { get; set; }
    /// <summary>Failing inputs by kind of problem (the problem's first words, numbers as N).</summary>
    public Dictionary<string, int> Kinds { get; } = new();
    /// <summary>Most bytes allocated for one input.</summary>
    public long MostAllocated { get; set; }
    /// <summary>Longest time one input took.</summary>
    public TimeSpan Slowest { get; set; }
    public TimeSpan Elapsed { get; set; }
    /// <summary>An input hung; its worker is abandoned and the run stopped there.</summary>
    public bool Hung { get; set; }
}

/// <summary>
/// Feeds a reader damaged copies of its valid inputs, each on a worker thread under a watchdog, and
/// records every input whose outcome is wrong, that throws something else, that runs past the time
/// limit or allocates past the bound. Seeded: the same seed and count give the same inputs.
/// </summary>
public static class FuzzHarness
{
    /// <summary>Failing inputs kept of each kind of problem.</summary>
    public const int KeptPerKind = 3;

    /// <summary>
    /// Runs <paramref name="count"/> inputs, or until <paramref name="budget"/> has passed when it is set,
    /// stopping early at <paramref name="maxKinds"/> kinds of problem or a hang. A known fault that many
    /// inputs meet thus does not hide the others.
    /// </summary>
    public static FuzzRun Run(FuzzTarget target, int seed, int count, TimeSpan? budget = null, int maxKinds = 5)
    {
        var run = new FuzzRun { Target = target.Name };
        var mutator = new FuzzMutator(seed);
        var clock = Stopwatch.StartNew();
        using var worker = new Worker(target);
        for (int i = 0; i < count && (budget == null || clock.Elapsed < budget); i++)
        {
            var seeds = target.Seeds;
            byte[] input = mutator.Mutate(seeds[mutator.Random.Next(seeds.Count)], seeds[mutator.Random.Next(seeds.Count)], target.Words);
            run.Tried++;
            var outcome = worker.Try(input);
            run.MostAllocated = Math.Max(run.MostAllocated, outcome.Allocated);
            if (outcome.Time > run.Slowest) run.Slowest = outcome.Time;
            if (outcome.Problem != null)
            {
                string kind = KindOf(outcome.Problem);
                run.Kinds[kind] = run.Kinds.GetValueOrDefault(kind) + 1;
                run.FailureCount++;
                if (run.Kinds[kind] <= KeptPerKind)
                    run.Failures.Add(new FuzzFailure(target.Name, seed, i, input, outcome.Problem));
            }
            if (outcome.Hung)
            {
                run.Hung = true;
                break;
            }
            if (run.Kinds.Count >= maxKinds)
                break;
        }
        run.Elapsed = clock.Elapsed;
        return run;
    }

    /// <summary>The first eight words of a problem with every number written N: what stays the same across inputs that meet one fault.</summary>
    public static string KindOf(string problem)
    {
        string line = problem.Split('\n')[0];
        line = System.Text.RegularExpressions.Regex.Replace(line, "-?[0-9]+", "N");
        return string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(8));
    }

    /// <summary>The problem with one input (a regression row), or null when the reader handles it.</summary>
    public static string? CheckOne(FuzzTarget target, byte[] input)
    {
        using var worker = new Worker(target);
        return worker.Try(input).Problem;
    }

    // Problem: what was wrong, null for a right outcome.
    readonly record struct Outcome(string? Problem, long Allocated, TimeSpan Time, bool Hung);

    /// <summary>
    /// One thread of its own that runs the check input by input, so the watchdog's clock counts the
    /// check alone and not a wait for a pool thread.
    /// </summary>
    sealed class Worker : IDisposable
    {
        readonly FuzzTarget target;
        readonly Thread thread;
        readonly SemaphoreSlim go = new(0), done = new(0);
        byte[] input = Array.Empty<byte>();
        Outcome outcome;
        volatile bool stopping;

        public Worker(FuzzTarget target)
        {
            this.target = target;
            thread = new Thread(Loop) { IsBackground = true, Name = "fuzz " + target.Name };
            thread.Start();
        }

        public Outcome Try(byte[] bytes)
        {
            input = bytes;
            go.Release();
            if (done.Wait(target.TimeLimit))
                return outcome;
            return new Outcome($"hang: still running after {target.TimeLimit.TotalSeconds:0} s", 0, target.TimeLimit, true);
        }

        void Loop()
        {
            while (true)
            {
                go.Wait();
                if (stopping) return;
                byte[] bytes = input;
                string? problem = null;
                var clock = Stopwatch.StartNew();
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    target.Check(bytes);
                }
                catch (FuzzCheckException e)
                {
                    problem = e.Message;
                }
                catch (Exception e)
                {
                    problem = "threw " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace;
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                long bound = target.AllocationAllowance + target.AllocationPerInputByte * bytes.Length;
                if (problem == null && allocated > bound)
                    problem = $"allocated {allocated} bytes for a {bytes.Length}-byte input (bound {bound})";
                outcome = new Outcome(problem, allocated, clock.Elapsed, false);
                done.Release();
            }
        }

        public void Dispose()
        {
            // A hung worker is left to its background thread; a free one is told to end.
            stopping = true;
            go.Release();
        }
    }
}
