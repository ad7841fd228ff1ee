/*
 * Runs the notation commands `pgn to-uci`, `pgn from-uci`, `pgn split` and `book build` through
 * the real command line and compares their output to the letter. Run returns the exit code and
 * both streams, while Write and PathOf place inputs and results in a temporary folder of the
 * test's own. The usual path is PGN to a games text with one game on each line, and from there to
 * a book file. Several tests also check what a command leaves on disk: links, file modes, outputs
 * kept after a failure and no stray temporary files.
 */
using System.CommandLine;
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;

/// <summary>
/// Tests list the files of the folder to find leftovers, so a helper that writes a further file
/// here would break them.
/// </summary>
public class NotationToolsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-cli-" + Guid.NewGuid().ToString("N"));

    public NotationToolsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Returns the full path, so that a test can write a file and name it in a command in one step.
    /// The text is stored as UTF-8 without a byte order mark.
    /// </summary>
    private string Write(string name, string text)
    {
        File.WriteAllText(PathOf(name), text);
        return PathOf(name);
    }

    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The second case covers an en passant capture, written e5f6 like any other move, and a
    /// promotion, whose piece follows as a small letter: g7h8n. Castling is given as the king's own
    /// move, e1g1.
    /// </summary>
    [Theory]
    [InlineData("1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 1-0", "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6")]
    [InlineData("1. e4 d5 2. e5 f5 3. exf6 e6 4. fxg7 Bd6 5. gxh8=N", "e2e4 d7d5 e4e5 f7f5 e5f6 e7e6 f6g7 f8d6 g7h8n")]
    [InlineData("1. e4 e5 2. Nf3 Nf6 3. Bc4 Bc5 4. O-O", "e2e4 e7e5 g1f3 g8f6 f1c4 f8c5 e1g1")]
    // Through the one PGN reader: comments, variations, NAGs, glued numbers and tags are left out as in `pgn split`.
    [InlineData("1. e4 {a comment} e5 (1... c5 2. Nf3) 2.Nf3 $1 Nc6!? *", "e2e4 e7e5 g1f3 b8c6")]
    [InlineData("[Event \"x\"]\n\n1. d4 ; to the line end\nd5 1/2-1/2", "d2d4 d7d5")]
    [InlineData("[SetUp \"1\"]\n[FEN \"8/4P3/8/8/8/8/k7/4K3 w - - 0 40\"]\n\n40. e8=Q Kb3 *", "e7e8q a2b3")]
    public void ToUciPrintsTheMovesOnOneLine(string moveText, string expected)
    {
        var (exit, output, error) = Run("pgn", "to-uci", moveText);
        Assert.Equal(0, exit);
        Assert.Equal(expected + Environment.NewLine, output);
        Assert.Equal("", error);
    }

    [Fact]
    public void ToUciExplainsWhereTheReadingStopped()
    {
        var (exit, output, error) = Run("pgn", "to-uci", "1. e4 e5 2. Ke3");
        Assert.Equal(1, exit);
        // The moves read before the bad one are still printed. The index counts half-moves from 0:
        // e4 is 0, e5 is 1 and Ke3 is 2.
        Assert.Equal("e2e4 e7e5" + Environment.NewLine, output);
        Assert.Contains("illegal move in supplied pgn: Ke3 move index: 2", error);
    }

    [Fact]
    public void ToUciEchoesOnlyAShortExcerptOfABadToken()
    {
        string junk = new string('Q', 5000);
        var (exit, output, error) = Run("pgn", "to-uci", "1. e4 " + junk + " e5");
        Assert.Equal(1, exit);
        Assert.Equal("e2e4" + Environment.NewLine, output);
        Assert.Contains("illegal move in supplied pgn: QQQQ", error);
        // The token alone has 5000 characters, so a message under 200 cannot contain it whole.
        Assert.True(error.Length < 200, error);
    }

    // Black to move after 1. e4 e5 2. Nf3; and a bare ending where the pawn promotes.
    const string AfterNf3 = "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2";
    const string Ending = "8/4P3/8/8/8/8/k7/4K3 w - - 0 40";

    [Theory]
    [InlineData(AfterNf3, "b8c6 f1b5 a7a6", "2... Nc6 3. Bb5 a6 ", "b8c6 f1b5 a7a6")]
    [InlineData(Ending, "e7e8q a2b3", "40. e8=Q Kb3 ", "e7e8q a2b3")]
    public void FromAndToUciStartFromTheGivenPosition(string fen, string uci, string moveText, string readBack)
    {
        // Tokens with a dot are move numbers, so "2... Nc6 3. Bb5 a6 " leaves Nc6, Bb5 and a6 for
        // the last check.
        string[] sans = moveText.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => !t.Contains('.')).ToArray();
        var from = Run(new[] { "pgn", "from-uci", "--fen", fen }.Concat(uci.Split(' ')).ToArray());
        Assert.Equal(0, from.Exit);
        // Numbering goes on from the FEN: its move 2 with Black to move gives "2...". The space
        // after the last move belongs to the output.
        Assert.Equal(moveText + Environment.NewLine, from.Output);

        var to = Run("pgn", "to-uci", "--fen", fen, from.Output);
        Assert.Equal(0, to.Exit);
        Assert.Equal(readBack + Environment.NewLine, to.Output);
        Assert.Equal("", to.Error);
        // The same text from the standard start position does not read.
        Assert.NotEqual(0, Run("pgn", "to-uci", string.Join(" ", sans)).Exit);
    }

    [Fact]
    public void SplitThenBuildMakesABookFromPgnFiles()
    {
        // The three equal games have Windows line ends and the last has plain ones; the games text
        // must have plain ones throughout.
        string pgn = Write("games.pgn", string.Concat(Enumerable.Repeat("[Event \"?\"]\r\n\r\n1. e4 e5 2. Nf3 Nc6 1-0\r\n\r\n", 3)) + "[Event \"?\"]\n\n1. d4 *\n");
        string games = PathOf("games.txt");
        string book = PathOf("book.txt");

        var split = Run("pgn", "split", pgn, "--out", games);
        Assert.Equal(0, split.Exit);
        Assert.Equal("e4 e5 Nf3 Nc6 1-0\ne4 e5 Nf3 Nc6 1-0\ne4 e5 Nf3 Nc6 1-0\nd4 *\n", File.ReadAllText(games));

        var build = Run("book", "build", "--games", games, "--out", book, "--max-ply", "3", "--min-count", "2");
        // With three half-moves and a count of at least 2, e4, e5 and Nf3 stay, each seen three
        // times. Nc6 is the fourth half-move and d4 comes only once. That leaves one move in each
        // of three positions.
        Assert.Equal(0, build.Exit);
        Assert.Contains("3 positions, 3 moves", build.Output);
        var loaded = Chess.BookCreator.LoadBookFromFile(File.ReadAllText(book));
        Assert.Equal(3, loaded.bookPositions.Count);
    }

    [Fact]
    public void SplitAppendsWhenAsked()
    {
        string a = Write("a.pgn", "[Event \"?\"]\n\n1. c4 *\n");
        string games = Write("games.txt", "e4 *\n");
        Assert.Equal(0, Run("pgn", "split", a, "--out", games, "--append").Exit);
        Assert.Equal("e4 *\nc4 *\n", File.ReadAllText(games));
        // Without --append the same output file is replaced, so the e4 line goes.
        Assert.Equal(0, Run("pgn", "split", a, "--out", games).Exit);
        Assert.Equal("c4 *\n", File.ReadAllText(games));
    }

    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-8-bom")]
    public void SplitReadsTextWithAByteOrderMark(string encoding)
    {
        // "utf-8-bom" is this test's own name and unknown to GetEncoding, so it is handled apart.
        var text = encoding == "utf-8-bom" ? new System.Text.UTF8Encoding(true) : System.Text.Encoding.GetEncoding(encoding);
        string pgn = PathOf("wide.pgn");
        // GetBytes leaves out the byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(pgn, text.GetPreamble().Concat(text.GetBytes("[White \"Müller\"]\n\n1. e4 e5 2. Nf3 *\n")).ToArray());
        var (exit, _, error) = Run("pgn", "split", pgn, "--out", PathOf("games.txt"));
        Assert.Equal((0, ""), (exit, error));
        Assert.Equal("e4 e5 Nf3 *\n", File.ReadAllText(PathOf("games.txt")));
    }

    [Fact]
    public void AnUnclosedCommentEndsAtTheNextTagPairWithAWarningAndTheCountsSaySo()
    {
        // Games 1 and 2 leave a comment and a variation open. Game 3 starts from a set-up
        // position, and game 5 has no moves. In game 4 a line inside a closed comment starts with
        // a bracket, which must not be taken for a tag pair.
        string pgn = Write("open.pgn",
            "[Event \"a\"]\n\n1. e4 { never closed e5 *\n\n" +
            "[Event \"b\"]\n\n1. d4 ( 1. c4 d5 *\n\n" +
            "[Event \"c\"]\n[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/8/4K3 w - - 0 1\"]\n\n1. Kd2 *\n\n" +
            "[Event \"d\"]\n\n1. c4 { [%clk 0:10:00]\n[%eval 0.2] } e5 *\n\n" +
            "[Event \"e\"]\n");
        var (exit, output, error) = Run("pgn", "split", pgn, "--out", PathOf("games.txt"));
        Assert.Equal(0, exit);
        // The open comment and variation swallow the rest of their games, result included, so "e4"
        // and "d4" stand without one.
        Assert.Equal("e4\nd4\nc4 e5 *\n", File.ReadAllText(PathOf("games.txt")));
        Assert.Contains($"warning: {pgn}: game 1 (line 1): the comment opened on line 3 is not closed: the game ends before the tag pair on line 5", error);
        Assert.Contains($"warning: {pgn}: game 2 (line 5): the variation opened on line 7 is not closed: the game ends before the tag pair on line 9", error);
        // Exactly two warnings: the comment in game 4 is closed and must not raise a third.
        Assert.Equal(2, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("Read 5 games, wrote 3, skipped 2 (1 from a set-up position, 1 without moves).", output);
    }

    [Fact]
    public void SplitToStandardOutputWritesTheGamesThereAndTheReportToTheErrorStream()
    {
        // The second game has no tags; the result "*" before it is what ends the first.
        string pgn = Write("a.pgn", "[Event \"?\"]\n\n1. c4 *\n\n1. d4 d5 1-0\n");
        var (exit, output, error) = Run("pgn", "split", pgn, "--out", "-");
        Assert.Equal(0, exit);
        Assert.Equal("c4 *\nd4 d5 1-0\n", output);
        // The report must stay out of the standard output, where it would be read as a game.
        Assert.Contains("Wrote standard output: 2 games.", error);
        // No file named "-" may appear in the folder.
        Assert.Equal(new[] { "a.pgn" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AnOutputThatIsALinkIsWrittenThroughToItsTarget()
    {
        // Links and file modes as Unix has them.
        if (OperatingSystem.IsWindows())
            return;
        string pgn = Write("a.pgn", "[Event \"?\"]\n\n1. c4 *\n");
        Directory.CreateDirectory(PathOf("real"));
        string target = Write("real/games.txt", "e4 *\n");
        // Group read without read for others is an unlikely default, so finding it again later
        // shows that the mode was kept.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        string link = PathOf("games-link.txt");
        File.CreateSymbolicLink(link, target);

        Assert.Equal(0, Run("pgn", "split", pgn, "--out", link, "--append").Exit);
        Assert.Equal("e4 *\nc4 *\n", File.ReadAllText(target));
        // The link must still be a link: writing a new file over its name would have cut it off
        // from the target.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(target));
        // No temporary file is left beside the target or the link.
        Assert.Equal(new[] { "games.txt" }, Directory.GetFiles(PathOf("real")).Select(Path.GetFileName));
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "a.pgn", "games-link.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A link to a name not yet taken: the file is made where it points.
        string dangling = PathOf("new-link.txt");
        File.CreateSymbolicLink(dangling, PathOf("real/new.txt"));
        Assert.Equal(0, Run("pgn", "split", pgn, "--out", dangling).Exit);
        Assert.Equal("c4 *\n", File.ReadAllText(PathOf("real/new.txt")));
        Assert.NotNull(new FileInfo(dangling).LinkTarget);
    }

    [Fact]
    public void BuildFromPgnFilesIsByteForByteSplitThenBuild()
    {
        string pgn = PathOf("games.pgn");
        // The block closes the writer, so that all games are on disk before the next line appends
        // to the file.
        using (var writer = new StreamWriter(pgn))
            BenchBookCommand.WriteGames(writer, 400, seed: 3);
        // A game from a set-up position must be left out on both routes; it is the one skipped of
        // the 401 read.
        File.AppendAllText(pgn, "[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/8/4K3 w - - 0 1\"]\n\n1. Kd2 *\n");
        Assert.Equal(0, Run("pgn", "split", pgn, "--out", PathOf("games.txt")).Exit);
        // Read in parallel blocks or by one reader, the games text is the same.
        Assert.Equal(0, Run("pgn", "split", pgn, "--out", PathOf("games1.txt"), "--threads", "1").Exit);
        Assert.Equal(File.ReadAllBytes(PathOf("games.txt")), File.ReadAllBytes(PathOf("games1.txt")));
        Assert.Equal(0, Run("book", "build", "--games", PathOf("games.txt"), "--out", PathOf("book1.txt"), "--min-count", "2").Exit);
        // The direct route must give the same bytes as split and build, with the default threads
        // and with one.
        var straight = Run("book", "build", "--pgn", pgn, "--out", PathOf("book2.txt"), "--min-count", "2");
        var oneThread = Run("book", "build", "--pgn", pgn, "--out", PathOf("book3.txt"), "--min-count", "2", "--threads", "1");
        Assert.Equal(0, straight.Exit);
        Assert.Contains("Read 401 games, wrote 400, skipped 1 (1 from a set-up position).", straight.Output);
        byte[] book = File.ReadAllBytes(PathOf("book1.txt"));
        // Guards the comparisons below: two empty or nearly empty books would also be equal.
        Assert.True(book.Length > 1000);
        Assert.Equal(book, File.ReadAllBytes(PathOf("book2.txt")));
        Assert.Equal(book, File.ReadAllBytes(PathOf("book3.txt")));

        var toStandardOutput = Run("book", "build", "--games", PathOf("games.txt"), "--out", "-", "--min-count", "2");
        Assert.Equal(System.Text.Encoding.UTF8.GetString(book), toStandardOutput.Output);
    }

    [Fact]
    public void BuildAppendsOntoABookThatLoads()
    {
        string games = Write("games.txt", "e4 e5 *\ne4 c5 *\n");
        // The old book has one position with one move and no line end, so the appended part must
        // begin on a line of its own to load.
        string book = Write("book.txt", "123: 456 (7)");
        var (exit, output, _) = Run("book", "build", "--games", games, "--out", book, "--min-count", "1", "--append");
        Assert.Equal(0, exit);
        // The new games add e4 in the start position, and e5 and c5 after it: two positions and
        // three moves on top of the old one of each.
        Assert.Contains("Wrote " + book + ": 3 positions, 4 moves.", output);
        Assert.Equal(3, Chess.BookCreator.LoadBookFromFile(File.ReadAllText(book)).bookPositions.Count);
    }

    /// <summary>
    /// The cases are static and cannot know the folder of a test instance, so they carry "{dir}"
    /// and the test puts the path in. Two of them name a good input before the missing one, so
    /// finding the first file must not start the output.
    /// </summary>
    public static TheoryData<string[]> MissingInputs => new()
    {
        new[] { "pgn", "split", "{dir}/a.pgn", "{dir}/missing.pgn", "--out", "{dir}/out.txt" },
        new[] { "book", "build", "--games", "{dir}/missing.pgn", "--out", "{dir}/out.txt", "--max-ply", "8" },
        new[] { "book", "build", "--pgn", "{dir}/a.pgn", "{dir}/missing.pgn", "--out", "{dir}/out.txt" },
    };

    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void AMissingInputIsNamedAndLeavesTheOutputAlone(string[] args)
    {
        Write("a.pgn", "[Event \"?\"]\n\n1. c4 *\n");
        Write("out.txt", "kept\n");
        var (exit, _, error) = Run(args.Select(a => a.Replace("{dir}", dir)).ToArray());
        Assert.Equal(1, exit);
        Assert.Contains(PathOf("missing.pgn"), error);
        Assert.Equal("kept\n", File.ReadAllText(PathOf("out.txt")));
        // No half-written temporary file may stay behind after the failure either.
        Assert.Equal(new[] { "a.pgn", "out.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnOutputInAMissingFolderFailsWithExitCodeOne()
    {
        string games = Write("games.txt", "e4 *\n");
        var (exit, _, error) = Run("book", "build", "--games", games, "--out", PathOf("no/such/folder/book.txt"), "--max-ply", "8", "--min-count", "1");
        Assert.Equal(1, exit);
        // The missing folder is reported as an error message and is not left to surface as an
        // exception.
        Assert.StartsWith("error: ", error);
    }
}
