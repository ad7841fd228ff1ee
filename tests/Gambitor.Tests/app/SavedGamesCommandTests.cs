/*
 * Runs the saves commands in process against a real saved-games file and checks exit code, output,
 * error text and what is left on disk. The constructor writes four games, each of a different
 * kind, into a temporary folder through the binary formatter. Run then parses and invokes one
 * command line, and the tests compare its result with expected text or read the file again. xUnit
 * builds a new instance for each test case, so a deletion in one case cannot reach another.
 */
using System.CommandLine;
using Gambitor.App.Saves;
using Gambitor.Cli;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>`gambitor saves list | export N | delete N` on a file the platform's binary formatter wrote, with the new members.</summary>
public class SavedGamesCommandTests : IDisposable
{
    private const string FromPosition = "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1";
    private readonly TempDataFolder data = new();

    /// <summary>
    /// The order of the list matters: the commands number games from 1, so game N in the
    /// expectations is the entry at index N - 1 here.
    /// </summary>
    public SavedGamesCommandTests()
    {
        data.StartEngine();
        var games = new List<SaveData>
        {
            // 1: a whole game from the start, against the computer with the person as black.
            new() { date = "24/12/2026", time = "18:30", mode = GameMode.HumanVsAi, difficulty = 3, humanPlaysBlack = true, startFen = StartFen,
                moves = "e2e4 e7e5 g1f3", fen = "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", gameId = "1111111111111111aaaaaaaaaaaaaaaa",
                whiteClockMillis = 500_000, blackClockMillis = 480_000, timeControl = "" },
            // 2: from a set-up position, between two people.
            new() { date = "25/12/2026", time = "09:05", mode = GameMode.HumanVsHuman, startFen = FromPosition, moves = "e2e4 e8d7",
                fen = "8/3k4/8/8/4P3/8/8/4K3 w - - 1 2", gameId = "2222222222222222bbbbbbbbbbbbbbbb" },
            // 3: from before moves were kept.
            Game(GameMode.AiVsAi, MidgameFen, difficulty: 2, date: "01/01/2025", time: "07:00"),
            // 4: moves that do not lead to the saved position.
            new() { date = "02/01/2025", time = "08:00", startFen = StartFen, moves = "e2e4", fen = MidgameFen, gameId = "4444444444444444dddddddddddddddd" },
        };
        File.WriteAllBytes(data.File(SavedGamesFile.FileName), FormatterBytes(games));
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// The line is split at single spaces and quotes have no effect, so no argument can contain a
    /// space. Output and errors go to separate writers, which lets a test show that a warning stays
    /// out of an exported game.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(line.Split(' ')).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The output and error texts are fragments to be found, but a case without an error text
    /// demands that nothing at all is written to the error stream. In a list line the number before
    /// the FEN counts the moves played. Game 3 has no moves kept and still shows 6, which agrees
    /// with its FEN: White to move at move 4 means (4 - 1) * 2 = 6.
    /// </summary>
    [Theory]
    [InlineData("saves list", 0, "1\t24/12/2026\t18:30\tvs computer\tblack\t3\trnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2\n", "")]
    [InlineData("saves list", 0, "2\t25/12/2026\t09:05\ttwo players\t-\t2\t8/3k4/8/8/4P3/8/8/4K3 w - - 1 2\n", "")]
    [InlineData("saves list", 0, "3\t01/01/2025\t07:00\twatch\t-\t6\t" + MidgameFen + "\n", "")]
    [InlineData("saves export 1", 0, "1. e4 e5 2. Nf3 *", "")]
    [InlineData("saves export 1", 0, "\"]\n[Black \"Player\"]\n[Result \"*\"]\n\n", "")]
    [InlineData("saves export 1", 0, "[Date \"2026.12.24\"]", "")]
    [InlineData("saves export 2", 0, "[SetUp \"1\"]\n[FEN \"" + FromPosition + "\"]\n\n1. e4 Kd7 *", "")]
    [InlineData("saves export 3", 0, "[FEN \"" + MidgameFen + "\"]\n\n*", "")]
    [InlineData("saves export 4", 0, "[FEN \"" + MidgameFen + "\"]\n\n*", "warning: saved game 4 is exported from its saved position alone: its moves lead to")]
    [InlineData("saves export 0", 1, "", "error: there is no saved game 0; they are numbered 1 to 4")]
    [InlineData("saves export 5", 1, "", "error: there is no saved game 5; they are numbered 1 to 4")]
    [InlineData("saves delete 9", 1, "", "error: there is no saved game 9")]
    [InlineData("saves export two", 1, "", "error: \"two\" is not a saved game's number")]
    [InlineData("saves delete -1", 1, "", "is not a saved game's number")]
    public void A_saves_command_prints_what_it_should(string line, int exit, string output, string error)
    {
        // Listing, exporting and a refused delete must leave the file byte for byte as it was, so
        // it is compared before and after.
        byte[] before = File.ReadAllBytes(data.File(SavedGamesFile.FileName));
        var run = Run(line);
        // The error text is passed as the failure message, so a wrong exit code shows what the
        // command complained about.
        Assert.True(exit == run.Exit, run.Error);
        Assert.Contains(output, run.Output);
        if (error.Length == 0) Assert.Equal("", run.Error);
        else Assert.Contains(error, run.Error);
        Assert.Equal(before, File.ReadAllBytes(data.File(SavedGamesFile.FileName)));
    }

    /// <summary>
    /// Game 1 was saved with difficulty 3 and the person as black, so the computer is named as
    /// White. The label is looked up rather than spelled out, so renaming a level does not break
    /// the test.
    /// </summary>
    [Fact]
    public void The_export_names_the_computer_by_the_level_its_old_depth_plays_at() =>
        Assert.Contains($"[White \"Gambitor {Gambitor.App.GameSettings.LevelFromDifficulty(3).Label}\"]\n[Black \"Player\"]", Run("saves export 1").Output);

    [Fact]
    public void The_list_has_one_line_per_game_and_an_export_reads_back_as_the_game()
    {
        Assert.Equal(4, Run("saves list").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        string pgn = Run("saves export 1").Output;
        var game = Assert.Single(Chess.MultiPGNParser.ReadGames(pgn));
        Assert.Equal(new[] { "e4", "e5", "Nf3" }, game.MoveTokens());
    }

    [Fact]
    public void Delete_removes_the_game_and_its_picture_and_the_others_keep_theirs()
    {
        // The games are read before the delete because a picture's path is built from its game and
        // index, and the deleted game's path is needed afterwards.
        var games = SavedGamesReader.Read(File.ReadAllBytes(data.File(SavedGamesFile.FileName)));
        for (int i = 0; i < games.Count; i++) BoardPictures.WritePngTo(BoardPictures.PathIn(data.Path, games[i], i), Cli.Bench.SaveLoopCommand.Picture(i));

        var run = Run("saves delete 1");
        Assert.Equal(0, run.Exit);
        Assert.StartsWith("Deleted saved game 1 (24/12/2026 18:30, vs computer)", run.Output);
        var left = SavedGamesReader.Read(File.ReadAllBytes(data.File(SavedGamesFile.FileName)));
        Assert.Equal(new[] { "25/12/2026", "01/01/2025", "02/01/2025" }, left.Select(g => g.date));
        Assert.False(File.Exists(BoardPictures.PathIn(data.Path, games[0], 0)));
        // Each remaining game moves down one index and its picture must follow: the game now at 0
        // was at 1, so its path must hold Picture(1).
        for (int i = 0; i < left.Count; i++)
            Assert.Equal(Cli.Bench.SaveLoopCommand.Picture(i + 1), File.ReadAllBytes(BoardPictures.PathIn(data.Path, left[i], i)));
        Assert.StartsWith("1\t25/12/2026", Run("saves list").Output);
    }

    [Fact]
    public void An_empty_or_unreadable_list_is_said_plainly_and_left_alone()
    {
        // A missing file is an empty list and exits with 0, the message going to the error stream
        // so that the output stays empty.
        File.Delete(data.File(SavedGamesFile.FileName));
        var empty = Run("saves list");
        Assert.Equal((0, ""), (empty.Exit, empty.Output));
        Assert.Contains("No saved games", empty.Error);
        Assert.Contains("there are no saved games", Run("saves export 1").Error);

        // An unreadable file makes the command fail and stays where it is, whereas
        // SavedGamesFile.Load moves such a file aside.
        File.WriteAllBytes(data.File(SavedGamesFile.FileName), new byte[] { 1, 2, 3 });
        var damaged = Run("saves list");
        Assert.Equal(1, damaged.Exit);
        Assert.Contains("cannot be read", damaged.Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(data.File(SavedGamesFile.FileName)));
    }
}
