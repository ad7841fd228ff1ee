/*
 * Plays moves on the game screen, saves, and checks that the list entry and its picture file
 * belong together. ChessScreenFixture provides the screen and its data folder, and the resulting
 * list is read from the shared settings. The cases cover a resumed index that matches no entry,
 * saving the same game twice, and a replay, which counts as a new game. The last test reads the
 * written file through the command-line saves command, so both programs must agree on the format.
 */
using Chess;
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.Tests.GamePlay;

namespace Gambitor.Tests;

/// <summary>The one save operation of the game screen: one index for the picture and the list entry.</summary>
public class SavedGamesSaveTests
{
    private static SaveData Entry(string fen) => new() { date = "01/01/2025", time = "10:00", fen = fen, mode = GameMode.HumanVsHuman, difficulty = 1 };

    /// <summary>
    /// The file holds two games, so the valid indexes are 0 and 1 and all three values miss. The 2
    /// is the subtle one: it is out of range before the save, yet it is the index the new entry
    /// receives.
    /// </summary>
    [Theory]
    // A resumed entry that is gone (its file was set aside) or an index that was never one: the
    // picture used to go to that index while the entry went to the end of the list.
    [InlineData(7)]
    [InlineData(2)]
    [InlineData(-3)]
    public void A_save_whose_resumed_entry_is_gone_puts_picture_and_entry_at_the_same_new_index(int selected)
    {
        var games = new List<SaveData> { Entry("8/8/8/8/8/8/8/K6k w - - 0 1"), Entry("8/8/8/8/8/8/8/K5k1 w - - 0 1") };
        // The fixture is given both the selected index and the file with the two games, so the
        // screen starts as if it had resumed an entry that is not there.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s => s.selectedSavedGame = selected,
            files: data => SavedGamesFile.Save(data.File(SavedGamesFile.FileName), games));
        f.Play("e2e4");
        f.Screen.SaveCurrentGame();

        var list = ChessScreenFixture.Settings.savedGames;
        Assert.Equal(3, list.Count);
        Assert.Equal(FenUtility.CurrentFen(f.Board), list[2].fen);
        Assert.NotNull(BoardPictures.Read(list[2], 2));
        // The whole folder is compared, so a stray picture written under the selected index would
        // also fail.
        Assert.Equal(new[] { Path.GetFileName(BoardPictures.PathFor(list[2], 2)) }, Directory.GetFiles(f.Data.Path, "*.png").Select(Path.GetFileName));
        Assert.Equal("Game saved", f.Screen.notice.Text);
    }

    [Fact]
    public void Saving_a_game_again_replaces_its_own_entry_and_a_replay_is_a_new_game()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4");
        f.Screen.SaveCurrentGame();
        f.Play("e7e5");
        f.Screen.SaveCurrentGame();

        var list = ChessScreenFixture.Settings.savedGames;
        var saved = Assert.Single(list);
        Assert.Equal(FenUtility.CurrentFen(f.Board), saved.fen);
        Assert.Equal((FenUtility.startFen, "e2e4 e7e5", ""), (saved.startFen, saved.moves, saved.timeControl));
        // Without clocks the expected stored value is -1 ms, written here as -0.001 s so that the
        // same multiplication by 1000 serves both cases. The margin of 1 ms allows for rounding.
        var clocks = f.Game.useClocks ? (f.Game.whiteClock.Seconds, f.Game.blackClock.Seconds) : (-0.001, -0.001);
        Assert.InRange(saved.whiteClockMillis, clocks.Item1 * 1000 - 1, clocks.Item1 * 1000 + 1);
        Assert.InRange(saved.blackClockMillis, clocks.Item2 * 1000 - 1, clocks.Item2 * 1000 + 1);
        Assert.Single(Directory.GetFiles(f.Data.Path, "*.png"));
        // No entry was ever selected, so the second save must have found its entry by something
        // other than this index.
        Assert.Equal(-1, ChessScreenFixture.Settings.selectedSavedGame);

        // Played again from the start, it is another game: its save is a second entry.
        f.Screen.Replay();
        f.Engine.Step(2);
        f.Play("d2d4");
        f.Screen.SaveCurrentGame();
        list = ChessScreenFixture.Settings.savedGames;
        Assert.Equal(2, list.Count);
        // The differing ids are what keep the replay's save from replacing the first game.
        Assert.NotEqual(list[0].gameId, list[1].gameId);
        Assert.Equal("d2d4", list[1].moves);
        Assert.Equal(2, Directory.GetFiles(f.Data.Path, "*.png").Length);
    }

    [Fact]
    public void The_saves_command_lists_and_exports_the_file_the_game_wrote()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4", "e7e5", "g1f3");
        f.Screen.SaveCurrentGame();
        var output = new StringWriter();
        Assert.Equal(0, Gambitor.Cli.SavesCommand.List(output, TextWriter.Null));
        var saved = ChessScreenFixture.Settings.savedGames[0];
        // The command numbers games from 1, while the list index is 0. The 3 counts single moves
        // by either side: e4, e5 and Nf3.
        Assert.Equal($"1\t{saved.date}\t{saved.time}\ttwo players\t-\t3\t{FenUtility.CurrentFen(f.Board)}\n", output.ToString());

        output = new StringWriter();
        // Takes the number that the listing printed, not the list index.
        Assert.Equal(0, Gambitor.Cli.SavesCommand.Export("1", output, TextWriter.Null));
        Assert.Contains("[White \"Player 1\"]\n[Black \"Player 2\"]", output.ToString());
        // The stored coordinate moves come out in standard notation, and the asterisk is PGN's
        // mark for a game without a result.
        Assert.EndsWith("\n\n1. e4 e5 2. Nf3 *\n\n", output.ToString());
    }
}
