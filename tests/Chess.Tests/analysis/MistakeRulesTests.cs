namespace Chess.Tests;

/// <summary>Each explanation rule on a position made for it, with the lines and scores an analysis would hand it.</summary>
public class MistakeRulesTests
{
    const int Mate = Search.immediateMateScore;

    static Move[] Line(string fen, string uci)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var moves = new List<Move>();
        foreach (string text in uci.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(UciMove.TryParse(board, text, out Move move), $"{text} is not legal in the test line");
            moves.Add(move);
            board.MakeMove(move, inSearch: false);
        }
        return moves.ToArray();
    }

    static MistakeContext Context(string fen, string played, string better, string punishing, int bestWhite, int playedWhite)
    {
        Move move = Line(fen, played)[0];
        var board = new Board();
        board.LoadPosition(fen);
        board.MakeMove(move, inSearch: false);
        return new MistakeContext(fen, move, Line(fen, better), Line(FenUtility.CurrentFen(board), punishing), new AnalysisScore(bestWhite), new AnalysisScore(playedWhite));
    }

    [Theory]
    // 1. e4 d5 2. Qg4: the bishop on c8 sees g4.
    [InlineData("rnbqkbnr/ppp1pppp/8/3p4/4P3/8/PPPP1PPP/RNBQKBNR w KQkq d6 0 2", "d1g4", "e4d5", "c8g4 g1f3", 50, -850, "hangs a piece", "hangs the queen on g4")]
    // Nxe5 takes a pawn defended by the d-pawn.
    [InlineData("rnbqkb1r/ppp2ppp/3p1n2/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R w KQkq - 0 4", "f3e5", "b1c3", "d6e5 d2d3", 0, -220, "hangs a piece", "hangs the knight on e5")]
    // The knight leaves d2: the queen checks from a5 and takes the loose bishop on e5.
    [InlineData("3qk3/pp3ppp/8/4B3/8/8/PPPN1PPP/4K2R w K - 0 1", "d2b1", "e5c3", "d8a5 c2c3 a5e5", 0, -300, "allows a fork", "allows Qa5+, forking king and bishop")]
    // The knight steps in front of its king on the rook's file; the e-pawn then wins it.
    [InlineData("3r2k1/4pppp/8/8/8/2P2N2/P7/3K4 w - - 0 1", "f3d4", "d1c2", "e7e5 a2a3 e5d4", 0, -280, "walks into a pin", "walks into a pin on the d-file")]
    // The knight could take the queen, defended only by a pawn.
    [InlineData("4k3/8/4p3/3q4/8/2N5/P7/4K3 w - - 0 1", "a2a3", "c3d5 e6d5", "d5d6", 600, -150, "misses winning material", "misses winning the queen with Nxd5")]
    // The knight retreats and leaves the e-pawn to the black knight.
    [InlineData("4k3/p7/5n2/8/4P3/2N5/P7/4K3 w - - 0 1", "c3b1", "e1e2 e8d7", "f6e4 e1e2 e8d7", 0, -110, "loses pawns", "loses a pawn")]
    // Trading rooks on d8 leaves a pawn ending a pawn down.
    [InlineData("3rk3/pp3ppp/8/8/8/8/P4PPP/3R2K1 w - - 0 1", "d1d8", "g1f1 e8e7", "e8d8 g1f1", -60, -520, "trades into a lost ending", "trades into a lost ending")]
    // Nothing to name: a quiet move that the engine scores two and a half pawns worse.
    [InlineData(FenUtility.startFen, "g2g4", "e2e4", "e7e5", 30, -220, MistakeRules.FallbackRule, "loses about 2.5 pawns")]
    // Mates by the scores: black mates in 2 after the move; white had mate in 3 (4 plies after the better move).
    [InlineData("6k1/5ppp/8/8/8/8/5PPP/3R2K1 w - - 0 1", "h2h3", "d1d8", "g8h8", 0, -(Mate - 3), "allows mate", "allows mate in 2")]
    [InlineData("6k1/5ppp/8/8/8/8/5PPP/3R2K1 w - - 0 1", "h2h3", "d1d8", "g8h8", Mate - 4, 200, "misses mate", "misses mate in 3")]
    public void Each_rule_explains_its_position(string fen, string played, string better, string punishing, int bestWhite, int playedWhite, string rule, string text)
    {
        var (explanation, name) = MistakeRules.Explain(Context(fen, played, better, punishing, bestWhite, playedWhite));
        Assert.Equal(text, explanation);
        Assert.Equal(rule, name);
    }

    [Fact]
    public void A_trade_on_a_defended_square_is_not_a_piece_hung()
    {
        // Rxd8+ Kxd8 gives a rook for a rook.
        var context = Context("3rk3/pp3ppp/8/8/8/8/P4PPP/3R2K1 w - - 0 1", "d1d8", "g1f1 e8e7", "e8d8 g1f1", -60, -520);
        Assert.NotEqual("hangs a piece", MistakeRules.Explain(context).Rule);
    }

    [Fact]
    public void A_piece_that_hangs_after_the_better_move_too_is_not_blamed_on_the_move()
    {
        // The queen on g4 is attacked by bishop and knight; a3 and the "better" b3 alike leave it there.
        var context = Context("rnbqkb1r/ppp1pppp/5n2/3p4/4P1Q1/8/PPPP1PPP/RNB1KBNR w KQkq - 2 3", "a2a3", "b2b3", "c8g4", -850, -860);
        Assert.NotEqual("hangs a piece", MistakeRules.Explain(context).Rule);
    }

    [Theory]
    [InlineData("d8", "d4", "the d-file")]
    [InlineData("a4", "h4", "the 4th rank")]
    [InlineData("b1", "b2", "the b-file")]
    [InlineData("c3", "f6", "the a1–h8 diagonal")]
    [InlineData("a5", "c3", "the e1–a5 diagonal")]
    [InlineData("h1", "g2", "the h1–a8 diagonal")]
    public void Lines_are_named_as_players_name_them(string a, string b, string name)
    {
        int Square(string s) => BoardRepresentation.IndexFromCoord(s[0] - 'a', s[1] - '1');
        Assert.Equal(name, MistakeRules.LineName(Square(a), Square(b)));
        Assert.Equal(name, MistakeRules.LineName(Square(b), Square(a)));
    }

    [Theory]
    [InlineData(150, -100, "loses about 2.5 pawns")]
    [InlineData(20, 0, "loses about 0.5 pawns")]
    [InlineData(100, 0, "loses about 1 pawn")]
    [InlineData(Mate - 4, 0, "loses about 10 pawns")]
    public void The_fallback_gives_the_loss_to_the_half_pawn(int bestWhite, int playedWhite, string text)
    {
        var context = Context(FenUtility.startFen, "g2g4", "e2e4", "e7e5", bestWhite, playedWhite);
        Assert.Equal(text, MistakeRules.Numbers(context));
    }
}
