/*
 * Plays the part of a chess GUI against a UciSession and checks the answers line by line. The
 * nested Gui runs the session on a task of its own and talks to it through two blocking queues,
 * one for each direction. ExpectReply holds the answers against short reply patterns, while
 * PositionOf and IsLegal rebuild the position on a board of the test's own to judge the moves.
 * Where a book move would hide the search under test, OwnBook is switched off first. Some tests
 * need no session: they call UciGo.Parse directly, or run the pgn command.
 */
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
        /// <summary>
        /// Commands wait here until the session reads them, so a test can send several in a row
        /// while a search is still running.
        /// </summary>
        readonly BlockingCollection<string> toEngine = new();
        readonly BlockingCollection<string> fromEngine = new();
        /// <summary>
        /// Ends when the session's Run returns, with its exit code as the result; the tests expect
        /// 0 after quit.
        /// </summary>
        public readonly Task<int> session;

        /// <summary>
        /// A test can hand in a search it has prepared itself, such as one whose callback throws.
        /// </summary>
        public Gui(Search search = null)
        {
            var engine = new UciSession(new FuzzUciScript.QueueReader(toEngine), new FuzzUciScript.QueueWriter(fromEngine), search);
            // Run blocks while it waits for input, so it needs a thread other than the test's; on
            // the same one neither side could go on.
            session = Task.Run(engine.Run);
        }

        public void Send(string line) => toEngine.Add(line);

        /// <summary>True when the session has ended within <paramref name="millis"/>.</summary>
        public async Task<bool> Ends(int millis) => await Task.WhenAny(session, Task.Delay(millis)) == session;

        /// <summary>The next line the engine writes.</summary>
        public string Next(int timeoutMillis = 20000)
        {
            // A line set aside by Peek was written before anything still in the queue, so it has
            // to be handed out first to keep the order.
            if (peeked != null)
            {
                string first = peeked;
                peeked = null;
                return first;
            }
            // The time limit turns an engine that stays silent into a failed test instead of a run
            // that hangs.
            Assert.True(fromEngine.TryTake(out string line, timeoutMillis), "the engine said nothing");
            return line;
        }

        /// <summary>Every line up to and including the first that starts with <paramref name="prefix"/>.</summary>
        public List<string> Until(string prefix)
        {
            var lines = new List<string>();
            string line;
            // The body runs before the test, so the list has at least one line and callers may
            // index it from the end. The time limit of Next applies to each line, not to the whole
            // wait.
            do lines.Add(line = Next()); while (!line.StartsWith(prefix, StringComparison.Ordinal));
            return lines;
        }

        /// <summary>
        /// A line that does arrive in time is taken off the queue here, so it cannot be read
        /// afterwards.
        /// </summary>
        public bool Silent(int millis) => peeked == null && !fromEngine.TryTake(out _, millis);

        /// <summary>
        /// A line read ahead but not yet handed out, or null when there is none. The queue cannot
        /// show its first line without removing it, so Peek parks it here and Next clears it.
        /// </summary>
        string peeked;

        /// <summary>The next line the engine writes, left to be read again by <see cref="Next"/>.</summary>
        public string Peek() => peeked ??= Next();

        public void Dispose()
        {
            // Closes the input for tests that did not send quit, then waits up to 20 seconds for
            // the session to finish.
            toEngine.CompleteAdding();
            session.Wait(20000);
        }
    }

    /// <summary>
    /// Group 1 is the depth, which ExpectReply compares. The pattern ends after one move, so an
    /// info line with a longer pv would fail.
    /// </summary>
    static readonly Regex infoLine = new(@"^info depth (\d+) score (cp -?\d+|mate -?\d+) nodes \d+ nps \d+ time \d+ pv [a-h][1-8][a-h][1-8][qrbn]?$");

    /// <summary>
    /// Expects the list to end with the bestmove line, as Until returns it. The pattern does not
    /// accept the null move 0000, so this suits positions that have a legal move.
    /// </summary>
    static string BestMove(List<string> lines)
    {
        string last = lines[^1];
        Assert.Matches(@"^bestmove [a-h][1-8][a-h][1-8][qrbn]?$", last);
        return last.Split(' ')[1];
    }

    /// <summary>
    /// Plays the moves in before from the given position, then asks the parser whether the answer
    /// fits there. The earlier moves must be legal themselves, or the helper fails the test.
    /// </summary>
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

    // The replies of a scripted session: a line as it must read, or "~" and a pattern it must match,
    // or <info> / <info N> (an iteration's line, at depth N), <infos> (any number of those, even none),
    // <bestmove> (a legal move in the position last set), <none> (nothing before the next command's answer).
    const string Info = "<info>", Infos = "<infos>", Best = "<bestmove>";
    /// <summary>
    /// Depth 3 gives "&lt;info 3&gt;"; ExpectReply cuts the number out again by position, so the
    /// two must keep the same form.
    /// </summary>
    static string InfoAt(int depth) => "<info " + depth + ">";
    /// <summary>
    /// Nothing is read for an empty reply. A stray line would stay in the queue and fail the next
    /// command that expects an answer. For a position command it also tells the scripted test that
    /// the position was taken.
    /// </summary>
    static readonly string[] None = Array.Empty<string>();
    /// <summary>
    /// The rook mates on a8 because Black's own pawns shut the king in. The answer a1a8 therefore
    /// serves the tests as a sign that this position is still the one set.
    /// </summary>
    const string MateInOneFen = "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1";

    /// <summary>
    /// The entries run in order in one session, so options and positions carry over from one to the
    /// next. An entry put in the middle changes what later replies are judged against, above all
    /// the closing search, which relies on the last accepted position.
    /// </summary>
    static readonly (string Command, string[] Reply)[] scriptedSession =
    {
        ("uci", new[] { "id name Gambitor", "id author the Gambitor developers", "option name OwnBook type check default true",
            "option name UCI_LimitStrength type check default false", $"option name UCI_Elo type spin default {Levels.Strongest.Rating} min {Levels.Weakest.Rating} max {Levels.Strongest.Rating}",
            $"option name Level type spin default 0 min 0 max {Levels.All.Count}", "uciok" }),
        ("setoption name OwnBook value false", None),
        ("isready", new[] { "readyok" }),
        // Position with moves, searched to a fixed depth: one info line per completed iteration.
        ("ucinewgame", None),
        ("position startpos moves e2e4 e7e5 g1f3", None),
        ("go depth 3", new[] { InfoAt(1), InfoAt(2), InfoAt(3), Best }),
        // Move time on a mate in one: the mate ends the search early and is reported as a mate score.
        ("position fen " + MateInOneFen, None),
        ("go movetime 20000", new[] { InfoAt(1), "~^info depth 2 score mate 1 ", "bestmove a1a8" }),
        // Infinite: nothing but iterations until stop, then a legal move at once.
        ("position startpos", None),
        ("go infinite", new[] { Info }),
        ("stop", new[] { Infos, Best }),
        // Malformed lines: answered with info string, the session carries on.
        ("position fen " + MateInOneFen, None),
        ("position startpos moves e2e4 e7e5 e1e2 e8e7 a1a8", new[] { "info string position refused: move 5 \"a1a8\" is not legal here" }),
        ("position fen rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNX w KQkq - 0 1", new[] { "info string position refused: rank 1 holds 'X', which is neither a piece letter nor a count of 1 to 8 empty squares" }),
        ("position fen 8/8/8/8/8/8/8/K7 w - - 0 1", new[] { "info string position refused: black has no king" }),
        ("position sideways", new[] { "~^info string position needs" }),
        ("flip the board", new[] { "info string unknown command: flip" }),
        // A go with nothing usable left still searches, to depth 1, and answers.
        ("go depth two", new[] { "info string go refused: depth needs a positive number", "info string go: no bound left, searching to depth 1", InfoAt(1), Best }),
        ("go depth 0", new[] { "info string go refused: depth needs a positive number", "info string go: no bound left, searching to depth 1", InfoAt(1), Best }),
        ("go movetime", new[] { "info string go refused: movetime needs a whole number", "info string go: no bound left, searching to depth 1", InfoAt(1), Best }),
        ("setoption name Hash value 64", new[] { "info string unknown option: Hash" }),
        ("setoption name OwnBook value maybe", new[] { "info string OwnBook takes true or false, not \"maybe\"" }),
        // The refused positions left the mate in one in place.
        // The mate found before is searched again, not handed back from the table at depth 1.
        ("go depth 2", new[] { InfoAt(1), "~^info depth 2 score mate 1 ", "bestmove a1a8" }),
        ("isready", new[] { "readyok" }),
    };

    [Fact]
    public async Task A_scripted_session_is_answered_line_by_line()
    {
        using var gui = new Gui();
        var position = new Board();
        // Gives the test's board a position before the script sets one.
        position.LoadStartPosition();
        foreach (var (command, reply) in scriptedSession)
        {
            gui.Send(command);
            // A position that draws no answer is taken: the test's board follows it, for the legality of later moves.
            if (command.StartsWith("position ", StringComparison.Ordinal) && reply.Length == 0)
                position = PositionOf(command);
            // The board is brought up to date before this call, so a bestmove is judged in the
            // position the session should now hold.
            ExpectReply(gui, command, reply, position);
        }
        gui.Send("quit");
        Assert.True(await gui.Ends(20000));
        Assert.Equal(0, await gui.session);
        // The session has already ended, so whatever it wrote is in the queue and no waiting is
        // needed.
        Assert.True(gui.Silent(0), "nothing after quit");
    }

    /// <summary>The board a "position" line (one the session takes) stands for.</summary>
    static Board PositionOf(string command)
    {
        string[] words = command.Split(' ');
        int movesAt = Array.IndexOf(words, "moves");
        // For "position startpos moves e2e4" the word moves is at index 2, so end is 2. For a
        // plain FEN of six fields there is no such word and end is 8, the number of words, which
        // makes words[2..end] the whole FEN.
        int end = movesAt < 0 ? words.Length : movesAt;
        var board = new Board();
        board.LoadPosition(words[1] == "startpos" ? FenUtility.startFen : string.Join(" ", words[2..end]));
        // Starting at end + 1 steps over the word moves; without that word it starts beyond the
        // last index and the loop does not run.
        for (int i = end + 1; i < words.Length; i++)
        {
            Assert.True(UciMove.TryParse(board, words[i], out Move move), words[i]);
            board.MakeMove(move, false);
        }
        return board;
    }

    /// <summary>Reads the engine's answer to <paramref name="command"/> line by line against <paramref name="reply"/>.</summary>
    static void ExpectReply(Gui gui, string command, string[] reply, Board position)
    {
        // Reads just as many lines as the reply asks for. Extra output is left in the queue, so
        // callers who want to rule it out send isready and expect readyok next.
        for (int i = 0; i < reply.Length; i++)
        {
            string expected = reply[i];
            if (expected == Infos)
            {
                // Peek is needed because the line that ends the run belongs to the next expected
                // entry. Something must follow the iterations, or Peek runs into its time limit.
                while (gui.Peek().StartsWith("info depth ", StringComparison.Ordinal))
                    Assert.Matches(infoLine, gui.Next());
                continue;
            }
            string line = gui.Next();
            // Names the command and the reply line, counted from 1, since one failing entry in a
            // long script would be hard to find otherwise.
            string what = $"after \"{command}\", reply line {i + 1}";
            if (expected == Best)
            {
                Assert.Matches(@"^bestmove [a-h][1-8][a-h][1-8][qrbn]?$", line);
                // The right shape is not enough: the move must also be playable on the test's
                // board, which shows an answer given for another position.
                Assert.True(UciMove.TryParse(position, line.Split(' ')[1], out _), what + ": " + line + " is not legal here");
            }
            else if (expected == Info)
                Assert.Matches(infoLine, line);
            else if (expected.StartsWith("<info ", StringComparison.Ordinal))
            {
                Match info = infoLine.Match(line);
                Assert.True(info.Success, what + ": " + line);
                // The slice drops the six characters of "<info " and the closing bracket, so
                // "<info 12>" leaves "12" to compare with the depth in the line.
                Assert.Equal(expected[6..^1], info.Groups[1].Value);
            }
            else if (expected.StartsWith('~'))
                Assert.Matches(expected[1..], line);
            else
                Assert.Equal(expected, line);
        }
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the rows below are put together from
    /// const strings and write "&lt;info 1&gt;" out in place of a call to InfoAt.
    /// </summary>
    const string Refused = "info string go refused: ";
    const string DepthOne = "info string go: no bound left, searching to depth 1";
    /// <summary>
    /// Black to move: the rook on a8 gives check along the back rank and the pawns block the way
    /// out.
    /// </summary>
    const string Mated = "R5k1/5ppp/8/8/8/8/8/6K1 b - - 0 1";
    /// <summary>
    /// Black to move and not in check, yet the queen on c7 covers a7, b7 and b8, so there is no
    /// move either.
    /// </summary>
    const string Stalemated = "k7/2Q5/8/8/8/8/8/7K b - - 0 1";

    /// <summary>
    /// The rows with 2147483648, one more than a 32-bit integer holds, and with a twenty-digit
    /// count expect the same refusal as zero or a negative number. Overflow must not wrap round to
    /// some other bound.
    /// </summary>
    [Theory]
    // Every go gets exactly one bestmove: a parameter that cannot be used is named and dropped, and
    // with no bound left the search goes to depth 1.
    [InlineData(null, "go depth -1", new[] { Refused + "depth needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go depth 0", new[] { Refused + "depth needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go depth", new[] { Refused + "depth needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go nodes 0", new[] { Refused + "nodes needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go movetime -1", new[] { Refused + "movetime needs a whole number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go mate 0", new[] { Refused + "mate needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go searchmoves", new[] { Refused + "searchmoves needs at least one move", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go searchmoves e2e5", new[] { Refused + "searchmoves \"e2e5\" is not a legal move here", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go depth 2147483648", new[] { Refused + "depth needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go nodes 99999999999999999999", new[] { Refused + "nodes needs a positive number", DepthOne, "<info 1>", Best })]
    [InlineData(null, "go movetime 2147483648", new[] { Refused + "movetime needs a whole number", DepthOne, "<info 1>", Best })]
    // What remains valid is kept: the clock without its bad increment, the depth beside a bad count.
    [InlineData(null, "go wtime 1000 winc -100", new[] { Refused + "winc needs a whole number", "<infos>", Best })]
    [InlineData(null, "go nodes 0 depth 2", new[] { Refused + "nodes needs a positive number", "<info 1>", "<info 2>", Best })]
    [InlineData(null, "go searchmoves e2e5 e2e4 depth 1", new[] { Refused + "searchmoves \"e2e5\" is not a legal move here", "~^info depth 1 .* pv e2e4$", "bestmove e2e4" })]
    // No legal move: the protocol's null move.
    [InlineData(Mated, "go depth 3", new[] { "info string no legal move here", "bestmove 0000" })]
    [InlineData(Stalemated, "go infinite", new[] { "info string no legal move here", "bestmove 0000" })]
    [InlineData(Mated, "go depth 0", new[] { Refused + "depth needs a positive number", DepthOne, "info string no legal move here", "bestmove 0000" })]
    public void Every_go_is_answered_with_one_bestmove(string fen, string go, string[] reply)
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        // A null fen in a row stands for the start position.
        string position = fen == null ? "position startpos" : "position fen " + fen;
        gui.Send(position);
        gui.Send(go);
        ExpectReply(gui, go, reply, PositionOf(position));
        // A second bestmove, or any other late line, would come out ahead of readyok, so this is
        // the check that there was exactly one answer.
        gui.Send("isready");
        Assert.Equal("readyok", gui.Next());
    }

    [Fact]
    public void A_go_or_position_during_a_search_stops_it_and_answers_it_first()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        var start = PositionOf("position startpos");
        gui.Send("position startpos");
        gui.Send("go infinite");
        // Waiting for one iteration proves that the search is running before the next command goes
        // out; otherwise the interruption might not be tested at all.
        ExpectReply(gui, "go infinite", new[] { Info }, start);
        gui.Send("go depth 1");
        // Iterations may finish both before the note and between the note and the stop, hence
        // Infos twice. The first bestmove belongs to the stopped search, the second to the new
        // one.
        ExpectReply(gui, "go depth 1", new[] { Infos, "info string go while searching: the running search is stopped first", Infos, Best, "<info 1>", Best }, start);
        gui.Send("go infinite");
        ExpectReply(gui, "go infinite", new[] { Info }, start);
        gui.Send("position fen " + MateInOneFen);
        // The answer is judged on the start board, since the stopped search began there, although
        // the new position has been sent already.
        ExpectReply(gui, "position", new[] { Infos, "info string position while searching: the running search is stopped first", Infos, Best }, start);
        gui.Send("go depth 2");
        // The expected move is written out, so the start board passed here plays no part in the
        // check.
        ExpectReply(gui, "go depth 2", new[] { Infos, "bestmove a1a8" }, start);
    }

    [Fact]
    public void Position_and_go_sent_the_moment_bestmove_arrives_are_always_answered()
    {
        // Two positions with no move in common (white's, then black's), so an answer for the wrong one shows.
        string[] positions = { "position startpos", "position startpos moves e2e4" };
        Board[] boards = positions.Select(PositionOf).ToArray();
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        // What is tested is a matter of timing: the next commands go out as soon as bestmove is
        // read, when the session may still be winding up the search. Many rounds give a rare order
        // of events a chance to show.
        for (int i = 0; i < 500; i++)
        {
            gui.Send(positions[i % 2]);
            gui.Send("go depth 1");
            string line;
            do
            {
                line = gui.Next();
                // An info string here would be a refusal or the "while searching" note, which
                // would mean the session still took the finished search for a running one.
                Assert.False(line.StartsWith("info string", StringComparison.Ordinal), $"round {i}: {line}");
            } while (!line.StartsWith("bestmove", StringComparison.Ordinal));
            Assert.True(UciMove.TryParse(boards[i % 2], line.Split(' ')[1], out _), $"round {i}: {line} answers the other position");
        }
        gui.Send("isready");
        Assert.Equal("readyok", gui.Next());
    }

    /// <summary>
    /// The rows fix how bounds combine. Infinite overrides a move time and a clock; a move time
    /// replaces the clock; a depth stands beside it. Mate 2 becomes depth 4, two plies a move, with
    /// 200 as the ceiling, and a smaller given depth wins, as in "mate 3 depth 2". From a clock
    /// alone the hard limit is three times the soft one, 1874 and 5622 ms; a large increment can
    /// make the two meet, as at 485 ms.
    /// </summary>
    [Theory]
    // line → the search's bounds, whether the book may answer, the notes (joined by "|")
    [InlineData("go", "no bound", true, "")]
    [InlineData("go depth 3", "depth 3", true, "")]
    [InlineData("go depth 3 ponder", "depth 3", true, "")]
    [InlineData("go nodes 5000", "nodes 5000", false, "")]
    [InlineData("go movetime 250", "millis 250", true, "")]
    [InlineData("go movetime 0", "millis 0", true, "")]
    [InlineData("go infinite", "past mate", false, "")]
    [InlineData("go movetime 100 infinite", "past mate", false, "")]
    [InlineData("go wtime 60000 btime 60000 movetime 300", "millis 300", true, "")]
    [InlineData("go wtime 60000 depth 4", "depth 4; soft 1874 ms, hard 5622 ms", true, "")]
    [InlineData("go wtime 60000 infinite", "past mate", false, "")]
    [InlineData("go wtime 60000 btime 1000", "soft 1874 ms, hard 5622 ms", true, "")]
    [InlineData("go wtime 60000 btime 1000 winc 1000 movestogo 10", "soft 6747 ms, hard 18741 ms", true, "")]
    [InlineData("go btime 1000", "no bound", true, "")]
    [InlineData("go wtime -500 btime -500", "soft 1 ms, hard 1 ms", true, "")]
    [InlineData("go wtime 1000 winc 2147483647", "soft 485 ms, hard 485 ms", true, "")]
    [InlineData("go mate 2", "depth 4", false, "")]
    [InlineData("go mate 3 depth 2", "depth 2", false, "")]
    [InlineData("go mate 2147483647", "depth 200", false, "")]
    [InlineData("go searchmoves e2e4 d2d4 e2e4 depth 2", "depth 2, moves e2-e4 d2-d4", false, "")]
    [InlineData("go sideways depth 2", "depth 2", true, "go: unknown parameter \"sideways\" ignored")]
    [InlineData("go depth -1", "depth 1", false, "go refused: depth needs a positive number|go: no bound left, searching to depth 1")]
    [InlineData("go depth", "depth 1", false, "go refused: depth needs a positive number|go: no bound left, searching to depth 1")]
    [InlineData("go depth two movetime 50", "millis 50", false, "go refused: depth needs a positive number")]
    [InlineData("go depth movetime 50", "millis 50", false, "go refused: depth needs a positive number")]
    [InlineData("go nodes 0 depth 3", "depth 3", false, "go refused: nodes needs a positive number")]
    [InlineData("go nodes 2147483648", "depth 1", false, "go refused: nodes needs a positive number|go: no bound left, searching to depth 1")]
    [InlineData("go movetime -1", "depth 1", false, "go refused: movetime needs a whole number|go: no bound left, searching to depth 1")]
    [InlineData("go wtime 1000 winc -100", "soft 9 ms, hard 27 ms", false, "go refused: winc needs a whole number")]
    [InlineData("go wtime 2147483648", "depth 1", false, "go refused: wtime needs a whole number|go: no bound left, searching to depth 1")]
    [InlineData("go mate 0", "depth 1", false, "go refused: mate needs a positive number|go: no bound left, searching to depth 1")]
    [InlineData("go searchmoves", "depth 1", false, "go refused: searchmoves needs at least one move|go: no bound left, searching to depth 1")]
    [InlineData("go searchmoves a1a9 e2e4", "depth 1, moves e2-e4", false, "go refused: searchmoves \"a1a9\" is not a legal move here|go: no bound left, searching to depth 1")]
    public void Go_is_read_into_the_bounds_of_one_search(string line, string limits, bool bookAllowed, string notes)
    {
        // White is to move here, so wtime is the clock that counts and btime alone leaves the
        // search without a bound.
        var board = new Board();
        board.LoadStartPosition();
        UciGo go = UciGo.Parse(line.Split(' '), board);
        Assert.Equal(limits, go.Describe());
        // The rows close the book for nodes, infinite, mate and searchmoves, and after a refused
        // parameter. An unknown word is merely ignored and leaves it open.
        Assert.Equal(bookAllowed, go.BookAllowed);
        // Joining the notes checks their number and order as well as their text; the empty string
        // means there were none.
        Assert.Equal(notes, string.Join("|", go.Notes));
    }

    [Fact]
    public void Go_reads_the_clock_of_the_side_to_move()
    {
        var board = new Board();
        board.LoadPosition("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1");
        UciGo go = UciGo.Parse("go wtime 60000 btime 1000".Split(' '), board);
        Assert.Equal(SearchLimits.None, go.Limits);
        // Black is to move, so the 1000 ms of btime are used and not White's 60000. The times are
        // kept in Clock, apart from Limits, which stays at None.
        Assert.Equal(new MoveTime(9, 27), go.Clock);
        // Squares count from a1 = 0 along the ranks: e7 is 6 * 8 + 4 = 52 and e5 is 4 * 8 + 4 =
        // 36. The flag is part of the move, so the parser has to recognise the double step.
        Assert.Equal(new SearchLimits { Depth = 2, RootMoves = new[] { new Move(52, 36, Move.Flag.PawnTwoForward) } },
            UciGo.Parse("go searchmoves e7e5 depth 2".Split(' '), board).Limits);
    }

    [Fact]
    public async Task Impossible_positions_are_refused_and_the_previous_one_stays()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        gui.Send("position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1");
        // In order: the side not to move is in check; a pawn on the last rank, then on the first;
        // no white king; two white kings; no kings at all; an en passant square with no pawn that
        // could have passed it; an en passant field that is no square; seven ranks instead of
        // eight; an unknown side to move; an unknown castling letter.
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
            // A position that is taken draws no answer, so one wrongly accepted would show up as a
            // timeout here.
            Assert.StartsWith("info string position refused: ", gui.Next());
        }
        // The mate in one set before the refusals is still the position.
        gui.Send("go depth 3");
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);

        // Rights without their rook are dropped with a note, and the position is taken.
        gui.Send("position fen 4k3/8/8/8/8/8/8/R3K3 w KQ - 0 1");
        Assert.Equal("info string castling right K dropped: no white rook on h1", gui.Next());
        gui.Send("go depth 3");
        // The rook on a1 is in place, so the right Q remains and the test's board is given just
        // that one.
        Assert.True(IsLegal("4k3/8/8/8/8/8/8/R3K3 w Q - 0 1", Array.Empty<string>(), BestMove(gui.Until("bestmove"))));
        gui.Send("quit");
        Assert.True(await gui.Ends(20000));
        Assert.Equal(0, await gui.session);
    }

    /// <summary>
    /// The spaces on both sides make sure that the whole number is captured.
    /// </summary>
    static readonly Regex nodesField = new(@" nodes (\d+) ");

    [Fact]
    public void Go_nodes_stops_near_the_node_count()
    {
        using var gui = new Gui();
        gui.Send("position startpos");
        // The book can stay on: a go with a node count is not answered from it.
        gui.Send("go nodes 5000");
        List<string> lines = gui.Until("bestmove");
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(lines)));
        // Every completed iteration stayed within the limit, and the search reached at least one.
        long[] counts = lines.Where(l => l.StartsWith("info depth", StringComparison.Ordinal)).Select(l => nodesField.Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToArray();
        Assert.NotEmpty(counts);
        // An iteration cut off by the limit gets no depth line, so the counts seen here must not
        // pass 5000.
        Assert.All(counts, n => Assert.InRange(n, 1, 5000));
        // The search stopped by itself, long before an unlimited one would have.
        Assert.StartsWith("info nodes ", lines[^2]);
        // The line before bestmove gives the total, its third word. The search may run somewhat
        // past the limit before it stops, and up to 500 nodes more are accepted.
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
        // The added space lets the pattern match when the score ends the line, while the space
        // after the 2 still keeps out a longer number such as 20.
        Assert.Contains(" score mate 2 ", lines[^2] + " ");
        var board = new Board();
        board.LoadPosition(fen);
        Assert.True(UciMove.TryParse(board, BestMove(lines), out Move first));
        board.MakeMove(first);
        // Both loops share this generator. Each list is copied with ToArray before the generator
        // is called again, so the inner calls cannot disturb the outer loop.
        var generator = new MoveGenerator();
        // Every reply walks into a mate in one.
        foreach (Move reply in generator.GenerateMoves(board, true).ToArray())
        {
            board.MakeMove(reply);
            bool mates = generator.GenerateMoves(board, true).ToArray().Any(m =>
            {
                board.MakeMove(m);
                // Mate needs both parts: having no legal moves alone would also let stalemate
                // pass. InCheck takes no board, so it has to come after GenerateMoves on the same
                // generator. The separate generator keeps this test apart from the shared one.
                bool mated = new MoveGenerator() is var g && g.GenerateMoves(board, true).Count == 0 && g.InCheck();
                // The result is stored first and the move taken back before returning, so the
                // board is restored even when Any stops at the first mate.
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
        // Until also waits for the search to end, so the next go does not interrupt it.
        Assert.Contains(BestMove(gui.Until("bestmove")), new[] { "g1f1", "g1h1" });
        // A move that is not legal, or none at all: the rest of the line stands, over all the moves.
        gui.Send("go searchmoves a1a9 depth 3");
        Assert.Equal("info string go refused: searchmoves \"a1a9\" is not a legal move here", gui.Next());
        // The mate was shut out by the named moves above; finding it now shows that the refused
        // move left no restriction behind.
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);
        gui.Send("go searchmoves depth 3");
        // The word depth ends the list of moves and is not taken for a move itself, so the list is
        // empty while the depth still counts.
        Assert.Equal("info string go refused: searchmoves needs at least one move", gui.Next());
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);
        // Named again, the restriction is for that search only.
        gui.Send("go searchmoves g1f1 g1h1 depth 3");
        Assert.Contains(BestMove(gui.Until("bestmove")), new[] { "g1f1", "g1h1" });
        gui.Send("go depth 2");
        // Had the restriction outlived its go, the king moves would be all there is to choose from
        // and a1a8 could not come back.
        Assert.Equal("bestmove a1a8", gui.Until("bestmove")[^1]);
    }

    [Fact]
    public void A_negative_clock_is_no_time_left_and_echoes_are_cut_short()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        gui.Send("position startpos");
        gui.Send("go wtime -500 btime -500");
        // A clock below zero is read as almost no time, and a legal move is still due.
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(gui.Until("bestmove"))));
        gui.Send(new string('x', 10000));
        string answer = gui.Next();
        Assert.StartsWith("info string unknown command: xxx", answer);
        // The sent word has 10000 letters, so an answer under 100 characters shows that the echo
        // is cut.
        Assert.True(answer.Length < 100, answer);
        gui.Send("go " + new string('y', 10000) + " depth 1");
        // An unknown parameter inside go is cut in the same way, and the depth after it still
        // leads to a bestmove.
        Assert.True(gui.Next().Length < 100);
        Assert.StartsWith("bestmove", gui.Until("bestmove")[^1]);
    }

    [Fact]
    public async Task A_search_that_fails_still_answers_and_never_breaks_stop_or_quit()
    {
        Search broken = UciSession.CreateSearch();
        // The handler throws as soon as an iteration completes, so the failure comes up in the
        // middle of the session's own search.
        broken.onIterationComplete += _ => throw new InvalidOperationException("broken");
        using var gui = new Gui(broken);
        gui.Send("setoption name OwnBook value false");
        gui.Send("position startpos");
        gui.Send("go depth 3");
        List<string> lines = gui.Until("bestmove");
        // The text after the colon is the message of the exception thrown above.
        Assert.Contains("info string search failed: broken", lines);
        Assert.True(IsLegal(FenUtility.startFen, Array.Empty<string>(), BestMove(lines)));
        // No search is running at this point, so stop must draw no answer. A stray bestmove would
        // end the Until below too early, and the lines of the real search would then come ahead of
        // readyok.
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
        // The session is over, so its lines are all in the queue already. With a timeout of 0,
        // Next fails at once if they run out before a bestmove.
        do line = gui.Next(timeoutMillis: 0); while (!line.StartsWith("bestmove", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_clock_go_ends_by_its_own_time_and_quit_stops_a_running_search()
    {
        using var gui = new Gui();
        gui.Send("setoption name OwnBook value false");
        gui.Send("position startpos moves d2d4");
        // After d2d4 it is Black's turn, so btime is the clock in use.
        gui.Send("go wtime 100 btime 400 winc 0 binc 0");
        // Black has 400 ms: a fortieth of it, so the answer comes well within a second.
        string best = BestMove(gui.Until("bestmove"));
        Assert.True(IsLegal(FenUtility.startFen, new[] { "d2d4" }, best));

        // A limit too short for depth 1 still gets a legal move, never "bestmove a1a1".
        for (int i = 0; i < 5; i++)
        {
            gui.Send("position fen r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1");
            // One millisecond may pass before any iteration is complete, and the answer must be a
            // legal move even then. Several rounds make it likelier that this case occurs.
            gui.Send("go movetime 1");
            Assert.True(IsLegal("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", Array.Empty<string>(), BestMove(gui.Until("bestmove"))));
        }

        gui.Send("go infinite");
        // One line of output shows that the search has begun, so quit really meets a running one.
        gui.Next();
        gui.Send("quit");
        Assert.True(await gui.Ends(20000), "quit must end a running search");
    }

    [Fact]
    public void The_own_book_answers_at_once_with_a_legal_move()
    {
        using var gui = new Gui();
        // OwnBook is left at its default, true, which this test depends on.
        gui.Send("position startpos moves e2e4");
        // A depth of 30 would take a real search far longer, and a search would write an iteration
        // line first and not the book note.
        gui.Send("go depth 30");
        Assert.Equal("info string book move", gui.Next());
        // BestMove reads the last line of a list, so the single line is wrapped in one.
        Assert.True(IsLegal(FenUtility.startFen, new[] { "e2e4" }, BestMove(new List<string> { gui.Next() })));
    }

    /// <summary>
    /// Moves in the error text are counted from 1, one for each side's move. A bad move leaves the
    /// output empty, even when moves before it were good. In the last two rows the same capture on
    /// a8 fails without a promotion letter and passes with n, printed as bxa8=N.
    /// </summary>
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
        // Each move becomes an argument of its own after "pgn from-uci", as a shell would pass
        // them.
        int code = CommandLine.Build().Parse(new[] { "pgn", "from-uci" }.Concat(moves).ToArray())
            .Invoke(new InvocationConfiguration { Output = outText, Error = errText });
        Assert.Equal(exit, code);
        // The line ending depends on the platform, so it is brought to a bare newline before
        // comparing; the space after the last move is part of the expected text.
        Assert.Equal(output, outText.ToString().Replace("\r\n", "\n"));
        Assert.Equal(error, errText.ToString().Replace("\r\n", "\n"));
    }
}
