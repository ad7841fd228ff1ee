/*
 * Checks how BookCreator turns a text of games, one per line, into an opening book that lists for
 * each position the moves played there and how often. Most tests go through Build, which runs
 * CreateBook on files in a temporary folder and returns the book's text. Expected lines are put
 * together from Entry, which asks the board for its key and the PGN reader for the move value, so
 * no key or value is hard-coded. The last two tests call RecordGames directly and compare its
 * counts with a book made by replaying each line on a board.
 */
using System.Text.RegularExpressions;

namespace Chess.Tests;

public class BookCreatorTests
{
    /// <summary>
    /// Ends each game with its own line break, so n repetitions are n games and texts can be joined
    /// with +.
    /// </summary>
    private static string Repeat(string game, int times) => string.Concat(Enumerable.Repeat(game + "\n", times));

    /// <summary>The key the board carries after the given moves from the start position, and the move that follows them.</summary>
    private static (ulong Key, ushort Move) Entry(string movesBefore, string next)
    {
        // The key is read after the earlier moves and before the next one, because a book files a
        // move under the position it was played from. An empty movesBefore gives the start
        // position.
        var board = new Board();
        board.LoadStartPosition();
        foreach (Move m in PGNLoader.MovesFromPGN(movesBefore, int.MaxValue))
            board.MakeMove(m, false);
        return (board.ZobristKey, PGNLoader.MoveFromAlgebraic(board, next).Value);
    }

    /// <summary>
    /// With existingBook null there is no book file before the run; otherwise the text is written
    /// first, for the append tests. The result is read before the temporary folder is disposed on
    /// return.
    /// </summary>
    private static string Build(string games, int maxPly, int minCount, string existingBook = null, bool append = false, ILog log = null)
    {
        using var dir = new TempDir();
        var creator = new BookCreator
        {
            gamesFile = dir.Write("games.txt", games),
            bookFile = existingBook == null ? Path.Combine(dir.Path, "book.txt") : dir.Write("book.txt", existingBook),
            maxPlyToRecord = maxPly,
            minMovePlayCount = minCount,
            append = append,
        };
        if (log != null) creator.log = log;
        creator.CreateBook();
        // Checked on each build: the run may leave no other file behind in the folder.
        Assert.Equal(new[] { "book.txt", "games.txt" }, dir.FileNames());
        return File.ReadAllText(creator.bookFile);
    }

    [Fact]
    public void CountsMovesAcrossGamesUnderTheKeysTheBoardCarries()
    {
        string games = "1. e4 e5 2. Nf3 *\n1. e4 c5 1-0\n1. d4 d5\n1. e4 e5 2. Bc4\n";
        var (start, e4) = Entry("", "e4");
        var (_, d4) = Entry("", "d4");
        var (afterE4, e5) = Entry("e4", "e5");
        var (_, c5) = Entry("e4", "c5");
        var (afterD4, d5) = Entry("d4", "d5");
        var (afterE4E5, nf3) = Entry("e4 e5", "Nf3");
        var (_, bc4) = Entry("e4 e5", "Bc4");

        // Positions come in the order they were first met: the first game gives the start, the one
        // after e4 and the one after e4 e5, and the third game adds the one after d4. The start
        // has e4 three times, from games 1, 2 and 4. Move numbers and results such as 1-0 leave no
        // entry.
        string expected =
            $"{start}: {e4} (3), {d4} (1)\n" +
            $"{afterE4}: {e5} (2), {c5} (1)\n" +
            $"{afterE4E5}: {nf3} (1), {bc4} (1)\n" +
            $"{afterD4}: {d5} (1)\n";
        Assert.Equal(expected, Build(games, 16, 1));
    }

    [Fact]
    public void APositionReachedByTwoMoveOrdersCountsBoth()
    {
        // Both orders lead to the same pieces, side to move and key, so e4 is counted 1 + 1 = 2.
        // Each other move is played once from its position, so a minimum of 2 keeps only the
        // merged entry.
        string games = "Nf3 Nf6 Nc3 Nc6 e4\nNc3 Nc6 Nf3 Nf6 e4\n";
        var (key, e4) = Entry("Nf3 Nf6 Nc3 Nc6", "e4");
        Assert.Contains($"{key}: {e4} (2)\n", Build(games, 16, 2));
    }

    // Each row: how often 1. e4 and 1. d4 were played, and the start position's line with the minimum count 10.
    [Theory]
    [InlineData(9, 3, null)]                       // neither reaches 10: the position is not written at all
    [InlineData(12, 3, " {e4} (12)")]              // only the move that reaches 10
    [InlineData(10, 10, " {e4} (10), {d4} (10)")]  // the minimum itself is kept
    [InlineData(3, 12, " {d4} (12)")]              // a dropped first move leaves no leading comma
    public void MovesPlayedFewerTimesThanTheMinimumAreLeftOut(int e4Count, int d4Count, string expectedEntries)
    {
        var (start, e4) = Entry("", "e4");
        var (_, d4) = Entry("", "d4");
        // A maximum of one ply keeps the replies out, so the start position is the only one that
        // can be written.
        string book = Build(Repeat("1. e4", e4Count) + Repeat("1. d4", d4Count), 1, 10);
        // The rows hold placeholders because attribute arguments must be constants, while the move
        // values are known only at run time. Null stands for a book with no text at all.
        string expected = expectedEntries == null ? "" : start + ":" + expectedEntries.Replace("{e4}", e4.ToString()).Replace("{d4}", d4.ToString()) + "\n";
        Assert.Equal(expected, book);
    }

    [Fact]
    public void MaxPlyBoundsTheRecordedPlies()
    {
        // Zero plies record nothing. With two, e4 and e5 are each filed under a different
        // position, which makes two lines, and Nf3 as the third ply is left out.
        Assert.Equal("", Build("1. e4 e5 2. Nf3\n", 0, 1));
        string two = Build("1. e4 e5 2. Nf3\n", 2, 1);
        Assert.Equal(2, two.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void ReadingStopsAtTheFirstEmptyLine()
    {
        string book = Build("1. e4\n\n1. d4\n", 16, 1);
        var (_, d4) = Entry("", "d4");
        // The spaces around the value make it match a whole move entry and not digits inside a key
        // or a longer number.
        Assert.DoesNotContain($" {d4} ", book);
        Assert.Single(book.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(false, "123: 796 (45), 1234 (12)\n")]
    [InlineData(true, "123: 796 (45), 1234 (12)\n")]
    [InlineData(true, "123: 796 (45), 1234 (12)")]   // a last line without its line end stays a line of its own
    public void AppendKeepsOrReplacesTheExistingBook(bool append, string existing)
    {
        // Built without an earlier book, this is the part the run itself contributes. Appending
        // must put it after the old text with exactly one line break between them, and replacing
        // must leave nothing but it.
        string fresh = Build("1. e4\n", 16, 1);
        Assert.Equal(append ? existing.TrimEnd('\n') + "\n" + fresh : fresh, Build("1. e4\n", 16, 1, existing, append));
    }

    [Fact]
    public void TheBookReadsBackWithItsCounts()
    {
        // The five e4 games and two c4 games share the start position, so reading back must give
        // two separate counts there and one for e5 a ply later.
        string text = Build(Repeat("1. e4 e5", 5) + Repeat("1. c4", 2), 16, 1);
        Book book = BookCreator.LoadBookFromFile(text);
        var (start, e4) = Entry("", "e4");
        var (_, c4) = Entry("", "c4");
        var (afterE4, e5) = Entry("e4", "e5");
        Assert.Equal(5, book.GetBookPosition(start).numTimesMovePlayed[e4]);
        Assert.Equal(2, book.GetBookPosition(start).numTimesMovePlayed[c4]);
        Assert.Equal(5, book.GetBookPosition(afterE4).numTimesMovePlayed[e5]);
    }

    [Fact]
    public void LogsTheTimeTaken()
    {
        var cap = new LogCapture();
        Build("1. e4\n", 16, 1, log: cap);
        Assert.Contains(cap.Texts, t => Regex.IsMatch(t, @"^Created book: \d+ ms\.$"));
    }

    [Fact]
    public void AMissingGamesFileFailsAndWritesNothing()
    {
        using var dir = new TempDir();
        string book = dir.Write("book.txt", "kept\n");
        var creator = new BookCreator { gamesFile = Path.Combine(dir.Path, "none.txt"), bookFile = book, maxPlyToRecord = 16 };
        // The failure has to come before the book file is opened for writing, or the existing text
        // would be lost.
        Assert.Throws<FileNotFoundException>(() => creator.CreateBook());
        Assert.Equal("kept\n", File.ReadAllText(book));
    }

    [Fact]
    public void ParallelReadingMakesTheBookOneThreadMakes()
    {
        // Games that share openings and then part: many blocks, each position's moves in first-seen order.
        var lines = new System.Text.StringBuilder();
        for (int seed = 0; seed < 3000; seed++)
        {
            // The seeds repeat after 700, so each comes up four or five times among the 3000
            // games, with lengths from 12 to 20 plies. The repeats give many moves the count of 2
            // that the minimum below asks for.
            var moves = RandomGames.Game(seed % 700, 12 + seed % 9);
            lines.Append(PGNCreator.CreatePGN(moves)).Append(seed % 5 == 0 ? "*" : "1-0").Append('\n');
        }
        string text = lines.ToString();
        string one = BookCreator.BookText(BookCreator.RecordGames(new StringReader(text), 10, threads: 1).ToBook(), 2);
        // Guards against a comparison of empty or tiny books, which would hold for any number of
        // threads.
        Assert.True(one.Length > 10_000);
        // The texts must match exactly, so the order of positions and moves counts as well as the
        // sums: merging the threads' results must not depend on which one finishes first.
        foreach (int threads in new[] { 2, 3, 8 })
            Assert.Equal(one, BookCreator.BookText(BookCreator.RecordGames(new StringReader(text), 10, threads).ToBook(), 2));
        var writer = new StringWriter();
        // Writes straight from the counts without building a Book, and must give the same text as
        // the route through ToBook.
        BookCreator.RecordGames(new StringReader(text), 10, threads: 4).WriteText(writer, 2);
        Assert.Equal(one, writer.ToString());
        // And the counts are those of the book the reader of each line makes.
        var slow = new Book();
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var board = new Board();
            board.LoadStartPosition();
            foreach (Move move in PGNLoader.MovesFromPGN(line, 10))
            {
                // Add comes before MakeMove, as the move belongs to the key of the position it was
                // played from.
                slow.Add(board.ZobristKey, move);
                board.MakeMove(move, false);
            }
        }
        Assert.Equal(BookCreator.BookText(slow, 2), one);
    }

    [Fact]
    public void LinesThatShareTheirFirstTokensReadAsEachReadsAlone()
    {
        // The builder keeps the tokens it has read as a tree; the same token after the same tokens must
        // give the same move, and the same unreadable token must stop the game each time it is met.
        string[] lines =
        {
            "e4 e5 Nf3 Nc6 1-0", "e4 e5 Nf3 Nc6 Bb5 1-0", "e4 e5 Ke3 Nf3 *", "e4 e5 Ke3 *", "e4 e5 Nf3 Nc6 Bb5 a6 *",
            "e4 c5 Nf3 d6 d4 cxd4 Nxd4", "e4 c5 Nf3 d6 d4 cd4 Nxd4", "Nf3 d5 g3 e5 Nxe5 1-0", "Nf3 d5 g3 e5 Nxe5 *",
            "d4 Nf6 c4 e6 Nc3 Bb4", "d4 Nf6 c4 e6 Nc3 Bb4+ *", "e4 e5 Nf3 Nc6 Bb5 a6 Ba4 Nf6 O-O Be7 Re1 b5 Bb3 d6",
        };
        // The list is read twice, so in the second pass each line meets only tokens that have been
        // read before.
        string text = string.Join("\n", lines.Concat(lines)) + "\n";
        BookCreator.Counts counts = BookCreator.RecordGames(new StringReader(text), 10, threads: 1);
        var slow = new Book();
        int stopped = 0;
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var board = new Board();
            board.LoadStartPosition();
            if (!PGNLoader.RecordLine(board, line, 10, new MoveGenerator(), new Move[MoveGenerator.MaxMoves], (_, _) => { }, new List<Move>()))
                stopped++;
            // Back to the start position before the replay, as the same board was just handed to
            // RecordLine.
            board.LoadStartPosition();
            foreach (Move move in PGNLoader.MovesFromPGN(line, 10))
            {
                slow.Add(board.ZobristKey, move);
                board.MakeMove(move, false);
            }
        }
        Assert.Equal(BookCreator.BookText(slow, 1), BookCreator.BookText(counts.ToBook(), 1));
        // Each copy: the two lines with "Ke3", and three whose "*" comes before the tenth ply.
        Assert.Equal(10, stopped);
        Assert.Equal(stopped, counts.Stopped);
    }
}
