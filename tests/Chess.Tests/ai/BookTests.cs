/*
 * Checks the Book itself, meaning its random draws, weight smoothing and line format. The draws
 * are made predictable by WithRandom, which copies a book into one whose random source returns a
 * fixed number, so each row can name the exact move expected. The loading tests pass text to
 * BookCreator.LoadBookFromFile and look at the resulting positions, or at the line number and
 * message of the BookFormatException.
 */
namespace Chess.Tests;

public class BookTests
{
    // A copy of the book whose draws all give r.
    static Book WithRandom(Book book, double r)
    {
        var drawn = new Book(() => r);
        foreach (var (key, position) in book.bookPositions)
            foreach (var (move, count) in position.numTimesMovePlayed)
                drawn.Add(key, new Move(move), count);
        return drawn;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.999999)]
    public void A_single_move_is_always_drawn(double r)
    {
        // The rows cover both ends of the range from 0 up to but not including 1; with one move
        // neither end may fall outside the list.
        var book = new Book();
        book.Add(42, new Move(796), 3);
        book = WithRandom(book, r);
        Assert.Equal(796, book.GetRandomBookMoveWeighted(42).Value);
        Assert.Equal(796, book.GetRandomBookMove(42).Value);
    }

    [Theory]
    // Counts 30 and 10 smooth to weights 25 and 15: cumulative 0.625, then 1.
    [InlineData(0.0, 796)]
    [InlineData(0.6, 796)]
    [InlineData(0.625, 796)]
    [InlineData(0.7, 1234)]
    [InlineData(0.999999, 1234)]
    public void The_weighted_draw_is_half_popularity_half_uniform(double r, int expected)
    {
        // The average of 30 and 10 is 20, and each count moves halfway to it, giving 25 and 15.
        // The first move's share is 25 / 40 = 0.625, and a draw of exactly that number still
        // belongs to it.
        var book = new Book();
        book.Add(42, new Move(796), 30);
        book.Add(42, new Move(1234), 10);
        Assert.Equal(expected, WithRandom(book, r).GetRandomBookMoveWeighted(42).Value);
    }

    [Fact]
    public void Counts_of_zero_give_the_first_move()
    {
        // The weights add up to zero, so there are no shares to draw by, and the draw must still
        // give a move.
        var book = new Book();
        book.Add(42, new Move(796), 0);
        book.Add(42, new Move(1234), 0);
        Assert.Equal(796, WithRandom(book, 0.3).GetRandomBookMoveWeighted(42).Value);
    }

    [Theory]
    [InlineData(0.0, 796)]
    [InlineData(0.49, 796)]
    [InlineData(0.5, 1234)]
    public void The_plain_draw_is_uniform(double r, int expected)
    {
        // The counts of 100 and 1 have no influence here: two moves split the range at 0.5, and
        // 0.5 itself belongs to the second.
        var book = new Book();
        book.Add(42, new Move(796), 100);
        book.Add(42, new Move(1234), 1);
        Assert.Equal(expected, WithRandom(book, r).GetRandomBookMove(42).Value);
    }

    [Fact]
    public void Without_the_seam_draws_come_from_the_clock_seeded_generator()
    {
        var book = new Book();
        book.Add(42, new Move(796), 1);
        book.Add(42, new Move(1234), 1);
        var seen = new HashSet<int>();
        // With equal counts each draw is an even chance, so the odds that 200 draws miss one of
        // the moves are 1 in 2 to the power of 199.
        for (int i = 0; i < 200; i++)
            seen.Add(book.GetRandomBookMoveWeighted(42).Value);
        Assert.Equal(new HashSet<int> { 796, 1234 }, seen);
    }

    [Fact]
    public void SmoothWeights_pulls_towards_the_average()
    {
        var book = new Book();
        float[] weights = { 30, 10 };
        // Works in place on the array it is given. An empty array has no average and must pass
        // through without an error.
        book.SmoothWeights(weights, 0.5f);
        Assert.Equal(new[] { 25f, 15f }, weights);
        float[] empty = Array.Empty<float>();
        book.SmoothWeights(empty, 0.5f);
        Assert.Empty(empty);
    }

    [Fact]
    public void Loading_stops_at_the_first_empty_line()
    {
        Book book = BookCreator.LoadBookFromFile("123: 796 (45), 1234 (12)\n\n456: 796 (1)\n");
        Assert.Equal(new ulong[] { 123 }, book.bookPositions.Keys);
        Assert.True(book.HasPosition(123));
        Assert.False(book.HasPosition(456));
        var moves = book.GetBookPosition(123).numTimesMovePlayed;
        Assert.Equal(new ushort[] { 796, 1234 }, moves.Keys);
        // Values are compared in order too, so moves keep the order of the text.
        Assert.Equal(new[] { 45, 12 }, moves.Values);
    }

    [Theory]
    [InlineData("123: 796 (45)\n123: 796 (30)\n", 46, "the same move again counts 1, not its count")]
    [InlineData("123: 796 (45), 796 (30)\n", 46, "also within one line")]
    [InlineData("123:796 (45),,  ,\r\n", 45, "empty entries and CRLF")]
    [InlineData("123: 796 (45) trailing:text\n", 45, "a second ':' ends the entries; text after the count is ignored")]
    [InlineData("123: 796 45\n", 45, "parentheses are optional")]
    public void Loading_follows_the_line_format(string text, int count, string what)
    {
        Book book = BookCreator.LoadBookFromFile(text);
        // A repeated move gives 45 + 1 = 46, not 45 + 30 = 75. The row's description is passed as
        // the failure message, since the numbers alone would not tell which rule broke.
        Assert.True(count == book.GetBookPosition(123).numTimesMovePlayed[796], what);
    }

    [Theory]
    [InlineData("123 796 (45)\n", 1, "no ':'")]
    [InlineData("123: 796 (45)\nabc: 796 (1)\n", 2, "position key \"abc\"")]
    [InlineData("123: 796 (45)\n123: 796 (45)\n-5: 796 (1)\n", 3, "position key \"-5\"")]
    [InlineData("123: 70000 (4)\n", 1, "move \"70000\"")]
    [InlineData("123: e2e4 (4)\n", 1, "move \"e2e4\"")]
    [InlineData("123: 796 (four)\n", 1, "play count \"four\"")]
    [InlineData("123: 796 (-4)\n", 1, "play count \"-4\"")]
    [InlineData("123: 796\n", 1, "no play count")]
    public void A_malformed_line_fails_with_its_number_and_the_fault(string text, int line, string fault)
    {
        var error = Assert.Throws<BookFormatException>(() => BookCreator.LoadBookFromFile(text));
        Assert.Equal(line, error.LineNumber);
        Assert.StartsWith($"Book text line {line}: ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n123: 796 (1)\n")]
    public void A_missing_or_empty_text_gives_an_empty_book(string text)
    {
        // In the last row the text opens with an empty line, which ends the reading before the
        // valid entry below it.
        Assert.Empty(BookCreator.LoadBookFromFile(text).bookPositions);
    }
}
