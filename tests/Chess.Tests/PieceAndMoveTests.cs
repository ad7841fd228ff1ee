/*
 * Pins down the small values the chess code is built on: the packed move, square numbers and
 * names, piece codes, bitboard bits and the piece list. Each test builds its own values and
 * compares them with literal expectations, so no state is shared and the tests can run in any
 * order. In the table tests one row is one case. The literals fix the encodings themselves, so
 * renumbering a flag, a square or a direction of packing breaks rows here.
 */
namespace Chess.Tests;

public class PieceAndMoveTests
{
    /// <summary>
    /// The packed value is start + target * 64 + flag * 4096. For e2-e4 that is 12 + 28 * 64 + 7 *
    /// 4096 = 30476, so each square takes six bits and the flag the top four. The last row has flag
    /// 0 and target 0, which leaves just the start square, 63.
    /// </summary>
    [Theory]
    // start, target, flag, value, promotion type, name
    [InlineData(12, 28, Move.Flag.PawnTwoForward, 30476, Piece.None, "e2-e4")]
    [InlineData(52, 60, Move.Flag.PromoteToKnight, 20276, Piece.Knight, "e7-e8")]
    [InlineData(52, 60, Move.Flag.PromoteToQueen, 16180, Piece.Queen, "e7-e8")]
    [InlineData(49, 56, Move.Flag.PromoteToRook, 24113, Piece.Rook, "b7-a8")]
    [InlineData(14, 7, Move.Flag.PromoteToBishop, 25038, Piece.Bishop, "g2-h1")]
    [InlineData(4, 6, Move.Flag.Castling, 8580, Piece.None, "e1-g1")]
    [InlineData(36, 43, Move.Flag.EnPassantCapture, 6884, Piece.None, "e5-d6")]
    [InlineData(63, 0, Move.Flag.None, 63, Piece.None, "h8-a1")]
    public void PacksSquaresAndFlagIntoSixteenBits(int start, int target, int flag, int value, int promotionType, string name)
    {
        var move = new Move(start, target, flag);

        Assert.Equal(value, move.Value);
        Assert.Equal(start, move.StartSquare);
        Assert.Equal(target, move.TargetSquare);
        Assert.Equal(flag, move.MoveFlag);
        // Piece.None in a row means the flag is not a promotion, so one column drives both this
        // check and the next.
        Assert.Equal(promotionType != Piece.None, move.IsPromotion);
        Assert.Equal(promotionType, move.PromotionPieceType);
        Assert.Equal(name, move.Name);
        // Rebuilding the move from its packed value must give an equal move, which shows that
        // nothing is kept outside the sixteen bits.
        Assert.Equal(move, new Move((ushort)value));
    }

    [Fact]
    public void TheZeroMoveIsTheInvalidMove()
    {
        // Value 0 reads as a1 to a1 without a flag. No real move stays on its square, so that
        // value is free to mark "no move".
        Assert.True(Move.InvalidMove.IsInvalid);
        Assert.True(new Move(0, 0).IsInvalid);
        Assert.True(Move.SameMove(Move.InvalidMove, new Move(0, 0)));
        // Start square 0 alone does not make a move invalid: a1 to b1 packs to 1 * 64 = 64.
        Assert.False(new Move(0, 1).IsInvalid);
        // The flag takes part in the comparison: the same squares give 1804 without it and 30476
        // with it.
        Assert.False(Move.SameMove(new Move(12, 28), new Move(12, 28, Move.Flag.PawnTwoForward)));
    }

    /// <summary>
    /// A square number is rank * 8 + file, both counted from 0, so e4 is 3 * 8 + 4 = 28. The test
    /// goes from index to name and coordinate and back again, through both overloads of
    /// IndexFromCoord.
    /// </summary>
    [Theory]
    [InlineData(0, "a1")]
    [InlineData(7, "h1")]
    [InlineData(28, "e4")]
    [InlineData(56, "a8")]
    [InlineData(63, "h8")]
    public void NamesSquares(int square, string name)
    {
        Assert.Equal(name, BoardRepresentation.SquareNameFromIndex(square));
        Coord coord = BoardRepresentation.CoordFromIndex(square);
        Assert.Equal(square, BoardRepresentation.IndexFromCoord(coord));
        Assert.Equal(square, BoardRepresentation.IndexFromCoord(coord.fileIndex, coord.rankIndex));
        Assert.Equal(name, BoardRepresentation.SquareNameFromCoordinate(coord.fileIndex, coord.rankIndex));
    }

    /// <summary>
    /// Files 8 and -1 are the nearest values outside 0 to 7. They must throw, since a wrapped or
    /// clamped file would yield the name of a different square.
    /// </summary>
    [Fact]
    public void AFileOffTheBoardHasNoName()
    {
        Assert.Throws<IndexOutOfRangeException>(() => BoardRepresentation.SquareNameFromCoordinate(8, 0));
        Assert.Throws<IndexOutOfRangeException>(() => BoardRepresentation.SquareNameFromCoordinate(-1, 0));
    }

    /// <summary>
    /// An odd sum of file and rank means light: a1 is 0 + 0 and dark, h1 is 7 + 0 = 7 and light.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(7, 7, false)]
    [InlineData(7, 0, true)]
    public void LightSquaresHaveAnOddCoordinateSum(int file, int rank, bool light)
    {
        Assert.Equal(light, BoardRepresentation.LightSquare(file, rank));
        Assert.Equal(light, new Coord(file, rank).IsLightSquare());
    }

    /// <summary>
    /// The result is 0 for equal coordinates and 1 for different ones, whichever side is larger:
    /// (3,4) against (4,3) gives 1 both ways round. It answers "same square?" and gives no order to
    /// sort by.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3, 4, 0)]
    [InlineData(3, 4, 4, 3, 1)]
    [InlineData(4, 3, 3, 4, 1)]
    [InlineData(0, 0, 7, 7, 1)]
    [InlineData(7, 7, 0, 0, 1)]
    public void CoordCompareToIsAnEqualityTestThatNeverGoesNegative(int f1, int r1, int f2, int r2, int expected)
    {
        Assert.Equal(expected, new Coord(f1, r1).CompareTo(new Coord(f2, r2)));
    }

    /// <summary>
    /// The first three rows pass bare types and the others add a colour. Equal answers for both
    /// show that the colour bits are masked off before the type is tested.
    /// </summary>
    [Theory]
    // piece, rook-or-queen, bishop-or-queen, sliding
    [InlineData(Piece.Rook, true, false, true)]
    [InlineData(Piece.Queen, true, true, true)]
    [InlineData(Piece.Bishop, false, true, true)]
    [InlineData(Piece.White | Piece.Rook, true, false, true)]
    [InlineData(Piece.White | Piece.Queen, true, true, true)]
    [InlineData(Piece.White | Piece.Bishop, false, true, true)]
    [InlineData(Piece.Black | Piece.Rook, true, false, true)]
    [InlineData(Piece.Black | Piece.Queen, true, true, true)]
    [InlineData(Piece.Black | Piece.Bishop, false, true, true)]
    [InlineData(Piece.White | Piece.King, false, false, false)]
    [InlineData(Piece.White | Piece.Pawn, false, false, false)]
    [InlineData(Piece.White | Piece.Knight, false, false, false)]
    [InlineData(Piece.Black | Piece.King, false, false, false)]
    [InlineData(Piece.Black | Piece.Pawn, false, false, false)]
    [InlineData(Piece.Black | Piece.Knight, false, false, false)]
    public void PieceTestsIgnoreTheColourBits(int piece, bool rookOrQueen, bool bishopOrQueen, bool sliding)
    {
        Assert.Equal(rookOrQueen, Piece.IsRookOrQueen(piece));
        Assert.Equal(bishopOrQueen, Piece.IsBishopOrQueen(piece));
        Assert.Equal(sliding, Piece.IsSlidingPiece(piece));
    }

    /// <summary>
    /// A piece code is a colour OR-ed with a type, and both parts must come back out. An empty
    /// square splits into colour 0 and type None, and IsColour accepts 0 for it.
    /// </summary>
    [Theory]
    [InlineData(Piece.White | Piece.Pawn, Piece.White, Piece.Pawn)]
    [InlineData(Piece.Black | Piece.Queen, Piece.Black, Piece.Queen)]
    [InlineData(Piece.Black | Piece.King, Piece.Black, Piece.King)]
    [InlineData(Piece.None, 0, Piece.None)]
    public void SplitsColourAndType(int piece, int colour, int type)
    {
        Assert.Equal(colour, Piece.Colour(piece));
        Assert.Equal(type, Piece.PieceType(piece));
        Assert.True(Piece.IsColour(piece, colour));
    }

    /// <summary>
    /// Bit n stands for square n. The literals must be ulong, because an int shift by 63 would be
    /// reduced to a shift by 31 and set the wrong bit.
    /// </summary>
    [Theory]
    [InlineData(1ul, 0, true)]
    [InlineData(1ul << 63, 63, true)]
    [InlineData(0ul, 5, false)]
    [InlineData(1ul << 63, 62, false)]
    public void BitboardBitsStandForSquares(ulong bitboard, int square, bool contains)
    {
        Assert.Equal(contains, BitBoardUtility.ContainsSquare(bitboard, square));
    }

    [Fact]
    public void PieceListFillsARemovalHoleWithTheLastEntryAndMovesInPlace()
    {
        var list = new PieceList(10);
        list.AddPieceAtSquare(8);
        list.AddPieceAtSquare(9);
        list.AddPieceAtSquare(10);

        // Square 8 sat in slot 0, so the last entry, 10, drops into that slot and the list reads
        // 10, 9. Removal therefore does not keep the order of insertion.
        list.RemovePieceAtSquare(8);
        Assert.Equal(new[] { 10, 9 }, Entries(list));

        // A move rewrites the slot the piece already holds, so the order of the other entries
        // stays as it was.
        list.MovePiece(9, 17);
        Assert.Equal(new[] { 10, 17 }, Entries(list));

        // Removing the last entry only shrinks the list.
        list.RemovePieceAtSquare(17);
        Assert.Equal(new[] { 10 }, Entries(list));
        // Adding again after a removal shows that the freed slot at the end is reused and the
        // lookup by square is still in step.
        list.AddPieceAtSquare(17);
        Assert.Equal(new[] { 10, 17 }, Entries(list));
    }

    [Fact]
    public void AFullPieceListRejectsAnotherPieceWithoutWriting()
    {
        var list = new PieceList(2);
        list.AddPieceAtSquare(1);
        list.AddPieceAtSquare(2);

        Assert.Throws<IndexOutOfRangeException>(() => list.AddPieceAtSquare(3));
        // The count must still be 2 after the failed add. Had it been raised first, Entries would
        // try to read a third slot.
        Assert.Equal(new[] { 1, 2 }, Entries(list));
        Assert.Throws<IndexOutOfRangeException>(() => new PieceList(0).AddPieceAtSquare(0));
    }

    /// <summary>
    /// Copies the occupied slots in list order, not sorted by square, so callers can assert which
    /// slot an entry landed in.
    /// </summary>
    internal static int[] Entries(PieceList list)
    {
        var entries = new int[list.Count];
        for (int i = 0; i < list.Count; i++)
            entries[i] = list[i];
        return entries;
    }

    /// <summary>
    /// White pieces are written in upper case and black ones in lower case, while reading a letter
    /// gives the bare type for either case.
    /// </summary>
    [Theory]
    [InlineData(Piece.King, 'K')]
    [InlineData(Piece.Pawn, 'P')]
    [InlineData(Piece.Knight, 'N')]
    [InlineData(Piece.Bishop, 'B')]
    [InlineData(Piece.Rook, 'R')]
    [InlineData(Piece.Queen, 'Q')]
    public void The_letter_table_reads_back_what_it_writes(int type, char letter)
    {
        Assert.Equal(letter, Piece.Letter(type | Piece.White));
        Assert.Equal(char.ToLowerInvariant(letter), Piece.Letter(type | Piece.Black));
        Assert.Equal(letter, Piece.TypeLetter(type));
        Assert.Equal(type, Piece.TypeFromLetter(letter));
        Assert.Equal(type, Piece.TypeFromLetter(char.ToLowerInvariant(letter)));
    }

    /// <summary>
    /// The last two rows guard against culture or Unicode case folding: lower-casing the input
    /// first would let U+212A pass for a king.
    /// </summary>
    [Theory]
    [InlineData('?')]
    [InlineData('x')]
    [InlineData('1')]
    [InlineData(' ')]
    [InlineData('\u212A')]   // KELVIN SIGN, which lower-cases to 'k'
    [InlineData('\u0130')]   // LATIN CAPITAL I WITH DOT ABOVE
    public void Other_characters_name_no_piece(char letter) => Assert.Equal(Piece.None, Piece.TypeFromLetter(letter));

    /// <summary>
    /// A name is exactly one letter a to h and one digit 1 to 8. A failed parse returns false and
    /// leaves -1 in the out value, so 0 can only mean a1.
    /// </summary>
    [Theory]
    [InlineData("a1", 0)]
    [InlineData("h1", 7)]
    [InlineData("e4", 28)]
    [InlineData("a8", 56)]
    [InlineData("h8", 63)]
    [InlineData("i1", -1)]
    [InlineData("a9", -1)]
    [InlineData("a0", -1)]
    [InlineData("E4", -1)]
    [InlineData("e", -1)]
    [InlineData("e44", -1)]
    [InlineData("", -1)]
    [InlineData("\uFF45\uFF14", -1)]   // full-width e4
    public void Square_names_parse_in_lower_case_ascii_only(string name, int expected)
    {
        Assert.Equal(expected >= 0, BoardRepresentation.TryParseSquare(name, out int square));
        Assert.Equal(expected, square);
        if (expected >= 0)
            Assert.Equal(name, BoardRepresentation.SquareNameFromIndex(square));
    }
}
