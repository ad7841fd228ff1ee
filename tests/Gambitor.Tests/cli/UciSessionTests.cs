using System.Collections.Concurrent;
using System.CommandLine;
using System.Text.RegularExpressions;
using Chess;
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;

public class UciSessionTests
{
    /// <summary>A GUI on the other end: sends lines one by one and reads the engine's answers as they come.</summary>
    sealed class Gui : IDisposable
    {
        readonly BlockingCollection<string> toEngine = new();
        readonly BlockingCollection<string> fromEngine = new();
        public readonly Task<int> session;

        public Gui(Action<UciSession> prepare = null)
        {
            var engine = new UciSession(new FuzzUciScript.QueueReader(toEngine), new FuzzUciScript.QueueWriter(fromEngine));
            prepare?.Invoke(engine);
            session = Task.Run(engine.Run);
        }

        public void Send(string line) => toEngine.Add(line);

        /// <summary>True when the session has ended within <paramref name="millis"/>.</summary>
        public async Task<bool> Ends(int millis) => await Task.WhenAny(session, Task.Delay(millis)) == session;

        /// <summary>The next line the engine writes.</summary>
        public string Next(int timeoutMillis = 20000)
        {
            Assert.True(fromEngine.TryTake(out string line, timeoutMillis), "the engine said nothing");
            return line;
        }

        /// <summary>Every line up to and including the first that starts with <paramref name="prefix"/>.</summary>
        public List<string> Until(string prefix)
        {
            var lines = new List<string>();
            string line;
            do lines.Add(line = Next()); while (!line.StartsWith(prefix, StringComparison.Ordinal));
            return lines;
        }

        public bool Silent(int millis) => !fromEngine.TryTake(out _, millis);

        public void Dispose()
        {
            toEngine.CompleteAdding();
            session.Wait(20000);
        }
    }

    static readonly Regex infoLine = new(@"^info depth (\d+) score (cp -?\d+|mate -?\d+) nodes \d+ nps \d+ time \d+ pv [a-h][1-8][a-h][1-8][qrbn]?$");

    static string BestMove(List<string> lines)
    {
        string last = lines[^1];
        Assert.Matches(@"^bestmove [a-h][1-8][a-h][1-8][qrbn]?$", last);
        return last.Split(' ')[1];
    }

    static bool IsLegal(string fen, string[] before, string move)
    {
        var board = new Board();
        board.LoadPosition(fen);
        foreach (string m in before)
        {
            Assert.True(UciMove.TryParse(board, m, out Move played));
            board.MakeMove(played, false);
        }
        return UciMove.TryParse(board, move, out _);
    }

    [Fact]
    public async Task A_scripted_session_is_answered_line_by_line()
    {
        using var gui = new Gui();

        gui.Send("uci");
        Assert.Equal(new[] { "id name Gambitor", "id author the Gambitor developers", "option name OwnBook type check default true", "uciok" }, gui.Until("uciok"));
        gui.Send("setoption name OwnBook value false");
        gui.Send("isready");
        Assert.Equal("readyok", gui.Next());

        // Position with moves, searched to a fixed depth: one info line per completed iteration.
        gui.Send("ucinewgame");
        gui.Send("position startpos moves e2e4 e7e5 g1f3");
        gui.Send("go depth 3");
        List<string> lines = gui.Until("bestmove");
        Assert.Equal(4, lines.Count);
        for (int depth = 1; depth <= 3; depth++)
            Assert.Equal(depth.ToString(), infoLine.Match(lines[depth - 1]).Groups[1].Value);
        Assert.True(IsLegal(FenUtility.startFen, new[] { "e2e4", "e7e5", "g1f3" }, BestMove(lines)));

        // Move time on a mate in one: the mate ends the search early and is reported as a mate score.
        gui.Send("position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1");
        gui.Send("go movetime 20000");
        lines = gui.Until("bestmove");
        Assert.Equal("bestmove a1a8", lines[^1]);
        Assert.Matches(infoLine, lines[^2]);
        Assert.Contains("score mate 1 ", lines[^2]);

        // Infinite: nothing until stop, then a legal move at once.
        gui.Send("position startpos");
        gui.Send("go infinite");
        Assert.Matches(infoLine, gui.Next());
        gui.Send("stop");
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(gui.Until("bestmove"))));

        // Malformed lines: answered with info string, the session carries on.
        gui.Send("position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1");
        gui.Send("position startpos moves e2e4 e7e5 e1e2 e8e7 a1a8");
        Assert.Equal("info string position refused: move 5 \"a1a8\" is not legal here", gui.Next());
        gui.Send("position fen rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNX w KQkq - 0 1");
        Assert.Equal("info string position refused: rank 1 holds 'X', which is neither a piece letter nor a count of 1 to 8 empty squares", gui.Next());
        gui.Send("position fen 8/8/8/8/8/8/8/K7 w - - 0 1");
        Assert.Equal("info string position refused: black has no king", gui.Next());
        gui.Send("position sideways");
        Assert.StartsWith("info string position needs", gui.Next());
        gui.Send("flip the board");
        Assert.Equal("info string unknown command: flip", gui.Next());
        gui.Send("go depth two");
        Assert.Equal("info string go refused: depth needs a positive number", gui.Next());
        gui.Send("go depth 0");
        Assert.Equal("info string go refused: depth needs a positive number", gui.Next());
        gui.Send("go movetime");
        Assert.Equal("info string go refused: movetime needs a whole number", gui.Next());
        gui.Send("setoption name Hash value 64");
        Assert.Equal("info string unknown option: Hash", gui.Next());
        gui.Send("setoption name OwnBook value maybe");
        Assert.Equal("info string OwnBook takes true or false, not \"maybe\"", gui.Next());

        // The refused positions left the mate in one in place.
        gui.Send("go depth 2");
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);

        gui.Send("quit");
        Assert.True(await gui.Ends(20000));
        Assert.Equal(0, await gui.session);
    }

    [Fact]
    public async Task Impossible_positions_are_refused_and_the_previous_one_stays()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        gui.Send("position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1");
        string[] corrupt =
        {
            "k6R/8/8/8/8/8/8/K7 w - - 0 1",
            "k6P/8/8/8/8/8/8/K7 w - - 0 1",
            "k7/8/8/8/8/8/8/K6P w - - 0 1",
            "1k6/8/8/8/8/8/8/8 w - - 0 1",
            "k7/8/8/8/8/8/8/K6K w - - 0 1",
            "8/8/8/8/8/8/8/8 w - - 0 1",
            "4k3/8/8/3P4/8/8/8/4K3 w - e6 0 1",
            "4k3/8/8/3P4/8/8/8/4K3 w - e33 0 1",
            "rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR w KQkq - 0 1",
            "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR x KQkq - 0 1",
            "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkx - 0 1",
        };
        foreach (string fen in corrupt)
        {
            gui.Send("position fen " + fen);
            Assert.StartsWith("info string position refused: ", gui.Next());
        }
        // The mate in one set before the refusals is still the position.
        gui.Send("go depth 3");
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);

        // Rights without their rook are dropped with a note, and the position is taken.
        gui.Send("position fen 4k3/8/8/8/8/8/8/R3K3 w KQ - 0 1");
        Assert.Equal("info string castling right K dropped: no white rook on h1", gui.Next());
        gui.Send("go depth 3");
        Assert.True(IsLegal("4k3/8/8/8/8/8/8/R3K3 w Q - 0 1", Array.Empty<string>(), BestMove(gui.Until("bestmove"))));
        gui.Send("quit");
        Assert.True(await gui.Ends(20000));
        Assert.Equal(0, await gui.session);
    }

    static readonly Regex nodesField = new(@" nodes (\d+) ");

    [Fact]
    public void Go_nodes_stops_near_the_node_count()
    {
        using var gui = new Gui();
        gui.Send("position startpos");
        gui.Send("go nodes 5000");
        List<string> lines = gui.Until("bestmove");
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(lines)));
        // Every completed iteration stayed within the limit, and the search reached at least one.
        long[] counts = lines.Where(l => l.StartsWith("info depth", StringComparison.Ordinal)).Select(l => nodesField.Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToArray();
        Assert.NotEmpty(counts);
        Assert.All(counts, n => Assert.InRange(n, 1, 5000));
        // The search stopped by itself, long before an unlimited one would have.
        Assert.StartsWith("info nodes ", lines[^2]);
        Assert.InRange(long.Parse(lines[^2].Split(" ")[2]), 5000, 5500);
    }

    [Fact]
    public void Go_mate_finds_the_mate_in_two()
    {
        // Kb6 or Rh7 first, then Rh8 mates; no mate in one exists.
        const string fen = "k7/8/2K5/8/8/8/8/7R w - - 0 1";
        using var gui = new Gui();
        gui.Send("position fen " + fen);
        gui.Send("go mate 2");
        List<string> lines = gui.Until("bestmove");
        Assert.Contains(" score mate 2 ", lines[^2] + " ");
        var board = new Board();
        board.LoadPosition(fen);
        Assert.True(UciMove.TryParse(board, BestMove(lines), out Move first));
        board.MakeMove(first);
        var generator = new MoveGenerator();
        // Every reply walks into a mate in one.
        foreach (Move reply in generator.GenerateMoves(board, true).ToArray())
        {
            board.MakeMove(reply);
            bool mates = generator.GenerateMoves(board, true).ToArray().Any(m =>
            {
                board.MakeMove(m);
                bool mated = new MoveGenerator() is var g && g.GenerateMoves(board, true).Count == 0 && g.InCheck();
                board.UnmakeMove(m);
                return mated;
            });
            board.UnmakeMove(reply);
            Assert.True(mates, "no mate after " + UciMove.Format(reply));
        }
    }

    [Fact]
    public void Go_searchmoves_searches_only_the_moves_named()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        // The mate a1a8 is left out: the search must pick among the two king moves.
        gui.Send("position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1");
        gui.Send("go searchmoves g1f1 g1h1 depth 3");
        Assert.Contains(BestMove(gui.Until("bestmove")), new[] { "g1f1", "g1h1" });
        gui.Send("go searchmoves a1a9 depth 3");
        Assert.Equal("info string go refused: searchmoves \"a1a9\" is not a legal move here", gui.Next());
        gui.Send("go searchmoves depth 3");
        Assert.Equal("info string go refused: searchmoves needs at least one move", gui.Next());
        // The restriction was for that search only.
        gui.Send("go depth 2");
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);
    }

    [Fact]
    public void A_negative_clock_is_no_time_left_and_echoes_are_cut_short()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        gui.Send("position startpos");
        gui.Send("go wtime -500 btime -500");
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(gui.Until("bestmove"))));
        gui.Send(new string('x', 10000));
        string answer = gui.Next();
        Assert.StartsWith("info string unknown command: xxx", answer);
        Assert.True(answer.Length < 100, answer);
        gui.Send("go " + new string('y', 10000) + " depth 1");
        Assert.True(gui.Next().Length < 100);
        Assert.StartsWith("bestmove", gui.Until("bestmove")[^1]);
    }

    [Fact]
    public async Task A_search_that_fails_still_answers_and_never_breaks_stop_or_quit()
    {
        using var gui = new Gui(engine => engine.SearchForTests.onIterationComplete += _ => throw new InvalidOperationException("broken"));
        gui.Send("setoption name OwnBook value false");
        gui.Send("position startpos");
        gui.Send("go depth 3");
        List<string> lines = gui.Until("bestmove");
        Assert.Contains("info string search failed: broken", lines);
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(lines)));
        gui.Send("stop");
        gui.Send("go depth 3");
        gui.Until("bestmove");
        gui.Send("isready");
        Assert.Equal("readyok", gui.Next());
        // Quit straight after go: the failed search's answer is out before the session ends.
        gui.Send("go depth 3");
        gui.Send("quit");
        Assert.True(await gui.Ends(20000));
        Assert.Equal(0, await gui.session);
        string line;
        do line = gui.Next(timeoutMillis: 0); while (!line.StartsWith("bestmove", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_clock_go_ends_by_its_own_time_and_quit_stops_a_running_search()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        gui.Send("position startpos moves d2d4");
        gui.Send("go wtime 100 btime 400 winc 0 binc 0");
        // Black has 400 ms: a fortieth of it, so the answer comes well within a second.
        string best = BestMove(gui.Until("bestmove"));
        Assert.True(IsLegal(FenUtility.startFen, new[] { "d2d4" }, best));

        // A limit too short for depth 1 still gets a legal move, never "bestmove a1a1".
        for (int i = 0; i < 5; i++)
        {
            gui.Send("position fen r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1");
            gui.Send("go movetime 1");
            Assert.True(IsLegal("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", Array.Empty<string>(), BestMove(gui.Until("bestmove"))));
        }

        gui.Send("go infinite");
        gui.Next();
        gui.Send("quit");
        Assert.True(await gui.Ends(20000), "quit must end a running search");
    }

    [Fact]
    public void The_own_book_answers_at_once_with_a_legal_move()
    {
        using var gui = new Gui();
        gui.Send("position startpos moves e2e4");
        gui.Send("go depth 30");
        Assert.Equal("info string book move", gui.Next());
        Assert.True(IsLegal(FenUtility.startFen, new[] { "e2e4" }, BestMove(new List<string> { gui.Next() })));
    }

    [Theory]
    // remaining, increment, moves to go → milliseconds
    [InlineData(60000, 0, 0, 1500)]
    [InlineData(60000, 1000, 0, 2250)]
    [InlineData(60000, 0, 10, 6000)]
    [InlineData(60000, 0, 1, 29985)]
    [InlineData(1000, 5000, 0, 485)]
    [InlineData(10, 0, 0, 1)]
    [InlineData(-50, 0, 0, 1)]
    public void The_time_for_a_move_is_a_share_of_the_clock(int remaining, int increment, int movesToGo, int expected)
    {
        Assert.Equal(expected, UciSession.TimeForMove(remaining, increment, movesToGo));
    }

    [Theory]
    [InlineData(new[] { "e2e4", "e7e5", "g1f3" }, 0, "1. e4 e5 2. Nf3 \n", "")]
    [InlineData(new[] { "e2e4", "e7e5", "e1e2", "e8e7", "e2e3" }, 0, "1. e4 e5 2. Ke2 Ke7 3. Ke3 \n", "")]
    [InlineData(new[] { "e2e4", "e7e5", "g1f9" }, 1, "", "move 3 \"g1f9\" is not a legal move in UCI form here\n")]
    [InlineData(new[] { "e2e4", "e2e4" }, 1, "", "move 2 \"e2e4\" is not a legal move in UCI form here\n")]
    [InlineData(new[] { "a2a4", "b7b5", "a4b5", "a7a6", "b5a6", "c8b7", "a6b7", "b8c6", "b7a8" }, 1, "", "move 9 \"b7a8\" is not a legal move in UCI form here\n")]
    [InlineData(new[] { "a2a4", "b7b5", "a4b5", "a7a6", "b5a6", "c8b7", "a6b7", "b8c6", "b7a8n" }, 0, "1. a4 b5 2. axb5 a6 3. bxa6 Bb7 4. axb7 Nc6 5. bxa8=N \n", "")]
    public void Pgn_from_uci_prints_the_move_text_or_names_the_bad_move(string[] moves, int exit, string output, string error)
    {
        var outText = new StringWriter();
        var errText = new StringWriter();
        int code = CommandLine.Build().Parse(new[] { "pgn", "from-uci" }.Concat(moves).ToArray())
            .Invoke(new InvocationConfiguration { Output = outText, Error = errText });
        Assert.Equal(exit, code);
        Assert.Equal(output, outText.ToString().Replace("\r\n", "\n"));
        Assert.Equal(error, errText.ToString().Replace("\r\n", "\n"));
    }
}
