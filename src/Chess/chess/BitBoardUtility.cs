namespace Chess;

/// <summary>A bitboard is a ulong in which bit i stands for square i (a1 = bit 0, h8 = bit 63).</summary>
public static class BitBoardUtility
{
    public static bool ContainsSquare(ulong bitboard, int square) => ((bitboard >> square) & 1) != 0;
}
