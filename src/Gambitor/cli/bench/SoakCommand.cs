using System.CommandLine;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.App.Scenes;
using Gambitor.Game;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor soak --games N [--depth D] [--parallel P] [--seed S]`: computer-against-computer games on
/// the real game screen, headless, each opened anew as Replay opens it, with both computer players
/// searching on their workers and the watch overlay up. Every move handed over is checked by a
/// <see cref="SoakReferee"/>; a game that throws, passes 1000 plies, stalls for 30 s of game time,
/// ends otherwise than its own board says, or logs a warning is a failure. Exit 1 on any failure.
/// </summary>
public static class SoakCommand
{
    public static Command Create()
    {
        var games = new Option<int>("--games") { Description = "Games to play", DefaultValueFactory = _ => 20 };
        var depth = new Option<int>("--depth") { Description = "Fixed search depth of both computer players, 1 to 10", DefaultValueFactory = _ => 3 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at once, each on its own thread with its own engine", DefaultValueFactory = _ => SoakOptions.DefaultParallel };
        var seed = new Option<int>("--seed") { Description = "Seed of the opening-book draws: game i of a seed opens the same way every run", DefaultValueFactory = _ => 1 };
        var command = new Command("soak", "Computer-against-computer games on the headless game screen, every move checked; exit 1 on any failure");
        command.Options.Add(games);
        command.Options.Add(depth);
        command.Options.Add(parallel);
        command.Options.Add(seed);
        command.SetAction(r => Run(Console.Out, r.InvocationConfiguration.Error, r.GetValue(games), r.GetValue(depth), r.GetValue(parallel), r.GetValue(seed)));
        return command;
    }

    public static int Run(TextWriter output, TextWriter error, int games, int depth, int parallel, int seed)
    {
        string? problem =
            games < 1 || games > 1_000_000 ? "--games must be 1 to 1000000, not " + games
            : depth < 1 || depth > 10 ? "--depth must be 1 to 10, not " + depth
            : parallel < 1 || parallel > 256 ? "--parallel must be 1 to 256, not " + parallel
            : null;
        if (problem != null)
        {
            error.WriteLine("soak: " + problem);
            return 1;
        }
        var options = new SoakOptions { Games = games, Depth = depth, Parallel = parallel, Seed = seed };
        output.WriteLine($"Soak: {games} games at depth {depth}, {Math.Min(parallel, games)} at once, seed {seed}");
        var report = Soak.Run(options);
        report.Print(output);
        return report.Failed ? 1 : 0;
    }
}

public sealed class SoakOptions
{
    public static int DefaultParallel => Math.Max(1, Environment.ProcessorCount - 1);

    public int Games { get; init; } = 20;
    public int Depth { get; init; } = 3;
    public int Parallel { get; init; } = DefaultParallel;
    public int Seed { get; init; } = 1;
    /// <summary>Game time of one headless frame: short, so a computer's move ready on its worker is taken within a few milliseconds.</summary>
    public float FrameTime { get; init; } = 1f / 200f;
    /// <summary>The computer's pacing (the watch screen's 2 s at normal speed): under one frame, so every frame may hand a move over.</summary>
    public float TurnInterval { get; init; } = 1f / 400f;
    public int MaxPlies { get; init; } = SoakReferee.DefaultMaxPlies;
}

/// <summary>One game of a soak: its result, its length and, for a failed game, the fault in one line.</summary>
public sealed record SoakGame(int Index, GameManager.Result Result, int Plies, string? Failure, double Seconds);

public sealed class SoakReport
{
    public required IReadOnlyList<SoakGame> Games { get; init; }
    public TimeSpan Wall { get; init; }
    /// <summary>Managed heap after a full collection, once every worker has finished its last game (their engines still open).</summary>
    public long ManagedBytes { get; init; }
    public required SoakOptions Options { get; init; }

    /// <summary>Faults when a worker's engine was closed after its last game.</summary>
    public IReadOnlyList<string> ClosingFaults { get; init; } = Array.Empty<string>();

    public IReadOnlyList<SoakGame> Failures => Games.Where(g => g.Failure != null).ToList();

    public bool Failed => Failures.Count > 0 || ClosingFaults.Count > 0;

    public void Print(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("Results:");
        foreach (var kind in Enum.GetValues<GameManager.Result>())
        {
            int n = Games.Count(g => g.Failure == null && g.Result == kind);
            if (n > 0) output.WriteLine($"  {kind}: {n}");
        }
        int failed = Failures.Count;
        var plies = Games.Select(g => g.Plies).ToArray();
        output.WriteLine(string.Format(inv, "Plies: total {0}, mean {1:0.0}, max {2}", plies.Sum(), plies.Length == 0 ? 0 : plies.Average(), plies.Length == 0 ? 0 : plies.Max()));
        output.WriteLine($"Failures: {failed + ClosingFaults.Count}");
        foreach (var g in Failures.OrderBy(g => g.Index))
            output.WriteLine($"  game {g.Index} (seed {Options.Seed}): {g.Failure}");
        foreach (var fault in ClosingFaults)
            output.WriteLine("  " + fault);
        double slowest = Games.Count == 0 ? 0 : Games.Max(g => g.Seconds);
        output.WriteLine(string.Format(inv, "Wall time: {0:0.0} s ({1:0.00} s a game on a worker, slowest {2:0.0} s)",
            Wall.TotalSeconds, Games.Count == 0 ? 0 : Games.Average(g => g.Seconds), slowest));
        output.WriteLine(string.Format(inv, "Managed memory after the last game: {0:0.0} MB", ManagedBytes / (1024.0 * 1024.0)));
    }
}

/// <summary>Runs the games of a soak on worker threads, each with its own headless engine and data folder.</summary>
public static class Soak
{
    public static SoakReport Run(SoakOptions options)
    {
        var results = new SoakGame[options.Games];
        var closingFaults = new List<string>();
        int next = -1;
        int workers = Math.Min(options.Parallel, options.Games);
        string root = Directory.CreateTempSubdirectory("gambitor-soak-").FullName;
        using var finished = new CountdownEvent(workers);
        using var measured = new ManualResetEventSlim();
        var threads = new Thread[workers];
        var clock = Stopwatch.StartNew();
        try
        {
            for (int w = 0; w < workers; w++)
            {
                string folder = Path.Combine(root, "worker" + w);
                Directory.CreateDirectory(folder);
                threads[w] = new Thread(() =>
                {
                    var table = new SoakTable(options, new DataFolder(folder));
                    int i = -1;
                    try
                    {
                        for (i = Interlocked.Increment(ref next); i < options.Games; i = Interlocked.Increment(ref next))
                            results[i] = table.Play(i);
                    }
                    catch (Exception e)
                    {
                        // Play keeps a game's faults to itself; anything else still must not take the process down.
                        if (i >= 0 && i < options.Games) results[i] = new SoakGame(i, GameManager.Result.Playing, 0, "the worker failed: " + e.Message.ReplaceLineEndings(" "), 0);
                    }
                    finally
                    {
                        finished.Signal();
                        // The engine stays open until the heap is measured: what it holds on to from past games counts.
                        measured.Wait();
                        try
                        {
                            table.Dispose();
                        }
                        catch (Exception e)
                        {
                            lock (closingFaults) closingFaults.Add("closing worker " + Thread.CurrentThread.Name + "'s engine threw " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
                        }
                    }
                }) { Name = "soak worker " + w, IsBackground = true };
                threads[w].Start();
            }
            finished.Wait();
            var wall = clock.Elapsed;
            long bytes = ManagedHeapAfterCollection();
            measured.Set();
            foreach (var t in threads) t.Join();
            return new SoakReport
            {
                Games = results.Select((g, i) => g ?? new SoakGame(i, GameManager.Result.Playing, 0, "not played", 0)).ToList(),
                Wall = wall, ManagedBytes = bytes, Options = options, ClosingFaults = closingFaults,
            };
        }
        finally
        {
            measured.Set();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    public static long ManagedHeapAfterCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>One worker's engine and the games it plays on it, one after another.</summary>
internal sealed class SoakTable : IDisposable
{
    private readonly SoakOptions options;
    // Null before the first game and after a failed one, which closes it.
    private Gambitor.Engine.Engine? engine;
    private readonly DataFolder? data;
    // The screen of the last game that ended soundly, played again for the next.
    private GameplayManager? lastScreen;
    // The draws of the game being played; the screen's computer players read them through the scene list.
    private Random draws = new(0);

    public SoakTable(SoakOptions options, DataFolder? data = null)
    {
        this.options = options;
        this.data = data;
    }

    public SoakGame Play(int index)
    {
        var clock = Stopwatch.StartNew();
        var referee = new SoakReferee(maxPlies: options.MaxPlies);
        var result = GameManager.Result.Playing;
        // The game's own log: its screen, engine and computer players write here, other workers' games elsewhere.
        var log = new LogCapture();
        // The book's draws, the one chance in these games: seeded per game, so a failed game can be played again alone.
        draws = new Random(unchecked(options.Seed * 1_000_003 + index));
        try
        {
            var game = Open(log);
            if (game.Started.Count > 0) referee.Fail("a move was made before the screen had started");
            game.onMoveMade += move =>
            {
                referee.OnMove(move);
                referee.CheckInStep(game.Started.Board, game.Started.SearchBoard);
            };
            PlayOut(engine, game, referee);
            result = game.gameResult;
            if (referee.Failure == null) CheckEnd(engine, game, referee);
            lastScreen = engine.ActiveScene.Published<GameplayManager>();
        }
        catch (Exception e)
        {
            referee.Fail("threw " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
        }
        var warning = log.Lines.FirstOrDefault(l => l.Level == LogLevel.Warning);
        if (warning.Text != null) referee.Fail("warning: " + warning.Text.ReplaceLineEndings(" "));
        if (referee.Failure != null)
        {
            // A fresh engine for the next game: nothing of a failed one carries over.
            CloseEngine();
        }
        return new SoakGame(index, result, referee.Plies, referee.Failure, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The game screen, opened afresh: the first time with the soak's choices, then as Replay opens it.</summary>
    [MemberNotNull(nameof(engine))]
    private GameManager Open(ILog log)
    {
        if (engine == null)
        {
            int depth = options.Depth;
            float interval = options.TurnInterval;
            Action<GameSettings> prepare = s =>
            {
                s.gameMode = GameMode.AiVsAi;
                s.difficulty = depth;
                s.isLoadCustomGame = false;
                s.customFen = null;
                s.selectedSavedGame = -1;
                s.matchInfo = null;
                s.pauseGame = false;
                s.turnTimer = interval;
            };
            engine = Gambitor.Engine.Engine.StartHeadless(new EngineOptions
            {
                Scenes = ChessScene.Scenes(prepare, bookRandom: () => draws.NextDouble()),
                FixedFrameTime = options.FrameTime,
                RandomSeed = options.Seed,
                DataFolder = data,
            });
            engine.UseLog(log);
            engine.LoadScene(GameScenes.Chess);
        }
        else
        {
            // The headless record of sounds played is for tests of one screen; over many games it would be the one thing that grows.
            engine.Record.PlayedSounds.Clear();
            engine.Record.OpenedUrls.Clear();
            engine.UseLog(log);
            (lastScreen ?? throw new InvalidOperationException("no game screen to play again")).Replay();
        }
        lastScreen = null;
        // The watch screen searches to depth 5 within the time limit; the soak asks for a fixed depth.
        // The first move comes from the book, so no search has begun yet.
        return StartedScreen(engine, options.Depth) ?? throw new InvalidOperationException("the game screen did not start");
    }

    /// <summary>
    /// The game screen just loaded on <paramref name="engine"/>, once it has its board (within ten frames),
    /// its computer set to search to a fixed <paramref name="depth"/> so that a run repeats; null if it did not start.
    /// </summary>
    internal static GameManager? StartedScreen(Gambitor.Engine.Engine engine, int depth)
    {
        GameManager? game = null;
        for (int i = 0; i < 10 && (game == null || game.board == null); i++)
        {
            engine.Step();
            game = engine.ActiveScene.Published<GameManager>();
        }
        // A started screen has its computer's settings.
        if (game?.board == null || game.aiSettings is not { } computer) return null;
        computer.depth = depth;
        computer.useFixedDepthSearch = true;
        return game;
    }

    /// <summary>Frames until the game ends or fails. While a computer thinks, game time runs no faster than the wall clock, so a stall is a stall.</summary>
    private static void PlayOut(Gambitor.Engine.Engine engine, GameManager game, SoakReferee referee)
    {
        var sinceMove = Stopwatch.StartNew();
        double gameSinceMove = 0;
        int plies = referee.Plies;
        while (game.gameResult == GameManager.Result.Playing && referee.Failure == null)
        {
            engine.Step();
            if (game.IsDestroyed) throw new InvalidOperationException("the game screen closed during the game");
            if (referee.Plies != plies)
            {
                plies = referee.Plies;
                gameSinceMove = 0;
                sinceMove.Restart();
                continue;
            }
            float dt = engine.Clock.DeltaTime;
            gameSinceMove += dt;
            referee.Advance(dt);
            double ahead = gameSinceMove - sinceMove.Elapsed.TotalSeconds;
            if (ahead > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>The game's result must be the witness's, the result panel must open after its second, and no move may follow.</summary>
    private static void CheckEnd(Gambitor.Engine.Engine engine, GameManager game, SoakReferee referee)
    {
        var judged = referee.Outcome;
        if ((int)judged != (int)game.gameResult)
        {
            referee.Fail($"the game ended as {game.gameResult} where the position is {judged}: {referee.Fen}");
            return;
        }
        int plies = referee.Plies;
        var panel = engine.ActiveScene.Require<GameplayManager>().ResultPanel(game.gameResult);
        double end = engine.Clock.Time + 1.2;
        while (engine.Clock.Time < end && referee.Failure == null && !(panel != null && panel.ActiveSelf))
            engine.Step();
        if (referee.Plies != plies) referee.Fail("a move was handed over after the game ended");
        else if (panel == null || !panel.ActiveSelf) referee.Fail($"the result panel of {game.gameResult} did not open");
    }

    private void CloseEngine()
    {
        var e = engine;
        engine = null;
        lastScreen = null;
        e?.Dispose();
    }

    public void Dispose() => CloseEngine();
}
