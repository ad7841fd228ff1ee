/*
 * Feeds PgnReader small hand-made texts, mostly through MultiPGNParser.ReadGames, and checks the
 * games, line numbers and warnings that come out. Damage and excess length are expected as
 * warnings on the game concerned, while a NUL, when refused, and a failing stream surface as
 * exceptions from Next. Tests that depend on when text is consumed call Next themselves, since the
 * Read helper takes everything at once. The last tests cover start positions: which games Parse
 * leaves out, and what StartPosition returns or refuses.
 */
using System.Text;

namespace Chess.Tests;

/// <summary>The streaming PGN reader on damaged and oversized texts: what it keeps, what it warns about, and that it reads no further than asked.</summary>
public class PgnReaderTests
{
    /// <summary>
    /// ToList drives the reader to the end of the text, so every game and warning exists before the
    /// asserts run.
    /// </summary>
    private static List<PgnGame> Read(string text) => MultiPGNParser.ReadGames(text).ToList();

    /// <summary>
    /// Each row gives the text, the move texts joined by "|", and part of one warning, or null
    /// where no warning may appear. In "e4|d4 *" the first game was cut off, so it has no result.
    /// </summary>
    [Theory]
    // A tag pair alone on its line ends an open comment or variation, and the game with it.
    [InlineData("[Event \"a\"]\n1. e4 { open\n[Event \"b\"]\n1. d4 *", "e4|d4 *", "game 1 (line 1): the comment opened on line 2 is not closed: the game ends before the tag pair on line 3")]
    [InlineData("[Event \"a\"]\n1. e4 ( 1. c4 (1. g3\n\n[Event \"b\"]\n1. d4 *", "e4|d4 *", "game 1 (line 1): the variation opened on line 2 is not closed: the game ends before the tag pair on line 4")]
    [InlineData("1. e4 {\n  [Site \"x\"]  \n1. d4 *", "e4|d4 *", "the game ends before the tag pair on line 2")]
    [InlineData("1. e4 { open to the end", "e4", "game 1 (line 1): the comment opened on line 1 is not closed by the end of the text")]
    // Inside a comment, clock and evaluation commands at the start of a line are no tag pairs.
    [InlineData("1. e4 { [%clk 0:10:00]\n[%eval 0.25] } e5 *", "e4 e5 *", null)]
    [InlineData("1. e4 { a\n[Event x] } e5 *", "e4 e5 *", null)]
    [InlineData("1. e4 { a\n[Event \"x\"] trailing } e5 *", "e4 e5 *", null)]
    public void ADamagedGameEndsWhereTheNextGameStartsWithAWarning(string pgn, string lines, string warning)
    {
        var games = Read(pgn);
        Assert.Equal(lines, string.Join("|", games.Select(g => g.MoveText)));
        string[] warnings = games.SelectMany(g => g.Warnings).ToArray();
        if (warning == null)
            Assert.Empty(warnings);
        else
            Assert.Contains(warnings, w => w.Contains(warning));
    }

    /// <summary>
    /// The accepted form is a bracketed name that starts with a letter, a space and a closed quoted
    /// value. Blanks around the brackets and escaped quotes are allowed, but anything after the
    /// bracket is not.
    /// </summary>
    [Theory]
    [InlineData("[Event \"x\"]", true)]
    [InlineData("  [White \"A \\\"B\\\" C\"]  ", true)]
    [InlineData("[Event \"x\"] 1. e4", false)]
    [InlineData("[%clk 0:10:00]", false)]
    [InlineData("[Event x]", false)]
    [InlineData("[Event\"x\"]", false)]
    [InlineData("[Event \"x]", false)]
    [InlineData("[1st \"x\"]", false)]
    [InlineData("", false)]
    public void ATagPairLineIsOneTagPairAndNothingElse(string line, bool expected) =>
        Assert.Equal(expected, PgnReader.IsTagPairLine(line));

    [Fact]
    public void GamesAreNumberedWithTheLineTheyStartOn()
    {
        var games = Read("\n[Event \"a\"]\n\n1. e4 *\n1. d4 1-0\n\n\n[Event \"c\"]\n1. c4 *");
        Assert.Equal(new[] { (1, 2), (2, 5), (3, 8) }, games.Select(g => (g.Number, g.Line)));
    }

    [Fact]
    public void ANulCharacterIsAnErrorNamingItsLineWhenAsked()
    {
        string text = "[Event \"a\"]\n\n1. e4 *\n\n1. d4 \0 *\n";
        // Without refuseNul the same text gives both games and no exception.
        Assert.Equal(2, Read(text).Count);
        using var reader = new PgnReader(new StringReader(text), refuseNul: true);
        Assert.NotNull(reader.Next());
        var e = Assert.Throws<InvalidDataException>(() => reader.Next());
        Assert.Contains("line 5 holds a NUL", e.Message);
    }

    /// <summary>
    /// The UTF-32 mark, FF FE 00 00, begins with the two bytes of the UTF-16 one, so a check for
    /// the shorter mark alone would take this file for UTF-16.
    /// </summary>
    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    public void AFileWithAByteOrderMarkIsReadInItsEncoding(string encoding)
    {
        using var dir = new TempDir();
        var text = Encoding.GetEncoding(encoding);
        string path = Path.Combine(dir.Path, "a.pgn");
        // GetBytes adds no byte-order mark, so the preamble is put in front by hand. The ć lies
        // outside ASCII and Latin-1, so a wrong decoding would change the name.
        File.WriteAllBytes(path, text.GetPreamble().Concat(text.GetBytes("[White \"Ljubojević\"]\n\n1. e4 *\n")).ToArray());
        using var reader = PgnReader.OpenFile(path);
        PgnGame game = reader.Next();
        Assert.Equal(("Ljubojević", "e4 *"), (game.Tag("White"), game.MoveText));
        Assert.Null(reader.Next());
    }

    [Fact]
    public void AnOverlongLineIsCutWithAWarning()
    {
        // The padding alone is as long as the limit, so Nf3 lies beyond the cut and is lost.
        // Reading goes on with the next line, which gives "e4 e5 Nc3 *".
        string line = "1. e4 e5 " + new string(' ', PgnReader.MaxLineChars) + "Nf3";
        var game = Assert.Single(Read(line + "\n2. Nc3 *"));
        Assert.Equal("e4 e5 Nc3 *", game.MoveText);
        Assert.Contains(game.Warnings, w => w.Contains($"line 1 is longer than {PgnReader.MaxLineChars} characters"));
    }

    [Fact]
    public void AGameOfEndlessMovesKeepsTheFirstOnesWithAWarning()
    {
        var text = new StringBuilder();
        // Each line holds four half-moves, and the limit counts those. The division drops at most
        // three and the ten extra lines add forty, so the text exceeds the limit by at least 37.
        for (int i = 0; i < PgnReader.MaxMovesPerGame / 4 + 10; i++)
            text.Append("Nf3 Nf6 Ng1 Ng8\n");
        // The surplus must be swallowed by the same game and not start a second one.
        var game = Assert.Single(Read(text + "1-0"));
        Assert.Equal(PgnReader.MaxMovesPerGame, game.MoveTokens().Length);
        Assert.Contains(game.Warnings, w => w.Contains($"more than {PgnReader.MaxMovesPerGame} moves"));
    }

    [Fact]
    public void TheReaderTakesNoMoreOfTheStreamThanTheGamesAskedFor()
    {
        // The stream fails past its first part: reading the first game must not reach it.
        var stream = new FailingAfter("[Event \"a\"]\n\n1. e4 e5 *\n\n" + new string(' ', 200_000) + "\n[Event \"b\"]\n", 100_000);
        using var reader = new PgnReader(stream);
        Assert.Equal("e4 e5 *", reader.Next().MoveText);
        // The second call has to cross 200,000 spaces to find the next tag, so it runs into the
        // failure at 100,000 before the text ends.
        Assert.Throws<IOException>(() => reader.Next());
    }

    /// <summary>
    /// Only the buffer overload is overridden. The base class's single-character Read and Peek
    /// return -1, so a reader using those would see an empty text.
    /// </summary>
    private sealed class FailingAfter : TextReader
    {
        private readonly string text;
        private readonly int limit;
        private int position;

        public FailingAfter(string text, int limit) => (this.text, this.limit) = (text, limit);

        public override int Read(char[] buffer, int index, int count)
        {
            // The check comes before the copy, so a read may run past the limit and the next one
            // throws. With full reads of 4096, 25 succeed, reaching 102,400, and the 26th fails.
            if (position >= limit)
                throw new IOException("read past the first part");
            int n = Math.Min(Math.Min(count, text.Length - position), 4096);
            text.CopyTo(position, buffer, index, n);
            position += n;
            return n;
        }
    }

    [Fact]
    public void SetUpGamesStayOutOfTheGamesText()
    {
        // The first game has SetUp and FEN and the last has FEN alone; both are left out, so only
        // the middle one remains.
        string pgn = "[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/8/4K3 w - - 0 1\"]\n\n1. Kd2 *\n\n[Event \"x\"]\n\n1. e4 *\n\n[FEN \"4k3/8/8/8/8/8/8/4K3 w - - 0 1\"]\n1. Kd1 *\n";
        Assert.Equal("e4 *\n", MultiPGNParser.Parse(pgn));
    }

    /// <summary>
    /// A FEN tag counts without SetUp, but SetUp without FEN is refused. In the last row U+212A,
    /// the Kelvin sign, lower-cases to an ordinary k, so a parser that folds case before checking
    /// would accept it as a king.
    /// </summary>
    [Theory]
    [InlineData("[SetUp \"1\"]\n[FEN \"8/4P3/8/8/8/8/k7/4K3 w - - 0 40\"]\n\n40. e8=Q *", "8/4P3/8/8/8/8/k7/4K3 w - - 0 40", null)]
    [InlineData("[Event \"x\"]\n\n1. e4 *", FenUtility.startFen, null)]
    [InlineData("[SetUp \"1\"]\n\n1. e4 *", null, "no FEN tag")]
    [InlineData("[FEN \"k6R/8/8/8/8/8/8/K7 w - - 0 1\"]\n\n1. Kb1 *", null, "its FEN tag is refused: black is in check")]
    [InlineData("[FEN \"\u212A7/8/8/8/8/8/8/K7 w - - 0 1\"]\n\n1. Kb1 *", null, "neither a piece letter")]
    public void AGameStartsFromItsCheckedFenTag(string pgn, string start, string problem)
    {
        var game = Assert.Single(Read(pgn));
        // A refused game has a null start and a reason; an accepted one has its position and a
        // null reason.
        Assert.Equal(start, game.StartPosition(out string refused, out _));
        if (problem == null)
            Assert.Null(refused);
        else
            Assert.Contains(problem, refused);
    }
}
