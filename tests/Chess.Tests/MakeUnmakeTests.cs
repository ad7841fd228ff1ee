/*
 * Checks that Board.MakeMove updates every part of the position together and that UnmakeMove takes
 * it back. The single-move tests compare squares, piece lists, game-state bits, counters and the
 * incrementally updated Zobrist key with worked values or with a key calculated afresh. The last
 * test plays and takes back each generated move over random games, comparing Snapshot copies of
 * the board. MakeMove and UnmakeMove must be given the same move and the same inSearch value,
 * because that flag decides how the repetition history and fifty-move counter are treated.
 */
namespace Chess.Tests;

public class MakeUnmakeTests
{
    /// <summary>
    /// Outside search a pawn move resets the fifty-move counter to 0; inside search the counter
    /// simply rises, here to 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void DoublePushFromTheStart(bool inSearch, int fiftyMoveCounter)
    {
        var board = new Board();
        board.LoadStartPosition();
        ulong startKey = board.ZobristKey;

        board.MakeMove(new Move(12, 28, Move.Flag.PawnTwoForward), inSearch);

        // The rights stay 15 and the e-file is 5, so the state is 15 + (5 << 4) = 95.
        Assert.Equal(95u, board.currentGameState);
        // The array runs from the newest state to the oldest, with the loaded state at the bottom.
        Assert.Equal(new uint[] { 95, 15 }, board.gameStateHistory.ToArray());
        Assert.Equal(new[] { 4, 60 }, board.KingSquare);
        // A moved piece keeps its slot: 28 replaces 12 in place, so the list is not in square
        // order.
        Assert.Equal(new[] { 8, 9, 10, 11, 28, 13, 14, 15 }, PieceAndMoveTests.Entries(board.pawns[0]));
        Assert.Equal(1, board.plyCount);
        Assert.Equal(fiftyMoveCounter, board.fiftyMoveCounter);
        Assert.False(board.WhiteToMove);
        Assert.Equal(Piece.Black, board.ColourToMove);
        Assert.Equal(Piece.White, board.OpponentColour);
        Assert.Equal(1, board.ColourToMoveIndex);
        // The pawn leaves one square and enters another, the side changes and the e-file is added.
        // No castling term appears because the rights are unchanged, and the start position has no
        // en-passant file to remove.
        ulong expectedKey = startKey ^ Zobrist.piecesArray[Piece.Pawn, 0, 12] ^ Zobrist.piecesArray[Piece.Pawn, 0, 28]
            ^ Zobrist.sideToMove ^ Zobrist.enPassantFile[5];
        Assert.Equal(expectedKey, board.ZobristKey);
    }

    /// <summary>
    /// White's castling removes bits 1 and 2, leaving 12 for Black; Black's removes 4 and 8,
    /// leaving 3 for White.
    /// </summary>
    [Theory]
    // FEN, king from, king to, rook from, rook to, castling bits left
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 4, 6, 7, 5, 12u)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 4, 2, 0, 3, 12u)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", 60, 62, 63, 61, 3u)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", 60, 58, 56, 59, 3u)]
    public void CastlingMovesTheRookAndClearsTheMoversRights(string fen, int kingFrom, int kingTo, int rookFrom, int rookTo, uint rightsLeft)
    {
        var board = new Board();
        board.LoadPosition(fen);
        // Colour and index are read before the move, since MakeMove hands the turn to the other
        // side.
        int colourIndex = board.ColourToMoveIndex;
        int rook = Piece.Rook | board.ColourToMove;

        board.MakeMove(new Move(kingFrom, kingTo, Move.Flag.Castling));

        Assert.Equal(kingTo, board.KingSquare[colourIndex]);
        // The mover has become the opponent by now, so its king carries OpponentColour.
        Assert.Equal(Piece.King | board.OpponentColour, board.Square[kingTo]);
        Assert.Equal(Piece.None, board.Square[kingFrom]);
        Assert.Equal(rook, board.Square[rookTo]);
        Assert.Equal(Piece.None, board.Square[rookFrom]);
        // The rook must move in its piece list as well as on the board, or later move generation
        // would start from a stale square.
        Assert.Contains(rookTo, PieceAndMoveTests.Entries(board.rooks[colourIndex]));
        Assert.Equal(rightsLeft, board.currentGameState & 15);
        // Calculating the key from the whole position catches any term the step-by-step update
        // missed or applied twice.
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);
    }

    /// <summary>
    /// A right goes when a move starts or ends on its corner, whichever piece moves. So h1 takes h8
    /// drops 1 and 4, leaving 15 - 5 = 10, and a1 takes a8 drops 2 and 8, leaving 5.
    /// </summary>
    [Theory]
    // FEN, move, castling bits after
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 7, 15, 14u)]    // white rook leaves h1
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 0, 8, 13u)]     // white rook leaves a1
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 7, 63, 10u)]    // h1 takes h8: both kingside rights go
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 0, 56, 5u)]     // a1 takes a8: both queenside rights go
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", 56, 0, 5u)]     // a black piece captures on a1
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", 63, 62, 11u)]   // black rook leaves h8
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 4, 12, 12u)]    // a king step drops both of its rights
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 7, 6, 14u)]
    public void MovesOnTheCornersClearTheirRights(string fen, int start, int target, uint rightsAfter)
    {
        var board = new Board();
        board.LoadPosition(fen);

        board.MakeMove(new Move(start, target));

        Assert.Equal(rightsAfter, board.currentGameState & 15);
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);
    }

    /// <summary>
    /// The first two moves take a rook off h1 and one off a8, dropping bits 1 and 8 and leaving 6.
    /// With the corners already vacated, a further rook move may change only the side and rook
    /// terms of the key. A castling term toggled again by mistake would show here.
    /// </summary>
    [Fact]
    public void AMoveAwayFromTheCornersLeavesRightsAndTheirKeyAlone()
    {
        var board = new Board();
        board.LoadPosition("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1");
        board.MakeMove(new Move(7, 6), inSearch: true);
        board.MakeMove(new Move(56, 57), inSearch: true);
        Assert.Equal(6u, board.currentGameState & 15);
        ulong key = board.ZobristKey;

        board.MakeMove(new Move(6, 5), inSearch: true);

        Assert.Equal(6u, board.currentGameState & 15);
        Assert.Equal(key ^ Zobrist.sideToMove ^ Zobrist.piecesArray[Piece.Rook, 0, 6] ^ Zobrist.piecesArray[Piece.Rook, 0, 5], board.ZobristKey);
    }

    [Fact]
    public void EnPassantTakesThePawnBesideTheTargetAndUnmakingPutsItBack()
    {
        var board = new Board();
        board.LoadPosition("4k3/3p4/8/4P3/8/8/8/4K3 b - - 0 1");
        // Black's double push has to be played on the board: it records the d-file that makes the
        // capture available to the generator.
        board.MakeMove(new Move(51, 35, Move.Flag.PawnTwoForward));
        var capture = new Move(36, 43, Move.Flag.EnPassantCapture);
        Assert.Contains(capture, new MoveGenerator().GenerateMoves(board));

        board.MakeMove(capture);

        // The captured pawn stands on 43 - 8 = 35, not on the target square, so that square must
        // be emptied separately.
        Assert.Equal(Piece.None, board.Square[35]);
        Assert.Equal(Piece.None, board.Square[36]);
        Assert.Equal(Piece.White | Piece.Pawn, board.Square[43]);
        Assert.Equal(0, board.pawns[1].Count);
        // Bits 8 to 13 hold the captured type. The target square was empty, so the pawn has to be
        // recorded explicitly for unmaking to restore it.
        Assert.Equal((uint)Piece.Pawn, (board.currentGameState >> 8) & 63);
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);

        board.UnmakeMove(capture);

        Assert.Equal(Piece.Black | Piece.Pawn, board.Square[35]);
        Assert.Equal(Piece.None, board.Square[43]);
        Assert.Equal(Piece.White | Piece.Pawn, board.Square[36]);
        Assert.Equal(new[] { 35 }, PieceAndMoveTests.Entries(board.pawns[1]));
        Assert.Equal(new[] { 36 }, PieceAndMoveTests.Entries(board.pawns[0]));
    }

    /// <summary>
    /// One move touches three lists: White's pawn leaves its list, a knight joins another and
    /// Black's rook is removed.
    /// </summary>
    [Fact]
    public void PromotionWithCaptureSwapsListsAndUnmakingRestoresPawnRookAndRights()
    {
        var board = new Board();
        board.LoadPosition("r3k3/1P6/8/8/8/8/8/4K3 w q - 0 1");
        string before = FenUtility.CurrentFen(board);
        var promotion = new Move(49, 56, Move.Flag.PromoteToKnight);

        board.MakeMove(promotion);

        Assert.Equal(Piece.White | Piece.Knight, board.Square[56]);
        Assert.Equal(new[] { 56 }, PieceAndMoveTests.Entries(board.knights[0]));
        Assert.Equal(0, board.pawns[0].Count);
        Assert.Equal(0, board.rooks[1].Count);
        // Only Black's queenside right existed, and capturing on a8 removes it.
        Assert.Equal(0u, board.currentGameState & 15);
        Assert.Equal((uint)Piece.Rook, (board.currentGameState >> 8) & 63);
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);

        board.UnmakeMove(promotion);

        // The equal FEN also proves that the castling right returned, which the piece lists would
        // not show.
        Assert.Equal(before, FenUtility.CurrentFen(board));
        Assert.Equal(new[] { 49 }, PieceAndMoveTests.Entries(board.pawns[0]));
        Assert.Equal(new[] { 56 }, PieceAndMoveTests.Entries(board.rooks[1]));
        Assert.Equal(0, board.knights[0].Count);
    }

    /// <summary>
    /// Each quiet move outside search pushes the new position's key. A capture empties that
    /// history, and taking it back restores the counter but not the keys, so code that needs
    /// repetitions after a takeback cannot rely on this history.
    /// </summary>
    [Fact]
    public void QuietMovesPushKeysAndACaptureClearsThemForGood()
    {
        var board = new Board();
        board.LoadPosition("4k3/8/8/3p4/8/8/8/R3K1N1 w - - 0 1");

        board.MakeMove(new Move(6, 21));
        board.MakeMove(new Move(60, 59));
        board.MakeMove(new Move(21, 36));
        Assert.Equal(3, board.RepetitionPositionHistory.Count);
        Assert.Equal(board.ZobristKey, board.RepetitionPositionHistory.Peek());
        Assert.Equal(3, board.fiftyMoveCounter);

        // MakeMove does not check legality: a knight could not go from e5 to d5, but the step
        // serves to take the pawn.
        var capture = new Move(36, 35);
        board.MakeMove(new Move(59, 60));
        board.MakeMove(capture);
        Assert.Equal(0, board.RepetitionPositionHistory.Count);
        Assert.Equal(0, board.fiftyMoveCounter);

        board.UnmakeMove(capture);
        Assert.Equal(0, board.RepetitionPositionHistory.Count);
        // Three quiet moves and the king's return had brought the counter to 4 before the capture
        // reset it.
        Assert.Equal(4, board.fiftyMoveCounter);

        // Inside search neither the history nor the counter follows the game.
        board.MakeMove(capture, inSearch: true);
        // In search even a capture counts up, 4 + 1 = 5, instead of resetting to 0.
        Assert.Equal(5, board.fiftyMoveCounter);
        board.UnmakeMove(capture, inSearch: true);
        Assert.Equal(4, board.fiftyMoveCounter);
    }

    /// <summary>
    /// After a load the history holds only the loaded state, so there is no earlier one to return
    /// to and the call must throw.
    /// </summary>
    [Fact]
    public void UnmakingWithNothingToTakeBackFails()
    {
        var board = new Board();
        board.LoadStartPosition();
        Assert.Throws<InvalidOperationException>(() => board.UnmakeMove(new Move(12, 28, Move.Flag.PawnTwoForward)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MakeThenUnmakeOfEveryLegalMoveRestoresTheWholeBoard(bool inSearch)
    {
        var generator = new MoveGenerator();
        foreach (Board board in RandomGames.Positions(seed: 3, games: 16, maxPlies: 200))
        {
            foreach (Move move in generator.GenerateMoves(board, true))
            {
                // A new copy is needed for each move, because taking back the previous one may
                // have reordered the lists or cleared the repetition history.
                var before = new Snapshot(board);
                board.MakeMove(move, inSearch);
                board.UnmakeMove(move, inSearch);
                // The expectation is worked out after unmaking, when the board's side to move is
                // the mover again, as AfterMakeAndUnmake requires.
                new Snapshot(board).AssertMatches(before.AfterMakeAndUnmake(board, move, inSearch), move);
            }
        }
    }

    /// <summary>Everything a board holds, copied.</summary>
    private sealed class Snapshot
    {
        private int[] squares;
        private int[][] lists;
        private int[] kingSquares;
        private uint gameState;
        private uint[] gameStateHistory;
        private ulong[] repetitionHistory;
        private int plyCount;
        private int fiftyMoveCounter;
        private ulong key;
        private (bool, int, int, int) side;

        public Snapshot(Board board)
        {
            // Arrays are cloned because making a move changes the board's own arrays in place.
            squares = (int[])board.Square.Clone();
            // Lists are indexed by colour index * 8 + piece type, an order AfterMakeAndUnmake
            // depends on.
            lists = board.allPieceLists.Select(PieceAndMoveTests.Entries).ToArray();
            kingSquares = (int[])board.KingSquare.Clone();
            gameState = board.currentGameState;
            gameStateHistory = board.gameStateHistory.ToArray();
            repetitionHistory = board.RepetitionPositionHistory.ToArray();
            plyCount = board.plyCount;
            fiftyMoveCounter = board.fiftyMoveCounter;
            key = board.ZobristKey;
            side = (board.WhiteToMove, board.ColourToMove, board.OpponentColour, board.ColourToMoveIndex);
        }

        /// <summary>
        /// What make and unmake leave: all as before, except that a removed entry comes back at the end
        /// of its list (the removal had moved the last entry into its place), and a capture or pawn move
        /// played outside search has cleared the repetition history for good.
        /// </summary>
        public Snapshot AfterMakeAndUnmake(Board board, Move move, bool inSearch)
        {
            // The shallow clone still shares its arrays with this snapshot. The lists are copied
            // again because they are about to be reordered; the repetition history is replaced
            // whole, so it needs no copy.
            var expected = (Snapshot)MemberwiseClone();
            expected.lists = lists.Select(l => (int[])l.Clone()).ToArray();
            int us = board.ColourToMoveIndex;
            int them = 1 - us;
            // The low three bits of a square's value are the piece type. The squares are those
            // from before the move, so this is the captured piece, or 0 on an empty target.
            int capturedType = squares[move.TargetSquare] & 7;
            // En passant comes first since its target square is empty. The pawn lies one rank
            // behind the target from the mover's view: White taking on 43 removes the pawn on 35.
            if (move.MoveFlag == Move.Flag.EnPassantCapture)
                SwapWithLast(expected.lists[them * 8 + Piece.Pawn], move.TargetSquare + (us == 0 ? -8 : 8));
            else if (capturedType != 0)
                SwapWithLast(expected.lists[them * 8 + capturedType], move.TargetSquare);
            // Promotion removes the pawn on making and adds it again on unmaking, so its list is
            // reordered too. Other moves only overwrite their slot and need no adjustment.
            if (move.IsPromotion)
                SwapWithLast(expected.lists[us * 8 + Piece.Pawn], move.StartSquare);

            // En passant and promotion need no test of their own, as both start with a pawn.
            bool pawnMoveOrCapture = (squares[move.StartSquare] & 7) == Piece.Pawn || capturedType != 0;
            if (!inSearch && pawnMoveOrCapture)
                expected.repetitionHistory = Array.Empty<ulong>();
            return expected;
        }

        /// <summary>
        /// Equals a removal followed by adding the square back: [8, 9, 10] without 8 becomes [10,
        /// 9], then [10, 9, 8]. A square that is already last stays put, and one missing from the
        /// list gives index -1, which throws.
        /// </summary>
        private static void SwapWithLast(int[] list, int square)
        {
            int i = Array.IndexOf(list, square);
            (list[i], list[^1]) = (list[^1], list[i]);
        }

        /// <summary>
        /// Lists and histories are compared in order, not as sets, so a changed removal scheme in
        /// the piece lists fails here even when the same squares are present. Each message names
        /// the move and the part that differs.
        /// </summary>
        public void AssertMatches(Snapshot expected, Move move)
        {
            string what = move.ToString();
            Assert.True(expected.squares.SequenceEqual(squares), what + ": squares");
            for (int i = 0; i < lists.Length; i++)
                Assert.True(expected.lists[i].SequenceEqual(lists[i]), what + ": list " + i);
            Assert.True(expected.kingSquares.SequenceEqual(kingSquares), what + ": king squares");
            Assert.True(expected.gameState == gameState, what + ": game state");
            Assert.True(expected.gameStateHistory.SequenceEqual(gameStateHistory), what + ": game-state history");
            Assert.True(expected.repetitionHistory.SequenceEqual(repetitionHistory), what + ": repetition history");
            Assert.True(expected.plyCount == plyCount, what + ": ply count");
            Assert.True(expected.fiftyMoveCounter == fiftyMoveCounter, what + ": fifty-move counter");
            Assert.True(expected.key == key, what + ": key");
            Assert.True(expected.side == side, what + ": side to move");
        }
    }
}
