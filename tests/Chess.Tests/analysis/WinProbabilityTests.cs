/*
 * Checks how engine scores become expected scores between 0 and 1, how a drop in expected score
 * becomes a move accuracy, and how AnalysisScore is written. Scores are from White's side, in
 * centipawns or as a distance from the mate score.
 */
namespace Chess.Tests;

public class WinProbabilityTests
{
    /// <summary>
    /// A mate score is this value less the plies to mate, negative when Black mates.
    /// </summary>
    const int Mate = Search.immediateMateScore;

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(100, 0.591)]
    [InlineData(300, 0.751)]
    [InlineData(-300, 0.249)]
    [InlineData(1000, 0.975)]
    // Beyond the clamp nothing changes.
    [InlineData(5000, 0.975)]
    public void The_curve_is_the_published_logistic_clamped_at_ten_pawns(int centipawns, double expected)
    {
        Assert.Equal(expected, WinProbability.ExpectedScore(centipawns), 3);
        // The curve is symmetric: the two sides' expected scores add up to 1, also at the clamp.
        Assert.Equal(1 - expected, WinProbability.ExpectedScore(-centipawns), 3);
    }

    [Theory]
    [InlineData(Mate - 5, true, 1.0)]
    [InlineData(Mate - 5, false, 0.0)]
    [InlineData(-(Mate - 2), true, 0.0)]
    [InlineData(250, false, 0.285)]
    public void A_score_is_read_for_either_player_and_a_mate_is_certain(int white, bool forWhite, double expected)
    {
        // Black's view of +250 is one minus White's: 1 - 0.715 = 0.285.
        Assert.Equal(expected, WinProbability.ExpectedScore(new AnalysisScore(white), forWhite), 3);
    }

    [Theory]
    [InlineData(0.6, 0.6, 100)]
    [InlineData(0.6, 0.7, 100)]
    [InlineData(0.6, 0.5, 63.6)]
    [InlineData(0.9, 0.1, 0)]
    public void Move_accuracy_falls_with_the_drop_and_stays_within_0_to_100(double before, double after, double accuracy)
    {
        // A gain costs nothing: going from 0.6 to 0.7 still gives 100.
        Assert.Equal(accuracy, WinProbability.MoveAccuracy(before, after), 1);
    }

    [Theory]
    [InlineData(35, "0.35", "+0.35", 0)]
    [InlineData(-120, "-1.20", "-1.20", 0)]
    [InlineData(Mate - 5, "#3", "mate in 3 for White", 3)]
    [InlineData(-(Mate - 1), "#-1", "mate in 1 for Black", -1)]
    [InlineData(-Mate, "#-1", "White is mated", -1)]
    public void Scores_are_written_as_pgn_and_for_people(int white, string pgn, string words, int mateMoves)
    {
        // Plies round up to moves: Mate - 5 is (5 + 1) / 2 = 3. A side already mated has 0 plies
        // left but still reads as -1, since 0 means no mate.
        var score = new AnalysisScore(white);
        Assert.Equal(pgn, score.ToPgn());
        Assert.Equal(words, score.Describe());
        Assert.Equal(mateMoves, score.MateMoves);
    }
}
