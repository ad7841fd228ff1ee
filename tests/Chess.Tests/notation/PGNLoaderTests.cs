namespace Chess.Tests;

public class PGNLoaderTests
{
    private static Board BoardFromFen(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return board;
    }

    private static string Uci(Move move)
    {
        if (move.IsInvalid)
            return null;
        string name = BoardRepresentation.SquareNameFromIndex(move.StartSquare) + BoardRepresentation.SquareNameFromIndex(move.TargetSquare);
        return name + move.PromotionPieceType switch { Piece.Queen => "q", Piece.Knight => "n", Piece.Rook => "r", Piece.Bishop => "b", _ => "" };
    }

    private const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";
    private const string Castling = "r3k2r/pppppppp/8/8/8/8/PPPPPPPP/R3K2R w KQkq - 0 1";
    private const string BlackCastling = "r3k2r/pppppppp/8/8/8/8/PPPPPPPP/R3K2R b KQkq - 0 1";
    private const string KnightTakesF7 = "rnbqkb1r/pppp1ppp/5n2/4p1N1/2B1P3/8/PPPP1PPP/RNBQK2R w KQkq - 0 1";
    private const string EnPassant = "rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq d6 0 3";
    private const string Promotion = "3q3k/4P3/8/8/8/8/8/4K3 w - - 0 1";
    private const string BlockedPromotion = "3qn3/4P3/8/8/8/8/8/k3K3 w - - 0 1";
    private const string BlackPromotion = "4k3/8/8/8/8/8/3p4/K3NR2 b - - 0 1";
    private const string KnightsB8F6 = "1n2k3/8/5n2/8/8/8/8/4K3 b - - 0 1";
    private const string RooksE1E3 = "7k/8/8/8/8/4R3/8/K3R3 w - - 0 1";

    // Each row: position, token, the move it must read as (UCI), or null for "reads nothing".
    public static TheoryData<string, string, string> Tokens => new()
    {
        { Start, "e4", "e2e4" },
        { Start, "e3", "e2e3" },
        { Start, "Nf3", "g1f3" },
        { Start, "Nc3", "b1c3" },
        { Start, "e5", null },          // a black move with white to move
        { Start, "Ke2", null },         // blocked
        { Start, "nf3", null },         // piece letters are upper case only
        { Start, "Pe4", null },         // pawns carry no letter
        // Signs and the capture mark are ignored.
        { KnightTakesF7, "Nxf7", "g5f7" },
        { KnightTakesF7, "Nf7", "g5f7" },
        { KnightTakesF7, "Nxf7+", "g5f7" },
        { KnightTakesF7, "Nf7#", "g5f7" },
        // Castling with letters O reads, with zeros it does not.
        { Castling, "O-O", "e1g1" },
        { Castling, "O-O-O", "e1c1" },
        { Castling, "O-O+", "e1g1" },
        { Castling, "0-0", null },
        { Castling, "0-0-0", null },
        { BlackCastling, "O-O", "e8g8" },
        { BlackCastling, "O-O-O", "e8c8" },
        // En passant reads like any pawn capture.
        { EnPassant, "exd6", "e5d6" },
        { EnPassant, "exf6", null },        // only the d-pawn has just moved two squares
        { EnPassant, "e6", "e5e6" },
        // Promotions: with "=" by piece, without it the first one generated (the queen).
        { Promotion, "e8=Q", "e7e8q" },
        { Promotion, "e8=N", "e7e8n" },
        { Promotion, "e8=R", "e7e8r" },
        { Promotion, "e8=B", "e7e8b" },
        { Promotion, "e8", "e7e8q" },
        { Promotion, "exd8=N+", "e7d8n" },
        { Promotion, "exd8=Q", "e7d8q" },
        { Promotion, "e8=K", null },
        { Promotion, "e8=", null },
        { BlackPromotion, "d1=Q", "d2d1q" },
        { BlackPromotion, "dxe1=R", "d2e1r" },
        // A promotion token names its target square: with the push blocked, e8=Q is not the capture onto d8.
        { BlockedPromotion, "e8=Q", null },
        { BlockedPromotion, "exd8=Q", "e7d8q" },
        // Disambiguation by origin file or rank.
        { KnightsB8F6, "Nbd7", "b8d7" },
        { KnightsB8F6, "Nfd7", "f6d7" },
        { KnightsB8F6, "Nd7", "f6d7" },     // no origin: the first knight in generation order (f6 sorts first)
        { KnightsB8F6, "Ncd7", null },
        { RooksE1E3, "R1e2", "e1e2" },
        { RooksE1E3, "R3e2", "e3e2" },
        { RooksE1E3, "Re2", "e1e2" },
        { RooksE1E3, "R2e2", null },
        // Five characters (origin file and rank): both are tested.
        { KnightsB8F6, "Nb8d7", "b8d7" },
        { KnightsB8F6, "Nf6d7", "f6d7" },
        { KnightsB8F6, "Nb6d7", null },
        { KnightsB8F6, "Nxb8d7", "b8d7" },
        // Pawn origins are tested too, and a promotion takes exactly one piece letter.
        { EnPassant, "e5d6", "e5d6" },
        { EnPassant, "e4d6", null },
        { Promotion, "e7e8=Q", "e7e8q" },
        { Promotion, "e6e8=Q", null },
        { Promotion, "e8=QQ", null },
        { Start, "e2=Q", null },
        { Start, "Nzzf3", null },
        // Scraps that must read as nothing rather than throw.
        { Start, "", null },
        { Start, "x", null },
        { Start, "--", null },
        { Start, "+", null },
        { Start, "N", null },
        { Start, "e", null },
        { Start, "*", null },
        { Start, "{", null },
        { Start, "OOOO", null },
        { Start, "Z9", null },
        // A file and a piece without the target square (found by the fuzz harness: it threw).
        { Promotion, "e=Q", null },
        { Promotion, "ex=N", null },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void MoveFromAlgebraicReadsTheNamedLegalMove(string fen, string token, string expected)
    {
        Board board = BoardFromFen(fen);
        string before = FenUtility.CurrentFen(board);
        Assert.Equal(expected, Uci(PGNLoader.MoveFromAlgebraic(board, token)));
        Assert.Equal(before, FenUtility.CurrentFen(board));
    }

    // Each row: move text, ply limit, the moves read (UCI, space separated).
    public static TheoryData<string, int, string> MoveTexts => new()
    {
        { "1. e4 e5 2. Nf3 Nc6 1-0", int.MaxValue, "e2e4 e7e5 g1f3 b8c6" },
        { "1. e4 e5 2. Nf3 Nc6 1-0", 3, "e2e4 e7e5 g1f3" },
        { "1. e4 e5 2. Nf3 Nc6 1-0", 0, "" },
        { "1. e4 e5 0-1", int.MaxValue, "e2e4 e7e5" },
        { "1. e4 e5 1/2-1/2", int.MaxValue, "e2e4 e7e5" },
        { "1.e4 e5", int.MaxValue, "" },                                  // 1.e4 is dropped whole, e5 is illegal for white
        { "1. e4 e5\r\n2. Nf3 Nc6\r\n3. Bb5 a6\r\n", int.MaxValue, "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6" },
        { "1. e4   e5\n\n2. Nf3", int.MaxValue, "e2e4 e7e5 g1f3" },        // runs of spaces and blank lines
        { "1. e4 e5 *", int.MaxValue, "e2e4 e7e5" },                       // "*" is a token and ends the reading
        { "1. e4 {best by test} e5", int.MaxValue, "e2e4" },              // comments are not removed
        { "[Event \"x\"] 1. e4", int.MaxValue, "" },                       // nor are tags
        { "e4 e5 Nf3 Nc6 Bc4 Nf6 O-O Be7", int.MaxValue, "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 e1g1 f8e7" },
        { "1. e4 d5 2. e5 f5 3. exf6 e6 4. fxg7 Bd6 5. gxh8=N", int.MaxValue, "e2e4 d7d5 e4e5 f7f5 e5f6 e7e6 f6g7 f8d6 g7h8n" },
        { "1. f3 e5 2. g4 Qh4# 0-1", int.MaxValue, "f2f3 e7e5 g2g4 d8h4" },
        { "", int.MaxValue, "" },
    };

    [Theory]
    [MemberData(nameof(MoveTexts))]
    public void MovesFromPGNReadsTheMoveText(string pgn, int maxPly, string expected)
    {
        Move[] moves = PGNLoader.MovesFromPGN(pgn, maxPly);
        Assert.Equal(expected, string.Join(" ", moves.Select(Uci)));
    }

    [Fact]
    public void AnUnreadableTokenEndsTheReadingWithTwoLogLines()
    {
        var cap = new LogCapture();
        Assert.Empty(PGNLoader.MovesFromPGN("1.e4 e5", int.MaxValue, cap));
        Assert.Equal(new[] { "illegal move in supplied pgn: e5 move index: 0", "problematic pgn: e5 " }, cap.Texts);
        Assert.All(cap.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void MovesFromAlgebraicKeepsTheMovesBeforeTheBadToken()
    {
        var cap = new LogCapture();
        Move[] moves = PGNLoader.MovesFromAlgebraic(new[] { "d4", "d5", "Qd3", "Qd3", "c4" }, cap);
        Assert.Equal("d2d4 d7d5 d1d3", string.Join(" ", moves.Select(Uci)));
        Assert.Equal(new[] { "illegal move in supplied pgn: Qd3 move index: 3", "problematic pgn: d4 d5 Qd3 Qd3 c4 " }, cap.Texts);
    }

    [Theory]
    [InlineData('K', Piece.King)]
    [InlineData('N', Piece.Knight)]
    [InlineData('B', Piece.Bishop)]
    [InlineData('R', Piece.Rook)]
    [InlineData('Q', Piece.Queen)]
    [InlineData('P', Piece.None)]
    [InlineData('k', Piece.None)]
    [InlineData('n', Piece.None)]
    [InlineData('q', Piece.None)]
    [InlineData('=', Piece.None)]
    public void PieceTypeFromSymbol(char symbol, int pieceType) => Assert.Equal(pieceType, PGNLoader.GetPieceTypeFromSymbol(symbol));
}
