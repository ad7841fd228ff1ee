/*
 * Checks the text PgnGame.Write makes from a header, a start position, a move list and a result.
 * Play turns UCI text into legal moves for the writer, and the expected output is either spelled
 * out or read back through MultiPGNParser and PGNLoader. The round trips compare moves and tag
 * values with what went in, so writer and reader have to agree on escaping, wrapping and start
 * position. The last test feeds input that must raise ArgumentException.
 */
namespace Chess.Tests;

public class PgnGameWriteTests
{
    /// <summary>
    /// Each text is parsed against the position left by the moves before it, so the board has to
    /// advance inside the loop. An illegal text fails the test and is named in the message. An
    /// empty string gives an empty list.
    /// </summary>
    static List<Move> Play(string fen, string uci)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var moves = new List<Move>();
        foreach (string text in uci.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(UciMove.TryParse(board, text, out Move move), text);
            moves.Add(move);
            board.MakeMove(move);
        }
        return moves;
    }

    /// <summary>
    /// Shared by the tests; one that needs other values copies it with a "with" expression. The
    /// result is no part of it and is passed to Write separately.
    /// </summary>
    static readonly PgnGame.Header Named = new()
    {
        Event = "Casual game", Site = "Gambitor", Date = "2026.12.23", Round = "1", White = "Anna", Black = "Gambitor depth 4",
    };

    [Fact]
    public void AGameFromTheStartHasTheSevenTagsAndItsMoveText()
    {
        string text = PgnGame.Write(Named, FenUtility.startFen, Play(FenUtility.startFen, "f2f3 e7e5 g2g4 d8h4"), "0-1");
        Assert.Equal(
            "[Event \"Casual game\"]\n[Site \"Gambitor\"]\n[Date \"2026.12.23\"]\n[Round \"1\"]\n[White \"Anna\"]\n[Black \"Gambitor depth 4\"]\n[Result \"0-1\"]\n\n"
            + "1. f3 e5 2. g4 Qh4# 0-1\n\n", text);
    }

    [Fact]
    public void UnknownValuesAreQuestionMarksAndAnEmptyGameIsItsResult()
    {
        // A null position counts as the normal start, so neither SetUp nor FEN is written.
        string text = PgnGame.Write(new PgnGame.Header(), null, Array.Empty<Move>(), "*");
        Assert.Equal("[Event \"?\"]\n[Site \"?\"]\n[Date \"????.??.??\"]\n[Round \"?\"]\n[White \"?\"]\n[Black \"?\"]\n[Result \"*\"]\n\n*\n\n", text);
        // Month and day are padded to two digits, and the time of day is dropped.
        Assert.Equal("2026.01.05", PgnGame.Header.DateOf(new DateTime(2026, 1, 5, 23, 59, 0)));
    }

    [Theory]
    // Black to move at move 2, and an ending at move 40 whose first move promotes with check.
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", "b8c6 f1b5 a7a6", "2... Nc6 3. Bb5 a6 1/2-1/2")]
    [InlineData("8/4P3/8/8/8/8/k7/4K3 w - - 0 40", "e7e8q a2b3 e8b5", "40. e8=Q Kb3 41. Qb5+ 1/2-1/2")]
    public void AGameFromAnotherPositionCarriesSetUpAndFenAndReadsBackFromThere(string fen, string uci, string moveText)
    {
        // Numbering starts from the FEN's last field: with Black to move at 2 the text opens with
        // "2...", and White's next move is 3.
        List<Move> moves = Play(fen, uci);
        string text = PgnGame.Write(Named, fen, moves, "1/2-1/2");
        Assert.Contains("[Result \"1/2-1/2\"]\n[SetUp \"1\"]\n[FEN \"" + fen + "\"]\n\n" + moveText + "\n\n", text);

        PgnGame game = Assert.Single(MultiPGNParser.ReadGames(text));
        Assert.Equal("1", game.Tag("SetUp"));
        // The tokens are played from the game's own FEN tag; from the normal start they would not
        // be legal.
        Assert.Equal(moves, PGNLoader.MovesFromAlgebraic(game.Tag("FEN"), game.MoveTokens()));
    }

    [Fact]
    public void TheFenTagIsTheCheckedPosition()
    {
        // Castling rights whose rook is gone are dropped, and the absent counters filled in.
        string text = PgnGame.Write(Named, "4k3/8/8/8/8/8/8/4K2R w KQ -", Array.Empty<Move>(), "*");
        // There is no rook on a1, so KQ shrinks to K, and the missing counters become "0 1".
        Assert.Contains("[FEN \"4k3/8/8/8/8/8/8/4K2R w K - 0 1\"]\n", text);
    }

    [Fact]
    public void TagValuesAreEscapedAndReadBackAsGiven()
    {
        // The values cover a quote, a backslash, a line break and brackets. Quote and backslash
        // gain a backslash, the line break becomes a space, and a bracket inside the quotes stays
        // as it is.
        var header = Named with { White = "Anna \"the Rook\" O\\Brien", Event = "Club\nnight]", Site = "[x]" };
        string text = PgnGame.Write(header, FenUtility.startFen, Play(FenUtility.startFen, "e2e4"), "*");
        Assert.Contains("[White \"Anna \\\"the Rook\\\" O\\\\Brien\"]\n", text);
        Assert.Contains("[Event \"Club night]\"]\n", text);

        PgnGame game = Assert.Single(MultiPGNParser.ReadGames(text));
        Assert.Equal("Anna \"the Rook\" O\\Brien", game.Tag("White"));
        Assert.Equal("Club night]", game.Tag("Event"));
        Assert.Equal("[x]", game.Tag("Site"));
        // MoveTokens leaves out both the move number and the closing "*".
        Assert.Equal(new[] { "e4" }, game.MoveTokens());
    }

    [Fact]
    public void LongMoveTextIsWrappedBetweenTokensAndReadsBack()
    {
        Move[] moves = RandomGames.Game(7, 160);
        // A short game might fit on a few lines and leave the wrapping untested.
        Assert.True(moves.Length > 100);
        string text = PgnGame.Write(Named, FenUtility.startFen, moves, "*");
        // The first blank line ends the tags and the next ends the game, so element 1 is the move
        // text with its result.
        string[] moveLines = text.Split("\n\n")[1].Split('\n');
        Assert.True(moveLines.Length > 5);
        Assert.All(moveLines, l => Assert.InRange(l.Length, 1, PgnGame.MaxLineLength));
        // Wrapping only replaced spaces: the text is the one-line move text with its result.
        Assert.Equal(PGNCreator.CreatePGN(moves) + "*", string.Join(' ', moveLines));
        Assert.Equal(moves, PGNLoader.MovesFromPGN(MultiPGNParser.ReadGames(text)[0].MoveText));
    }

    /// <summary>
    /// The rows are an unknown result, an empty result, a position with Black in check while White
    /// is to move, and a pawn move of three squares.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { FenUtility.startFen, "e2e4", "1-1" },
        { FenUtility.startFen, "e2e4", "" },
        { "k6R/8/8/8/8/8/8/K7 w - - 0 1", "", "*" },
        { FenUtility.startFen, "e2e5", "*" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadResultPositionOrMoveIsRefused(string fen, string uci, string result)
    {
        // The moves are built straight from their squares because Play would already fail on e2e5,
        // before Write could refuse it.
        var moves = uci.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => new Move(NotationWriterTests.SquareIndex(t[..2]), NotationWriterTests.SquareIndex(t[2..]))).ToList();
        Assert.Throws<ArgumentException>(() => PgnGame.Write(Named, fen, moves, result));
    }
}
