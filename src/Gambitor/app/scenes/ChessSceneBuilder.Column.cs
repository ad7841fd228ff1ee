using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.GameScreen;
using Gambitor.Game;

namespace Gambitor.App.Scenes;

/// <summary>The column's player rows, its parts that come and go (the diagnostics box, the key help) and the speaker.</summary>
internal sealed partial class ChessSceneBuilder
{
    private readonly record struct Row(RectTransform Root, GameObject Marker, GameObject Check, Label CheckText, Label Name, Label Clock, Image? Icon);

    /// <summary>
    /// A player's row: the turn marker at the left edge, an icon (watch rows), the name on the upper
    /// line with a secondary word and the check marker on the lower one, and the clock at the right.
    /// </summary>
    private Row PlayerRow(Transform parent, string name, string playerName, GameScreenLayout.Slot slot, bool withIcon = false, string? subtitle = null)
    {
        var root = UI.CreateElement(name, parent);
        root.GameObject.AddComponent<Image>().Color = Styles.Surface;
        layout.Add(root, slot);

        var marker = UI.CreateElement("Turn Marker", root.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, GameScreenLayout.RowHeight - 16), new Vector2(0, 0.5f));
        marker.GameObject.AddComponent<Image>().Color = Styles.Accent;
        marker.GameObject.SetActive(false);

        float x = Styles.Space2;
        Image? icon = null;
        if (withIcon)
        {
            var iconRect = UI.CreateElement("Icon", root.Transform).Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
            icon = iconRect.GameObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            x += 40 + Styles.Space2;
        }
        // A watch row has no clock: its name may take the room up to the row's edge.
        float right = withIcon ? Styles.Space2 : 124 + Styles.Space3;
        var label = Styles.Label(root.Transform, playerName, Styles.Body, Styles.Text, TextAlign.Left, "Name");
        label.Rect.Stretch(x, Styles.Space1, right, 30);
        var lower = UI.CreateElement("Lower Line", root.Transform).Stretch(x, 36, right, 6);
        if (subtitle != null) Styles.Label(lower.Transform, subtitle, Styles.Small, Styles.TextSecondary, TextAlign.Left, "Subtitle");

        var check = UI.CreateElement("Check Marker", lower.Transform).Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(GameplayManager.CheckMarkerWidth("Check"), 22), new Vector2(1, 0.5f));
        check.GameObject.AddComponent<Image>().Color = Styles.Danger;
        var checkText = Styles.Label(check.Transform, "Check", Styles.Small, Styles.Text, TextAlign.Center, "Check Text");
        check.GameObject.SetActive(false);

        var clock = Styles.Label(root.Transform, "0:00", Styles.ClockSize, Styles.Text, TextAlign.Right, "Clock");
        clock.Rect.Place(new Vector2(1, 0.5f), new Vector2(-Styles.Space2, 0), new Vector2(124, 56), new Vector2(1, 0.5f));
        return new Row(root, marker.GameObject, check.GameObject, checkText, label, clock, icon);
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
        var headingRect = heading.RectOf();
        (headingRect.AnchorMin, headingRect.AnchorMax, headingRect.Pivot) = (Vector2.Zero, Vector2.UnitX, new Vector2(0.5f, 0));
        (headingRect.SizeDelta, headingRect.AnchoredPosition) = (new Vector2(0, GameScreenLayout.DiagnosticsClosedHeight), Vector2.Zero);
        TextOf(heading).Alignment = TextAlign.Left;
        TextOf(heading).Rect.Stretch(Styles.Space2, 0, 0, 0);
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
