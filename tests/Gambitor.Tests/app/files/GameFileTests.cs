/*
 * Checks how a file's text becomes a list of games, without an engine or a window. Reading runs in
 * two stages: GameFileReading.Open takes the path, then ReadFor is called until it returns true,
 * after which the tests look at the games, the count and the error. ReadWhole wraps that loop for
 * tests that do not care about slices. Legality of moves is tested through GameImport, and file
 * addresses and command-line arguments through FileUri and CommandLine. Fixture also serves the
 * screen and portal tests, and TempFile the screen tests.
 */
using System.Text;
using Chess;
using Gambitor.App.Files;
using Gambitor.Cli;

namespace Gambitor.Tests;

/// <summary>Files read as games: the fixtures, damaged files, file addresses, and which arguments name a file.</summary>
public class GameFileTests
{
    /// <summary>
    /// Resolved from the test binary's folder, not the current directory, so the fixtures have to
    /// be copied to the build output.
    /// </summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "app", "files", "fixtures", name);

    /// <summary>
    /// Repeats ReadFor until it reports the end, so the result can be asserted on at once. The
    /// caller owns the reading and disposes it; a GameFileException passes through to the caller.
    /// </summary>
    private static GameFileReading ReadWhole(string path)
    {
        var reading = GameFileReading.Open(path);
        while (!reading.ReadFor(TimeSpan.FromSeconds(1))) { }
        return reading;
    }

    [Fact]
    public void A_collection_lists_each_game_with_its_players_result_date_and_moves()
    {
        using var reading = ReadWhole(Fixture("three.pgn"));
        Assert.Null(reading.Error);
        Assert.Equal(3, reading.Count);
        // The last figure counts full moves, not half-moves: Eve's game shows 2 here and yields
        // four half-moves when it is played on.
        Assert.Equal(
            new[] { "1 Anna Boris 1-0 2024.03.01 3", "2 Carla Dmitri 1/2-1/2 2024.03.02 2", "3 Eve Frank 0-1 2024.03.03 2" },
            reading.Games.Select(g => $"{g.Number} {g.White} {g.Black} {g.Result} {g.Date} {g.Moves}"));
        Assert.Equal("Anna", reading.First.Tag("White"));
        Assert.Equal("Eve", GameFileReading.ReadGame(reading.Path, 3).Tag("White"));
        // Games are numbered from 1, so 4 is the first number past the end of this file.
        Assert.Throws<GameFileException>(() => GameFileReading.ReadGame(reading.Path, 4));
    }

    [Fact]
    public void A_game_without_tags_lists_as_unknown_players()
    {
        // Three half-moves (d4, d5, c4) count as 2 moves, since a move begun by white counts
        // whole. With no result written, the game lists as "*".
        using var file = new TempFile("1. d4 d5 2. c4\n");
        using var reading = ReadWhole(file.Path);
        var game = Assert.Single(reading.Games);
        Assert.Equal(("?", "?", "*", "?", 2), (game.White, game.Black, game.Result, game.Date, game.Moves));
    }

    [Fact]
    public void A_fen_file_is_read_at_once_as_its_first_position()
    {
        // ReadFor is not called here: Open alone must leave a FEN file done.
        using var reading = GameFileReading.Open(Fixture("position.fen"));
        Assert.True(reading.Done);
        Assert.True(reading.Position.IsValid);
        Assert.Equal("r1bqkbnr/pppp1ppp/2n5/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R w KQkq - 2 3", reading.Position.StartFen);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        // the file's text (null: no file; "/": a folder), what the message says after the file's name
        { null, "cannot be opened: there is no such file" },
        { "/", "is a folder, not a game file" },
        { "", "is empty" },
        { " \n\n \n", "is empty" },
        { "% an escaped line\n; a comment line\n{ and a comment }\n", "is not a game: the file is neither a FEN position nor a PGN game" },
        { "[Event \"x\"]\n1. e4 e5\0 2. Nf3", "is not a game: line 2 holds a NUL character" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_naming_it_and_what_is_wrong(string text, string says)
    {
        string folder = Directory.CreateTempSubdirectory("gambitor-files-").FullName;
        try
        {
            string path = Path.Combine(folder, "broken.pgn");
            if (text == "/") Directory.CreateDirectory(path);
            else if (text != null) File.WriteAllText(path, text);
            // The refusal may be thrown or left in the reading's Error, so both ways are gathered
            // into one string before comparing.
            string error;
            try
            {
                using var reading = ReadWhole(path);
                error = reading.Error;
            }
            catch (GameFileException e) { error = e.Message; }
            // Compares a prefix, so a message may go on with more detail. Min keeps the cut in
            // range when the message is shorter than expected, and a null error stays null and
            // fails the comparison.
            Assert.Equal("broken.pgn " + says, error?[..Math.Min(error.Length, ("broken.pgn " + says).Length)]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_large_collection_is_read_in_slices_with_its_progress()
    {
        var text = new StringBuilder();
        for (int i = 0; i < 3000; i++)
            text.Append("[White \"W").Append(i).Append("\"]\n[Black \"B\"]\n\n1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 1-0\n\n");
        using var file = new TempFile(text.ToString());
        using var reading = GameFileReading.Open(file.Path);
        int slices = 0;
        float last = 0;
        // With a zero budget each call must still move forward a little, or this loop would not
        // end. Progress may stand still between calls but not fall back or pass 1.
        while (!reading.ReadFor(TimeSpan.Zero))
        {
            Assert.InRange(reading.Progress, last, 1);
            last = reading.Progress;
            slices++;
        }
        // Finishing in a few calls would mean ReadFor ignores its budget and would hold up a
        // frame.
        Assert.True(slices > 100, $"read in {slices} slices");
        Assert.Equal(3000, reading.Count);
        // The names start at W0, so game 3000 is W2999.
        Assert.Equal("W2999", reading.Games[^1].White);
    }

    /// <summary>
    /// Escapes are decoded as UTF-8: %C3%A9 gives é and %23 gives a literal #, while a bare ? or #
    /// ends the path. %FF%FE is not valid UTF-8 and is refused. A ".." is refused both as written
    /// and as %2E%2E, so the check has to hold after decoding too.
    /// </summary>
    public static TheoryData<string, string> Uris => new()
    {
        // address, the local path (null: refused)
        { "file:///home/ann/games/club.pgn", "/home/ann/games/club.pgn" },
        { "file://localhost/tmp/a.pgn", "/tmp/a.pgn" },
        { "file:///home/ann/My%20Games/caf%C3%A9%20%231.pgn", "/home/ann/My Games/café #1.pgn" },
        { "FILE:///tmp/x.pgn", "/tmp/x.pgn" },
        { "file:///tmp/a.pgn?query#frag", "/tmp/a.pgn" },
        { "https://example.org/a.pgn", null },
        { "file://server/share/a.pgn", null },
        { "file:///tmp/%zz.pgn", null },
        { "file:///tmp/a%2", null },
        { "file:///tmp/%00.pgn", null },
        { "file:///tmp/%0A.pgn", null },
        { "file:///tmp/%FF%FE.pgn", null },
        { "file:///tmp/../etc/passwd", null },
        { "file:///tmp/%2E%2E/etc/passwd", null },
        { "file:relative.pgn", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Uris))]
    public void File_addresses_decode_to_local_paths_or_are_refused(string uri, string path)
    {
        string local = FileUri.ToLocalPath(uri, out string problem);
        Assert.Equal(path, local);
        // A problem is given exactly when no path is, so callers can test either one.
        Assert.Equal(path == null, problem != null);
    }

    /// <summary>
    /// The leading dash outweighs the dot: "-v.x" stays an option, although "games.pgn" is a file.
    /// </summary>
    [Theory]
    [InlineData("games.pgn", true)]
    [InlineData("./games", true)]
    [InlineData("/home/ann/position.fen", true)]
    [InlineData("file:///tmp/a.pgn", true)]
    [InlineData("perft", false)]
    [InlineData("uci", false)]
    [InlineData("--help", false)]
    [InlineData("-v.x", false)]
    public void A_lone_argument_with_a_dot_or_a_slash_names_a_file_not_a_tool(string arg, bool file) =>
        Assert.Equal(file, CommandLine.IsFileArgument(arg));

    [Fact]
    public void The_chosen_game_of_a_file_is_checked_move_by_move_as_a_pasted_one()
    {
        using var reading = ReadWhole(Fixture("illegal.pgn"));
        // ReadWhole does not throw on the illegal second move; the refusal asserted below comes
        // from Import, which replays the moves.
        var import = GameImport.Import(reading.First);
        Assert.False(import.IsValid);
        Assert.Equal("move 2: Ke3 is not legal here", import.Error);
    }
}

/// <summary>A temporary file holding a text, removed with its folder.</summary>
public sealed class TempFile : IDisposable
{
    /// <summary>
    /// This property hides System.IO.Path inside the class, hence the full names below.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Each instance gets a new folder, so the default name can repeat between tests and still
    /// appear unchanged in messages.
    /// </summary>
    public TempFile(string text, string name = "games.pgn")
    {
        Path = System.IO.Path.Combine(Directory.CreateTempSubdirectory("gambitor-file-").FullName, name);
        File.WriteAllText(Path, text);
    }

    public void Dispose() => Directory.Delete(System.IO.Path.GetDirectoryName(Path), recursive: true);
}
