using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Chess;

/// <summary>
/// Remembers, per position, the result of a search of it: score, depth, bound type and best move.
/// The slots come in buckets of two, chosen by the Zobrist key of the search board: the first keeps the
/// deepest result of the current search (a shallower one never pushes it out, one from an earlier search
/// always may), the second always takes the newest store that the first did not. Used only by the search thread.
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
    /// <summary>Slots in all (twice the buckets).</summary>
    public readonly ulong size;
    readonly ulong buckets;
    public bool enabled = true;
    readonly Board board;
    // The search the stores belong to, 0–63, kept in each entry beside its bound.
    byte generation;
    bool written;

    /// <param name="size">Slots in all; an odd count leaves its last slot unused.</param>
    public TranspositionTable(Board board, int size)
    {
        this.board = board;
        buckets = (ulong)Math.Max(1, size / 2);
        this.size = buckets * 2;
        // Pinned, so that a bucket's address holds still between the prefetch and the probe.
        entries = GC.AllocateArray<Entry>((int)this.size, pinned: true);
    }

    /// <summary>The first slot of the bucket the current position maps to.</summary>
    public ulong Index => IndexOf(board.ZobristKey);

    /// <summary>The first slot of the bucket of a key: the key scaled to the bucket count by its high bits.</summary>
    public ulong IndexOf(ulong key) => Math.BigMul(key, buckets, out _) * 2;

    /// <summary>Starts loading the bucket of <paramref name="key"/> into the cache, for a probe a little later.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong key)
    {
        // Only a hint: an address the collector has since moved (a table given another array) cannot fault.
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref entries[IndexOf(key)]));
    }

    public void Clear()
    {
        // A table nothing was stored in since it was made or cleared is empty already (16 MiB are not cleared for nothing).
        if (written)
            Array.Clear(entries);
        written = false;
        generation = 0;
    }

    /// <summary>A new search begins: entries of earlier ones give way to it in the deep slot.</summary>
    public void NewSearch() => generation = (byte)((generation + 1) & 63);

    /// <summary>The move stored for the current position, or the invalid move.</summary>
    public Move GetStoredMove() => Probe(Index, out Entry entry) ? entry.move : Move.InvalidMove;

    /// <summary>The entry of the current position in the bucket at <paramref name="index"/>, if there is one (whether the table is enabled or not).</summary>
    internal bool Probe(ulong index, out Entry entry)
    {
        ulong key = board.ZobristKey;
        entry = entries[index];
        if (entry.key == key)
            return true;
        entry = entries[index + 1];
        return entry.key == key;
    }

    public int LookupEvaluation(int depth, int plyFromRoot, int alpha, int beta) => LookupEvaluation(Index, depth, plyFromRoot, alpha, beta);

    /// <summary>As above, on the bucket <paramref name="index"/> the caller already computed for the current position.</summary>
    internal int LookupEvaluation(ulong index, int depth, int plyFromRoot, int alpha, int beta)
    {
        if (!enabled || !Probe(index, out Entry entry) || entry.depth < depth)
            return lookupFailed;
        return Usable(entry, plyFromRoot, alpha, beta);
    }

    /// <summary>The entry's score seen from <paramref name="plyFromRoot"/> when its bound settles the window, else <see cref="lookupFailed"/>.</summary>
    internal int Usable(in Entry entry, int plyFromRoot, int alpha, int beta)
    {
        int correctedScore = CorrectRetrievedMateScore(entry.value, plyFromRoot);
        int bound = entry.NodeType;
        if (bound == Exact)
            return correctedScore;
        if (bound == UpperBound && correctedScore <= alpha)
            return correctedScore;
        if (bound == LowerBound && correctedScore >= beta)
            return correctedScore;
        return lookupFailed;
    }

    public void StoreEvaluation(int depth, int numPlySearched, int eval, int evalType, Move move) => StoreEvaluation(Index, depth, numPlySearched, eval, evalType, move);

    internal void StoreEvaluation(ulong index, int depth, int numPlySearched, int eval, int evalType, Move move)
    {
        if (!enabled)
            return;
        written = true;
        ulong key = board.ZobristKey;
        ref Entry deep = ref entries[index];
        // A re-search that found no move keeps the move an earlier search of this position found.
        if (move.IsInvalid)
        {
            if (deep.key == key)
                move = deep.move;
            else if (entries[index + 1].key == key)
                move = entries[index + 1].move;
        }
        var entry = new Entry(key, CorrectMateScoreForStorage(eval, numPlySearched), (byte)Math.Clamp(depth, 0, 255), (byte)(evalType | generation << 2), move);
        if (deep.key == key || deep.Generation != generation || depth >= deep.depth)
        {
            // The entry pushed out of the deep slot is still worth more than the newest slot's.
            if (deep.key != key && deep.key != 0)
                entries[index + 1] = deep;
            deep = entry;
        }
        else
        {
            entries[index + 1] = entry;
        }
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
    /// One slot, 16 bytes: key (8) | value (4) | move (2) | depth (1) | flags (1), where flags holds the
    /// bound in bits 0–1 and the search's generation in bits 2–7. The all-zero entry is the empty slot.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public readonly struct Entry
    {
        public readonly ulong key;
        public readonly int value;
        public readonly Move move;
        /// <summary>Remaining depth of the search that produced the value.</summary>
        public readonly byte depth;
        /// <summary>The bound (bits 0–1) and the generation (bits 2–7).</summary>
        public readonly byte flags;

        public Entry(ulong key, int value, byte depth, byte flags, Move move)
        {
            this.key = key;
            this.value = value;
            this.depth = depth;
            this.flags = flags;
            this.move = move;
        }

        /// <summary><see cref="Exact"/>, <see cref="LowerBound"/> or <see cref="UpperBound"/>.</summary>
        public int NodeType => flags & 3;

        /// <summary>The search that stored it, modulo 64.</summary>
        public int Generation => flags >> 2;
    }
}
