using System.Diagnostics;

namespace Chess;

/// <summary>
/// The opening book: positions by Zobrist key, each with the moves played from it and their counts,
/// in first-added order. Loaded once and read on the main thread.
/// </summary>
public class Book
{
    public readonly OrderedDictionary<ulong, BookPosition> bookPositions = new();

    // The draws r in [0, 1); null: a fresh clock-seeded generator per draw.
    readonly Func<double>? randomValue;
    readonly ILog log;

    /// <param name="random">The book's draws, values in [0, 1) (a seeded run, a test); null for the clock.</param>
    /// <param name="log">Where a refused book move is reported; null: <see cref="Log.Current"/> now.</param>
    public Book(Func<double>? random = null, ILog? log = null)
    {
        randomValue = random;
        this.log = log ?? Log.Current;
    }

    public bool HasPosition(ulong positionKey) => bookPositions.ContainsKey(positionKey);

    /// <summary>Only for keys the book has.</summary>
    public BookPosition GetBookPosition(ulong key) => bookPositions[key];

    /// <summary>One of the position's moves, each equally likely.</summary>
    public Move GetRandomBookMove(ulong key)
    {
        var moves = bookPositions[key].numTimesMovePlayed;
        int index = (int)(NextRandom() * moves.Count);
        return new Move(moves.GetAt(Math.Min(index, moves.Count - 1)).Key);
    }

    /// <summary>
    /// A move drawn half by popularity and half uniformly: the counts are smoothed halfway to their
    /// average and the first move whose cumulative share reaches r is taken. Only for keys the book has.
    /// </summary>
    public Move GetRandomBookMoveWeighted(ulong key)
    {
        var position = bookPositions[key].numTimesMovePlayed;
        int count = position.Count;
        float[] weights = new float[count];
        for (int i = 0; i < count; i++)
            weights[i] = position.GetAt(i).Value;
        SmoothWeights(weights, 0.5f);

        float sum = 0;
        for (int i = 0; i < count; i++)
            sum += weights[i];

        float r = (float)NextRandom();
        float cumulative = 0;
        for (int i = 0; i < count; i++)
        {
            cumulative += weights[i] / sum;
            if (cumulative >= r)
                return new Move(position.GetAt(i).Key);
        }
        // Rounding left the top end short of r (or all counts were 0).
        return new Move(position.GetAt(0).Key);
    }

    public void SmoothWeights(float[] weights, float strength)
    {
        if (weights.Length == 0)
            return;
        float sum = 0;
        for (int i = 0; i < weights.Length; i++)
            sum += weights[i];
        float avg = sum / weights.Length;
        for (int i = 0; i < weights.Length; i++)
            weights[i] += (avg - weights[i]) * strength;
    }

    /// <summary>
    /// The book's move for the board's position, drawn by weight, while the game is within
    /// <paramref name="maxPly"/> plies and the book has the position; otherwise the invalid move. A book
    /// made for other keys, or a key collision, could name a move that is not legal here: it is logged
    /// and not given.
    /// </summary>
    public Move PickMove(Board board, int maxPly)
    {
        if (board.plyCount > maxPly || !HasPosition(board.ZobristKey))
            return Move.InvalidMove;
        Move move = GetRandomBookMoveWeighted(board.ZobristKey);
        if (new MoveGenerator().GenerateMoves(board, true).Contains(move))
            return move;
        log.Warning("The book's move " + move.Name + " is not legal in this position; searching instead.");
        return Move.InvalidMove;
    }

    public void Add(ulong positionKey, Move move, int numTimesPlayed = 1)
    {
        if (!bookPositions.TryGetValue(positionKey, out BookPosition? position))
        {
            position = new BookPosition();
            bookPositions.Add(positionKey, position);
        }
        position.AddMove(move, numTimesPlayed);
    }

    double NextRandom()
    {
        if (randomValue != null)
            return randomValue();
        // A fresh generator per draw, seeded from the high-resolution clock.
        return new Random(unchecked((int)Stopwatch.GetTimestamp())).NextDouble();
    }
}
