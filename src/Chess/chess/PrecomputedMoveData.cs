namespace Chess;

/// <summary>
/// Lookup tables of the board geometry, built once on first use and read-only afterwards.
/// Direction indices: 0 N (+8), 1 S (−8), 2 W (−1), 3 E (+1), 4 NW (+7), 5 SE (−7), 6 NE (+9), 7 SW (−9).
/// 0–3 are the rook directions, 4–7 the bishop directions; each even index and the next odd one are opposites.
/// </summary>
public static class PrecomputedMoveData
{
    public static readonly int[] directionOffsets = { 8, -8, -1, 1, 7, -7, 9, -9 };

    /// <summary>Squares from s to the board edge in each direction.</summary>
    public static readonly int[][] numSquaresToEdge;

    /// <summary>Knight destinations from s, in the jump order +15, +17, −17, −15, +10, −6, +6, −10.</summary>
    public static readonly byte[][] knightMoves;

    /// <summary>King destinations from s, in direction order.</summary>
    public static readonly byte[][] kingMoves;

    /// <summary>The two capture directions per colour index, the one towards the lower file first.</summary>
    public static readonly byte[][] pawnAttackDirections =
    {
        new byte[] { 4, 6 },
        new byte[] { 7, 5 },
    };

    /// <summary>Signed step of the line joining two squares, indexed by (target − start + 63).</summary>
    public static readonly int[] directionLookup;

    public static readonly ulong[] kingAttackBitboards;
    public static readonly ulong[] knightAttackBitboards;

    /// <summary>Squares attacked by a pawn on s, per colour index; filled for every square, back ranks included.</summary>
    public static readonly ulong[][] pawnAttackBitboards;

    /// <summary>The same as <see cref="pawnAttackBitboards"/> in one array, index colourIndex * 64 + s, for the generator's inner loops.</summary>
    internal static readonly ulong[] pawnAttacksByColour = new ulong[2 * 64];

    /// <summary>File distance plus rank distance.</summary>
    public static readonly int[,] orthogonalDistance;

    /// <summary>Files plus ranks from s to the nearest of d4, e4, d5, e5.</summary>
    public static readonly int[] centreManhattanDistance;

    /// <summary>
    /// The squares from s to the edge in one direction, s itself excluded; index s * 8 + direction.
    /// Lets the generator skip a line at once when no piece that could use it stands on it.
    /// </summary>
    internal static readonly ulong[] rayBitboards = new ulong[64 * 8];

    /// <summary>
    /// The whole line (edge to edge) through two squares on one rank, file or diagonal, both included;
    /// 0 when they share none. Index a * 64 + b. A pinned piece's targets are its own pin line.
    /// </summary>
    internal static readonly ulong[] lineBitboards = new ulong[64 * 64];

    /// <summary>The squares strictly between two squares on one line; 0 when they share none or are neighbours. Index a * 64 + b.</summary>
    internal static readonly ulong[] betweenBitboards = new ulong[64 * 64];

    /// <summary>A rook's and a bishop's lines from s on an empty board.</summary>
    internal static readonly ulong[] orthogonalLines = new ulong[64];
    internal static readonly ulong[] diagonalLines = new ulong[64];

    /// <summary>
    /// The squares one step of each offset reaches from <paramref name="square"/>, in offset order, keeping
    /// only those exactly <paramref name="distance"/> files or ranks away: a step that wraps round the
    /// board edge lands further off.
    /// </summary>
    static byte[] StepTargets(int square, int[] offsets, int distance, out ulong bitboard)
    {
        var targets = new List<byte>(8);
        bitboard = 0;
        int x = square & 7, y = square >> 3;
        foreach (int offset in offsets)
        {
            int target = square + offset;
            if (target < 0 || target > 63)
                continue;
            if (Math.Max(Math.Abs(x - (target & 7)), Math.Abs(y - (target >> 3))) == distance)
            {
                targets.Add((byte)target);
                bitboard |= 1ul << target;
            }
        }
        return targets.ToArray();
    }

    static PrecomputedMoveData()
    {
        numSquaresToEdge = new int[64][];
        knightMoves = new byte[64][];
        kingMoves = new byte[64][];
        kingAttackBitboards = new ulong[64];
        knightAttackBitboards = new ulong[64];
        pawnAttackBitboards = new ulong[64][];

        int[] knightJumps = { 15, 17, -17, -15, 10, -6, 6, -10 };

        for (int square = 0; square < 64; square++)
        {
            int y = square / 8;
            int x = square - y * 8;

            int north = 7 - y;
            int south = y;
            int west = x;
            int east = 7 - x;
            numSquaresToEdge[square] = new[]
            {
                north, south, west, east,
                Math.Min(north, west), Math.Min(south, east), Math.Min(north, east), Math.Min(south, west),
            };

            knightMoves[square] = StepTargets(square, knightJumps, 2, out knightAttackBitboards[square]);
            kingMoves[square] = StepTargets(square, directionOffsets, 1, out kingAttackBitboards[square]);

            ulong whitePawnAttacks = 0;
            ulong blackPawnAttacks = 0;
            if (x > 0)
            {
                if (y < 7) whitePawnAttacks |= 1ul << (square + 7);
                if (y > 0) blackPawnAttacks |= 1ul << (square - 9);
            }
            if (x < 7)
            {
                if (y < 7) whitePawnAttacks |= 1ul << (square + 9);
                if (y > 0) blackPawnAttacks |= 1ul << (square - 7);
            }
            pawnAttackBitboards[square] = new[] { whitePawnAttacks, blackPawnAttacks };
            pawnAttacksByColour[square] = whitePawnAttacks;
            pawnAttacksByColour[64 + square] = blackPawnAttacks;
        }

        for (int square = 0; square < 64; square++)
        {
            for (int dir = 0; dir < 8; dir++)
            {
                ulong ray = 0;
                for (int n = 1; n <= numSquaresToEdge[square][dir]; n++)
                    ray |= 1ul << (square + directionOffsets[dir] * n);
                rayBitboards[square * 8 + dir] = ray;
            }
        }

        for (int square = 0; square < 64; square++)
        {
            for (int dir = 0; dir < 8; dir++)
            {
                ulong line = rayBitboards[square * 8 + dir] | rayBitboards[square * 8 + (dir ^ 1)] | 1ul << square;
                ulong ray = rayBitboards[square * 8 + dir];
                if (dir < 4)
                    orthogonalLines[square] |= ray;
                else
                    diagonalLines[square] |= ray;
                while (ray != 0)
                {
                    int other = System.Numerics.BitOperations.TrailingZeroCount(ray);
                    ray &= ray - 1;
                    lineBitboards[square * 64 + other] = line;
                    betweenBitboards[square * 64 + other] = rayBitboards[square * 8 + dir] & ~rayBitboards[other * 8 + dir] & ~(1ul << other);
                }
            }
        }

        directionLookup = new int[127];
        for (int i = 0; i < 127; i++)
        {
            int offset = i - 63;
            int absOffset = Math.Abs(offset);
            int step = 1;
            if (absOffset % 9 == 0)
                step = 9;
            else if (absOffset % 8 == 0)
                step = 8;
            else if (absOffset % 7 == 0)
                step = 7;
            directionLookup[i] = step * Math.Sign(offset);
        }

        orthogonalDistance = new int[64, 64];
        centreManhattanDistance = new int[64];
        for (int a = 0; a < 64; a++)
        {
            int fileA = a & 7;
            int rankA = a >> 3;
            for (int b = 0; b < 64; b++)
            {
                orthogonalDistance[a, b] = Math.Abs(fileA - (b & 7)) + Math.Abs(rankA - (b >> 3));
            }
            centreManhattanDistance[a] = Math.Max(3 - fileA, fileA - 4) + Math.Max(3 - rankA, rankA - 4);
        }
    }

    /// <summary>The number of single orthogonal steps between the squares, not the number of rook moves.</summary>
    public static int NumRookMovesToReachSquare(int startSquare, int targetSquare) => orthogonalDistance[startSquare, targetSquare];
}
