namespace Chess.Tests;

public class PositionCheckTests
{
    [Theory]
    // The side that has just moved is left in check.
    [InlineData("k6R/8/8/8/8/8/8/K7 w - - 0 1", "black is in check")]
    [InlineData("7K/8/8/8/8/8/8/k6r b - - 0 1", "white is in check")]
    [InlineData("4k3/8/8/8/8/3n4/8/4K3 b - - 0 1", "white is in check")]
    [InlineData("4k3/3P4/8/8/8/8/8/4K3 w - - 0 1", "black is in check")]
    // Pawns on an end rank.
    [InlineData("8/8/8/4k3/8/8/4K3/8 w - - 262144 1", "more than a game can count")]
    [InlineData("k6P/8/8/8/8/8/8/K7 w - - 0 1", "pawn stands on h8")]
    [InlineData("k7/8/8/8/8/8/8/K6P w - - 0 1", "pawn stands on h1")]
    [InlineData("k7/8/8/8/8/8/8/K6p b - - 0 1", "pawn stands on h1")]
    // Not one king per side.
    [InlineData("\u212A7/8/8/8/8/8/8/K7 w - - 0 1", "neither a piece letter")]   // a KELVIN SIGN is no king
    [InlineData("k7/8/8/8/8/8/8/8 w - - 0 1", "white has no king")]
    [InlineData("k7/8/8/8/8/8/8/K6K w - - 0 1", "white has 2 kings")]
    [InlineData("8/8/8/8/8/8/8/8 w - - 0 1", "white has no king")]
    [InlineData("K7/8/8/8/8/8/8/8 b - - 0 1", "black has no king")]
    // Too much material for one side.
    [InlineData("4k3/pppppppp/p7/8/8/8/8/4K3 w - - 0 1", "9 pawns")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPPP/QQ2K3 w - - 0 1", "more pieces than its 8 pawns")]
    // En-passant squares that no double push made.
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - e6 0 1", "no black pawn on e5")]
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - e3 0 1", "rank 6")]
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - e33 0 1", "en-passant field")]
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - e 0 1", "en-passant field")]
    [InlineData("4k3/8/8/3Pp3/8/8/8/4K3 b - e6 0 1", "rank 3")]
    [InlineData("4k3/4p3/8/3Pp3/8/8/8/4K3 w - e6 0 1", "e7 is not empty")]
    // Placement not 8 ranks of 8 squares.
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR w KQkq - 0 1", "7 ranks")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR/8 w KQkq - 0 1", "9 ranks")]
    [InlineData("rnbqkbnr/pppppppp/9/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "'9'")]
    [InlineData("rnbqkbnr/ppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "rank 7 has 7 squares")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNRR w KQkq - 0 1", "rank 1 has more than 8")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/45/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "rank 3 has more than 8")]
    [InlineData("rnbqkbnr/pppppppp/8/8/4x3/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "'x'")]
    // Other fields.
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR x KQkq - 0 1", "\"w\" or \"b\"")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR W KQkq - 0 1", "\"w\" or \"b\"")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR", "side to move")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQxq - 0 1", "\"KQkq\"")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KKq - 0 1", "twice")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - -3 1", "halfmove")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 one", "move number")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1 extra", "at most 6 fields")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    public void RefusesImpossiblePositionsWithTheReason(string fen, string reason)
    {
        PositionCheck.Result result = PositionCheck.Check(fen);
        Assert.False(result.IsValid);
        Assert.Null(result.Fen);
        Assert.Contains(reason, result.Error);
    }

    [Theory]
    // Both rooks and the king at home: every right kept.
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1")]
    // En passant right after a real double push (e7e5 and d2d4).
    [InlineData("rnbqkbnr/pppp1ppp/8/3Pp3/8/8/PPP1PPPP/RNBQKBNR w KQkq e6 0 3", "rnbqkbnr/pppp1ppp/8/3Pp3/8/8/PPP1PPPP/RNBQKBNR w KQkq e6 0 3")]
    [InlineData("rnbqkbnr/pppppppp/8/8/3P4/8/PPP1PPPP/RNBQKBNR b KQkq d3 0 1", "rnbqkbnr/pppppppp/8/8/3P4/8/PPP1PPPP/RNBQKBNR b KQkq d3 0 1")]
    // The side to move in double check (a knight and a bishop).
    [InlineData("4k3/8/3N4/8/B7/8/8/4K3 b - - 0 1", "4k3/8/3N4/8/B7/8/8/4K3 b - - 0 1")]
    // The side to move in check is fine; only the other side may not be.
    [InlineData("4k3/8/8/8/8/8/8/4K2r w - - 0 1", "4k3/8/8/8/8/8/8/4K2r w - - 0 1")]
    // Absent fields are filled in; extra spaces between fields are read as one.
    [InlineData("4k3/8/8/8/8/8/8/4K3 b", "4k3/8/8/8/8/8/8/4K3 b - - 0 1")]
    [InlineData("  4k3/8/8/8/8/8/8/4K3   w  -  -  7  40 ", "4k3/8/8/8/8/8/8/4K3 w - - 7 40")]
    // Eight pawns and the starting pieces, or promoted pieces in place of pawns.
    [InlineData("4k3/8/8/8/8/8/PPPPPPP1/QQ2K3 w - - 0 1", "4k3/8/8/8/8/8/PPPPPPP1/QQ2K3 w - - 0 1")]
    public void AcceptsLegalButUnusualPositions(string fen, string expected)
    {
        PositionCheck.Result result = PositionCheck.Check(fen);
        Assert.True(result.IsValid, result.Error);
        Assert.Null(result.Error);
        Assert.Equal(expected, result.Fen);
        Assert.Empty(result.Notes);
        new Board().LoadPosition(result.Fen);
    }

    [Theory]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K3 w KQkq - 0 1", "r3k2r/8/8/8/8/8/8/R3K3 w Qkq - 0 1", "castling right K dropped: no white rook on h1")]
    [InlineData("r3k2r/8/8/8/8/8/8/R4K1R w KQkq - 0 1", "r3k2r/8/8/8/8/8/8/R4K1R w kq - 0 1", "castling right K dropped: no white king on e1|castling right Q dropped: no white king on e1")]
    [InlineData("1r2k2r/8/8/8/8/8/8/R3K2R b qK - 0 1", "1r2k2r/8/8/8/8/8/8/R3K2R b K - 0 1", "castling right q dropped: no black rook on a8")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w KQkq - 0 1", "4k3/8/8/8/8/8/8/4K3 w - - 0 1",
        "castling right K dropped: no white rook on h1|castling right Q dropped: no white rook on a1|castling right k dropped: no black rook on h8|castling right q dropped: no black rook on a8")]
    public void DropsCastlingRightsWhoseKingOrRookIsNotAtHomeWithANote(string fen, string expected, string notes)
    {
        PositionCheck.Result result = PositionCheck.Check(fen);
        Assert.True(result.IsValid, result.Error);
        Assert.Equal(expected, result.Fen);
        Assert.Equal(notes.Split('|'), result.Notes);
    }

    [Fact]
    public void EchoedFieldsAreCutShort()
    {
        PositionCheck.Result result = PositionCheck.Check("4k3/8/8/8/8/8/8/4K3 " + new string('x', 5000));
        Assert.False(result.IsValid);
        Assert.True(result.Error.Length < 120, result.Error);
    }
}
