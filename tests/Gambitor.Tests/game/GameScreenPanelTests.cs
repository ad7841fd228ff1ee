/*
 * Checks what saving, replaying, the rewarded advertisement and watch mode do on the running game
 * screen. A test builds a ChessScreenFixture, whose callbacks edit the settings or put files in
 * the data folder, then plays moves, clicks controls and steps the engine. Results are read from
 * the screen, the game, the saved files and the static ChessScreenFixture.Settings. The order
 * matters: game time has to be stepped before a timed effect such as a closing notice or a watched
 * move can be seen.
 */
using System.Text.RegularExpressions;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>Saving, resuming and replaying, the rewarded advertisement and watch mode on the game screen.</summary>
public class GameScreenPanelTests
{
    /// <summary>
    /// The position after 1. e4 e5 2. Nf3. Black is to move, so b8c6 is legal, and a replay that
    /// fell back to the normal start would give a different FEN.
    /// </summary>
    private const string Resumed = "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2";

    /// <summary>
    /// Holds a position but no move list, clocks or id, so the FEN is what tells one entry from
    /// another in a list.
    /// </summary>
    private static SaveData Entry(string fen, GameMode mode = GameMode.HumanVsHuman) => new() { date = "01/01/2025", time = "10:00", fen = fen, mode = mode, theme = 0, difficulty = 1 };

    [Fact]
    public void Saving_a_new_game_writes_its_picture_and_adds_one_entry()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4");
        // Two controls are named "Save Button": the one on the canvas opens the panel and the one
        // in the panel confirms. The lookup therefore names the parent to search under.
        f.Click(ChessScreenFixture.Control<Button>(f.Screen.versaceCanvas, "Save Button"));
        Assert.True(f.Screen.savePanel.ActiveSelf);
        f.Click(ChessScreenFixture.Control<Button>(f.Screen.savePanel, "Save Button"));

        var saved = Assert.Single(ChessScreenFixture.Settings.savedGames);
        Assert.Equal(FenUtility.CurrentFen(f.Board), saved.fen);
        Assert.Matches(new Regex(@"^\d\d/\d\d/\d{4}$"), saved.date);
        Assert.Matches(new Regex(@"^\d\d:\d\d$"), saved.time);
        Assert.False(f.Screen.savePanel.ActiveSelf);
        Assert.False(f.Screen.adjournPanel.ActiveSelf);
        var picture = BoardPictures.Read(saved, 0);
        Assert.NotNull(picture);
        Assert.Equal(ChessScene.BoardPictureSize, picture.Width);
        // Not blank: the board's light and dark squares differ in the picture.
        var colours = new HashSet<(int, int, int)>();
        for (int y = 20; y < picture.Height - 20; y += 23)
            for (int x = 20; x < picture.Width - 20; x += 23)
            {
                var c = picture.GetPixel(x, y);
                // Multiplying by 8 and cutting off the fraction sorts each channel into coarse
                // steps, so slight shading does not count as a new colour: 0.50 and 0.60 both give
                // 4, while 0.70 gives 5.
                colours.Add(((int)(c.R * 8), (int)(c.G * 8), (int)(c.B * 8)));
            }
        // A blank picture would give one colour and a bare two-tone board two, so a third has to
        // come from something else drawn on it.
        Assert.True(colours.Count >= 3);
        Assert.True(File.Exists(f.Data.File("SavedGames.sav")));
    }

    [Fact]
    public void Saving_a_resumed_game_replaces_its_entry_and_picture_and_replay_starts_from_the_saved_position()
    {
        // The resumed game sits at index 3 with a neighbour after it, and the kings stand
        // differently in the others. Writing to the wrong slot or appending would show in list[4]
        // or in the count.
        var games = new List<SaveData> { Entry("8/8/8/8/8/8/8/K6k w - - 0 1"), Entry("8/8/8/8/8/8/8/K5k1 w - - 0 1"), Entry("8/8/8/8/8/8/8/K4k2 w - - 0 1"), Entry(Resumed), Entry("8/8/8/8/8/8/8/K3k3 w - - 0 1") };
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: Resumed, more: s => s.selectedSavedGame = 3, files: data =>
        {
            SavedGamesFile.Save(data.File("SavedGames.sav"), games);
            // These three bytes are no real picture; they put a file at the index-based path so
            // that its removal can be observed after the save.
            BoardPictures.WritePng(3, new byte[] { 1, 2, 3 });
        });
        Assert.Equal(Resumed, FenUtility.CurrentFen(f.Board));
        f.Play("b8c6");
        f.Screen.SaveCurrentGame();

        var list = ChessScreenFixture.Settings.savedGames;
        Assert.Equal(5, list.Count);
        Assert.Equal(FenUtility.CurrentFen(f.Board), list[3].fen);
        Assert.Equal(games[4].fen, list[4].fen);
        // The new picture is found through the entry although the path for index 3 is empty
        // afterwards, so a picture is not looked up by index alone.
        Assert.NotNull(BoardPictures.Read(list[3], 3));
        Assert.False(File.Exists(BoardPictures.PathFor(5)));
        // The entry's old picture went with the old record.
        Assert.False(File.Exists(BoardPictures.PathFor(3)));

        f.Screen.Replay();
        f.Engine.Step(2);
        // The entry now holds the position after b8c6, yet the replay returns to the position this
        // screen was started from.
        Assert.Equal(Resumed, FenUtility.CurrentFen(f.Board));
        Assert.Equal(3, ChessScreenFixture.Settings.selectedSavedGame);
        Assert.Empty(f.Game.gameMoves);
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_game_going_and_says_so()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4");
        // A folder where the saved-games file should go makes the save fail.
        Directory.CreateDirectory(f.Data.File("SavedGames.sav"));
        f.Screen.SaveCurrentGame();
        // A failed write must leave no entry in memory either, or the list would show a game that
        // the disk does not have.
        Assert.Empty(ChessScreenFixture.Settings.savedGames);
        Assert.True(f.Screen.notice.GameObject.ActiveSelf);
        Assert.StartsWith("The game could not be saved", f.Screen.notice.Text);
        f.Play("e7e5");
        Assert.Equal(2, f.Game.gameMoves.Count);
    }

    [Fact]
    public void With_no_budget_and_no_advertisement_the_notice_shows_for_a_second_and_nothing_is_taken_back()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fill: AdFill.Never);
        f.Preferences.SetInt(AppConstants.UndoCounter, 0);
        // The counter was written straight to the preferences, so the label has to be refreshed by
        // hand.
        f.Screen.UpdateUndoCounterText();
        Assert.Equal("Watch AD", f.Screen.undoCounter.Text);
        f.Play("e2e4");
        f.SettleAds();
        f.Click(f.Screen.undoButton);
        Assert.Single(f.Game.gameMoves);
        Assert.True(f.Game.adNotAvailable.ActiveSelf);
        // Just over the one second for which the notice stays up.
        f.Engine.RunFor(1.1f);
        Assert.False(f.Game.adNotAvailable.ActiveSelf);
        Assert.Equal("Watch AD", f.Screen.undoCounter.Text);
    }

    [Fact]
    public void The_house_advertisement_covers_the_game_and_only_watching_it_to_the_end_refills_the_budget()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Preferences.SetInt(AppConstants.UndoCounter, 0);
        f.Screen.UpdateUndoCounterText();
        f.Play("e2e4");
        f.SettleAds();

        // With a budget of 0 the undo opens the advertisement and leaves e2e4 on the board.
        f.Game.UndoMove();
        f.SettleAds();
        Assert.True(AdsBridge.IsShowingAd);
        // Nothing under it takes input, and the game stands still.
        f.Drag("e7", "e5");
        Assert.Single(f.Game.gameMoves);

        f.Click(f.Ads.Overlay.CloseButton);
        f.SettleAds();
        Assert.False(AdsBridge.IsShowingAd);
        // Closing the advertisement early earns nothing, so the next undo has to offer it again.
        Assert.Equal(0, ChessScreenFixture.Settings.UndoCounter);
        Assert.Equal("Watch AD", f.Screen.undoCounter.Text);

        f.Game.UndoMove();
        f.SettleAds();
        Assert.True(AdsBridge.IsShowingAd);
        // Long enough for the advertisement to run out and close by itself, which is what brings
        // the budget from 0 to 5.
        f.Engine.RunFor(5.2f);
        f.SettleAds();
        Assert.False(AdsBridge.IsShowingAd);
        Assert.Equal(5, ChessScreenFixture.Settings.UndoCounter);
        Assert.Equal("5", f.Screen.undoCounter.Text);
        // The reward fills the budget but takes no move back; that needs this further call.
        f.Game.UndoMove();
        Assert.Empty(f.Game.gameMoves);
    }

    [Fact]
    public void Watch_mode_pauses_and_resumes_at_double_speed()
    {
        using var f = new ChessScreenFixture(GameMode.AiVsAi, more: s =>
        {
            s.turnTimer = 2f;
            s.pauseGame = false;
            // Out of the book, so every move comes from a short search.
            s.isLoadCustomGame = true;
            s.customFen = GameManager.DefaultCustomPosition;
        });
        f.Game.aiSettings.searchTimeMillis = 20;
        Assert.True(f.Screen.watchMatchCanvas.ActiveSelf);
        Assert.False(f.Screen.versaceCanvas.ActiveSelf);
        // The expected name follows the same choice as the screen: the match in the settings if
        // there is one, otherwise the default match.
        Assert.Equal(ChessScreenFixture.Settings.matchInfo?.team1?.playerName ?? f.Watch.defaultMatch.team1.playerName, f.Watch.matchInfoButton.team1PlayerNameText.Text);

        f.Watch.PauseButtonClicked();
        Assert.True(f.Watch.playButton.ActiveSelf);
        // Counted after pausing instead of assumed to be zero, since the computers may have moved
        // before. The 6 seconds that follow would hold about three turns at the 2-second timer.
        int made = f.Game.gameMoves.Count;
        RunReal(f, 6f, _ => { });
        Assert.Equal(made, f.Game.gameMoves.Count);

        f.Watch.FasterPlay();
        // Double speed halves the turn timer, from 2 seconds to 1.
        Assert.Equal(1f, ChessScreenFixture.Settings.turnTimer);
        // A short search on the main thread: each move is ready at once, so only the pacing spaces them.
        f.Game.aiSettings.useThreading = false;
        f.Game.aiSettings.useFixedDepthSearch = true;
        f.Game.aiSettings.depth = 1;
        var times = new List<float>();
        f.Game.onMoveMade += _ => times.Add(Time.TimeSinceStart);
        f.Engine.Script.KeyTap(Key.Space);   // Space resumes as the play control does
        RunReal(f, 8f, _ => { });
        Assert.False(ChessScreenFixture.Settings.pauseGame);
        // Three moves give two gaps, and the first is skipped below, so one is left to check. With
        // fewer moves the gap assertion would pass on an empty list.
        Assert.True(times.Count >= 3, "moves after resuming: " + times.Count);
        // Moves come at whole seconds of game time, and at least once a second apart: 2× pacing.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps.Skip(1), g => Assert.True(Math.Abs(g - 1f) < 0.05f, "gap " + g));
    }

    // Steps the game for the given game time, letting real time pass too so the worker's search keeps up.
    private static void RunReal(ChessScreenFixture f, float seconds, Action<int> each)
    {
        // Game time advances 60 frames to the second, so 6 seconds are 360 steps and, with the 5
        // ms sleep in each, at least 1.8 seconds of real time.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            f.Engine.Step();
            each(i);
            Thread.Sleep(5);
        }
    }
}
