using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench frames`: time per frame of the demo screen at 1280×800 — headless (the engine's own
/// work: input, UI layout and events, updates, pick, tweens) and in a window without vsync (adding the
/// drawing and the driver) — with the mean, the 99th percentile and the bytes allocated per frame in
/// the steady state, while the pointer sweeps over the board and the triangle spins. With
/// `--scene sandbox`, the board sandbox instead, with a move made and sliding every 0.2 s of game time
/// (so three frames in four animate); its quiet frames, those that start no move, are counted apart.
/// With `--scene chess`, the game screen in watch mode (<see cref="BenchChessFrames"/>).
/// </summary>
public static class BenchFramesCommand
{
    public static Command Create()
    {
        var frames = new Option<int>("--frames") { Description = "Measured frames per mode", DefaultValueFactory = _ => 1000 }.AtLeast(1);
        var warmup = new Option<int>("--warmup") { Description = "Frames run first, not measured", DefaultValueFactory = _ => 200 }.AtLeast(0);
        var headlessOnly = new Option<bool>("--headless-only") { Description = "Skip the window" };
        var scene = new Option<string>("--scene") { Description = "The screen measured: demo, sandbox or chess", DefaultValueFactory = _ => "demo" };
        scene.AcceptOnlyFromAmong("demo", "sandbox", "chess");
        var command = new Command("frames", "Time per frame of the demo screen (or the board sandbox), headless and in a window");
        command.Options.Add(frames);
        command.Options.Add(warmup);
        command.Options.Add(headlessOnly);
        command.Options.Add(scene);
        command.SetAction(r => Run(Console.Out, r.GetValue(frames), r.GetValue(warmup), r.GetValue(headlessOnly), r.GetRequiredValue(scene)));
        return command;
    }

    public static int Run(TextWriter output, int frames, int warmup, bool headlessOnly, string scene = "demo")
    {
        if (scene == "chess") return BenchChessFrames.Run(output, frames, warmup, headlessOnly);
        bool sandbox = scene == "sandbox";
        output.WriteLine(sandbox
            ? $"Board sandbox at 1280x800, {frames} frames after {warmup} warm-up frames, a move sliding every 0.2 s"
            : $"Demo screen at 1280x800, {frames} frames after {warmup} warm-up frames, pointer sweeping the board");
        long total = 0;
        total += Measure(output, "Headless", () => Gambitor.Engine.Engine.StartHeadless(Options(sandbox)), frames, warmup, sandbox);
        if (headlessOnly) output.WriteLine("Windowed: skipped (--headless-only)");
        else if (!HasDisplay) output.WriteLine("Windowed: skipped (no display; try xvfb-run)");
        else total += Measure(output, "Windowed", () => Gambitor.Engine.Engine.StartWindowed(Options(sandbox)), frames, warmup, sandbox);
        output.WriteLine($"Frames: {total}");
        return 0;
    }

    private static EngineOptions Options(bool sandbox) => new()
    {
        Scenes = sandbox ? new SceneList().Add(BoardSandbox.SceneName, BoardSandbox.Builder(null, whiteIsBottom: true)) : DemoScene.AsSceneList(),
        Width = 1280, Height = 800, VSync = false, TargetFps = 0, RandomSeed = 1,
    };

    // Knights out and back: legal for ever, and every move slides a piece across the board.
    private static readonly Move[] shuffle = { new(6, 21), new(62, 45), new(21, 6), new(45, 62) };

    private static long Measure(TextWriter output, string mode, Func<Gambitor.Engine.Engine> start, int frames, int warmup, bool sandbox = false)
    {
        using var engine = start();
        engine.LoadScene(0);
        Camera? cam = null;
        var times = new double[frames];
        double drawing = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        BoardSandbox? board = null;
        int movesMade = 0, quietFrames = 0;
        long quietAllocated = 0;
        double nextMove = 0;
        long cpuStart = 0;
        for (int i = -warmup; i < frames; i++)
        {
            if (i == -warmup + 1) cam = engine.ActiveScene.Published<Camera>();
            bool moved = false;
            if (sandbox)
            {
                board ??= engine.ActiveScene.Published<BoardSandbox>();
                if (board?.players != null && engine.Clock.Time >= nextMove)
                {
                    board.PlayMove(shuffle[movesMade++ % shuffle.Length]);
                    nextMove = engine.Clock.Time + 0.2;
                    moved = true;
                }
            }
            else if (cam != null && engine.IsHeadless)
            {
                // A slow circle over the board: the pick changes square every few frames.
                float a = i * 0.05f;
                engine.Script.MoveToWorld(new Vector3(-3.5f + 2.2f * MathF.Cos(a), 2.2f * MathF.Sin(a), 0));
            }
            if (i == 0) cpuStart = ThreadCpuNanoseconds();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Step();
            sw.Stop();
            if (i >= 0)
            {
                times[i] = sw.Elapsed.TotalMilliseconds;
                drawing += engine.LastRenderSeconds * 1000;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (!moved)
                {
                    quietFrames++;
                    quietAllocated += bytes;
                }
            }
        }
        Array.Sort(times);
        double mean = times.Average();
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        output.WriteLine($"{mode}: mean {mean:0.000} ms, p99 {p99:0.000} ms (drawing {drawing / frames:0.000} ms of the mean), allocated {(double)allocated / frames:0.#} bytes/frame");
        if (sandbox)
        {
            long cpu = ThreadCpuNanoseconds() - cpuStart;
            string cpuText = cpuStart > 0 && cpu > 0 ? $"{cpu / 1e6 / frames:0.000} ms" : "unknown";
            output.WriteLine($"{mode}: {movesMade} moves; main thread CPU {cpuText}/frame (a software GL rasterises on threads of its own); frames starting no move allocated {(quietFrames == 0 ? 0 : (double)quietAllocated / quietFrames):0.#} bytes/frame");
        }
        return frames;
    }

    /// <summary>Whether a window could open here: the benchmarks skip their windowed rounds otherwise.</summary>
    internal static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>CPU time this thread has run, from Linux's scheduler statistics; 0 where they cannot be read.</summary>
    private static long ThreadCpuNanoseconds()
    {
        try
        {
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            return long.Parse(text.AsSpan(0, text.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }
}
