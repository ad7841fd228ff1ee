using System.Diagnostics;
using System.Globalization;
using Chess;

namespace Gambitor.Cli.Bench;

/// <summary>
/// One refereed game between two UCI engines from the start position, for `match` and `calibrate`:
/// every move is checked against our generator, the game ends by the rules library's
/// <see cref="Arbiter"/> (the game's own end-of-game rules), a ply limit, or a fault of an engine
/// (silence, an illegal move) or, on a clock, a flag that falls.
/// </summary>
public static class RefereeGame
{
    const int maxPlies = 400;

    /// <summary>An engine's program, its arguments, the options sent before the game, and its name in messages.</summary>
    public sealed record Side(string Program, IReadOnlyList<string> Arguments, IReadOnlyList<string> Options, string Name);

    /// <summary>
    /// How long a side may think: a fixed time per move (<see cref="MoveTimeMillis"/>), or a clock of
    /// <see cref="ClockMillis"/> with <see cref="IncrementMillis"/> added after each move.
    /// </summary>
    public sealed record Pace(int MoveTimeMillis, int ClockMillis = 0, int IncrementMillis = 0)
    {
        public bool Clocked => ClockMillis > 0;

        public override string ToString() => Clocked
            ? (ClockMillis / 1000.0).ToString(CultureInfo.InvariantCulture) + "+" + (IncrementMillis / 1000.0).ToString(CultureInfo.InvariantCulture)
            : MoveTimeMillis + " ms a move";
    }

    /// <summary>The end of a game: +1 white won, −1 black won, 0 a draw; why; the moves; each side's clock at the end (on a clock).</summary>
    public sealed record Outcome(int Result, string Reason, List<Move> Moves, int[]? ClockLeftMillis);

    /// <summary>Our own program as a UCI engine, with <paramref name="options"/> (name=value) sent before each game.</summary>
    public static Side Ours(IReadOnlyList<string> options, string name = "Gambitor") =>
        new(Environment.ProcessPath ?? throw new UciEngineException("the path of this program is unknown"), OurEngineArguments(), options, name);

    /// <summary>
    /// Plays one game. <paramref name="pace"/> holds for both sides, except that without a clock
    /// <paramref name="whiteMoveTime"/> or <paramref name="blackMoveTime"/> gives a side a move time of its own.
    /// </summary>
    public static Outcome Play(Side white, Side black, Pace pace, int? whiteMoveTime = null, int? blackMoveTime = null)
    {
        // The second side first: a program that is not a UCI engine is found out before the first is started.
        using var blackEngine = UciEngineProcess.Start(black.Program, black.Arguments);
        blackEngine.NewGame(black.Options);
        using var whiteEngine = UciEngineProcess.Start(white.Program, white.Arguments);
        whiteEngine.NewGame(white.Options);

        var board = new Board();
        board.LoadStartPosition();
        var record = new PositionRecord();
        record.Start(board);
        var moves = new List<Move>();
        int[]? clock = pace.Clocked ? new[] { pace.ClockMillis, pace.ClockMillis } : null;
        while (true)
        {
            Arbiter.Outcome outcome = Arbiter.Judge(board, record);
            if (Arbiter.IsOver(outcome))
                return new Outcome(Arbiter.Score(outcome), Reason(outcome), moves, clock);
            if (moves.Count >= maxPlies)
                return new Outcome(0, "ply limit", moves, clock);

            int us = board.WhiteToMove ? 0 : 1, sideSign = board.WhiteToMove ? 1 : -1;
            UciEngineProcess engine = us == 0 ? whiteEngine : blackEngine;
            string name = us == 0 ? white.Name : black.Name;
            int? ownMoveTime = us == 0 ? whiteMoveTime : blackMoveTime;
            string go;
            int wait;
            if (clock != null)
            {
                go = $"go wtime {clock[0]} btime {clock[1]} winc {pace.IncrementMillis} binc {pace.IncrementMillis}";
                wait = clock[us] + 10000;
            }
            else
            {
                int moveTime = ownMoveTime ?? pace.MoveTimeMillis;
                go = "go movetime " + moveTime;
                wait = moveTime + 10000;
            }
            var thinking = Stopwatch.StartNew();
            string? answer = engine.BestMove("position startpos moves " + string.Join(" ", moves.Select(UciMove.Format)), go, wait);
            int took = (int)thinking.ElapsedMilliseconds;
            if (clock != null)
            {
                clock[us] -= took;
                if (clock[us] < 0)
                {
                    clock[us] = 0;
                    return new Outcome(-sideSign, name + " lost on time", moves, clock);
                }
                clock[us] += pace.IncrementMillis;
            }
            if (answer == null)
                return new Outcome(-sideSign, name + " did not answer in time", moves, clock);
            if (!UciMove.TryParse(board, answer, out Move move))
                return new Outcome(-sideSign, name + " played the illegal move " + (answer.Length <= 10 ? answer : answer[..10] + "…"), moves, clock);
            board.MakeMove(move, inSearch: false);
            record.Push(board);
            moves.Add(move);
        }
    }

    /// <summary>The game's move text with its result, for a PGN file.</summary>
    public static string Pgn(int round, string white, string black, Outcome outcome)
    {
        string result = ResultText(outcome.Result);
        return $"[Round \"{round}\"]\n[White \"{white}\"]\n[Black \"{black}\"]\n[Result \"{result}\"]\n\n{PGNCreator.CreatePGN(outcome.Moves.ToArray())}{result}\n\n";
    }

    public static string ResultText(int result) => result > 0 ? "1-0" : result < 0 ? "0-1" : "1/2-1/2";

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
