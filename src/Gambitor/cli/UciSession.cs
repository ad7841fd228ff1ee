using Chess;

namespace Gambitor.Cli;

/// <summary>
/// Our engine over the UCI protocol: one command per line in, answers out. The search runs on a worker
/// thread so that stop and quit are obeyed at once; a malformed or unknown command is answered with
/// "info string …" and never ends the session, and every "go" is answered with exactly one bestmove.
/// </summary>
public sealed class UciSession
{
    // The book is asked while the game is within this many plies, as in the game.
    const int maxBookPly = 10;

    readonly TextReader input;
    readonly TextWriter output;
    // Orders the lines, and makes "the search is over" and its bestmove one step for the session thread.
    readonly object outputLock = new object();

    readonly Board board;
    readonly Search search;
    Book? book;
    bool ownBook = true;
    // The strength options: a Level (0 for none) wins over UCI_LimitStrength with UCI_Elo, which maps to the nearest level.
    bool limitStrength;
    int elo = Levels.Strongest.Rating;
    int levelNumber;
    readonly Random random;

    Task searchTask = Task.CompletedTask;
    CancellationTokenSource stopSearch = new CancellationTokenSource();
    // From a go until its bestmove is written; read and written under outputLock.
    bool searching;
    long lastInfoMillis;

    /// <param name="search">The session's search, on a board of its own (a test's, broken on purpose); null for <see cref="CreateSearch"/>.</param>
    /// <param name="random">The source of a level's noise (a test's, seeded); null for a fresh one.</param>
    public UciSession(TextReader input, TextWriter output, Search? search = null, Random? random = null)
    {
        this.input = input;
        this.output = output;
        this.random = random ?? new Random();
        this.search = search ?? CreateSearch();
        board = this.search.board;
        board.LoadStartPosition();
    }

    /// <summary>The search a session runs: iterative deepening with the table, every promotion, on a board of its own.</summary>
    public static Search CreateSearch()
    {
        var board = new Board();
        board.LoadStartPosition();
        return new Search(board, new AISettings
        {
            useIterativeDeepening = true,
            useTranspositionTable = true,
            // The session runs the search on its own worker; threading on keeps the search's log lines quiet.
            useThreading = true,
            promotionsToSearch = MoveGenerator.PromotionMode.All,
        });
    }

    /// <summary>Reads commands until "quit" or the end of the input; returns the exit code.</summary>
    public int Run()
    {
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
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
                Send("option name UCI_LimitStrength type check default false");
                Send($"option name UCI_Elo type spin default {Levels.Strongest.Rating} min {Levels.Weakest.Rating} max {Levels.Strongest.Rating}");
                Send($"option name Level type spin default 0 min 0 max {Levels.All.Count}");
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
        switch (name.ToUpperInvariant())
        {
            case "OWNBOOK":
                if (value == "true" || value == "false")
                    ownBook = value == "true";
                else
                    Send("info string OwnBook takes true or false, not \"" + Cut(value) + "\"");
                break;
            case "UCI_LIMITSTRENGTH":
                if (value == "true" || value == "false")
                {
                    limitStrength = value == "true";
                    SayLevel();
                }
                else
                {
                    Send("info string UCI_LimitStrength takes true or false, not \"" + Cut(value) + "\"");
                }
                break;
            case "UCI_ELO":
                if (int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int rating))
                {
                    elo = rating;
                    SayLevel();
                }
                else
                {
                    Send("info string UCI_Elo takes a whole number, not \"" + Cut(value) + "\"");
                }
                break;
            case "LEVEL":
                if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) && number <= Levels.All.Count)
                {
                    levelNumber = number;
                    SayLevel();
                }
                else
                {
                    Send($"info string Level takes 0 (full strength) to {Levels.All.Count}, not \"{Cut(value)}\"");
                }
                break;
            default:
                Send("info string unknown option: " + Cut(name));
                break;
        }
    }

    /// <summary>The level the options ask for: Level when set, else the one nearest UCI_Elo when strength is limited; null for full strength.</summary>
    internal Level? PlayingLevel => levelNumber > 0 ? Levels.Get(levelNumber) : limitStrength ? Levels.Nearest(elo) : null;

    void SayLevel()
    {
        Level? level = PlayingLevel;
        Send(level == null ? "info string playing at full strength" : $"info string playing at level {level.Number} ({level.Label})");
    }

    /// <summary>position startpos|fen &lt;fen&gt; [moves m1 m2 …]: builds the new position aside, so a fault leaves the previous one.</summary>
    void Position(string[] words)
    {
        StopBeforeCommand("position");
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

    void Go(string[] words)
    {
        StopBeforeCommand("go");
        UciGo go = UciGo.Parse(words, board);
        foreach (string note in go.Notes)
            Send("info string " + note);
        if (new MoveGenerator().GenerateMoves(board, true).Count == 0)
        {
            Send("info string no legal move here");
            Send("bestmove 0000");
            return;
        }
        if (go.BookAllowed && TryBookMove(out Move bookMove))
        {
            Send("info string book move");
            Send("bestmove " + UciMove.Format(bookMove));
            return;
        }
        StartSearch(go);
    }

    // ---- Searching ----

    void StartSearch(UciGo go)
    {
        SearchLimits limits = go.Limits;
        Level? level = PlayingLevel;
        lastInfoMillis = 0;
        stopSearch = new CancellationTokenSource();
        // The position as the search began, for the answer of a search that fails: the board may be half-way down a line by then.
        string fen = FenUtility.CurrentFen(board);
        lock (outputLock)
            searching = true;
        CancellationToken stop = stopSearch.Token;
        // A worker of its own, as the search's: stop and quit are read while it runs.
        searchTask = Task.Factory.StartNew(
            () => level == null
                ? TimeManager.Run(search, limits, go.Clock, stop, ReportIteration)
                : LevelChoice.Choose(search, level, limits, go.Clock, random, stop, ReportIteration),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ContinueWith(
            t => Answer(t, limits, fen), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>On the search thread: the search's bestmove, or, when it threw, the first legal move (or none).</summary>
    void Answer(Task<SearchResult> run, SearchLimits limits, string fen)
    {
        string move;
        if (run.IsFaulted)
        {
            Send("info string search failed: " + Cut(run.Exception.GetBaseException().Message, 200));
            move = FirstLegalMove(fen);
        }
        else
        {
            SearchResult result = run.Result;
            // A node-bounded search usually ends inside an iteration: say where it stopped.
            if (limits.Nodes > 0)
                Send($"info nodes {result.Nodes} time {result.Millis}");
            move = result.Move.IsInvalid ? "0000" : UciMove.Format(result.Move);
        }
        // Over before its answer goes out: a position or go sent the moment the GUI reads it must find no search running.
        lock (outputLock)
        {
            searching = false;
            output.WriteLine("bestmove " + move);
            output.Flush();
        }
    }

    static string FirstLegalMove(string fen)
    {
        try
        {
            var copy = new Board();
            copy.LoadPosition(fen);
            Move[] legal = new MoveGenerator().GenerateMoves(copy, true).ToArray();
            return legal.Length > 0 ? UciMove.Format(legal[0]) : "0000";
        }
        catch (Exception)
        {
            return "0000";
        }
    }

    bool IsSearching
    {
        get { lock (outputLock) return searching; }
    }

    /// <summary>A position or go that comes while a search runs (the GUI sent no stop): that search is stopped and answered first.</summary>
    void StopBeforeCommand(string command)
    {
        if (!IsSearching)
            return;
        Send("info string " + command + " while searching: the running search is stopped first");
        StopSearch();
    }

    /// <summary>Ends a running search and waits for its bestmove to go out.</summary>
    void StopSearch()
    {
        stopSearch.Cancel();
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
    void ReportIteration(IterationInfo info)
    {
        // After a mate, a search past it runs through iterations in microseconds: report a few per second.
        if (info.Depth > 64 && info.Millis - lastInfoMillis < 250)
            return;
        lastInfoMillis = info.Millis;
        long nps = info.Millis > 0 ? info.Nodes * 1000 / info.Millis : info.Nodes * 1000;
        Send($"info depth {info.Depth} score {Score(info.Eval)} nodes {info.Nodes} nps {nps} time {info.Millis} pv {UciMove.Format(info.Move)}");
    }

    static string Score(int eval)
    {
        if (!Search.IsMateScore(eval))
            return "cp " + eval;
        int moves = (Search.NumPlyToMateFromScore(eval) + 1) / 2;
        return "mate " + (eval > 0 ? moves : -moves);
    }

    bool TryBookMove(out Move move)
    {
        move = Move.InvalidMove;
        if (!ownBook)
            return false;
        book ??= BookCreator.LoadBookFromFile(ShippedBook.Text);
        move = book.PickMove(board, maxBookPly);
        return !move.IsInvalid;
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
