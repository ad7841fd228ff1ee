namespace Chess;

/// <summary>
/// Knuth's subtractive generator with a 55-entry state, in a fixed form of our own so that the
/// Zobrist numbers drawn from a seed never depend on the runtime's random number generator.
/// All arithmetic is on 32-bit signed ints; samples lie in [0, 2147483647).
/// </summary>
public sealed class SubtractiveRandom
{
    private const int M = int.MaxValue;
    private const int Seed0 = 161803398;

    private readonly int[] state = new int[56];
    private int p;
    private int q;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? M : Math.Abs(seed);
        int j = Seed0 - subtraction;
        state[55] = j;
        int k = 1;
        for (int i = 1; i < 55; i++)
        {
            int n = 21 * i % 55;
            state[n] = k;
            k = j - k;
            if (k < 0) k += M;
            j = state[n];
        }
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 1; i < 56; i++)
            {
                state[i] -= state[1 + (i + 30) % 55];
                if (state[i] < 0) state[i] += M;
            }
        }
        p = 0;
        q = 21;
    }

    /// <summary>The next sample, 0 ≤ r &lt; 2147483647.</summary>
    public int NextSample()
    {
        if (++p >= 56) p = 1;
        if (++q >= 56) q = 1;
        int r = state[p] - state[q];
        if (r == M) r--;
        if (r < 0) r += M;
        state[p] = r;
        return r;
    }

    /// <summary>Each byte is the low 8 bits of one sample, index 0 first.</summary>
    public void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = (byte)NextSample();
    }
}
