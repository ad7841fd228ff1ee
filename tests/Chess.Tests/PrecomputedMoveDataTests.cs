/*
 * Checks the lookup tables that move generation reads: edge distances, knight, king and pawn
 * attacks, directions, distances, and the squares between or in line with two squares. The tables
 * are static and only read here, so the tests need no setup and no order. Expected values are
 * written out by hand for corners, edges and central squares, where wrapping round the board would
 * show. Where a move list and a bitboard describe the same squares, Bits turns the list into a
 * mask to compare them.
 */
using static Chess.PrecomputedMoveData;

namespace Chess.Tests;

public class PrecomputedMoveDataTests
{
    /// <summary>
    /// The eight entries follow directionOffsets: 8, -8, -1, 1, 7, -7, 9, -9. A diagonal is as long
    /// as the shorter of its two straight distances: from 27 (d4), 4 squares up and 3 to the left
    /// give 3 for offset 7.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 7, 0, 0, 7, 0, 0, 7, 0 })]
    [InlineData(27, new[] { 4, 3, 3, 4, 3, 3, 4, 3 })]
    [InlineData(63, new[] { 0, 7, 7, 0, 0, 0, 0, 7 })]
    [InlineData(7, new[] { 7, 0, 7, 0, 7, 0, 0, 0 })]
    public void EdgeDistancesFollowDirectionOrder(int square, int[] expected)
    {
        Assert.Equal(expected, numSquaresToEdge[square]);
    }

    /// <summary>
    /// The order of the jumps is part of the check, as the arrays are compared element by element.
    /// From h1 (7) only 22 and 13 remain; 7 + 17 = 24 would wrap round to the a-file.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 17, 10 })]
    [InlineData(1, new byte[] { 16, 18, 11 })]
    [InlineData(63, new byte[] { 46, 53 })]
    [InlineData(27, new byte[] { 42, 44, 10, 12, 37, 21, 33, 17 })]
    [InlineData(7, new byte[] { 22, 13 })]
    public void KnightJumpsKeepTheirOrderAndDoNotWrap(int square, byte[] expected)
    {
        Assert.Equal(expected, knightMoves[square]);
        Assert.Equal(Bits(expected), knightAttackBitboards[square]);
    }

    /// <summary>
    /// Steps come in directionOffsets order with those off the board left out: from 4 the offset -8
    /// is missing, giving 12, 3, 5, 11, 13.
    /// </summary>
    [Theory]
    [InlineData(4, new byte[] { 12, 3, 5, 11, 13 })]
    [InlineData(0, new byte[] { 8, 1, 9 })]
    [InlineData(63, new byte[] { 55, 62, 54 })]
    [InlineData(60, new byte[] { 52, 59, 61, 53, 51 })]
    public void KingStepsFollowDirectionOrder(int square, byte[] expected)
    {
        Assert.Equal(expected, kingMoves[square]);
        Assert.Equal(Bits(expected), kingAttackBitboards[square]);
    }

    [Fact]
    public void CornerAttackBitboards()
    {
        // 770 is 2 + 256 + 512, the bits of squares 1, 8 and 9.
        Assert.Equal(770ul, kingAttackBitboards[0]);
        Assert.Equal((1ul << 10) | (1ul << 17), knightAttackBitboards[0]);
    }

    /// <summary>
    /// Colour index 0 attacks up the board and 1 down it. Square 8 on the a-file has one target,
    /// 17, and a pawn with no rank ahead of it gets an empty mask.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 1ul << 17)]
    [InlineData(15, 1, 1ul << 6)]
    [InlineData(60, 0, 0ul)]
    [InlineData(4, 1, 0ul)]
    [InlineData(12, 0, (1ul << 19) | (1ul << 21))]
    [InlineData(52, 1, (1ul << 43) | (1ul << 45))]
    // Back-rank squares are filled too (the generator asks them for the king's pawn checks).
    [InlineData(4, 0, (1ul << 11) | (1ul << 13))]
    public void PawnAttacksPerColour(int square, int colourIndex, ulong expected)
    {
        Assert.Equal(expected, pawnAttackBitboards[square][colourIndex]);
    }

    [Fact]
    public void PawnsCaptureTowardsTheLowerFileFirst()
    {
        // The entries are indexes into directionOffsets: 4 and 6 stand for 7 and 9, and 7 and 5
        // for -9 and -7. Reordering the offsets would silently change the pawn directions too.
        Assert.Equal(new byte[] { 4, 6 }, pawnAttackDirections[0]);
        Assert.Equal(new byte[] { 7, 5 }, pawnAttackDirections[1]);
        Assert.Equal(new[] { 8, -8, -1, 1, 7, -7, 9, -9 }, directionOffsets);
    }

    /// <summary>
    /// The index is target - start + 63, which keeps it in 0 to 126. Index 119 stands for 56, which
    /// both 8 and 7 divide, and 8 wins because it is tried before 7; index 91 stands for 28, which
    /// only 7 divides.
    /// </summary>
    [Theory]
    [InlineData(126, 9)]
    [InlineData(119, 8)]
    [InlineData(91, 7)]
    [InlineData(81, 9)]
    [InlineData(56, -7)]
    [InlineData(66, 1)]
    [InlineData(63, 0)]
    [InlineData(0, -9)]
    [InlineData(7, -8)]
    public void DirectionLookupTriesNineThenEightThenSeven(int index, int expected)
    {
        Assert.Equal(expected, directionLookup[index]);
    }

    /// <summary>
    /// Steps are counted to the nearest of the four centre squares, so 27, 28, 35 and 36 give 0 and
    /// b2 (9) gives 2 + 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(27, 0)]
    [InlineData(36, 0)]
    [InlineData(35, 0)]
    [InlineData(28, 0)]
    [InlineData(9, 4)]
    [InlineData(63, 6)]
    public void CentreManhattanDistance(int square, int expected)
    {
        Assert.Equal(expected, centreManhattanDistance[square]);
    }

    [Theory]
    [InlineData(0, 63, 14)]
    [InlineData(0, 0, 0)]
    [InlineData(12, 28, 2)]
    [InlineData(7, 56, 14)]
    public void OrthogonalDistanceCountsSingleSteps(int a, int b, int expected)
    {
        Assert.Equal(expected, NumRookMovesToReachSquare(a, b));
        Assert.Equal(expected, orthogonalDistance[b, a]);
    }

    /// <summary>
    /// Both tables are flat, indexed a * 64 + b, and must be symmetric. Squares 7 and 8 are
    /// neighbours by number but are h1 and a2, which share no line. Touching squares such as 12 and
    /// 20 have nothing between them yet still have a line.
    /// </summary>
    [Theory]
    // a, b, the squares between, the whole line through both (empty when they share none)
    [InlineData(0, 63, new byte[] { 9, 18, 27, 36, 45, 54 }, new byte[] { 0, 9, 18, 27, 36, 45, 54, 63 })]
    [InlineData(4, 7, new byte[] { 5, 6 }, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(7, 8, new byte[0], new byte[0])]
    [InlineData(10, 20, new byte[0], new byte[0])]
    [InlineData(12, 20, new byte[0], new byte[] { 4, 12, 20, 28, 36, 44, 52, 60 })]
    [InlineData(56, 14, new byte[] { 49, 42, 35, 28, 21 }, new byte[] { 56, 49, 42, 35, 28, 21, 14, 7 })]
    [InlineData(6, 15, new byte[0], new byte[] { 6, 15 })]
    public void BetweenAndLineFollowTheBoardNotTheSquareNumbers(int a, int b, byte[] between, byte[] line)
    {
        Assert.Equal(Bits(between), betweenBitboards[a * 64 + b]);
        Assert.Equal(Bits(between), betweenBitboards[b * 64 + a]);
        Assert.Equal(Bits(line), lineBitboards[a * 64 + b]);
        Assert.Equal(Bits(line), lineBitboards[b * 64 + a]);
    }

    /// <summary>
    /// ORs one bit per square; the shift binds tighter than the OR, and an empty array gives 0.
    /// </summary>
    private static ulong Bits(byte[] squares) => squares.Aggregate(0ul, (bits, s) => bits | 1ul << s);
}
