using System.CommandLine;
using System.Globalization;
using System.Text;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor tune`: fits the evaluation's weights to game results (development). `--generate N` first
/// plays N games of a UCI engine against itself at a fixed node count, the first plies drawn at random
/// from its best few, and writes each as one line: the result for White (1, 0.5, 0) and the moves in UCI
/// form. Then, from such lines, every quiet position (no capture changes its static score) is kept with its
/// game's result, and the weights are moved by gradient descent on the squared error between the
/// result and a logistic of the evaluation (its scale fitted first). The weights come out as C# text.
/// </summary>
public static class TuneCommand
{
    public static Command Create()
    {
        var games = new Option<string>("--games") { Description = "The games file (written by --generate, read by the tuning)", Required = true };
        var generate = new Option<int>("--generate") { Description = "Play this many games first and append them to the games file", DefaultValueFactory = _ => 0 };
        var engine = new Option<string>("--engine") { Description = "The engine that plays the games", DefaultValueFactory = _ => "/usr/games/stockfish" };
        var nodes = new Option<int>("--nodes") { Description = "Nodes per move in the generated games", DefaultValueFactory = _ => 5000 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at the same time", DefaultValueFactory = _ => 2 };
        var epochs = new Option<int>("--epochs") { Description = "Passes of gradient descent (0: only generate)", DefaultValueFactory = _ => 300 };
        var output = new Option<string>("--out") { Description = "Where the tuned weights go as C# text", DefaultValueFactory = _ => "weights.txt" };
        var seed = new Option<int>("--seed") { Description = "Seed of the opening draws", DefaultValueFactory = _ => 1 };
        var command = new Command("tune", "Fit the evaluation's weights to game results (development)");
        foreach (Option o in new Option[] { games, generate, engine, nodes, parallel, epochs, output, seed })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            TextWriter console = parseResult.InvocationConfiguration.Output;
            string path = parseResult.GetValue(games)!;
            if (parseResult.GetValue(generate) > 0)
                Generate(parseResult.GetValue(engine)!, path, parseResult.GetValue(generate), parseResult.GetValue(nodes), parseResult.GetValue(parallel), parseResult.GetValue(seed), console);
            if (parseResult.GetValue(epochs) > 0)
                Tune(path, parseResult.GetValue(epochs), parseResult.GetValue(output)!, console);
            return 0;
        });
        return command;
    }

    // ---- Games ----

    const int randomPlies = 8;
    const int maxPlies = 300;

    static void Generate(string enginePath, string path, int games, int nodes, int parallel, int seed, TextWriter console)
    {
        var fileLock = new object();
        int done = 0;
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, game =>
        {
            var random = new Random(seed * 100003 + game);
            string line = PlayOne(enginePath, nodes, random);
            lock (fileLock)
            {
                File.AppendAllText(path, line + "\n");
                if (++done % 50 == 0)
                    console.WriteLine($"{done} games");
            }
        });
    }

    static string PlayOne(string enginePath, int nodes, Random random)
    {
        using var uci = UciEngineProcess.Start(enginePath);
        uci.NewGame(new[] { "MultiPV=4" });
        var board = new Board();
        board.LoadStartPosition();
        var record = new PositionRecord();
        record.Start(board);
        var moves = new List<string>();
        string result = "0.5";
        int decisive = 0;
        while (true)
        {
            Arbiter.Outcome outcome = Arbiter.Judge(board, record);
            if (Arbiter.IsOver(outcome))
            {
                int score = Arbiter.Score(outcome);
                result = score > 0 ? "1" : score < 0 ? "0" : "0.5";
                break;
            }
            if (moves.Count >= maxPlies)
                break;
            if (moves.Count == randomPlies)
                uci.Send("setoption name MultiPV value 1");
            uci.Send("position startpos moves " + string.Join(" ", moves));
            uci.Send("go nodes " + nodes);
            var info = new List<string>();
            string best = uci.WaitFor("bestmove", 60000, info) ?? throw new UciEngineException("no move in time");
            string move = best.Split(' ')[1];
            // The first plies: any of the engine's best few that is not far behind the best.
            if (moves.Count < randomPlies)
                move = DrawAmongBest(info, move, random);
            int cp = LastScore(info);
            // Settled: the side to move has stood far ahead or behind for some moves running.
            decisive = Math.Abs(cp) > 1000 ? decisive + 1 : 0;
            if (decisive >= 6)
            {
                bool whiteAhead = (cp > 0) == board.WhiteToMove;
                result = whiteAhead ? "1" : "0";
                break;
            }
            if (!UciMove.TryParse(board, move, out Move parsed))
                throw new UciEngineException("illegal move " + move);
            board.MakeMove(parsed, inSearch: false);
            record.Push(board);
            moves.Add(move);
        }
        return result + " " + string.Join(" ", moves);
    }

    static string DrawAmongBest(List<string> info, string best, Random random)
    {
        // The last line of each of the lines of play, with its score.
        var lines = new Dictionary<int, (int Score, string Move)>();
        foreach (string line in info)
        {
            string[] w = line.Split(' ');
            int pv = Array.IndexOf(w, "multipv"), score = Array.IndexOf(w, "cp"), moves = Array.IndexOf(w, "pv");
            if (pv < 0 || score < 0 || moves < 0 || moves + 1 >= w.Length)
                continue;
            lines[int.Parse(w[pv + 1], CultureInfo.InvariantCulture)] = (int.Parse(w[score + 1], CultureInfo.InvariantCulture), w[moves + 1]);
        }
        if (!lines.TryGetValue(1, out var top))
            return best;
        var near = lines.Values.Where(l => l.Score >= top.Score - 60).Select(l => l.Move).ToList();
        return near[random.Next(near.Count)];
    }

    static int LastScore(List<string> info)
    {
        for (int i = info.Count - 1; i >= 0; i--)
        {
            string[] w = info[i].Split(' ');
            int cp = Array.IndexOf(w, "cp");
            if (cp >= 0 && !w.Contains("upperbound") && !w.Contains("lowerbound"))
                return int.Parse(w[cp + 1], CultureInfo.InvariantCulture);
            int mate = Array.IndexOf(w, "mate");
            if (mate >= 0)
                return int.Parse(w[mate + 1], CultureInfo.InvariantCulture) > 0 ? 30000 : -30000;
        }
        return 0;
    }

    // ---- Tuning ----

    sealed record Sample(float Result, int Phase, float Fixed, int[] Terms, short[] Counts);

    static void Tune(string path, int epochs, string output, TextWriter console)
    {
        int[] start = EvaluationWeights.Copy();
        List<Sample> samples = LoadSamples(path, start);
        console.WriteLine($"{samples.Count} quiet positions");
        var weights = new double[start.Length];
        for (int i = 0; i < start.Length; i++)
            weights[i] = start[i];

        double k = FitScale(samples, weights);
        console.WriteLine(FormattableString.Invariant($"scale {k:0.0000}, error {Error(samples, weights, k):0.000000}"));

        // Adam on the mean squared error; the gradient of every weight at once per pass.
        var gradient = new double[weights.Length];
        var m = new double[weights.Length];
        var v = new double[weights.Length];
        const double rate = 1.0, beta1 = 0.9, beta2 = 0.999, regularisation = 2e-7;
        for (int epoch = 1; epoch <= epochs; epoch++)
        {
            Array.Clear(gradient);
            foreach (Sample s in samples)
            {
                double eval = Eval(s, weights);
                double p = Sigmoid(k * eval);
                double d = (p - s.Result) * p * (1 - p) * k;
                double mgShare = s.Phase / 24.0, egShare = 1 - mgShare;
                for (int t = 0; t < s.Terms.Length; t++)
                {
                    gradient[s.Terms[t] * 2] += d * s.Counts[t] * mgShare;
                    gradient[s.Terms[t] * 2 + 1] += d * s.Counts[t] * egShare;
                }
            }
            for (int i = 0; i < weights.Length; i++)
            {
                // Pulled gently back towards the starting weights, so that terms the games seldom show stay put.
                double g = gradient[i] / samples.Count + regularisation * (weights[i] - start[i]);
                m[i] = beta1 * m[i] + (1 - beta1) * g;
                v[i] = beta2 * v[i] + (1 - beta2) * g * g;
                double mHat = m[i] / (1 - Math.Pow(beta1, epoch));
                double vHat = v[i] / (1 - Math.Pow(beta2, epoch));
                weights[i] -= rate * mHat / (Math.Sqrt(vHat) + 1e-8);
            }
            if (epoch % 50 == 0 || epoch == epochs)
                console.WriteLine(FormattableString.Invariant($"epoch {epoch}: error {Error(samples, weights, k):0.000000}"));
        }

        var text = new StringBuilder();
        text.AppendLine("    // Tuned from " + samples.Count + " quiet positions of " + Path.GetFileName(path) + ": middle game, end game per term.");
        text.Append("    static readonly int[] tuned =\n    {");
        for (int i = 0; i < weights.Length; i++)
        {
            if (i % 16 == 0)
                text.Append("\n       ");
            text.Append(' ').Append(((int)Math.Round(weights[i])).ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        text.AppendLine("\n    };");
        File.WriteAllText(output, text.ToString());
        console.WriteLine("weights written to " + output);
    }

    static List<Sample> LoadSamples(string path, int[] weights)
    {
        var samples = new List<Sample>();
        var evaluation = new Evaluation(weights) { trace = new int[EvaluationTerms.Count] };
        var board = new Board();
        var search = new Search(board, new AISettings { useTranspositionTable = false });
        foreach (string line in File.ReadLines(path))
        {
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2)
                continue;
            float result = float.Parse(words[0], CultureInfo.InvariantCulture);
            board.LoadStartPosition();
            for (int i = 1; i < words.Length; i++)
            {
                if (!UciMove.TryParse(board, words[i], out Move move))
                    break;
                board.MakeMove(move, inSearch: false);
                if (i < randomPlies + 2 || See.InCheck(board))
                    continue;
                // Quiet: the captures cannot change the static score.
                int stand = search.evaluation.Evaluate(board);
                if (search.QuiescenceSearch(-Search.positiveInfinity, Search.positiveInfinity) != stand)
                    continue;
                Array.Clear(evaluation.trace);
                int whiteScore = evaluation.Evaluate(board) * (board.WhiteToMove ? 1 : -1);
                int phase = evaluation.Phase();
                var terms = new List<int>();
                var counts = new List<short>();
                double linear = 0;
                for (int t = 0; t < EvaluationTerms.Count; t++)
                {
                    if (evaluation.trace[t] == 0)
                        continue;
                    terms.Add(t);
                    counts.Add((short)evaluation.trace[t]);
                    linear += evaluation.trace[t] * (weights[t * 2] * phase + weights[t * 2 + 1] * (24 - phase)) / 24.0;
                }
                // What the weights do not reach (the mop-up) stays as it is.
                samples.Add(new Sample(result, phase, (float)(whiteScore - linear), terms.ToArray(), counts.ToArray()));
            }
        }
        return samples;
    }

    static double Eval(Sample s, double[] weights)
    {
        double mg = 0, eg = 0;
        for (int t = 0; t < s.Terms.Length; t++)
        {
            mg += s.Counts[t] * weights[s.Terms[t] * 2];
            eg += s.Counts[t] * weights[s.Terms[t] * 2 + 1];
        }
        return s.Fixed + (mg * s.Phase + eg * (24 - s.Phase)) / 24.0;
    }

    static double Sigmoid(double x) => 1 / (1 + Math.Exp(-x));

    static double Error(List<Sample> samples, double[] weights, double k)
    {
        double sum = 0;
        foreach (Sample s in samples)
        {
            double e = s.Result - Sigmoid(k * Eval(s, weights));
            sum += e * e;
        }
        return sum / samples.Count;
    }

    static double FitScale(List<Sample> samples, double[] weights)
    {
        double best = 0.004, bestError = double.MaxValue;
        for (double k = 0.001; k < 0.02; k += 0.0002)
        {
            double error = Error(samples, weights, k);
            if (error < bestError)
            {
                bestError = error;
                best = k;
            }
        }
        return best;
    }
}
