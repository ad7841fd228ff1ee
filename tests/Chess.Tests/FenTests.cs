/*
 * Pins down how FEN text becomes a board and how a board is written back, including which
 * malformed input is tolerated and which raises FenException. Tests load text through
 * Board.LoadPosition, then read the board's public state or compare FenUtility.CurrentFen with the
 * expected text. Squares are numbered rank * 8 + file from a1 = 0, so e1 is 4 and e8 is 60. In
 * currentGameState the low four bits hold castling rights (K 1, Q 2, k 4, q 8) and the next four
 * the en-passant file, counted from 1 with 0 for none.
 */
namespace Chess.Tests;

public class FenTests
{
    [Fact]
    public void StartPositionLoadsIntoAFreshState()
    {
        var board = new Board();
        board.LoadStartPosition();

        // All four castling rights are 1 + 2 + 4 + 8 = 15; no en-passant file or captured piece
        // adds higher bits.
        Assert.Equal(15u, board.currentGameState);
        // Loading pushes the initial state, so the history has one entry before a move is made,
        // while the repetition history starts empty.
        Assert.Equal(new uint[] { 15 }, board.gameStateHistory.ToArray());
        Assert.Equal(0, board.plyCount);
        Assert.Equal(0, board.fiftyMoveCounter);
        Assert.Equal(0, board.RepetitionPositionHistory.Count);
        Assert.Equal(new[] { 4, 60 }, board.KingSquare);
        Assert.Equal(new[] { 8, 9, 10, 11, 12, 13, 14, 15 }, PieceAndMoveTests.Entries(board.pawns[0]));
        Assert.Equal(new[] { 56, 63 }, PieceAndMoveTests.Entries(board.rooks[1]));
        Assert.Equal(new[] { 1, 6 }, PieceAndMoveTests.Entries(board.knights[0]));
        Assert.Equal(new[] { 59 }, PieceAndMoveTests.Entries(board.queens[1]));
        Assert.True(board.WhiteToMove);
        Assert.Equal(Piece.White, board.ColourToMove);
        Assert.Equal(Piece.Black, board.OpponentColour);
        Assert.Equal(0, board.ColourToMoveIndex);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(board));
    }

    /// <summary>
    /// Kings are tracked in KingSquare, so asking for their piece list yields a shared list with no
    /// entries. Assert.Same compares references: type None and type number 4 must give that very
    /// object, for either colour index tried.
    /// </summary>
    [Fact]
    public void KingsShareTheEmptyList()
    {
        var board = new Board();
        board.LoadStartPosition();

        PieceList kingList = board.GetPieceList(Piece.King, 0);
        Assert.Equal(0, kingList.Count);
        Assert.Same(kingList, board.GetPieceList(Piece.None, 1));
        Assert.Same(kingList, board.GetPieceList(4, 1));
        Assert.Same(board.bishops[1], board.GetPieceList(Piece.Bishop, 1));
    }

    [Fact]
    public void WritesTheEnPassantSquareAndMoveNumberAfterDoublePushes()
    {
        var board = new Board();
        board.LoadStartPosition();

        // The en-passant square is written after the double push although no black pawn stands
        // ready to take on e3.
        board.MakeMove(new Move(12, 28, Move.Flag.PawnTwoForward));
        Assert.Equal("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1", FenUtility.CurrentFen(board));

        board.MakeMove(new Move(52, 36, Move.Flag.PawnTwoForward));
        Assert.Equal("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w KQkq e6 0 2", FenUtility.CurrentFen(board));

        // A knight move clears the en-passant field and raises the halfmove counter to 1. The move
        // number stays 2 because it only rises after Black's move.
        board.MakeMove(new Move(6, 21));
        Assert.Equal("rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", FenUtility.CurrentFen(board));
    }

    /// <summary>
    /// Letters add their bits in any order and unknown ones are skipped: "Kq" gives 1 + 8 = 9,
    /// "xQy" gives 2. A dash gives 0, but a missing field grants all four rights, 15.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w Kq - 0 1", 9u)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 0u)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w", 15u)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w qkQK - 0 1", 15u)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w xQy - 0 1", 2u)]
    public void CastlingLettersCountAnywhereInTheField(string fen, uint castlingBits)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Assert.Equal(castlingBits, board.currentGameState & 15);
    }

    /// <summary>
    /// The file comes from the first character alone, in lower case: 'a' is 1 and 'h' is 8. The
    /// rank may be absent, as in "e", and anything unrecognised counts as no en-passant file.
    /// </summary>
    [Theory]
    [InlineData("e3", 5)]
    [InlineData("a6", 1)]
    [InlineData("h3", 8)]
    [InlineData("E3", 0)]
    [InlineData("-", 0)]
    [InlineData("e", 5)]
    [InlineData("x3", 0)]
    public void OnlyTheFirstEnPassantCharacterIsRead(string field, int epFile)
    {
        Assert.Equal(epFile, FenUtility.PositionFromFen("4k3/8/8/8/8/8/8/4K3 b - " + field + " 0 1").epFile);

        var board = new Board();
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3 b - " + field + " 0 1");
        // The parsed file must also reach bits 4 to 7 of the loaded game state.
        Assert.Equal((uint)epFile, (board.currentGameState >> 4) & 15);
    }

    /// <summary>
    /// Any side text tried here other than exactly "w" is read as Black to move, without an error.
    /// </summary>
    [Theory]
    [InlineData("w", true)]
    [InlineData("b", false)]
    [InlineData("W", false)]
    [InlineData("white", false)]
    public void OnlyLowerCaseWMeansWhiteToMove(string side, bool whiteToMove)
    {
        var board = new Board();
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3 " + side + " - - 0 1");
        Assert.Equal(whiteToMove, board.WhiteToMove);
        Assert.Equal(whiteToMove ? Piece.White : Piece.Black, board.ColourToMove);
        Assert.Equal(whiteToMove ? 0 : 1, board.ColourToMoveIndex);
    }

    /// <summary>
    /// The ply count is 2 * (move number - 1), plus 1 when Black is to move: move 12 gives 22 or
    /// 23. Move number 0 is taken as 1, and absent counters load as "0 1", which a null in the last
    /// column stands for.
    /// </summary>
    [Theory]
    // counters fields, side, fifty-move counter, ply count, FEN written back
    [InlineData("0 1", "w", 0, 0, "0 1")]
    [InlineData("0 1", "b", 0, 1, "0 1")]
    [InlineData("7 12", "w", 7, 22, "7 12")]
    [InlineData("7 12", "b", 7, 23, "7 12")]
    [InlineData("3", "w", 3, 0, "3 1")]
    [InlineData("", "w", 0, 0, null)]
    [InlineData("0 0", "w", 0, 0, "0 1")]
    [InlineData("0 0", "b", 0, 1, "0 1")]
    public void MoveCountersComeFromTheLastTwoFields(string counters, string side, int fifty, int plies, string written)
    {
        // The separating space is added only with counters, since a trailing space could read as
        // an empty field.
        string fen = "4k3/8/8/8/8/8/8/4K3 " + side + " - -" + (counters.Length > 0 ? " " + counters : "");
        var board = new Board();
        board.LoadPosition(fen);

        Assert.Equal(fifty, board.fiftyMoveCounter);
        Assert.Equal(plies, board.plyCount);
        Assert.Equal("4k3/8/8/8/8/8/8/4K3 " + side + " - - " + (written ?? "0 1"), FenUtility.CurrentFen(board));
    }

    /// <summary>
    /// Fields count from 1 and character positions from 0. "Outside" concerns the computed square:
    /// in "9k" the king would land on 7 * 8 + 9 = 65, past 63. Counters must be plain digits that
    /// fit the number type, so signs, decimals, 99999999999 and an empty field between two spaces
    /// are refused.
    /// </summary>
    [Theory]
    // FEN, field named in the error, character position (-1 when not at one character), word the message must hold
    [InlineData("rnbqkbnr/ppxppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 1, 11, "'x'")]
    [InlineData("8/8/8/8/8/8/8/8", 2, -1, "field")]
    [InlineData("", 2, -1, "field")]
    [InlineData("9k/8/8/8/8/8/8/4K3 w - - 0 1", 1, 1, "outside")]
    [InlineData("4\u212A3/8/8/8/8/8/8/4K3 w - - 0 1", 1, 1, "piece letter")]   // KELVIN SIGN, not a king
    [InlineData("4k3/8/8/8/8/8/8/4K3/K w - - 0 1", 1, 20, "outside")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w -  0 1", 4, 24, "en-passant")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - x 1", 5, 26, "\"x\"")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - -1 1", 5, 26, "\"-1\"")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1.5", 6, 28, "\"1.5\"")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 99999999999", 6, 28, "fullmove")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0  1", 6, 28, "fullmove")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 +1", 6, 28, "\"+1\"")]
    public void UnloadableTextNamesTheFaultAndLeavesAnEmptyBoard(string fen, int field, int position, string word)
    {
        var board = new Board();
        // A full position goes in first, so the checks below prove that a failed load also wipes
        // what stood there before.
        board.LoadStartPosition();

        var error = Assert.Throws<FenException>(() => board.LoadPosition(fen));

        Assert.Equal(field, error.Field);
        Assert.Equal(position, error.Position);
        Assert.Contains($"field {field}", error.Message);
        Assert.Contains(word, error.Message);
        Assert.All(board.Square, piece => Assert.Equal(Piece.None, piece));
        Assert.Equal(0, board.gameStateHistory.Count);
        Assert.Equal(0, board.pawns[0].Count);
    }

    /// <summary>
    /// Eight pawns on the second rank and one on a1 make nine, one more than the pawn list takes.
    /// The overflow must surface as a FenException for field 1 and leave the board empty, as with
    /// unreadable text.
    /// </summary>
    [Fact]
    public void MorePiecesThanAListHoldsFailTheLoad()
    {
        var board = new Board();
        var error = Assert.Throws<FenException>(() => board.LoadPosition("4k3/8/8/8/8/8/PPPPPPPP/P3K3 w - - 0 1"));

        Assert.Equal(1, error.Field);
        Assert.Contains("white pawns", error.Message);
        Assert.All(board.Square, piece => Assert.Equal(Piece.None, piece));
        Assert.Equal(0, board.gameStateHistory.Count);
    }

    [Fact]
    public void RowLengthsAreNotCheckedSoAnOverlongRowRunsOnIntoTheNextRank()
    {
        // Nine squares on rank 1: the ninth lands on a2, as the reader computes it.
        var board = new Board();
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3R w - - 0 1");
        Assert.Equal(Piece.White | Piece.Rook, board.Square[8]);
    }

    /// <summary>
    /// Castling rights and the en-passant file are covered by comparing the two FEN strings. One
    /// board is reused for all loads, so state surviving from an earlier load would show up as a
    /// difference.
    /// </summary>
    [Fact]
    public void FenWrittenDuringRandomGamesLoadsBackToTheSameFen()
    {
        var board = new Board();
        var reloaded = new Board();
        foreach (Board position in RandomGames.Positions(seed: 7, games: 12, maxPlies: 160))
        {
            string fen = FenUtility.CurrentFen(position);
            reloaded.LoadPosition(fen);
            Assert.Equal(fen, FenUtility.CurrentFen(reloaded));
            Assert.Equal(position.Square, reloaded.Square);
            Assert.Equal(position.KingSquare, reloaded.KingSquare);
            Assert.Equal(position.plyCount, reloaded.plyCount);
            Assert.Equal(position.fiftyMoveCounter, reloaded.fiftyMoveCounter);
        }
    }
}
