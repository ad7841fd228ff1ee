/*
 * Checks that MultiPGNParser reduces PGN text to one line per game: the main-line moves and the
 * result, without tags, numbers, comments, variations or annotations. Parse returns those lines as
 * text, ReadGames gives the same games as objects with their tags, and ParseAll runs several files
 * into one output file. PGNLoader is used on the results to show that the reduced lines can still
 * be read as moves. The file tests work in a temporary folder and also check what is left there
 * after success and after a failure.
 */
namespace Chess.Tests;

public class MultiPGNParserTests
{
    [Fact]
    public void EveryGameOfAFileComesOutAsOneLine()
    {
        // Tag sections, a brace comment (left out), blank lines, CRLF line ends, move text over two lines,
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

        // Each line ends in a plain "\n" although the input uses CRLF, and a game split over two
        // lines of move text comes out joined.
        Assert.Equal(
            "e4 e5 Nf3 Nc6 Bb5 a6 1-0\n" +
            "d4 d5 c4 1/2-1/2\n" +
            "c4 e5 *\n", games);
    }

    // Clock comments (holding "[" and the result's characters), a nested variation, NAGs, a glued
    // move annotation, "12..." numbers glued and apart, a comment to the line end, escaped quotes in
    // a tag, then a game without tags and one that ends in "*".
    private const string RealStylePgn =
        "[Event \"Club Rapid\"]\n" +
        "[Site \"Town\"]\n" +
        "[Date \"2024.05.01\"]\n" +
        "[White \"Ann \\\"The Rook\\\" Lee\"]\n" +
        "[Black \"Bo Park\"]\n" +
        "[Result \"1-0\"]\n" +
        "\n" +
        "1. e4 { [%clk 0:10:00] } 1... c5 { [%clk 0:09:58] 1-0? } 2. Nf3 $1 { [%clk 0:09:50] } 2... d6\n" +
        "( 2... Nc6 3. d4 ( 3. Bb5 g6 { a quieter line } ) 3... cxd4 ) 3. d4 cxd4 4. Nxd4 Nf6 5. Nc3 5...a6!? ; the Najdorf 0-1\n" +
        "6. Be3 $14 e5 7. Nb3 Be6 8. f3 Be7 9. Qd2 O-O 10. O-O-O Nbd7 11. g4 b5 12. g5 { [%clk 0:05:00] } 12... b4\n" +
        "13. Ne2 Ne8 1-0\n" +
        "\n" +
        "1. d4 d5 2. c4 e6 3. Nc3 Nf6 1/2-1/2\n" +
        "1. c4 e5 2. g3 *\n";

    [Fact]
    public void ARealStyleFileGivesEveryMoveOfEveryGame()
    {
        IReadOnlyList<PgnGame> games = MultiPGNParser.ReadGames(RealStylePgn);

        Assert.Equal(3, games.Count);
        // The 1-0 in the clock comment and the 0-1 after the semicolon must not end the game; only
        // the result after 13. Ne2 Ne8 does.
        Assert.Equal(
            "e4 c5 Nf3 d6 d4 cxd4 Nxd4 Nf6 Nc3 a6 Be3 e5 Nb3 Be6 f3 Be7 Qd2 O-O O-O-O Nbd7 g4 b5 g5 b4 Ne2 Ne8 1-0",
            games[0].MoveText);
        Assert.Equal("Ann \"The Rook\" Lee", games[0].Tag("White"));
        // Tags keep the order they have in the file.
        Assert.Equal(new[] { "Event", "Site", "Date", "White", "Black", "Result" }, games[0].Tags.Select(t => t.Key));
        // With no tag line between them, the result token alone separates these games. The tag
        // count of 0 shows that the first game's tags are not carried over.
        Assert.Equal(("d4 d5 c4 e6 Nc3 Nf6 1/2-1/2", "1/2-1/2", 0), (games[1].MoveText, games[1].Result, games[1].Tags.Count));
        Assert.Equal(("c4 e5 g3 *", "*"), (games[2].MoveText, games[2].Result));

        // The reader takes every move of each main line.
        Assert.Equal(new[] { 26, 6, 3 }, games.Select(g => PGNLoader.MovesFromPGN(g.MoveText).Length));
        // The result is not a move token: the first game's text has 27 words, 26 moves and "1-0".
        Assert.Equal(new[] { 26, 6, 3 }, games.Select(g => g.MoveTokens().Length));
        // Ties the two entry points together: Parse is the MoveText of each game with a line end
        // after it.
        Assert.Equal(string.Concat(games.Select(g => g.MoveText + "\n")), MultiPGNParser.Parse(RealStylePgn));
    }

    /// <summary>
    /// Two rules meet in the nested row: variations are counted by depth, and a ")" inside a brace
    /// comment does not close one. An opener that is never closed swallows the rest of the text,
    /// result included, so that game's line is just "e4".
    /// </summary>
    [Theory]
    [InlineData("1. e4 {a comment with 1-0 and (brackets) [%eval 0.3]} e5 *", "e4 e5 *\n")]
    [InlineData("1. e4 ; to the end of the line 1-0 {\n1... e5 *", "e4 e5 *\n")]
    [InlineData("1. e4 (1. d4 (1. c4 {a ) inside}) d5 1-0) e5 $2 2. Nf3?! *", "e4 e5 Nf3 *\n")]
    [InlineData("1. e4 e5 1-0 1. d4 d5 0-1\n1. c4 1/2-1/2", "e4 e5 1-0\nd4 d5 0-1\nc4 1/2-1/2\n")]   // no tags at all
    [InlineData("1. e4 e5\n[Event \"b\"]\n1. d4", "e4 e5\nd4\n")]                              // no results: tags divide
    [InlineData("%an escape line 1-0\n1.e4 d5 2.exd5 e.p. *", "e4 d5 exd5 *\n")]
    [InlineData("1. e4 } ) e5 *", "e4 e5 *\n")]                                                    // stray closers
    [InlineData("1. e4 { never closed e5 *", "e4\n")]
    [InlineData("1. e4 ( 1. d4 e5 *", "e4\n")]
    [InlineData("[Event \"open tag\n1. e4 *", "e4 *\n")]                                           // a tag ends at its line end
    [InlineData("[Event \"x\"]\n\n*\n", "*\n")]
    public void CommentsVariationsAnnotationsAndNumbersStayOutOfTheLine(string pgn, string expected)
    {
        Assert.Equal(expected, MultiPGNParser.Parse(pgn));
    }

    [Fact]
    public void TwoGamesInTheUsualLayout()
    {
        string game = "[Event \"?\"]\n[Result \"1-0\"]\n\n1. e4 e5 2. Nf3 1-0\n\n";
        // Two identical games stay two lines; nothing is merged as a duplicate.
        Assert.Equal("e4 e5 Nf3 1-0\ne4 e5 Nf3 1-0\n", MultiPGNParser.Parse(game + game));
    }

    /// <summary>
    /// Tags alone do not make a game. A lone result does: "*" under a tag is written as a line in
    /// the theory above.
    /// </summary>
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
        // Ten moves from five full moves: the trailing 1/2-1/2 is not counted. The line end is cut
        // off first, as the reader gets one game's line here.
        Assert.Equal(10, PGNLoader.MovesFromPGN(games.TrimEnd('\n'), int.MaxValue).Length);
    }

    /// <summary>
    /// Both rows start from an output file that already has a line: false replaces it, true keeps
    /// it at the top.
    /// </summary>
    [Theory]
    [InlineData(false, "c4 *\nd4 d5 *\nNf3 *\n")]
    [InlineData(true, "old line\nc4 *\nd4 d5 *\nNf3 *\n")]
    public void ParseAllConcatenatesTheInputsAndAppendsOrReplaces(bool append, string expected)
    {
        using var dir = new TempDir();
        // This file holds two games and the next one holds one, so the expected text shows both
        // the order of games within a file and the order of the input files.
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
        // The missing file comes second, after a readable one, so the output would show it if
        // games were written as each input was read.
        string missing = Path.Combine(dir.Path, "missing.pgn");

        var parser = new MultiPGNParser { inputFiles = new[] { first, missing }, outputFile = output };
        // Throws wants this exact exception type, and the message must name the file that was not
        // found.
        var e = Assert.Throws<FileNotFoundException>(() => parser.ParseAll());

        Assert.Contains("missing.pgn", e.Message);
        // A failed run must not cost the user the earlier output, even with append not set.
        Assert.Equal("old line\n", File.ReadAllText(output));
    }
}
