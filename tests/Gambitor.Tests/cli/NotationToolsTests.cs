using System.CommandLine;
using Gambitor.Cli;

namespace Gambitor.Tests;

public class NotationToolsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-cli-" + Guid.NewGuid().ToString("N"));

    public NotationToolsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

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

    [Theory]
    [InlineData("1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 1-0", "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6")]
    [InlineData("1. e4 d5 2. e5 f5 3. exf6 e6 4. fxg7 Bd6 5. gxh8=N", "e2e4 d7d5 e4e5 f7f5 e5f6 e7e6 f6g7 f8d6 g7h8n")]
    [InlineData("1. e4 e5 2. Nf3 Nf6 3. Bc4 Bc5 4. O-O", "e2e4 e7e5 g1f3 g8f6 f1c4 f8c5 e1g1")]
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
        Assert.Equal("e2e4 e7e5" + Environment.NewLine, output);
        Assert.Contains("illegal move in supplied pgn: Ke3 move index: 2", error);
    }

    // Black to move after 1. e4 e5 2. Nf3; and a bare ending where the pawn promotes.
    const string AfterNf3 = "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2";
    const string Ending = "8/4P3/8/8/8/8/k7/4K3 w - - 0 40";

    [Theory]
    [InlineData(AfterNf3, "b8c6 f1b5 a7a6", "2... Nc6 3. Bb5 a6 ", "b8c6 f1b5 a7a6")]
    [InlineData(Ending, "e7e8q a2b3", "40. e8=Q Kb3 ", "e7e8q a2b3")]
    public void FromAndToUciStartFromTheGivenPosition(string fen, string uci, string moveText, string readBack)
    {
        string[] sans = moveText.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => !t.Contains('.')).ToArray();
        var from = Run(new[] { "pgn", "from-uci", "--fen", fen }.Concat(uci.Split(' ')).ToArray());
        Assert.Equal(0, from.Exit);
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
        string pgn = Write("games.pgn", string.Concat(Enumerable.Repeat("[Event \"?\"]\r\n\r\n1. e4 e5 2. Nf3 Nc6 1-0\r\n\r\n", 3)) + "[Event \"?\"]\n\n1. d4 *\n");
        string games = PathOf("games.txt");
        string book = PathOf("book.txt");

        var split = Run("pgn", "split", pgn, "--out", games);
        Assert.Equal(0, split.Exit);
        Assert.Equal("e4 e5 Nf3 Nc6 1-0\ne4 e5 Nf3 Nc6 1-0\ne4 e5 Nf3 Nc6 1-0\nd4 *\n", File.ReadAllText(games));

        var build = Run("book", "build", "--games", games, "--out", book, "--max-ply", "3", "--min-count", "2");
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
        Assert.Equal(0, Run("pgn", "split", a, "--out", games).Exit);
        Assert.Equal("c4 *\n", File.ReadAllText(games));
    }

    public static TheoryData<string[]> MissingInputs => new()
    {
        new[] { "pgn", "split", "{dir}/a.pgn", "{dir}/missing.pgn", "--out", "{dir}/out.txt" },
        new[] { "book", "build", "--games", "{dir}/missing.pgn", "--out", "{dir}/out.txt", "--max-ply", "8" },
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
        Assert.Equal(new[] { "a.pgn", "out.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnOutputInAMissingFolderFailsWithExitCodeOne()
    {
        string games = Write("games.txt", "e4 *\n");
        var (exit, _, error) = Run("book", "build", "--games", games, "--out", PathOf("no/such/folder/book.txt"), "--max-ply", "8", "--min-count", "1");
        Assert.Equal(1, exit);
        Assert.StartsWith("error: ", error);
    }
}
