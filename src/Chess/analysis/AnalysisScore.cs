using System.Globalization;

namespace Chess;

/// <summary>
/// A search score turned to White's point of view, in the search's own units: centipawns, or
/// ±(<see cref="Search.immediateMateScore"/> − plies) for a mate that many plies away (0 plies: the
/// side to move is mated on the board). Positive favours White.
/// </summary>
public readonly record struct AnalysisScore(int White)
{
    /// <summary>A score for the side to move of a position, as the search gives it, turned to White's view.</summary>
    public static AnalysisScore FromSideToMove(int score, bool whiteToMove) => new(whiteToMove ? score : -score);

    /// <summary>White is mated on the board (score for the side to move −mate in 0, White to move).</summary>
    public static AnalysisScore MatedOnBoard(bool whiteToMove) => FromSideToMove(-Search.immediateMateScore, whiteToMove);

    public static readonly AnalysisScore Draw = new(0);

    public bool IsMate => Search.IsMateScore(White);

    /// <summary>Plies to the mate, 0 when it is on the board; meaningful only for <see cref="IsMate"/>.</summary>
    public int MatePlies => Search.NumPlyToMateFromScore(White);

    /// <summary>Signed mate distance in moves of the mating side: +3 White mates in 3, −2 Black mates in 2; 0 when no mate.</summary>
    public int MateMoves => !IsMate ? 0 : Math.Sign(White) * Math.Max(1, (MatePlies + 1) / 2);

    /// <summary>The score for the player of <paramref name="white"/>, in search units.</summary>
    public int For(bool white) => white ? White : -White;

    /// <summary>Pawns from White's view; a mate counts as the clamp of the evaluation graph, ±<paramref name="clamp"/>.</summary>
    public double Pawns(double clamp = 10) => IsMate ? Math.Sign(White) * clamp : Math.Clamp(White / 100.0, -clamp, clamp);

    /// <summary>As a PGN eval comment gives it: "0.35", "-1.20", "#3", "#-2" (White's view).</summary>
    public string ToPgn() => IsMate
        ? "#" + MateMoves.ToString(CultureInfo.InvariantCulture)
        : (White / 100.0).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>For people: "+0.35", "-1.20", "mate in 3 for White", "White is mated".</summary>
    public string Describe()
    {
        if (!IsMate)
            return (White > 0 ? "+" : "") + (White / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
        string side = White > 0 ? "White" : "Black";
        if (MatePlies == 0)
            return (White > 0 ? "Black" : "White") + " is mated";
        return $"mate in {Math.Abs(MateMoves)} for {side}";
    }

    public override string ToString() => ToPgn();
}
