namespace Chess.Tests;

/// <summary>
/// Three or more pieces of a kind that reach one square: where one origin character no longer tells
/// the moving piece apart, the writer gives two and the reader tests both.
/// </summary>
public class ThreeOfAKindTests
{
    // Queens b1, b3, d1 all reach d3.
    const string Queens = "8/8/7k/8/8/1Q6/8/1Q1Q3K w - - 0 1";
    // Queens a1, a5, c3 all reach a3: a1's file is shared, its rank is not.
    const string QueensOnA = "8/8/7k/Q7/8/2Q5/8/Q6K w - - 0 1";
    // Knights b4, b6, f4 all reach d5.
    const string Knights = "7k/8/1N6/8/1N3N2/8/8/7K w - - 0 1";
    // The same knights with f4 pinned by the rook on e4: only two can go to d5.
    const string PinnedKnight = "7k/8/1N6/8/1N2rN1K/8/8/8 w - - 0 1";
    // Black rooks a8, a4, h6 all reach a6.
    const string BlackRooks = "r3k3/8/7r/8/r7/8/8/4K3 b - - 0 1";

    static Board BoardFromFen(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return board;
    }

    static Move Legal(Board board, string uci)
    {
        Assert.True(UciMove.TryParse(board, uci, out Move move), uci + " is legal");
        return move;
    }

    public static TheoryData<string, string, string> Written => new()
    {
        { Queens, "b1d3", "Qb1d3" },
        { Queens, "b3d3", "Q3d3" },
        { Queens, "d1d3", "Qdd3" },
        { QueensOnA, "a1a3", "Q1a3" },
        { QueensOnA, "a5a3", "Q5a3" },
        { QueensOnA, "c3a3", "Qca3" },
        { Knights, "b4d5", "Nb4d5" },
        { Knights, "b6d5", "N6d5" },
        { Knights, "f4d5", "Nfd5" },
        { PinnedKnight, "b4d5", "N4d5" },
        { PinnedKnight, "b6d5", "N6d5" },
        { BlackRooks, "a8a6", "R8a6" },
        { BlackRooks, "a4a6", "R4a6" },
        { BlackRooks, "h6a6", "Rha6" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void TheWriterGivesWhatTellsThePieceApartAndTheReaderReadsItBack(string fen, string uci, string san)
    {
        Board board = BoardFromFen(fen);
        Move move = Legal(board, uci);
        Assert.Equal(san, PGNCreator.NotationFromMove(board, move));
        Assert.Equal(new[] { move }, PGNLoader.MovesNamed(board, san));
        Assert.Equal(move, PGNLoader.MoveFromAlgebraic(board, san));
    }

    // Each row: position, token, every move it fits (UCI, sorted), empty for none.
    public static TheoryData<string, string, string> Read => new()
    {
        { Queens, "Qb1d3", "b1d3" },
        { Queens, "Qxb1d3+", "b1d3" },
        { Queens, "Qb3d3", "b3d3" },
        { Queens, "Qd1d3", "d1d3" },
        { Queens, "Q3d3", "b3d3" },
        { Queens, "Qdd3", "d1d3" },
        { Queens, "Qbd3", "b1d3 b3d3" },
        { Queens, "Q1d3", "b1d3 d1d3" },
        { Queens, "Qd3", "b1d3 b3d3 d1d3" },
        { Queens, "Qc1d3", "" },
        { Queens, "Q2d3", "" },
        { Knights, "Nb4d5", "b4d5" },
        { Knights, "Nb6d5", "b6d5" },
        { Knights, "Nf4d5", "f4d5" },
        { Knights, "Nbd5", "b4d5 b6d5" },
        { Knights, "N4d5", "b4d5 f4d5" },
        { Knights, "Nd5", "b4d5 b6d5 f4d5" },
        { PinnedKnight, "N4d5", "b4d5" },
        { PinnedKnight, "Nf4d5", "" },
        { PinnedKnight, "Nfd5", "" },
        { BlackRooks, "R8a6", "a8a6" },
        { BlackRooks, "Raa6", "a4a6 a8a6" },
        { BlackRooks, "Ra6", "a4a6 a8a6 h6a6" },
        { BlackRooks, "Rh6a6", "h6a6" },
        { BlackRooks, "Ra8a6", "a8a6" },
        { BlackRooks, "Ra7a6", "" },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void TheReaderUsesEveryOriginCharacterGiven(string fen, string token, string expected)
    {
        Board board = BoardFromFen(fen);
        var named = PGNLoader.MovesNamed(board, token).Select(UciMove.Format).Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(" ", named));
    }

    [Theory]
    [InlineData(Queens)]
    [InlineData(QueensOnA)]
    [InlineData(Knights)]
    [InlineData(PinnedKnight)]
    [InlineData(BlackRooks)]
    public void EveryLegalMoveIsWrittenAsATextThatNamesItAlone(string fen)
    {
        Board board = BoardFromFen(fen);
        foreach (Move move in new MoveGenerator().GenerateMoves(board, true))
        {
            string san = PGNCreator.NotationFromMove(board, move);
            Assert.True(new[] { move }.SequenceEqual(PGNLoader.MovesNamed(board, san)), $"{UciMove.Format(move)} written {san}");
        }
    }

    /// <summary>
    /// Seeded playouts that push pawns half of the time, always promote when they can (to a random
    /// piece), and mostly take a move onto a square three pieces of its kind can reach: so that sides
    /// gather three or more knights, bishops, rooks or queens and use them.
    /// </summary>
    static Move[] PromotingGame(int seed)
    {
        var board = new Board();
        board.LoadStartPosition();
        return RandomGames.Walk(board, new Random(seed), 400, (random, legal) =>
        {
            List<Move> promotions = legal.FindAll(m => m.IsPromotion);
            if (promotions.Count > 0)
                return promotions[random.Next(promotions.Count)];
            // Moves onto a square that three pieces of the kind can reach are the ones that need two characters.
            List<Move> crowded = legal.FindAll(m => Piece.PieceType(board.Square[m.StartSquare]) is int type && type != Piece.Pawn && type != Piece.King
                && legal.Count(o => o.TargetSquare == m.TargetSquare && Piece.PieceType(board.Square[o.StartSquare]) == type) >= 3);
            if (crowded.Count > 0 && random.Next(4) != 0)
                return crowded[random.Next(crowded.Count)];
            List<Move> pawnMoves = legal.FindAll(m => Piece.PieceType(board.Square[m.StartSquare]) == Piece.Pawn);
            return pawnMoves.Count > 0 && random.Next(2) == 0 ? pawnMoves[random.Next(pawnMoves.Count)] : legal[random.Next(legal.Count)];
        }).ToArray();
    }

    static bool HasThreeOfAKind(Board board)
    {
        foreach (int colour in new[] { Board.WhiteIndex, Board.BlackIndex })
        {
            if (board.knights[colour].Count >= 3 || board.bishops[colour].Count >= 3 || board.rooks[colour].Count >= 3 || board.queens[colour].Count >= 3)
                return true;
        }
        return false;
    }

    [Fact]
    public void RandomGamesWithThreeOfAKindReadBackEveryMove()
    {
        int gamesWithThree = 0, doubleOrigins = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            Move[] moves = PromotingGame(seed);
            string pgn = PGNCreator.CreatePGN(moves);
            Move[] read = PGNLoader.MovesFromPGN(pgn, int.MaxValue);
            Assert.True(moves.SequenceEqual(read), $"seed {seed}: read {read.Length} of {moves.Length} moves back from {pgn}");

            var board = new Board();
            board.LoadStartPosition();
            bool three = false;
            foreach (Move move in moves)
            {
                string san = PGNCreator.NotationFromMove(board, move);
                // Read back by the first fitting move alone could hide a text that fits two.
                Assert.True(PGNLoader.MovesNamed(board, san).Count == 1, $"seed {seed}: {san} fits more than {UciMove.Format(move)}");
                // A piece move written with origin file and rank: letter, two origin characters, target.
                if (char.IsUpper(san[0]) && san[0] != 'O' && san.TrimEnd('+', '#').Replace("x", "").Length == 5)
                    doubleOrigins++;
                board.MakeMove(move, inSearch: false);
                three |= HasThreeOfAKind(board);
            }
            if (three)
                gamesWithThree++;
        }
        // The playouts must have reached the positions this is about.
                Assert.True(gamesWithThree >= 100, $"only {gamesWithThree} games had three of a kind");
        Assert.True(doubleOrigins >= 10, $"only {doubleOrigins} moves needed both origin characters");
    }
}
