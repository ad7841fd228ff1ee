using System.CommandLine;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor match`: a small referee for development. Plays our `gambitor uci` against another UCI
/// engine from the start position with alternating colours, checks every move against our generator
/// and ends each game by the rules library's <see cref="Arbiter"/> (the game's own end-of-game rules)
/// or a ply limit. Prints one line per game and the score; an engine that cannot be started, ends
/// or speaks no UCI ends the match with one line and exit code 1.
/// </summary>
public static class MatchCommand
{
    const int maxPlies = 400;

    public static Command Create()
    {
        var opponent = new Option<string>("--opponent") { Description = "The other engine's executable", DefaultValueFactory = _ => "/usr/games/stockfish" };
        var opponentArgs = new Option<string[]>("--opponent-arg") { Description = "An argument for the other engine's program, e.g. uci for another build of ours (repeatable)", AllowMultipleArgumentsPerToken = false };
        var options = new Option<string[]>("--opponent-option") { Description = "name=value, sent to the other engine as setoption (repeatable)", AllowMultipleArgumentsPerToken = true };
        var games = new Option<int>("--games") { Description = "Number of games", DefaultValueFactory = _ => 20 };
        var moveTime = new Option<int>("--movetime") { Description = "Milliseconds per move for both engines", DefaultValueFactory = _ => 1000 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at the same time", DefaultValueFactory = _ => 1 };
        var pgnOut = new Option<string>("--pgn") { Description = "Append each game's move text to this file" };
        var command = new Command("match", "Referee games between our UCI engine and another UCI engine (development)");
        foreach (Option o in new Option[] { opponent, opponentArgs, options, games, moveTime, parallel, pgnOut })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            var settings = new MatchSettings(parseResult.GetRequiredValue(opponent), parseResult.GetValue(opponentArgs) ?? Array.Empty<string>(), parseResult.GetValue(options) ?? Array.Empty<string>(),
                parseResult.GetValue(moveTime), parseResult.GetValue(pgnOut));
            string? problem = parseResult.GetValue(games) < 1 ? "--games must be at least 1, got " + parseResult.GetValue(games)
                : settings.MoveTime < 1 ? "--movetime must be at least 1, got " + settings.MoveTime
                : parseResult.GetValue(parallel) < 1 ? "--parallel must be at least 1, got " + parseResult.GetValue(parallel)
                : CheckWritable(settings.PgnPath);
            if (problem != null)
            {
                config.Error.WriteLine("match: " + problem);
                return 1;
            }
            try
            {
                return Run(settings, parseResult.GetValue(games), parseResult.GetValue(parallel), config.Output);
            }
            catch (AggregateException e) when (e.Flatten().InnerExceptions.FirstOrDefault(x => x is UciEngineException or IOException or UnauthorizedAccessException) is { } first)
            {
                config.Error.WriteLine("match: " + first.Message);
                return 1;
            }
            catch (Exception e) when (e is UciEngineException or IOException or UnauthorizedAccessException)
            {
                config.Error.WriteLine("match: " + e.Message);
                return 1;
            }
        });
        return command;
    }

    // PgnPath: null when the games are not kept.
    record MatchSettings(string Opponent, string[] OpponentArguments, string[] OpponentOptions, int MoveTime, string? PgnPath);

    /// <summary>Null when the games file can be appended to (or made), else why not: found out before the first game, not after it.</summary>
    static string? CheckWritable(string? path)
    {
        if (path == null)
            return null;
        if (Directory.Exists(path))
            return "cannot write " + path + ": it is a folder";
        bool existed = File.Exists(path);
        try
        {
            using (new FileStream(path, FileMode.Append, FileAccess.Write))
            {
            }
            if (!existed)
                File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot write " + path + ": " + e.Message;
        }
    }

    static int Run(MatchSettings settings, int games, int parallel, TextWriter output)
    {
        double score = 0;
        int wins = 0, draws = 0, losses = 0;
        var outputLock = new object();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, game =>
        {
            bool weAreWhite = game % 2 == 0;
            var (result, reason, moves) = PlayGame(settings, weAreWhite);
            double ours = result == 0 ? 0.5 : (result > 0) == weAreWhite ? 1 : 0;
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
        // The opponent first: a program that is not a UCI engine is found out before ours is started.
        using var theirs = UciEngineProcess.Start(settings.Opponent, settings.OpponentArguments);
        theirs.NewGame(settings.OpponentOptions);
        using var ours = UciEngineProcess.Start(Environment.ProcessPath ?? throw new UciEngineException("the path of this program is unknown"), OurEngineArguments());
        ours.NewGame();

        var board = new Board();
        board.LoadStartPosition();
        var record = new PositionRecord();
        record.Start(board);
        var moves = new List<Move>();
        while (true)
        {
            Arbiter.Outcome outcome = Arbiter.Judge(board, record);
            if (Arbiter.IsOver(outcome))
                return (Arbiter.Score(outcome), Reason(outcome), moves);
            if (moves.Count >= maxPlies)
                return (0, "ply limit", moves);

            int sideSign = board.WhiteToMove ? 1 : -1;
            bool ourTurn = board.WhiteToMove == weAreWhite;
            UciEngineProcess engine = ourTurn ? ours : theirs;
            string name = ourTurn ? "Gambitor" : "opponent";
            string? answer = engine.BestMove("position startpos moves " + string.Join(" ", moves.Select(UciMove.Format)), settings.MoveTime);
            if (answer == null)
                return (-sideSign, name + " did not answer in time", moves);
            if (!UciMove.TryParse(board, answer, out Move move))
                return (-sideSign, name + " played the illegal move " + (answer.Length <= 10 ? answer : answer[..10] + "…"), moves);
            board.MakeMove(move, inSearch: false);
            record.Push(board);
            moves.Add(move);
        }
    }

    static string Reason(Arbiter.Outcome outcome) => outcome switch
    {
        Arbiter.Outcome.WhiteIsMated or Arbiter.Outcome.BlackIsMated => "mate",
        Arbiter.Outcome.Stalemate => "stalemate",
        Arbiter.Outcome.Repetition => "threefold repetition",
        Arbiter.Outcome.FiftyMoveRule => "fifty-move rule",
        Arbiter.Outcome.InsufficientMaterial => "insufficient material",
        _ => outcome.ToString(),
    };

    /// <summary>
    /// How to start this same program as a UCI engine: run through the dotnet host (`dotnet gambitor.dll`),
    /// the host needs the assembly's path before the command.
    /// </summary>
    static string[] OurEngineArguments()
    {
        string host = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "");
        return host == "dotnet"
            ? new[] { Path.Combine(AppContext.BaseDirectory, "gambitor.dll"), "uci" }
            : new[] { "uci" };
    }
}
