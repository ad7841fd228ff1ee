using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.GameScreen;
using Gambitor.Game;

namespace Gambitor.App.Scenes;

/// <summary>The column's clocks, and its parts that come and go: the diagnostics box, the key help, the speaker.</summary>
internal sealed partial class ChessSceneBuilder
{
    private void BuildClocks()
    {
        bool clocks = settings.gameMode != GameMode.AiVsAi;
        game.useClocks = clocks;
        game.whiteClock = AddClock(whiteClockLabel);
        game.blackClock = AddClock(blackClockLabel);
        // A resumed game's clocks go on from the time it was saved with.
        int resumed = settings.isLoadCustomGame ? settings.selectedSavedGame : -1;
        if (resumed >= 0 && resumed < settings.savedGames.Count)
            (game.whiteClockResumeMillis, game.blackClockResumeMillis) = (settings.savedGames[resumed].whiteClockMillis, settings.savedGames[resumed].blackClockMillis);
        if (!clocks)
        {
            whiteClockLabel.GameObject.SetActive(false);
            blackClockLabel.GameObject.SetActive(false);
        }
    }

    private static Clock AddClock(Label label)
    {
        var clock = label.GameObject.AddComponent<Clock>();
        clock.timerUI = label;
        clock.startSeconds = ChessScene.StartSeconds;
        clock.lowTimeCol = Styles.Danger;
        return clock;
    }

    /// <summary>
    /// The computer's read-out (depth, evaluation, the move it found) in a box whose heading opens and
    /// closes it: closed by default against the computer, open in a watched match, as last left in each.
    /// A game between two people has none.
    /// </summary>
    private void BuildDiagnostics()
    {
        var box = UI.CreateElement("Info", canvas.Transform);
        box.GameObject.AddComponent<Image>().Color = Styles.Surface;
        layout.Add(box, GameScreenLayout.Slot.Info);
        bool computerPlays = settings.gameMode != GameMode.HumanVsHuman;
        layout.showDiagnostics = computerPlays;
        box.GameObject.SetActive(computerPlays);
        if (!computerPlays) return;

        var heading = Styles.Button(box.Transform, "Computer's search", () => gameplay.ToggleDiagnostics(), Styles.Kind.Normal, Styles.Small, "Diagnostics Heading");
        // Across the top of the box, as high as the closed box.
        var headingRect = heading.GetComponent<RectTransform>();
        (headingRect.AnchorMin, headingRect.AnchorMax, headingRect.Pivot) = (Vector2.Zero, Vector2.UnitX, new Vector2(0.5f, 0));
        (headingRect.SizeDelta, headingRect.AnchoredPosition) = (new Vector2(0, GameScreenLayout.DiagnosticsClosedHeight), Vector2.Zero);
        Styles.LabelOf(heading).Alignment = TextAlign.Left;
        Styles.LabelOf(heading).Rect.Stretch(Styles.Space2, 0, 0, 0);
        gameplay.diagnosticsState = Styles.Label(heading.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Right, "Diagnostics State");
        gameplay.diagnosticsState.Rect.Stretch(0, 0, Styles.Space2, 0);

        var body = UI.CreateElement("Diagnostics Body", box.Transform).Stretch(Styles.Space2, GameScreenLayout.DiagnosticsClosedHeight + Styles.Space1, Styles.Space2, Styles.Space1);
        var text = Styles.Label(body.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.TopLeft, "Diagnostics");
        text.Wrap = true;
        game.aiDiagnosticsUI = text;
        layout.diagnosticsBody = body.GameObject;

        bool watch = settings.gameMode == GameMode.AiVsAi;
        gameplay.diagnosticsKey = GameplayManager.DiagnosticsOpenKey + (watch ? ".Watch" : ".Computer");
        gameplay.ShowDiagnostics(settings.Engine.Preferences.GetInt(gameplay.diagnosticsKey, watch ? 1 : 0) != 0, remember: false);
    }

    /// <summary>The run's speaker for the moves, on when the setting is (and a speech program is installed).</summary>
    private void BuildSpeech()
    {
        var speaker = MoveAnnouncer.RunSpeaker(settings.Engine);
        gameplay.announcer = new MoveAnnouncer(speaker)
        {
            SpeakMoves = speaker.Available && settings.Engine.Preferences.GetInt(AppConstants.SpeakMoves, 0) != 0,
        };
    }

    /// <summary>One line of the screen's keys under the board and the column.</summary>
    private void BuildKeyHelp()
    {
        var rect = UI.CreateElement("Key Help", canvas.Transform);
        layout.Add(rect, GameScreenLayout.Slot.Keys);
        var label = Styles.Label(rect.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Key Help Text");
        label.Wrap = true;
        gameplay.keyHelp = label;
        layout.keyHelp = label;
    }
}
