namespace Chess.Tests;

public class PerformanceTableTests
{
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
