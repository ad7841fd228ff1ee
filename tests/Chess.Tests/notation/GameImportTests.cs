/*
 * Checks that pasted text, be it a FEN, a PGN game or bare move text, opens as a start position
 * with moves or is refused with an exact message. Texts holds the cases, and one theory compares
 * each result and replays its moves on a fresh board. The remaining tests cover a written game
 * that is imported again, and input that is accepted with a note: several games in one text, or a
 * castling right without its rook.
 */
namespace Chess.Tests;

public class GameImportTests
{
    /// <summary>
    /// Ends after Black's seventh move, so a row can append "8. ..." with White to move. Some error
    /// rows repeat a shorter stretch of it by hand and do not follow a change made here.
    /// </summary>
    const string Ruy = "1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 4. Ba4 Nf6 5. O-O Be7 6. Re1 b5 7. Bb3 d6";
    /// <summary>
    /// The same 14 plies as Ruy in UCI; the two must be changed together.
    /// </summary>
    const string RuyUci = "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6 b5a4 g8f6 e1g1 f8e7 f1e1 b7b5 a4b3 d7d6";
    // Knights on b1 and f3 both reach d2.
    const string TwoKnights = "4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1";

    // Each row: pasted text, then either the start position and moves (UCI) it opens, or the error.
    public static TheoryData<string, string, string, string> Texts => new()
    {
        // A FEN alone, with surrounding space; the check's form of it (absent counters filled in).
        { "  4k3/8/8/8/8/8/8/4K2R w K -\n", "4k3/8/8/8/8/8/8/4K2R w K - 0 1", "", null },
        { FenUtility.startFen, FenUtility.startFen, "", null },
        // A bad FEN says the position check's reason.
        { "k6R/8/8/8/8/8/8/K7 w - - 0 1", null, null, "the position is refused: black is in check but it is white's move" },
        { "rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR w KQkq - 0 1", null, null, "the position is refused: the placement has 7 ranks, not 8" },
        { "rnbqkbnr/ppppxppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", null, null, "the position is refused: rank 7 holds 'x', which is neither a piece letter nor a count of 1 to 8 empty squares" },
        // A PGN game with tags, comments, a variation, annotations and glued move numbers.
        { "[Event \"Club\"]\n[White \"A\"]\n\n1.e4 {the king's pawn} e5 2. Nf3 (2. f4 exf4 {gambit}) Nc6 $1 3. Bb5!? a6 1/2-1/2",
            FenUtility.startFen, "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6", null },
        // Move text alone, castling with zeros, a promotion without "=".
        { Ruy, FenUtility.startFen, RuyUci, null },
        { "1. e4 e5 2. Nf3 Nc6 3. Bc4 Nf6 4. 0-0", FenUtility.startFen, "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 e1g1", null },
        { "[FEN \"8/4P3/8/8/8/8/k7/4K3 w - - 0 40\"]\n[SetUp \"1\"]\n\n40. e8Q Kb3 *", "8/4P3/8/8/8/8/k7/4K3 w - - 0 40", "e7e8q a2b3", null },
        { "[FEN \"8/4P3/8/8/8/8/k7/4K3 w - - 0 40\"]\n\n40. e8 *", "8/4P3/8/8/8/8/k7/4K3 w - - 0 40", "e7e8q", null },
        // A FEN tag starts the game there; black to move opens with "N...".
        { "[SetUp \"1\"]\n[FEN \"rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2\"]\n\n2... Nc6 3. Bb5 *",
            "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", "b8c6 f1b5", null },
        { "[FEN \"k6R/8/8/8/8/8/8/K7 w - - 0 1\"]\n\n1. Kb2 *", null, null, "the FEN tag is refused: black is in check but it is white's move" },
        // The first bad move, with its number.
        { Ruy + " 8. Qxd8 O-O", null, null, "move 8: Qxd8 is not legal here" },
        { "1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 4. Ba4 Nf6 5. O-O Be7 6. Re1 b5 7. Nxe5 Qxd1", null, null, "move 7 (black): Qxd1 is not legal here" },
        { "1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 4. Ba4 Nf6 5. O-O Be7 6. Re1 b5 7. Ke2", null, null, "move 7: Ke2 is not legal here" },
        { "1. e4 e5 2. Nf3 Zz9", null, null, "move 2 (black): Zz9 is not a move" },
        { "[Event \"x\"]\n\n1. e4 e5 2. hello", null, null, "move 2: hello is not a move" },
        { "[FEN \"" + TwoKnights + "\"]\n\n1. Nd2 *", null, null, "move 1: Nd2 is ambiguous: it fits Nbd2, Nfd2" },
        { "[FEN \"" + TwoKnights + "\"]\n\n1. Nfd2 *", TwoKnights, "f3d2", null },
        // Moves after mate are not legal.
        { "1. f3 e5 2. g4 Qh4# 3. a3", null, null, "move 3: a3 is not legal here" },
        // Nothing to read, or not a game.
        { "", null, null, GameImport.EmptyText },
        { " \n\t ", null, null, GameImport.EmptyText },
        { "{only a comment}", null, null, GameImport.NeitherText },
        { "Dear club, here is my game", null, null, GameImport.NeitherText },
        { "https://example.org/game/123", null, null, GameImport.NeitherText },
        { "8/8/8/8/8/8/8/8", null, null, "the position is refused: the side to move (the second field) is missing" },
    };

    /// <summary>
    /// A row has either a start position and moves with a null error, or an error with the other
    /// two null. An empty move string is still a success: a position without moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void APastedTextOpensAGameOrSaysWhyNot(string text, string startFen, string uci, string error)
    {
        GameImport.Result result = GameImport.Import(text);
        // The whole message is compared, so rewording an import error means changing its row as
        // well.
        Assert.Equal(error, result.Error);
        Assert.Equal(error == null, result.IsValid);
        Assert.Equal(startFen, result.StartFen);
        // The checks below need moves and a start position, and a refused text has no start
        // position.
        if (error != null)
            return;
        Assert.Equal(uci, string.Join(" ", result.Moves.Select(UciMove.Format)));
        // Replayable: each move legal where it comes.
        var board = new Board();
        // Starts from the position the import returned, not the usual one, because a FEN or FEN
        // tag may have set another.
        board.LoadPosition(result.StartFen);
        foreach (Move move in result.Moves)
        {
            // Legality depends on the position, so the moves are generated afresh before each one
            // is made. Making the move first would test it against the wrong side to move.
            Assert.Contains(move, new MoveGenerator().GenerateMoves(board, true));
            board.MakeMove(move);
        }
    }

    [Fact]
    public void AnExportedGameFromAnotherPositionImportsAsTheSameMovesFromThere()
    {
        // Black to move at move 9, with castling rights and a half-move clock of 4. The import can
        // return this exact FEN only if the written text carries the whole position.
        const string fen = "r3k2r/pppq1ppp/2n2n2/3pp3/3PP3/2N2N2/PPPQ1PPP/R3K2R b KQkq - 4 9";
        var board = new Board();
        board.LoadPosition(fen);
        // The fixed seed gives the same walk on every run. The moves are kept in an array because
        // they are both written out and compared with what comes back.
        Move[] moves = RandomGames.Walk(board, new Random(3), 60).ToArray();
        // The quotes inside White's name would end the tag early unless they are escaped on
        // writing and unescaped on reading.
        string text = PgnGame.Write(new PgnGame.Header { White = "Anna \"A\"", Black = "Gambitor depth 3" }, fen, moves, "*");

        GameImport.Result result = GameImport.Import(text);
        // Passes the import error as the message, so a failure shows which move or field was
        // refused.
        Assert.True(result.IsValid, result.Error);
        Assert.Equal(fen, result.StartFen);
        Assert.Equal(moves, result.Moves);
        Assert.Equal("Anna \"A\"", result.Game.Tag("White"));
        Assert.Equal("*", result.Game.Result);
    }

    [Fact]
    public void TheFirstOfSeveralGamesIsReadWithANote()
    {
        GameImport.Result result = GameImport.Import("[Event \"a\"]\n\n1. e4 *\n\n[Event \"b\"]\n\n1. d4 *\n");
        Assert.True(result.IsValid);
        // Single also proves that the second game's d4 was not added to the first game's moves.
        Assert.Equal("e2e4", UciMove.Format(Assert.Single(result.Moves)));
        // Extra games are reported in Notes and not in Error, so the import stays valid.
        Assert.Equal(new[] { "the text holds 2 games; the first is read" }, result.Notes);
    }

    [Fact]
    public void ACastlingRightWithoutItsRookIsDroppedWithANote()
    {
        // The only rook stands on h1, so K is kept and Q goes. The position still opens, with the
        // corrected FEN as its start.
        GameImport.Result result = GameImport.Import("4k3/8/8/8/8/8/8/4K2R w KQ - 0 1");
        Assert.Equal("4k3/8/8/8/8/8/8/4K2R w K - 0 1", result.StartFen);
        Assert.Equal(new[] { "castling right Q dropped: no white rook on a1" }, result.Notes);
    }
}
