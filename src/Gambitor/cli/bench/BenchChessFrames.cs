/*
 * Steps the game screen frame by frame and reads per-thread counters on either side of each Step.
 * Run makes a temporary data folder, then calls Measure headless, MeasurePersonWaiting and, where
 * allowed, Measure in a window; each starts its own engine, loads the scene and returns its frame
 * count. Measure sorts its frames into lists and counters, which Percentile and the averages sum
 * up. The CPU clock and the allocation counter both cover the calling thread alone, so they must
 * be read on the thread that calls Step, and work done on other threads is not in them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Scenes;
using Gambitor.Game;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench frames --scene chess`: the game screen in watch mode, the computer against itself at
/// depth 5 as the screen plays it (iterative deepening to the 1 s limit), paced at 60 frames a second
/// of the wall clock so the workers search as they do for a person watching, from a middlegame out of
/// the book. Per frame: the main thread's CPU time (from the scheduler, so a frame waiting on nothing
/// costs nothing) and the bytes the main thread allocated; frames are told apart by whether a worker
/// was searching and whether a move was handed over. Headless, and in a window without vsync.
/// </summary>
public static class BenchChessFrames
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(TextWriter output, int frames, int warmup, bool headlessOnly)
    {
        output.WriteLine($"Game screen, computer against computer at depth 5 from a middlegame, 1280x800, {frames} frames after {warmup} warm-up frames at 60 a second");
        string dir = Directory.CreateTempSubdirectory("gambitor-bench-chess-").FullName;
        // Sums the measured frames of the passes that ran, without warm-up: at 600 frames, 1200
        // when the windowed pass is skipped and 1800 when it runs.
        long total = 0;
        try
        {
            total += Measure(output, "Headless", Gambitor.Engine.Engine.StartHeadless, frames, warmup, dir);
            total += MeasurePersonWaiting(output, frames, warmup, dir);
            if (headlessOnly) output.WriteLine("Windowed: skipped (--headless-only)");
            else if (!BenchFramesCommand.HasDisplay) output.WriteLine("Windowed: skipped (no display; try xvfb-run)");
            else total += Measure(output, "Windowed", Gambitor.Engine.Engine.StartWindowed, frames, warmup, dir);
        }
        finally
        {
            // Each pass disposes its engine before it returns, so the folder goes only after the
            // engines that used it. A failed delete with IOException is ignored, leaving the
            // folder behind but the results intact.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        output.WriteLine($"Frames: {total}");
        return 0;
    }

    /// <summary>
    /// The start delegate is the one difference between the headless and windowed passes; settings,
    /// seed and loop are shared, so their figures compare.
    /// </summary>
    private static long Measure(TextWriter output, string mode, Func<EngineOptions, Gambitor.Engine.Engine> start, int frames, int warmup, string dir)
    {
        Action<Gambitor.App.GameSettings> prepare = s =>
        {
            s.gameMode = GameMode.AiVsAi;
            s.isLoadCustomGame = true;
            s.customFen = GameManager.DefaultCustomPosition;
            s.selectedSavedGame = -1;
            s.matchInfo = null;
            s.pauseGame = false;
            s.turnTimer = 1f;
        };
        using var engine = start(new EngineOptions
        {
            Scenes = ChessScene.Scenes(prepare), Width = 1280, Height = 800, VSync = false, TargetFps = 0, RandomSeed = 1,
            Preferences = PreferenceStore.InMemory(), DataFolder = new DataFolder(dir),
        });
        engine.LoadScene(GameScenes.Chess);
        var cpu = new ThreadCpuClock();
        var cpuSearching = new List<double>();
        var cpuIdle = new List<double>();
        var drawing = new List<double>();
        int moves = 0, quiet = 0, quietAllocating = 0, textChanges = 0;
        long quietBytes = 0, moveBytes = 0;
        GameManager? game = null;
        var pace = Stopwatch.StartNew();
        double due = 0;
        for (int i = -warmup; i < frames; i++)
        {
            // Deadlines add up from one start instead of from the last frame, so a late frame is
            // caught up. If the first step, due at 16.7 ms, ends at 40 ms, the second (due at
            // 33.3) starts at once, and the third waits for 50 ms.
            due += FrameSeconds;
            double wait = due - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // Looked up again whenever there is no live game, and the handler is attached once to
            // each one found. Until then the frame still runs, counting as not searching and
            // without a move.
            if (game == null || game.IsDestroyed)
            {
                game = engine.ActiveScene.Published<GameManager>();
                if (game != null) game.onMoveMade += _ => moves++;
            }
            // The counter runs on through warm-up, so a move in this frame shows only as a change
            // from this value.
            int movesBefore = moves;
            bool searching = IsSearching(game);
            string? textBefore = game?.aiDiagnosticsUI?.Text;
            // Both baselines are read after the search and text checks, right before Step, to keep
            // the cost of those checks out of the frame's figures.
            long cpuBefore = cpu.Nanoseconds();
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long cpuNs = cpu.Nanoseconds() - cpuBefore;
            // Negative indices are warm-up: with warmup 60, frames -60 to -1 are stepped and paced
            // but not recorded, and recording starts at 0.
            if (i < 0) continue;
            // Sampled on both sides of Step, so a frame in which a search starts or ends counts as
            // searching too.
            searching |= IsSearching(game);
            bool moved = moves != movesBefore;
            // Compares references, not contents: a newly built string counts as a change even if
            // it reads the same, which is what matters when counting allocations.
            bool textChanged = !ReferenceEquals(textBefore, game?.aiDiagnosticsUI?.Text);
            (searching ? cpuSearching : cpuIdle).Add(cpuNs / 1e6);
            drawing.Add(engine.LastRenderSeconds * 1000);
            // CPU and drawing times were added above for this frame too; only its bytes are kept
            // apart, so that the cost of a move does not raise the quiet average.
            if (moved)
            {
                moveBytes += bytes;
                continue;
            }
            quiet++;
            quietBytes += bytes;
            // A new text explains its own allocation, so the second counter holds only the quiet
            // frames that allocated without one. quietBytes covers both kinds.
            if (textChanged) textChanges++;
            else if (bytes > 0) quietAllocating++;
        }
        var inv = CultureInfo.InvariantCulture;
        // Each recorded frame is either a move frame or a quiet one, so the remainder is the
        // number of move frames.
        int moveFrames = frames - quiet;
        output.WriteLine(string.Format(inv, "{0}: main thread CPU while a worker searches ({1} frames) p50 {2:0.000} ms, p99 {3:0.000} ms; other frames ({4}) p50 {5:0.000} ms, p99 {6:0.000} ms",
            mode, cpuSearching.Count, Percentile(cpuSearching, 0.5), Percentile(cpuSearching, 0.99), cpuIdle.Count, Percentile(cpuIdle, 0.5), Percentile(cpuIdle, 0.99)));
        output.WriteLine(string.Format(inv, "{0}: drawing (wall clock) p50 {1:0.000} ms, p99 {2:0.000} ms", mode, Percentile(drawing, 0.5), Percentile(drawing, 0.99)));
        output.WriteLine(string.Format(inv, "{0}: {1} moves handed over ({2:0} bytes allocated a move frame); {3} frames with no move: {4:0.#} bytes/frame, {5} of them a new diagnostics text, {6} others allocating",
            mode, moveFrames, moveFrames == 0 ? 0 : (double)moveBytes / moveFrames, quiet, quiet == 0 ? 0 : (double)quietBytes / quiet, textChanges, quietAllocating));
        return frames;
    }

    /// <summary>
    /// The play overlay as a person sees it while thinking: two people, the clocks running, nobody
    /// moving. Headless frames; counts the frames that allocate and the bytes.
    /// </summary>
    private static long MeasurePersonWaiting(TextWriter output, int frames, int warmup, string dir)
    {
        Action<Gambitor.App.GameSettings> prepare = s =>
        {
            s.gameMode = GameMode.HumanVsHuman;
            s.isLoadCustomGame = true;
            s.customFen = GameManager.DefaultCustomPosition;
            s.selectedSavedGame = -1;
        };
        using var engine = Gambitor.Engine.Engine.StartHeadless(new EngineOptions
        {
            Scenes = ChessScene.Scenes(prepare), Width = 1280, Height = 800, RandomSeed = 1, Preferences = PreferenceStore.InMemory(),
            DataFolder = new DataFolder(dir),
        });
        engine.LoadScene(GameScenes.Chess);
        long bytes = 0;
        int allocating = 0;
        // Unlike Measure, this loop does not sleep between steps: no search is being timed, and
        // bytes do not depend on the pace.
        for (int i = -warmup; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < 0) continue;
            bytes += b;
            if (b > 0) allocating++;
        }
        // The seconds printed are the frame count over 60, not measured time: 600 frames print as
        // 10.0 s.
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Headless, two people with the clocks running, nobody moving ({0} frames, {1:0.0} s): {2:0.#} bytes/frame, {3} frames allocating",
            frames, frames / 60.0, (double)bytes / frames, allocating));
        return frames;
    }

    /// <summary>
    /// A player that is not an AIPlayer casts to null, and null == true is false, so human sides
    /// count as not searching.
    /// </summary>
    private static bool IsSearching(GameManager? game) =>
        game != null && ((game.whitePlayer as AIPlayer)?.IsSearching == true || (game.blackPlayer as AIPlayer)?.IsSearching == true);

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, leaving the caller's list in order. For 10 values,
    /// p 0.5 gives ceil(5) - 1 = index 4, the fifth smallest, and p 0.99 gives ceil(9.9) - 1 =
    /// index 9, the largest. The clamps keep the index inside the array, and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(sorted.Length * p) - 1))];
    }

    /// <summary>The calling thread's CPU time, from the kernel's per-thread clock (exact to the nanosecond, read without allocating); 0 where it cannot be read.</summary>
    private sealed class ThreadCpuClock
    {
        private const int ClockThreadCpuTime = 3;
        private readonly bool available = OperatingSystem.IsLinux();

        /// <summary>
        /// Filled by native code according to its layout, so the order and width of the fields must
        /// match the C struct: seconds first, then nanoseconds.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out Timespec time);

        public long Nanoseconds()
        {
            // The short circuit means libc is not called outside Linux. Both readings around a
            // Step are then 0, and the frame's CPU time prints as 0.
            if (!available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return 0;
            return t.Seconds * 1_000_000_000L + t.Nanoseconds;
        }
    }
}
