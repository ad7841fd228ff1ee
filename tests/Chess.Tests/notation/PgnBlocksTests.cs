/*
 * Compares PgnBlocks.Read with a plain loop over PgnReader.Next on the same temporary file.
 * ReadOneReader and ReadInBlocks each reduce a run to a list of described games, a list of
 * warnings and an error message, and AssertSame compares the three. The single reader's result
 * serves as the expected value, so a fault common to both paths shows only where a test also pins
 * a count or message. Each test writes its own file in a TempDir that is disposed when the test
 * ends.
 */
using System.Text;

namespace Chess.Tests;

/// <summary>
/// A PGN file read in blocks on several threads gives what one reader gives: the same games in the same
/// order, the same warnings naming the same games and lines, the same error at the same line. Tiny blocks
/// put a cut between nearly every pair of games, so a block often starts inside something left open.
/// </summary>
public class PgnBlocksTests
{
    /// <summary>
    /// Five lines and 81 bytes, with a comment, a variation and a numeric glyph for the reader to
    /// skip. Tests that name a line number rely on the five lines.
    /// </summary>
    private const string Game = "[Event \"e\"]\n[Site \"s\"]\n\n1. e4 {a comment} e5 (1... c5 2. Nf3) 2. Nf3 $1 Nc6 1-0\n\n";

    public static TheoryData<string, string> Texts => new()
    {
        { "plain", string.Concat(Enumerable.Repeat(Game, 40)) },
        { "crlf and a byte-order mark", "\uFEFF" + string.Concat(Enumerable.Repeat(Game, 30)).Replace("\n", "\r\n") },
        { "no blank lines, no results", string.Concat(Enumerable.Range(0, 40).Select(i => $"[Event \"{i}\"]\n1. d4 d5 2. c4\n")) },
        // A comment and a variation left open run to the next tag pair line; tags alone carry on into the next game.
        { "damaged", string.Concat(Enumerable.Range(0, 30).Select(i => (i % 5) switch
            {
                0 => "[Event \"open\"]\n\n1. e4 { never closed\n\n",
                1 => "[Event \"var\"]\n\n1. d4 ( 1. c4\n\n",
                2 => "[Event \"tags only\"]\n\n",
                3 => "{ open before any game\n\n",
                _ => Game,
            })) },
        { "set-up and empty games", string.Concat(Enumerable.Range(0, 30).Select(i => i % 3 == 0 ? "[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/8/4K3 w - - 0 1\"]\n\n1. Kd2 *\n\n" : i % 3 == 1 ? "[Event \"x\"]\n\n*\n\n" : Game)) },
        { "invalid UTF-8", string.Concat(Enumerable.Repeat("[White \"M\u00fcller\"]\n\n1. e4 *\n\n", 30)) },
        { "one long game", "[Event \"long\"]\n\n" + string.Concat(Enumerable.Range(0, 400).Select(i => "Nf3 Nf6 Ng1 Ng8\n")) + "1-0\n" + Game },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void BlocksReadOnManyThreadsGiveWhatOneReaderGives(string name, string text)
    {
        using var dir = new TempDir();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // In UTF-8 the ü is the byte pair C3 BC. Turning BC into FF leaves a lead byte without its
        // continuation, so both paths must replace the broken bytes alike.
        if (name == "invalid UTF-8")
            bytes = bytes.Select(b => b == 0xBC ? (byte)0xFF : b).ToArray();
        string path = Path.Combine(dir.Path, "games.pgn");
        File.WriteAllBytes(path, bytes);

        var (games, warnings, error) = ReadOneReader(path);
        // Two empty lists would compare equal, so the expected side must hold games before the
        // comparison means anything.
        Assert.NotEmpty(games);
        foreach (int threads in new[] { 1, 2, 3, 8 })
        {
            // The first pair keeps even its maximum of 64 bytes below one 81-byte Game. The long
            // game's 6400 bytes of moves also exceed the second maximum of 4096. With the last
            // pair every text is smaller than a single block.
            foreach (var (block, max) in new[] { (16, 64), (48, 4096), (1 << 20, 1 << 23) })
                AssertSame((games, warnings, error), ReadInBlocks(path, threads, block, max));
        }
    }

    [Fact]
    public void ANulCharacterStopsTheReadAtItsLineAfterTheGamesBeforeIt()
    {
        using var dir = new TempDir();
        string path = dir.Write("nul.pgn", string.Concat(Enumerable.Repeat(Game, 20)) + "[Event \"x\"]\n\n1. e4 \0 *\n\n" + string.Concat(Enumerable.Repeat(Game, 20)));
        var one = ReadOneReader(path);
        Assert.Equal(20, one.Games.Count);
        Assert.Contains("line 103 holds a NUL", one.Error);
        AssertSame(one, ReadInBlocks(path, 4, 32, 4096));
    }

    [Fact]
    public void AUtf16FileIsReadByOneReader()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "wide.pgn");
        // WriteAllText puts the UTF-16 byte-order mark in front, which is what tells the encoding
        // from UTF-8.
        File.WriteAllText(path, string.Concat(Enumerable.Repeat(Game, 20)), Encoding.Unicode);
        var one = ReadOneReader(path);
        Assert.Equal(20, one.Games.Count);
        AssertSame(one, ReadInBlocks(path, 4, 32, 4096));
    }

    private static void AssertSame((List<string> Games, List<string> Warnings, string Error) expected, (List<string> Games, List<string> Warnings, string Error) actual)
    {
        Assert.Equal(expected.Games, actual.Games);
        Assert.Equal(expected.Warnings, actual.Warnings);
        Assert.Equal(expected.Error, actual.Error);
    }

    /// <summary>
    /// The starting line is part of the text, so a block that counted lines from its own beginning
    /// instead of the file's would fail the comparison.
    /// </summary>
    private static string Describe(PgnGame game) =>
        $"{game.Line}|{string.Join(",", game.Tags.Select(t => t.Key + "=" + t.Value))}|{game.MoveText}|{game.Result}";

    private static (List<string> Games, List<string> Warnings, string Error) ReadOneReader(string path)
    {
        var games = new List<string>();
        var warnings = new List<string>();
        using var reader = PgnReader.OpenFile(path);
        try
        {
            PgnGame game;
            while ((game = reader.Next()) != null)
            {
                games.Add(Describe(game));
                warnings.AddRange(game.Warnings);
            }
        }
        catch (InvalidDataException e)
        {
            // The games read before the failure are returned with the message, so the comparison
            // also covers how far the read got.
            return (games, warnings, e.Message);
        }
        return (games, warnings, null);
    }

    private static (List<string> Games, List<string> Warnings, string Error) ReadInBlocks(string path, int threads, int blockBytes, int maxBlockBytes)
    {
        var games = new List<string>();
        var warnings = new List<string>();
        try
        {
            // Each block fills a list of its own, and the last callback appends it to the shared
            // lists. Those have no lock, and their order is compared, so that callback must run
            // for one block at a time, in file order.
            PgnBlocks.Read(path, threads, () => new List<string>(), (block, game) => block.Add(Describe(game)), (block, named) =>
            {
                games.AddRange(block);
                warnings.AddRange(named);
            }, blockBytes, maxBlockBytes);
        }
        catch (InvalidDataException e)
        {
            return (games, warnings, e.Message);
        }
        return (games, warnings, null);
    }
}
