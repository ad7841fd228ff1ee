using System;
using System.Collections.Generic;
using System.Globalization;
using Chess;
using Gambitor.App.Saves;
using Gambitor.Engine;
using Gambitor.App.Ads;
using Gambitor.App.Scenes;
using Gambitor.App.Sounds;

namespace Gambitor.App.Menu;

/// <summary>
/// One saved game in a list: its board picture, its opponents, its moves and whose turn it is, its
/// date and time; a click resumes it, and its delete control asks the list to delete it. The
/// menu's builder sets its parts; the list that instantiates it sets <see cref="list"/> and <see cref="menu"/>.
/// </summary>
public sealed class GameDataButton : Component
{
    /// <summary>The entry's index in <see cref="GameSettings.savedGames"/>.</summary>
    public int id;
    public Image? displayBoardImage;
    public Label? dateText;
    public Label? timeText;
    /// <summary>"You (black) vs Gambitor, Club", "Player 1 vs Player 2", ...</summary>
    public Label? opponentsText;
    /// <summary>"12 moves · White to move".</summary>
    public Label? progressText;
    /// <summary>The list the entry stands in, which asks before deleting it.</summary>
    public LoadGamePanel? list;
    /// <summary>A word on the picture's place when there is no picture to show.</summary>
    public Label? placeholderText;
    public MenuManager? menu;
    /// <summary>The run's settings store and sound player, given by the scene.</summary>
    public GameSettings? settings;
    public AudioManager? audio;

    /// <summary>Shows the board picture, or a plain square when there is none.</summary>
    public void ShowPicture(Texture2D? picture)
    {
        if (displayBoardImage == null) return;
        displayBoardImage.Texture = picture;
        displayBoardImage.Color = picture != null ? Color.White : Styles.Raised;
        placeholderText?.GameObject.SetActive(picture == null);
    }

    /// <summary>Fills the entry's words from its saved game.</summary>
    public void Show(SaveData game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (dateText != null) dateText.Text = "Date: " + game.date;
        if (timeText != null) timeText.Text = "Time: " + game.time;
        if (opponentsText != null) opponentsText.Text = Opponents(game);
        if (progressText != null) progressText.Text = Progress(game);
    }

    /// <summary>Asks the list to delete this entry (it asks the player first).</summary>
    public void AskDelete() => list?.AskDelete(this);

    /// <summary>Who plays: "You (black) vs Gambitor, Club · 1450" against the computer, else the two sides' names.</summary>
    public static string Opponents(SaveData game) => game.mode switch
    {
        GameMode.HumanVsAi => $"You ({(game.humanPlaysBlack ? "black" : "white")}) vs Gambitor, {LevelName(game.difficulty)}",
        GameMode.AiVsAi => "Gambitor vs Gambitor",
        _ => "Player 1 vs Player 2",
    };

    /// <summary>The moves played and whose turn it is: "1 move · Black to move"; "Position damaged" when the position does not read.</summary>
    public static string Progress(SaveData game)
    {
        string? turn = SavedGameText.SideToMove(game);
        if (turn == null) return "Position damaged";
        int moves = SavedGameText.MoveCount(game);
        string played = moves < 0 ? "" : moves == 0 ? "No moves yet · " : moves == 1 ? "1 move · " : moves.ToString(CultureInfo.InvariantCulture) + " moves · ";
        return played + turn + " to move";
    }

    /// <summary>The name and rating of the level a saved difficulty plays at (an old depth: its nearest level).</summary>
    private static string LevelName(int difficulty) => GameSettings.LevelFromDifficulty(difficulty).Label;

    /// <summary>
    /// The stored level a saved game resumes at: its own level (100 + N), or for a depth of the time before
    /// levels (1 to 5) the level nearest to it, stored as a level from now on; any other number (a damaged or
    /// foreign file may hold one) resumes at the nearest level there is, with a note in the log.
    /// </summary>
    public static int ResumedDifficulty(int saved, int entry)
    {
        Level level = GameSettings.LevelFromDifficulty(saved);
        int resumed = GameSettings.DifficultyOf(level);
        bool known = saved == resumed || saved >= 1 && saved <= 5;
        if (!known)
            Log.Info($"Saved game {entry} has difficulty {saved}, which no level offers; it resumes at level {level.Number} ({level.Label})");
        return resumed;
    }

    public void StartCustomGame()
    {
        if (settings == null || id < 0 || id >= settings.savedGames.Count) return;
        var game = settings.savedGames[id];
        // A damaged entry must not start a half-loaded board: say so, and leave the entry as it is.
        var check = PositionCheck.Check(game.fen);
        if (!check.IsValid || game.fen == null)
        {
            Log.Warning("Saved game " + id + " cannot be resumed: its position does not read (" + check.Error + ")");
            menu?.ShowNotice("This saved game could not be read: its position is damaged.");
            return;
        }
        settings.selectedSavedGame = id;
        settings.isLoadCustomGame = true;
        // The saved theme holds for the rest of the run but is not stored as the player's choice.
        settings.selectedTheme = game.theme;
        // The whole game when its record holds it: the start position, and its moves made on both
        // boards as an imported game's are, so the move list, review, undo and export are the game's.
        var line = SavedGameLine.Of(game);
        if (line.Problem != null) Log.Warning("Saved game " + id + " resumes from its saved position alone: " + line.Problem);
        settings.customFen = line.Replayed ? line.StartFen : game.fen;
        settings.difficulty = ResumedDifficulty(game.difficulty, id);
        settings.gameMode = game.mode;
        settings.humanPlaysWhite = !game.humanPlaysBlack;
        SavedGameRecord.ResumeClocks(settings, game, id);
        settings.importedFen = line.Replayed ? line.StartFen : null;
        settings.importedMoves = line.Replayed ? new List<Move>(line.Moves) : null;
        audio?.Play(SoundName.Click, 0.5f);
        AnalyticsEvents.SendEvent("Watch recorded match started");
        Engine.LoadScene(GameScenes.Chess);
    }
}
