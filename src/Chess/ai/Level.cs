using System.Globalization;

namespace Chess;

/// <summary>
/// One strength the computer plays at. A level is defined by effort and a choice rule, never by time,
/// so its rating holds on a slower or faster computer and at any pace: the search of each candidate
/// move stops after <see cref="Nodes"/> nodes (or at <see cref="Depth"/>), the best
/// <see cref="Choices"/> root moves are found one after another, each score gets noise of
/// <see cref="NoiseCentipawns"/> (one standard deviation), and the move with the best noisy score is
/// played among those that lose at most <see cref="MaxLossCentipawns"/> against the best one seen.
/// The weak levels thus miss what lies beyond their small search and prefer plausible second-best
/// moves, but never a move their own search sees losing much more than that.
/// </summary>
/// <param name="Number">1 for the weakest, counting up.</param>
/// <param name="Nodes">Nodes of each candidate's search; 0 for no bound (the time given ends it).</param>
/// <param name="Depth">The deepest iteration of each candidate's search; null for no bound.</param>
/// <param name="Choices">How many of the best root moves are candidates (1: the search's own move).</param>
/// <param name="NoiseCentipawns">The standard deviation of the noise added to each candidate's score.</param>
/// <param name="MaxLossCentipawns">A candidate scored this much below the best is never played.</param>
/// <param name="DesignRating">The rating aimed at; the first opponent of a calibration, shown until one is measured.</param>
public sealed record Level(int Number, long Nodes, int? Depth, int Choices, int NoiseCentipawns, int MaxLossCentipawns, int DesignRating)
{
    /// <summary>The measured rating on Stockfish's UCI_Elo scale, or the design rating while none is measured.</summary>
    public int Rating { get; init; } = DesignRating;

    /// <summary>The half-width of the rating's 95 % interval; 0 when not measured.</summary>
    public int RatingError { get; init; }

    /// <summary>The games the rating rests on; 0 when not measured.</summary>
    public int Games { get; init; }

    public bool IsMeasured => Games > 0;

    /// <summary>Plays the search's own move, with no noise: the full strength of its budget.</summary>
    public bool IsPlain => Choices <= 1 && NoiseCentipawns == 0;

    /// <summary>The name a player reads, from the rating: a name never claims more than the games showed.</summary>
    public string Name => NameFor(Rating);

    /// <summary>"Club · 1500": the name and rating, as shown wherever a level is chosen.</summary>
    public string Label => Name + " · " + Rating.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rating bands' names, weakest first, each from its lower bound.</summary>
    public static readonly (int From, string Name)[] Bands =
    {
        (int.MinValue, "Beginner"), (1000, "Novice"), (1200, "Casual"), (1400, "Club"), (1600, "Strong club"),
        (1800, "Expert"), (2000, "Candidate master"), (2200, "Master"), (2400, "Grandmaster"),
    };

    public static string NameFor(int rating)
    {
        string name = Bands[0].Name;
        foreach (var (from, bandName) in Bands)
        {
            if (rating >= from)
                name = bandName;
        }
        return name;
    }

    public override string ToString() => $"level {Number} ({Label})";
}
