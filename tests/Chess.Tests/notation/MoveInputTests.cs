namespace Chess.Tests;

public class MoveInputTests
{
    // Knights b1 and f3 (both reach d2), a pawn on e7 to promote, e4 against d5, castling short.
    const string Position = "7k/4P2p/8/3p4/4P3/5N2/8/1N2K2R w K - 0 1";

    static MoveInput.Result Match(string typed)
    {
        var board = new Board();
        board.LoadPosition(Position);
        string before = FenUtility.CurrentFen(board);
        MoveInput.Result result = MoveInput.Match(board, typed);
        Assert.Equal(before, FenUtility.CurrentFen(board));
        return result;
    }

    static string Uci(IEnumerable<MoveInput.Candidate> candidates) =>
        string.Join(" ", candidates.Select(c => c.Uci).Order(StringComparer.Ordinal));

    // Each row: typed text, the moves it names (UCI, sorted; empty for none), what the box says on Enter.
    public static TheoryData<string, string, string> Typed => new()
    {
        // Unique SAN, with or without capture mark and signs.
        { "Ng5", "f3g5", null },
        { "exd5", "e4d5", null },
        { "ed5", "e4d5", null },
        { "Kf2", "e1f2", null },
        { "O-O", "e1g1", null },
        { "0-0", "e1g1", null },
        { "o-o", "e1g1", null },
        { " Nbd2 ", "b1d2", null },
        // Ambiguous.
        { "Nd2", "b1d2 f3d2", "Nd2 fits 2 legal moves: Nbd2, Nfd2" },
        // UCI, the promotion letter in either case.
        { "f3g5", "f3g5", null },
        { "e1g1", "e1g1", null },
        { "e7e8n", "e7e8n", null },
        { "e7e8N", "e7e8n", null },
        // Promotion by letter, "=" optional, letter in either case.
        { "e8=N", "e7e8n", null },
        { "e8N", "e7e8n", null },
        { "e8n", "e7e8n", null },
        { "e8=q", "e7e8q", null },
        { "e8=Q+", "e7e8q", null },
        { "e8", "e7e8b e7e8n e7e8q e7e8r", "e8 promotes: say to which piece (e8=B, e8=N, e8=Q+, e8=R+)" },
        // Nothing.
        { "Kd7", "", "no legal move is written \"Kd7\"" },
        { "hello", "", "no legal move is written \"hello\"" },
        { "nf3", "", "no legal move is written \"nf3\"" },
        { "O-O-O", "", "no legal move is written \"O-O-O\"" },
        { "e2e4", "", "no legal move is written \"e2e4\"" },
        { "", "", null },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void ATypedTextNamesTheLegalMovesItFits(string typed, string named, string problem)
    {
        MoveInput.Result result = Match(typed);
        Assert.Equal(named, Uci(result.Named));
        Assert.Equal(named.Length > 0 && !named.Contains(' '), result.IsPlayable);
        Assert.Equal(named.Contains(' '), result.IsAmbiguous);
        Assert.Equal(problem, result.Problem);
        Assert.Equal(result.IsPlayable ? result.Named[0].Move : Move.InvalidMove, result.Move);
        // The named moves head the live list.
        Assert.Equal(result.Named, result.Completions.Take(result.Named.Count));
    }

    [Fact]
    public void OnlyAPromotionWithoutItsPieceAsksForThePiece()
    {
        Assert.True(Match("e8").NeedsPromotionPiece);
        Assert.False(Match("Nd2").NeedsPromotionPiece);
        Assert.False(Match("e8=N").NeedsPromotionPiece);
    }

    // Each row: a partial text and the moves the live list shows for it (UCI, sorted).
    [Theory]
    [InlineData("Nb", "b1d2")]
    [InlineData("Nf", "f3d2")]
    [InlineData("e4", "e4d5 e4e5")]
    [InlineData("f3", "f3d2 f3d4 f3e5 f3g1 f3g5 f3h2 f3h4")]
    [InlineData("e8=", "e7e8b e7e8n e7e8q e7e8r")]
    [InlineData("O", "e1g1")]
    [InlineData("Ne", "f3e5")]
    [InlineData("xd5", "")]
    [InlineData("Q", "")]
    public void APartialTextListsTheMovesItCouldBecome(string typed, string expected)
    {
        MoveInput.Result result = Match(typed);
        Assert.Empty(result.Named);
        Assert.Equal(expected, Uci(result.Completions));
    }

    [Fact]
    public void AnEmptyTextListsEveryLegalMoveWithItsTwoForms()
    {
        MoveInput.Result result = Match("");
        var board = new Board();
        board.LoadPosition(Position);
        Assert.Equal(new MoveGenerator().GenerateMoves(board, true).Count, result.Completions.Count);
        Assert.Contains(result.Completions, c => c.San == "exd5" && c.Uci == "e4d5");
        Assert.Contains(result.Completions, c => c.San == "e8=Q+" && c.Uci == "e7e8q");
    }
}
