using System.Collections.Concurrent;
using Chess;
using Gambitor.Cli;

namespace Gambitor.App.GameScreen;

/// <summary>
/// One game's analysis for a screen: the analyser searches on its worker threads, and what it hands
/// out (each judged move, the progress) waits in a queue until <see cref="Pump"/> takes it on the main
/// thread, once a frame. Nothing here touches the scene from a worker, so the screen's widgets read
/// <see cref="Moves"/>, <see cref="Progress"/> and <see cref="Analysis"/> only.
/// </summary>
public sealed class ReviewSession : IDisposable
{
    private readonly ConcurrentQueue<MoveAnalysis> arrived = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<MoveAnalysis> moves = new();
    private readonly Task<GameAnalysis> task;
    private readonly object progressGate = new();
    private AnalysisProgress latest;

    public string StartFen { get; }
    public IReadOnlyList<Move> GameMoves { get; }

    /// <summary>The moves judged so far, in game order (main thread).</summary>
    public IReadOnlyList<MoveAnalysis> Moves => moves;
    public AnalysisProgress Progress { get; private set; }
    /// <summary>The whole analysis once every move is judged; null until then.</summary>
    public GameAnalysis? Analysis { get; private set; }
    /// <summary>Why the analysis stopped short, or null.</summary>
    public string? Error { get; private set; }
    public bool IsDone => Analysis != null || Error != null;

    public ReviewSession(string startFen, IReadOnlyList<Move> gameMoves, AnalysisCache? cache, AnalysisBudget? budget = null, int workers = 0)
    {
        StartFen = startFen;
        GameMoves = gameMoves.ToArray();
        Progress = new AnalysisProgress(0, GameMoves.Count + 1, 0, GameMoves.Count);
        var effort = budget ?? AnalysisBudget.Default;
        var analyser = cache != null ? new GameAnalyser(effort, workers, cache: cache) : new GameAnalyser(effort, workers);
        task = analyser.Start(startFen, GameMoves, arrived.Enqueue, p => { lock (progressGate) latest = p; }, stop.Token);
    }

    /// <summary>Whether this session analyses exactly the game of <paramref name="startFen"/> and <paramref name="gameMoves"/>.</summary>
    public bool IsOf(string startFen, IReadOnlyList<Move> gameMoves) => startFen == StartFen && gameMoves.SequenceEqual(GameMoves);

    /// <summary>Whether this session's game is the start of (or all of) the game of <paramref name="gameMoves"/>: its marks still hold there.</summary>
    public bool Fits(string startFen, IReadOnlyList<Move> gameMoves) =>
        startFen == StartFen && gameMoves.Count >= GameMoves.Count && gameMoves.Take(GameMoves.Count).SequenceEqual(GameMoves);

    /// <summary>The judgement of move <paramref name="ply"/> (0: the first move) when it has arrived, else null.</summary>
    public MoveAnalysis? Move(int ply) => ply >= 0 && ply < moves.Count ? moves[ply] : null;

    /// <summary>Takes what the workers handed out since the last call (main thread); true when anything changed.</summary>
    public bool Pump()
    {
        bool changed = false;
        while (arrived.TryDequeue(out var move))
        {
            moves.Add(move);
            changed = true;
        }
        AnalysisProgress now;
        lock (progressGate) now = latest;
        if (now.Positions > 0 && now != Progress)
        {
            Progress = now;
            changed = true;
        }
        if (!IsDone && task.IsCompleted)
        {
            if (task.IsCompletedSuccessfully) Analysis = task.Result;
            else Error = task.IsCanceled || task.Exception?.GetBaseException() is OperationCanceledException
                ? "The analysis was stopped"
                : "The analysis failed: " + task.Exception?.GetBaseException().Message;
            if (Analysis != null)
            {
                // The cache hands every move at once; the queue may still hold them.
                while (arrived.TryDequeue(out var move)) moves.Add(move);
                Progress = new AnalysisProgress(GameMoves.Count + 1, GameMoves.Count + 1, moves.Count, GameMoves.Count);
            }
            changed = true;
        }
        return changed;
    }

    /// <summary>Waits for the workers (tests and tools); false when <paramref name="timeout"/> passed first.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    /// <summary>Stops the workers within one search; the analysis is then not kept.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try { task.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    /// <summary>
    /// The run's analysis cache: in memory, and in the data folder's "analysis" folder, so a game
    /// reviewed again (in this run or a later one) is judged from its stored searches at once.
    /// </summary>
    public static AnalysisCache CacheOf(Gambitor.Engine.Engine engine) =>
        engine.Services.GetOrAdd(() => engine.DataFolder != null ? new AnalysisCache(new AnalysisFolderStore(engine.DataFolder)) : new AnalysisCache());
}
