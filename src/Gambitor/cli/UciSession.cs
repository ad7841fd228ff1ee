using System.Diagnostics;
using System.Globalization;
using Chess;

namespace Gambitor.Cli;

/// <summary>
/// Our engine over the UCI protocol: one command per line in, answers out. The search runs on a worker
/// thread so that stop and quit are obeyed at once; a malformed or unknown command is answered with
/// "info string …" and never ends the session.
/// </summary>
public sealed class UciSession
{
    // Kept back from the remaining time for the answer to reach the GUI.
    const int moveOverheadMillis = 30;

    readonly TextReader input;
    readonly TextWriter output;
    readonly object outputLock = new object();

    Board board;
    readonly AISettings settings;
    readonly Search search;
    Book book;
    bool ownBook = true;

    Task searchTask = Task.CompletedTask;
    long lastInfoMillis;
    // The running search's time-out, shared by the session thread, the timer and the search thread under timerLock.
    CancellationTokenSource searchTimer;
    readonly object timerLock = new object();

    public UciSession(TextReader input, TextWriter output)
    {
        this.input = input;
        this.output = output;
        board = new Board();
        board.LoadStartPosition();
        settings = new AISettings
        {
            useIterativeDeepening = true,
            useTranspositionTable = true,
            // The session runs the search on its own worker; threading on keeps the search's log lines quiet.
            useThreading = true,
            promotionsToSearch = MoveGenerator.PromotionMode.All,
        };
        search = new Search(board, settings);
        search.onIterationComplete += ReportIteration;
        search.onSearchComplete += ReportBestMove;
    }

    /// <summary>The session's search, for tests that need to break it.</summary>
    internal Search SearchForTests => search;

    /// <summary>Reads commands until "quit" or the end of the input; returns the exit code.</summary>
    public int Run()
    {
        string line;
        while ((line = input.ReadLine()) != null)
        {
            string[] words = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            if (words[0] == "quit")
                break;
            try
            {
                Dispatch(words);
            }
            catch (Exception e)
            {
                Send("info string error: " + Cut(e.Message, 200));
            }
        }
        StopSearch();
        return 0;
    }

    void Dispatch(string[] words)
    {
        switch (words[0])
        {
            case "uci":
                Send("id name Gambitor");
                Send("id author the Gambitor developers");
                Send("option name OwnBook type check default true");
                Send("uciok");
                break;
            case "isready":
                Send("readyok");
                break;
            case "ucinewgame":
                StopSearch();
                search.tt.Clear();
                break;
            case "setoption":
                SetOption(words);
                break;
            case "position":
                Position(words);
                break;
            case "go":
                Go(words);
                break;
            case "stop":
                StopSearch();
                break;
            case "debug":
            case "ponderhit":
                break;
            default:
                Send("info string unknown command: " + Cut(words[0]));
                break;
        }
    }

    // ---- Commands ----

    void SetOption(string[] words)
    {
        // setoption name <id> [value <x>]
        int nameAt = Array.IndexOf(words, "name"), valueAt = Array.IndexOf(words, "value");
        if (nameAt != 1 || words.Length < 3)
        {
            Send("info string setoption needs: setoption name <option> value <value>");
            return;
        }
        string name = string.Join(" ", words[2..(valueAt < 0 ? words.Length : valueAt)]);
        string value = valueAt < 0 ? "" : string.Join(" ", words[(valueAt + 1)..]);
        if (!name.Equals("OwnBook", StringComparison.OrdinalIgnoreCase))
        {
            Send("info string unknown option: " + Cut(name));
            return;
        }
        if (value == "true" || value == "false")
            ownBook = value == "true";
        else
            Send("info string OwnBook takes true or false, not \"" + Cut(value) + "\"");
    }

    /// <summary>position startpos|fen &lt;fen&gt; [moves m1 m2 …]: builds the new position aside, so a fault leaves the previous one.</summary>
    void Position(string[] words)
    {
        if (!searchTask.IsCompleted)
        {
            Send("info string position ignored: a search is running (send stop first)");
            return;
        }
        if (words.Length < 2)
        {
            Send("info string position needs startpos or fen");
            return;
        }
        int movesAt = Array.IndexOf(words, "moves");
        var next = new Board();
        string baseFen = FenUtility.startFen;
        int end = movesAt < 0 ? words.Length : movesAt;
        if (words[1] == "startpos" && end == 2)
        {
            next.LoadStartPosition();
        }
        else if (words[1] == "fen" && end > 2)
        {
            string fen = string.Join(" ", words[2..end]);
            PositionCheck.Result checkedPosition = PositionCheck.Check(fen);
            if (!checkedPosition.IsValid)
            {
                Send("info string position refused: " + checkedPosition.Error);
                return;
            }
            foreach (string note in checkedPosition.Notes)
                Send("info string " + note);
            baseFen = checkedPosition.Fen;
            next.LoadPosition(baseFen);
        }
        else
        {
            Send("info string position needs startpos or fen <fen>, then optionally moves <move>…");
            return;
        }

        var moves = new List<Move>();
        for (int i = movesAt < 0 ? words.Length : movesAt + 1; i < words.Length; i++)
        {
            if (!UciMove.TryParse(next, words[i], out Move move))
            {
                Send($"info string position refused: move {i - movesAt} \"{Cut(words[i])}\" is not legal here");
                return;
            }
            next.MakeMove(move, inSearch: false);
            moves.Add(move);
        }
        // All good: replay on the search's own board, which also rebuilds the game's repetition history.
        board.LoadPosition(baseFen);
        foreach (Move move in moves)
            board.MakeMove(move, inSearch: false);
    }

    static readonly HashSet<string> goWords = new() { "searchmoves", "ponder", "wtime", "btime", "winc", "binc", "movestogo", "depth", "nodes", "mate", "movetime", "infinite" };

    void Go(string[] words)
    {
        if (!searchTask.IsCompleted)
        {
            Send("info string go ignored: a search is already running");
            return;
        }
        int depth = 0, moveTime = -1, movesToGo = 0, mate = 0;
        long nodes = 0;
        int?[] time = { null, null };
        int[] increment = { 0, 0 };
        bool infinite = false;
        List<Move> searchMoves = null;
        for (int i = 1; i < words.Length; i++)
        {
            string word = words[i];
            switch (word)
            {
                case "infinite": infinite = true; continue;
                case "ponder": continue;
                case "searchmoves":
                    searchMoves ??= new List<Move>();
                    while (i + 1 < words.Length && !goWords.Contains(words[i + 1]))
                    {
                        i++;
                        if (!UciMove.TryParse(board, words[i], out Move move))
                        {
                            Send($"info string go refused: searchmoves \"{Cut(words[i])}\" is not a legal move here");
                            return;
                        }
                        if (!searchMoves.Contains(move))
                            searchMoves.Add(move);
                    }
                    if (searchMoves.Count == 0)
                    {
                        Send("info string go refused: searchmoves needs at least one move");
                        return;
                    }
                    continue;
                case "depth": case "nodes": case "mate": case "movetime": case "wtime": case "btime": case "winc": case "binc": case "movestogo":
                    break;
                default:
                    Send("info string go: unknown parameter \"" + Cut(word) + "\" ignored");
                    continue;
            }
            // Clock times may run negative in some GUIs (the flag has fallen): that is no time left.
            bool signed = word == "wtime" || word == "btime";
            bool positive = word == "depth" || word == "nodes" || word == "mate";
            if (i + 1 >= words.Length || !long.TryParse(words[i + 1], signed ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out long value)
                || (positive && value < 1) || (word != "nodes" && value > int.MaxValue))
            {
                Send($"info string go refused: {word} needs a {(positive ? "positive" : "whole")} number");
                return;
            }
            i++;
            int small = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
            switch (word)
            {
                case "depth": depth = small; break;
                case "nodes": nodes = value; break;
                case "mate": mate = small; break;
                case "movetime": moveTime = small; break;
                case "wtime": time[0] = Math.Max(0, small); break;
                case "btime": time[1] = Math.Max(0, small); break;
                case "winc": increment[0] = small; break;
                case "binc": increment[1] = small; break;
                case "movestogo": movesToGo = small; break;
            }
        }

        // The book answers only a plain request for a move: limits on nodes, mates or root moves ask for a search.
        bool plainRequest = !infinite && nodes == 0 && mate == 0 && searchMoves == null;
        if (plainRequest && TryBookMove(out Move bookMove))
        {
            Send("info string book move");
            Send("bestmove " + UciMove.Format(bookMove));
            return;
        }

        int us = board.ColourToMoveIndex;
        int limit = moveTime >= 0 ? moveTime : time[us] is int left ? TimeForMove(left, increment[us], movesToGo) : -1;
        if (infinite)
            limit = -1;
        // A mate in N moves is seen by a full-width search of 2N plies: the mated side's last position must be searched, not only evaluated.
        if (mate > 0)
        {
            int mateDepth = (int)Math.Min(2L * mate, 200);
            depth = depth > 0 ? Math.Min(depth, mateDepth) : mateDepth;
        }
        settings.useFixedDepthSearch = depth > 0;
        settings.depth = depth;
        settings.endlessSearchMode = infinite;
        search.nodeLimit = nodes;
        search.rootMoves = searchMoves?.ToArray();
        StartSearch(limit);
    }

    // ---- Searching ----

    void StartSearch(int limitMillis)
    {
        lastInfoMillis = 0;
        // Armed before the search starts so that its end always finds this search's timer to disarm.
        var timer = limitMillis >= 0 ? new CancellationTokenSource() : null;
        lock (timerLock)
            searchTimer = timer;
        int started = search.StartedSearchCount;
        // The position as the search began, for the answer of a search that fails: the session's board may be reloaded by then.
        string fen = FenUtility.CurrentFen(board);
        Task run = Task.Factory.StartNew(search.StartSearch, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // The session's task ends once the GUI has its answer, from the search or, when it failed, from here.
        searchTask = run.ContinueWith(t =>
        {
            if (t.IsFaulted)
                SearchFailed(t.Exception.GetBaseException(), fen);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // The search clears its abort flag as it begins; a stop must not come before that.
        var spin = new SpinWait();
        while (search.StartedSearchCount == started && !run.IsCompleted)
            spin.SpinOnce();
        if (timer != null)
        {
            // Only ever ends the search it was armed for: the search's end disarms it under the same lock.
            // A thread of its own, not a pool timer: a busy pool must not hold a time-out back.
            Task.Factory.StartNew(() =>
            {
                bool disarmed = timer.Token.WaitHandle.WaitOne(Math.Max(1, limitMillis));
                lock (timerLock)
                {
                    if (!disarmed && !timer.IsCancellationRequested)
                        search.EndSearch();
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>A search that threw still owes the GUI its bestmove: the first legal move, or none.</summary>
    void SearchFailed(Exception e, string fen)
    {
        DisarmTimer();
        Send("info string search failed: " + Cut(e.Message, 200));
        Move[] legal;
        try
        {
            var copy = new Board();
            copy.LoadPosition(fen);
            legal = new MoveGenerator().GenerateMoves(copy, true).ToArray();
        }
        catch (Exception)
        {
            legal = Array.Empty<Move>();
        }
        Send("bestmove " + (legal.Length > 0 ? UciMove.Format(legal[0]) : "0000"));
    }

    void DisarmTimer()
    {
        lock (timerLock)
        {
            searchTimer?.Cancel();
            searchTimer = null;
        }
    }

    /// <summary>Ends a running search and waits for its bestmove to go out.</summary>
    void StopSearch()
    {
        search.EndSearch();
        // A failed search is answered by the task itself; nothing that went wrong there may end the session.
        try
        {
            searchTask.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    // On the search thread.
    void ReportIteration(int depth)
    {
        long ms = search.searchStopwatch.ElapsedMilliseconds;
        // After a mate, an endless search runs through iterations in microseconds: report a few per second.
        if (depth > 64 && ms - lastInfoMillis < 250)
            return;
        lastInfoMillis = ms;
        long nodes = (long)search.numNodes + search.numQNodes;
        long nps = ms > 0 ? nodes * 1000 / ms : nodes * 1000;
        Send($"info depth {depth} score {Score(search.bestEval)} nodes {nodes} nps {nps} time {ms} pv {UciMove.Format(search.bestMove)}");
    }

    // On the search thread, when the search ends by itself, by stop or by its time.
    void ReportBestMove(Move move)
    {
        DisarmTimer();
        // Stopped before depth 1 completed: a depth-1 search still gives a sound move.
        if (move.IsInvalid)
            move = search.CompleteDepthOneSearch();
        // A node-limited search usually ends inside an iteration: say where it stopped.
        if (search.nodeLimit > 0)
            Send($"info nodes {(long)search.numNodes + search.numQNodes} time {search.searchStopwatch.ElapsedMilliseconds}");
        Send("bestmove " + (move.IsInvalid ? "0000" : UciMove.Format(move)));
    }

    static string Score(int eval)
    {
        if (!Search.IsMateScore(eval))
            return "cp " + eval;
        int moves = (Search.NumPlyToMateFromScore(eval) + 1) / 2;
        return "mate " + (eval > 0 ? moves : -moves);
    }

    /// <summary>A share of the remaining time: a fortieth (or the moves to go), plus most of the increment.</summary>
    internal static int TimeForMove(int remaining, int increment, int movesToGo)
    {
        int movesLeft = movesToGo > 0 ? Math.Min(movesToGo, 40) : 40;
        int share = remaining / movesLeft + increment * 3 / 4;
        int cap = Math.Max(1, remaining - moveOverheadMillis) / 2;
        return Math.Max(1, Math.Min(share, cap));
    }

    bool TryBookMove(out Move move)
    {
        move = Move.InvalidMove;
        if (!ownBook || board.plyCount > settings.maxBookPly)
            return false;
        book ??= BookCreator.LoadBookFromFile(ShippedBook.Text);
        if (!book.HasPosition(board.ZobristKey))
            return false;
        move = book.GetRandomBookMoveWeighted(board.ZobristKey);
        // A book made with other keys could name a move that is not legal here.
        return new MoveGenerator().GenerateMoves(board, true).Contains(move);
    }

    /// <summary>Echoed input cut to a sane length: a pasted wall of text must not come back whole.</summary>
    internal static string Cut(string text, int max = 40) => text.Length <= max ? text : text[..max] + "…";

    void Send(string line)
    {
        lock (outputLock)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}
