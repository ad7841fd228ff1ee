using Chess;
using Gambitor.Engine;
using Gambitor.App.Ads;
using Gambitor.App.Scenes;
using Gambitor.App.Sounds;

namespace Gambitor.App.Menu;

/// <summary>One saved game in a list: its board picture, date and time; a click resumes it.</summary>
public sealed class GameDataButton : Component
{
    /// <summary>The entry's index in <see cref="GameSettings.savedGames"/>.</summary>
    public int id;
    public Image displayBoardImage;
    public Label dateText;
    public Label timeText;
    /// <summary>A word on the picture's place when there is no picture to show.</summary>
    public Label placeholderText;
    public MenuManager menu;
    /// <summary>The run's settings store and sound player, given by the scene.</summary>
    public GameSettings settings;
    public AudioManager audio;

    /// <summary>Shows the board picture, or a plain square when there is none.</summary>
    public void ShowPicture(Texture2D picture)
    {
        if (displayBoardImage == null) return;
        displayBoardImage.Texture = picture;
        displayBoardImage.Color = picture != null ? Color.White : Styles.Raised;
        placeholderText?.GameObject.SetActive(picture == null);
    }

    public void StartCustomGame()
    {
        if (settings == null || id < 0 || id >= settings.savedGames.Count) return;
        var game = settings.savedGames[id];
        // A damaged entry must not start a half-loaded board: say so, and leave the entry as it is.
        var check = PositionCheck.Check(game.fen);
        if (!check.IsValid)
        {
            Log.Warning("Saved game " + id + " cannot be resumed: its position does not read (" + check.Error + ")");
            menu?.ShowNotice("This saved game could not be read: its position is damaged.");
            return;
        }
        settings.selectedSavedGame = id;
        settings.isLoadCustomGame = true;
        // The saved theme holds for the rest of the run but is not stored as the player's choice.
        settings.selectedTheme = game.theme;
        settings.customFen = game.fen;
        settings.difficulty = game.difficulty;
        settings.gameMode = game.mode;
        settings.humanPlaysWhite = !game.humanPlaysBlack;
        settings.importedMoves = null;
        audio?.Play(SoundName.Click, 0.5f);
        AnalyticsEvents.SendEvent("Watch recorded match started");
        Engine.LoadScene(GameScenes.Chess);
    }
}
