using System.Text;
using Chess;
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;

/// <summary>
/// Every reader of outside input meets damaged copies of valid inputs and must end in its own named
/// error or a sound result: no other exception, no hang, no unbounded allocation. Seeded, so a run
/// repeats; `gambitor bench fuzz` runs the same targets for longer.
/// </summary>
public class ReaderFuzzTests
{
    const int Seed = 20261223;

    [Theory]
    [InlineData(FuzzTargets.Position, 3000)]
    [InlineData(FuzzTargets.Paste, 3000)]
    [InlineData(FuzzTargets.Typed, 3000)]
    [InlineData(FuzzTargets.Moves, 3000)]
    [InlineData(FuzzTargets.Pgn, 3000)]
    [InlineData(FuzzTargets.Book, 3000)]
    [InlineData(FuzzTargets.Preferences, 3000)]
    [InlineData(FuzzTargets.SavedGames, 3000)]
    // Each input is a file written, read, and when damaged rewritten with a flush to disk.
    [InlineData(FuzzTargets.Numbers, 300)]
    // Each script plays whole searches; a few hundred keep the suite fast.
    [InlineData(FuzzTargets.Uci, 150)]
    public void Damaged_inputs_end_in_the_readers_own_error_or_a_sound_result(string target, int count)
    {
        var run = FuzzHarness.Run(FuzzTargets.Find(target), Seed, count);
        Assert.True(run.FailureCount == 0, string.Join("\n\n", run.Failures.Select(f => $"input {f.Index}: {f.Problem}\n{f.InputText}")));
        Assert.Equal(count, run.Tried);
    }

    [Fact]
    public void The_valid_inputs_read_whole()
    {
        foreach (var target in FuzzTargets.All)
            foreach (byte[] seed in target.Seeds)
                Assert.Null(FuzzHarness.CheckOne(target, seed));
        // The games are read to their last move, so the damage starts from real games.
        int[] plies = { 33, 16, 20, 40, 24 };
        for (int i = 0; i < FuzzTargets.Games.Length; i++)
            Assert.Equal(plies[i], PGNLoader.MovesFromPGN(FuzzTargets.Games[i]).Length);
    }

    public static IEnumerable<object[]> FoundInputs() => new[]
    {
        // A move listed twice, once at the largest count: the second listing raised the count by one
        // and it wrapped to a negative number. The count now stays at the largest value.
        new object[] { FuzzTargets.Book, "7: 12 (2147483647), 12 (1)\n" },
        // A halfmove clock past the 18 bits the board's state word keeps for it was accepted, then
        // changed by making and unmaking a move. The position check refuses it now.
        new object[] { FuzzTargets.Position, "8/8/8/4k3/8/8/4K3/8 w - - 2147483647 1" },
        new object[] { FuzzTargets.Position, "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 655360 1" },
        // A promotion with no target square ("a=N" once its rank was cut away) threw in the move reader.
        new object[] { FuzzTargets.Paste, "[SetUp \"1\"]\n[FEN \"8/P7/8/8/8/8/8/k6K w - - 0 1\"]\n\n1. ax=N Kb2 *\n" },
        new object[] { FuzzTargets.Moves, "1. e4 d5 2. exd5 c6 3. dxc6 Qd6 4. cxb7 Qe6+ 5. Be2 Qxe2+ 6. Qxe2 Kd8 7. bx=Q" },
    };

    [Theory]
    [MemberData(nameof(FoundInputs))]
    public void Inputs_found_by_the_fuzzer_are_handled(string target, string input)
    {
        Assert.Null(FuzzHarness.CheckOne(FuzzTargets.Find(target), Encoding.UTF8.GetBytes(input)));
    }

    // ---- The harness itself: a watchdog that never fires finds nothing ----

    [Fact]
    public void The_harness_reports_a_hang_an_escaped_exception_and_runaway_allocation()
    {
        FuzzTarget Fixture(Action<byte[]> check) => new()
        {
            Name = "fixture", Seeds = new[] { Encoding.UTF8.GetBytes("a valid input") }, Check = check,
            TimeLimit = TimeSpan.FromMilliseconds(300), AllocationAllowance = 1 << 20, AllocationPerInputByte = 0,
        };
        var hang = FuzzHarness.Run(Fixture(_ => Thread.Sleep(Timeout.Infinite)), Seed, 10);
        Assert.True(hang.Hung);
        Assert.Equal(1, hang.Tried);
        Assert.StartsWith("hang", Assert.Single(hang.Failures).Problem);

        // One kind of fault met by every input: all counted, the first few kept.
        var thrower = FuzzHarness.Run(Fixture(b => _ = b[b.Length + 1]), Seed, 10);
        Assert.Equal((10, 10), (thrower.Tried, thrower.FailureCount));
        Assert.Equal(FuzzHarness.KeptPerKind, thrower.Failures.Count);
        Assert.All(thrower.Failures, f => Assert.StartsWith("threw System.IndexOutOfRangeException", f.Problem));
        Assert.Single(thrower.Kinds);

        var greedy = FuzzHarness.Run(Fixture(_ => GC.KeepAlive(new byte[4 << 20])), Seed, 1);
        Assert.StartsWith("allocated", Assert.Single(greedy.Failures).Problem);

        var wrong = FuzzHarness.Run(Fixture(_ => throw new FuzzCheckException("wrong result")), Seed, 1);
        Assert.Equal("wrong result", Assert.Single(wrong.Failures).Problem);
    }

    [Fact]
    public void The_same_seed_gives_the_same_damage()
    {
        byte[] valid = Encoding.UTF8.GetBytes(FuzzTargets.Games[0]), other = Encoding.UTF8.GetBytes(FuzzTargets.Games[1]);
        var a = new FuzzMutator(7);
        var b = new FuzzMutator(7);
        for (int i = 0; i < 200; i++)
            Assert.Equal(a.Mutate(valid, other), b.Mutate(valid, other));
    }
}
