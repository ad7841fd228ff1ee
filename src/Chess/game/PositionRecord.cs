namespace Chess;

/// <summary>
/// The game's own record of the positions it has stood in, for the repetition rule: the start
/// position first, then one entry per move made, each marked when it followed a capture or a pawn
/// move (no earlier position can come back after one). Unlike the board's repetition history, it
/// holds the loaded start position and is exact through take-backs: popping a capture brings the
/// earlier positions back into the count.
/// </summary>
public sealed class PositionRecord
{
    private readonly List<ulong> keys = new();
    // resets[i]: no position before entry i can repeat it (the start, or a capture or pawn move).
    private readonly List<bool> resets = new();

    public int Count => keys.Count;

    /// <summary>Starts the record at the board's current position.</summary>
    public void Start(Board board)
    {
        keys.Clear();
        resets.Clear();
        keys.Add(board.ZobristKey);
        resets.Add(true);
    }

    /// <summary>Records the position after a move made outside search (the board's fifty-move counter is then 0 exactly after a capture or pawn move).</summary>
    public void Push(Board board)
    {
        keys.Add(board.ZobristKey);
        resets.Add(board.fiftyMoveCounter == 0);
    }

    /// <summary>Forgets the latest position (its move was taken back). The start stays.</summary>
    public void Pop()
    {
        if (keys.Count <= 1) return;
        keys.RemoveAt(keys.Count - 1);
        resets.RemoveAt(resets.Count - 1);
    }

    /// <summary>How often the latest position stands in the record since the last capture or pawn move, itself included.</summary>
    public int OccurrencesOfCurrent()
    {
        if (keys.Count == 0) return 0;
        ulong current = keys[^1];
        int count = 0;
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            if (keys[i] == current) count++;
            if (resets[i]) break;
        }
        return count;
    }
}
