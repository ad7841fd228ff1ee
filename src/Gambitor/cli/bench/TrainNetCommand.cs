/*
 * Fits a neural evaluation to labelled positions and writes the result to a file. The command's
 * action checks the options, has the positions loaded and shuffled into flat arrays, and gives
 * them to a trainer that owns the network; the tail of the shuffled order is held out and only
 * measured. For each batch the threads fill gradient arrays of their own, these are added
 * together, and one Adam step changes the weights. The trainer's parameter list refers to the
 * network's own arrays, so a step changes the network directly, and the gradient arrays must keep
 * the same order.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Chess;

namespace Gambitor.Cli.Bench;

/// <summary>
/// `gambitor train-net`: fits the learned evaluation (development). Reads labelled positions ("FEN;target",
/// the target the judge's expected score for White, as `tune --labels` and `tune --generate --scored` write
/// them), each position once, keeps a seeded random share out to report on, and moves the weights by Adam
/// on the squared error between the target and the logistic of the network's output. The network is
/// written as the library reads it: put it in the library's resources as network.bin to ship it.
/// </summary>
public static class TrainNetCommand
{
    /// <summary>
    /// Builds the command; the work happens in the action when it is invoked. The action returns 2
    /// for a bad hidden size, 1 when the input cannot be read or holds too few positions, and 0
    /// once the network is written.
    /// </summary>
    public static Command Create()
    {
        var labels = new Option<string>("--labels") { Description = "Labelled positions (FEN;target); several joined by commas", Required = true };
        var hidden = new Option<int>("--hidden") { Description = "Neurons of the hidden layer", DefaultValueFactory = _ => 256 };
        var buckets = new Option<int>("--buckets") { Description = "Sets of output weights, chosen by the number of pieces on the board", DefaultValueFactory = _ => 1 };
        var epochs = new Option<int>("--epochs") { Description = "Passes over the positions", DefaultValueFactory = _ => 20 };
        var batch = new Option<int>("--batch") { Description = "Positions per step", DefaultValueFactory = _ => 16384 };
        var rate = new Option<double>("--rate") { Description = "Adam's step size at the start; it falls tenfold by the end", DefaultValueFactory = _ => 0.002 };
        var holdout = new Option<double>("--holdout") { Description = "The share of positions, drawn at random, kept out of the fitting", DefaultValueFactory = _ => 0.05 };
        var threads = new Option<int>("--threads") { Description = "Threads of the gradient passes", DefaultValueFactory = _ => 8 };
        var output = new Option<string>("--out") { Description = "Where the network goes", DefaultValueFactory = _ => "network.bin" };
        var seed = new Option<int>("--seed") { Description = "Seed of the starting weights and the shuffles", DefaultValueFactory = _ => 1 };
        var command = new Command("train-net", "Fit the learned evaluation to a judge's scores (development)");
        foreach (Option o in new Option[] { labels, hidden, buckets, epochs, batch, rate, holdout, threads, output, seed })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            TextWriter console = parseResult.InvocationConfiguration.Output;
            TextWriter error = parseResult.InvocationConfiguration.Error;
            int size = parseResult.GetValue(hidden);
            // Tested before the positions are read, so a wrong size fails at once rather than
            // after a long load.
            if (size <= 0 || size % Network.Granule != 0)
            {
                error.WriteLine($"--hidden takes a positive multiple of {Network.Granule}");
                return 2;
            }
            var clock = Stopwatch.StartNew();
            Positions data;
            try
            {
                // Empty entries between commas are dropped. A file that cannot be opened surfaces
                // here as an IOException and ends the command; bad lines and bad FENs are only
                // counted and skipped inside Load.
                data = Positions.Load(parseResult.GetValue(labels)!.Split(',', StringSplitOptions.RemoveEmptyEntries), parseResult.GetValue(seed), error);
            }
            catch (IOException e)
            {
                error.WriteLine(e.Message);
                return 1;
            }
            // With at least 100 positions and at most half of them held out, the fitting gets 50
            // or more, so the training error is never divided by zero.
            if (data.Count < 100)
            {
                error.WriteLine($"{data.Count} positions read: too few to train on");
                return 1;
            }
            console.WriteLine($"{data.Count} distinct positions read ({clock.Elapsed.TotalSeconds:0} s)");
            var trainer = new Trainer(size, Math.Clamp(parseResult.GetValue(buckets), 1, 32), parseResult.GetValue(seed), Math.Max(1, parseResult.GetValue(threads)));
            // The count is rounded down and taken from the end: 1000 positions at 0.05 hold out
            // 50, so 0 to 949 are trained on and 950 to 999 only measured.
            int held = (int)(data.Count * Math.Clamp(parseResult.GetValue(holdout), 0, 0.5));
            trainer.Train(data, data.Count - held, parseResult.GetValue(epochs), Math.Max(256, parseResult.GetValue(batch)), parseResult.GetValue(rate), console);
            string path = parseResult.GetValue(output)!;
            using (FileStream stream = File.Create(path))
                trainer.Network.Write(stream);
            // Runs after the stream is closed, so the file is already complete if this step
            // throws.
            trainer.Network.Quantize();
            console.WriteLine($"network written to {path} ({clock.Elapsed.TotalSeconds:0} s)");
            return 0;
        });
        return command;
    }

    /// <summary>The positions as flat arrays: each one's pieces (kind and square), the side to move and the target for the side to move.</summary>
    sealed class Positions
    {
        /// <summary>
        /// Two lists in step, one entry per piece, all positions end to end. A kind is colour times
        /// 6 plus type, with colour 0 for White, so 8 is type 2 of Black.
        /// </summary>
        public readonly List<byte> Kinds = new(), Squares = new();
        /// <summary>
        /// Position i owns the pieces from Start[i] up to but not including Start[i + 1]. A closing
        /// entry makes this hold for the last position too: boards of 32 and 5 pieces give 0, 32,
        /// 37.
        /// </summary>
        public readonly List<int> Start = new();
        public readonly List<bool> WhiteToMove = new();
        /// <summary>No castling rights: the position turned left for right is worth the same, a second sample for free.</summary>
        public readonly List<bool> Mirrorable = new();
        /// <summary>
        /// Seen from the side to move, between 0 and 1, on the network's curve rather than the
        /// judge's.
        /// </summary>
        public readonly List<float> Target = new();
        /// <summary>The hand-written evaluation's error on each position, for comparison.</summary>
        public readonly List<float> Baseline = new();
        public int Count => Target.Count;

        /// <summary>
        /// Reads the files' positions, each once (the first label of a position met again in later games wins,
        /// move counters aside), in an order shuffled by <paramref name="seed"/> so that the held-out tail is a fair draw.
        /// </summary>
        public static Positions Load(string[] paths, int seed, TextWriter error)
        {
            var positions = new Positions();
            var board = new Board();
            var handWritten = new Evaluation(EvaluationWeights.Default);
            // One slot for each square is enough for any board. The buffers are taken once,
            // outside the loop, since stackalloc memory is only released when the method returns.
            Span<byte> kinds = stackalloc byte[64], squares = stackalloc byte[64];
            var seen = new HashSet<string>();
            var lines = new List<(string Fen, float Target)>();
            foreach (string path in paths)
            {
                int lineNumber = 0, skipped = 0;
                foreach (string line in File.ReadLines(path))
                {
                    lineNumber++;
                    int semicolon = line.LastIndexOf(';');
                    // The label is read with a point as decimal sign whatever the machine's
                    // locale, because the files are written that way.
                    if (semicolon < 0 || !float.TryParse(line.AsSpan(semicolon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float target) || target < 0 || target > 1)
                    {
                        skipped++;
                        continue;
                    }
                    string fen = line.Substring(0, semicolon);
                    string[] fields = fen.Split(' ');
                    // The first four FEN fields are the pieces, the side to move, the castling
                    // rights and the en passant square. Two lines that differ only in "0 1"
                    // against "12 40" at the end therefore give the same key.
                    if (seen.Add(string.Join(' ', fields.Take(4))))
                        lines.Add((fen, target));
                }
                if (skipped > 0)
                    error.WriteLine($"{path}: {skipped} of {lineNumber} lines skipped (not \"FEN;target\" with a target from 0 to 1)");
            }
            seen.Clear();
            // Shuffles the list's own storage through a span, so the list must not grow while the
            // span is in use. The same seed and files give the same order and so the same held-out
            // share.
            new Random(seed).Shuffle(CollectionsMarshal.AsSpan(lines));
            int unreadable = 0;
            foreach ((string fen, float target) in lines)
            {
                // Loading comes before anything is added, so a FEN that fails leaves all the lists
                // the same length and their indices still agree.
                try
                {
                    board.LoadPosition(fen);
                }
                catch (FenException)
                {
                    unreadable++;
                    continue;
                }
                int count = Network.Pieces(board, kinds, squares);
                positions.Start.Add(positions.Kinds.Count);
                for (int i = 0; i < count; i++)
                {
                    positions.Kinds.Add(kinds[i]);
                    positions.Squares.Add(squares[i]);
                }
                positions.WhiteToMove.Add(board.WhiteToMove);
                // The third FEN field holds the castling rights. Mirroring would put the king on
                // the d-file, where those rights make no sense, so such positions are left as they
                // are. A FEN with fewer than three fields counts as having none.
                positions.Mirrorable.Add(fen.Split(' ') is { Length: >= 3 } fields ? fields[2] == "-" : true);
                // The judge's score back in units of 400 centipawns, then through the softer logistic the
                // network is fitted on, so that a won position still tells a rook from a queen.
                float clamped = Math.Clamp(target, 1e-4f, 1 - 1e-4f);
                // Inverts 1 / (1 + 10^-units). A target of 0.64 gives 0.25 units, or 100
                // centipawns, and the softer curve below turns that into 0.562. The clamp holds
                // targets of 0 and 1 to about 4 units either way instead of infinity.
                float units = MathF.Log10(clamped / (1 - clamped));
                float soft = 1 / (1 + MathF.Exp(-units));
                // Turned to the side to move's view: 0.73 for White is stored as 0.27 when Black
                // is to move.
                positions.Target.Add(board.WhiteToMove ? soft : 1 - soft);
                // The hand-written score goes through the same curve as the target, so its squared
                // error can be compared directly with the network's.
                float handUnits = handWritten.Evaluate(board) / Network.Scale;
                float hand = 1 / (1 + MathF.Exp(-handUnits)) - positions.Target[^1];
                positions.Baseline.Add(hand * hand);
            }
            if (unreadable > 0)
                error.WriteLine($"{unreadable} positions skipped: not a position in FEN");
            positions.Start.Add(positions.Kinds.Count);
            return positions;
        }
    }

    /// <summary>
    /// Owns the network being fitted together with Adam's running averages. Train drives it:
    /// Backward computes gradients, Adam applies them and Error measures without changing anything.
    /// </summary>
    sealed class Trainer
    {
        public readonly Network Network;
        readonly int hidden, threads;
        /// <summary>
        /// The network's five weight arrays by number: 0 input weights, 1 hidden bias, 2 output
        /// weights, 3 output bias, 4 material. Gradients and both of Adam's averages have the same
        /// shape, and Backward addresses them by these numbers.
        /// </summary>
        readonly float[][] parameters;
        readonly float[][] moment, velocity;
        /// <summary>
        /// Draws the starting weights first and the epochs' shuffles after them, so an extra draw
        /// anywhere changes all that follows for a given seed.
        /// </summary>
        readonly Random random;
        // The output is in units of 400 centipawns, fitted to 1 / (1 + e^-(cp / 400)): a gentler curve than the
        // judge's expected score, so large advantages keep their size.
        const float Steepness = 1f;

        public Trainer(int hidden, int buckets, int seed, int threads)
        {
            this.hidden = hidden;
            this.threads = threads;
            random = new Random(seed);
            Network = new Network(hidden, buckets);
            // About 0.177. A neuron that sums 32 such weights, one per piece on a full board,
            // spreads by roughly 0.58, so many neurons start between 0 and 1, where Backward gives
            // them a gradient.
            float inputRange = 1f / MathF.Sqrt(32);
            for (int i = 0; i < Network.InputWeights.Length; i++)
                Network.InputWeights[i] = (float)(random.NextDouble() * 2 - 1) * inputRange;
            for (int i = 0; i < hidden; i++)
                Network.HiddenBias[i] = 0.1f;
            // Shrinks as the layer grows, since the output sums 2 * hidden terms: with 256 neurons
            // the weights start within 0.044 of zero.
            float outputRange = 1f / MathF.Sqrt(2 * hidden);
            for (int i = 0; i < Network.OutputWeights.Length; i++)
                Network.OutputWeights[i] = (float)(random.NextDouble() * 2 - 1) * outputRange;
            // Material starts at the usual values: a pawn is a quarter of the output's unit.
            float[] start = { 100, 300, 320, 500, 900 };
            for (int i = 0; i < 5; i++)
                Network.MaterialWeights[i] = start[i] / Network.Scale;
            // These are the same array objects the network holds, not copies. Replacing an array
            // in the network later would cut it off from the training.
            parameters = new[] { Network.InputWeights, Network.HiddenBias, Network.OutputWeights, Network.OutputBias, Network.MaterialWeights };
            moment = parameters.Select(p => new float[p.Length]).ToArray();
            velocity = parameters.Select(p => new float[p.Length]).ToArray();
        }

        /// <summary>
        /// Trains on the positions before trainCount and measures on the rest. trainCount must be
        /// above zero; with zero epochs only the starting error is printed.
        /// </summary>
        public void Train(Positions data, int trainCount, int epochs, int batchSize, double rate, TextWriter console)
        {
            // Indices of the training positions only. Shuffling this array each epoch leaves the
            // data in place, so the held-out tail can never slip into a batch.
            var order = Enumerable.Range(0, trainCount).ToArray();
            // A full set of gradients for each thread, so that no locking is needed while
            // positions are processed. Memory grows with threads times weights.
            var grads = Enumerable.Range(0, threads).Select(_ => parameters.Select(p => new float[p.Length]).ToArray()).ToArray();
            // Batches are rounded up so that a short last one counts: 100,000 positions in batches
            // of 16,384 make 7 steps an epoch, the last with 1,696 positions.
            int steps = 0, totalSteps = epochs * ((trainCount + batchSize - 1) / batchSize);
            var clock = Stopwatch.StartNew();
            double baseline = data.Count > trainCount ? data.Baseline.Skip(trainCount).Average() : 0;
            console.WriteLine($"start: held-out error {Error(data, trainCount, data.Count):0.000000} (the hand-written evaluation's {baseline:0.000000})");
            for (int epoch = 1; epoch <= epochs; epoch++)
            {
                random.Shuffle(order);
                double trainError = 0;
                for (int start = 0; start < trainCount; start += batchSize)
                {
                    int end = Math.Min(trainCount, start + batchSize);
                    var errors = new double[threads];
                    Parallel.For(0, threads, t =>
                    {
                        float[][] g = grads[t];
                        foreach (float[] a in g)
                            Array.Clear(a);
                        // Neighbouring threads share a boundary, so the ranges cover the batch
                        // without gap or overlap: 1,696 positions over 8 threads are 212 each. A
                        // thread with an empty range has still cleared its gradients, which the
                        // summing below relies on.
                        int from = start + (end - start) * t / threads, to = start + (end - start) * (t + 1) / threads;
                        var acc = new float[2 * hidden];
                        var back = new float[2 * hidden];
                        // The last argument is 0 or 7, a mask that mirrors the files when it is 7.
                        // It alternates along the shuffled order, so about half of each epoch is
                        // offered mirrored, and Backward drops the mask where castling rights
                        // forbid it.
                        for (int k = from; k < to; k++)
                            errors[t] += Backward(data, order[k], acc, back, g, (epoch + k) % 2 * 7);
                    });
                    trainError += errors.Sum();
                    // Sum the threads' gradients into the first.
                    for (int p = 0; p < parameters.Length; p++)
                    {
                        float[] into = grads[0][p];
                        for (int t = 1; t < threads; t++)
                        {
                            float[] from = grads[t][p];
                            for (int i = 0; i < into.Length; i++)
                                into[i] += from[i];
                        }
                    }
                    // The rate falls geometrically to a tenth by the last step.
                    double stepRate = rate * Math.Pow(0.1, (double)steps / Math.Max(1, totalSteps));
                    // The step number is raised before the call because Adam's correction divides
                    // by zero at step 0. The last argument turns the summed gradient into a mean,
                    // so a short batch is not underweighted.
                    Adam(grads[0], (float)stepRate, ++steps, 1f / (end - start));
                }
                string values = string.Join(" ", Network.MaterialWeights.Select(w => (w * Network.Scale).ToString("0", CultureInfo.InvariantCulture)));
                // The training error was gathered while the weights were still moving and partly
                // on mirrored positions; the held-out error is measured afterwards with the
                // epoch's final weights. The two are not taken at the same moment.
                console.WriteLine($"epoch {epoch} (material {values}): training error {trainError / trainCount:0.000000}, held-out {Error(data, trainCount, data.Count):0.000000} ({clock.Elapsed.TotalSeconds:0} s)");
            }
        }

        /// <summary>
        /// One Adam step over all arrays. The averages start at zero and the corrections undo that:
        /// at step 1 they are 0.1 and 0.001, so the ratio is about the gradient's sign and each
        /// weight moves by about the rate.
        /// </summary>
        void Adam(float[][] gradient, float rate, int step, float batchScale)
        {
            const float beta1 = 0.9f, beta2 = 0.999f, epsilon = 1e-8f;
            float correction1 = 1 - MathF.Pow(beta1, step), correction2 = 1 - MathF.Pow(beta2, step);
            for (int p = 0; p < parameters.Length; p++)
            {
                float[] w = parameters[p], g = gradient[p], m = moment[p], v = velocity[p];
                for (int i = 0; i < w.Length; i++)
                {
                    float gi = g[i] * batchScale;
                    m[i] = beta1 * m[i] + (1 - beta1) * gi;
                    v[i] = beta2 * v[i] + (1 - beta2) * gi * gi;
                    w[i] -= rate * (m[i] / correction1) / (MathF.Sqrt(v[i] / correction2) + epsilon);
                }
            }

        }

        /// <summary>Fills the two halves for a position from its pieces' rows (<see cref="Rows"/>): the side to move's, then the other's.</summary>
        void Accumulate(float[] acc, ReadOnlySpan<int> mineRows, ReadOnlySpan<int> theirRows)
        {
            // Both halves start from the same bias and draw on the same input weights; only the
            // rows differ. The copies overwrite whatever the buffer held, so one buffer can serve
            // position after position.
            Span<float> mine = acc.AsSpan(0, hidden), theirs = acc.AsSpan(hidden, hidden);
            Network.HiddenBias.CopyTo(mine);
            Network.HiddenBias.CopyTo(theirs);
            for (int i = 0; i < mineRows.Length; i++)
            {
                Network.Add(mine, Network.InputWeights.AsSpan(mineRows[i], hidden));
                Network.Add(theirs, Network.InputWeights.AsSpan(theirRows[i], hidden));
            }
        }

        /// <summary>Where each piece's row of input weights starts, as the side to move sees it and as the other does; returns how many pieces.</summary>
        int Rows(Positions data, int index, int flip, Span<int> mine, Span<int> theirs)
        {
            int us = data.WhiteToMove[index] ? 0 : 1;
            var kinds = CollectionsMarshal.AsSpan(data.Kinds);
            var squares = CollectionsMarshal.AsSpan(data.Squares);
            int count = 0;
            for (int i = data.Start[index]; i < data.Start[index + 1]; i++, count++)
            {
                // Undoes the packing of the kind. XOR with 7 changes only the file: square 4
                // becomes 3 and stays on its rank.
                int colour = kinds[i] / 6, type = kinds[i] % 6;
                int square = squares[i] ^ flip;
                // A feature's number times the layer's width is the offset of its row. The same
                // piece has a different row in each view, because the feature depends on whose
                // eyes it is seen through.
                mine[count] = Network.Feature(us, colour, type, square) * hidden;
                theirs[count] = Network.Feature(1 - us, colour, type, square) * hidden;
            }
            return count;
        }

        /// <summary>
        /// The material sum skips the hidden layer and is added to its output before the curve, so
        /// the result is an expected score for the side to move.
        /// </summary>
        float Predict(float[] acc, float material, int bucket) => Sigmoid((Network.Output(acc.AsSpan(0, hidden), acc.AsSpan(hidden, hidden), bucket) + material) * Steepness);

        int BucketOf(Positions data, int index) => Network.Bucket(data.Start[index + 1] - data.Start[index]);

        /// <summary>The side to move's pieces less the other's, by type (pawn to queen).</summary>
        static void CountMaterial(Positions data, int index, Span<int> counts)
        {
            // Callers reuse the span, so old counts must go first. Type 5 has no material weight
            // and is passed over; one rook more for the side to move gives counts[3] = 1.
            counts.Clear();
            int us = data.WhiteToMove[index] ? 0 : 1;
            var kinds = CollectionsMarshal.AsSpan(data.Kinds);
            for (int i = data.Start[index]; i < data.Start[index + 1]; i++)
            {
                int type = kinds[i] % 6;
                if (type < 5)
                    counts[type] += kinds[i] / 6 == us ? 1 : -1;
            }
        }

        float Material(Span<int> counts)
        {
            float sum = 0;
            for (int i = 0; i < 5; i++)
                sum += counts[i] * Network.MaterialWeights[i];
            return sum;
        }

        static float Sigmoid(float x) => 1 / (1 + MathF.Exp(-x));

        /// <summary>
        /// Mean squared error over positions from up to but not including to, never mirrored; an
        /// empty range gives 0. Each thread adds to its own slot, and the slots are summed once all
        /// have finished.
        /// </summary>
        double Error(Positions data, int from, int to)
        {
            if (to <= from)
                return 0;
            double total = 0;
            var partial = new double[threads];
            Parallel.For(0, threads, t =>
            {
                var acc = new float[2 * hidden];
                int a = from + (to - from) * t / threads, b = from + (to - from) * (t + 1) / threads;
                Span<int> counts = stackalloc int[5];
                Span<int> mineRows = stackalloc int[64], theirRows = stackalloc int[64];
                for (int k = a; k < b; k++)
                {
                    int pieces = Rows(data, k, 0, mineRows, theirRows);
                    Accumulate(acc, mineRows[..pieces], theirRows[..pieces]);
                    CountMaterial(data, k, counts);
                    float d = Predict(acc, Material(counts), BucketOf(data, k)) - data.Target[k];
                    partial[t] += d * d;
                }
            });
            total = partial.Sum();
            return total / (to - from);
        }

        /// <summary>Adds one position's gradient into <paramref name="g"/>; returns its squared error.</summary>
        double Backward(Positions data, int index, float[] acc, float[] back, float[][] g, int flip)
        {
            // A position with castling rights is used as it stands, whatever mask the caller
            // offers.
            flip = data.Mirrorable[index] ? flip : 0;
            Span<int> mineRows = stackalloc int[64], theirRows = stackalloc int[64];
            int pieces = Rows(data, index, flip, mineRows, theirRows);
            Accumulate(acc, mineRows[..pieces], theirRows[..pieces]);
            Span<int> counts = stackalloc int[5];
            CountMaterial(data, index, counts);
            // Each bucket has its own block of 2 * hidden output weights: bucket 2 with 256
            // neurons starts at 1024. Only this block and this bucket's bias receive a gradient
            // from the position.
            int bucket = BucketOf(data, index), first = bucket * 2 * hidden;
            float predicted = Predict(acc, Material(counts), bucket);
            float diff = predicted - data.Target[index];
            // The squared error's slope at the curve's input, by the chain rule. A prediction of
            // 0.6 against a target of 0.5 gives 2 * 0.1 * 0.6 * 0.4 = 0.048.
            float dOut = 2 * diff * predicted * (1 - predicted) * Steepness;
            float[] w2 = Network.OutputWeights, gW2 = g[2], gB1 = g[1], gW1 = g[0];
            g[3][bucket] += dOut;
            for (int i = 0; i < 5; i++)
                g[4][i] += dOut * counts[i];
            for (int j = 0; j < 2 * hidden; j++)
            {
                // The activation is the square of the value clipped to 0 to 1, so 0.5 counts as
                // 0.25 with slope 1. Outside that band nothing flows back. This must agree with
                // what Network.Output computes, or the gradient is wrong. Each entry of back is
                // assigned, so it needs no clearing.
                float x = acc[j];
                float c = x <= 0 ? 0 : x >= 1 ? 1 : x;
                gW2[first + j] += dOut * c * c;
                back[j] = x > 0 && x < 1 ? dOut * w2[first + j] * 2 * x : 0;
            }
            // The bias was copied into both halves, so it collects the gradient of both.
            Span<float> backMine = back.AsSpan(0, hidden), backTheirs = back.AsSpan(hidden, hidden);
            Network.Add(gB1, backMine);
            Network.Add(gB1, backTheirs);
            for (int i = 0; i < pieces; i++)
            {
                // A row was added once for its piece, so it receives its half's gradient
                // unchanged; rows of absent pieces are not touched.
                Network.Add(gW1.AsSpan(mineRows[i], hidden), backMine);
                Network.Add(gW1.AsSpan(theirRows[i], hidden), backTheirs);
            }
            return diff * diff;
        }
    }
}
