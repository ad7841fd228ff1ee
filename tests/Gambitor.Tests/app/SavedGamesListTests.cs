/*
 * Drives the menu's two load-game panels from a saved-games file on disk up to the rows, texts and
 * clicks a player meets. The usual path is to write the file, load the menu scene, which reads it,
 * open a panel, step the engine and inspect the rows through Entries. A file changed after the
 * load shows up once the settings reload it or the panel is opened again. Rows are told apart by
 * id, the game's index in the whole file, so ids shift when an earlier game is deleted. A second
 * class checks which level a stored difficulty resumes at.
 */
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

    /// <summary>
    /// Writes six games and, if asked, their pictures before the menu scene loads, since loading is
    /// what reads the file into the settings. The caller owns the host and disposes it.
    /// </summary>
    private static MenuTestHost HostWithSavedGames(bool pictures = true)
    {
        var host = new MenuTestHost();
        var games = new List<SaveData>();
        // The index shows in the fields, so a test can tell which game it sees: i = 2 gives
        // 03/03/2025, 09:02, difficulty 3 and theme 2.
        for (int i = 0; i < Modes.Length; i++)
            games.Add(new SaveData { date = $"0{i + 1}/03/2025", time = $"09:0{i}", mode = Modes[i], difficulty = i % 5 + 1, theme = i % 4, fen = FenUtility.startFen });
        // Entry 3 breaks the pattern with a position other than the start, so a resumed game can
        // be told from a fresh one. It shares its date with entry 4, and the time tells them
        // apart.
        games[3] = new SaveData { date = "05/03/2025", time = "09:07", mode = GameMode.HumanVsAi, difficulty = 3, theme = 2, fen = "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1" };
        SavedGamesFile.Save(GameSettings.SavedGamesPath, games);
        // These games carry no gameId, so their pictures are stored under the bare list index.
        if (pictures)
            for (int i = 0; i < games.Count; i++) BoardPictures.WritePng(i, Picture(i));
        host.Load(GameScenes.Menu);
        return host;
    }

    /// <summary>
    /// The red part grows with the index (0.3 for i = 3), so the PNG bytes differ from game to game
    /// and a file can be matched to its game by comparing bytes.
    /// </summary>
    private static byte[] Picture(int i)
    {
        // The width of 16 is what the list test later expects of the loaded texture.
        var t = new Texture2D(16, 16, TextureFormat.Rgb24);
        t.Fill(new Color(0.1f * i, 0.5f, 0.2f));
        return t.EncodeToPng();
    }

    /// <summary>
    /// Rows come back in child order, which the tests take as the order on screen. Destroyed rows
    /// are left out because they may still hang under the content after the list is rebuilt.
    /// </summary>
    private static List<GameDataButton> Entries(LoadGamePanel panel) =>
        panel.parentScrollContent.Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.GetComponent<GameDataButton>()).ToList();

    /// <summary>
    /// The ids follow from Modes: HumanVsAi stands at 0, 2 and 3, and the other list takes 1, 4 and
    /// 5, so the AiVsAi game at 4 appears among the human games. The highest index comes first.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3, 2, 0 })]
    [InlineData(false, new[] { 5, 4, 1 })]
    public void EachListShowsOnlyItsKindNewestFirstAndCountsItsOwnEntries(bool againstAI, int[] ids)
    {
        using var host = HostWithSavedGames();
        // Capturing starts before the panel opens, because the messages checked below are logged
        // while it opens.
        var log = host.Engine.CaptureLog();
        var panel = againstAI ? host.Menu.loadAIGamePanel : host.Menu.loadHumanGamePanel;
        if (againstAI) host.Menu.OpenLoadAIGames(true); else host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();

        var entries = Entries(panel);
        Assert.Equal(ids, entries.Select(e => e.id));
        Assert.Equal("Total Games: 3", panel.totalGamesText.Text);
        Assert.False(panel.noSavedGametext.GameObject.ActiveSelf);
        // The message is matched exactly as it is logged, spelling included.
        Assert.Contains(";nimate butoon", log.Texts);
        // The log counts the whole file, 6 games, while the panel's own total above counts the 3
        // of its kind.
        Assert.Contains("SavedGames count 6", log.Texts);
        foreach (var e in entries)
        {
            Assert.NotNull(e.displayBoardImage.Texture);
            Assert.Equal(16, e.displayBoardImage.Texture.Width);
        }
    }

    /// <summary>
    /// Entry 3 suits this check because its time, 09:07, does not follow from its index as the
    /// other entries' times do.
    /// </summary>
    [Fact]
    public void AnEntryShowsItsDateAndTime()
    {
        using var host = HostWithSavedGames();
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var entry = Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 3);
        Assert.Equal(("Date: 05/03/2025", "Time: 09:07"), (entry.dateText.Text, entry.timeText.Text));
    }

    /// <summary>
    /// Each row gives a game, its opponents line and its progress line. In the first, the FEN has
    /// Black to move in move 2, which makes 2 * (2 - 1) + 1 = 3 moves although no move list is
    /// stored. Difficulty 99 is described as old depth 5, while 104 is the code of level 4. The
    /// last FEN lacks ranks, so a damage note replaces the move count and the turn.
    /// </summary>
    public static TheoryData<SaveData, string, string> EntryWords => new()
    {
        { new SaveData { mode = GameMode.HumanVsAi, humanPlaysBlack = true, difficulty = 3, fen = "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2" },
            "You (black) vs Gambitor, " + GameSettings.LevelFromDifficulty(3).Label, "3 moves · Black to move" },
        { new SaveData { mode = GameMode.HumanVsAi, difficulty = 99, fen = FenUtility.startFen }, "You (white) vs Gambitor, " + GameSettings.LevelFromDifficulty(5).Label, "No moves yet · White to move" },
        { new SaveData { mode = GameMode.HumanVsAi, difficulty = 104, fen = FenUtility.startFen }, "You (white) vs Gambitor, " + Levels.Get(4).Label, "No moves yet · White to move" },
        { new SaveData { mode = GameMode.HumanVsHuman, fen = "8/3k4/8/8/4P3/8/8/4K3 w - - 1 2", startFen = "4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", moves = "e2e4 e8d7" },
            "Player 1 vs Player 2", "2 moves · White to move" },
        { new SaveData { mode = GameMode.AiVsAi, fen = "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq - 0 1" }, "Gambitor vs Gambitor", "1 move · Black to move" },
        { new SaveData { mode = GameMode.HumanVsHuman, fen = "rnbqkbnr/pppppppp/8/8 w KQkq" }, "Player 1 vs Player 2", "Position damaged" },
    };

    [Theory]
    [MemberData(nameof(EntryWords))]
    public void AnEntryNamesItsOpponentsItsMovesAndWhoseTurnItIs(SaveData game, string opponents, string progress)
    {
        Assert.Equal((opponents, progress), (GameDataButton.Opponents(game), GameDataButton.Progress(game)));
    }

    /// <summary>
    /// Checks that the words tested above as plain functions also reach the labels of a row built
    /// by the panel.
    /// </summary>
    [Fact]
    public void TheShownEntryCarriesItsWords()
    {
        using var host = HostWithSavedGames();
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var entry = Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 3);
        Assert.Equal(("You (white) vs Gambitor, " + GameSettings.LevelFromDifficulty(entry.settings.savedGames[3].difficulty).Label, "No moves yet · White to move"), (entry.opponentsText.Text, entry.progressText.Text));
    }

    /// <summary>
    /// The delete control is a child of the row, and the row itself can be clicked to resume the
    /// game. Single fails the test if the name is missing or occurs twice.
    /// </summary>
    private static GameObject DeleteButtonOf(GameDataButton entry) => entry.GameObject.Transform.Children.Single(c => c.GameObject.Name == "Delete Button").GameObject;

    [Fact]
    public void DeletingAnEntryAsksFirstAndThenTakesOnlyItAndItsPicture()
    {
        using var host = HostWithSavedGames();
        var panel = host.Menu.loadAIGamePanel;
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var entry = Entries(panel).Single(e => e.id == 2);

        // The delete control asks; it does not resume the game.
        host.Click(DeleteButtonOf(entry));
        // A click that reached the row behind the control would have loaded the chess scene.
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.True(panel.deleteConfirmation.ActiveSelf);
        // The question identifies the game by date and time; these are the values of index 2.
        Assert.Contains("saved 03/03/2025 at 09:02", panel.deleteQuestion.Text);
        host.ClickText("Cancel");
        Assert.False(panel.deleteConfirmation.ActiveSelf);
        Assert.Equal(6, host.Settings.savedGames.Count);

        // The row is looked up afresh rather than reused from before the cancelled question.
        host.Click(DeleteButtonOf(Entries(panel).Single(e => e.id == 2)));
        host.ClickText("Delete");
        host.Engine.Step();
        Assert.False(panel.deleteConfirmation.ActiveSelf);
        var games = host.Settings.savedGames;
        Assert.Equal(5, games.Count);
        Assert.DoesNotContain(games, g => g.date == "03/03/2025");
        // Ids are positions in the file, so with index 2 gone the former game 3 now has id 2, and
        // the list goes from 3, 2, 0 to 2, 0.
        Assert.Equal(new[] { 2, 0 }, Entries(panel).Select(e => e.id));
        Assert.Equal("Total Games: 2", panel.totalGamesText.Text);
        // Each remaining game keeps its own picture; the deleted one's is gone.
        for (int i = 0; i < games.Count; i++)
        {
            // Maps a new index to the one the picture was drawn for: 0 and 1 stay, 2 was 3, and 4
            // was 5.
            int was = i < 2 ? i : i + 1;
            // The path is asked for with the game as well as the index, since a picture's name can
            // depend on the game's id.
            Assert.Equal(Picture(was), File.ReadAllBytes(BoardPictures.PathFor(games[i], i)));
        }
        // Five files for five games shows that no picture was left behind under an old name.
        Assert.Equal(5, Directory.GetFiles(host.Data.Path, "*.png").Length);
    }

    /// <summary>
    /// Escape has to be used up by the question: if it also reached the panel behind, the list
    /// would close along with it.
    /// </summary>
    [Fact]
    public void EscClosesTheDeleteQuestionAndKeepsTheGame()
    {
        using var host = HostWithSavedGames();
        var panel = host.Menu.loadHumanGamePanel;
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        host.Click(DeleteButtonOf(Entries(panel)[0]));
        Assert.True(panel.deleteConfirmation.ActiveSelf);
        host.Engine.Script.KeyTap(Key.Escape);
        host.Engine.Step();
        Assert.False(panel.deleteConfirmation.ActiveSelf);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(6, host.Settings.savedGames.Count);
    }

    [Fact]
    public void DeletingTheLastEntryShowsTheEmptyListHint()
    {
        // This test writes its own file with a single game, so that one deletion is enough to
        // empty the list.
        using var host = new MenuTestHost();
        SavedGamesFile.Save(GameSettings.SavedGamesPath, new List<SaveData> { new() { date = "01/01/2025", time = "12:00", mode = GameMode.HumanVsHuman, fen = FenUtility.startFen } });
        host.Load(GameScenes.Menu);
        var panel = host.Menu.loadHumanGamePanel;
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        Assert.False(panel.noSavedGametext.GameObject.ActiveSelf);
        host.Click(DeleteButtonOf(Entries(panel).Single()));
        host.ClickText("Delete");
        host.Engine.Step();
        Assert.Empty(Entries(panel));
        // ActiveInHierarchy also needs the parents to be active, so this proves the hint is really
        // on view and not just switched on inside a hidden panel.
        Assert.True(panel.noSavedGametext.GameObject.ActiveInHierarchy);
        Assert.Equal("Total Games: 0", panel.totalGamesText.Text);
    }

    [Fact]
    public void EachShowingReadsTheListAgain()
    {
        using var host = HostWithSavedGames();
        var panel = host.Menu.loadHumanGamePanel;
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        Assert.Equal(3, Entries(panel).Count);
        // The panel is closed first, so the next opening is a new showing.
        host.Menu.OpenLoadHumanGames(false);

        // Another copy of the game saves meanwhile.
        SavedGamesStore.Change(GameSettings.SavedGamesPath, edit => edit.Add(new SaveData { date = "07/03/2025", time = "11:00", mode = GameMode.HumanVsHuman, fen = FenUtility.startFen }, null));
        // The store call above wrote to the file without going through the host's settings, so the
        // fourth row can appear only if opening the panel reads the file again.
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        var entries = Entries(panel);
        Assert.Equal(4, entries.Count);
        // The added game went to the end of the file, index 6, and therefore heads the list.
        Assert.Equal("Date: 07/03/2025", entries[0].dateText.Text);
        Assert.Equal(7, host.Settings.savedGames.Count);
    }

    /// <summary>
    /// Ties the hint's wording to the real button labels, so renaming a control on the game screen
    /// without updating the hint fails here.
    /// </summary>
    [Fact]
    public void TheEmptyListHintNamesTheSaveControlsOfTheGameScreen()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        // The text is copied out before the game screen's fixture starts below, so the later check
        // needs nothing more from the menu.
        string hint = host.Menu.loadAIGamePanel.noSavedGametext.Text;
        Assert.DoesNotContain("Adjourn", hint);
        // The game screen has controls of those names: Save and Menu in its column, Save game in the leave panel.
        using var f = new GamePlay.ChessScreenFixture(GameMode.HumanVsHuman);
        // Buttons without a label add a null to the list, which does no harm because the list is
        // only searched for the three names.
        var labels = f.Screen.versaceCanvas.GetComponentsInChildren<Button>(true).Select(b => Styles.LabelOf(b)?.Text)
            .Concat(f.Screen.adjournPanel.GetComponentsInChildren<Button>(true).Select(b => Styles.LabelOf(b)?.Text)).ToList();
        foreach (string control in new[] { "Save", "Menu", "Save game" })
        {
            Assert.Contains(control, hint);
            Assert.Contains(control, labels);
        }
    }

    [Fact]
    public void MissingOrUnreadablePicturesShowAPlainSquareAndTheListIsStillBuilt()
    {
        using var host = HostWithSavedGames();
        // Of the three games in this list, 0 loses its picture file, 2 gets a file too short to be
        // a picture, and 3 keeps a good one.
        File.Delete(BoardPictures.PathFor(0));
        File.WriteAllBytes(BoardPictures.PathFor(2), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var entries = Entries(host.Menu.loadAIGamePanel);
        Assert.Equal(new[] { 3, 2, 0 }, entries.Select(e => e.id));
        foreach (var e in entries)
        {
            bool hasPicture = e.id == 3;
            // Texture and placeholder are checked as opposites: a row shows one or the other,
            // never both and never neither.
            Assert.Equal(hasPicture, e.displayBoardImage.Texture != null);
            Assert.Equal(!hasPicture, e.placeholderText.GameObject.ActiveSelf);
        }
        // A missing file gives null rather than an exception, which lets the list go on building.
        Assert.Null(LoadGamePanel.LoadPNG(host.Data.File("nothing.png")));
    }

    [Fact]
    public void WithNothingSavedTheListSaysSo()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        // Capturing after the load keeps the menu's start-up messages out, so the message found
        // below comes from opening the list.
        var log = host.Engine.CaptureLog();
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
        // The bytes must be in place before the menu loads, because the unreadable state is found
        // while the settings read the file.
        File.WriteAllBytes(GameSettings.SavedGamesPath, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 });
        host.Load(GameScenes.Menu);
        Assert.True(host.Settings.savedGamesUnreadable);
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        var notice = host.Menu.loadAIGamePanel.unreadableNotice;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Contains(host.Settings.unreadableSavedGamesPath, notice.Text);
        // The notice would mislead if it named a path with nothing there, so the kept file itself
        // is checked too.
        Assert.True(File.Exists(host.Settings.unreadableSavedGamesPath));
    }

    [Fact]
    public void ResumingAnEntrySetsTheStoreFromItForTheRunAndLoadsTheGame()
    {
        using var host = HostWithSavedGames();
        // Starting from theme 0 means that the 2 seen later can only have come from the entry.
        host.Settings.selectedTheme = 0;
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        // The count is taken before the click, so the later comparison shows that resuming played
        // a sound.
        int sounds = host.Engine.Record.PlayedSounds.Count;
        host.Click(Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 3).GameObject);

        var s = host.Settings;
        Assert.Equal(GameScenes.Chess, host.Scene);
        // The game's old depth 3 resumes as its nearest level, held as that level from now on.
        Assert.Equal((3, true, 2, "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", GameSettings.DifficultyOf(GameSettings.LevelFromDifficulty(3)), GameMode.HumanVsAi),
            (s.selectedSavedGame, s.isLoadCustomGame, s.selectedTheme, s.customFen, s.difficulty, s.gameMode));
        // The theme is for the run only: the player's stored choice is untouched.
        Assert.NotEqual(2, host.Preferences.GetInt(AppConstants.SelectedTheme, 0));
        Assert.True(host.Engine.Record.PlayedSounds.Count > sounds);
        Assert.Contains("Watch recorded match started", File.ReadAllText(host.Data.File("analytics.jsonl")));

        // A save of the resumed game overwrites its own entry.
        s.SaveGame(new SaveData { date = "06/03/2025", time = "10:00", mode = GameMode.HumanVsAi, fen = "4k3/8/8/8/8/8/8/4K3 w - - 0 1" });
        // The selected index is still 3, so the save replaces that entry and the count stays at 6
        // instead of growing to 7.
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
        // The settings read the list again, so the panel works from the damaged text as it comes
        // back from the file.
        host.Settings.LoadGamesData();
        // With the selection set to -1, any attempt to resume would show as a changed index in the
        // check below.
        host.Settings.selectedSavedGame = -1;
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();

        host.Click(Entries(host.Menu.loadAIGamePanel).Single(e => e.id == 2).GameObject);
        host.Engine.Step();
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.Equal((-1, false), (host.Settings.selectedSavedGame, host.Settings.isLoadCustomGame));
        Assert.Contains("could not be read", host.Menu.notice.Shown);
        // The damaged text is kept as it was: refusing to start a game must neither repair nor
        // drop its entry.
        Assert.Equal("rnbqkbnr/pppppppp/8/8 w KQkq", host.Settings.savedGames[2].fen);
        Assert.Equal(6, host.Settings.savedGames.Count);
    }

    /// <summary>
    /// The scale takes one second from 1.1 to 1.2 and one second back. The checks fall near the top
    /// after 1 s, near the bottom after 2 s and about halfway, at 1.15, after 2.5 s. The ranges
    /// leave room for the frame on which the pulse began.
    /// </summary>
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
        // Twelve entries are meant to be more than the panel can show, since a list that fits has
        // nothing to scroll.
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

        // Press, move and release get a step each, so the list sees the pointer held down while it
        // moves. The pointer is still over the list from the wheel part.
        host.Engine.Script.Press();
        host.Engine.Step();
        host.Engine.Script.MoveTo(at.X, at.Y - 150);
        host.Engine.Step();
        host.Engine.Script.Release();
        host.Engine.Step();
        // The drag covers 150 units, but the check asks for just over 50 beyond the wheel's
        // offset, so it does not depend on the exact distance scrolled.
        Assert.True(list.ScrollOffset > wheel + 50);
        Assert.Equal(GameScenes.Menu, host.Scene);   // a drag is not a click on an entry
    }
}

/// <summary>A saved game's difficulty is checked against the levels on offer when it resumes.</summary>
public class SavedDifficultyTests
{
    /// <summary>
    /// Values on offer come back unchanged and without a note. Others move to a neighbour: 111 and
    /// above end at 110, zero and below at 1, and the gap between the old depths and the level
    /// codes falls back to 5, even for 100. The extreme int values guard against overflow in the
    /// distance arithmetic.
    /// </summary>
    [Theory]
    // saved → what it resumes as (an old depth or a level's code), whether the log notes it
    [InlineData(3, 3, false)]
    [InlineData(1, 1, false)]
    [InlineData(5, 5, false)]
    [InlineData(105, 105, false)]
    [InlineData(110, 110, false)]
    [InlineData(111, 110, true)]
    [InlineData(int.MaxValue, 110, true)]
    [InlineData(6, 5, true)]
    [InlineData(100, 5, true)]
    [InlineData(-5, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(int.MinValue, 1, true)]
    public void A_saved_difficulty_resumes_at_the_nearest_level_offered(int saved, int resumedAs, bool noted)
    {
        // The note goes to the log of the run that asks.
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var log = engine.CaptureLog();
        Level level = GameSettings.LevelFromDifficulty(resumedAs);
        // Both sides are compared as level codes, because an old depth such as 3 is not returned
        // as 3 but as the code of its level. The 4 is the entry's index, which appears in the
        // note.
        Assert.Equal(GameSettings.DifficultyOf(level), GameDataButton.ResumedDifficulty(saved, 4));
        // Comparing with noted checks both directions, so an ordinary value that logs a note fails
        // as well.
        Assert.Equal(noted, log.Texts.Any(t => t.StartsWith($"Saved game 4 has difficulty {saved}, which no level offers; it resumes at level {level.Number} ({level.Label})", StringComparison.Ordinal)));
    }

    [Fact]
    public void Resuming_a_game_saved_at_an_impossible_depth_shows_the_nearest_level()
    {
        using var host = new MenuTestHost();
        SavedGamesFile.Save(GameSettings.SavedGamesPath, new List<SaveData>
        {
            new() { date = "05/03/2025", time = "09:07", mode = GameMode.HumanVsAi, difficulty = int.MaxValue, fen = FenUtility.startFen },
        });
        host.Load(GameScenes.Menu);
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        // The list has been built once here, so there are no destroyed rows to filter out.
        var entry = host.Menu.loadAIGamePanel.parentScrollContent.Transform.Children.Select(c => c.GameObject.GetComponent<GameDataButton>()).Single();
        host.Click(entry.GameObject);
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal(GameSettings.DifficultyOf(Levels.Strongest), host.Settings.difficulty);
        // Labels in hidden parts of the screen are skipped, since the test is about what the
        // player sees.
        var shown = GameObject.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.Contains(Levels.Strongest.Label, shown);
        // The number is int.MaxValue, the stored difficulty, which must not leak into any visible
        // text.
        Assert.DoesNotContain(shown, t => t.Contains("2147483647"));
    }
}
