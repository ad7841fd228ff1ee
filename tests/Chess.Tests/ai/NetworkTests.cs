/*
 * Tests the evaluation network in three respects: sums updated move by move must equal sums made
 * afresh, whole-number scores must stay near the float weights they come from, and a written
 * network must read back or be refused with a reason. The first two run on a seeded random network
 * and, where available, the shipped one. An accumulator follows a board as a stack: Reset takes in
 * the position, Push comes after a move is made, Pop after it is unmade, and Push is told the key
 * the board had before the move.
 */
namespace Chess.Tests;

public class NetworkTests
{
    /// <summary>A small network of seeded random weights, sized like the trained ones relative to their limits.</summary>
    static Network RandomNetwork(int seed = 5)
    {
        // The fixed seed makes the weights the same on each run. Input and output weights fall
        // between −0.15 and 0.15, hidden biases between 0 and 0.5.
        var random = new Random(seed);
        var network = new Network(64, buckets: 4);
        for (int i = 0; i < network.InputWeights.Length; i++)
            network.InputWeights[i] = (float)(random.NextDouble() - 0.5) * 0.3f;
        for (int i = 0; i < network.HiddenBias.Length; i++)
            network.HiddenBias[i] = (float)random.NextDouble() * 0.5f;
        for (int i = 0; i < network.OutputWeights.Length; i++)
            network.OutputWeights[i] = (float)(random.NextDouble() - 0.5) * 0.3f;
        // Gives the output sets different biases, so that choosing the wrong set shows in the
        // score.
        for (int i = 0; i < network.Buckets; i++)
            network.OutputBias[i] = 0.05f * i;
        float[] material = { 0.25f, 0.75f, 0.8f, 1.25f, 2.25f };
        material.CopyTo(network.MaterialWeights, 0);
        // Must come after all the float weights are filled in, as the whole-number weights used by
        // Evaluate are derived from them.
        network.Quantize();
        return network;
    }

    /// <summary>
    /// Shipped may be null; the tests then run on the random network alone.
    /// </summary>
    static IEnumerable<Network> Networks() => Network.Shipped is { } shipped ? new[] { RandomNetwork(), shipped } : new[] { RandomNetwork() };

    // Castling both ways, en passant, promotions with and without a capture, a capture of a rook in its corner.
    public static TheoryData<string> Fens => new()
    {
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1",
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R b KQkq - 0 1",
        "rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3",
        "r3k2r/1P6/8/8/8/8/6p1/R3K2R w KQkq - 0 1",
        "r3k2r/1P6/8/8/8/8/6p1/R3K2R b KQkq - 0 1",
    };

    [Theory]
    [MemberData(nameof(Fens))]
    public void A_move_updates_the_sums_to_what_a_fresh_sum_gives(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        foreach (Network network in Networks())
            CheckEveryMove(network, board);
    }

    /// <summary>
    /// Follows the accumulator down a long line and back up again, comparing it with a fresh
    /// evaluation at each step. Unlike the one-move test, this lets an error in an update build up.
    /// </summary>
    [Fact]
    public void Sums_follow_long_random_games_move_by_move()
    {
        foreach (Network each in Networks())
        {
            var board = new Board();
            board.LoadStartPosition();
            var played = new List<Move>();
            var acc = new NetworkAccumulator(each);
            acc.Reset(board);
            // Deeper than any starting size of the stack, to cover its growth too.
            foreach (Move move in RandomGames.Walk(board, new Random(11), 150))
            {
                // The walk has already made the move on this board. It is taken back and made
                // again because Push needs the key from before the move; afterwards the board is
                // where the walk left it.
                board.UnmakeMove(move);
                ulong key = board.ZobristKey;
                board.MakeMove(move, inSearch: true);
                acc.Push(board, move, key);
                played.Add(move);
                Assert.Equal(each.Evaluate(board), acc.Evaluate(board));
            }
            // Moves are undone last first, each with its Pop, so the sums stored for earlier
            // positions must still be intact under those pushed later.
            for (int i = played.Count - 1; i >= 0; i--)
            {
                board.UnmakeMove(played[i], inSearch: true);
                acc.Pop();
                Assert.Equal(each.Evaluate(board), acc.Evaluate(board));
            }
        }
    }

    /// <summary>
    /// Tries each legal move from one position and compares the updated sums with a full
    /// evaluation. After Unmake and Pop the score must be the one from the start, which shows that
    /// the update left the parent's sums alone.
    /// </summary>
    static void CheckEveryMove(Network network, Board board)
    {
        var accumulator = new NetworkAccumulator(network);
        accumulator.Reset(board);
        int before = accumulator.Evaluate(board);
        foreach (Move move in new MoveGenerator().GenerateMoves(board, true))
        {
            // Read before the move is made: it identifies the parent position whose sums the
            // update may build on.
            ulong key = board.ZobristKey;
            board.MakeMove(move, inSearch: true);
            accumulator.Push(board, move, key);
            Assert.True(network.Evaluate(board) == accumulator.Evaluate(board), $"after {move.Name} from {FenUtility.CurrentFen(board)}");
            board.UnmakeMove(move, inSearch: true);
            accumulator.Pop();
            Assert.Equal(before, accumulator.Evaluate(board));
        }
        // A null move changes no piece, just the side to move, yet it takes a Push and a Pop like
        // any other to keep stack and board in step.
        ulong nullKey = board.ZobristKey;
        board.MakeNullMove();
        accumulator.PushNull(board, nullKey);
        Assert.Equal(network.Evaluate(board), accumulator.Evaluate(board));
        board.UnmakeNullMove();
        accumulator.Pop();
    }

    [Fact]
    public void A_stale_parent_is_summed_afresh_rather_than_trusted()
    {
        Network network = RandomNetwork();
        var board = new Board();
        board.LoadStartPosition();
        var accumulator = new NetworkAccumulator(network);
        accumulator.Reset(board);
        // A move made behind the accumulator's back: its top no longer matches the board.
        Move first = MoveUtility(board, "e2e4");
        board.MakeMove(first, inSearch: true);
        // No Push told the accumulator about e2e4, so it has to notice the mismatch by itself and
        // sum the board afresh.
        Assert.Equal(network.Evaluate(board), accumulator.Evaluate(board));
        ulong key = board.ZobristKey;
        Move reply = MoveUtility(board, "e7e5");
        board.MakeMove(reply, inSearch: true);
        // Flipping one bit gives a key that does not match the real parent, so updating from the
        // top entry would be unfounded and a new sum is required.
        accumulator.Push(board, reply, key ^ 1);
        Assert.Equal(network.Evaluate(board), accumulator.Evaluate(board));
    }

    /// <summary>
    /// Throws on text that is no move in this position, so a typing error in a test does not pass
    /// on a default move.
    /// </summary>
    static Move MoveUtility(Board board, string uci) =>
        UciMove.TryParse(board, uci, out Move move) ? move : throw new ArgumentException(uci);

    [Fact]
    public void Whole_number_scores_stay_close_to_the_trained_floats()
    {
        foreach (Network network in Networks())
            CheckRounding(network);
    }

    /// <summary>
    /// Recomputes the score in floats along the same path as the network and measures how far the
    /// whole-number result is off, per position and on average.
    /// </summary>
    static void CheckRounding(Network network)
    {
        int hidden = network.Hidden;
        var white = new float[hidden];
        var black = new float[hidden];
        // Room for one piece on each of the 64 squares. Allocated outside the loop, because stack
        // memory is released when the method returns, not after each round.
        Span<byte> kinds = stackalloc byte[64], squares = stackalloc byte[64];
        int checkedPositions = 0;
        double totalOff = 0;
        foreach (Board board in RandomGames.Positions(seed: 4, games: 6, maxPlies: 80))
        {
            // Both views start again from the biases for each position; otherwise the previous
            // board's pieces would remain in the sums.
            network.HiddenBias.CopyTo(white, 0);
            network.HiddenBias.CopyTo(black, 0);
            int count = Network.Pieces(board, kinds, squares);
            float[] values = network.MaterialWeights;
            int us = board.ColourToMoveIndex;
            float materialSum = 0;
            for (int i = 0; i < count; i++)
            {
                // A kind packs colour and type as colour × 6 + type: 10 is colour 1, type 4.
                int colour = kinds[i] / 6, type = kinds[i] % 6;
                // Each piece adds one row of hidden weights to White's view and another to
                // Black's, since its feature number depends on who is looking.
                Network.Add(white, network.InputWeights.AsSpan(Network.Feature(0, colour, type, squares[i]) * hidden, hidden));
                Network.Add(black, network.InputWeights.AsSpan(Network.Feature(1, colour, type, squares[i]) * hidden, hidden));
                // The king is type 5 and has no material weight; the array holds five values.
                if (type < 5)
                    materialSum += colour == us ? values[type] : -values[type];
            }
            // The side to move comes first in the output, and the piece count chooses the output
            // set. Material is added before scaling, so both parts end up in centipawns.
            float exact = (network.Output(us == 0 ? white : black, us == 0 ? black : white, network.Bucket(count)) + materialSum) * Network.Scale;
            // The sums' rounding to 1/255 of a unit moves a score by a few centipawns; a wrong scale or a
            // wrapped sum would move it by hundreds. The far-off positions of random games move most.
            double off = Math.Abs(network.Evaluate(board) - exact);
            Assert.True(off <= 25, $"{off:0.0} cp off the floats in {FenUtility.CurrentFen(board)}");
            totalOff += off;
            checkedPositions++;
        }
        Assert.True(checkedPositions > 100);
        // A tighter bound on the mean: single positions may be off by up to 25, but 5 on average
        // would already point to a steady drift.
        Assert.InRange(totalOff / checkedPositions, 0, 5);
    }

    [Fact]
    public void A_written_network_reads_back_and_damaged_files_are_refused_with_a_reason()
    {
        Network network = RandomNetwork();
        var stream = new MemoryStream();
        network.Write(stream);
        byte[] bytes = stream.ToArray();
        Network read = Network.Read(new MemoryStream(bytes));
        var board = new Board();
        board.LoadPosition("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1");
        Assert.Equal(network.Evaluate(board), read.Evaluate(board));

        // Each case damages one thing. The header begins with four magic bytes, then the hidden
        // size and the number of output sets as four bytes each, low byte first, so the inserted
        // bytes read as sizes of 7 and 99. The first two cases make the data 3 bytes too short and
        // 1 byte too long.
        var cases = new (byte[] Bytes, string Reason)[]
        {
            (bytes[..^3], "cut short"),
            ([.. bytes, 0], "bytes after"),
            ([0, .. bytes[1..]], "magic"),
            ([.. bytes[..4], 7, 0, 0, 0, .. bytes[8..]], "hidden size"),
            ([.. bytes[..8], 99, 0, 0, 0, .. bytes[12..]], "output sets"),
        };
        foreach ((byte[] damaged, string reason) in cases)
        {
            var error = Assert.Throws<InvalidDataException>(() => Network.Read(new MemoryStream(damaged)));
            // The message must name the matching reason, so that a file refused for some other
            // cause does not pass.
            Assert.Contains(reason, error.Message);
        }
    }
}
