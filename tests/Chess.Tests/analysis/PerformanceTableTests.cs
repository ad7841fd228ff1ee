/*
 * Checks how a PerformanceTable turns an accuracy in percent into a rating. The first class tests
 * the table itself: straight lines between points, flat ends, and refusal of points that do not
 * rise. The second follows the path of a measured table, from yardsticks to points, to text and
 * back through Parse, then looks at the shipped table. Its helper Built runs that whole path, so a
 * fault in the fitting, the writing or the reading can fail the same test.
 */
namespace Chess.Tests;

public class PerformanceTableTests
{
    /// <summary>
    /// The slopes differ on purpose: 20 rating points per percent from 50 to 70, then 40 from 70 to
    /// 90. So 60 gives 800 + 10 * 20 = 1000 and 80 gives 1200 + 10 * 40 = 1600, which one line
    /// through the end points would miss.
    /// </summary>
    static readonly PerformanceTable table = new(new (double, int)[] { (50, 800), (70, 1200), (90, 2000) }, "test");

    [Theory]
    [InlineData(10, 800)]
    [InlineData(50, 800)]
    [InlineData(60, 1000)]
    [InlineData(80, 1600)]
    [InlineData(99, 2000)]
    public void Ratings_lie_on_straight_lines_between_the_points_and_flat_beyond(double accuracy, int rating)
    {
        Assert.Equal(rating, table.RatingFor(accuracy));
    }

    [Fact]
    public void A_table_must_rise()
    {
        // One point gives no slope, so a table needs at least two; accuracy and rating must then
        // both rise from point to point.
        Assert.Throws<ArgumentException>(() => new PerformanceTable(new (double, int)[] { (50, 800) }, "one point"));
        Assert.Throws<ArgumentException>(() => new PerformanceTable(new (double, int)[] { (70, 800), (50, 1200) }, "falling accuracy"));
        Assert.Throws<ArgumentException>(() => new PerformanceTable(new (double, int)[] { (50, 1200), (70, 800) }, "falling rating"));
    }

    [Fact]
    public void The_placeholder_says_it_is_one()
    {
        Assert.Contains("placeholder", PerformanceTable.Placeholder.Source);
        Assert.True(PerformanceTable.Placeholder.RatingFor(95) > PerformanceTable.Placeholder.RatingFor(60));
    }
}

/// <summary>The table built from the levels' games, written, read back, and the one that ships.</summary>
public class PerformanceTableFromLevelsTests
{
    /// <summary>
    /// Passes the strong yardstick first, so the result must not depend on the order given. The
    /// points also go through Format and Parse, so the ratings tested are those that survive being
    /// written as text.
    /// </summary>
    static PerformanceTable Built(double weakAccuracy, int weakRating, double strongAccuracy, int strongRating, int floor = 400, int reach = 300)
    {
        var points = PerformanceTable.FromYardsticks(new[]
        {
            new PerformanceTable.Yardstick(strongAccuracy, strongRating, "strong"),
            new PerformanceTable.Yardstick(weakAccuracy, weakRating, "weak"),
        }, floor, reach);
        Assert.NotNull(points);
        return PerformanceTable.Parse(PerformanceTable.Format(points!, "test", new[] { "a comment" }));
    }

    [Theory]
    // The line through (60, 800) and (90, 2000): 40 a point.
    [InlineData(60, 800)]
    [InlineData(75, 1400)]
    [InlineData(90, 2000)]
    // Carried down to the floor, 400 at accuracy 50, and flat below.
    [InlineData(55, 600)]
    [InlineData(50, 400)]
    [InlineData(20, 400)]
    // Carried up 300 above the strongest (2300 at 97.5), and flat above.
    [InlineData(95, 2200)]
    [InlineData(97.5, 2300)]
    [InlineData(100, 2300)]
    public void The_estimate_is_the_line_through_the_two_yardsticks_carried_to_the_floor_and_a_reach_above(double accuracy, int rating)
    {
        Assert.Equal(rating, Built(60, 800, 90, 2000).RatingFor(accuracy));
    }

    [Fact]
    public void The_line_carried_up_stops_at_accuracy_100()
    {
        // 100 a point from (80, 1000) to (95, 2500): at 100 it reaches 3000, short of the reach of 1000.
        PerformanceTable table = Built(80, 1000, 95, 2500, reach: 1000);
        // The full reach would be 3500, which this line meets only at accuracy 105, so the last
        // point is cut to accuracy 100.
        Assert.Equal(100, table.Points[^1].Accuracy);
        Assert.Equal(3000, table.RatingFor(100));
    }

    [Fact]
    public void Yardsticks_that_do_not_rise_make_no_table()
    {
        Assert.Null(PerformanceTable.FromYardsticks(new[] { new PerformanceTable.Yardstick(80, 800, "weak"), new PerformanceTable.Yardstick(79, 2000, "strong") }, 400, 300));
        // A rise in accuracy is not enough by itself: half a percent for 1200 rating points is
        // refused too.
        Assert.Null(PerformanceTable.FromYardsticks(new[] { new PerformanceTable.Yardstick(80, 800, "weak"), new PerformanceTable.Yardstick(80.5, 2000, "strong") }, 400, 300));
        Assert.Null(PerformanceTable.FromYardsticks(new[] { new PerformanceTable.Yardstick(80, 800, "alone") }, 400, 300));
    }

    [Fact]
    public void The_source_line_and_notes_are_read_back()
    {
        // The other comment line is skipped, and the words after the two numbers do not become
        // part of a point.
        var table = PerformanceTable.Parse("# Source: levels 1 and 10\n# accuracy rating from\n  60.0  800  level 1\n  90.0  2000  level 10\n");
        Assert.Equal("levels 1 and 10", table.Source);
        Assert.Equal(new[] { (60.0, 800), (90.0, 2000) }, table.Points);
    }

    [Theory]
    [InlineData("60 800\n")]
    [InlineData("60 800\nninety 2000\n")]
    [InlineData("60 800\n90\n")]
    [InlineData("60 800\n120 2000\n")]
    [InlineData("90 800\n60 2000\n")]
    public void A_table_that_does_not_read_says_so(string text)
    {
        // The rows are a single point, a word for a number, a missing rating, an accuracy above
        // 100 and falling accuracy. Throws wants the exact type, so even faults the constructor
        // reports as ArgumentException must leave Parse as FormatException.
        Assert.Throws<FormatException>(() => PerformanceTable.Parse(text));
    }

    [Fact]
    public void The_shipped_table_reads_is_measured_and_rises_with_accuracy()
    {
        PerformanceTable shipped = PerformanceTable.Parse(PerformanceTable.ShippedText());
        Assert.DoesNotContain("placeholder", shipped.Source);
        Assert.Same(PerformanceTable.Shipped, new GameAnalyser().Performance);
        // Equal neighbours pass, because the table is flat beyond its ends; the strict comparison
        // after the loop rules out a table that is flat throughout.
        int previous = 0;
        for (int accuracy = 0; accuracy <= 100; accuracy += 5)
        {
            int rating = shipped.RatingFor(accuracy);
            Assert.True(rating >= previous, $"accuracy {accuracy} reads as {rating}, below {previous} at {accuracy - 5}");
            previous = rating;
        }
        Assert.True(shipped.RatingFor(95) > shipped.RatingFor(60));
        // Its ends are the weakest and the strongest level's ratings, as the levels table has them.
        Assert.Contains(shipped.Points, p => p.Rating == Levels.Weakest.Rating);
        Assert.Contains(shipped.Points, p => p.Rating == Levels.Strongest.Rating);
    }
}
