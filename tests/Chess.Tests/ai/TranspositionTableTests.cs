namespace Chess.Tests;

public class TranspositionTableTests
{
    static (TranspositionTable, Board) Table(string fen = FenUtility.startFen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return (new TranspositionTable(board, Search.transpositionTableSize), board);
    }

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

    [Fact]
    public void Another_position_on_the_same_slot_replaces_the_deeper_entry_and_misses_its_key()
    {
        var (tt, board) = Table();
        tt.StoreEvaluation(9, 0, 40, TranspositionTable.Exact, someMove);
        ulong index = tt.Index;
        ulong startKey = board.ZobristKey;

        // Another position whose key falls on the same slot, found by walking random legal moves.
        var random = new Random(7);
        var other = new Board();
        ulong otherKey;
        int tries = 0;
        do
        {
            other.LoadStartPosition();
            foreach (Move _ in RandomGames.Walk(other, random, 12))
            {
            }
            otherKey = other.ZobristKey;
        } while (otherKey % tt.size != index && ++tries < 2_000_000);
        Assert.NotEqual(startKey, otherKey);

        var otherTable = new TranspositionTable(other, Search.transpositionTableSize) { entries = tt.entries };
        Assert.Equal(TranspositionTable.lookupFailed, otherTable.LookupEvaluation(0, 0, -100, 100));
        otherTable.StoreEvaluation(1, 0, -5, TranspositionTable.UpperBound, Move.InvalidMove);
        Assert.Equal(TranspositionTable.lookupFailed, tt.LookupEvaluation(0, 0, -100, 100));
        Assert.Equal(otherKey, tt.entries[index].key);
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
