using System.CommandLine;
using System.Globalization;
using Chess;

namespace Gambitor.Cli.Bench;

/// <summary>
/// `gambitor bench analyse-check [--games N] [--depth N] [--nodes N] [--stockfish PATH]`: how well the
/// analysis finds the mistakes an outside engine finds. Seeded games are played by our engine with
/// deliberate errors (now and then a random move, or a move that leaves a piece to be taken); then
/// stockfish at a fixed depth scores every position, and each move's loss by its scores is compared
/// with our marks. Prints the share of the moves losing 3 pawns or more that we mark as blunders,
/// and the share of stockfish's own moves that we mark as mistakes or blunders; each also as the
/// expected score alone would mark them (without the classifier's rule for where its curve is flat).
/// </summary>
public static class BenchAnalyseCheckCommand
{
    const int MaxPlies = 100;

    public static Command Create()
    {
        var games = new Option<int>("--games") { Description = "Games to generate", DefaultValueFactory = _ => 12 };
        var depth = new Option<int>("--depth") { Description = "Stockfish's depth per position", DefaultValueFactory = _ => 14 };
        var nodes = new Option<long>("--nodes") { Description = "Our nodes per searched position", DefaultValueFactory = _ => AnalysisBudget.DefaultNodes };
        var threads = new Option<int>("--threads") { Description = "Our worker threads", DefaultValueFactory = _ => 4 };
        var stockfish = new Option<string>("--stockfish") { Description = "The outside engine", DefaultValueFactory = _ => "/usr/games/stockfish" };
        var verbose = new Option<bool>("--verbose") { Description = "List every move where the two disagree" };
        var command = new Command("analyse-check", "Compare the analysis' marks with stockfish's scores on games with deliberate errors");
        foreach (Option o in new Option[] { games, depth, nodes, threads, stockfish, verbose })
            command.Options.Add(o);
        command.SetAction(parse => Run(Console.Out, parse.GetValue(games), parse.GetValue(depth), parse.GetValue(nodes), parse.GetValue(threads), parse.GetRequiredValue(stockfish), parse.GetValue(verbose)));
        return command;
    }

    public static int Run(TextWriter output, int games, int depth, long nodes, int threads, string stockfishPath, bool verbose)
    {
        UciEngineProcess stockfish;
        try
        {
            stockfish = UciEngineProcess.Start(stockfishPath);
            stockfish.NewGame(new[] { "Threads=1", "Hash=64" });
        }
        catch (UciEngineException e)
        {
            output.WriteLine("error: " + e.Message);
            return 1;
        }
        using (stockfish)
        {
            var analyser = new GameAnalyser(AnalysisBudget.OfNodes(nodes), threads);
            int bigLosses = 0, bigMarked = 0, bigByCurve = 0, openLosses = 0, openMarked = 0, sfBest = 0, sfBestMarked = 0, sfBestByCurve = 0, plies = 0;
            for (int g = 0; g < games; g++)
            {
                Move[] moves = Generate(1000 + g);
                var sf = new (int Cp, string? Best)[moves.Length + 1];
                for (int i = 0; i <= moves.Length; i++)
                    sf[i] = Score(stockfish, moves, i, depth);
                GameAnalysis analysis = analyser.Analyse(FenUtility.startFen, moves);
                plies += moves.Length;
                for (int i = 0; i < moves.Length; i++)
                {
                    MoveAnalysis m = analysis.MoveResults[i];
                    // Both scores for the mover: before the move, and after it (the next position's, turned).
                    int before = sf[i].Cp, after = -sf[i + 1].Cp;
                    int loss = before - after;
                    bool marked = m.Mark == MoveMark.Blunder;
                    // What the expected score alone would have marked, without the rule for where its curve is flat.
                    bool byCurve = m.Loss >= WinProbability.BlunderLoss;
                    if (loss >= 300)
                    {
                        bigLosses++;
                        if (marked) bigMarked++;
                        if (byCurve) bigByCurve++;
                        // Not already decided either way: the positions where a loss of 3 pawns decides the game.
                        bool open = Math.Abs(before) <= 500 || Math.Abs(after) <= 500;
                        if (open)
                        {
                            openLosses++;
                            if (marked) openMarked++;
                        }
                        if (!marked && verbose)
                            output.WriteLine(FormattableString.Invariant($"  game {g + 1} {m.MoveNumber}{(m.White ? "." : "...")} {m.San}: stockfish {before} -> {after}, ours {m.Before} -> {m.After}, {m.Mark.Word()}"));
                    }
                    if (UciMove.Format(m.Played) == sf[i].Best)
                    {
                        sfBest++;
                        if (m.Loss >= WinProbability.MistakeLoss)
                            sfBestByCurve++;
                        if (m.Mark.IsError())
                        {
                            sfBestMarked++;
                            if (verbose)
                                output.WriteLine(FormattableString.Invariant($"  game {g + 1} {m.MoveNumber}{(m.White ? "." : "...")} {m.San} (stockfish's move) marked {m.Mark.Word()}: ours {m.Before} -> {m.After}, best {m.BestSan}"));
                        }
                    }
                }
            }
            output.WriteLine(FormattableString.Invariant($"Games: {games}, {plies} plies; stockfish depth {depth}; ours nodes {nodes} per search"));
            output.WriteLine(FormattableString.Invariant($"Moves losing 3 pawns or more by stockfish: {bigLosses}, marked ?? by us: {bigMarked} ({Percent(bigMarked, bigLosses)})"));
            output.WriteLine(FormattableString.Invariant($"  marked ?? by the expected score alone: {bigByCurve} ({Percent(bigByCurve, bigLosses)})"));
            output.WriteLine(FormattableString.Invariant($"  of them from a position not already decided (within 5 pawns before or after): {openLosses}, marked ??: {openMarked} ({Percent(openMarked, openLosses)})"));
            output.WriteLine(FormattableString.Invariant($"Stockfish's own moves played: {sfBest}, marked ? or ?? by us: {sfBestMarked} ({Percent(sfBestMarked, sfBest)})"));
            output.WriteLine(FormattableString.Invariant($"  by the expected score alone: {sfBestByCurve} ({Percent(sfBestByCurve, sfBest)})"));
            output.WriteLine($"Nodes: {bigLosses} {bigMarked} {sfBest} {sfBestMarked}");
        }
        return 0;
    }

    static string Percent(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// A game of our engine at a small budget, with errors on purpose: one move in ten a random one,
    /// one in twelve a move that leaves a piece where the exchange loses it. Ends at the game's end, at
    /// <see cref="MaxPlies"/>, or once one side is more than 12 pawns ahead.
    /// </summary>
    static Move[] Generate(int seed)
    {
        var random = new Random(seed);
        var probe = new PositionProbe();
        var moves = new List<Move>();
        var board = new Board();
        board.LoadStartPosition();
        var generator = new MoveGenerator();
        var budget = AnalysisBudget.OfNodes(20_000);
        while (moves.Count < MaxPlies)
        {
            List<Move> legal = generator.GenerateMoves(board, true);
            if (legal.Count == 0 || Arbiter.IsInsufficientMaterial(board) || board.fiftyMoveCounter > 99)
                break;
            var (best, score) = probe.BestMove(FenUtility.startFen, moves, moves.Count, budget);
            if (Math.Abs(score.White) > 1200)
                break;
            Move move = best;
            double roll = random.NextDouble();
            if (roll < 0.10)
                move = legal[random.Next(legal.Count)];
            else if (roll < 0.18)
            {
                var hanging = legal.Where(m => Piece.PieceType(board.Square[m.StartSquare]) != Piece.Pawn && StaticExchange.OfMove(board, m) <= -300).ToList();
                if (hanging.Count > 0)
                    move = hanging[random.Next(hanging.Count)];
            }
            moves.Add(move);
            board.MakeMove(move, inSearch: false);
        }
        return moves.ToArray();
    }

    /// <summary>Stockfish's score of the position for the side to move (a mate as ±10000 less its distance) and its best move in UCI form; null for none (the game is over).</summary>
    static (int Cp, string? Best) Score(UciEngineProcess stockfish, Move[] moves, int ply, int depth)
    {
        string position = "position startpos" + (ply > 0 ? " moves " + string.Join(' ', moves.Take(ply).Select(UciMove.Format)) : "");
        stockfish.Send(position);
        stockfish.Send("go depth " + depth);
        var lines = new List<string>();
        string bestLine = stockfish.WaitFor("bestmove", 120_000, lines) ?? throw new UciEngineException("stockfish did not answer");
        int cp = 0;
        foreach (string line in lines)
        {
            string[] words = line.Split(' ');
            int at = Array.IndexOf(words, "score");
            if (at < 0 || at + 2 >= words.Length)
                continue;
            int value = int.Parse(words[at + 2], CultureInfo.InvariantCulture);
            cp = words[at + 1] == "mate" ? (value > 0 ? 10000 - value : -10000 - value) : value;
        }
        string? best = bestLine.Split(' ').ElementAtOrDefault(1);
        if (best == "(none)")
        {
            // No move: mated or stalemated; stockfish says "mate 0" or "cp 0".
            best = null;
        }
        return (cp, best);
    }
}
