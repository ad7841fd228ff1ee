/*
 * Checks MoveGenerator against hand-written move lists and against itself, in three groups. Fixed
 * positions are loaded from FEN and their moves compared as UCI text, order included. Other tests
 * compare two ways of asking for the same moves: captures only against the filtered full list, the
 * buffer form against the list form, and CountMoves against the length of the generated list, over
 * random games or small move trees. The last group covers list ownership and buffer size. The
 * generator's public fields describe its latest call, so tests read them before generating again.
 */
namespace Chess.Tests;

public class MoveGeneratorTests
{
    /// <summary>
    /// Builds a new board and generator for each call, so no state passes between cases, and keeps
    /// the generator's order in the returned UCI strings. Callers compare whole sequences, so a
    /// mere reordering fails them.
    /// </summary>
    private static List<string> Moves(string fen, bool includeQuietMoves = true, MoveGenerator.PromotionMode mode = MoveGenerator.PromotionMode.All)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var generator = new MoveGenerator { promotionsToGenerate = mode };
        return generator.GenerateMoves(board, includeQuietMoves).Select(UciMove.Format).ToList();
    }

    [Fact]
    public void StartPositionMovesComeKnightsFirstThenPawnsByFile()
    {
        // Four knight moves and sixteen pawn moves make the twenty legal first moves. King, rooks,
        // bishops and queen come earlier in the order but are all blocked here, so the knights
        // lead.
        var expected = new[]
        {
            "b1a3", "b1c3", "g1f3", "g1h3",
            "a2a3", "a2a4", "b2b3", "b2b4", "c2c3", "c2c4", "d2d3", "d2d4",
            "e2e3", "e2e4", "f2f3", "f2f4", "g2g3", "g2g4", "h2h3", "h2h4",
        };
        Assert.Equal(expected, Moves(FenUtility.startFen));
        // No first move captures anything, so leaving out quiet moves leaves nothing.
        Assert.Empty(Moves(FenUtility.startFen, includeQuietMoves: false));
    }

    [Fact]
    public void MovesComeByPieceTypeKingRooksBishopsQueensKnightsPawns()
    {
        var board = new Board();
        // Every white piece type stands here with at least one legal move, so each of the six
        // groups appears in the list.
        board.LoadPosition("4k3/8/8/8/8/8/P7/QBR1K2N w - - 0 1");
        var moves = new MoveGenerator().GenerateMoves(board);
        // Masking with 7 strips the colour bits and leaves the piece type, whose place in the
        // array becomes its rank: king 0 up to pawn 5. Generating leaves the pieces where they
        // were, so the start square still holds the mover.
        int[] typeOrder = moves.Select(m => Array.IndexOf(new[] { Piece.King, Piece.Rook, Piece.Bishop, Piece.Queen, Piece.Knight, Piece.Pawn }, board.Square[m.StartSquare] & 7)).ToArray();
        // The ranks equal their sorted copy only if they never fall, that is, if no type's moves
        // are split or out of turn.
        Assert.Equal(typeOrder.OrderBy(t => t), typeOrder);
        // Without this, a list missing a whole piece type could still pass the order check.
        Assert.Equal(6, typeOrder.Distinct().Count());
    }

    [Theory]
    // mode, quiet moves wanted, expected pawn moves from e7
    [InlineData(MoveGenerator.PromotionMode.All, true, "e7e8q e7e8n e7e8r e7e8b e7d8q e7d8n e7d8r e7d8b e7f8q e7f8n e7f8r e7f8b")]
    [InlineData(MoveGenerator.PromotionMode.QueenOnly, true, "e7e8q e7d8q e7f8q")]
    [InlineData(MoveGenerator.PromotionMode.QueenAndKnight, true, "e7e8q e7e8n e7d8q e7d8n e7f8q e7f8n")]
    [InlineData(MoveGenerator.PromotionMode.All, false, "e7d8q e7d8n e7d8r e7d8b e7f8q e7f8n e7f8r e7f8b")]
    [InlineData(MoveGenerator.PromotionMode.QueenOnly, false, "e7d8q e7f8q")]
    public void PromotionsFollowTheMode(MoveGenerator.PromotionMode mode, bool includeQuietMoves, string expected)
    {
        // The pawn on e7 can push to the empty e8 or capture the rooks on d8 and f8. A promotion
        // by push counts as quiet, so the captures-only rows lose the e8 moves. The prefix filter
        // drops the king's moves.
        var moves = Moves("k2r1r2/4P3/8/8/8/8/8/4K3 w - - 0 1", includeQuietMoves, mode);
        Assert.Equal(expected.Split(' '), moves.Where(m => m.StartsWith("e7")));

        var board = new Board();
        board.LoadPosition("k2r1r2/4P3/8/8/8/8/8/4K3 w - - 0 1");
        // Squares count from a1 = 0 along each rank, so e7 is 6 * 8 + 4 = 52 and d8 is 7 * 8 + 3 =
        // 59. This capture is generated with or without quiet moves, so the expected flags depend
        // on the mode alone.
        var flags = new MoveGenerator { promotionsToGenerate = mode }.GenerateMoves(board, includeQuietMoves)
            .Where(m => m.StartSquare == 52 && m.TargetSquare == 59).Select(m => m.MoveFlag);
        // Read beside the UCI strings above, flags 3, 4, 5 and 6 are queen, knight, rook and
        // bishop, in generation order.
        var expectedFlags = mode switch
        {
            MoveGenerator.PromotionMode.All => new[] { 3, 4, 5, 6 },
            MoveGenerator.PromotionMode.QueenAndKnight => new[] { 3, 4 },
            _ => new[] { 3 },
        };
        Assert.Equal(expectedFlags, flags);
    }

    /// <summary>
    /// Each row lists every legal move in generator order. In the first, b5 taking c6 en passant
    /// would clear both b5 and c5 from the rank and leave the king on a5 facing the rook on h5, so
    /// b5c6 must be missing although neither pawn is pinned alone.
    /// </summary>
    [Theory]
    // position, the exact moves, what it shows
    [InlineData("8/8/8/KPp4r/8/8/8/4k3 w - c6 0 1", "a5a6 a5a4 a5b6 b5b6", "en passant may not open the king's rank")]
    [InlineData("4k3/8/8/8/8/3n4/8/R3KB1R w KQ - 0 1", "e1e2 e1d1 e1d2 f1d3", "knight check: king steps and taking the knight")]
    [InlineData("4k3/8/8/8/1b6/3n4/8/R3K2R w KQ - 0 1", "e1e2 e1d1 e1f1", "double check: king moves only")]
    [InlineData("4k3/8/8/1B6/8/3n1n2/8/4K3 w - - 0 1", "e1e2 e1d1 e1f1", "two knights checking (only a typed position): king moves only")]
    [InlineData("4r2k/8/8/8/4K3/8/8/8 w - - 0 1", "e4d4 e4f4 e4d5 e4f3 e4f5 e4d3", "no step back along the checking file")]
    [InlineData("4r2k/8/8/8/8/8/4R3/4K3 w - - 0 1", "e1d1 e1f1 e1d2 e1f2 e2e3 e2e4 e2e5 e2e6 e2e7 e2e8", "a rook pinned on the file moves along it")]
    [InlineData("4r2k/8/8/8/8/8/4N3/4K3 w - - 0 1", "e1d1 e1f1 e1d2 e1f2", "a pinned knight has no moves")]
    [InlineData("4r2k/8/8/8/1b6/8/4R3/4K3 w - - 0 1", "e1d1 e1f1 e1f2", "a pinned piece cannot block a check")]
    [InlineData("7k/8/8/8/8/2b5/1P6/K7 w - - 0 1", "a1a2 a1b1 b2c3", "a diagonally pinned pawn may take its pinner, not push")]
    [InlineData("4k3/8/8/8/8/8/3q4/4K3 w - - 0 1", "e1f1 e1d2", "the king takes an undefended checker")]
    [InlineData("4k3/8/8/8/1b6/8/3q4/4K3 w - - 0 1", "e1f1", "but not a defended one")]
    [InlineData("8/8/8/4k3/3Pp3/8/8/4K3 b - d3 0 1", "e5e6 e5d5 e5f5 e5d6 e5f4 e5f6 e5d4 e4d3", "the checking pawn can be taken en passant")]
    [InlineData("8/8/8/8/k2Pp2Q/8/8/4K3 b - d3 0 1", "a4a5 a4a3 a4b4 a4b3 a4b5 e4e3", "en passant that leaves the king on an open rank is illegal")]
    public void LegalityTable(string fen, string expected, string shows)
    {
        // Joining into one string makes a missing, extra or misplaced move fail alike, and lets
        // the message show both lists in full.
        string actual = string.Join(" ", Moves(fen));
        Assert.True(expected == actual, $"{shows}: expected [{expected}] got [{actual}]");
    }

    /// <summary>
    /// The b-file rows separate two rules: the king never crosses b1, so an attack there does not
    /// matter, but the rook does cross it, so a piece there blocks queenside castling.
    /// </summary>
    [Theory]
    // position, kingside castling expected, queenside expected
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", true, true)]
    [InlineData("r3k2r/4r3/8/8/8/8/8/R3K2R w KQkq - 0 1", false, false)]   // in check
    [InlineData("r3k2r/5r2/8/8/8/8/8/R3K2R w KQkq - 0 1", false, true)]    // f1 attacked
    [InlineData("r3k2r/6r1/8/8/8/8/8/R3K2R w KQkq - 0 1", false, true)]    // g1 attacked
    [InlineData("r3k2r/8/8/8/8/8/8/R3KB1R w KQkq - 0 1", false, true)]     // f1 occupied
    [InlineData("r3k2r/8/8/8/8/8/8/R3K1NR w KQkq - 0 1", false, true)]     // g1 occupied
    [InlineData("r3k2r/3r4/8/8/8/8/8/R3K2R w KQkq - 0 1", true, false)]    // d1 attacked
    [InlineData("r3k2r/2r5/8/8/8/8/8/R3K2R w KQkq - 0 1", true, false)]    // c1 attacked
    [InlineData("r3k2r/1r6/8/8/8/8/8/R3K2R w KQkq - 0 1", true, true)]     // only b1 attacked
    [InlineData("r3k2r/8/8/8/8/8/8/RN2K2R w KQkq - 0 1", true, false)]     // b1 occupied
    [InlineData("r3k2r/8/8/8/8/8/8/R2QK2R w KQkq - 0 1", true, false)]     // d1 occupied
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w Kkq - 0 1", true, false)]       // right gone
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w Qkq - 0 1", false, true)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", true, true)]
    [InlineData("r3k2r/8/8/8/8/8/5R2/R3K2R b KQkq - 0 1", false, true)]    // f8 attacked
    [InlineData("r3k2r/8/8/8/8/8/1R6/R3K2R b KQkq - 0 1", true, true)]     // only b8 attacked
    public void CastlingNeedsTheRightAndAnEmptyUnattackedPath(string fen, bool kingside, bool queenside)
    {
        var moves = Moves(fen);
        // Only the side-to-move field can match, since the piece placement holds no spaces.
        bool white = fen.Contains(" w ");
        // UCI writes castling as the king's own two-square move, so the rook's move is not looked
        // for.
        Assert.Equal(kingside, moves.Contains(white ? "e1g1" : "e8g8"));
        Assert.Equal(queenside, moves.Contains(white ? "e1c1" : "e8c8"));

        // Each castling move follows right after the king's step towards it.
        int index = moves.IndexOf(white ? "e1g1" : "e8g8");
        // IndexOf gives -1 when castling is not available, and there is then no neighbour to
        // check.
        if (index >= 0)
            Assert.Equal(white ? "e1f1" : "e8f8", moves[index - 1]);
        // The queenside step is to the d-file, the square the king passes over on its way to the
        // c-file.
        index = moves.IndexOf(white ? "e1c1" : "e8c8");
        if (index >= 0)
            Assert.Equal(white ? "e1d1" : "e8d8", moves[index - 1]);
    }

    [Fact]
    public void CapturesOnlyInCheckGivesNoQuietReplies()
    {
        // The rook on a1 gives check along the rank and is out of the king's reach, so every reply
        // is quiet. An empty captures-only list therefore does not mean mate, as the full list on
        // the next line shows.
        Assert.Empty(Moves("4k3/8/8/8/8/8/8/r3K3 w - - 0 1", includeQuietMoves: false));
        Assert.NotEmpty(Moves("4k3/8/8/8/8/8/8/r3K3 w - - 0 1"));
    }

    [Fact]
    public void ReportsCheckAndPawnAttacks()
    {
        var board = new Board();
        board.LoadPosition("4k3/8/8/8/8/8/3p4/4K3 w - - 0 1");
        var generator = new MoveGenerator();
        generator.GenerateMoves(board);

        Assert.True(generator.InCheck());
        // The black pawn on d2 attacks c1 (bit 2) and e1 (bit 4), and the latter is the king's
        // square.
        Assert.Equal((1ul << 2) | (1ul << 4), generator.opponentPawnAttackMap);

        board.LoadStartPosition();
        // Using the same generator again shows that the check found in the last position does not
        // carry over.
        generator.GenerateMoves(board);
        Assert.False(generator.InCheck());
        // Black's pawns on the seventh rank together attack the whole sixth, which is bits 40 to
        // 47.
        Assert.Equal(0xFFul << 40, generator.opponentPawnAttackMap);
    }

    [Fact]
    public void CapturesOnlyIsTheFullListFilteredToCapturesInTheSameOrder()
    {
        var generator = new MoveGenerator();
        foreach (Board board in RandomGames.Positions(seed: 5, games: 12, maxPlies: 200))
        {
            // The same generator makes both lists, so this one must survive the next call
            // unchanged.
            var all = generator.GenerateMoves(board, true);
            var captures = generator.GenerateMoves(board, false);
            // An en passant capture lands on an empty square, so the target test alone would miss
            // it and the flag is needed. A promotion by push has an empty target and no such flag,
            // so it is filtered out.
            var expected = all.Where(m => board.Square[m.TargetSquare] != Piece.None || m.MoveFlag == Move.Flag.EnPassantCapture);
            Assert.Equal(expected, captures);
        }
    }

    [Theory]
    [InlineData(MoveGenerator.PromotionMode.All)]
    [InlineData(MoveGenerator.PromotionMode.QueenOnly)]
    public void TheBufferFormGivesTheListFormsMovesInTheSameOrder(MoveGenerator.PromotionMode mode)
    {
        // Separate generators make the field comparisons below meaningful: each form has to set
        // the fields itself.
        var listGenerator = new MoveGenerator { promotionsToGenerate = mode };
        var bufferGenerator = new MoveGenerator { promotionsToGenerate = mode };
        var buffer = new Move[MoveGenerator.MaxMoves];
        foreach (Board board in RandomGames.Positions(seed: 9, games: 12, maxPlies: 200))
        {
            foreach (bool quiets in new[] { true, false })
            {
                var list = listGenerator.GenerateMoves(board, quiets);
                int count = bufferGenerator.GenerateMoves(board, quiets, buffer);
                // The buffer is reused for every position, so entries from count onwards may be
                // left from earlier calls and must be ignored.
                Assert.Equal(list, buffer.Take(count));
                Assert.Equal(listGenerator.inCheck, bufferGenerator.inCheck);
                Assert.Equal(listGenerator.opponentPawnAttackMap, bufferGenerator.opponentPawnAttackMap);
            }
        }
    }

    // Positions whose trees hold pins of every kind, checks, en passant (pinned and along the rank),
    // castling through attacks and promotions, pushes and captures alike.
    [Theory]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1")]
    [InlineData("8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1")]
    [InlineData("r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1")]
    [InlineData("rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8")]
    [InlineData("8/8/8/8/k2Pp2Q/8/8/4K3 b - d3 0 1")]
    [InlineData("8/8/8/4k3/3Pp3/8/8/4K3 b - d3 0 1")]
    [InlineData("7k/8/8/8/8/2b5/1P6/K7 w - - 0 1")]
    [InlineData("4k3/8/8/8/1b6/3n4/8/R3K2R w KQ - 0 1")]
    [InlineData("k7/8/8/2q5/3P4/8/8/6K1 w - - 0 1")]
    [InlineData("4k3/8/8/3pP3/8/8/8/K3R3 w - d6 0 1")]
    [InlineData("1k6/8/8/8/b7/8/2Pp4/3K4 w - - 0 1")]
    [InlineData("4k3/8/8/1B6/8/3n1n2/8/4K3 w - - 0 1")]
    public void CountingGivesTheNumberOfGeneratedMovesThroughATree(string fen)
    {
        // The count has to follow the promotion mode as well: a pawn with one promotion square
        // adds four moves under All but one under QueenOnly.
        foreach (MoveGenerator.PromotionMode mode in Enum.GetValues<MoveGenerator.PromotionMode>())
        {
            var board = new Board();
            board.LoadPosition(fen);
            var generator = new MoveGenerator { promotionsToGenerate = mode };
            var counter = new MoveGenerator { promotionsToGenerate = mode };
            // Depth 3 compares the root and the positions one and two plies below it.
            AssertCountsBelow(board, 3, generator, counter);
        }
    }

    private static void AssertCountsBelow(Board board, int depth, MoveGenerator generator, MoveGenerator counter)
    {
        // The loop below still walks this list while deeper calls use the same generator, which
        // works only because each call returns a new list.
        List<Move> moves = generator.GenerateMoves(board, true);
        int counted = counter.CountMoves(board);
        Assert.True(moves.Count == counted, $"{FenUtility.CurrentFen(board)} ({generator.promotionsToGenerate}): {moves.Count} moves, counted {counted}");
        // Counting must set inCheck too. Both fields are read before the recursion, which
        // overwrites them.
        Assert.Equal(generator.inCheck, counter.inCheck);
        // The stop comes after the comparison, so depth 1 still checks its own position. Callers
        // must start at 1 or more, as 0 would step past this test.
        if (depth == 1)
            return;
        foreach (Move move in moves)
        {
            board.MakeMove(move, inSearch: true);
            AssertCountsBelow(board, depth - 1, generator, counter);
            // The board is shared by the whole walk, so each move is taken back before the next
            // one from the same list is made.
            board.UnmakeMove(move, inSearch: true);
        }
    }

    [Fact]
    public void CountingGivesTheNumberOfGeneratedMovesInRandomGames()
    {
        // Neither generator sets a promotion mode, so both work under the same default.
        var generator = new MoveGenerator();
        var counter = new MoveGenerator();
        foreach (Board board in RandomGames.Positions(seed: 13, games: 40, maxPlies: 300))
            Assert.Equal(generator.GenerateMoves(board, true).Count, counter.CountMoves(board));
    }

    [Fact]
    public void EachCallReturnsANewListAndEarlierListsStayAsTheyWere()
    {
        var board = new Board();
        board.LoadStartPosition();
        var generator = new MoveGenerator();

        var first = generator.GenerateMoves(board);
        // A copy is needed because comparing the list with itself later could not reveal a change.
        var snapshot = first.ToArray();
        // Changing the position makes the second list differ, so writing it into the first list's
        // storage would show.
        board.MakeMove(first[0], inSearch: true);
        var second = generator.GenerateMoves(board);

        Assert.NotSame(first, second);
        Assert.Equal(snapshot, first);

        // The buffer form leaves the lists alone.
        var secondSnapshot = second.ToArray();
        generator.GenerateMoves(board, true, new Move[MoveGenerator.MaxMoves]);
        Assert.Equal(secondSnapshot, second);
        Assert.Equal(snapshot, first);
    }

    [Fact]
    public void TheBufferFormRejectsABufferTooSmallForEveryPosition()
    {
        var board = new Board();
        board.LoadStartPosition();
        // The start position has only twenty moves, so it is the buffer's length that is refused,
        // not an actual overflow.
        Assert.Throws<ArgumentException>(() => new MoveGenerator().GenerateMoves(board, true, new Move[MoveGenerator.MaxMoves - 1]));
    }

    [Fact]
    public void APositionWithTheMostKnownMovesFitsTheBuffer()
    {
        var board = new Board();
        board.LoadPosition("R6R/3Q4/1Q4Q1/4Q3/2Q4Q/Q4Q2/pp1Q4/kBNN1KB1 w - - 0 1");
        // This position has 218 legal moves. Equality rather than an upper bound pins MaxMoves to
        // that count, so the list fills the buffer to its last slot.
        Assert.Equal(MoveGenerator.MaxMoves, new MoveGenerator().GenerateMoves(board, true, new Move[MoveGenerator.MaxMoves]));
    }
}
