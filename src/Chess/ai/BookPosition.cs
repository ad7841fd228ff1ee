namespace Chess;

/// <summary>The moves played from one book position and how often each was played, in first-added order.</summary>
public class BookPosition
{
    /// <summary>Move value → play count.</summary>
    public readonly OrderedDictionary<ushort, int> numTimesMovePlayed = new();

    /// <summary>A new move gets <paramref name="numTimesPlayed"/>; a move already present is raised by 1, whatever the argument.</summary>
    public void AddMove(Move move, int numTimesPlayed = 1)
    {
        ushort moveValue = move.Value;
        if (numTimesMovePlayed.TryGetValue(moveValue, out int count))
            // Saturates: a count at the largest value must not wrap to a negative weight.
            numTimesMovePlayed[moveValue] = count == int.MaxValue ? count : count + 1;
        else
            numTimesMovePlayed.Add(moveValue, numTimesPlayed);
    }
}
