/*
 * Checks how PGNCreator writes moves in standard algebraic notation, singly and as numbered move
 * text. Each case in Cases gives a position, a move and its expected text; the theory first
 * confirms that the move is legal, then writes it from a board and from a FEN. The CreatePGN tests
 * cover numbering, from the usual start and from other positions, and read the text back through
 * PGNLoader. Writing must leave the board as it was, which is checked by FEN and by Zobrist key.
 */
namespace Chess.Tests;

public class NotationWriterTests
{
    /// <summary>
    /// The flag has to come from the caller, since two squares do not say which piece a pawn
    /// promotes to.
    /// </summary>
    static Move MoveFrom(Board board, string from, string to, int flag)
    {
        int start = SquareIndex(from), target = SquareIndex(to);
        return new Move(start, target, flag);
    }

    /// <summary>
    /// Throws on a bad name, so a typing error in a case fails at once and does not test some other
    /// square.
    /// </summary>
    internal static int SquareIndex(string name) => BoardRepresentation.TryParseSquare(name, out int square) ? square : throw new ArgumentException(name);

    /// <summary>
    /// The columns are FEN, from, to, flag, expected text and a description that is shown when the
    /// case fails.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string> Cases => new()
    {
        { FenUtility.startFen, "e2", "e4", Move.Flag.PawnTwoForward, "e4", "pawn push" },
        { "rnbqkbnr/ppp1pppp/8/3p4/4P3/8/PPPP1PPP/RNBQKBNR w KQkq d6 0 2", "e4", "d5", Move.Flag.None, "exd5", "pawn capture" },
        { "rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq d6 0 3", "e5", "d6", Move.Flag.EnPassantCapture, "exd6", "en passant, no suffix" },
        { "8/4P3/8/8/8/8/k7/4K3 w - - 0 1", "e7", "e8", Move.Flag.PromoteToQueen, "e8=Q", "promotion" },
        { "3r4/4Pk2/8/8/8/8/8/4K3 w - - 0 1", "e7", "d8", Move.Flag.PromoteToKnight, "exd8=N+", "capturing under-promotion with check" },
        { "8/8/8/5k2/8/8/8/4K2R w K - 0 1", "e1", "g1", Move.Flag.Castling, "O-O", "castling that checks gets no sign" },
        { "8/8/8/3k4/8/8/8/R3K3 w Q - 0 1", "e1", "c1", Move.Flag.Castling, "O-O-O", "long castling that checks gets no sign" },
        { "r3k2r/8/8/8/8/8/8/4K3 b kq - 0 1", "e8", "g8", Move.Flag.Castling, "O-O", "black castles" },
        { "4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1", "b1", "d2", Move.Flag.None, "Nbd2", "knights on different files" },
        { "4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1", "f3", "d2", Move.Flag.None, "Nfd2", "knights on different files" },
        { "4k3/8/8/R7/8/8/8/R3K3 w - - 0 1", "a1", "a3", Move.Flag.None, "R1a3", "rooks on one file" },
        { "4k3/8/8/R7/8/8/8/R3K3 w - - 0 1", "a5", "a3", Move.Flag.None, "R5a3", "rooks on one file" },
        // Queens b1, d1, b3 all reach d3: the file when it tells them apart, else the rank, else both.
        { "8/8/7k/8/8/1Q6/8/1Q1Q3K w - - 0 1", "b1", "d3", Move.Flag.None, "Qb1d3", "three queens: b3 shares the file, d1 the rank" },
        { "8/8/7k/8/8/1Q6/8/1Q1Q3K w - - 0 1", "b3", "d3", Move.Flag.None, "Q3d3", "three queens: b1 shares the file" },
        { "8/8/7k/8/8/1Q6/8/1Q1Q3K w - - 0 1", "d1", "d3", Move.Flag.None, "Qdd3", "three queens: the file alone is enough" },
        { "8/8/8/8/8/8/3k4/4K3 w - - 0 1", "e1", "f1", Move.Flag.None, "Kf1", "a king never gets a disambiguation" },
        { "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1", "a1", "a8", Move.Flag.None, "Ra8#", "mate" },
        { "k7/8/8/8/8/8/2Q5/7K w - - 0 1", "c2", "c7", Move.Flag.None, "Qc7", "stalemate gets no sign" },
        { "4k3/8/8/8/8/8/8/3QK3 w - - 0 1", "d1", "d7", Move.Flag.None, "Qd7+", "check" },
        { "4k3/8/8/8/8/8/8/R3K3 w - - 0 1", "a1", "a2", Move.Flag.None, "Ra2", "a lone rook, no disambiguation" },
        { "4k3/8/8/8/4p3/8/3P4/4K3 b - - 0 1", "e4", "e3", Move.Flag.None, "e3", "black pawn push" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NotationFromMove_writes_standard_algebraic(string fen, string from, string to, int flag, string expected, string what)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Move move = MoveFrom(board, from, to, flag);
        // Guards the table itself: a wrong square or flag in a row should fail here and not as a
        // puzzling notation error.
        Assert.Contains(move, new MoveGenerator().GenerateMoves(board, true));
        string fenBefore = FenUtility.CurrentFen(board);
        // The key is compared as well as the FEN because the FEN does not contain it; a key left
        // out of step would otherwise go unseen.
        ulong keyBefore = board.ZobristKey;

        // Uses True rather than Equal to be able to pass the description as the failure message.
        Assert.True(expected == PGNCreator.NotationFromMove(board, move), what);
        Assert.Equal(fenBefore, FenUtility.CurrentFen(board));
        Assert.Equal(keyBefore, board.ZobristKey);
        // The overload that takes a FEN must agree with the one that takes a board.
        Assert.Equal(expected, PGNCreator.NotationFromMove(fen, move));
    }

    [Fact]
    public void CreatePGN_numbers_moves_and_leaves_a_space_after_each()
    {
        // Squares count from a1 = 0 along the ranks, so e2 is 1 * 8 + 4 = 12 and e4 is 28; 52 to
        // 36 is e7 to e5, and 6 to 21 is g1 to f3.
        Move[] moves = { new Move(12, 28, Move.Flag.PawnTwoForward), new Move(52, 36, Move.Flag.PawnTwoForward), new Move(6, 21) };
        Assert.Equal("1. e4 e5 2. Nf3 ", PGNCreator.CreatePGN(moves));
        // The space stays after the last move too, and no number is written for a move that has
        // not been played.
        Assert.Equal("1. e4 e5 ", PGNCreator.CreatePGN(moves[..2]));
        Assert.Equal("", PGNCreator.CreatePGN(Array.Empty<Move>()));
    }

    /// <summary>
    /// The first number is the last field of the FEN. With Black to move it is written once with
    /// three dots, and the next White move takes the following number: "2... Nc6 3. Bb5".
    /// </summary>
    [Theory]
    [InlineData(FenUtility.startFen, "e2e4 e7e5", "1. e4 e5 ")]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", "b8c6 f1b5", "2... Nc6 3. Bb5 ")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w Q - 5 31", "e1c1 e8e7 d1d7", "31. O-O-O Ke7 32. Rd7+ ")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 b Q - 5 31", "e8d7", "31... Kd7 ")]
    public void CreatePGN_from_a_position_numbers_from_its_move_number(string fen, string uci, string expected)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var moves = new List<Move>();
        foreach (string text in uci.Split(' '))
        {
            // Each text is parsed on the board as it stands before that move, so the move must be
            // made before the next text is read.
            Assert.True(UciMove.TryParse(board, text, out Move move), text);
            moves.Add(move);
            board.MakeMove(move);
        }
        Assert.Equal(expected, PGNCreator.CreatePGN(fen, moves));
        // The reader needs the same FEN: the text gives moves and numbers but not the position
        // they start from.
        Assert.Equal(moves, PGNLoader.MovesFromPGN(expected, fen));
    }

    /// <summary>
    /// A pawn has no letter, which is why its moves begin with a square or file. Values without a
    /// letter also give an empty string and do not throw.
    /// </summary>
    [Theory]
    [InlineData(Piece.King, "K")]
    [InlineData(Piece.Pawn, "")]
    [InlineData(Piece.Knight, "N")]
    [InlineData(Piece.Bishop, "B")]
    [InlineData(Piece.Rook, "R")]
    [InlineData(Piece.Queen, "Q")]
    [InlineData(Piece.None, "")]
    [InlineData(4, "")]
    public void GetSymbolFromPieceType_uses_english_letters(int pieceType, string symbol)
    {
        Assert.Equal(symbol, PGNCreator.GetSymbolFromPieceType(pieceType));
    }
}
