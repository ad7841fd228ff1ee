/*
 * Checks the static evaluation against values worked out by hand and against rules of symmetry. A
 * test loads a FEN into a Board, runs Evaluate and compares either the score, which is seen from
 * the side to move, or a part of it such as mop-up or material. Expected scores are rebuilt from
 * EvaluationWeights, where term t keeps its middle-game weight at 2t and its end-game weight at 2t
 * + 1, blended by the phase. Tests of single terms read the optional trace array, which Evaluate
 * fills with White's count minus Black's. The last test compares positions from random games with
 * their colour-swapped mirrors.
 */
namespace Chess.Tests;

public class EvaluationTests
{
    /// <summary>
    /// Evaluate runs before the pair is returned, so a test can call the helpers that work on the
    /// position last evaluated, such as MopUpEval and CountMaterial, without loading anything
    /// itself.
    /// </summary>
    static (Evaluation, Board) Evaluated(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var evaluation = new Evaluation();
        evaluation.Evaluate(board);
        return (evaluation, board);
    }

    /// <summary>
    /// Scores one placement twice, with the side to move exchanged in between. If s is the score
    /// without tempo and t the tempo, the results are s + t and −s + t, so their sum leaves 2t
    /// whatever the position is worth.
    /// </summary>
    [Theory]
    [InlineData(FenUtility.startFen)]
    [InlineData("k7/8/8/8/8/8/8/3QK3 w - - 0 1")]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1")]
    [InlineData("8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1")]
    public void Evaluate_scores_for_the_side_to_move(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        int asGiven = new Evaluation().Evaluate(board);
        string[] fields = fen.Split(' ');
        fields[1] = fields[1] == "w" ? "b" : "w";
        // An en passant square belongs to the side about to capture, so it cannot stay once the
        // turn has passed to the other side.
        fields[3] = "-";
        board.LoadPosition(string.Join(" ", fields));
        int turned = new Evaluation().Evaluate(board);
        // Each side to move has the tempo: the two scores differ from opposites by twice its weight at this phase (±2 for the rounding of each).
        var phaseOf = new Evaluation();
        phaseOf.Evaluate(board);
        // The phase is read after Evaluate has seen the board. Passing the turn moves no piece, so
        // one phase serves both scores.
        int phase = phaseOf.Phase();
        int[] w = EvaluationWeights.Default;
        // The blend Evaluate uses: at full phase just the weight at 2t counts, at phase 0 just the
        // one at 2t + 1.
        int tempo = (w[EvaluationTerms.Tempo * 2] * phase + w[EvaluationTerms.Tempo * 2 + 1] * (Evaluation.maxPhase - phase)) / Evaluation.maxPhase;
        Assert.InRange(asGiven + turned - 2 * tempo, -2, 2);
        // The start position is symmetric, so the two sides cancel and the tempo is what remains,
        // give or take one for rounding.
        if (fen == FenUtility.startFen)
            Assert.InRange(asGiven - tempo, -1, 1);
    }

    /// <summary>
    /// Rebuilds a whole score term by term. The mop-up parts come from the squares: a8 is 3 files
    /// and 3 ranks from the centre, giving 6, and the kings on e1 and a8 are 4 files and 7 ranks
    /// apart, giving 11. A bare king leaves the mop-up at full weight.
    /// </summary>
    [Fact]
    public void A_queen_up_against_the_bare_king_is_the_queen_and_the_mop_up()
    {
        // K e1 + Q d1 against the bare king on a8, no other pieces: phase 4 of 24. Mop-up 10 × 6 + 4 × (14 − 11) = 72 at weight 1.
        var board = new Board();
        board.LoadPosition("k7/8/8/8/8/8/8/3QK3 w - - 0 1");
        int[] w = EvaluationWeights.Default;
        // Leaves out the division by 24, so that the sum is divided once at the end. Dividing term
        // by term would truncate several times and could miss the score by a few points.
        int Term(int term, int phase) => (w[term * 2] * phase + w[term * 2 + 1] * (24 - phase));
        // Piece types count from pawn 0 to king 5 here, so 4 is the queen, both for material and
        // for the block of 64 square weights.
        int queen = EvaluationTerms.Material + 4;
        // White's squares are turned over by ^ 56, which flips the rank and keeps the file: d1 is
        // 3 and reads entry 59, e1 is 4 and reads 60. Black's king on a8 reads entry 56 as it
        // stands.
        int queenSquare = EvaluationTerms.Squares + 4 * 64 + (3 ^ 56);
        int whiteKing = EvaluationTerms.Squares + 5 * 64 + (4 ^ 56);
        int blackKing = EvaluationTerms.Squares + 5 * 64 + 56;
        // From d1 the queen reaches 7 squares up the file, 3 towards a1, 3 towards a4 and 4
        // towards h5, 17 in all; her own king blocks e1.
        int queenMobility = EvaluationTerms.QueenMobility + 17;
        // Without pawns both kings stand on open files, so the two entries cancel in the sum.
        int whiteOpenFile = EvaluationTerms.KingOpenFile, blackOpenFile = EvaluationTerms.KingOpenFile;
        // Enters the sum times zero: from d1 the queen reaches no square near a8, the closest
        // being a4 and d8.
        int zone = EvaluationTerms.KingZoneAttack + 3;
        int sum = Term(queen, 4) + Term(queenSquare, 4) + Term(whiteKing, 4) - Term(blackKing, 4) + Term(queenMobility, 4)
            + Term(whiteOpenFile, 4) - Term(blackOpenFile, 4) + 0 * Term(zone, 4) + Term(EvaluationTerms.Tempo, 4);
        // The mop-up is added after the division because it is not blended by phase; it carries
        // its own end-game weight.
        Assert.Equal(sum / 24 + 72, new Evaluation().Evaluate(board));
    }

    /// <summary>
    /// The weight is 1 − material / 1620, held at 0 beyond that, as 2000 shows. The expected value
    /// for 320 is written with the factor 1f / 1620f because the floats are compared exactly, and
    /// another order of operations could differ in the last bit.
    /// </summary>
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

    /// <summary>
    /// The lead must be strictly more than 200: 700 against 500 gives nothing, 701 against 500
    /// gives the full term. The weight then scales it and the fraction is cut off, as in 72 × 0.3 =
    /// 21.6, which becomes 21.
    /// </summary>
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
        // The position supplies the king squares; material and weight come in as arguments, so the
        // queen on the board does not affect the result. Indices 0 and 1 are White and Black.
        var (evaluation, _) = Evaluated("k7/8/8/8/8/8/8/3QK3 w - - 0 1");
        Assert.True(expected == evaluation.MopUpEval(0, 1, mine, theirs, weight), what);
    }

    /// <summary>
    /// At phase 0 the blend is the end-game weight times 24 over 24, so nothing is lost to rounding
    /// and the scores can be compared exactly. Both kings lack pawns in front, so their open-file
    /// terms cancel, and equal material gives no mop-up.
    /// </summary>
    [Theory]
    // Bare kings: phase 0, so only the king's end-game weights (and the tempo's) count; e4 against the corner, for either side.
    [InlineData("7k/8/8/8/4K3/8/8/8 w - - 0 1", "e4", "h8")]
    [InlineData("8/8/8/8/4k3/8/8/7K b - - 0 1", "e4", "h1")]
    public void With_no_pieces_left_the_king_reads_its_end_game_table(string fen, string mine, string theirs)
    {
        var board = new Board();
        board.LoadPosition(fen);
        int Table(string square, bool white)
        {
            int index = NotationWriterTests.SquareIndex(square);
            // White's e4, index 28, reads entry 36, while Black's e4 reads entry 28. The king in
            // the corner reads entry 63 in both cases: h8 directly for Black, h1 turned over for
            // White.
            int tableIndex = white ? index ^ 56 : index;
            return EvaluationWeights.Default[(EvaluationTerms.Squares + 5 * 64 + tableIndex) * 2 + 1];
        }
        bool white = board.WhiteToMove;
        int tempo = EvaluationWeights.Default[EvaluationTerms.Tempo * 2 + 1];
        Assert.Equal(Table(mine, white) - Table(theirs, !white) + tempo, new Evaluation().Evaluate(board));
    }

    /// <summary>
    /// The mop-up weight of one side comes from the pieces of the other. Here White's two rooks,
    /// bishop and knight, 500 + 500 + 320 + 300, reach exactly the amount at which Black's weight
    /// is 0.
    /// </summary>
    [Fact]
    public void A_side_with_1620_of_pieces_leaves_the_other_no_mop_up()
    {
        // White: two rooks, bishop, knight (1620) and the black king alone on g8.
        var (evaluation, _) = Evaluated("6k1/8/8/8/8/8/8/RNB1K2R b - - 0 1");
        float weightFromWhite = evaluation.EndgamePhaseWeight(1620);
        Assert.Equal(0f, weightFromWhite);
        Assert.Equal(0, evaluation.MopUpEval(1, 0, 0, 1620, weightFromWhite));
    }

    /// <summary>
    /// Compares two full scores rather than one term, so a case holds as long as the named feature
    /// outweighs whatever else the pair changes, such as square weights or material. The comparison
    /// is strict: equal scores fail.
    /// </summary>
    [Theory]
    // Each pair differs in one feature; the first is the better for White (both with White to move).
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - - 0 1", "4k3/8/3p4/3P4/8/8/8/4K3 w - - 0 1", "a passed pawn beats a blocked one, a pawn up or not")]
    [InlineData("4k3/8/8/8/8/8/3PP3/4K3 w - - 0 1", "4k3/8/8/8/8/3P4/3P4/4K3 w - - 0 1", "two pawns side by side beat doubled ones")]
    [InlineData("4k3/8/8/8/8/8/8/2BBK3 w - - 0 1", "4k3/8/8/8/8/8/8/2NBK3 w - - 0 1", "the bishop pair")]
    [InlineData("4k3/pp4pp/8/8/8/8/PP4PP/3RK3 w - - 0 1", "4k3/pp1p2pp/8/8/8/8/PP1P2PP/3RK3 w - - 0 1", "a rook on an open file")]
    [InlineData("r5k1/5ppp/8/8/8/8/5PPP/R5K1 w - - 0 1", "r5k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1", "a pawn shield before the king")]
    [InlineData("4k3/8/8/8/8/2N5/8/4K3 w - - 0 1", "4k3/8/8/8/8/8/8/N3K3 w - - 0 1", "a knight with squares to go to")]
    [InlineData("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1", "4k3/8/8/8/8/8/1P6/4K3 w - - 0 1", "a passed pawn near promotion")]
    public void Each_term_rewards_what_it_names(string better, string worse, string what)
    {
        var board = new Board();
        board.LoadPosition(better);
        int good = new Evaluation().Evaluate(board);
        board.LoadPosition(worse);
        int bad = new Evaluation().Evaluate(board);
        Assert.True(good > bad, $"{what}: {good} against {bad}");
    }

    /// <summary>
    /// Guards the sign of both phase weights in the tuned set and in the hand-set one, so that
    /// tuning cannot turn a weakness into a bonus unnoticed.
    /// </summary>
    [Theory]
    [InlineData(EvaluationTerms.DoubledPawn, "a doubled pawn")]
    [InlineData(EvaluationTerms.IsolatedPawn, "an isolated pawn")]
    public void Pawn_weaknesses_cost_in_both_phases(int term, string what)
    {
        // Their squares' weights are free to move with the tuning; these stay penalties.
        Assert.True(EvaluationWeights.Default[term * 2] < 0 && EvaluationWeights.Default[term * 2 + 1] < 0, what);
        Assert.True(EvaluationWeights.HandSet()[term * 2] < 0 && EvaluationWeights.HandSet()[term * 2 + 1] < 0, what);
    }

    /// <summary>
    /// The weights are addressed by term index, so an array of another length has to be refused in
    /// the constructor. Assert.Throws wants exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Fact]
    public void Weights_of_the_wrong_length_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Evaluation(new int[3]));
    }

    [Fact]
    public void The_trace_counts_each_term_for_white_minus_black()
    {
        var board = new Board();
        board.LoadPosition("4k3/p7/8/8/8/8/5PPP/2B1K3 w - - 0 1");
        // The array must be in place before Evaluate runs, since the counts are made during it. It
        // has one slot per term, not two as the weights have, because a count is the same in both
        // phases.
        var evaluation = new Evaluation { trace = new int[EvaluationTerms.Count] };
        evaluation.Evaluate(board);
        Assert.Equal(3 - 1, evaluation.trace[EvaluationTerms.Material + 0]);
        Assert.Equal(1, evaluation.trace[EvaluationTerms.Material + 2]);
        // One bishop is no pair, so the count stays 0 although the bishop's material is counted.
        Assert.Equal(0, evaluation.trace[EvaluationTerms.BishopPair]);
        // Every pawn is passed, each on the second rank of its side: three white, one black.
        Assert.Equal(3 - 1, evaluation.trace[EvaluationTerms.PassedPawn + 1]);
        // Only the black a-pawn stands alone.
        Assert.Equal(-1, evaluation.trace[EvaluationTerms.IsolatedPawn]);
    }

    /// <summary>
    /// The sign tells who profits: Black's pawn attacking White's knight counts −1, White's bishop
    /// attacking Black's rook +1. Hanging + 0 is met by an undefended knight and an undefended rook
    /// alike. King danger is a table entry chosen by the amount of attack, so the slot for 13 holds
    /// 1; a single attacker with amount 9 leaves its slot at 0.
    /// </summary>
    [Theory]
    // Counts are White's minus Black's.
    [InlineData("4k3/8/8/4p3/3N4/8/8/4K3 w - - 0 1", EvaluationTerms.ThreatByPawn + 0, -1, "a pawn attacks a knight")]
    [InlineData("4k3/8/8/4p3/3N4/8/8/4K3 w - - 0 1", EvaluationTerms.Hanging + 0, -1, "that knight has no defender")]
    [InlineData("4k3/8/8/4p3/3N4/4P3/8/4K3 w - - 0 1", EvaluationTerms.Hanging + 0, 0, "a pawn defends the knight")]
    [InlineData("4k3/8/8/8/3r4/8/1B6/4K3 w - - 0 1", EvaluationTerms.ThreatByMinor + 0, 1, "a bishop attacks a rook")]
    [InlineData("4k3/8/8/8/3r4/8/1B6/4K3 w - - 0 1", EvaluationTerms.Hanging + 0, 1, "the rook has no defender")]
    [InlineData("4k3/8/3q4/8/8/8/8/3RK3 w - - 0 1", EvaluationTerms.ThreatByRook, 1, "a rook attacks a queen")]
    [InlineData("4k3/8/8/3N4/4P3/8/8/4K3 w - - 0 1", EvaluationTerms.Outpost + 0, 1, "a knight on the fifth rank defended by a pawn")]
    [InlineData("4k3/2p5/8/3N4/4P3/8/8/4K3 w - - 0 1", EvaluationTerms.Outpost + 0, 0, "a pawn can still come to attack it")]
    [InlineData("4k3/8/8/8/3N4/8/4P3/4K3 w - - 0 1", EvaluationTerms.Outpost + 0, 0, "on the fourth rank, not defended")]
    [InlineData("4k3/8/8/8/8/8/3PP3/4K3 w - - 0 1", EvaluationTerms.ConnectedPawn + 1, 2, "two pawns side by side")]
    [InlineData("4k3/8/8/8/8/4P3/3P4/4K3 w - - 0 1", EvaluationTerms.ConnectedPawn + 2, 1, "the defended pawn counts, its defender not")]
    [InlineData("4k3/8/8/8/8/4P3/3P4/4K3 w - - 0 1", EvaluationTerms.ConnectedPawn + 1, 0, "the defender stands alone")]
    // Rook g1 reaches g6, g7, g8 (3 × 3), knight h5 reaches g7 and f6 (2 × 2): amount 13.
    [InlineData("6k1/8/8/7N/8/8/8/4K1R1 b - - 0 1", EvaluationTerms.KingDanger + 13, 1, "two pieces attack near the king")]
    [InlineData("6k1/8/8/8/8/8/8/4K1R1 b - - 0 1", EvaluationTerms.KingDanger + 9, 0, "one attacker alone is no danger")]
    public void The_trace_counts_threats_outposts_connected_pawns_and_king_danger(string fen, int term, int count, string what)
    {
        var board = new Board();
        board.LoadPosition(fen);
        var evaluation = new Evaluation { trace = new int[EvaluationTerms.Count] };
        evaluation.Evaluate(board);
        Assert.True(count == evaluation.trace[term], $"{what}: {evaluation.trace[term]}");
    }

    /// <summary>
    /// The stored tables begin with the eighth rank as White sees it. White therefore reads square
    /// ^ 56, so e2, index 12, becomes 52, while Black's squares fit without turning.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0 + 8 * 7)]    // a1 for white is stored entry 56
    [InlineData(63, true, 7)]           // h8 for white is entry 7
    [InlineData(12, true, 52)]          // e2 for white is entry 52
    [InlineData(12, false, 12)]         // black reads the square itself
    [InlineData(52, false, 52)]
    public void Read_mirrors_ranks_for_white_only(int square, bool isWhite, int index)
    {
        // Each entry holds its own index, so the value read tells which entry was used.
        var table = Enumerable.Range(0, 64).ToArray();
        Assert.Equal(index, PieceSquareTable.Read(table, square, isWhite));
    }

    [Fact]
    public void Material_counts_the_piece_lists()
    {
        var (evaluation, _) = Evaluated("4k3/pp3b2/8/8/8/8/1P6/RN2K2Q w - - 0 1");
        // White has a pawn, a rook, a knight and the queen; Black has two pawns and a bishop.
        // Kings add nothing.
        Assert.Equal(100 + 500 + 300 + 900, evaluation.CountMaterial(0));
        Assert.Equal(200 + 320, evaluation.CountMaterial(1));
    }

    /// <summary>The same position with the colours swapped: ranks turned over, piece colours and the side to move exchanged.</summary>
    internal static string MirrorColours(string fen)
    {
        string[] fields = fen.Split(' ');
        // Reversing the ranks while keeping the order within a rank turns the board over without
        // exchanging files, so the king stays on the e-file and castling rights keep their wing.
        string placement = string.Join("/", fields[0].Split('/').Reverse().Select(SwapCase));
        string side = fields[1] == "w" ? "b" : "w";
        // Swapping the case alone would put Black's letters first: "KQkq" becomes "kqKQ". Sorting
        // restores the usual FEN order.
        string castling = fields[2] == "-" ? "-" : new string(SwapCase(fields[2]).OrderBy(c => "KQkq".IndexOf(c)).ToArray());
        // The file stays and the rank changes sides: f6 becomes f3.
        string enPassant = fields[3] == "-" ? "-" : fields[3][0] + (fields[3][1] == '3' ? "6" : "3");
        return string.Join(" ", placement, side, castling, enPassant, fields[4], fields[5]);
    }

    /// <summary>
    /// Changes piece letters to the other colour. Digits, which count empty squares, have no case
    /// and pass through unchanged.
    /// </summary>
    static string SwapCase(string text) => new string(text.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());

    [Fact]
    public void Mirroring_the_colours_leaves_the_score_for_the_side_to_move_unchanged()
    {
        // One Evaluation serves all the positions, so anything left over from an earlier call
        // would show up as a difference too.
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
            // Exact equality is asked for: rounding has to treat both colours alike, and a table
            // turned over for the wrong side or a term counted for one colour alone breaks it.
            Assert.True(original == flipped, $"{fen}: {original}, mirrored {MirrorColours(fen)}: {flipped}");
            checkedPositions++;
        }
        // Makes sure the games really supplied positions; an empty sequence would otherwise pass
        // without comparing anything.
        Assert.True(checkedPositions > 3000);
    }
}
