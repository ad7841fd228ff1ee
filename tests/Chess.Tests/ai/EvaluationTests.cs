namespace Chess.Tests;

public class EvaluationTests
{
    static (Evaluation, Board) Evaluated(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var evaluation = new Evaluation();
        evaluation.Evaluate(board);
        return (evaluation, board);
    }

    [Theory]
    [InlineData(FenUtility.startFen, 0)]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR b KQkq - 0 1", 0)]
    // K e1 + Q d1 against the bare king on a8: 900 material, mop-up 10 × 6 + 4 × (14 − 11) = 72 at weight 1,
    // queen on d1 −5, white king term × 0, black king 20 × (1 − 900/1620) = 11.1 → 11.
    [InlineData("k7/8/8/8/8/8/8/3QK3 w - - 0 1", 956)]
    [InlineData("k7/8/8/8/8/8/8/3QK3 b - - 0 1", -956)]
    public void Evaluate_scores_for_the_side_to_move(string fen, int expected)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Assert.Equal(expected, new Evaluation().Evaluate(board));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(810, 0.5f)]
    [InlineData(1620, 0f)]
    [InlineData(2000, 0f)]
    [InlineData(320, 1f - 320 * (1f / 1620f))]
    public void EndgamePhaseWeight_falls_from_one_to_zero_with_the_pieces(int material, float weight)
    {
        Assert.Equal(weight, new Evaluation().EndgamePhaseWeight(material));
    }

    [Theory]
    // Kings e1 and a8: the base term is 72.
    [InlineData(900, 0, 1f, 72, "full weight")]
    [InlineData(900, 0, 0.5f, 36, "half weight")]
    [InlineData(900, 0, 0.3f, 21, "21.6 truncates to 21")]
    [InlineData(900, 0, 0f, 0, "weight 0")]
    [InlineData(500, 420, 1f, 0, "rook against bishop and pawn: lead of 80")]
    [InlineData(700, 500, 1f, 0, "a lead of exactly two pawns")]
    [InlineData(701, 500, 1f, 72, "a lead of more than two pawns")]
    public void MopUpEval_needs_a_clear_lead_and_an_endgame(int mine, int theirs, float weight, int expected, string what)
    {
        var (evaluation, _) = Evaluated("k7/8/8/8/8/8/8/3QK3 w - - 0 1");
        Assert.True(expected == evaluation.MopUpEval(0, 1, mine, theirs, weight), what);
    }

    [Theory]
    // A lone white king: its table value times (1 − weight), truncated towards zero.
    [InlineData("4k3/8/8/8/8/8/8/K7 w - - 0 1", 0.5f, 10)]     // a1 reads 20
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 0f, 0)]       // e1 reads 0
    [InlineData("K3k3/8/8/8/8/8/8/8 w - - 0 1", 0.5f, -15)]    // a8 reads -30
    [InlineData("3Kk3/8/8/8/8/8/8/8 w - - 0 1", 0.45f, -27)]   // d8 reads -50: -27.5 → -27, not -28
    [InlineData("4k3/8/8/8/8/8/8/1K6 w - - 0 1", 0.55f, 13)]   // b1 reads 30: 13.5 → 13
    public void The_king_term_is_weighted_and_truncated_towards_zero(string fen, float weight, int expected)
    {
        var (evaluation, _) = Evaluated(fen);
        Assert.Equal(expected, evaluation.EvaluatePieceSquareTables(0, weight));
    }

    [Fact]
    public void A_side_with_1620_of_pieces_leaves_the_other_its_full_king_table_and_no_mop_up()
    {
        // White: two rooks, bishop, knight (1620) and the black king alone on g8, which reads kingMiddle's 30.
        var (evaluation, board) = Evaluated("6k1/8/8/8/8/8/8/RNB1K2R b - - 0 1");
        float weightFromWhite = evaluation.EndgamePhaseWeight(1620);
        Assert.Equal(0f, weightFromWhite);
        Assert.Equal(30, evaluation.EvaluatePieceSquareTables(1, weightFromWhite));
        Assert.Equal(0, evaluation.MopUpEval(1, 0, 0, 1620, weightFromWhite));
    }

    [Theory]
    [InlineData(0, true, 0 + 8 * 7)]    // a1 for white is stored entry 56
    [InlineData(63, true, 7)]           // h8 for white is entry 7
    [InlineData(12, true, 52)]          // e2 for white is entry 52
    [InlineData(12, false, 12)]         // black reads the square itself
    [InlineData(52, false, 52)]
    public void Read_mirrors_ranks_for_white_only(int square, bool isWhite, int index)
    {
        var table = Enumerable.Range(0, 64).ToArray();
        Assert.Equal(index, PieceSquareTable.Read(table, square, isWhite));
    }

    [Fact]
    public void Material_counts_the_piece_lists()
    {
        var (evaluation, _) = Evaluated("4k3/pp3b2/8/8/8/8/1P6/RN2K2Q w - - 0 1");
        Assert.Equal(100 + 500 + 300 + 900, evaluation.CountMaterial(0));
        Assert.Equal(200 + 320, evaluation.CountMaterial(1));
    }

    /// <summary>The same position with the colours swapped: ranks turned over, piece colours and the side to move exchanged.</summary>
    internal static string MirrorColours(string fen)
    {
        string[] fields = fen.Split(' ');
        string placement = string.Join("/", fields[0].Split('/').Reverse().Select(SwapCase));
        string side = fields[1] == "w" ? "b" : "w";
        string castling = fields[2] == "-" ? "-" : new string(SwapCase(fields[2]).OrderBy(c => "KQkq".IndexOf(c)).ToArray());
        string enPassant = fields[3] == "-" ? "-" : fields[3][0] + (fields[3][1] == '3' ? "6" : "3");
        return string.Join(" ", placement, side, castling, enPassant, fields[4], fields[5]);
    }

    static string SwapCase(string text) => new string(text.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());

    [Fact]
    public void Mirroring_the_colours_leaves_the_score_for_the_side_to_move_unchanged()
    {
        var evaluation = new Evaluation();
        var mirrored = new Board();
        int checkedPositions = 0;
        // Random games reach lopsided material, bare kings and promoted pieces: every table and term is met.
        foreach (Board board in RandomGames.Positions(seed: 17, games: 30, maxPlies: 200))
        {
            string fen = FenUtility.CurrentFen(board);
            mirrored.LoadPosition(MirrorColours(fen));
            int original = evaluation.Evaluate(board);
            int flipped = evaluation.Evaluate(mirrored);
            Assert.True(original == flipped, $"{fen}: {original}, mirrored {MirrorColours(fen)}: {flipped}");
            checkedPositions++;
        }
        Assert.True(checkedPositions > 3000);
    }
}
