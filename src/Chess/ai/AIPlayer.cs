using Chess.Game;

namespace Chess;

/// <summary>
/// The computer side of a game. On its turn it draws a move from the opening book or runs its search
/// (on a worker thread with a time-out, or synchronously), and hands the move to the game from its Tick
/// on the main thread, paced by the app's interval: never sooner than one interval into the turn, then at
/// the first crossing of the interval at which the move is ready.
/// </summary>
/// <remarks>
/// Threads: the constructor, NotifyTurnToMove, Tick and the unthreaded search run on the main thread;
/// a threaded search and <see cref="OnSearchComplete"/> on one long-running worker; the time-out and
/// the book-move delay on pool threads. <see cref="move"/> is written before <see cref="moveFound"/>,
/// whose volatile write publishes it (release) and whose volatile read in Tick acquires it.
/// </remarks>
public class AIPlayer : Player
{
    public const int bookMoveDelayMillis = 250;

    internal readonly Search search;
    readonly AISettings settings;
    volatile bool moveFound;
    Move move;
    readonly Board board;
    CancellationTokenSource cancelSearchTimer;
    internal readonly Book book;
    float turnTimer;
    readonly IPlayerClock clock;

    // Serialises "has the timer been cancelled? then end the search" against the cancel in
    // OnSearchComplete, so a time-out never ends a search after that search has reported.
    readonly object timerLock = new object();

    /// <summary>The worker of the latest threaded search (for shutdown and tests).</summary>
    internal Task searchTask;

    // Threaded searches launched; the search counts those that have begun (see WaitUntilSearchBegun).
    int launchedSearches;

    public AIPlayer(Board board, AISettings settings, IPlayerClock clock)
    {
        this.board = board;
        this.settings = settings;
        this.clock = clock;
        settings.requestAbortSearch += TimeOutThreadedSearch;

        search = new Search(board, settings);
        search.onSearchComplete += OnSearchComplete;
        search.searchDiagnostics = new Search.SearchDiagnostics();
        book = BookCreator.LoadBookFromFile(settings.book);
    }

    /// <summary>A threaded search is running on the worker (for benchmarks).</summary>
    public bool IsSearching => searchTask is { IsCompleted: false };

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
        }

        Move bookMove = Move.InvalidMove;
        if (settings.useBook && board.plyCount <= settings.maxBookPly && book.HasPosition(board.ZobristKey))
            bookMove = book.GetRandomBookMoveWeighted(board.ZobristKey);
        // A book made for other keys, or a key collision, could name a move that is not legal here.
        if (!bookMove.IsInvalid && !new MoveGenerator().GenerateMoves(board, true).Contains(bookMove))
        {
            Log.Warning("The book's move " + bookMove.Name + " is not legal in this position; searching instead.");
            bookMove = Move.InvalidMove;
        }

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
            Task.Delay(bookMoveDelayMillis).ContinueWith(_ => PlayBookMove(bookMove, thisTurn), TaskScheduler.Default);
        }
    }

    public override void Tick()
    {
        if (abandoned || clock.PauseGame)
            return;
        turnTimer += clock.DeltaTime;
        if (turnTimer < clock.TurnInterval)
            return;
        turnTimer = 0;
        if (moveFound)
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
    int searchTurn;
    readonly object turnLock = new object();

    /// <summary>
    /// The player is no longer used (its game ended, was replaced or its screen is leaving): it detaches
    /// from the shared settings, ends a running search and waits for its worker, and never hands a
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
        }
        settings.requestAbortSearch -= TimeOutThreadedSearch;
        // A stop before the launched search has begun would be swallowed by its start.
        WaitUntilSearchBegun();
        search.EndSearch();
        try
        {
            searchTask?.Wait();
        }
        catch (AggregateException)
        {
            // Already logged by the fault continuation.
        }
        moveFound = false;
    }

    /// <summary>True once <see cref="Abandon"/> has run.</summary>
    public bool IsAbandoned => abandoned;

    // ---- Searching ----

    /// <summary>Runs the search on the calling (main) thread; the completion handler makes the move ready.</summary>
    public void StartSearch()
    {
        lock (turnLock)
            searchTurn = turn;
        search.StartSearch();
    }

    public void StartThreadedSearch()
    {
        lock (turnLock)
            searchTurn = turn;
        CancellationTokenSource timer = settings.endlessSearchMode ? null : new CancellationTokenSource();
        lock (timerLock)
            cancelSearchTimer = timer;

        Volatile.Write(ref launchedSearches, search.StartedSearchCount + 1);
        searchTask = Task.Factory.StartNew(search.StartSearch, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        searchTask.ContinueWith(t => Log.Warning("The computer's search failed: " + t.Exception.GetBaseException()),
            TaskContinuationOptions.OnlyOnFaulted);

        if (timer != null)
        {
            // Runs whether the delay elapsed or was cancelled; a cancelled timer means the search reported first.
            Task.Delay(settings.searchTimeMillis, timer.Token).ContinueWith(_ => TimeOut(timer), TaskScheduler.Default);
        }
    }

    /// <summary>
    /// The abort request (and the time-out): ends the current search unless its timer has been cancelled,
    /// which happens when it already reported. An endless search has no timer and always ends.
    /// </summary>
    public void TimeOutThreadedSearch()
    {
        WaitUntilSearchBegun();
        lock (timerLock)
        {
            if (cancelSearchTimer == null || !cancelSearchTimer.IsCancellationRequested)
                search.EndSearch();
        }
    }

    // Bound to the timer of the search it was armed for, so a late time-out cannot end a later search.
    void TimeOut(CancellationTokenSource timer)
    {
        WaitUntilSearchBegun();
        lock (timerLock)
        {
            if (!timer.IsCancellationRequested)
                search.EndSearch();
        }
    }

    // A search resets its abort flag as it begins, which would swallow an earlier EndSearch: a stop that
    // comes before the launched search has begun waits for it (a thread start, well under a frame).
    void WaitUntilSearchBegun()
    {
        var spin = new SpinWait();
        while (search.StartedSearchCount < Volatile.Read(ref launchedSearches))
            spin.SpinOnce();
    }

    /// <summary>On the search thread. A search ended before depth 1 completed reports the invalid move:
    /// it is never handed over; a depth-1 search of the same position is completed here instead.</summary>
    public void OnSearchComplete(Move move)
    {
        lock (timerLock)
            cancelSearchTimer?.Cancel();

        if (move.IsInvalid)
        {
            move = search.CompleteDepthOneSearch();
            Log.Info("The search ended before depth 1 completed; handing over the depth-1 move " + move.Name + " instead.");
            if (move.IsInvalid)
            {
                // No legal move at all: the game is over and must not be asked for a move.
                Log.Warning("The computer has no legal move to hand over.");
                return;
            }
        }
        lock (turnLock)
        {
            if (abandoned || searchTurn != turn)
                return;
            this.move = move;
            moveFound = true;
        }
    }
}
