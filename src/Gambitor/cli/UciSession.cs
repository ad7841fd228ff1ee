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
    CancellationTokenSource searchTimer;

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
                Send("info string error: " + e.Message);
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
                Send("info string unknown command: " + words[0]);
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
            Send("info string unknown option: " + name);
            return;
        }
        if (value == "true" || value == "false")
            ownBook = value == "true";
        else
            Send("info string OwnBook takes true or false, not \"" + value + "\"");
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
                Send($"info string position refused: move {i - movesAt} \"{words[i]}\" is not legal here");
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

    void Go(string[] words)
    {
        if (!searchTask.IsCompleted)
        {
            Send("info string go ignored: a search is already running");
            return;
        }
        int depth = 0, moveTime = -1, movesToGo = 0;
        int[] time = { -1, -1 }, increment = { 0, 0 };
        bool infinite = false;
        for (int i = 1; i < words.Length; i++)
        {
            string word = words[i];
            switch (word)
            {
                case "infinite": infinite = true; continue;
                case "ponder": continue;
                case "depth": case "movetime": case "wtime": case "btime": case "winc": case "binc": case "movestogo":
                    break;
                default:
                    Send("info string go: unknown parameter \"" + word + "\" ignored");
                    continue;
            }
            // Clock times may run negative in some GUIs; depth and move time must be positive.
            bool signed = word == "wtime" || word == "btime";
            if (i + 1 >= words.Length || !int.TryParse(words[i + 1], signed ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out int value)
                || (word == "depth" && value < 1))
            {
                Send($"info string go refused: {word} needs a {(word == "depth" ? "positive" : "whole")} number");
                return;
            }
            i++;
            switch (word)
            {
                case "depth": depth = value; break;
                case "movetime": moveTime = value; break;
                case "wtime": time[0] = value; break;
                case "btime": time[1] = value; break;
                case "winc": increment[0] = value; break;
                case "binc": increment[1] = value; break;
                case "movestogo": movesToGo = value; break;
            }
        }

        if (!infinite && TryBookMove(out Move bookMove))
        {
            Send("info string book move");
            Send("bestmove " + UciMove.Format(bookMove));
            return;
        }

        int us = board.ColourToMoveIndex;
        int limit = moveTime >= 0 ? moveTime : time[us] >= 0 ? TimeForMove(time[us], increment[us], movesToGo) : -1;
        if (infinite)
            limit = -1;
        settings.useFixedDepthSearch = depth > 0;
        settings.depth = depth;
        settings.endlessSearchMode = infinite;
        StartSearch(limit);
    }

    // ---- Searching ----

    void StartSearch(int limitMillis)
    {
        searchTimer?.Cancel();
        searchTimer = null;
        lastInfoMillis = 0;
        int started = search.StartedSearchCount;
        searchTask = Task.Factory.StartNew(search.StartSearch, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        searchTask.ContinueWith(t => Send("info string search failed: " + t.Exception.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
        // The search clears its abort flag as it begins; a stop must not come before that.
        var spin = new SpinWait();
        while (search.StartedSearchCount == started && !searchTask.IsCompleted)
            spin.SpinOnce();
        if (limitMillis >= 0)
        {
            var timer = new CancellationTokenSource();
            searchTimer = timer;
            int thisSearch = started + 1;
            // Only ever ends the search it was armed for.
            Task.Delay(Math.Max(1, limitMillis), timer.Token).ContinueWith(t =>
            {
                if (!t.IsCanceled && search.StartedSearchCount == thisSearch)
                    search.EndSearch();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Ends a running search and waits for its bestmove to go out.</summary>
    void StopSearch()
    {
        search.EndSearch();
        searchTask.Wait();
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
        searchTimer?.Cancel();
        // Stopped before depth 1 completed: a depth-1 search still gives a sound move.
        if (move.IsInvalid)
            move = search.CompleteDepthOneSearch();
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

    void Send(string line)
    {
        lock (outputLock)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}
