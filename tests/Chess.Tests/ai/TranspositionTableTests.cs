namespace Chess.Tests;

public class TranspositionTableTests
{
    static (TranspositionTable, Board) Table(int size = Search.transpositionTableSize)
    {
        var board = new Board();
        board.LoadStartPosition();
        return (new TranspositionTable(board, size), board);
    }

    // Few buckets, so that random walks soon find positions sharing one.
    const int smallTable = 2000;

    static readonly Move someMove = new Move(12, 28, Move.Flag.PawnTwoForward);

    [Theory]
    // stored depth, stored type, probe depth, alpha, beta → result
    [InlineData(3, TranspositionTable.Exact, 3, -100, 100, 40)]
    [InlineData(3, TranspositionTable.Exact, 2, -100, 100, 40)]
    [InlineData(3, TranspositionTable.Exact, 4, -100, 100, TranspositionTable.lookupFailed)]
    [InlineData(3, TranspositionTable.UpperBound, 3, 30, 100, TranspositionTable.lookupFailed)]
    [InlineData(3, TranspositionTable.UpperBound, 3, 40, 100, 40)]
    [InlineData(3, TranspositionTable.LowerBound, 3, -100, 40, 40)]
    [InlineData(3, TranspositionTable.LowerBound, 3, -100, 41, TranspositionTable.lookupFailed)]
    [InlineData(0, TranspositionTable.Exact, 0, -100, 100, 40)]
    public void Lookup_honours_depth_and_bound(int storedDepth, int nodeType, int depth, int alpha, int beta, int expected)
    {
        var (tt, _) = Table();
        tt.StoreEvaluation(storedDepth, 0, 40, nodeType, someMove);
        Assert.Equal(expected, tt.LookupEvaluation(depth, 0, alpha, beta));
        Assert.Equal(someMove, tt.GetStoredMove());
    }

    [Theory]
    // score stored at ply, written value, probed at ply, value read back
    [InlineData(100000 - 5, 2, 100000 - 3, 4, 100000 - 7)]
    [InlineData(-(100000 - 4), 2, -(100000 - 2), 1, -(100000 - 3))]
    [InlineData(99000, 2, 99000, 7, 99000)]
    [InlineData(-99000, 2, -99000, 7, -99000)]
    [InlineData(123, 9, 123, 3, 123)]
    public void Mate_scores_are_stored_relative_to_the_position(int score, int storePly, int written, int probePly, int read)
    {
        var (tt, _) = Table();
        tt.StoreEvaluation(5, storePly, score, TranspositionTable.Exact, someMove);
        Assert.Equal(written, tt.entries[tt.Index].value);
        Assert.Equal(read, tt.LookupEvaluation(5, probePly, -Search.positiveInfinity, Search.positiveInfinity));
    }

    [Fact]
    public void A_disabled_table_neither_answers_nor_stores()
    {
        var (tt, _) = Table();
        tt.StoreEvaluation(5, 0, 40, TranspositionTable.Exact, someMove);
        tt.enabled = false;
        Assert.Equal(TranspositionTable.lookupFailed, tt.LookupEvaluation(1, 0, -100, 100));
        tt.StoreEvaluation(6, 0, 77, TranspositionTable.Exact, new Move(1, 18));
        Assert.Equal(someMove, tt.GetStoredMove());
        Assert.Equal(40, tt.entries[tt.Index].value);
    }

    /// <summary>A position other than the start whose key falls in the same bucket, found by walking random legal moves.</summary>
    static Board SameBucket(TranspositionTable tt, ulong index, ulong startKey)
    {
        var random = new Random(7);
        var other = new Board();
        int tries = 0;
        do
        {
            other.LoadStartPosition();
            foreach (Move _ in RandomGames.Walk(other, random, 12))
            {
            }
        } while ((tt.IndexOf(other.ZobristKey) != index || other.ZobristKey == startKey) && ++tries < 2_000_000);
        Assert.Equal(index, tt.IndexOf(other.ZobristKey));
        return other;
    }

    [Theory]
    // The deeper entry keeps its slot against a shallower one of the same search; the newcomer takes the other slot.
    [InlineData(9, 1, false, 0, 1)]
    // A deeper or equal newcomer takes the deep slot, and the entry it pushes out moves to the other.
    [InlineData(3, 3, false, 1, 0)]
    // After a new search began, the old deep entry gives way to any newcomer.
    [InlineData(9, 1, true, 1, 0)]
    public void A_bucket_keeps_the_deepest_entry_of_the_search_and_the_newest_one(int firstDepth, int secondDepth, bool newSearch, int firstSlot, int secondSlot)
    {
        var (tt, board) = Table(smallTable);
        tt.StoreEvaluation(firstDepth, 0, 40, TranspositionTable.Exact, someMove);
        ulong index = tt.Index;
        Board other = SameBucket(tt, index, board.ZobristKey);

        var otherTable = new TranspositionTable(other, smallTable) { entries = tt.entries };
        Assert.Equal(TranspositionTable.lookupFailed, otherTable.LookupEvaluation(0, 0, -100, 100));
        if (newSearch)
            otherTable.NewSearch();
        otherTable.StoreEvaluation(secondDepth, 0, -5, TranspositionTable.UpperBound, Move.InvalidMove);

        Assert.Equal(board.ZobristKey, tt.entries[index + (ulong)firstSlot].key);
        Assert.Equal(other.ZobristKey, tt.entries[index + (ulong)secondSlot].key);
        // Both positions still answer, each with its own entry.
        Assert.Equal(40, tt.LookupEvaluation(0, 0, -100, 100));
        Assert.Equal(-5, otherTable.LookupEvaluation(0, 0, -5, 100));
        Assert.Equal(someMove, tt.GetStoredMove());
    }

    [Fact]
    public void A_third_position_in_a_full_bucket_replaces_the_newest_slot_only()
    {
        var (tt, board) = Table(smallTable);
        tt.StoreEvaluation(9, 0, 40, TranspositionTable.Exact, someMove);
        ulong index = tt.Index;
        Board second = SameBucket(tt, index, board.ZobristKey);
        new TranspositionTable(second, smallTable) { entries = tt.entries }.StoreEvaluation(2, 0, 1, TranspositionTable.Exact, Move.InvalidMove);
        // A different walk for the third position.
        var third = new Board();
        var random = new Random(99);
        do
        {
            third.LoadStartPosition();
            foreach (Move _ in RandomGames.Walk(third, random, 12))
            {
            }
        } while (tt.IndexOf(third.ZobristKey) != index || third.ZobristKey == board.ZobristKey || third.ZobristKey == second.ZobristKey);
        new TranspositionTable(third, smallTable) { entries = tt.entries }.StoreEvaluation(1, 0, 2, TranspositionTable.Exact, Move.InvalidMove);

        Assert.Equal(board.ZobristKey, tt.entries[index].key);
        Assert.Equal(third.ZobristKey, tt.entries[index + 1].key);
    }

    [Fact]
    public void Clear_empties_every_slot()
    {
        var (tt, _) = Table();
        tt.StoreEvaluation(5, 0, 40, TranspositionTable.Exact, someMove);
        tt.Clear();
        Assert.True(tt.GetStoredMove().IsInvalid);
        Assert.All(tt.entries, e => Assert.Equal(default, e));
    }
}
