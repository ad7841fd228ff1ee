using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Gambitor.Cli.Bench;
/// <summary>
/// The UCI session as a fuzz target: a damaged script of a valid session is played to it the way a
/// GUI would, line by line, waiting out each search (and stopping it after a moment), then answered
/// "isready". The session must answer every "isready" with "readyok", answer every "go"
/// with a well-formed "bestmove", end at "quit" or the end of its input with code 0, and never report
/// an error it caught from its own code.
/// </summary>
public static class FuzzUciScript
{
    static readonly TimeSpan answerLimit = TimeSpan.FromSeconds(10);
    const int searchPatienceMillis = 100;

    static readonly Regex bestMove = new(@"^bestmove ([a-h][1-8][a-h][1-8][qrbn]?|0000)( ponder [a-h][1-8][a-h][1-8][qrbn]?)?$");

    internal static readonly string[] Scripts =
    {
        "uci\nsetoption name OwnBook value false\nisready\nucinewgame\nposition startpos moves e2e4 e7e5 g1f3\ngo depth 2\n"
            + "position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1\ngo movetime 50\n",
        "uci\nposition startpos moves e2e4\ngo depth 3\nposition startpos moves d2d4 d7d5 c2c4 e7e6 b1c3 g8f6 c1g5\n"
            + "go wtime 1000 btime 1000 winc 10 binc 10 movestogo 20\nposition startpos\ngo nodes 2000\ngo mate 2\nstop\ngo depth 2 searchmoves e2e4 d2d4\n",
        "position fen r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1 moves e1g1\ngo infinite\nstop\n"
            + "position fen 8/P7/8/8/8/8/8/k6K w - - 0 1 moves a7a8q\ngo depth 2\nucinewgame\ndebug on\nponderhit\nisready\n",
    };

    public static FuzzTarget Target() => new()
    {
        Name = FuzzTargets.Uci,
        Seeds = Scripts.Select(s => System.Text.Encoding.UTF8.GetBytes(s)).ToArray(),
        Words = new[]
        {
            "uci", "isready", "ucinewgame", "position", "startpos", "fen", "moves", "go", "depth", "movetime", "wtime", "btime",
            "winc", "binc", "movestogo", "infinite", "ponder", "nodes", "mate", "searchmoves", "stop", "setoption", "name", "value", "OwnBook", "true", "false",
            "debug", "ponderhit", "quit", "e2e4", "e7e8q", "a7a8n", "e1g1", "0000", "8/8/8/8/8/8/8/8", "w", "b", "KQkq", "-", "\n",
        },
        Check = Play,
        TimeLimit = TimeSpan.FromSeconds(60),
    };

    static void Play(byte[] bytes)
    {
        var toEngine = new BlockingCollection<string>();
        var fromEngine = new BlockingCollection<string>();
        var session = new UciSession(new QueueReader(toEngine), new QueueWriter(fromEngine));
        var run = Task.Factory.StartNew(session.Run, TaskCreationOptions.LongRunning);
        var gui = new Gui(toEngine, fromEngine);
        bool ended;
        try
        {
            using var script = new StringReader(FuzzTargets.Text(bytes));
            string? line;
            bool quit = false;
            while (!quit && (line = script.ReadLine()) != null)
            {
                string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                gui.Send(line);
                if (words.Length == 0) continue;
                if (words[0] == "quit") quit = true;
                else if (words[0] == "go") gui.WaitOutSearch(line);
            }
            if (!quit)
            {
                gui.Send("isready");
                gui.AwaitReady("the closing isready");
                toEngine.CompleteAdding();
            }
            if (!run.Wait(answerLimit))
                throw new FuzzCheckException("the session did not end " + (quit ? "at quit" : "at the end of its input"));
            if (run.Result != 0)
                throw new FuzzCheckException("the session ended with code " + run.Result);
            gui.Drain();
        }
        finally
        {
            toEngine.CompleteAdding();
            // A session that hangs is the watchdog's to report; do not leave it searching meanwhile.
            ended = run.Wait(answerLimit);
        }
        // Thrown here rather than in the finally, so it never hides the failure that ended the script.
        if (!ended) throw new FuzzCheckException("the session did not end after its input closed");
    }

    sealed class Gui(BlockingCollection<string> toEngine, BlockingCollection<string> fromEngine)
    {
        int readyAsked, readyAnswered, bestMoves;

        public void Send(string line)
        {
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && words[0] == "isready") readyAsked++;
            toEngine.Add(line);
        }

        /// <summary>Lets a search run a moment, then stops it; every go, refused parameters or not, must have answered by the following readyok.</summary>
        public void WaitOutSearch(string go)
        {
            int before = bestMoves;
            Send("isready");
            AwaitReady("\"" + go + "\"");
            if (bestMoves > before) return;
            var patience = DateTime.UtcNow.AddMilliseconds(searchPatienceMillis);
            while (bestMoves == before && TryNext(patience - DateTime.UtcNow, out string? l)) Look(l, null);
            if (bestMoves > before) return;
            Send("stop");
            Send("isready");
            AwaitReady("stop after \"" + go + "\"");
            if (bestMoves == before)
                throw new FuzzCheckException("no bestmove for \"" + go + "\" by the readyok after stop");
        }

        public void AwaitReady(string after, Action<string>? also = null)
        {
            var limit = DateTime.UtcNow + answerLimit;
            while (readyAnswered < readyAsked)
            {
                if (!TryNext(limit - DateTime.UtcNow, out string? l))
                    throw new FuzzCheckException($"no readyok within {answerLimit.TotalSeconds:0} s after {Shorten(after)}");
                Look(l, also);
            }
        }

        /// <summary>Checks what is left of the output after the session ended.</summary>
        public void Drain()
        {
            while (fromEngine.TryTake(out string? l)) Look(l, null);
        }

        bool TryNext(TimeSpan wait, [NotNullWhen(true)] out string? line) =>
            fromEngine.TryTake(out line, wait > TimeSpan.Zero ? wait : TimeSpan.Zero);

        void Look(string line, Action<string>? also)
        {
            also?.Invoke(line);
            if (line == "readyok") readyAnswered++;
            else if (line.StartsWith("bestmove", StringComparison.Ordinal))
            {
                if (!bestMove.IsMatch(line)) throw new FuzzCheckException("malformed answer: " + Shorten(line));
                bestMoves++;
            }
            // The session's last guard reports what its own commands threw; any such line is a fault.
            else if (line.StartsWith("info string error", StringComparison.Ordinal) || line.StartsWith("info string search failed", StringComparison.Ordinal))
                throw new FuzzCheckException("the session caught its own fault: " + Shorten(line));
        }
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";

    /// <summary>A session's input, fed line by line from another thread; shared with the session's tests.</summary>
    internal sealed class QueueReader(BlockingCollection<string> lines) : TextReader
    {
        public override string? ReadLine()
        {
            try { return lines.TryTake(out string? line, Timeout.Infinite) ? line : null; }
            catch (InvalidOperationException) { return null; }
        }
    }

    /// <summary>A session's output, handed over a whole line at a time.</summary>
    internal sealed class QueueWriter(BlockingCollection<string> lines) : TextWriter
    {
        readonly System.Text.StringBuilder pending = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                lines.Add(pending.ToString().TrimEnd('\r'));
                pending.Clear();
            }
            else
            {
                pending.Append(value);
            }
        }
    }
}
