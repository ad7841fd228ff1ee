using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chess;

/// <summary>
/// The squares a rook or bishop on a square attacks for a given occupancy (up to and including the
/// first occupied square on each line, whatever its colour), found by one multiply-and-shift lookup
/// ("magic" bitboards) instead of walking the lines.
/// </summary>
/// <remarks>
/// For each square and piece kind, the relevant blockers are the line squares short of the board edge
/// (a piece on the edge square hides nothing behind it). Multiplying the occupied ones by the square's
/// factor and keeping the top <c>bits</c> bits of the product (bits = number of relevant squares) gives an
/// index into that square's slice of one shared table; two blocker sets that share an index always
/// have the same attacks. The factors below were found by <see cref="FindFactors"/> (a seeded trial
/// search, too slow to run at every start); building the table checks every one of them.
/// </remarks>
public static class SlidingAttacks
{
    /// <summary>The lookup of one square and piece kind, packed together so that one lookup reads one entry.</summary>
    private struct Entry
    {
        public ulong mask;    // relevant blocker squares
        public ulong factor;  // multiplier mapping each blocker subset to its index
        public int offset;    // start of this square's slice of the shared table
        public int shift;     // 64 − index bits
    }

    private static readonly Entry[] rookEntries = new Entry[64];
    private static readonly Entry[] bishopEntries = new Entry[64];
    private static readonly ulong[] table;

    /// <summary>Squares a rook on <paramref name="square"/> attacks with <paramref name="occupied"/> as the blockers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Rook(int square, ulong occupied) => Lookup(rookEntries, square, occupied);

    /// <summary>Squares a bishop on <paramref name="square"/> attacks with <paramref name="occupied"/> as the blockers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Bishop(int square, ulong occupied) => Lookup(bishopEntries, square, occupied);

    // Without the two bounds checks of a plain lookup: the square is kept to 0–63, and every index a
    // square's entry can give lies in its slice of the table, as building the table made sure.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Lookup(Entry[] entries, int square, ulong occupied)
    {
        ref Entry e = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entries), square & 63);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), e.offset + (int)(((occupied & e.mask) * e.factor) >> e.shift));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Queen(int square, ulong occupied) => Rook(square, occupied) | Bishop(square, occupied);

    static SlidingAttacks()
    {
        int size = 0;
        for (int square = 0; square < 64; square++)
        {
            size += 1 << BitOperations.PopCount(RelevantBlockers(square, rook: true));
            size += 1 << BitOperations.PopCount(RelevantBlockers(square, rook: false));
        }
        table = new ulong[size];

        int offset = 0;
        for (int square = 0; square < 64; square++)
            offset += Fill(square, true, rookFactors[square], offset, ref rookEntries[square]);
        for (int square = 0; square < 64; square++)
            offset += Fill(square, false, bishopFactors[square], offset, ref bishopEntries[square]);
    }

    /// <summary>Writes one square's slice at <paramref name="offset"/> and returns its length.</summary>
    private static int Fill(int square, bool rook, ulong factor, int offset, ref Entry entry)
    {
        ulong mask = RelevantBlockers(square, rook);
        int bits = BitOperations.PopCount(mask);
        entry = new Entry { mask = mask, factor = factor, offset = offset, shift = 64 - bits };
        var written = new bool[1 << bits];
        // Every subset of the mask by the carry-rippler walk, as in Subsets (inlined: this runs at start-up).
        ulong blockers = 0;
        do
        {
            int index = (int)((blockers * factor) >> entry.shift);
            ulong attacks = RayAttacks(square, rook, blockers);
            if (written[index] && table[offset + index] != attacks)
                throw new InvalidOperationException($"The sliding-attack factor of square {square} ({(rook ? "rook" : "bishop")}) mixes up two blocker sets.");
            written[index] = true;
            table[offset + index] = attacks;
            blockers = (blockers - mask) & mask;
        } while (blockers != 0);
        return 1 << bits;
    }

    /// <summary>The squares of a rook's or bishop's lines from the square, the last square of each line left out.</summary>
    internal static ulong RelevantBlockers(int square, bool rook)
    {
        ulong mask = 0;
        for (int dir = rook ? 0 : 4; dir < (rook ? 4 : 8); dir++)
        {
            ulong ray = PrecomputedMoveData.rayBitboards[square * 8 + dir];
            int length = PrecomputedMoveData.numSquaresToEdge[square][dir];
            if (length > 0)
                ray &= ~(1ul << (square + PrecomputedMoveData.directionOffsets[dir] * length));
            mask |= ray;
        }
        return mask;
    }

    /// <summary>Every subset of <paramref name="mask"/>, the empty one first (the carry-rippler walk).</summary>
    internal static IEnumerable<ulong> Subsets(ulong mask)
    {
        ulong subset = 0;
        do
        {
            yield return subset;
            subset = (subset - mask) & mask;
        } while (subset != 0);
    }

    /// <summary>Each line's ray cut behind its nearest blocker: quick enough to fill the table at start-up.</summary>
    private static ulong RayAttacks(int square, bool rook, ulong occupied)
    {
        ulong result = 0;
        for (int dir = rook ? 0 : 4; dir < (rook ? 4 : 8); dir++)
        {
            ulong ray = PrecomputedMoveData.rayBitboards[square * 8 + dir];
            ulong blockers = ray & occupied;
            if (blockers != 0)
            {
                // Directions 0, 3, 4 and 6 step to higher squares, so their nearest blocker is the lowest bit.
                bool up = ((0b0101_1001 >> dir) & 1) != 0;
                int nearest = up ? BitOperations.TrailingZeroCount(blockers) : 63 - BitOperations.LeadingZeroCount(blockers);
                ray ^= PrecomputedMoveData.rayBitboards[nearest * 8 + dir];
            }
            result |= ray;
        }
        return result;
    }

    /// <summary>The reference: square by square along each line, stopping at the first occupied square.</summary>
    internal static ulong WalkLines(int square, bool rook, ulong occupied)
    {
        ulong result = 0;
        for (int dir = rook ? 0 : 4; dir < (rook ? 4 : 8); dir++)
        {
            int s = square;
            for (int n = PrecomputedMoveData.numSquaresToEdge[square][dir]; n > 0; n--)
            {
                s += PrecomputedMoveData.directionOffsets[dir];
                result |= 1ul << s;
                if (((occupied >> s) & 1) != 0)
                    break;
            }
        }
        return result;
    }

    // Finding factors ----------------------------------------------------------------------------

    /// <summary>
    /// The trial search that produced the factors below: random numbers with few set bits (the AND of
    /// three draws of a fixed-seed xorshift64* generator), rooks a1..h8 first, then bishops, each
    /// square taking the first number that maps its blocker sets without a harmful collision.
    /// </summary>
    internal static (ulong[] rook, ulong[] bishop) FindFactors()
    {
        ulong seed = 0x9E3779B97F4A7C15ul;
        var rook = new ulong[64];
        var bishop = new ulong[64];
        for (int square = 0; square < 64; square++)
            rook[square] = FindFactor(square, true, ref seed);
        for (int square = 0; square < 64; square++)
            bishop[square] = FindFactor(square, false, ref seed);
        return (rook, bishop);
    }

    private static ulong FindFactor(int square, bool rook, ref ulong seed)
    {
        ulong mask = RelevantBlockers(square, rook);
        int bits = BitOperations.PopCount(mask);
        ulong[] blockers = Subsets(mask).ToArray();
        ulong[] attacks = blockers.Select(b => WalkLines(square, rook, b)).ToArray();
        var slot = new ulong[1 << bits];
        // The attempt that last wrote each slot, so nothing needs clearing between attempts.
        var writtenBy = new int[1 << bits];
        for (int attempt = 1; ; attempt++)
        {
            ulong factor = NextRandom(ref seed) & NextRandom(ref seed) & NextRandom(ref seed);
            // A factor that leaves the top byte sparse cannot spread the blockers over the index bits.
            if (BitOperations.PopCount((mask * factor) & 0xFF00_0000_0000_0000ul) < 6)
                continue;
            bool works = true;
            for (int i = 0; i < blockers.Length && works; i++)
            {
                int index = (int)((blockers[i] * factor) >> (64 - bits));
                if (writtenBy[index] != attempt)
                {
                    writtenBy[index] = attempt;
                    slot[index] = attacks[i];
                }
                else if (slot[index] != attacks[i])
                {
                    works = false;
                }
            }
            if (works)
                return factor;
        }
    }

    private static ulong NextRandom(ref ulong state)
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1Dul;
    }

    /// <summary>Rook factors by square (a1 = 0 … h8 = 63), as <see cref="FindFactors"/> gives them.</summary>
    internal static readonly ulong[] rookFactors =
    {
        0x1080004008801020ul, 0x0840092002C03000ul, 0x1900200010400900ul, 0x0880100008000480ul,
        0x4200100420080200ul, 0x8100020100080400ul, 0x0200040110886200ul, 0x0200008040220411ul,
        0x0404800084400220ul, 0x0000401000402000ul, 0x0086001081220440ul, 0x0408800800100280ul,
        0x000A001201040820ul, 0x8848800200840080ul, 0x4001000100040200ul, 0x0442000102105084ul,
        0x9080010020804100ul, 0x0040404000201009ul, 0x0000808010002009ul, 0x2200090021D00100ul,
        0x0008008008040080ul, 0x0004004002010040ul, 0x0011040008015042ul, 0x00000A0001768104ul,
        0x0000800080204009ul, 0x2010004140002001ul, 0x9800200280100080ul, 0x1000100080080080ul,
        0x0442000A00049020ul, 0x2100040080020080ul, 0x0800120400900148ul, 0x0010040A00128541ul,
        0x2800804000800030ul, 0x1010002000400041ul, 0x4000200011004100ul, 0x0610008410800800ul,
        0x0400802402800800ul, 0xC100020080800400ul, 0x0002000802000401ul, 0x0182085882000401ul,
        0x0220204000808000ul, 0x2860100040024022ul, 0x0001002004110040ul, 0x99101042000A0020ul,
        0x0004080004008080ul, 0x0010040002008080ul, 0x2012004881020004ul, 0x8300842444820011ul,
        0x0088403882010200ul, 0x0820400080210100ul, 0x0110910040A00300ul, 0x0801100280080480ul,
        0x0242009008200600ul, 0x1002000489500200ul, 0x0040800200010080ul, 0x0091800041000080ul,
        0x0000209300488001ul, 0x04C1002414824001ul, 0x020020000B001041ul, 0x7000100004200901ul,
        0x8002002004100802ul, 0x30010002084C0007ul, 0x0888221800813004ul, 0x4000002840840112ul,
    };

    /// <summary>Bishop factors by square, as <see cref="FindFactors"/> gives them.</summary>
    internal static readonly ulong[] bishopFactors =
    {
        0xA010041108003100ul, 0x006082020A002900ul, 0x6810010619200000ul, 0x08281A0520000408ul,
        0x0001104001000400ul, 0x0018901008048400ul, 0x00040A0210245280ul, 0x000200210808A402ul,
        0x9140048410821200ul, 0x0800091010820041ul, 0x20504804832202C0ul, 0x0100091401081000ul,
        0x8021011140000012ul, 0x0810020804450400ul, 0x208B0542109008A2ul, 0x0080084A08040204ul,
        0x0040E2A80811244Cul, 0x2505022008008108ul, 0x0430220100420040ul, 0x010A040420220040ul,
        0x1105000290400000ul, 0x0093001200822120ul, 0x4000A62048043004ul, 0x280120048A015004ul,
        0x006090002A020814ul, 0x44042000240800D0ul, 0x01102800040A4400ul, 0x1004080080220040ul,
        0x0001001011004024ul, 0x0010044000805040ul, 0x0914041200820100ul, 0x0004821012821480ul,
        0x0024040500C05021ul, 0x0088611002080200ul, 0x0116080A00040020ul, 0x4000020080080080ul,
        0x2450450140840040ul, 0x0000880201484100ul, 0x0222020404020092ul, 0x8081110600002E00ul,
        0x2842101105000801ul, 0x1100809008001025ul, 0x00020202221C0400ul, 0x0422014022009020ul,
        0x0210046102100C00ul, 0xC004008082029102ul, 0x00AA461801101200ul, 0x0404080080201108ul,
        0x020542108C205002ul, 0x0410544804100100ul, 0x0040910841100000ul, 0x0400200042021100ul,
        0x00004204850400C0ul, 0x0200100410A42102ul, 0x1040020801210102ul, 0x0805040410420000ul,
        0x2884804130100200ul, 0x800C262201242000ul, 0x1058000194108800ul, 0x0014221054420204ul,
        0x0104000012A02200ul, 0x0200881003300100ul, 0x0140400202840100ul, 0x0402020801010201ul,
    };
}
