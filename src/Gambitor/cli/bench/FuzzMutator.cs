using System.Text;

namespace Gambitor.Cli.Bench;
/// <summary>
/// Seeded damage to valid inputs, the same sequence for the same seed: bit flips, byte changes,
/// insertions and deletions, truncation, splicing with a second valid input, long runs of one
/// character, random Unicode, repeated slices, and words the reader's format gives meaning to.
/// Works on bytes, so text readers also meet broken UTF-8.
/// </summary>
public sealed class FuzzMutator
{
    /// <summary>The longest run of one character inserted: long enough to find quadratic loops, short enough to stay fast.</summary>
    public const int MaxRun = 1 << 16;

    // Numbers at the edges of the types readers parse into, and characters text formats split on.
    static readonly string[] edgeWords =
    {
        "0", "-1", "-0", "+1", "255", "256", "65535", "65536", "2147483647", "2147483648", "-2147483648",
        "4294967296", "9223372036854775807", "18446744073709551615", "18446744073709551616",
        "1e9", "NaN", "0x10", " ", "  ", "\t", "\n", "\r\n", "\r", "\0", ":", ",", ".", "/", "\\", "(", ")", "[", "]", "\"", "{", "}",
    };

    readonly Random random;

    public FuzzMutator(int seed) => random = new Random(seed);

    public Random Random => random;

    /// <summary>
    /// A damaged copy of <paramref name="input"/>: one to four edits, some of which take a slice of
    /// <paramref name="other"/> (another valid input) or one of <paramref name="words"/>.
    /// </summary>
    public byte[] Mutate(byte[] input, byte[]? other = null, IReadOnlyList<string>? words = null)
    {
        var bytes = new List<byte>(input);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
            Edit(bytes, other ?? input, words);
        return bytes.ToArray();
    }

    void Edit(List<byte> bytes, byte[] other, IReadOnlyList<string>? words)
    {
        int at = random.Next(bytes.Count + 1);
        int kind = random.Next(13);
        // Edits that need a byte under the cursor fall back to an insertion on an empty input.
        if (bytes.Count == 0 && kind <= 5)
            kind = 6;
        switch (kind)
        {
            case 0: Clamp(ref at, bytes); bytes[at] ^= (byte)(1 << random.Next(8)); break;
            case 1: Clamp(ref at, bytes); bytes[at] = (byte)random.Next(256); break;
            case 2: Clamp(ref at, bytes); bytes[at] = random.Next(5) switch { 0 => 0x00, 1 => 0xFF, 2 => 0x7F, 3 => 0x80, _ => (byte)'\n' }; break;
            case 3: Clamp(ref at, bytes); bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 17))); break;
            case 4: Clamp(ref at, bytes); bytes.RemoveRange(at, bytes.Count - at); break;
            case 5:
            {
                // A slice of the input copied elsewhere in it: repeated lines, fields, records.
                Clamp(ref at, bytes);
                int length = Math.Min(bytes.Count - at, random.Next(1, 65));
                var slice = bytes.GetRange(at, length);
                bytes.InsertRange(random.Next(bytes.Count + 1), slice);
                break;
            }
            case 6:
            {
                int count = random.Next(1, 9);
                for (int i = 0; i < count; i++) bytes.Insert(at, (byte)random.Next(256));
                break;
            }
            case 7:
            {
                // Splice: this input up to a point, the other from a point on.
                int from = random.Next(other.Length + 1);
                bytes.RemoveRange(at, bytes.Count - at);
                bytes.AddRange(new ArraySegment<byte>(other, from, other.Length - from));
                break;
            }
            case 8:
            {
                byte b = bytes.Count > 0 && random.Next(2) == 0 ? bytes[random.Next(bytes.Count)] : (byte)random.Next(32, 127);
                int length = random.Next(4) == 0 ? random.Next(1, MaxRun + 1) : random.Next(1, 257);
                bytes.InsertRange(at, Enumerable.Repeat(b, length));
                break;
            }
            case 9:
                bytes.InsertRange(at, Encoding.UTF8.GetBytes(RandomUnicode()));
                break;
            case 10:
            case 11:
            {
                var list = words != null && words.Count > 0 && random.Next(3) > 0 ? words : edgeWords;
                string word = list[random.Next(list.Count)];
                // Words go in whole, often with a separator, so that they read as words.
                if (random.Next(2) == 0) word = " " + word + " ";
                bytes.InsertRange(at, Encoding.UTF8.GetBytes(word));
                break;
            }
            default:
            {
                // A word replacing a stretch, as a field holding another value.
                Clamp(ref at, bytes);
                if (bytes.Count > 0) bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 9)));
                string word = edgeWords[random.Next(edgeWords.Length)];
                bytes.InsertRange(at, Encoding.UTF8.GetBytes(word));
                break;
            }
        }
    }

    void Clamp(ref int at, List<byte> bytes)
    {
        if (at >= bytes.Count) at = Math.Max(0, bytes.Count - 1);
    }

    /// <summary>One to eight characters from every plane: controls, combining marks, right-to-left, wide, emoji, private use, the replacement character.</summary>
    string RandomUnicode()
    {
        var sb = new StringBuilder();
        int count = random.Next(1, 9);
        for (int i = 0; i < count; i++)
        {
            int code = random.Next(8) switch
            {
                0 => random.Next(0, 0x20),
                1 => random.Next(0x300, 0x370),
                2 => random.Next(0x590, 0x700),
                3 => random.Next(0x4E00, 0xA000),
                4 => random.Next(0x1F300, 0x1FA00),
                5 => random.Next(0xE000, 0xF900),
                6 => 0xFFFD,
                _ => random.Next(0x80, 0x10000),
            };
            // Lone surrogates cannot be encoded; a fuzzed surrogate comes in as broken bytes instead.
            if (code >= 0xD800 && code <= 0xDFFF) code = 0xFFFD;
            sb.Append(char.ConvertFromUtf32(code));
        }
        return sb.ToString();
    }
}
