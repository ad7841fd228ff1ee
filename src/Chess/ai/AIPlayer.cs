using Chess.Game;

namespace Chess;

/// <summary>
/// The computer side of a game. On its turn it draws a move from the opening book or runs its search
/// (on a worker thread with the settings' time limit, or synchronously), and hands the move to the game
/// from its Tick on the main thread, paced by the app's interval: never sooner than one interval into
/// the turn, then at the first crossing of the interval at which the move is ready. At a level the move
/// also waits for a human-like think time (<see cref="ThinkPacing"/>), a few intervals at most.
/// </summary>
/// <remarks>
/// Threads: the constructor, NotifyTurnToMove, Tick and the unthreaded search run on the main thread;
/// a threaded search and its hand-over on one long-running worker; the book-move delay on a pool thread.
/// Each search has a stop of its own, so an abort request or a time limit can only ever end the search
/// it was meant for. <see cref="move"/> is written before <see cref="moveFound"/>, whose volatile write
/// publishes it (release) and whose volatile read in Tick acquires it.
/// </remarks>
public class AIPlayer : Player
{
    public const int bookMoveDelayMillis = 250;

    internal readonly Search search;
    readonly AISettings settings;
    volatile bool moveFound;
    Move move;
    readonly Board board;
    internal readonly Book book;
    float turnTimer;
    // Seconds into the turn, and the think time the move waits for (set with the move, before it is published).
    float turnElapsed;
    float paceIntervals;
    readonly IPlayerClock clock;
    // Kept from the maker: the search worker's lines go where the maker's do.
    readonly ILog log;

    // The stop of the latest search, replaced (under turnLock) as each search starts.
    CancellationTokenSource stopSearch = new CancellationTokenSource();

    /// <summary>The worker of the latest threaded search, done once its move is handed over (for shutdown and tests); a finished task before the first.</summary>
    internal Task searchTask = Task.CompletedTask;

    readonly Random random;

    /// <summary>
    /// The time manager's limits for the next search, when the game is timed (for example
    /// <see cref="TimeManager.Allot(int, int, int, Board)"/> of the time left): they replace the settings'
    /// time, and the search stops between iterations past the soft one and inside one at the hard one.
    /// Asked on the main thread as the search starts; null, or a null answer, for the settings' time.
    /// </summary>
    public Func<Board, MoveTime?>? ClockTime { get; set; }

    /// <param name="search">The search to use, on <paramref name="board"/> (a test's, with its own node hook); null makes one.</param>
    /// <param name="log">Where the player, its search and its book log; null: <see cref="Log.Current"/> now.</param>
    /// <param name="random">The source of a level's noise and pacing (a test's, seeded); null for a fresh one.</param>
    public AIPlayer(Board board, AISettings settings, IPlayerClock clock, Search? search = null, ILog? log = null, Random? random = null)
    {
        if (search != null && search.board != board)
            throw new ArgumentException("The search must run on the player's board.", nameof(search));
        this.board = board;
        this.settings = settings;
        this.clock = clock;
        this.log = log ?? Log.Current;
        this.random = random ?? new Random();
        settings.requestAbortSearch += TimeOutThreadedSearch;

        this.search = search ?? new Search(board, settings, log: this.log);
        this.search.searchDiagnostics = new Search.SearchDiagnostics();
        book = BookCreator.LoadBookFromFile(settings.book, settings.bookRandom, this.log);
    }

    /// <summary>The record of this player's latest search, filled in as it goes: the move it found shows here before it is played.</summary>
    public Search.SearchDiagnostics Diagnostics => search.searchDiagnostics;

    /// <summary>A threaded search is running on the worker (for benchmarks).</summary>
    public bool IsSearching => !searchTask.IsCompleted;

    /// <summary>A move is ready for the next crossing of the interval (for tests).</summary>
    internal bool MoveFound => moveFound;

    // ---- Turn ----

    public override void NotifyTurnToMove()
    {
        if (abandoned) return;
        search.searchDiagnostics.isBook = false;
        int thisTurn;
        lock (turnLock)
        {
            thisTurn = ++turn;
            moveFound = false;
            paceIntervals = 0;
        }
        turnElapsed = 0;

        Move bookMove = settings.useBook ? book.PickMove(board, settings.maxBookPly) : Move.InvalidMove;

        if (bookMove.IsInvalid)
        {
            if (settings.useThreading)
                StartThreadedSearch();
            else
                StartSearch();
        }
        else
        {
            Search.SearchDiagnostics record = search.searchDiagnostics;
            record.isBook = true;
            record.moveVal = PGNCreator.NotationFromMove(FenUtility.CurrentFen(board), bookMove);
            settings.diagnostics = record;
            // On a clock a book move never waits longer than the time manager would give the move.
            int delay = ClockTime?.Invoke(board) is MoveTime time ? Math.Min(bookMoveDelayMillis, time.SoftMillis) : bookMoveDelayMillis;
            Task.Delay(delay).ContinueWith(_ => PlayBookMove(bookMove, thisTurn), TaskScheduler.Default);
        }
    }

    public override void Tick()
    {
        if (abandoned || clock.PauseGame)
            return;
        turnTimer += clock.DeltaTime;
        turnElapsed += clock.DeltaTime;
        if (turnTimer < clock.TurnInterval)
            return;
        turnTimer = 0;
        if (moveFound && turnElapsed >= paceIntervals * clock.TurnInterval)
        {
            moveFound = false;
            ChoseMove(move);
        }
        settings.diagnostics = search.searchDiagnostics;
    }

    /// <summary>Makes the book move ready, unless the turn it was drawn for is over (a later turn began, or the player was abandoned).</summary>
    void PlayBookMove(Move bookMove, int forTurn)
    {
        lock (turnLock)
        {
            if (abandoned || forTurn != turn)
                return;
            move = bookMove;
            moveFound = true;
        }
    }

    // ---- Leaving ----

    volatile bool abandoned;

    // The turn a delayed book move or a search result belongs to: counted up by every new turn and by
    // Abandon, under turnLock together with the hand-over flag, so a result of a turn that is over is dropped.
    int turn;
    readonly object turnLock = new object();

    /// <summary>
    /// The player is no longer used (its game ended, was replaced or its screen is leaving): it detaches
    /// from the shared settings, stops a running search and waits for its worker, and never hands a
    /// move over again. Safe to call more than once.
    /// </summary>
    public void Abandon()
    {
        if (abandoned) return;
        lock (turnLock)
        {
            abandoned = true;
            turn++;
            moveFound = false;
            stopSearch.Cancel();
        }
        settings.requestAbortSearch -= TimeOutThreadedSearch;
        searchTask.Wait();
        moveFound = false;
    }

    /// <summary>True once <see cref="Abandon"/> has run.</summary>
    public bool IsAbandoned => abandoned;

    // ---- Searching ----

    /// <summary>Runs the search on the calling (main) thread, without a time limit but the clock's, and makes its move ready.</summary>
    public void StartSearch()
    {
        var (forTurn, stop) = BeginSearch();
        HandOver(Think(timed: false, ClockTime?.Invoke(board), stop), forTurn);
    }

    /// <summary>Runs the search on its worker within the clock's limits or the settings' time (none in endless mode); the worker makes the move ready.</summary>
    public void StartThreadedSearch()
    {
        var (forTurn, stop) = BeginSearch();
        MoveTime? clockTime = ClockTime?.Invoke(board);
        // A worker of its own, as the search's: a busy thread pool must not hold the computer's move back.
        searchTask = Task.Factory.StartNew(() => Think(timed: true, clockTime, stop), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ContinueWith(t =>
        {
            if (t.IsFaulted)
                log.Warning("The computer's search failed: " + t.Exception.GetBaseException());
            else
                HandOver(t.Result, forTurn);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// One search on the calling thread: the settings' plain search, or the level's choice rule, within the
    /// clock's limits when given, else the settings' time (<paramref name="timed"/>). A level replaces the
    /// settings' depth by its own.
    /// </summary>
    SearchResult Think(bool timed, MoveTime? clockTime, CancellationToken stop)
    {
        SearchLimits limits = Search.LimitsFrom(settings, timed && clockTime == null);
        Level? level = settings.level;
        if (level == null)
            return TimeManager.Run(search, limits, clockTime, stop);
        return LevelChoice.Choose(search, level, limits with { Depth = null }, clockTime, random, stop);
    }

    (int turn, CancellationToken stop) BeginSearch()
    {
        // One search at a time on the one search object: a turn taken again ends the search still running.
        CancellationTokenSource previous;
        lock (turnLock)
            previous = stopSearch;
        previous.Cancel();
        searchTask.Wait();
        lock (turnLock)
        {
            stopSearch = new CancellationTokenSource();
            return (turn, stopSearch.Token);
        }
    }

    /// <summary>The abort request: stops the current search, which hands over its best move so far. One that already reported is not affected.</summary>
    public void TimeOutThreadedSearch()
    {
        lock (turnLock)
            stopSearch.Cancel();
    }

    /// <summary>Makes the search's move ready, unless the turn it was searched for is over.</summary>
    void HandOver(SearchResult result, int forTurn)
    {
        if (result.DepthOneFallback)
            log.Info("The search ended before depth 1 completed; handing over the depth-1 move " + result.Move.Name + " instead.");
        if (result.Move.IsInvalid)
        {
            // No legal move at all: the game is over and must not be asked for a move.
            log.Warning("The computer has no legal move to hand over.");
            return;
        }
        float pace = settings.level == null ? 0
            : ThinkPacing.Factor(search.moveGenerator.GenerateMoves(board, true).Count, recapture: false, board.plyCount, random);
        lock (turnLock)
        {
            if (abandoned || forTurn != turn)
                return;
            move = result.Move;
            paceIntervals = pace;
            moveFound = true;
        }
    }
}
