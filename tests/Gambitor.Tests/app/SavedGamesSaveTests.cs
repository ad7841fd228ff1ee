using Chess;
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.Tests.GamePlay;

namespace Gambitor.Tests;

/// <summary>The one save operation of the game screen: one index for the picture and the list entry.</summary>
public class SavedGamesSaveTests
{
    private static SaveData Entry(string fen) => new() { date = "01/01/2025", time = "10:00", fen = fen, mode = GameMode.HumanVsHuman, difficulty = 1 };

    [Theory]
    // A resumed entry that is gone (its file was set aside) or an index that was never one: the
    // picture used to go to that index while the entry went to the end of the list.
    [InlineData(7)]
    [InlineData(2)]
    [InlineData(-3)]
    public void A_save_whose_resumed_entry_is_gone_puts_picture_and_entry_at_the_same_new_index(int selected)
    {
        var games = new List<SaveData> { Entry("8/8/8/8/8/8/8/K6k w - - 0 1"), Entry("8/8/8/8/8/8/8/K5k1 w - - 0 1") };
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s => s.selectedSavedGame = selected,
            files: data => SavedGamesFile.Save(data.File(SavedGamesFile.FileName), games));
        f.Play("e2e4");
        f.Screen.SaveCurrentGame();

        var list = ChessScreenFixture.Settings.savedGames;
        Assert.Equal(3, list.Count);
        Assert.Equal(FenUtility.CurrentFen(f.Board), list[2].fen);
        Assert.NotNull(BoardPictures.Read(2));
        Assert.Equal(new[] { "2.png" }, Directory.GetFiles(f.Data.Path, "*.png").Select(Path.GetFileName));
        Assert.Equal("Game saved", f.Screen.notice.Text);
    }
}
