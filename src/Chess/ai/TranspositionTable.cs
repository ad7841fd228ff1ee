using System.Runtime.InteropServices;

namespace Chess;

/// <summary>
/// Remembers, per position, the result of the last search of it: score, depth, bound type and best move.
/// One slot per index (key modulo size), always replaced by the newest store; addressed by the current
/// Zobrist key of the search board. Used only by the search thread.
/// </summary>
public class TranspositionTable
{
    public const int lookupFailed = int.MinValue;

    /// <summary>The stored value is the exact score.</summary>
    public const int Exact = 0;
    /// <summary>The true score is at least the stored value (the search failed high).</summary>
    public const int LowerBound = 1;
    /// <summary>The true score is at most the stored value (no move raised alpha).</summary>
    public const int UpperBound = 2;

    public Entry[] entries;
    public readonly ulong size;
    public bool enabled = true;
    readonly Board board;

    public TranspositionTable(Board board, int size)
    {
        this.board = board;
        this.size = (ulong)size;
        entries = new Entry[size];
    }

    public ulong Index => board.ZobristKey % size;

    public void Clear()
    {
        Array.Clear(entries);
    }

    /// <summary>The move of the slot the current position maps to, without comparing keys.</summary>
    public Move GetStoredMove() => entries[Index].move;

    public int LookupEvaluation(int depth, int plyFromRoot, int alpha, int beta) => LookupEvaluation(Index, depth, plyFromRoot, alpha, beta);

    /// <summary>As above, on the slot <paramref name="index"/> the caller already computed for the current position.</summary>
    internal int LookupEvaluation(ulong index, int depth, int plyFromRoot, int alpha, int beta)
    {
        if (!enabled)
            return lookupFailed;
        ref Entry entry = ref entries[index];
        if (entry.key == board.ZobristKey && entry.depth >= depth)
        {
            int correctedScore = CorrectRetrievedMateScore(entry.value, plyFromRoot);
            if (entry.nodeType == Exact)
                return correctedScore;
            if (entry.nodeType == UpperBound && correctedScore <= alpha)
                return correctedScore;
            if (entry.nodeType == LowerBound && correctedScore >= beta)
                return correctedScore;
        }
        return lookupFailed;
    }

    public void StoreEvaluation(int depth, int numPlySearched, int eval, int evalType, Move move) => StoreEvaluation(Index, depth, numPlySearched, eval, evalType, move);

    internal void StoreEvaluation(ulong index, int depth, int numPlySearched, int eval, int evalType, Move move)
    {
        if (!enabled)
            return;
        entries[index] = new Entry(board.ZobristKey, CorrectMateScoreForStorage(eval, numPlySearched), (byte)depth, (byte)evalType, move);
    }

    // A mate score counts plies from the search root; in the table it counts from the stored position,
    // so it stays true when the position is met again at another distance from the root.
    public int CorrectMateScoreForStorage(int score, int numPlySearched)
    {
        if (Search.IsMateScore(score))
        {
            int sign = Math.Sign(score);
            return (score * sign + numPlySearched) * sign;
        }
        return score;
    }

    public int CorrectRetrievedMateScore(int score, int numPlySearched)
    {
        if (Search.IsMateScore(score))
        {
            int sign = Math.Sign(score);
            return (score * sign - numPlySearched) * sign;
        }
        return score;
    }

    /// <summary>
    /// One slot, 16 bytes: key (8) | value (4) | move (2) | depth (1) | nodeType (1).
    /// The all-zero entry is the empty slot.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public readonly struct Entry
    {
        public readonly ulong key;
        public readonly int value;
        public readonly Move move;
        /// <summary>Remaining depth of the search that produced the value.</summary>
        public readonly byte depth;
        /// <summary><see cref="Exact"/>, <see cref="LowerBound"/> or <see cref="UpperBound"/>.</summary>
        public readonly byte nodeType;

        public Entry(ulong key, int value, byte depth, byte nodeType, Move move)
        {
            this.key = key;
            this.value = value;
            this.depth = depth;
            this.nodeType = nodeType;
            this.move = move;
        }
    }
}
