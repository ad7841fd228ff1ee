/*
 * Fits the hand-written evaluation's weights, optionally playing the games and judging the
 * positions it learns from. One run goes through up to three stages, each leaving a file for the
 * next: games are generated, their quiet positions labelled, and the samples fitted by Adam.
 * Replaying games yields quiet positions; each becomes a sample that lists how often every
 * evaluation term occurs, so the fit never has to evaluate a board again. Weights lie in pairs
 * throughout, the middle game value of term t at 2t and its end game value at 2t + 1, blended by a
 * phase out of 24.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor tune`: fits the evaluation's weights (development). `--generate N` first plays N games of a
/// UCI engine against itself at a fixed node count, the first plies drawn at random from its best few,
/// and writes each as one line: the result for White (1, 0.5, 0) and the moves in UCI form. From such
/// lines every quiet position (no capture changes its static score) is kept. Without `--labels` each
/// keeps its game's result as the target; with `--labels FILE` the positions are first judged by a
/// strong engine at a fixed depth (`--judge`, `--depth`, `--parallel` processes) and its score for White
/// becomes the target, written to FILE once (one "FEN;target" line each) and read from there afterwards.
/// The weights are then moved by Adam on the squared error between the target and a logistic of the
/// evaluation (its scale fitted first). The weights come out as C# text.
/// </summary>
public static class TuneCommand
{
    /// <summary>
    /// Builds the command. Its action runs the stages in a fixed order, as each reads what the one
    /// before wrote, and returns 2 when the options do not fit together.
    /// </summary>
    public static Command Create()
    {
        var games = new Option<string>("--games") { Description = "The games file (written by --generate, read by the tuning or the labelling); several joined by commas" };
        var labels = new Option<string>("--labels") { Description = "Labelled positions (FEN;target): written from the games' quiet positions when missing, then tuned on" };
        var judge = new Option<string>("--judge") { Description = "The engine that labels positions", DefaultValueFactory = _ => "/usr/games/stockfish" };
        var depth = new Option<int>("--depth") { Description = "Search depth of the judge per position", DefaultValueFactory = _ => 8 };
        // The negative default means not given, which lets the action choose by the kind of
        // target.
        var pull = new Option<double>("--pull") { Description = "How strongly each weight is pulled back towards its start (result mode's default 2e-7; labels need little)", DefaultValueFactory = _ => -1 };
        var holdout = new Option<double>("--holdout") { Description = "The share of positions, the file's last, kept out of the fitting to report its error on", DefaultValueFactory = _ => 0.1 };
        var fromHand = new Option<bool>("--from-hand") { Description = "Start from the hand-set weights instead of the shipped ones (after a change of the terms)" };
        var squares = new Option<string>("--squares") { Description = "The piece-square weights: free, mirrored (files a–h tied to h–a) or fixed", DefaultValueFactory = _ => "free" };
        var threads = new Option<int>("--threads") { Description = "Threads of the gradient passes", DefaultValueFactory = _ => 4 };
        var generate = new Option<int>("--generate") { Description = "Play this many games first and append them to the games file", DefaultValueFactory = _ => 0 };
        var engine = new Option<string>("--engine") { Description = "The engine that plays the games", DefaultValueFactory = _ => "/usr/games/stockfish" };
        var nodes = new Option<int>("--nodes") { Description = "Nodes per move in the generated games", DefaultValueFactory = _ => 5000 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at the same time", DefaultValueFactory = _ => 2 };
        var epochs = new Option<int>("--epochs") { Description = "Passes of gradient descent (0: only generate)", DefaultValueFactory = _ => 300 };
        var output = new Option<string>("--out") { Description = "Where the tuned weights go as C# text", DefaultValueFactory = _ => "weights.txt" };
        var seed = new Option<int>("--seed") { Description = "Seed of the opening draws", DefaultValueFactory = _ => 1 };
        var openingPlies = new Option<int>("--random-plies") { Description = "With --generate: the plies drawn at random among the engine's best few (more give more distinct games)", DefaultValueFactory = _ => randomPlies };
        var scored = new Option<bool>("--scored") { Description = "With --generate: the engine plays at --depth and each quiet position's score is appended to --labels as it goes" };
        var command = new Command("tune", "Fit the evaluation's weights to game results or to a judge's scores (development)");
        foreach (Option o in new Option[] { games, labels, judge, depth, pull, holdout, fromHand, squares, threads, generate, engine, nodes, parallel, epochs, output, seed, scored, openingPlies })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            TextWriter console = parseResult.InvocationConfiguration.Output;
            string? path = parseResult.GetValue(games);
            string? labelPath = parseResult.GetValue(labels);
            if (path == null && labelPath == null)
            {
                parseResult.InvocationConfiguration.Error.WriteLine("tune needs --games, --labels or both");
                return 2;
            }
            string[] gamePaths = path?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? Array.Empty<string>();
            if (parseResult.GetValue(generate) > 0)
            {
                // Generated games are appended to a single file, so a list of several is refused
                // here although the later stages accept one.
                if (gamePaths.Length != 1)
                {
                    parseResult.InvocationConfiguration.Error.WriteLine("--generate writes to one games file");
                    return 2;
                }
                int opening = parseResult.GetValue(openingPlies);
                if (opening < 0 || opening > maxRandomPlies)
                {
                    parseResult.InvocationConfiguration.Error.WriteLine($"--random-plies takes 0 to {maxRandomPlies}, got {opening}");
                    return 2;
                }
                bool scoring = parseResult.GetValue(scored);
                if (scoring && labelPath == null)
                {
                    parseResult.InvocationConfiguration.Error.WriteLine("--scored writes to --labels");
                    return 2;
                }
                // A label path handed over here switches the games from a node count to a fixed
                // depth, so --nodes has no effect on scored games.
                Generate(parseResult.GetValue(engine)!, gamePaths[0], parseResult.GetValue(generate), parseResult.GetValue(nodes), parseResult.GetValue(parallel), parseResult.GetValue(seed), console,
                    scoring ? labelPath : null, parseResult.GetValue(depth), opening);
            }
            // Labelling only happens when the file is missing. One that exists, including one that
            // scored games have just written, is used as it is, so a new depth or judge needs a
            // new file name.
            if (labelPath != null && !File.Exists(labelPath))
            {
                if (gamePaths.Length == 0)
                {
                    parseResult.InvocationConfiguration.Error.WriteLine($"{labelPath} does not exist and no --games to label");
                    return 2;
                }
                Label(gamePaths, labelPath, parseResult.GetValue(judge)!, parseResult.GetValue(depth), parseResult.GetValue(parallel), console);
            }
            if (parseResult.GetValue(epochs) > 0)
            {
                // These weights serve three ends: the fit starts from them, the pull draws back to
                // them, and the samples' fixed parts are computed with them. All three must see
                // the same array.
                int[] start = parseResult.GetValue(fromHand) ? EvaluationWeights.HandSet() : EvaluationWeights.Copy();
                // When both files are given the fit reads the labels, and the games have only
                // served to make them.
                List<Sample> samples = labelPath != null ? LoadLabelled(labelPath, start) : LoadSamples(gamePaths, start);
                string source = labelPath != null ? Path.GetFileName(labelPath) : string.Join(", ", gamePaths.Select(Path.GetFileName));
                double regularisation = parseResult.GetValue(pull);
                if (regularisation < 0)
                    regularisation = labelPath != null ? 0 : 2e-7;
                // The last positions come from the last games: held out, they tell a fit from an overfit.
                int held = (int)(samples.Count * Math.Clamp(parseResult.GetValue(holdout), 0, 0.9));
                // The tail is copied out before it is removed from the training list, so no sample
                // is in both. The pieces must stay in this order.
                List<Sample> check = samples.GetRange(samples.Count - held, held);
                samples.RemoveRange(samples.Count - held, held);
                string squareMode = parseResult.GetValue(squares)!;
                if (squareMode is not ("free" or "mirrored" or "fixed"))
                {
                    parseResult.InvocationConfiguration.Error.WriteLine("--squares takes free, mirrored or fixed");
                    return 2;
                }
                Tune(samples, check, start, source, parseResult.GetValue(epochs), Math.Max(1, parseResult.GetValue(threads)), regularisation, squareMode, parseResult.GetValue(output)!, console);
            }
            return 0;
        });
        return command;
    }

    // ---- Games ----

    const int randomPlies = 8;
    // Past this the opening draws would make up most of a game.
    const int maxRandomPlies = 40;
    /// <summary>
    /// A game that reaches this length without a result keeps the draw it started with.
    /// </summary>
    const int maxPlies = 300;

    /// <summary>
    /// Plays the games side by side and appends each one when it is finished, so stopping the run
    /// loses only the games still being played.
    /// </summary>
    static void Generate(string enginePath, string path, int games, int nodes, int parallel, int seed, TextWriter console, string? labelPath = null, int depth = 8, int opening = randomPlies)
    {
        var fileLock = new object();
        int done = 0;
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, game =>
        {
            // Each game has its own generator, so its draws do not depend on which thread runs it.
            // Seed 1 gives game 5 the value 100008; neighbouring seeds do not overlap below 100003
            // games.
            var random = new Random(seed * 100003 + game);
            var labels = labelPath != null ? new List<string>() : null;
            string line = PlayOne(enginePath, nodes, random, labels, depth, opening);
            // The files and the counter are shared by all games, and the lock also keeps a game's
            // labels together in the file.
            lock (fileLock)
            {
                File.AppendAllText(path, line + "\n");
                if (labels != null)
                    File.AppendAllLines(labelPath!, labels);
                if (++done % 50 == 0)
                    console.WriteLine($"{done} games");
            }
        });
    }

    /// <summary>
    /// One game of the engine against itself. With <paramref name="labels"/> it searches to <paramref name="depth"/>
    /// rather than a node count, and each quiet position after the opening draws gets its score for White as a label.
    /// </summary>
    static string PlayOne(string enginePath, int nodes, Random random, List<string>? labels = null, int depth = 8, int opening = randomPlies)
    {
        // Each game has an engine process of its own, ended when the method returns or throws.
        using var uci = UciEngineProcess.Start(enginePath);
        // Four lines of play are asked for, since the opening draws choose among them.
        uci.NewGame(new[] { "MultiPV=4" });
        var board = new Board();
        board.LoadStartPosition();
        // The search works on this same board object, so it follows the game move by move without
        // being told.
        var quiet = labels != null ? new Search(board, new AISettings { useTranspositionTable = false }) : null;
        var record = new PositionRecord();
        record.Start(board);
        var moves = new List<string>();
        string result = "0.5";
        // Plies in a row with a score beyond 1000 either way; one calmer score sets it back to
        // zero.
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
            // Met once, as the count grows by one each turn, and at the very first move when no
            // plies are drawn. From here the engine spends its effort on a single line.
            if (moves.Count == opening)
                uci.Send("setoption name MultiPV value 1");
            uci.Send("position startpos moves " + string.Join(" ", moves));
            uci.Send(labels != null ? "go depth " + depth : "go nodes " + nodes);
            var info = new List<string>();
            // The engine has a minute for each move. The exception leaves through Parallel.For and
            // ends the generation.
            string best = uci.WaitFor("bestmove", 60000, info) ?? throw new UciEngineException("no move in time");
            // The reply reads like "bestmove e2e4 ponder e7e5", so the second word is the move.
            string move = best.Split(' ')[1];
            // The first plies: any of the engine's best few that is not far behind the best.
            if (moves.Count < opening)
                move = DrawAmongBest(info, move, random);
            // The score is from the side to move's view, so its sign changes from ply to ply in a
            // one-sided game; hence the absolute value in the count below.
            int cp = LastScore(info);
            // Settled: the side to move has stood far ahead or behind for some moves running.
            decisive = Math.Abs(cp) > 1000 ? decisive + 1 : 0;
            // Six plies are three turns of each side, so both have to agree that the game is
            // settled.
            if (decisive >= 6)
            {
                // With Black to move and a score of -1200 both sides of the comparison are false,
                // so White is ahead and gets the win.
                bool whiteAhead = (cp > 0) == board.WhiteToMove;
                result = whiteAhead ? "1" : "0";
                break;
            }
            if (!UciMove.TryParse(board, move, out Move parsed))
                throw new UciEngineException("illegal move " + move);
            // Must come before the move is made, as the score belongs to the position the engine
            // was asked about. The two plies after the draws are passed over, and the limit of
            // 3000 keeps out mates, which LastScore reports as 30000.
            if (quiet != null && moves.Count >= opening + 2 && Math.Abs(cp) < 3000 && IsQuiet(quiet))
                labels!.Add(FenUtility.CurrentFen(board) + ";" + ExpectedScore(board.WhiteToMove ? cp : -cp).ToString("0.0000", CultureInfo.InvariantCulture));
            board.MakeMove(parsed, inSearch: false);
            record.Push(board);
            moves.Add(move);
        }
        // The same layout that QuietPositions reads: the result first, then the moves, separated
        // by spaces.
        return result + " " + string.Join(" ", moves);
    }

    // The search's board is not in check, and no capture changes its static score (the board is left as found).
    static bool IsQuiet(Search search) =>
        !See.InCheck(search.board) && search.QuiescenceSearch(-Search.positiveInfinity, Search.positiveInfinity) == search.evaluation.Evaluate(search.board);

    /// <summary>
    /// Picks one of the engine's lines at random among those close to the best; falls back to the
    /// engine's own move when the first line has no centipawn score.
    /// </summary>
    static string DrawAmongBest(List<string> info, string best, Random random)
    {
        // The last line of each of the lines of play, with its score.
        var lines = new Dictionary<int, (int Score, string Move)>();
        foreach (string line in info)
        {
            string[] w = line.Split(' ');
            // Whole words are compared, so "pv" does not match "multipv". A line scored as a mate
            // has no "cp" and is passed over below.
            int pv = Array.IndexOf(w, "multipv"), score = Array.IndexOf(w, "cp"), moves = Array.IndexOf(w, "pv");
            if (pv < 0 || score < 0 || moves < 0 || moves + 1 >= w.Length)
                continue;
            // A later report of the same line replaces the earlier one, which leaves the last
            // score the engine gave for it.
            lines[int.Parse(w[pv + 1], CultureInfo.InvariantCulture)] = (int.Parse(w[score + 1], CultureInfo.InvariantCulture), w[moves + 1]);
        }
        if (!lines.TryGetValue(1, out var top))
            return best;
        // Close means within 60 centipawns: with scores 35, 20, -10 and -40 the limit is -25 and
        // three moves remain. The top line always passes its own test, so the list is never empty.
        var near = lines.Values.Where(l => l.Score >= top.Score - 60).Select(l => l.Move).ToList();
        return near[random.Next(near.Count)];
    }

    /// <summary>
    /// Reads the engine's output backwards for the last exact score, from the side to move's view.
    /// Scores that are only bounds are skipped, and without any score the answer is 0.
    /// </summary>
    static int LastScore(List<string> info)
    {
        for (int i = info.Count - 1; i >= 0; i--)
        {
            string[] w = info[i].Split(' ');
            int cp = Array.IndexOf(w, "cp");
            if (cp >= 0 && !w.Contains("upperbound") && !w.Contains("lowerbound"))
                return int.Parse(w[cp + 1], CultureInfo.InvariantCulture);
            // A positive count means the side to move mates. Zero or less means it is mated, so
            // "mate 0" gives -30000.
            int mate = Array.IndexOf(w, "mate");
            if (mate >= 0)
                return int.Parse(w[mate + 1], CultureInfo.InvariantCulture) > 0 ? 30000 : -30000;
        }
        return 0;
    }

    // ---- Tuning ----

    sealed record Sample(float Result, int Phase, float Fixed, int[] Terms, short[] Counts);

    /// <summary>
    /// Fits the weights to the samples and writes them as C# text. The held-out samples are only
    /// measured, never used for a gradient.
    /// </summary>
    static void Tune(List<Sample> samples, List<Sample> check, int[] start, string source, int epochs, int threads, double regularisation, string squareMode, string output, TextWriter console)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        console.WriteLine($"{samples.Count} quiet positions, {check.Count} held out");
        // Kept as doubles during the fit so that changes smaller than one centipawn add up; they
        // are rounded only when written.
        var weights = new double[start.Length];
        for (int i = 0; i < start.Length; i++)
            weights[i] = start[i];

        // Fitted once on the starting weights and then left alone. If it moved with the weights,
        // both could grow or shrink together without changing the error, and the weights would
        // lose their centipawn size.
        double k = FitScale(samples, weights);
        console.WriteLine(FormattableString.Invariant($"scale {k:0.0000}, error {Error(samples, weights, k):0.000000}, held out {Error(check, weights, k):0.000000}"));

        // Adam on the mean squared error; the gradient of every weight at once per pass.
        var gradient = new double[weights.Length];
        var m = new double[weights.Length];
        var v = new double[weights.Length];
        // Adam divides out the gradient's size, so a rate of 1 moves a weight by about one unit
        // per pass at first.
        const double rate = 1.0, beta1 = 0.9, beta2 = 0.999;
        for (int epoch = 1; epoch <= epochs; epoch++)
        {
            Gradient(samples, weights, k, threads, gradient);
            // Before the step, not after it: two weights that start equal and always get equal
            // gradients stay equal. A fixed square gets zero here and zero from the pull, as it
            // never leaves its start, so it does not move at all.
            TieSquares(gradient, squareMode);
            for (int i = 0; i < weights.Length; i++)
            {
                // Pulled gently back towards the starting weights, so that terms the games seldom show stay put.
                double g = gradient[i] / samples.Count + regularisation * (weights[i] - start[i]);
                m[i] = beta1 * m[i] + (1 - beta1) * g;
                v[i] = beta2 * v[i] + (1 - beta2) * g * g;
                // Both averages start at zero and are scaled up to make good for it. The passes
                // count from 1 because the divisor would be zero at 0.
                double mHat = m[i] / (1 - Math.Pow(beta1, epoch));
                double vHat = v[i] / (1 - Math.Pow(beta2, epoch));
                weights[i] -= rate * mHat / (Math.Sqrt(vHat) + 1e-8);
            }
            // Weaknesses stay penalties: a fit that finds one worth nothing in a phase leaves it at 0, never a bonus.
            foreach (int term in penalties)
            {
                // The weight is cut back after the step while Adam's averages are kept, so a
                // penalty can leave zero again as soon as its gradient turns.
                weights[term * 2] = Math.Min(weights[term * 2], 0);
                weights[term * 2 + 1] = Math.Min(weights[term * 2 + 1], 0);
            }
            if (epoch % 50 == 0 || epoch == epochs)
                console.WriteLine(FormattableString.Invariant($"epoch {epoch}: error {Error(samples, weights, k):0.000000}, held out {Error(check, weights, k):0.000000} ({clock.Elapsed.TotalSeconds:0} s)"));
        }

        var text = new StringBuilder();
        text.AppendLine("    // Tuned from " + samples.Count + " quiet positions of " + source + FormattableString.Invariant($" (scale {k:0.0000}, {epochs} passes, pull {regularisation}, squares {squareMode})") + ": middle game, end game per term.");
        text.Append("    static readonly int[] tuned =\n    {");
        for (int i = 0; i < weights.Length; i++)
        {
            // Sixteen numbers to a row, which is eight terms of two phases.
            if (i % 16 == 0)
                text.Append("\n       ");
            text.Append(' ').Append(((int)Math.Round(weights[i])).ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        text.AppendLine("\n    };");
        File.WriteAllText(output, text.ToString());
        console.WriteLine("weights written to " + output);
    }

    /// <summary>Every quiet position of the games (past the random opening, not in check, no capture changes its static score), each once, with its game's result for White.</summary>
    static IEnumerable<(Board Board, float Result)> QuietPositions(IEnumerable<string> paths)
    {
        // One board serves all games and is handed out itself, not as a copy. A caller must take
        // what it needs before asking for the next position and leave the board as it was, because
        // the replay goes on from it.
        var board = new Board();
        var search = new Search(board, new AISettings { useTranspositionTable = false });
        // Kept across all the files, so a position met again in a later game is dropped and the
        // first game's result stands.
        var seen = new HashSet<ulong>();
        foreach (string path in paths)
        {
            foreach (string line in File.ReadLines(path))
            {
                string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length < 2)
                    continue;
                float result = float.Parse(words[0], CultureInfo.InvariantCulture);
                board.LoadStartPosition();
                for (int i = 1; i < words.Length; i++)
                {
                    // A move that does not fit the position ends this game's replay; the positions
                    // before it have already been handed out.
                    if (!UciMove.TryParse(board, words[i], out Move move))
                        break;
                    board.MakeMove(move, inSearch: false);
                    // After move i the board stands at ply i, so with randomPlies at 8 the first
                    // position considered is the one after ply 10.
                    if (i < randomPlies + 2 || !IsQuiet(search))
                        continue;
                    if (!seen.Add(board.ZobristKey))
                        continue;
                    yield return (board, result);
                }
            }
        }
    }

    static List<Sample> LoadSamples(IEnumerable<string> paths, int[] weights)
    {
        var samples = new List<Sample>();
        // Setting the trace makes the evaluation record how often each term occurs, which Traced
        // reads after each call.
        var evaluation = new Evaluation(weights) { trace = new int[EvaluationTerms.Count] };
        foreach (var (board, result) in QuietPositions(paths))
            samples.Add(Traced(evaluation, board, result, weights));
        return samples;
    }

    /// <summary>
    /// Samples keep the file's order, so the held-out share is the file's last lines. Lines without
    /// a semicolon are skipped, but a label that is no number ends the run with an exception.
    /// </summary>
    static List<Sample> LoadLabelled(string path, int[] weights)
    {
        var samples = new List<Sample>();
        var evaluation = new Evaluation(weights) { trace = new int[EvaluationTerms.Count] };
        var board = new Board();
        foreach (string line in File.ReadLines(path))
        {
            int cut = line.LastIndexOf(';');
            if (cut < 0)
                continue;
            board.LoadPosition(line[..cut]);
            samples.Add(Traced(evaluation, board, float.Parse(line[(cut + 1)..], CultureInfo.InvariantCulture), weights));
        }
        return samples;
    }

    /// <summary>The position's terms and counts, with what the weights do not reach (the mop-up) kept as a fixed part.</summary>
    static Sample Traced(Evaluation evaluation, Board board, float result, int[] weights)
    {
        int[] trace = evaluation.trace!;
        // All samples share this array, so it is cleared before the evaluation fills it again.
        Array.Clear(trace);
        // The evaluation speaks for the side to move; the sign turns it to White's view, in which
        // the results and labels are given.
        int whiteScore = evaluation.Evaluate(board) * (board.WhiteToMove ? 1 : -1);
        int phase = evaluation.Phase();
        var terms = new List<int>();
        var counts = new List<short>();
        double linear = 0;
        for (int t = 0; t < EvaluationTerms.Count; t++)
        {
            // Only terms that occur are stored, so the fit's loops run over a position's few terms
            // instead of all of them.
            if (trace[t] == 0)
                continue;
            terms.Add(t);
            counts.Add((short)trace[t]);
            // What the term adds under the current weights. A count of 2 with weights 10 and 20 at
            // phase 12 gives 2 * (120 + 240) / 24 = 30.
            linear += trace[t] * (weights[t * 2] * phase + weights[t * 2 + 1] * (24 - phase)) / 24.0;
        }
        // The rest of the score also takes in the evaluation's rounding, so Eval gives back the
        // real score at the starting weights. That holds only if these weights are the ones the
        // evaluation was built with.
        return new Sample(result, phase, (float)(whiteScore - linear), terms.ToArray(), counts.ToArray());
    }

    // ---- Labels ----

    /// <summary>
    /// The judge's centipawns for White as an expected score: the logistic of the Elo rating formula,
    /// 1 / (1 + 10^(−cp / 400)), centipawns read as rating points. Mates count as ±2000.
    /// </summary>
    public static double ExpectedScore(int centipawns)
    {
        // An even score gives 0.5, +100 gives 0.64 and -100 gives 0.36. The clamp also brings the
        // 30000 of a mate into range.
        int cp = Math.Clamp(centipawns, -2000, 2000);
        return 1 / (1 + Math.Pow(10, -cp / 400.0));
    }

    /// <summary>
    /// Judges all quiet positions of the games and writes them with their expected scores in the
    /// order they were met.
    /// </summary>
    static void Label(string[] gamePaths, string labelPath, string judgePath, int depth, int parallel, TextWriter console)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var fens = new List<string>();
        // The FEN is taken at once because the board changes with the next position.
        foreach (var (board, _) in QuietPositions(gamePaths))
            fens.Add(FenUtility.CurrentFen(board));
        console.WriteLine($"{fens.Count} quiet positions to label ({clock.Elapsed.TotalSeconds:0} s)");
        // Each position has its own slot, so the threads need no lock and the file's order does
        // not depend on who finishes first.
        var targets = new double[fens.Count];
        int done = 0;
        // Each judge takes a run of neighbouring positions: those of one game share its table.
        int chunk = Math.Max(1, fens.Count / (parallel * 8));
        // Rounded up so that the remainder gets a range too: 100 positions with 2 judges make runs
        // of 6, thus 17 ranges, the last from 96 to 100. Without positions there are no ranges and
        // an empty file is written.
        var ranges = Enumerable.Range(0, (fens.Count + chunk - 1) / chunk).Select(c => (Start: c * chunk, End: Math.Min(fens.Count, (c + 1) * chunk))).ToArray();
        var judges = new System.Collections.Concurrent.ConcurrentBag<UciEngineProcess>();
        try
        {
            Parallel.ForEach(ranges, new ParallelOptions { MaxDegreeOfParallelism = parallel }, range =>
            {
                // Takes an idle judge or starts one when none is free, so processes are reused
                // from range to range and their number follows the threads at work.
                if (!judges.TryTake(out UciEngineProcess? uci))
                {
                    uci = UciEngineProcess.Start(judgePath);
                    uci.NewGame(new[] { "Threads=1", "Hash=16" });
                }
                try
                {
                    var info = new List<string>();
                    for (int i = range.Start; i < range.End; i++)
                    {
                        info.Clear();
                        uci.Send("position fen " + fens[i]);
                        uci.Send("go depth " + depth);
                        if (uci.WaitFor("bestmove", 60000, info) == null)
                            throw new UciEngineException($"{judgePath} gave no move in time for {fens[i]}");
                        int cp = LastScore(info);
                        // The second FEN field is the side to move. The judge scores for that
                        // side, and the target is wanted for White.
                        bool whiteToMove = fens[i].Split(' ')[1] == "w";
                        targets[i] = ExpectedScore(whiteToMove ? cp : -cp);
                        int count = Interlocked.Increment(ref done);
                        if (count % 20000 == 0)
                            console.WriteLine($"{count} labelled ({clock.Elapsed.TotalSeconds:0} s)");
                    }
                }
                finally
                {
                    // Put back even after a failure, so that the outer block finds the process and
                    // ends it.
                    judges.Add(uci);
                }
            });
        }
        finally
        {
            foreach (UciEngineProcess uci in judges)
                uci.Dispose();
        }
        // Written only when every position has been judged. A failed run therefore leaves no
        // half-filled file, which the next run would take for finished labels.
        using (var writer = new StreamWriter(labelPath))
        {
            for (int i = 0; i < fens.Count; i++)
                writer.WriteLine(fens[i] + ";" + targets[i].ToString("0.0000", CultureInfo.InvariantCulture));
        }
        console.WriteLine($"{fens.Count} positions labelled at depth {depth} by {judgePath} into {labelPath} ({clock.Elapsed.TotalSeconds:0} s)");
    }

    /// <summary>
    /// Terms whose two weights Tune keeps at or below zero.
    /// </summary>
    static readonly int[] penalties = { EvaluationTerms.DoubledPawn, EvaluationTerms.IsolatedPawn };

    /// <summary>Fixed squares get no gradient; mirrored ones share it with the square on the other wing, so tables that start symmetric stay so.</summary>
    static void TieSquares(double[] gradient, string squareMode)
    {
        if (squareMode == "free")
            return;
        // The piece-square weights are six tables of 64 consecutive terms. Square 12 of type 1 is
        // term 76 past the start, and its mirror 12 ^ 7 = 11 lies on the same rank.
        for (int type = 0; type < 6; type++)
        {
            for (int square = 0; square < 64; square++)
            {
                int term = EvaluationTerms.Squares + type * 64 + square;
                int mirror = EvaluationTerms.Squares + type * 64 + (square ^ 7);
                if (squareMode == "fixed")
                {
                    gradient[term * 2] = gradient[term * 2 + 1] = 0;
                }
                else if ((square & 7) < 4)
                {
                    // Reached only from the four files of one wing, so each pair is added once; a
                    // second visit would double the sum. The sum is the gradient a single weight
                    // standing for both squares would have.
                    for (int phase = 0; phase < 2; phase++)
                    {
                        double shared = gradient[term * 2 + phase] + gradient[mirror * 2 + phase];
                        gradient[term * 2 + phase] = gradient[mirror * 2 + phase] = shared;
                    }
                }
            }
        }
    }

    /// <summary>The gradient of the mean squared error's sum for every weight, the samples split among threads.</summary>
    static void Gradient(List<Sample> samples, double[] weights, double k, int threads, double[] gradient)
    {
        // Each thread fills an array of its own, and these are added up after all have finished.
        var parts = new double[threads][];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, part =>
        {
            var g = new double[weights.Length];
            // Multiplied as long because samples times threads could pass the range of an int.
            // 10,000 samples over 4 threads are 2,500 each.
            int from = (int)((long)samples.Count * part / threads), to = (int)((long)samples.Count * (part + 1) / threads);
            for (int i = from; i < to; i++)
            {
                Sample s = samples[i];
                double eval = Eval(s, weights);
                double p = Sigmoid(k * eval);
                // The error's slope for White's score, without the constant factor 2. Adam would
                // hardly notice that factor, but the pull is added to this gradient, so putting it
                // in would weaken the pull by half.
                double d = (p - s.Result) * p * (1 - p) * k;
                // A phase of 18 sends three quarters of the slope to the middle game weight and a
                // quarter to the end game weight, the same shares Eval uses.
                double mgShare = s.Phase / 24.0, egShare = 1 - mgShare;
                for (int t = 0; t < s.Terms.Length; t++)
                {
                    g[s.Terms[t] * 2] += d * s.Counts[t] * mgShare;
                    g[s.Terms[t] * 2 + 1] += d * s.Counts[t] * egShare;
                }
            }
            parts[part] = g;
        });
        Array.Clear(gradient);
        foreach (double[] g in parts)
            for (int i = 0; i < gradient.Length; i++)
                gradient[i] += g[i];
    }

    /// <summary>
    /// The evaluation recomputed from a sample under any weights. It must blend the phases exactly
    /// as Traced does, or the fixed part no longer fits.
    /// </summary>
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

    /// <summary>
    /// Turns a scaled score into an expected result: 100 centipawns at a scale of 0.004 give 0.599.
    /// </summary>
    static double Sigmoid(double x) => 1 / (1 + Math.Exp(-x));

    /// <summary>
    /// Mean squared error over the samples; 0 for an empty list, as when nothing is held out.
    /// </summary>
    static double Error(List<Sample> samples, double[] weights, double k)
    {
        if (samples.Count == 0)
            return 0;
        double sum = 0;
        foreach (Sample s in samples)
        {
            double e = s.Result - Sigmoid(k * Eval(s, weights));
            sum += e * e;
        }
        return sum / samples.Count;
    }

    /// <summary>
    /// Tries the scales from 0.001 to just under 0.02 in steps of 0.0002 and keeps the one with the
    /// least error, the smaller one on a tie. Labels made by ExpectedScore correspond to ln(10) /
    /// 400, about 0.0058, which lies inside this range.
    /// </summary>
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
