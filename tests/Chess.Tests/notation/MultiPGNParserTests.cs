namespace Chess.Tests;

public class MultiPGNParserTests
{
    [Fact]
    public void EveryGameOfAFileComesOutAsOneLine()
    {
        // Tag sections, a brace comment, blank lines, CRLF line ends, move text over two lines,
        // and a last game that no tag line follows.
        string pgn = string.Join("\r\n",
            "[Event \"First\"]",
            "[White \"A\"]",
            "",
            "1. e4 e5 2. Nf3 {the usual} Nc6",
            "3. Bb5 a6 1-0",
            "",
            "",
            "[Event \"Second\"]",
            "",
            "1.d4 d5 2.c4 1/2-1/2",
            "",
            "[Event \"Third\"]",
            "1. c4 e5 *") + "\r\n";

        string games = MultiPGNParser.Parse(pgn);

        Assert.Equal(
            "e4 e5 Nf3 {the usual} Nc6 Bb5 a6 1-0\n" +
            "d4 d5 c4 1/2-1/2\n" +
            "c4 e5 *\n", games);
    }

    [Fact]
    public void TwoGamesInTheUsualLayout()
    {
        string game = "[Event \"?\"]\n[Result \"1-0\"]\n\n1. e4 e5 2. Nf3 1-0\n\n";
        Assert.Equal("e4 e5 Nf3 1-0\ne4 e5 Nf3 1-0\n", MultiPGNParser.Parse(game + game));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("[Event \"no moves\"]\n[Site \"?\"]\n")]
    [InlineData("\n[Event \"a\"]\n\n[Event \"b\"]\n")]   // blank lines before and between tag sections
    public void NoEmptyGameLineIsWritten(string pgn)
    {
        // An empty line would end the book builder's reading of the games text early.
        Assert.Equal("", MultiPGNParser.Parse(pgn));
    }

    [Fact]
    public void TheGameTextReadsBackWithTheReader()
    {
        string games = MultiPGNParser.Parse("[Event \"x\"]\n\n1. e4 c5 2. Nf3 d6 3. d4 cxd4 4. Nxd4 Nf6 5. Nc3 a6 1/2-1/2\n");
        Assert.Equal(10, PGNLoader.MovesFromPGN(games.TrimEnd('\n'), int.MaxValue).Length);
    }

    [Theory]
    [InlineData(false, "c4 *\nd4 d5 *\nNf3 *\n")]
    [InlineData(true, "old line\nc4 *\nd4 d5 *\nNf3 *\n")]
    public void ParseAllConcatenatesTheInputsAndAppendsOrReplaces(bool append, string expected)
    {
        using var dir = new TempDir();
        string first = dir.Write("a.pgn", "[ECO \"A10\"]\n\n1. c4 *\n\n[ECO \"D00\"]\n\n1. d4 d5 *\n");
        string second = dir.Write("b.pgn", "[ECO \"A04\"]\n\n1. Nf3 *\n");
        string output = dir.Write("games.txt", "old line\n");

        new MultiPGNParser { inputFiles = new[] { first, second }, outputFile = output, append = append }.ParseAll();

        Assert.Equal(expected, File.ReadAllText(output));
        Assert.Equal(new[] { "a.pgn", "b.pgn", "games.txt" }, dir.FileNames());   // no temporary file left behind
    }

    [Fact]
    public void AMissingInputFailsAndLeavesTheOutputAlone()
    {
        using var dir = new TempDir();
        string first = dir.Write("a.pgn", "[ECO \"A10\"]\n\n1. c4 *\n");
        string output = dir.Write("games.txt", "old line\n");
        string missing = Path.Combine(dir.Path, "missing.pgn");

        var parser = new MultiPGNParser { inputFiles = new[] { first, missing }, outputFile = output };
        var e = Assert.Throws<FileNotFoundException>(parser.ParseAll);

        Assert.Contains("missing.pgn", e.Message);
        Assert.Equal("old line\n", File.ReadAllText(output));
    }
}
