using System.Collections.Generic;
using Gambitor.Engine;
using Gambitor.App.Sounds;
using Gambitor.App.Widgets;

namespace Gambitor.App.Menu;

/// <summary>
/// The settings panel: the sound, highlight-pieces, highlight-moves and coordinates switches, and the computer's
/// strength as five named levels, each passing a search depth. Every choice goes to the settings
/// store and the preference store at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The levels offered, weakest first: the name shown and the search depth it passes.</summary>
    public static readonly (string Name, int Depth)[] Levels =
    {
        ("Novice", 1), ("Casual", 2), ("Club", 3), ("Expert", 4), ("Master", 5),
    };

    public Toggle volume;
    public Toggle highlightPieces;
    public Toggle highlightMoves;
    public Toggle showCoordinates;
    /// <summary>"Speak moves", and the run's speaker: without a speech program the switch says so and stays off.</summary>
    public Toggle? speakMoves;
    public ISpeaker? speaker;
    public Toggle? hints;
    /// <summary>One button per entry of <see cref="Levels"/>, in the same order.</summary>
    public List<OnPointerDownButton> difficultyButtons = new();
    /// <summary>A line describing the selected level.</summary>
    public Label difficultyText;
    /// <summary>The run's settings store and sound player, given by the scene; either may be absent.</summary>
    public GameSettings settings;
    public AudioManager audio;

    protected internal override void OnEnable()
    {
        if (settings != null) volume?.SetIsOnWithoutNotify(settings.volume);
        showCoordinates?.SetIsOnWithoutNotify(Engine.Preferences.GetInt(Gambitor.View.BoardUI.ShowCoordinatesKey, 1) != 0);
        hints?.SetIsOnWithoutNotify(settings?.hintsInGames ?? false);
        MarkDifficulty(settings?.difficulty ?? 0);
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

    /// <summary>The computer's search depth in games against a person.</summary>
    public void SetDifficulty(int difficulty)
    {
        if (settings != null) settings.difficulty = difficulty;
        Engine.Preferences.SetInt(AppConstants.Difficulty, difficulty);
        MarkDifficulty(difficulty);
        audio?.Play(SoundName.Click, 0.5f);
    }

    /// <summary>The selected level's button in the accent colour, the others plain; a depth no level passes marks none.</summary>
    private void MarkDifficulty(int depth)
    {
        string selected = null;
        for (int i = 0; i < difficultyButtons.Count && i < Levels.Length; i++)
        {
            bool on = Levels[i].Depth == depth;
            var b = difficultyButtons[i];
            if (b != null)
            {
                b.normalColor = on ? Styles.Accent : Styles.Raised;
                b.hoverColor = on ? Styles.AccentHover : Styles.Hover;
                var label = b.GetComponentInChildren<Label>(true);
                if (label != null) label.Color = on ? Styles.OnAccent : Styles.Text;
            }
            if (on) selected = Levels[i].Name;
        }
        if (difficultyText != null)
            difficultyText.Text = selected != null
                ? $"{selected}: the computer looks {depth} {(depth == 1 ? "move" : "moves")} ahead."
                : $"The computer looks {depth} moves ahead.";
    }
}
