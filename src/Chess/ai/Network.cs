using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chess;

/// <summary>
/// The learned evaluation: each piece on its square, seen from each side (768 inputs), feeds a hidden
/// layer whose weights both sides share; the two halves, the side to move's first, pass through a squared
/// clipped activation (clamp to 0..1, then squared) into one output, the score for the side to move in units
/// of <see cref="Scale"/> centipawns. Beside it runs a plain count of material (the side to move's pieces less the
/// other's, by type, each with a learned value), so that an uneven position is scored the same way however
/// rarely the training games reached it. Trained by `gambitor train-net` on positions scored by a strong judge.
/// The weights are read-only once loaded, so any number of searches may share one network; the sums of the
/// hidden layer live in a <see cref="NetworkAccumulator"/>, one per search.
/// </summary>
public sealed class Network
{
    public const int Inputs = 768;
    /// <summary>The hidden layer comes in multiples of this, so that whole vectors of any width cover it.</summary>
    public const int Granule = 32;
    /// <summary>Centipawns per unit of the output.</summary>
    public const float Scale = 400;
    const uint Magic = 0x4E4E4247; // "GBNN"
    const string ResourceName = "Chess.Network.bin";

    public readonly int Hidden;
    /// <summary>Input weights, one row of <see cref="Hidden"/> per input.</summary>
    public readonly float[] InputWeights;
    public readonly float[] HiddenBias;
    /// <summary>
    /// The output layer comes in <see cref="Buckets"/> sets, chosen by the pieces on the board (kings and pawns
    /// included), so that an ending weighs the hidden layer its own way. Each set: the side to move's half, then
    /// the other side's.
    /// </summary>
    public readonly float[] OutputWeights;
    public readonly float[] OutputBias;
    public readonly int Buckets;
    /// <summary>The value of a pawn, knight, bishop, rook and queen, in the output's units.</summary>
    public readonly float[] MaterialWeights = new float[5];

    public Network(int hidden, int buckets = 1)
    {
        if (buckets < 1 || buckets > 32)
            throw new ArgumentException($"The output layer needs 1 to 32 sets, got {buckets}.", nameof(buckets));
        if (hidden <= 0 || hidden % Granule != 0)
            throw new ArgumentException($"The hidden layer needs a positive multiple of {Granule} neurons, got {hidden}.", nameof(hidden));
        Hidden = hidden;
        InputWeights = new float[Inputs * hidden];
        HiddenBias = new float[hidden];
        Buckets = buckets;
        OutputWeights = new float[buckets * 2 * hidden];
        OutputBias = new float[buckets];
    }

    static readonly Lazy<Network?> shipped = new(() =>
    {
        using Stream? stream = typeof(Network).Assembly.GetManifestResourceStream(ResourceName);
        return stream == null ? null : Read(stream);
    });

    /// <summary>The network shipped with the library, or null when none is.</summary>
    public static Network? Shipped => shipped.Value;

    // ---- Inputs ----

    /// <summary>0 to 5 for pawn, knight, bishop, rook, queen, king; -1 for no piece.</summary>
    static readonly int[] typeIndex = BuildTypeIndex();

    static int[] BuildTypeIndex()
    {
        var index = new int[8];
        Array.Fill(index, -1);
        index[Piece.Pawn] = 0;
        index[Piece.Knight] = 1;
        index[Piece.Bishop] = 2;
        index[Piece.Rook] = 3;
        index[Piece.Queen] = 4;
        index[Piece.King] = 5;
        return index;
    }

    /// <summary>The network's 0..5 for a piece's type (pawn to king).</summary>
    public static int TypeIndex(int piece) => typeIndex[piece & Piece.typeMask];

    /// <summary>
    /// The input of a piece (colour index, type 0..5) on a square, seen by <paramref name="perspective"/>:
    /// its own pieces first, and the board turned for Black so that each side sees itself moving up.
    /// </summary>
    public static int Feature(int perspective, int colour, int type, int square) =>
        ((colour == perspective ? 0 : 6) + type) * 64 + (perspective == 0 ? square : square ^ 56);

    /// <summary>Writes each piece of the board as (colour × 6 + type, square); returns how many there are.</summary>
    public static int Pieces(Board board, Span<byte> kinds, Span<byte> squares)
    {
        int count = 0;
        ulong occupied = board.occupancy[0] | board.occupancy[1];
        int[] square = board.Square;
        while (occupied != 0)
        {
            int s = BitOperations.TrailingZeroCount(occupied);
            occupied &= occupied - 1;
            int piece = square[s];
            int colour = (piece & Piece.colourMask) == Piece.White ? 0 : 1;
            kinds[count] = (byte)(colour * 6 + typeIndex[piece & Piece.typeMask]);
            squares[count] = (byte)s;
            count++;
        }
        return count;
    }

    // ---- Evaluation ----
    //
    // The search keeps the hidden sums in 16-bit whole numbers at QA steps per unit, so that a move's update
    // covers twice the values per instruction that floats would; the output layer, small beside the updates,
    // stays in floats, where the small output weights keep their precision. The float weights above are the
    // trained ones; the whole-number copies are made from them by Quantize.

    public const int QA = 255;
    short[] qInput = Array.Empty<short>(), qBias = Array.Empty<short>();
    // The output weights over QA², so that a clamped whole-number sum squared times it is in the output's units.
    float[] scaledOutput = Array.Empty<float>();

    /// <summary>Makes the whole-number weights the search uses from the trained ones; call again after changing them.</summary>
    public void Quantize()
    {
        qInput = InputWeights.Select(w => Round(w * QA)).ToArray();
        qBias = HiddenBias.Select(w => Round(w * QA)).ToArray();
        scaledOutput = OutputWeights.Select(w => w / (QA * QA)).ToArray();
    }

    static short Round(float value) => (short)Math.Clamp(MathF.Round(value), short.MinValue, short.MaxValue);

    /// <summary>The row of whole-number input weights of one feature.</summary>
    ReadOnlySpan<short> Row(int feature) => qInput.AsSpan(feature * Hidden, Hidden);

    /// <summary>
    /// Fills both halves of the hidden layer's sums from the board's pieces: White's view in the first
    /// <see cref="Hidden"/> values, Black's in the next.
    /// </summary>
    public void Refresh(Board board, Span<short> sums)
    {
        Span<short> white = sums.Slice(0, Hidden), black = sums.Slice(Hidden, Hidden);
        qBias.CopyTo(white);
        qBias.CopyTo(black);
        Span<byte> kinds = stackalloc byte[64], squares = stackalloc byte[64];
        int count = Pieces(board, kinds, squares);
        for (int i = 0; i < count; i++)
        {
            int colour = kinds[i] / 6, type = kinds[i] % 6;
            Add(white, Row(Feature(0, colour, type, squares[i])));
            Add(black, Row(Feature(1, colour, type, squares[i])));
        }
    }

    static void Add(Span<short> into, ReadOnlySpan<short> row)
    {
        var a = MemoryMarshal.Cast<short, Vector<short>>(into);
        var r = MemoryMarshal.Cast<short, Vector<short>>(row);
        for (int i = 0; i < a.Length; i++)
            a[i] += r[i];
    }

    // Per-caller scratch for a full evaluation: a network is shared, its sums are not.
    [ThreadStatic] static short[]? scratch;

    /// <summary>The score of the board for the side to move, in centipawns, summed afresh.</summary>
    public int Evaluate(Board board)
    {
        short[] sums = scratch is { } s && s.Length == 2 * Hidden ? s : (scratch = new short[2 * Hidden]);
        Refresh(board, sums);
        return Score(board, sums);
    }

    /// <summary>The score for the side to move, in centipawns, from the board's sums (White's view, then Black's).</summary>
    public int Score(Board board, ReadOnlySpan<short> sums)
    {
        int us = board.ColourToMoveIndex;
        int bucket = Bucket(BitOperations.PopCount(board.occupancy[0] | board.occupancy[1]));
        int first = bucket * 2 * Hidden;
        Vector<float> total = Activated(sums.Slice(us * Hidden, Hidden), scaledOutput.AsSpan(first, Hidden))
            + Activated(sums.Slice((1 - us) * Hidden, Hidden), scaledOutput.AsSpan(first + Hidden, Hidden));
        float output = Vector.Sum(total) + OutputBias[bucket] + Material(board, us);
        return (int)MathF.Round(Math.Clamp(output * Scale, -20000f, 20000f));
    }

    /// <summary>Σ clamp(sum, 0, QA)² × weight.</summary>
    static Vector<float> Activated(ReadOnlySpan<short> values, ReadOnlySpan<float> weights)
    {
        var v = MemoryMarshal.Cast<short, Vector<short>>(values);
        var w = MemoryMarshal.Cast<float, Vector<float>>(weights);
        var top = new Vector<short>(QA);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < v.Length; i++)
        {
            var c = Vector.Min(Vector.Max(v[i], Vector<short>.Zero), top);
            Vector.Widen(c, out Vector<int> low, out Vector<int> high);
            Vector<float> l = Vector.ConvertToSingle(low), h = Vector.ConvertToSingle(high);
            sum += l * l * w[2 * i] + h * h * w[2 * i + 1];
        }
        return sum;
    }

    float Material(Board board, int us)
    {
        int them = 1 - us;
        return (board.pawns[us].Count - board.pawns[them].Count) * MaterialWeights[0]
            + (board.knights[us].Count - board.knights[them].Count) * MaterialWeights[1]
            + (board.bishops[us].Count - board.bishops[them].Count) * MaterialWeights[2]
            + (board.rooks[us].Count - board.rooks[them].Count) * MaterialWeights[3]
            + (board.queens[us].Count - board.queens[them].Count) * MaterialWeights[4];
    }

    /// <summary><paramref name="into"/> = <paramref name="from"/> − the rows <paramref name="out1"/> (and <paramref name="out2"/>, when not negative) + the rows <paramref name="in1"/> (and <paramref name="in2"/>).</summary>
    public void Update(ReadOnlySpan<short> from, Span<short> into, int out1, int out2, int in1, int in2)
    {
        var f = MemoryMarshal.Cast<short, Vector<short>>(from);
        var t = MemoryMarshal.Cast<short, Vector<short>>(into);
        var o1 = MemoryMarshal.Cast<short, Vector<short>>(Row(out1));
        var i1 = MemoryMarshal.Cast<short, Vector<short>>(Row(in1));
        if (out2 < 0 && in2 < 0)
        {
            for (int i = 0; i < t.Length; i++)
                t[i] = f[i] - o1[i] + i1[i];
        }
        else if (in2 < 0)
        {
            var o2 = MemoryMarshal.Cast<short, Vector<short>>(Row(out2));
            for (int i = 0; i < t.Length; i++)
                t[i] = f[i] - o1[i] - o2[i] + i1[i];
        }
        else
        {
            var o2 = MemoryMarshal.Cast<short, Vector<short>>(Row(out2));
            var i2 = MemoryMarshal.Cast<short, Vector<short>>(Row(in2));
            for (int i = 0; i < t.Length; i++)
                t[i] = f[i] - o1[i] - o2[i] + i1[i] + i2[i];
        }
    }

    // ---- Training ----

    /// <summary>The set of output weights for a board of <paramref name="pieces"/> pieces (2 to 32), evenly spread.</summary>
    public int Bucket(int pieces) => Math.Clamp((pieces - 2) * Buckets / 31, 0, Buckets - 1);

    /// <summary>The raw output in floats from the two accumulated halves (before the logistic), as the trainer fits it.</summary>
    public float Output(ReadOnlySpan<float> mine, ReadOnlySpan<float> theirs, int bucket)
    {
        int first = bucket * 2 * Hidden;
        var sum = Activated(mine, OutputWeights.AsSpan(first, Hidden)) + Activated(theirs, OutputWeights.AsSpan(first + Hidden, Hidden));
        return Vector.Sum(sum) + OutputBias[bucket];
    }

    static Vector<float> Activated(ReadOnlySpan<float> values, ReadOnlySpan<float> weights)
    {
        var sum = Vector<float>.Zero;
        var one = Vector<float>.One;
        var v = MemoryMarshal.Cast<float, Vector<float>>(values);
        var w = MemoryMarshal.Cast<float, Vector<float>>(weights);
        for (int i = 0; i < v.Length; i++)
        {
            var c = Vector.Min(Vector.Max(v[i], Vector<float>.Zero), one);
            sum += c * c * w[i];
        }
        return sum;
    }

    public static void Add(Span<float> into, ReadOnlySpan<float> row)
    {
        var a = MemoryMarshal.Cast<float, Vector<float>>(into);
        var r = MemoryMarshal.Cast<float, Vector<float>>(row);
        for (int i = 0; i < a.Length; i++)
            a[i] += r[i];
    }

    // ---- File ----

    /// <summary>Writes the network: a magic word, the hidden size, the output sets, then every weight as a 32-bit float (little-endian).</summary>
    public void Write(Stream stream)
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Hidden);
        writer.Write(Buckets);
        foreach (float f in InputWeights) writer.Write(f);
        foreach (float f in HiddenBias) writer.Write(f);
        foreach (float f in OutputWeights) writer.Write(f);
        foreach (float f in OutputBias) writer.Write(f);
        foreach (float f in MaterialWeights) writer.Write(f);
    }

    /// <summary>Reads a network written by <see cref="Write"/>; a file of another shape or length is refused with a clear message.</summary>
    public static Network Read(Stream stream)
    {
        using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            if (reader.ReadUInt32() != Magic)
                throw new InvalidDataException("Not a network file: it does not start with the network's magic word.");
            int hidden = reader.ReadInt32();
            if (hidden <= 0 || hidden > 4096 || hidden % Granule != 0)
                throw new InvalidDataException($"A network file with an impossible hidden size {hidden}.");
            int buckets = reader.ReadInt32();
            // Files of the first shape wrote a zero here and had one set.
            if (buckets == 0)
                buckets = 1;
            if (buckets < 1 || buckets > 32)
                throw new InvalidDataException($"A network file with an impossible number of output sets {buckets}.");
            var network = new Network(hidden, buckets);
            for (int i = 0; i < network.InputWeights.Length; i++) network.InputWeights[i] = reader.ReadSingle();
            for (int i = 0; i < hidden; i++) network.HiddenBias[i] = reader.ReadSingle();
            for (int i = 0; i < network.OutputWeights.Length; i++) network.OutputWeights[i] = reader.ReadSingle();
            for (int i = 0; i < buckets; i++) network.OutputBias[i] = reader.ReadSingle();
            for (int i = 0; i < network.MaterialWeights.Length; i++) network.MaterialWeights[i] = reader.ReadSingle();
            if (stream.CanSeek && stream.Position != stream.Length)
                throw new InvalidDataException("A network file with bytes after its last weight.");
            network.Quantize();
            return network;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("A network file cut short before its last weight.");
        }
    }
}

/// <summary>
/// The hidden layer's sums of a search, one entry per ply, each worked out from its parent's by the few
/// inputs a move changes. Each entry remembers the position it belongs to, so an entry that does not match
/// the board is summed afresh rather than trusted. Owned by one search, on its thread.
/// </summary>
public sealed class NetworkAccumulator
{
    readonly Network network;
    readonly int stride;
    short[] sums;
    ulong[] keys;
    int top;

    public NetworkAccumulator(Network network)
    {
        this.network = network;
        stride = 2 * network.Hidden;
        sums = new short[64 * stride];
        keys = new ulong[64];
    }

    Span<short> Entry(int index) => sums.AsSpan(index * stride, stride);

    /// <summary>Starts over from the board's position, as the bottom entry.</summary>
    public void Reset(Board board)
    {
        top = 0;
        network.Refresh(board, Entry(0));
        keys[0] = board.ZobristKey;
    }

    void Grow()
    {
        if ((top + 2) * stride > sums.Length)
        {
            Array.Resize(ref sums, sums.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
    }

    /// <summary>
    /// Follows <paramref name="move"/>, just made on <paramref name="board"/> from the position whose key was
    /// <paramref name="keyBefore"/>; undone by <see cref="Pop"/>.
    /// </summary>
    public void Push(Board board, Move move, ulong keyBefore)
    {
        Grow();
        int parent = top++;
        keys[top] = board.ZobristKey;
        if (keys[parent] != keyBefore)
        {
            network.Refresh(board, Entry(top));
            return;
        }
        int them = board.ColourToMoveIndex, us = 1 - them;
        int start = move.StartSquare, target = move.TargetSquare, flag = move.MoveFlag;
        int arrived = Network.TypeIndex(board.Square[target]);
        int left = move.IsPromotion ? 0 : arrived;
        int capturedType = (int)(board.currentGameState >> 8) & 63;
        Span<short> from = Entry(parent), into = Entry(top);
        int hidden = network.Hidden;
        for (int view = 0; view < 2; view++)
        {
            ReadOnlySpan<short> f = from.Slice(view * hidden, hidden);
            Span<short> t = into.Slice(view * hidden, hidden);
            int out1 = Network.Feature(view, us, left, start), in1 = Network.Feature(view, us, arrived, target);
            int out2 = -1, in2 = -1;
            if (flag == Move.Flag.Castling)
            {
                bool kingside = (target & 7) == 6;
                int rookFrom = kingside ? target + 1 : target - 2, rookTo = kingside ? target - 1 : target + 1;
                out2 = Network.Feature(view, us, 3, rookFrom);
                in2 = Network.Feature(view, us, 3, rookTo);
            }
            else if (capturedType != 0)
            {
                int capturedSquare = flag == Move.Flag.EnPassantCapture ? target + (us == Board.WhiteIndex ? -8 : 8) : target;
                out2 = Network.Feature(view, them, Network.TypeIndex(capturedType), capturedSquare);
            }
            network.Update(f, t, out1, out2, in1, in2);
        }
    }

    /// <summary>Follows a null move (nothing moves; only the key changes); undone by <see cref="Pop"/>.</summary>
    public void PushNull(Board board, ulong keyBefore)
    {
        Grow();
        int parent = top++;
        keys[top] = board.ZobristKey;
        if (keys[parent] != keyBefore)
            network.Refresh(board, Entry(top));
        else
            Entry(parent).CopyTo(Entry(top));
    }

    public void Pop() => top--;

    /// <summary>The score of the board for the side to move, in centipawns: from the top entry when it is the board's, else summed afresh.</summary>
    public int Evaluate(Board board)
    {
        if (keys[top] != board.ZobristKey)
        {
            network.Refresh(board, Entry(top));
            keys[top] = board.ZobristKey;
        }
        return network.Score(board, Entry(top));
    }
}
