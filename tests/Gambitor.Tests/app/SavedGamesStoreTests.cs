/*
 * Checks that every change to the saved-games list goes through SavedGamesStore.Change with ids,
 * order and pictures intact, both when called directly and through GameSettings. A change reads
 * the list on disk, lets a callback edit it and returns the resulting games. Games carry their
 * original index or a chosen number as theme, and SaveLoopCommand.Picture makes a picture from the
 * same number, so comparing the two shows whether a picture still belongs to its game. The last
 * tests cover picture names and the lock file that makes changes wait for one another.
 */
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>The saved-games list's one change: ids, replacing by id, deleting, and each picture staying with its game.</summary>
public class SavedGamesStoreTests
{
    private static string ListPath(TempDataFolder data) => data.File(SavedGamesFile.FileName);

    /// <summary>A list as an older build left it: no ids, pictures "0.png", "1.png", ...</summary>
    private static List<SaveData> OldList(TempDataFolder data, int count)
    {
        // The theme records the original index and survives reordering. The differing times keep
        // the games distinct when they are looked up without an id.
        var games = Enumerable.Range(0, count).Select(i => Game(theme: i, time: $"10:0{i}")).ToList();
        SavedGamesFile.Save(ListPath(data), games);
        for (int i = 0; i < count; i++) BoardPictures.WritePng(i, SaveLoopCommand.Picture(i));
        return games;
    }

    /// <summary>
    /// Finds the file by the game's id if it has one and by the index otherwise, so it works before
    /// and after the move to ids.
    /// </summary>
    private static byte[] PictureOf(TempDataFolder data, List<SaveData> games, int index) =>
        File.ReadAllBytes(BoardPictures.PathIn(data.Path, games[index], index));

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Deleting_an_old_entry_keeps_every_other_picture_with_its_game(int deleted)
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        var old = OldList(data, 5);
        // The entry is located inside the edit, from the old object, because its position in the
        // list on disk is what counts.
        var result = SavedGamesStore.Change(ListPath(data), edit => edit.Delete(edit.IndexOf(old[deleted])));

        var games = result.Games;
        Assert.Equal(Enumerable.Range(0, 5).Where(i => i != deleted), games.Select(g => g.theme));
        // One change gives an id to the whole list, including the entries it did not touch.
        Assert.All(games, g => Assert.Matches("^[0-9a-f]{32}$", g.gameId));
        // The theme leads back to the original picture: after deleting 2, the game at index 2 has
        // theme 3 and must show picture 3.
        for (int i = 0; i < games.Count; i++) Assert.Equal(SaveLoopCommand.Picture(games[i].theme), PictureOf(data, games, i));
        // The old names are gone with the move, and the deleted game's picture with it.
        Assert.Equal(4, Directory.GetFiles(data.Path, "*.png").Length);
        // The returned list must equal what was written, so a caller can use it without reading
        // the file again.
        AssertSameGames(games, SavedGamesReader.Read(File.ReadAllBytes(ListPath(data))));
    }

    [Fact]
    public void A_change_that_changes_nothing_writes_nothing()
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        OldList(data, 2);
        byte[] before = File.ReadAllBytes(ListPath(data));
        // No game has theme 9, so the lookup gives -1 and the callback edits nothing. The old list
        // then keeps its missing ids and its numbered pictures.
        var result = SavedGamesStore.Change(ListPath(data), edit => Assert.Equal(-1, edit.IndexOf(Game(theme: 9))));
        Assert.Equal(before, File.ReadAllBytes(ListPath(data)));
        Assert.All(result.Games, g => Assert.Null(g.gameId));
        Assert.True(File.Exists(data.File("0.png")) && File.Exists(data.File("1.png")));
    }

    [Fact]
    public void Saving_again_under_the_same_id_replaces_the_entry_and_its_picture()
    {
        using var host = new AppTestHost();
        host.Load("First");
        var s = GameSettings.Instance;
        s.SaveGame(Game(theme: 1), SaveLoopCommand.Picture(1));
        var first = Game(theme: 2);
        s.SaveGame(first, SaveLoopCommand.Picture(2));
        // Saving fills in the id on the object that was passed in, which is how the caller learns
        // it.
        string id = first.gameId;
        Assert.Matches("^[0-9a-f]{32}$", id);

        var again = Game(theme: 3);
        again.gameId = id;
        s.SaveGame(again, SaveLoopCommand.Picture(3));
        // The replacement stays in place at index 1 instead of moving to the end.
        Assert.Equal(new[] { 1, 3 }, s.savedGames.Select(g => g.theme));
        Assert.Equal(id, s.savedGames[1].gameId);
        Assert.Equal(SaveLoopCommand.Picture(3), File.ReadAllBytes(BoardPictures.PathFor(s.savedGames[1], 1)));
        Assert.Equal(SaveLoopCommand.Picture(1), File.ReadAllBytes(BoardPictures.PathFor(s.savedGames[0], 0)));
        Assert.Equal(2, Directory.GetFiles(host.Data.Path, "*.png").Length);
        Assert.Equal(-1, s.selectedSavedGame);

        // A save without a picture keeps the entry's picture.
        var noPicture = Game(theme: 4);
        noPicture.gameId = id;
        s.SaveGame(noPicture);
        Assert.Equal(SaveLoopCommand.Picture(3), File.ReadAllBytes(BoardPictures.PathFor(s.savedGames[1], 1)));
    }

    [Fact]
    public void A_resumed_entry_is_found_where_another_copy_has_moved_it()
    {
        using var host = new AppTestHost();
        // The old list is written before the scene loads, so the settings hold four games without
        // ids, and the store must recognise the resumed one by its content.
        var old = OldList(host.Data, 4);
        host.Load("First");
        var s = GameSettings.Instance;
        s.selectedSavedGame = 2;   // resumed from the list read at start

        // Meanwhile another copy of the game deletes entry 0 and adds a game.
        SavedGamesStore.Change(ListPath(host.Data), edit =>
        {
            edit.Delete(edit.IndexOf(old[0]));
            edit.Add(Game(theme: 7), SaveLoopCommand.Picture(7));
        });

        s.SaveGame(Game(theme: 9), SaveLoopCommand.Picture(9));
        // The themes go from 0, 1, 2, 3 to 1, 2, 3, 7 through the other copy's change. The save
        // then replaces the game with theme 2, now at index 1; trusting the old index 2 would have
        // overwritten theme 3.
        Assert.Equal(new[] { 1, 9, 3, 7 }, s.savedGames.Select(g => g.theme));
        // The selection follows the entry from 2 to 1, so a further save finds it again.
        Assert.Equal(1, s.selectedSavedGame);
        int[] pictures = { 1, 9, 3, 7 };
        for (int i = 0; i < 4; i++) Assert.Equal(SaveLoopCommand.Picture(pictures[i]), PictureOf(host.Data, s.savedGames, i));
    }

    [Fact]
    public void Deleting_through_the_store_removes_the_entry_and_its_picture_only()
    {
        using var host = new AppTestHost();
        host.Load("First");
        var s = GameSettings.Instance;
        for (int i = 0; i < 3; i++) s.SaveGame(Game(theme: i), SaveLoopCommand.Picture(i));
        var middle = s.savedGames[1];
        // The path is taken before the deletion, as the game is no longer in the list afterwards.
        string picture = BoardPictures.PathFor(middle, 1);

        Assert.True(s.DeleteGame(middle));
        Assert.Equal(new[] { 0, 2 }, s.savedGames.Select(g => g.theme));
        Assert.False(File.Exists(picture));
        Assert.Equal(SaveLoopCommand.Picture(2), PictureOf(host.Data, s.savedGames, 1));
        // Gone already (another copy deleted it): nothing changes.
        Assert.False(s.DeleteGame(middle));
        Assert.Equal(2, s.savedGames.Count);
    }

    /// <summary>
    /// An id of 32 hex digits is used as the name, and an empty or null id falls back to the index,
    /// here 4. Any other text is replaced by a generated name of "id-" and 32 hex digits, so path
    /// parts such as "../" cannot lead out of the folder.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef.png")]
    [InlineData("../../etc/passwd", null)]
    [InlineData("A-17", null)]
    [InlineData("", "4.png")]
    [InlineData(null, "4.png")]
    public void A_pictures_name_never_comes_from_file_text(string gameId, string expected)
    {
        string path = BoardPictures.PathIn("/data", new SaveData { gameId = gameId }, 4);
        Assert.Equal("/data", Path.GetDirectoryName(path));
        string name = Path.GetFileName(path);
        if (expected != null) Assert.Equal(expected, name);
        else Assert.Matches("^id-[0-9a-f]{32}\\.png$", name);
        // The check that recognises picture files must accept all three forms of name.
        Assert.True(BoardPictures.IsPictureName(name));
    }

    [Fact]
    public async Task A_change_waits_for_the_lock_another_holds()
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        // FileShare.None makes any other attempt to open the lock file fail while this stream is
        // open.
        var holder = new FileStream(data.File(SavedGamesStore.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // The change runs on another thread because it blocks while it waits for the lock.
        var change = Task.Run(() => SavedGamesStore.Change(ListPath(data), edit => edit.Add(Game(), null)));
        await Task.Delay(300);
        Assert.False(change.IsCompleted);
        // Waiting must happen before the write, so the list file may not exist yet.
        Assert.False(File.Exists(ListPath(data)));
        holder.Dispose();
        // The limit turns a change that never notices the released lock into a failure instead of
        // a hang.
        await change.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Single(SavedGamesReader.Read(File.ReadAllBytes(ListPath(data))));
    }
}
