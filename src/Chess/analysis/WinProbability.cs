namespace Chess;

/// <summary>
/// The expected score (0 loss, ½ draw, 1 win) a player can count on at a given evaluation, and what a
/// move's drop in it means. The curve is the logistic lichess publishes for its accuracy figures:
/// expected score = 1 / (1 + e^(−0.00368208 · centipawns)), the centipawns clamped to ±1000 and a mate
/// counting as a win (or loss) outright. Our evaluation is in the same centipawn units; how well its
/// scale matches is measured by the stockfish check under tools/, not assumed.
/// </summary>
public static class WinProbability
{
    /// <summary>The slope of the published curve, per centipawn.</summary>
    public const double Slope = 0.00368208;

    /// <summary>Centipawns beyond which the curve is taken as flat: more does not change the game's result.</summary>
    public const int Clamp = 1000;

    /// <summary>Expected-score losses at and above which a move is an inaccuracy, a mistake, a blunder.</summary>
    public const double InaccuracyLoss = 0.05, MistakeLoss = 0.10, BlunderLoss = 0.15;

    /// <summary>
    /// Centipawns given away at and above which a move is a blunder where the curve is too flat to say
    /// so: for a player already standing worse, three pawns more cost little expected score, yet they
    /// end what chances were left (see <see cref="MoveClassifier"/>).
    /// </summary>
    public const int BlunderCentipawns = 300;

    /// <summary>A mate counts as this many centipawns when losses are measured in centipawns: beyond anything the clamp still tells apart.</summary>
    public const int MateCentipawns = 2 * Clamp;

    /// <summary>A loss at most this large still counts as a good move when it is not the engine's own choice.</summary>
    public const double GoodLoss = 0.02;

    /// <summary>The expected score for the player <paramref name="white"/> at <paramref name="score"/>.</summary>
    public static double ExpectedScore(AnalysisScore score, bool white)
    {
        int forPlayer = score.For(white);
        if (score.IsMate)
            return forPlayer > 0 ? 1 : 0;
        return ExpectedScore(forPlayer);
    }

    /// <summary>The score in centipawns for the player <paramref name="white"/>, a mate (and anything beyond it) as ±<see cref="MateCentipawns"/>.</summary>
    public static int Centipawns(AnalysisScore score, bool white)
    {
        int forPlayer = score.For(white);
        if (score.IsMate)
            return forPlayer > 0 ? MateCentipawns : -MateCentipawns;
        return Math.Clamp(forPlayer, -MateCentipawns, MateCentipawns);
    }

    /// <summary>The expected score at <paramref name="centipawns"/> for the player they favour when positive.</summary>
    public static double ExpectedScore(int centipawns)
    {
        int cp = Math.Clamp(centipawns, -Clamp, Clamp);
        return 1 / (1 + Math.Exp(-Slope * cp));
    }

    /// <summary>
    /// The accuracy (0–100) of one move that took the player's winning percentage from
    /// <paramref name="before"/> to <paramref name="after"/> (expected scores, 0–1), by the published
    /// fit 103.1668 · e^(−0.04354 · drop in percent) − 3.1669, kept within 0–100.
    /// </summary>
    public static double MoveAccuracy(double before, double after)
    {
        double drop = Math.Max(0, before - after) * 100;
        return Math.Clamp(103.1668 * Math.Exp(-0.04354 * drop) - 3.1669, 0, 100);
    }
}
