/*
 * Plays engine games and keeps their score, with our own board as the authority on what is legal
 * and when a game ends. Run spreads the games over parallel workers; each PlayGame starts a fresh
 * pair of engine processes and has its own board, so games share only the totals, the output and
 * the PGN file, all used under one lock. In a game the loop first tests for an end, then asks the
 * side to move for its answer through UciProcess, checks it and plays it.
 */
using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli;

/// <summary>
/// `gambitor match`: a small referee for development. Plays our `gambitor uci` against another UCI
/// engine from the start position with alternating colours, checks every move against our generator
/// and adjudicates mate, stalemate, threefold repetition, the fifty-move rule, bare kings and minor
/// pieces, and a ply limit. Prints one line per game and the score.
/// </summary>
public static class MatchCommand
{
    /// <summary>
    /// Counted in plies, so 400 is 200 moves by each side. The test comes before an engine is
    /// asked, so no game grows longer.
    /// </summary>
    const int maxPlies = 400;

    public static Command Create()
    {
        var opponent = new Option<string>("--opponent") { Description = "The other engine's executable", DefaultValueFactory = _ => "/usr/games/stockfish" };
        // Several values may follow one use of the option, as in `--opponent-option Threads=1
        // Hash=64`.
        var options = new Option<string[]>("--opponent-option") { Description = "name=value, sent to the other engine as setoption (repeatable)", AllowMultipleArgumentsPerToken = true };
        var games = new Option<int>("--games") { Description = "Number of games", DefaultValueFactory = _ => 20 };
        var moveTime = new Option<int>("--movetime") { Description = "Milliseconds per move for both engines", DefaultValueFactory = _ => 1000 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at the same time", DefaultValueFactory = _ => 1 };
        var pgnOut = new Option<string>("--pgn") { Description = "Append each game's move text to this file" };
        var command = new Command("match", "Referee games between our UCI engine and another UCI engine (development)");
        foreach (Option o in new Option[] { opponent, options, games, moveTime, parallel, pgnOut })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            var settings = new MatchSettings(parseResult.GetValue(opponent), parseResult.GetValue(options) ?? Array.Empty<string>(),
                parseResult.GetValue(moveTime), parseResult.GetValue(pgnOut));
            // Zero or less becomes 1: ParallelOptions refuses 0 and takes -1 to mean no limit.
            return Run(settings, parseResult.GetValue(games), Math.Max(1, parseResult.GetValue(parallel)), config.Output);
        });
        return command;
    }

    /// <summary>
    /// PgnPath is null when --pgn was not given, and then no game text is saved.
    /// </summary>
    record MatchSettings(string Opponent, string[] OpponentOptions, int MoveTime, string PgnPath);

    static int Run(MatchSettings settings, int games, int parallel, TextWriter output)
    {
        double score = 0;
        int wins = 0, draws = 0, losses = 0;
        var outputLock = new object();
        // With more than one worker, games may finish out of order. The number and the colours
        // come from the index, while the running score counts the games finished so far.
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, game =>
        {
            bool weAreWhite = game % 2 == 0;
            var (result, reason, moves) = PlayGame(settings, weAreWhite);
            // The result is from White's side and is turned to ours here: -1 while we are Black
            // gives false == false, so 1 point; -1 while we are White gives 0.
            double ours = result == 0 ? 0.5 : (result > 0) == weAreWhite ? 1 : 0;
            // The lock keeps the totals in step with the line printed from them, and each game's
            // text whole in the PGN file.
            lock (outputLock)
            {
                score += ours;
                if (ours == 1) wins++; else if (ours == 0) losses++; else draws++;
                string resultText = result > 0 ? "1-0" : result < 0 ? "0-1" : "1/2-1/2";
                output.WriteLine($"game {game + 1}: Gambitor {(weAreWhite ? "white" : "black")}: {resultText} ({reason}), {moves.Count} plies; score so far {score} of {wins + draws + losses}");
                if (settings.PgnPath != null)
                    File.AppendAllText(settings.PgnPath, $"[Round \"{game + 1}\"]\n[White \"{(weAreWhite ? "Gambitor" : "Opponent")}\"]\n[Black \"{(weAreWhite ? "Opponent" : "Gambitor")}\"]\n[Result \"{resultText}\"]\n\n{PGNCreator.CreatePGN(moves.ToArray())}{resultText}\n\n");
            }
        });
        output.WriteLine($"Score: Gambitor {score} of {games} (won {wins}, drawn {draws}, lost {losses})");
        return 0;
    }

    /// <summary>Result +1 white wins, −1 black wins, 0 draw; the reason; the moves played.</summary>
    static (int, string, List<Move>) PlayGame(MatchSettings settings, bool weAreWhite)
    {
        using var ours = new UciProcess(Environment.ProcessPath, OurEngineArguments());
        using var theirs = new UciProcess(settings.Opponent);
        ours.Handshake(Array.Empty<string>());
        theirs.Handshake(settings.OpponentOptions);

        var board = new Board();
        board.LoadStartPosition();
        var moves = new List<Move>();
        // The start position counts as its first occurrence: if both sides move a knight out and
        // back twice, it stands for the third time after 8 plies.
        var seen = new Dictionary<ulong, int> { [board.ZobristKey] = 1 };
        var generator = new MoveGenerator();
        while (true)
        {
            // The side to move is the one that is mated, silent or playing an illegal move, so
            // each of those endings returns -sideSign, a win for the other side.
            int sideSign = board.WhiteToMove ? 1 : -1;
            // Tested before the fifty-move rule, so a mate delivered on the hundredth quiet ply
            // still wins. InCheck takes no board and must therefore follow GenerateMoves for this
            // position.
            if (generator.GenerateMoves(board, true).Count == 0)
                return generator.InCheck() ? (-sideSign, "mate", moves) : (0, "stalemate", moves);
            // The counter runs in plies: 100 is fifty moves by each side.
            if (board.fiftyMoveCounter >= 100)
                return (0, "fifty-move rule", moves);
            if (InsufficientMaterial(board))
                return (0, "insufficient material", moves);
            if (moves.Count >= maxPlies)
                return (0, "ply limit", moves);

            bool ourTurn = board.WhiteToMove == weAreWhite;
            UciProcess engine = ourTurn ? ours : theirs;
            string name = ourTurn ? "Gambitor" : "opponent";
            // The whole game is sent each turn, not just the current position, so an engine can
            // take earlier positions into account for repetitions.
            string answer = engine.BestMove("position startpos moves " + string.Join(" ", moves.Select(UciMove.Format)), settings.MoveTime);
            if (answer == null)
                return (-sideSign, name + " did not answer in time", moves);
            if (!UciMove.TryParse(board, answer, out Move move))
                return (-sideSign, name + " played the illegal move " + answer, moves);
            board.MakeMove(move, inSearch: false);
            moves.Add(move);
            // Counted after the move is made, with 0 for a key not met before. The third
            // occurrence ends the game without a claim; returning before the mate test loses
            // nothing, as the same position had legal moves when it stood earlier.
            seen[board.ZobristKey] = seen.GetValueOrDefault(board.ZobristKey) + 1;
            if (seen[board.ZobristKey] >= 3)
                return (0, "threefold repetition", moves);
        }
    }

    /// <summary>
    /// How to start this same program as a UCI engine: run through the dotnet host (`dotnet gambitor.dll`),
    /// the host needs the assembly's path before the command.
    /// </summary>
    static string[] OurEngineArguments()
    {
        // A process path of /usr/bin/dotnet gives "dotnet" and so the assembly before "uci"; the
        // program's own executable needs "uci" alone.
        string host = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "");
        return host == "dotnet"
            ? new[] { typeof(MatchCommand).Assembly.Location, "uci" }
            : new[] { "uci" };
    }

    /// <summary>
    /// True with at most one knight or bishop on the whole board and nothing else but kings. King
    /// and bishop against king and bishop has two minor pieces, so it is played on.
    /// </summary>
    static bool InsufficientMaterial(Board board)
    {
        for (int c = 0; c < 2; c++)
        {
            if (board.pawns[c].Count > 0 || board.rooks[c].Count > 0 || board.queens[c].Count > 0)
                return false;
        }
        int minors = board.knights[0].Count + board.knights[1].Count + board.bishops[0].Count + board.bishops[1].Count;
        return minors <= 1;
    }

    /// <summary>One engine process spoken to over its standard input and output.</summary>
    sealed class UciProcess : IDisposable
    {
        readonly Process process;

        public UciProcess(string fileName, params string[] arguments)
        {
            var start = new ProcessStartInfo(fileName)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string argument in arguments)
                start.ArgumentList.Add(argument);
            process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + fileName);
            // The redirected error stream has to be read even though its lines are dropped: an
            // engine would block once the pipe filled up.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Options go out after "uciok" and before "isready", so "readyok" comes once the engine
        /// has taken them in. "Hash=64" is sent as "setoption name Hash value 64", split at the
        /// first equals sign; without one, only the name is sent, as a button option wants.
        /// </summary>
        public void Handshake(string[] options)
        {
            Send("uci");
            WaitFor("uciok", 10000);
            foreach (string option in options)
            {
                int eq = option.IndexOf('=');
                Send(eq < 0 ? "setoption name " + option : $"setoption name {option[..eq]} value {option[(eq + 1)..]}");
            }
            Send("ucinewgame");
            Send("isready");
            WaitFor("readyok", 10000);
        }

        /// <summary>The engine's answer to the position at the given move time, or null when it stays silent too long.</summary>
        public string BestMove(string position, int moveTime)
        {
            Send(position);
            Send("go movetime " + moveTime);
            // Ten seconds of grace on top of the move time: at 1000 ms the engine has 11000 ms
            // before it counts as silent.
            string line = WaitFor("bestmove", moveTime + 10000);
            // The second word is the move: "bestmove e2e4 ponder e7e5" gives "e2e4". A line
            // without one gives null, like a timeout.
            return line?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1);
        }

        void Send(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }

        /// <summary>
        /// Reads and drops lines, such as the engine's "info" output, until one begins with the
        /// given text. Null means that time ran out or that the engine closed its output.
        /// </summary>
        string WaitFor(string start, int timeoutMillis)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.ElapsedMilliseconds < timeoutMillis)
            {
                Task<string> read = process.StandardOutput.ReadLineAsync();
                // Each read gets only the time that is left, so a talkative engine cannot stretch
                // the limit. The floor of 1 matters because a wait of -1 would last forever.
                if (!read.Wait(Math.Max(1, timeoutMillis - (int)deadline.ElapsedMilliseconds)))
                    return null;
                if (read.Result == null)
                    return null;
                if (read.Result.StartsWith(start, StringComparison.Ordinal))
                    return read.Result;
            }
            return null;
        }

        /// <summary>
        /// Asks the engine to quit and kills it after three seconds. Writing to an engine that has
        /// already gone can throw; that is swallowed so that the game's result still gets back to
        /// Run.
        /// </summary>
        public void Dispose()
        {
            try
            {
                Send("quit");
                if (!process.WaitForExit(3000))
                    process.Kill();
            }
            catch (Exception e) when (e is IOException || e is InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
