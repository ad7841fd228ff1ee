namespace Chess.Tests;

public class SlidingAttacksTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookupsMatchTheSquareBySquareWalkOnEverySquare(bool rook)
    {
        // Sparse, dense and empty boards; the pieces on edge squares must still stop a line.
        var random = new Random(20261222);
        for (int square = 0; square < 64; square++)
        {
            var boards = new List<ulong> { 0, ~0ul, 0xFF000000000000FFul, 0x8100000000000081ul };
            for (int i = 0; i < 200; i++)
            {
                ulong occupied = (ulong)random.NextInt64() ^ ((ulong)random.NextInt64() << 1);
                boards.Add(occupied);
                boards.Add(occupied & (ulong)random.NextInt64() & (ulong)random.NextInt64());
            }
            foreach (ulong occupied in boards)
            {
                ulong expected = SlidingAttacks.WalkLines(square, rook, occupied);
                ulong actual = rook ? SlidingAttacks.Rook(square, occupied) : SlidingAttacks.Bishop(square, occupied);
                Assert.True(expected == actual, $"{(rook ? "rook" : "bishop")} on {square}, occupancy {occupied:X16}: expected {expected:X16}, got {actual:X16}");
            }
        }
    }

    [Theory]
    // Rook on d4 with blockers on d6 and f4 (both stop the line and are included), open elsewhere.
    [InlineData(true, 27, (1ul << 43) | (1ul << 29), 0x0000_0808_3708_0808ul)]
    // Bishop on a1 behind a piece on b2 sees only b2.
    [InlineData(false, 0, 1ul << 9, 1ul << 9)]
    public void WalkStopsOnTheFirstPieceAndIncludesIt(bool rook, int square, ulong occupied, ulong expected)
    {
        Assert.Equal(expected, SlidingAttacks.WalkLines(square, rook, occupied));
        Assert.Equal(expected, rook ? SlidingAttacks.Rook(square, occupied) : SlidingAttacks.Bishop(square, occupied));
    }

    [Fact]
    public void QueenIsRookAndBishopTogether()
    {
        ulong occupied = 0x0042_1800_0024_8100ul;
        for (int square = 0; square < 64; square++)
            Assert.Equal(SlidingAttacks.WalkLines(square, true, occupied) | SlidingAttacks.WalkLines(square, false, occupied), SlidingAttacks.Queen(square, occupied));
    }

    [Fact]
    public void TheFixedFactorsAreTheOnesTheSeededSearchFinds()
    {
        // Keeps the constants reproducible: a changed factor in the source shows up here.
        var (rook, bishop) = SlidingAttacks.FindFactors();
        Assert.Equal(rook, SlidingAttacks.rookFactors);
        Assert.Equal(bishop, SlidingAttacks.bishopFactors);
    }
}
