namespace Chess.Tests;

public class TimeManagerTests
{
    [Theory]
    // time left, increment, moves to go, phase → soft, hard (milliseconds)
    [InlineData(60000, 0, 0, 1.0, 1874, 5622)]      // a minute, the opening: a 32nd, three times that at most
    [InlineData(60000, 0, 0, 0.0, 3331, 9993)]      // the same clock in an ending: fewer moves left, more each
    [InlineData(60000, 1000, 0, 1.0, 2624, 7872)]   // most of the increment is spent as well
    [InlineData(60000, 0, 10, 1.0, 5997, 17991)]    // ten moves to the control
    [InlineData(60000, 0, 1, 1.0, 35982, 47976)]    // the last move before the control
    [InlineData(1000, 5000, 0, 1.0, 485, 485)]      // an increment larger than the clock: never more than half of what is there
    [InlineData(10, 0, 0, 1.0, 1, 1)]               // less than the overhead: the least there is
    [InlineData(-50, 0, 0, 1.0, 1, 1)]              // a fallen flag
    [InlineData(int.MaxValue, int.MaxValue, 0, 1.0, 1073741808, 1073741808)]
    [InlineData(10000, 0, 0, 0.0, 553, 1659)]       // ten seconds in an ending: still its phase's share
    [InlineData(4000, 0, 0, 0.0, 99, 297)]          // a short clock in an ending: it must last, a 40th at most
    [InlineData(800, 0, 0, 0.0, 7, 21)]             // the last second: a hundredth, the answer's own trip costs too
    public void The_limits_of_a_move_are_shares_of_the_clock(int left, int increment, int movesToGo, double phase, int soft, int hard)
    {
        Assert.Equal(new MoveTime(soft, hard), TimeManager.Allot(left, increment, movesToGo, phase));
    }

    [Fact]
    public void No_limit_ever_reaches_past_the_clock_less_its_overhead()
    {
        var random = new Random(7);
        for (int i = 0; i < 5000; i++)
        {
            int left = random.Next(-1000, 600000), increment = random.Next(0, 30000), toGo = random.Next(0, 60);
            MoveTime t = TimeManager.Allot(left, increment, toGo, random.NextDouble());
            Assert.True(t.SoftMillis >= 1 && t.SoftMillis <= t.HardMillis, $"{left} {increment} {toGo}: {t}");
            Assert.True(t.HardMillis <= Math.Max(1, left - TimeManager.MoveOverheadMillis), $"{left} {increment} {toGo}: {t}");
        }
    }

    [Theory]
    [InlineData(FenUtility.startFen, 1.0)]
    [InlineData("4k3/pppppppp/8/8/8/8/PPPPPPPP/4K3 w - - 0 1", 0.0)]
    [InlineData("3qk3/8/8/8/8/8/8/R3K3 w - - 0 1", 0.25)]
    public void The_phase_is_read_from_the_pieces_left(string fen, double phase)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Assert.Equal(phase, TimeManager.Phase(board), 3);
    }

    static Search NewSearch(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return new Search(board, new AISettings { useIterativeDeepening = true, useTranspositionTable = true, useThreading = true });
    }

    [Fact]
    public void The_search_stops_between_iterations_once_past_the_soft_limit()
    {
        Search search = NewSearch("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1");
        var iterations = new List<IterationInfo>();
        // The hard limit is a minute: only the soft limit can end this search soon.
        SearchResult result = TimeManager.Run(search, SearchLimits.None, new MoveTime(5, 60000), CancellationToken.None, iterations.Add);
        Assert.False(result.Move.IsInvalid);
        Assert.NotEmpty(iterations);
        // Every iteration but the last ended before the soft limit (another was started after it); the
        // result is the last one's move, not that of an iteration thrown away half-way.
        Assert.All(iterations.SkipLast(1), i => Assert.True(i.Millis < 5, $"depth {i.Depth} ended at {i.Millis} ms and another began"));
        Assert.Equal(iterations[^1].Move, result.Move);
        Assert.Equal(iterations[^1].Depth, result.Depth);
    }

    [Fact]
    public void Without_a_clock_the_limits_alone_bound_the_search()
    {
        Search search = NewSearch(FenUtility.startFen);
        SearchResult result = TimeManager.Run(search, new SearchLimits { Depth = 3 }, null, CancellationToken.None);
        Assert.Equal(3, result.Depth);
    }
}
