/*
 * Compares Perft's node counts, the number of move sequences of a given length, with known figures
 * for positions rich in special moves. A wrong count reveals a missing or illegal move, or a board
 * not restored after a move. A second test checks that Divide's count for each root move adds up
 * to the same total.
 */
namespace Chess.Tests;

public class PerftTests
{
    /// <summary>
    /// Used by the table and by the divide test, whose expected 48 and 2039 are this position's
    /// rows for depths 1 and 2.
    /// </summary>
    public const string Kiwipete = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1";
    public const string RookEndgame = "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1";

    // Shallow rows only: the deep counts run in `gambitor bench perft`.
    public static TheoryData<string, int, ulong, string> Positions => new()
    {
        { FenUtility.startFen, 1, 20, "start position" },
        { FenUtility.startFen, 2, 400, "start position" },
        { FenUtility.startFen, 3, 8902, "start position: first checks" },
        { FenUtility.startFen, 4, 197281, "start position: first mates and captures" },
        { Kiwipete, 1, 48, "castling both ways, pins" },
        { Kiwipete, 2, 2039, "castling, en passant, promotions" },
        { Kiwipete, 3, 97862, "castling, en passant, promotions" },
        { RookEndgame, 1, 14, "rook endgame: horizontal en-passant pins" },
        { RookEndgame, 2, 191, "rook endgame" },
        { RookEndgame, 3, 2812, "rook endgame" },
        { RookEndgame, 4, 43238, "rook endgame" },
        { RookEndgame, 5, 674624, "rook endgame" },
        // Published rows of the usual test suite, for promotions, checks and castling through attacks.
        { "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 3, 9467, "promotions and checks" },
        { "r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b KQ - 0 1", 3, 9467, "the same, mirrored" },
        { "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 3, 62379, "promotion with capture onto the back rank" },
        { "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", 3, 89890, "middlegame" },
        { "8/8/8/KPp4r/8/8/8/4k3 w - c6 0 1", 1, 4, "en passant would expose the king along the rank" },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void CountsMatchPublishedFigures(string fen, int depth, ulong expected, string covers)
    {
        var board = new Board();
        board.LoadPosition(fen);
        // The count covers the last ply only: from the start, 20 moves with 20 replies each give
        // 400, not 420.
        Assert.True(expected == Perft.Count(board, depth), covers);
    }

    [Fact]
    public void DivideSumsToTheCountAndLeavesTheBoardAsItWas()
    {
        var board = new Board();
        board.LoadPosition(Kiwipete);
        // Taken before the call because Divide works on this same board.
        string before = FenUtility.CurrentFen(board);
        ulong key = board.ZobristKey;

        var divide = Perft.Divide(board, 2);

        // One row for each legal root move, so the number of rows equals the depth 1 count.
        Assert.Equal(48, divide.Count);
        Assert.Equal(2039ul, divide.Aggregate(0ul, (sum, row) => sum + row.Nodes));
        Assert.Equal(before, FenUtility.CurrentFen(board));
        // The key is stored apart from the pieces, so matching FEN text alone would not show that
        // it was restored.
        Assert.Equal(key, board.ZobristKey);
    }
}
