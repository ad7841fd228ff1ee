using System.Collections.Generic;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Sounds;
using Gambitor.App.Widgets;

namespace Gambitor.App.Menu;

/// <summary>
/// The settings panel: the sound, highlight-pieces, highlight-moves, coordinates, speech and hints
/// switches, and the computer's strength as its levels, each shown by name and rating ("Club · 1500")
/// and stepped through with a weaker and a stronger button. The same strength shows, and may be
/// changed, in the "Play the computer" dialog: every picker registered here shows the one level.
/// Every choice goes to the settings store and the preference store at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>One level picker: its weaker and stronger buttons, the level's name and rating, and a line about it.</summary>
    public sealed class LevelPicker
    {
        public Button? weaker, stronger;
        public Label? name, note;
    }

    // The switches; a missing one leaves its choice stored all the same.
    public Toggle? volume;
    public Toggle? highlightPieces;
    public Toggle? highlightMoves;
    public Toggle? showCoordinates;
    /// <summary>"Speak moves", and the run's speaker: without a speech program the switch says so and stays off.</summary>
    public Toggle? speakMoves;
    public ISpeaker? speaker;
    public Toggle? hints;
    /// <summary>The pickers showing the computer's level: this panel's and the "Play the computer" dialog's.</summary>
    public List<LevelPicker> levelPickers = new();
    /// <summary>The run's settings store and sound player, given by the scene; either may be absent.</summary>
    public GameSettings? settings;
    public AudioManager? audio;

    protected internal override void OnEnable()
    {
        if (settings != null) volume?.SetIsOnWithoutNotify(settings.volume);
        showCoordinates?.SetIsOnWithoutNotify(Engine.Preferences.GetInt(Gambitor.View.BoardUI.ShowCoordinatesKey, 1) != 0);
        hints?.SetIsOnWithoutNotify(settings?.hintsInGames ?? false);
        ShowLevel();
        ShowSpeech();
    }

    public const string SpeakMovesText = "Speak moves", NoSpeechText = "Speak moves: needs espeak-ng";

    /// <summary>Each move said aloud in the next games; only where a speech program is installed.</summary>
    public void SpeakMovesToggle(bool toggle)
    {
        bool on = toggle && speaker is { Available: true };
        speakMoves?.SetIsOnWithoutNotify(on);
        Engine.Preferences.SetInt(AppConstants.SpeakMoves, on ? 1 : 0);
    }

    private void ShowSpeech()
    {
        if (speakMoves == null) return;
        bool available = speaker is { Available: true };
        speakMoves.Interactable = available;
        speakMoves.SetIsOnWithoutNotify(available && Engine.Preferences.GetInt(AppConstants.SpeakMoves, 0) != 0);
        if (speakMoves.GameObject.GetComponentsInChildren<Label>(true).FirstOrDefault(l => l.Name == "Text") is { } label)
            label.Text = available ? SpeakMovesText : NoSpeechText;
    }

    public void VolumeToggle(bool toggle)
    {
        volume?.SetIsOnWithoutNotify(toggle);
        if (settings != null) settings.volume = toggle;
        Engine.Preferences.SetInt(AppConstants.Volume, toggle ? 1 : 0);
    }

    public void HighlightPiecesToggle(bool toggle)
    {
        highlightPieces?.SetIsOnWithoutNotify(toggle);
        if (settings != null) settings.highlightPiece = toggle;
        Engine.Preferences.SetInt(AppConstants.HighlightPiece, toggle ? 1 : 0);
    }

    /// <summary>Takes effect in the next game screen: the board view reads it when it is built.</summary>
    public void HighlightMovesToggle(bool toggle)
    {
        highlightMoves?.SetIsOnWithoutNotify(toggle);
        if (settings != null) settings.highlightMoves = toggle;
        Engine.Preferences.SetInt(AppConstants.HighlightMoves, toggle ? 1 : 0);
    }

    /// <summary>The board's file letters and rank numbers; the board view reads it when it is built.</summary>
    public void ShowCoordinatesToggle(bool toggle)
    {
        showCoordinates?.SetIsOnWithoutNotify(toggle);
        Engine.Preferences.SetInt(Gambitor.View.BoardUI.ShowCoordinatesKey, toggle ? 1 : 0);
    }

    /// <summary>The Hint and Threat controls in games against the computer; each spends an undo.</summary>
    public void HintsToggle(bool toggle)
    {
        hints?.SetIsOnWithoutNotify(toggle);
        if (settings != null) settings.hintsInGames = toggle;
        Engine.Preferences.SetInt(AppConstants.HintsInGames, toggle ? 1 : 0);
    }

    /// <summary>The level the computer plays at against a person: the store's, or the old default's while there is no store.</summary>
    public Level Level => GameSettings.LevelFromDifficulty(settings?.difficulty ?? storedWithoutStore);
    private int storedWithoutStore = 1;

    /// <summary>Takes a stored difficulty (an old depth or a level's code), stores it as its level's code and shows it.</summary>
    public void SetDifficulty(int difficulty) => SetLevel(GameSettings.LevelFromDifficulty(difficulty), sound: true);

    /// <summary>The computer's level in games against a person, stored at once.</summary>
    public void SetLevel(Level level, bool sound = true)
    {
        int stored = GameSettings.DifficultyOf(level);
        if (settings != null) settings.difficulty = stored;
        storedWithoutStore = stored;
        Engine.Preferences.SetInt(AppConstants.Difficulty, stored);
        ShowLevel();
        if (sound) audio?.Play(SoundName.Click, 0.5f);
    }

    /// <summary>One level stronger (+1) or weaker (−1); at either end nothing changes.</summary>
    public void StepLevel(int step)
    {
        Level? next = Levels.Get(Level.Number + step);
        if (next != null) SetLevel(next);
    }

    /// <summary>Every picker shows the level in play; its buttons are disabled at the ends of the scale.</summary>
    public void ShowLevel()
    {
        Level level = Level;
        foreach (var picker in levelPickers)
        {
            if (picker.name != null) picker.name.Text = level.Label;
            if (picker.note != null) picker.note.Text = Describe(level);
            if (picker.weaker != null) picker.weaker.Interactable = level.Number > 1;
            if (picker.stronger != null) picker.stronger.Interactable = level.Number < Levels.All.Count;
        }
    }

    /// <summary>"Level 5 of 10, rated from 40 games (±55)": where the level stands and what its rating rests on.</summary>
    public static string Describe(Level level)
    {
        string where = $"Level {level.Number} of {Levels.All.Count}";
        return level.IsMeasured
            ? $"{where}, rated from {level.Games} games (±{level.RatingError})"
            : where + ", not yet rated in games";
    }
}
