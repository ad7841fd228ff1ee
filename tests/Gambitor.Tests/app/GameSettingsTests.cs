/*
 * Checks the settings store that lives across screens: what it reads from the preferences and the
 * saved-games file when it starts, and how it writes games back. Loading a screen on an
 * AppTestHost creates the store and runs its start, after which tests reach it through
 * GameSettings.Instance. Preferences, files and theme lists therefore have to be in place before
 * Load. The tests then compare the store's fields with the preferences, the log and the bytes on
 * disk.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.View;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

public class GameSettingsTests
{
    [Fact]
    public void FirstRunWithAnEmptyStoreTakesTheDefaults()
    {
        using var host = new AppTestHost();
        // Captured before the load, because the message about the missing file is written while
        // the store starts.
        var log = host.Engine.CaptureLog();
        host.Load("First");

        var s = GameSettings.Instance;
        Assert.NotNull(s);
        Assert.True(s.volume);
        Assert.True(s.highlightMoves);
        Assert.Equal(0, s.selectedTheme);
        Assert.Equal(5, s.undoCounter);
        Assert.Equal(5, s.UndoCounter);
        // The -1 means that no saved game is being resumed; with it, SaveGame appends.
        Assert.Equal((0, GameMode.HumanVsHuman, false, null, false, 2.0f, -1), (s.difficulty, s.gameMode, s.isLoadCustomGame, s.customFen, s.pauseGame, s.turnTimer, s.selectedSavedGame));
        Assert.Empty(s.savedGames);
        Assert.False(s.savedGamesUnreadable);
        Assert.Contains("Save file does not exist on the path " + host.Data.File("SavedGames.sav"), log.Texts);
    }

    [Theory]
    [InlineData(AppConstants.Volume, 0, "volume", false)]
    [InlineData(AppConstants.Volume, 2, "volume", false)]          // only 1 means on
    [InlineData(AppConstants.Volume, 1, "volume", true)]
    [InlineData(AppConstants.HighlightMoves, 0, "highlightMoves", false)]
    [InlineData(AppConstants.HighlightMoves, -1, "highlightMoves", false)]
    [InlineData(AppConstants.SelectedTheme, 3, "selectedTheme", 3)]
    [InlineData(AppConstants.UndoCounter, 2, "undoCounter", 2)]
    [InlineData(AppConstants.Difficulty, 4, "difficulty", 0)]       // the menu reads it, not the store
    [InlineData(AppConstants.HighlightPiece, 1, "highlightPiece", false)] // stored, never read back
    public void StoredPreferenceIsReadWhenTheStoreStarts(string key, int stored, string field, object expected)
    {
        using var host = new AppTestHost();
        host.Preferences.SetInt(key, stored);
        host.Load("First");
        // The field is looked up by its name, so renaming one in GameSettings breaks these cases
        // at run time and not at compile time.
        Assert.Equal(expected, typeof(GameSettings).GetField(field).GetValue(GameSettings.Instance));
    }

    [Fact]
    public void UndoCounterIsReadFromTheStoreOnEveryAccess()
    {
        using var host = new AppTestHost();
        host.Load("First");
        var s = GameSettings.Instance;

        // The setter writes both the field and the preference.
        s.UndoCounter = 3;
        Assert.Equal((3, 3), (s.undoCounter, host.Preferences.GetInt("UndoCounter")));

        // Changed behind the store's back: the property has to give 1 while the field still holds
        // 3.
        host.Preferences.SetInt("UndoCounter", 1);
        Assert.Equal(1, s.UndoCounter);

        // With the key gone the property falls back to the default 5, not to the 9 left in the
        // field.
        s.undoCounter = 9;
        host.Preferences.DeleteKey("UndoCounter");
        Assert.Equal(5, s.UndoCounter);
    }

    [Fact]
    public void LaterStoreDestroysItselfAndTheFirstSurvivesWithItsValues()
    {
        using var host = new AppTestHost();
        host.Load("First");
        var first = GameSettings.Instance;
        // These values all differ from the defaults, so a restarted or replaced store would be
        // noticed.
        first.gameMode = GameMode.AiVsAi;
        first.turnTimer = 0.5f;
        first.volume = false; // as the in-game toggle leaves it, without a store read since

        GameSettings second = null;
        // The later store is caught while its scene is being built, since Instance will not lead
        // to it.
        host.ConfigureSettings = s => second = s;
        host.Load("Second");

        Assert.Same(first, GameSettings.Instance);
        Assert.False(first.IsDestroyed);
        // It was created below a holder object; at the root it no longer depends on the first
        // screen's objects.
        Assert.Null(first.Transform.Parent);
        Assert.Equal((GameMode.AiVsAi, 0.5f, false), (first.gameMode, first.turnTimer, first.volume));
        Assert.True(second.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);
        // With no preference stored, a start that read the settings would have made this true, as
        // on a first run.
        Assert.False(second.volume); // it read nothing before going
        Assert.Single(GameObject.FindObjectsOfType<GameSettings>());
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, 0)]  // past the list: the first theme is drawn, the index stays
    [InlineData(4, 0)]
    public void SelectedThemeFallsBackToTheFirst(int selected, int drawn)
    {
        using var host = new AppTestHost();
        // Four themes have the indices 0 to 3, so 4 is the first one past the end. The entries are
        // separate objects, which lets Assert.Same tell which was chosen.
        var pieces = Enumerable.Range(0, 4).Select(_ => new PieceTheme()).ToList();
        var boards = Enumerable.Range(0, 4).Select(_ => new BoardTheme()).ToList();
        host.ConfigureSettings = s => { s.piecesThemes = pieces; s.boardThemes = boards; };
        host.Preferences.SetInt("SelectedTheme", selected);
        host.Load("First");

        var settings = GameSettings.Instance;
        Assert.Same(pieces[drawn], settings.GetSelectedPieceTheme());
        Assert.Same(boards[drawn], settings.GetSelectedBoardTheme());
        Assert.Equal(selected, settings.selectedTheme);
    }

    [Fact]
    public void SavesAppendForANewGameAndReplaceForAResumedOne()
    {
        using var host = new AppTestHost();
        host.Load("First");
        var s = GameSettings.Instance;
        string path = host.Data.File("SavedGames.sav");
        var log = host.Engine.CaptureLog();

        s.SaveGame(Game(GameMode.HumanVsHuman, StartFen, theme: 0));
        Assert.Single(SavedGamesReader.Read(File.ReadAllBytes(path)));
        // Saving does not select the new entry, so the next save appends again instead of
        // replacing it.
        Assert.Equal(-1, s.selectedSavedGame);
        Assert.Contains("Saved at: " + path, log.Texts);

        // The same new game saved twice more: two more entries.
        s.SaveGame(Game(GameMode.HumanVsAi, theme: 1));
        s.SaveGame(Game(GameMode.HumanVsAi, theme: 2));
        Assert.Equal(new[] { 0, 1, 2 }, s.savedGames.Select(g => g.theme));

        // Resuming entry 1 and saving replaces it; the count stays.
        s.selectedSavedGame = 1;
        // Keeps the old list object, to show below that saving puts a new one in its place.
        var before = s.savedGames;
        s.SaveGame(Game(GameMode.AiVsAi, MidgameFen, theme: 9));
        Assert.Equal(new[] { 0, 9, 2 }, s.savedGames.Select(g => g.theme));
        Assert.Equal(1, s.selectedSavedGame);

        // The list was read back from the file after saving, not kept from before.
        Assert.NotSame(before, s.savedGames);
        AssertSameGames(SavedGamesReader.Read(File.ReadAllBytes(path)), s.savedGames);
    }

    [Fact]
    public void SavedGamesAreLoadedWhenTheStoreStarts()
    {
        // Written straight to disk before the screen loads, so the store can only have the games
        // from its own start.
        using var host = new AppTestHost();
        var games = WithCapacity(2, Game(GameMode.AiVsAi), Game(GameMode.HumanVsAi, theme: 3));
        SavedGamesFile.Save(host.Data.File("SavedGames.sav"), games);
        host.Load("First");
        AssertSameGames(games, GameSettings.Instance.savedGames);
    }

    /// <summary>
    /// An empty file counts as damaged, unlike a missing one, which is a plain first run. The
    /// "random" bytes follow a fixed formula, so a failure can be repeated: 7, 98, 189, then 280
    /// wrapped to 24.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", SavedGamesWriter.ToBytes(WithCapacity(2, Game(), Game()))[..70] },
        { "random bytes", Enumerable.Range(0, 200).Select(i => (byte)(i * 91 + 7)).ToArray() },
        { "a list of another type", FormatterBytes(new List<int> { 4, 5 }) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsKeptAsideAndTheGameGoesOn(string name, byte[] bytes)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = name;
        using var host = new AppTestHost();
        string path = host.Data.File("SavedGames.sav");
        File.WriteAllBytes(path, bytes);
        var log = host.Engine.CaptureLog();

        host.Load("First");
        // A few more frames show that the bad file does not stop the run later either.
        host.Engine.Step(3);

        var s = GameSettings.Instance;
        Assert.Empty(s.savedGames);
        Assert.True(s.savedGamesUnreadable);
        // The damaged file is kept byte for byte under the name the store reports, so its content
        // is not lost.
        Assert.Equal(bytes, File.ReadAllBytes(s.unreadableSavedGamesPath));
        Assert.StartsWith(path + ".unreadable-", s.unreadableSavedGamesPath);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(s.unreadableSavedGamesPath));
        Assert.True(s.volume); // the preferences read before it stay in force

        // The next save starts a fresh list at the usual path and must leave the copy set aside
        // untouched.
        s.SaveGame(Game(GameMode.HumanVsAi));
        AssertSameGames(new[] { Game(GameMode.HumanVsAi) }, SavedGamesReader.Read(File.ReadAllBytes(path)));
        Assert.Equal(bytes, File.ReadAllBytes(s.unreadableSavedGamesPath));
    }

    [Fact]
    public void ComputerPlayerReadsItsPacingThroughTheStore()
    {
        using var host = new AppTestHost();
        host.Load("First");
        var s = GameSettings.Instance;
        // Read through the interface, with values changed after the start: the clock has to follow
        // the fields as they are now.
        IPlayerClock clock = s;
        s.pauseGame = true;
        s.turnTimer = 0.25f;
        Assert.Equal((true, 0.25f), (clock.PauseGame, clock.TurnInterval));
        Assert.Equal(new EngineOptions().FixedFrameTime, clock.DeltaTime); // the headless frame time
    }
}
