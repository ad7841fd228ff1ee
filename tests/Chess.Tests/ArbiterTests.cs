namespace Chess.Tests;

public class ArbiterTests
{
    private static Arbiter.Outcome Judge(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var record = new PositionRecord();
        record.Start(board);
        return Arbiter.Judge(board, record);
    }

    [Theory]
    // Mate and stalemate, either side.
    [InlineData("6k1/5ppp/8/8/8/8/8/R5K1 b - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("R5k1/5ppp/8/8/8/8/8/6K1 b - - 0 1", Arbiter.Outcome.BlackIsMated)]
    [InlineData("6k1/8/8/8/8/8/5PPP/r5K1 w - - 0 1", Arbiter.Outcome.WhiteIsMated)]
    [InlineData("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", Arbiter.Outcome.Stalemate)]
    [InlineData("8/8/8/8/8/6k1/5q2/7K w - - 0 1", Arbiter.Outcome.Stalemate)]
    // Mate outranks the fifty-move counter; the counter ends the game at 100, not at 99.
    [InlineData("R5k1/5ppp/8/8/8/8/8/6K1 b - - 100 80", Arbiter.Outcome.BlackIsMated)]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w - - 99 80", Arbiter.Outcome.Playing)]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w - - 100 80", Arbiter.Outcome.FiftyMoveRule)]
    // Material: drawn exactly where no series of legal moves mates: bare kings, a lone minor piece,
    // a bishop each on squares of one colour (c1 and f8 dark, c8 light).
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", Arbiter.Outcome.InsufficientMaterial)]
    [InlineData("4k3/8/8/8/8/8/8/2B1K3 w - - 0 1", Arbiter.Outcome.InsufficientMaterial)]
    [InlineData("4k3/8/8/8/8/8/8/1N2K3 w - - 0 1", Arbiter.Outcome.InsufficientMaterial)]
    [InlineData("1n2k3/8/8/8/8/8/8/4K3 b - - 0 1", Arbiter.Outcome.InsufficientMaterial)]
    [InlineData("2b1k3/8/8/8/8/8/8/4K3 b - - 0 1", Arbiter.Outcome.InsufficientMaterial)]
    [InlineData("4kb2/8/8/8/8/8/8/2B1K3 w - - 0 1", Arbiter.Outcome.InsufficientMaterial)]
    // Mate can still happen: king, bishop and knight force it; two knights, bishop against knight or
    // bishops of both colours can be helped into it.
    [InlineData("4k3/8/8/8/8/8/8/1NB1K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("1nb1k3/8/8/8/8/8/8/4K3 b - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("1n2k3/8/8/8/8/8/8/2B1K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("4k3/8/8/8/8/8/8/1N2K1N1 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("2b1k3/8/8/8/8/8/8/2B1K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("4k3/8/8/8/8/8/8/2B1KB2 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("2b1kb2/8/8/8/8/8/8/2B1K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("4k3/8/8/8/8/8/P7/2B1K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("4k3/p7/8/8/8/8/8/4K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("4k3/8/8/8/8/8/8/3QK3 w - - 0 1", Arbiter.Outcome.Playing)]
    [InlineData("3rk3/8/8/8/8/8/8/2B1K3 w - - 0 1", Arbiter.Outcome.Playing)]
    public void JudgesAPositionByTheFirstRuleThatHolds(string fen, Arbiter.Outcome expected)
    {
        Assert.Equal(expected, Judge(fen));
    }

    private static readonly string[] knightDance = { "g1f3", "g8f6", "f3g1", "f6g8" };

    private static (Board, PositionRecord) Play(string fen, IEnumerable<string> moves)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var record = new PositionRecord();
        record.Start(board);
        foreach (string text in moves)
        {
            Assert.True(UciMove.TryParse(board, text, out Move move), text);
            board.MakeMove(move);
            record.Push(board);
        }
        return (board, record);
    }

    [Theory]
    // The start position stands once at the load: after two dances it stands three times.
    [InlineData(1, Arbiter.Outcome.Playing)]
    [InlineData(2, Arbiter.Outcome.Repetition)]
    public void ThreeOccurrencesOfAPositionEndTheGame(int dances, Arbiter.Outcome expected)
    {
        var (board, record) = Play(FenUtility.startFen, Enumerable.Repeat(knightDance, dances).SelectMany(m => m));
        Assert.Equal(expected, Arbiter.Judge(board, record));
    }

    [Fact]
    public void ARepetitionCompletesAfterACaptureIsTakenBack()
    {
        // A knight dance beside a pawn it could take: the start position stands twice after one dance.
        const string fen = "4k3/8/8/4p3/8/8/8/R3K1N1 w - - 0 1";
        var (board, record) = Play(fen, new[] { "g1f3", "e8d8", "f3g1", "d8e8", "g1f3", "e8d8" });

        // Taking the pawn starts the count over; taking the capture back brings the earlier positions back.
        Assert.True(UciMove.TryParse(board, "f3e5", out Move capture));
        board.MakeMove(capture);
        record.Push(board);
        Assert.Equal(Arbiter.Outcome.Playing, Arbiter.Judge(board, record));
        board.UnmakeMove(capture);
        record.Pop();

        foreach (string text in new[] { "f3g1", "d8e8" })
        {
            Assert.True(UciMove.TryParse(board, text, out Move move));
            board.MakeMove(move);
            record.Push(board);
        }
        Assert.Equal(3, record.OccurrencesOfCurrent());
        Assert.Equal(Arbiter.Outcome.Repetition, Arbiter.Judge(board, record));
    }

    // Dark squares: c1, f8; light: f1, c8.
    [Theory]
    // The side still on the clock has material that mates: the side out of time loses.
    [InlineData("4k3/8/8/8/8/8/8/3QK3 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "a queen mates")]
    [InlineData("4k3/8/8/8/8/8/P7/4K3 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "a pawn may promote")]
    [InlineData("3rk3/8/8/8/8/8/8/4K3 w - - 0 1", true, Arbiter.Outcome.WhiteOutOfTime, "a rook mates")]
    [InlineData("4k3/8/8/8/8/8/8/1N2K1N1 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "two knights can be helped into mate")]
    [InlineData("4k3/8/8/8/8/8/8/2B1KB2 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "bishops of both colours")]
    [InlineData("4k3/p7/8/8/8/8/8/1N2K3 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "a knight, with a pawn to hem the king in")]
    [InlineData("1n2k3/8/8/8/8/8/8/R3K3 w - - 0 1", true, Arbiter.Outcome.WhiteOutOfTime, "a knight, with a rook to hem the king in")]
    [InlineData("1n2k3/8/8/8/8/8/8/2B1K3 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "a bishop, with a knight to block")]
    [InlineData("4k3/p7/8/8/8/8/8/2B1K3 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "a bishop, with a pawn to block")]
    [InlineData("2b1k3/8/8/8/8/8/8/2B1K3 b - - 0 1", false, Arbiter.Outcome.BlackOutOfTime, "a bishop against one of the other colour")]
    // The side still on the clock could never mate: a draw, whatever the side out of time has.
    [InlineData("4k3/8/8/8/8/8/8/3QK3 w - - 0 1", true, Arbiter.Outcome.DrawOnTime, "a bare king")]
    [InlineData("4k3/8/8/8/8/8/8/1N2K3 b - - 0 1", false, Arbiter.Outcome.DrawOnTime, "a lone knight against a bare king")]
    [InlineData("3qk3/8/8/8/8/8/8/1N2K3 b - - 0 1", false, Arbiter.Outcome.DrawOnTime, "a lone knight against a queen")]
    [InlineData("4k3/8/8/8/8/8/8/2B1K3 b - - 0 1", false, Arbiter.Outcome.DrawOnTime, "a lone bishop")]
    [InlineData("4kb2/8/8/8/8/8/8/2B1K3 b - - 0 1", false, Arbiter.Outcome.DrawOnTime, "bishops on one colour")]
    [InlineData("3rk3/8/8/8/8/8/8/2B1K3 b - - 0 1", false, Arbiter.Outcome.DrawOnTime, "a bishop against a rook")]
    [InlineData("4k3/8/8/8/8/8/8/B1B1K3 b - - 0 1", false, Arbiter.Outcome.DrawOnTime, "two bishops of one colour")]
    public void TimeRunningOutLosesUnlessTheOtherSideCouldNeverMate(string fen, bool whiteRanOut, Arbiter.Outcome expected, string what)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Assert.True(expected == Arbiter.OnTimeUp(board, whiteRanOut), what);
    }
}
