namespace Chess;

/// <summary>
/// Analyses a game position by position on worker threads, each with its own engine
/// (<see cref="PositionProbe"/>), at a fixed budget per search. Positions are taken in game order;
/// each move is judged as soon as the positions before and after it are searched, and handed out
/// in move order: <c>onMove</c> is called once per move, one call at a time, on a worker thread,
/// so a screen can show the moves analysed so far while the rest are still being searched.
/// Cancelling the token ends the workers within one search's nodes and throws
/// <see cref="OperationCanceledException"/>; nothing is cached then.
/// </summary>
public sealed class GameAnalyser
{
    public AnalysisBudget Budget { get; }
    public int Workers { get; }
    public PerformanceTable Performance { get; }
    public AnalysisCache? Cache { get; }

    /// <param name="workers">Threads to search on; 0 for the default (<see cref="DefaultWorkers"/>).</param>
    /// <param name="cache">Where finished analyses are kept and looked up; null for none.</param>
    public GameAnalyser(AnalysisBudget? budget = null, int workers = 0, PerformanceTable? performance = null, AnalysisCache? cache = null)
    {
        Budget = budget ?? AnalysisBudget.Default;
        Workers = workers > 0 ? workers : DefaultWorkers;
        Performance = performance ?? PerformanceTable.Shipped;
        Cache = cache;
    }

    /// <summary>All but one of the machine's cores, at least one and at most eight: the rest of the program keeps a core.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>Runs <see cref="Analyse"/> on a thread of its own.</summary>
    public Task<GameAnalysis> Start(string? startFen, IReadOnlyList<Move> moves, Action<MoveAnalysis>? onMove = null, Action<AnalysisProgress>? onProgress = null, CancellationToken stop = default) =>
        Task.Factory.StartNew(() => Analyse(startFen, moves, onMove, onProgress, stop), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Analyses the game of <paramref name="moves"/> from <paramref name="startFen"/> on the calling
    /// thread and the workers, returning when every move is judged.
    /// </summary>
    /// <exception cref="ArgumentException">The start position is refused or a move is not legal where it is played.</exception>
    public GameAnalysis Analyse(string? startFen, IReadOnlyList<Move> moves, Action<MoveAnalysis>? onMove = null, Action<AnalysisProgress>? onProgress = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(moves);
        string fen = CheckGame(startFen ?? FenUtility.startFen, moves);
        moves = moves.ToArray();
        int positions = moves.Count + 1;

        PositionResult[]? cached = Cache?.Find(fen, moves, Budget);
        bool fromCache = cached != null;
        var sequencer = new Sequencer(fen, moves, onMove, onProgress);
        PositionResult[] results;
        if (cached != null)
        {
            results = cached;
            for (int i = 0; i < positions; i++)
                sequencer.Arrived(results, i);
        }
        else
        {
            var searched = new PositionResult?[positions];
            Search(fen, moves, searched, sequencer, stop);
            // Search returns only once every position is searched; it throws otherwise.
            results = Array.ConvertAll(searched, r => r ?? throw new InvalidOperationException("a position was left unsearched"));
            Cache?.Add(fen, moves, Budget, results);
        }

        var judged = sequencer.Judged;
        return new GameAnalysis
        {
            StartFen = fen,
            Moves = moves,
            Budget = Budget,
            MoveResults = judged,
            Positions = results,
            White = SideSummary.Of(true, judged, Performance),
            Black = SideSummary.Of(false, judged, Performance),
            Performance = Performance,
            FromCache = fromCache,
            Nodes = fromCache ? 0 : results.Sum(r => r.Nodes),
        };
    }

    void Search(string fen, IReadOnlyList<Move> moves, PositionResult?[] results, Sequencer sequencer, CancellationToken stop)
    {
        int next = -1;
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Exception? fault = null;
        int count = Math.Min(Workers, results.Length);
        var threads = new Thread[count];
        for (int w = 0; w < count; w++)
        {
            threads[w] = new Thread(() =>
            {
                try
                {
                    var probe = new PositionProbe();
                    int ply;
                    while ((ply = Interlocked.Increment(ref next)) < results.Length)
                    {
                        failed.Token.ThrowIfCancellationRequested();
                        Volatile.Write(ref results[ply], probe.Probe(fen, moves, ply, Budget, failed.Token));
                        sequencer.Arrived(results, ply);
                    }
                }
                catch (OperationCanceledException)
                {
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref fault, e, null);
                    failed.Cancel();
                }
            })
            { IsBackground = true, Name = "analysis worker " + w };
            threads[w].Start();
        }
        foreach (Thread thread in threads)
            thread.Join();
        if (fault != null)
            throw new InvalidOperationException("the analysis failed: " + fault.Message, fault);
        stop.ThrowIfCancellationRequested();
    }

    /// <summary>The checked start position; throws naming the start or the first move that is refused.</summary>
    static string CheckGame(string startFen, IReadOnlyList<Move> moves)
    {
        PositionCheck.Result check = PositionCheck.Check(startFen);
        if (!check.IsValid)
            throw new ArgumentException("the start position is refused: " + check.Error, nameof(startFen));
        var board = new Board();
        board.LoadPosition(check.Fen);
        var generator = new MoveGenerator();
        for (int i = 0; i < moves.Count; i++)
        {
            if (!generator.GenerateMoves(board, true).Contains(moves[i]))
                throw new ArgumentException($"move {i + 1} ({UciMove.Format(moves[i])}) is not legal in its position", nameof(moves));
            board.MakeMove(moves[i], inSearch: false);
        }
        return check.Fen;
    }

    /// <summary>Turns positions arriving in any order into moves judged in game order, on its own board walking through the game.</summary>
    sealed class Sequencer
    {
        readonly object gate = new();
        readonly IReadOnlyList<Move> moves;
        readonly Action<MoveAnalysis>? onMove;
        readonly Action<AnalysisProgress>? onProgress;
        readonly Board board = new();
        readonly List<MoveAnalysis> judged = new();
        int arrived;
        bool previousCaptured;

        public Sequencer(string fen, IReadOnlyList<Move> moves, Action<MoveAnalysis>? onMove, Action<AnalysisProgress>? onProgress)
        {
            this.moves = moves;
            this.onMove = onMove;
            this.onProgress = onProgress;
            board.LoadPosition(fen);
        }

        public List<MoveAnalysis> Judged
        {
            get { lock (gate) return new List<MoveAnalysis>(judged); }
        }

        /// <summary>The slots of positions not yet searched are null.</summary>
        public void Arrived(PositionResult?[] results, int ply)
        {
            lock (gate)
            {
                arrived++;
                while (judged.Count < moves.Count && Volatile.Read(ref results[judged.Count]) is PositionResult before && Volatile.Read(ref results[judged.Count + 1]) is PositionResult after)
                {
                    int i = judged.Count;
                    Move played = moves[i];
                    bool recapture = previousCaptured && i > 0 && played.TargetSquare == moves[i - 1].TargetSquare;
                    MoveAnalysis move = MoveClassifier.Classify(board, played, recapture, before, after);
                    previousCaptured = board.Square[played.TargetSquare] != Piece.None || played.MoveFlag == Move.Flag.EnPassantCapture;
                    board.MakeMove(played, inSearch: false);
                    judged.Add(move);
                    onMove?.Invoke(move);
                }
                onProgress?.Invoke(new AnalysisProgress(arrived, results.Length, judged.Count, moves.Count));
            }
        }
    }
}
