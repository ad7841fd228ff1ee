using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;

namespace Gambitor.Tests;

/// <summary>The menu's two saved-games lists over a saved-games file and its board pictures.</summary>
public class SavedGamesListTests
{
    // Modes of entries 0..5: two lists' worth, interleaved.
    private static readonly GameMode[] Modes = { GameMode.HumanVsAi, GameMode.HumanVsHuman, GameMode.HumanVsAi, GameMode.HumanVsAi, GameMode.AiVsAi, GameMode.HumanVsHuman };

    private static MenuTestHost HostWithSavedGames(bool pictures = true)
    {
        var host = new MenuTestHost();
        var games = new List<SaveData>();
        for (int i = 0; i < Modes.Length; i++)
            games.Add(new SaveData { date = $"0{i + 1}/03/2025", time = $"09:0{i}", mode = Modes[i], difficulty = i % 5 + 1, theme = i % 4, fen = FenUtility.startFen });
        games[3] = new SaveData { date = "05/03/2025", time = "09:07", mode = GameMode.HumanVsAi, difficulty = 3, theme = 2, fen = "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1" };
        SavedGamesFile.Save(GameSettings.SavedGamesPath, games);
        if (pictures)
            for (int i = 0; i < games.Count; i++) BoardPictures.WritePng(i, Picture(i));
        host.Load(GameScenes.Menu);
        return host;
    }

    private static byte[] Picture(int i)
    {
        var t = new Texture2D(16, 16, TextureFormat.Rgb24);
        t.Fill(new Color(0.1f * i, 0.5f, 0.2f));
        return t.EncodeToPng();
    }

    private static List<GameDataButton> Entries(LoadGamePanel panel) =>
        panel.parentScrollContent.Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.GetComponent<GameDataButton>()).ToList();

    [Theory]
    [InlineData(true, new[] { 0, 2, 3 })]
    [InlineData(false, new[] { 1, 4, 5 })]
    public void EachListShowsOnlyItsKindInListOrderWithTheSameTotal(bool againstAI, int[] ids)
    {
        using var host = HostWithSavedGames();
        using var log = Log.Capture();
        var panel = againstAI ? host.Menu.loadAIGamePanel : host.Menu.loadHumanGamePanel;
        if (againstAI) host.Menu.OpenLoadAIGames(true); else host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();

        var entries = Entries(panel);
        Assert.Equal(ids, entries.Select(e => e.id));
        Assert.Equal("Total Games: 6", panel.totalGamesText.Text);
        Assert.False(panel.noSavedGametext.GameObject.ActiveSelf);
        Assert.Contains(";nimate butoon", log.Texts);
        Assert.Contains("SavedGames count 6", log.Texts);
        foreach (var e in entries)
        {
            Assert.NotNull(e.displayBoardImage.Texture);
            Assert.Equal(16, e.displayBoardImage.Texture.Width);
        }
    }

    [Fact]
    public void AnEntryShowsItsDateAndTime()
    {
        using var host = HostWithSavedGames();
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var entry = Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 3);
        Assert.Equal(("Date: 05/03/2025", "Time: 09:07"), (entry.dateText.Text, entry.timeText.Text));
    }

    [Fact]
    public void MissingOrUnreadablePicturesShowAPlainSquareAndTheListIsStillBuilt()
    {
        using var host = HostWithSavedGames();
        File.Delete(BoardPictures.PathFor(0));
        File.WriteAllBytes(BoardPictures.PathFor(2), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var entries = Entries(host.Menu.loadAIGamePanel);
        Assert.Equal(new[] { 0, 2, 3 }, entries.Select(e => e.id));
        foreach (var e in entries)
        {
            bool hasPicture = e.id == 3;
            Assert.Equal(hasPicture, e.displayBoardImage.Texture != null);
            Assert.Equal(!hasPicture, e.placeholderText.GameObject.ActiveSelf);
        }
        Assert.Null(LoadGamePanel.LoadPNG(host.Data.File("nothing.png")));
    }

    [Fact]
    public void WithNothingSavedTheListSaysSo()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        using var log = Log.Capture();
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        var panel = host.Menu.loadHumanGamePanel;
        Assert.True(panel.noSavedGametext.GameObject.ActiveInHierarchy);
        Assert.StartsWith("No saved game found", panel.noSavedGametext.Text);
        Assert.Contains("No saved game found", log.Texts);
        Assert.Empty(Entries(panel));
    }

    [Fact]
    public void AnUnreadableSavedGamesFileIsNamedWhereItWasKept()
    {
        using var host = new MenuTestHost();
        File.WriteAllBytes(GameSettings.SavedGamesPath, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 });
        host.Load(GameScenes.Menu);
        Assert.True(host.Settings.savedGamesUnreadable);
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var notice = host.Menu.loadAIGamePanel.unreadableNotice;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Contains(host.Settings.unreadableSavedGamesPath, notice.Text);
        Assert.True(File.Exists(host.Settings.unreadableSavedGamesPath));
    }

    [Fact]
    public void ResumingAnEntrySetsTheStoreFromItForTheRunAndLoadsTheGame()
    {
        using var host = HostWithSavedGames();
        host.Settings.selectedTheme = 0;
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        int sounds = host.Engine.Record.PlayedSounds.Count;
        host.Click(Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 3).GameObject);

        var s = host.Settings;
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal((3, true, 2, "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", 3, GameMode.HumanVsAi),
            (s.selectedSavedGame, s.isLoadCustomGame, s.selectedTheme, s.customFen, s.difficulty, s.gameMode));
        // The theme is for the run only: the player's stored choice is untouched.
        Assert.NotEqual(2, host.Preferences.GetInt(AppConstants.SelectedTheme, 0));
        Assert.True(host.Engine.Record.PlayedSounds.Count > sounds);
        Assert.Contains("Watch recorded match started", File.ReadAllText(host.Data.File("analytics.jsonl")));

        // A save of the resumed game overwrites its own entry.
        s.SaveGame(new SaveData { date = "06/03/2025", time = "10:00", mode = GameMode.HumanVsAi, fen = "4k3/8/8/8/8/8/8/4K3 w - - 0 1" });
        Assert.Equal(6, s.savedGames.Count);
        Assert.Equal("4k3/8/8/8/8/8/8/4K3 w - - 0 1", s.savedGames[3].fen);
    }

    [Fact]
    public void ADamagedEntryIsNotStartedAndStaysInTheList()
    {
        using var host = HostWithSavedGames();
        var games = host.Settings.savedGames;
        games[2].fen = "rnbqkbnr/pppppppp/8/8 w KQkq";   // cut short
        SavedGamesFile.Save(GameSettings.SavedGamesPath, games);
        host.Settings.LoadGamesData();
        host.Settings.selectedSavedGame = -1;
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();

        host.Click(Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 2).GameObject);
        host.Engine.Step();
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.Equal((-1, false), (host.Settings.selectedSavedGame, host.Settings.isLoadCustomGame));
        Assert.Contains("could not be read", host.Menu.notice.Shown);
        Assert.Equal("rnbqkbnr/pppppppp/8/8 w KQkq", host.Settings.savedGames[2].fen);
        Assert.Equal(6, host.Settings.savedGames.Count);
    }

    [Fact]
    public void TheNewGameButtonPulsesBetweenOnePointOneAndOnePointTwo()
    {
        using var host = HostWithSavedGames();
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var button = host.Menu.loadAIGamePanel.newGameButton.Transform;
        host.Engine.RunFor(1.0f);
        Assert.InRange(button.LocalScale.X, 1.18f, 1.2f);
        host.Engine.RunFor(1.0f);
        Assert.InRange(button.LocalScale.X, 1.1f, 1.12f);
        host.Engine.RunFor(0.5f);
        Assert.InRange(button.LocalScale.X, 1.13f, 1.17f);
    }

    [Fact]
    public void ALongListScrollsWithTheWheelAndByDrag()
    {
        using var host = new MenuTestHost();
        var games = Enumerable.Range(0, 12).Select(i => new SaveData { date = "01/01/2025", time = "12:00", mode = GameMode.HumanVsHuman, fen = FenUtility.startFen }).ToList();
        SavedGamesFile.Save(GameSettings.SavedGamesPath, games);
        host.Load(GameScenes.Menu);
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step(2);
        var list = host.Menu.loadHumanGamePanel.parentScrollContent.GetComponentInParent<ScrollList>();
        var at = host.CentreOf(list.GameObject);
        host.Engine.Script.MoveTo(at.X, at.Y);
        host.Engine.Script.Scroll(-2);
        host.Engine.Step();
        float wheel = list.ScrollOffset;
        Assert.True(wheel > 0);

        host.Engine.Script.Press();
        host.Engine.Step();
        host.Engine.Script.MoveTo(at.X, at.Y - 150);
        host.Engine.Step();
        host.Engine.Script.Release();
        host.Engine.Step();
        Assert.True(list.ScrollOffset > wheel + 50);
        Assert.Equal(GameScenes.Menu, host.Scene);   // a drag is not a click on an entry
    }
}
