/*
 * Checks how moves are scored and sorted before a search tries them. ScoreOf runs the whole path
 * for one move: load a position, store a table move, generate, order, then read the score from
 * moveScores, which is sorted in step with the moves. Further tests compare the two sorting forms,
 * one for a List and one for a Span, which must agree in order and scores and keep equal moves in
 * their generated order.
 */
namespace Chess.Tests;

public class MoveOrderingTests
{
    static int Sq(string name) => NotationWriterTests.SquareIndex(name);

    /// <summary>The score the ordering gives one move of the position (the table holds <paramref name="hashMove"/> when given).</summary>
    static int ScoreOf(string fen, Move move, Move hashMove = default, bool useTT = true)
    {
        // The position is loaded before the table is written, because the table is built on this
        // board and its entry has to belong to the position being ordered.
        var board = new Board();
        board.LoadPosition(fen);
        var generator = new MoveGenerator();
        var tt = new TranspositionTable(board, 1000);
        // An entry is stored even without a hash move; the default move then matches no legal move
        // and adds nothing.
        tt.StoreEvaluation(1, 0, 0, TranspositionTable.Exact, hashMove);
        var ordering = new MoveOrdering(generator, tt);
        List<Move> moves = generator.GenerateMoves(board, true);
        // Looked up here just to prove the move legal; a mistyped case would otherwise fail later
        // with an unhelpful index error.
        int index = moves.IndexOf(move);
        Assert.True(index >= 0, "not a legal move: " + move.Name);
        ordering.OrderMoves(board, moves, useTT);
        // Ordering has moved the list and its scores together, so the index must be found again;
        // the earlier one may now point at another move.
        return ordering.moveScores[moves.IndexOf(move)];
    }

    /// <summary>
    /// A capture scores ten times the victim minus the mover: pawn takes queen is 9000 − 100 =
    /// 8900. A promotion adds the new piece's value, so a pawn taking a rook and queening gets 5000
    /// − 100 + 900 = 5800. A piece other than a pawn landing where an enemy pawn attacks loses 350:
    /// the queen's 100 for a pawn becomes −250. The victim is read from the target square, which is
    /// empty in en passant, so that scores 0.
    /// </summary>
    public static TheoryData<string, Move, int, string> Scores => new()
    {
        { "4k3/8/8/3q4/4P3/8/8/4K3 w - - 0 1", new Move(Sq("e4"), Sq("d5")), 8900, "pawn takes queen" },
        { "4k3/8/8/3p4/8/8/8/3QK3 w - - 0 1", new Move(Sq("d1"), Sq("d5")), 100, "queen takes pawn" },
        { "4k3/8/4p3/3p4/8/8/8/3QK3 w - - 0 1", new Move(Sq("d1"), Sq("d5")), -250, "queen takes a pawn guarded by a pawn" },
        { "4k3/8/8/4p3/8/8/8/1N2K3 w - - 0 1", new Move(Sq("b1"), Sq("d2")), 0, "quiet knight move" },
        { "4k3/8/8/8/3p4/8/8/4KN2 w - - 0 1", new Move(Sq("f1"), Sq("d2")), 0, "knight to a square no pawn attacks" },
        { "4k3/8/8/8/3p4/8/8/4KN2 w - - 0 1", new Move(Sq("f1"), Sq("e3")), -350, "knight to a square an enemy pawn attacks" },
        { "4k3/8/8/8/4p3/8/3P4/4K3 w - - 0 1", new Move(Sq("d2"), Sq("d3")), 0, "pawn to a square an enemy pawn attacks" },
        { "4k3/3p4/8/8/8/8/8/4K3 b - - 0 1", new Move(Sq("d7"), Sq("d5"), Move.Flag.PawnTwoForward), 0, "black double push" },
        { "4k3/8/8/3p4/8/2N5/8/4K3 b - - 0 1", new Move(Sq("e8"), Sq("e7")), 0, "black king, white knight attacks nothing there" },
        { "4k3/4n3/8/8/3P4/8/8/4K3 b - - 0 1", new Move(Sq("e7"), Sq("c6")), 0, "black knight, the white pawn attacks c5 and e5" },
        { "4k3/4n3/8/8/3P4/8/8/4K3 b - - 0 1", new Move(Sq("e7"), Sq("f5")), 0, "black knight to f5" },
        { "4k3/8/4n3/8/3P4/8/8/4K3 b - - 0 1", new Move(Sq("e6"), Sq("c5")), -350, "black knight onto a square a white pawn attacks" },
        { "1r2k3/P7/8/8/8/8/8/4K3 w - - 0 1", new Move(Sq("a7"), Sq("b8"), Move.Flag.PromoteToQueen), 5800, "capturing queen promotion" },
        { "1r2k3/P7/8/8/8/8/8/4K3 w - - 0 1", new Move(Sq("a7"), Sq("a8"), Move.Flag.PromoteToKnight), 300, "quiet knight promotion" },
        { "1r2k3/P7/8/8/8/8/8/4K3 w - - 0 1", new Move(Sq("a7"), Sq("a8"), Move.Flag.PromoteToRook), 500, "quiet rook promotion" },
        { "1r2k3/P7/8/8/8/8/8/4K3 w - - 0 1", new Move(Sq("a7"), Sq("a8"), Move.Flag.PromoteToBishop), 320, "quiet bishop promotion" },
        { "4k3/8/8/8/8/8/4n3/4K3 w - - 0 1", new Move(Sq("e1"), Sq("e2")), 3000, "king takes knight" },
        { "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", new Move(Sq("e5"), Sq("d6"), Move.Flag.EnPassantCapture), 0, "en passant lands on an empty square" },
        { "4k3/8/8/8/8/8/8/4K2R w K - 0 1", new Move(Sq("e1"), Sq("g1"), Move.Flag.Castling), 0, "castling counts as a king move" },
        { "4k3/8/8/8/8/8/8/3QK3 b - - 0 1", new Move(Sq("e8"), Sq("f8")), 0, "black king move" },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Each_move_is_scored_from_the_position_before_it(string fen, Move move, int expected, string what)
    {
        Assert.True(expected == ScoreOf(fen, move), what + ": " + ScoreOf(fen, move));
    }

    /// <summary>
    /// The bonus comes on top of the ordinary score: the capture is worth 100 and becomes 10100,
    /// the quiet move goes from 0 to 10000. With useTT false the stored entry is ignored.
    /// </summary>
    [Fact]
    public void The_table_move_gets_ten_thousand_more_only_when_the_table_is_used()
    {
        const string fen = "4k3/8/8/3p4/8/8/8/3QK3 w - - 0 1";
        var capture = new Move(Sq("d1"), Sq("d5"));
        Assert.Equal(10100, ScoreOf(fen, capture, hashMove: capture));
        Assert.Equal(100, ScoreOf(fen, capture, hashMove: capture, useTT: false));
        Assert.Equal(10000, ScoreOf(fen, new Move(Sq("d1"), Sq("d2")), hashMove: new Move(Sq("d1"), Sq("d2"))));
    }

    /// <summary>
    /// Orders the same moves through the List form and the Span form, then checks neighbouring
    /// pairs: scores may not rise, and equal ones must follow the generated order.
    /// </summary>
    [Fact]
    public void Sorting_is_descending_and_keeps_generation_order_among_equal_scores()
    {
        // Both forms of the ordering give the same, stable order on a busy position.
        var board = new Board();
        board.LoadPosition("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1");
        var generator = new MoveGenerator();
        var tt = new TranspositionTable(board, 1000);
        var ordering = new MoveOrdering(generator, tt);
        List<Move> generated = generator.GenerateMoves(board, true);

        // Works on a copy, as ordering happens in place and the generated order is needed for the
        // comparison below.
        var list = new List<Move>(generated);
        ordering.OrderMoves(board, list, false);
        // The range makes a copy of the array; the second ordering writes to moveScores again.
        int[] scores = ordering.moveScores[..list.Count];

        var span = generated.ToArray();
        // Generates once more so that the second ordering, like the first, directly follows a
        // generation for this board.
        generator.GenerateMoves(board, true);
        ordering.OrderMoves(board, span.AsSpan(), false);
        Assert.Equal(list, span);

        for (int i = 1; i < list.Count; i++)
        {
            Assert.True(scores[i - 1] >= scores[i]);
            if (scores[i - 1] == scores[i])
                Assert.True(generated.IndexOf(list[i - 1]) < generated.IndexOf(list[i]), "equal scores must keep generation order");
        }
        Assert.Contains(scores, s => s == 0);
        // More than ten equal scores guarantee that the tie rule above was really put to work.
        Assert.True(scores.Count(s => s == 0) > 10);
    }

    /// <summary>
    /// Calls Sort directly with made-up scores, taking the List form as the reference for the Span
    /// form. The length of 1 covers a list with nothing to exchange, and the band 0 to 0 makes all
    /// scores tie.
    /// </summary>
    [Theory]
    // Lists of quiet moves with a few captures, all scores equal, all below zero, and wide ranges.
    [InlineData(1, 40, -1, 1)]
    [InlineData(2, 218, 0, 0)]
    [InlineData(3, 60, -3, -1)]
    [InlineData(4, 100, -2, 2)]
    [InlineData(5, 1, -1, 1)]
    [InlineData(6, 218, -1000, 1000)]
    public void The_buffer_sort_gives_the_exchange_sorts_order_and_scores(int seed, int length, int lowest, int highest)
    {
        var random = new Random(seed);
        var ordering = new MoveOrdering(new MoveGenerator(), new TranspositionTable(new Board(), 10));
        for (int trial = 0; trial < 50; trial++)
        {
            // Distinct moves so that a misplaced one shows; scores from a narrow band make many ties.
            var moves = Enumerable.Range(1, length).Select(i => new Move((ushort)i)).ToArray();
            // Next excludes its upper bound, hence the + 1: a band of −1 to 1 yields −350, 0 or
            // 350.
            var scores = Enumerable.Range(0, length).Select(_ => random.Next(lowest, highest + 1) * 350).ToArray();

            var list = moves.ToList();
            // Sort reads its keys from the ordering's own moveScores, so they must be put there
            // first.
            scores.CopyTo(ordering.moveScores, 0);
            ordering.Sort(list);
            int[] expectedScores = ordering.moveScores[..length];

            // The first sort has rearranged the scores too, so the unsorted ones are loaded again
            // before the second.
            scores.CopyTo(ordering.moveScores, 0);
            ordering.Sort(moves.AsSpan());
            // Since the moves are distinct, equal sequences mean that ties were settled alike as
            // well.
            Assert.Equal(list, moves);
            Assert.Equal(expectedScores, ordering.moveScores[..length]);
        }
    }

    /// <summary>
    /// Black is stalemated: the queen on c7 covers a7, b7 and b8. Ordering has to accept a list
    /// without moves.
    /// </summary>
    [Fact]
    public void An_empty_list_stays_empty()
    {
        var board = new Board();
        board.LoadPosition("k7/2Q5/8/8/8/8/8/7K b - - 0 1");
        var generator = new MoveGenerator();
        var ordering = new MoveOrdering(generator, new TranspositionTable(board, 10));
        List<Move> moves = generator.GenerateMoves(board, true);
        ordering.OrderMoves(board, moves, true);
        Assert.Empty(moves);
    }

    /// <summary>
    /// The king counts 0, so as a mover it takes nothing off a capture: king takes knight scores 10
    /// × 300 − 0 = 3000. None being 0 keeps a quiet move's score free of a capture part.
    /// </summary>
    [Theory]
    [InlineData(Piece.Pawn, 100)]
    [InlineData(Piece.Knight, 300)]
    [InlineData(Piece.Bishop, 320)]
    [InlineData(Piece.Rook, 500)]
    [InlineData(Piece.Queen, 900)]
    [InlineData(Piece.King, 0)]
    [InlineData(Piece.None, 0)]
    [InlineData(4, 0)]
    public void Piece_values(int pieceType, int value) => Assert.Equal(value, MoveOrdering.GetPieceValue(pieceType));
}
