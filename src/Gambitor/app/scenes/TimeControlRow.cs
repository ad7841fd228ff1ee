using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.Menu;
using Gambitor.App.Sounds;
using Gambitor.Game;

namespace Gambitor.App.Scenes;

/// <summary>
/// The layout of the time-control row in a new-game dialog: its heading, the presets and the custom
/// choice in two rows of six cells, the line saying what the choice means, and the custom minutes
/// and increment with their steppers under it.
/// </summary>
internal static class TimeControlRow
{
    private const int Columns = 6;
    private const float Cell = Styles.DenseButtonHeight;

    /// <summary>The height the row takes in its dialog.</summary>
    public const float Height = 24 + Styles.Space1 + 2 * Cell + Styles.Space1 + Styles.Space1 + 24 + Styles.Space1 + Cell;

    /// <summary>Builds the row across <paramref name="parent"/> from <paramref name="y"/> down.</summary>
    public static TimeControlPicker Build(Transform parent, float y, AudioManager audio)
    {
        var root = UI.CreateElement("Time Control", parent);
        Across(root, y, Height);
        var picker = root.GameObject.AddComponent<TimeControlPicker>();
        picker.audio = audio;
        var t = root.Transform;

        Across(Styles.Label(t, "Time control", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Time Control Heading").Rect, 0, 24);
        float gridY = 24 + Styles.Space1;
        var presets = TimeControl.Presets;
        for (int i = 0; i < presets.Count; i++)
        {
            var control = presets[i];
            picker.choices.Add(ChoiceButton(t, control.Label, () => picker.Choose(control), i, 1, gridY, control));
        }
        // The custom choice takes the rest of the second row.
        int customCell = presets.Count;
        picker.choices.Add(ChoiceButton(t, "Custom", picker.ChooseCustom, customCell, 2 * Columns - customCell, gridY, null));

        float summaryY = gridY + 2 * Cell + Styles.Space1 + Styles.Space1;
        picker.summary = Styles.Label(t, "", Styles.Small, Styles.TextSecondary, TextAlign.Left, "Time Control Summary");
        Across(picker.summary.Rect, summaryY, 24);

        var custom = UI.CreateElement("Custom Time", t);
        Across(custom, summaryY + 24 + Styles.Space1, Cell);
        picker.customRow = custom.GameObject;
        picker.customMinutes = Stepper(custom.Transform, "Minutes", 0, () => picker.StepCustom(-1, 0), () => picker.StepCustom(1, 0));
        picker.customIncrement = Stepper(custom.Transform, "Increment", 0.5f, () => picker.StepCustom(0, -1), () => picker.StepCustom(0, 1));
        custom.GameObject.SetActive(false);
        return picker;
    }

    /// <summary>A choice in cell <paramref name="cell"/> (of two rows of six), <paramref name="span"/> cells wide, with an accent bar under its text when chosen.</summary>
    private static TimeControlPicker.Choice ChoiceButton(Transform parent, string text, Action onClick, int cell, int span, float y, TimeControl? control)
    {
        var button = Styles.Button(parent, text, onClick, Styles.Kind.Normal, Styles.Small, text + " Time Button");
        var rt = button.GetComponent<RectTransform>()!;
        int col = cell % Columns, row = cell / Columns;
        rt.AnchorMin = new Vector2(col / (float)Columns, 0);
        rt.AnchorMax = new Vector2((col + span) / (float)Columns, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-Styles.Space1, Cell);
        rt.AnchoredPosition = new Vector2(0, y + row * (Cell + Styles.Space1));
        var mark = UI.CreateElement("Chosen Mark", button.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(32, 4), new Vector2(0.5f, 1));
        var markImage = mark.GameObject.AddComponent<Image>();
        markImage.Color = Styles.Accent;
        markImage.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        return new TimeControlPicker.Choice(control, button, mark.GameObject);
    }

    /// <summary>"Minutes  − 10 min +" in the half of the row from <paramref name="from"/> (0 or 0.5); returns the value's label.</summary>
    private static Label Stepper(Transform parent, string name, float from, Action less, Action more)
    {
        var half = UI.CreateElement(name + " Stepper", parent);
        half.AnchorMin = new Vector2(from, 0);
        half.AnchorMax = new Vector2(from + 0.5f, 1);
        half.Pivot = new Vector2(0, 0);
        half.SizeDelta = new Vector2(-Styles.Space1, 0);
        half.AnchoredPosition = new Vector2(from > 0 ? Styles.Space1 : 0, 0);
        var h = half.Transform;
        var label = Styles.Label(h, name, Styles.Small, Styles.TextSecondary, TextAlign.Left, "Name");
        const float valueWidth = 64;
        label.Rect.Stretch(0, 0, 2 * Cell + valueWidth + Styles.Space1, 0);
        var minus = Styles.Button(h, "-", less, Styles.Kind.Normal, Styles.Body, "Less " + name + " Button");
        minus.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-Cell - valueWidth, 0), new Vector2(Cell, Cell), new Vector2(1, 0.5f));
        var value = Styles.Label(h, "", Styles.Small, Styles.Text, TextAlign.Center, name + " Value");
        value.Rect.Place(new Vector2(1, 0.5f), new Vector2(-Cell, 0), new Vector2(valueWidth, Cell), new Vector2(1, 0.5f));
        var plus = Styles.Button(h, "+", more, Styles.Kind.Normal, Styles.Body, "More " + name + " Button");
        plus.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(Cell, Cell), new Vector2(1, 0.5f));
        return value;
    }

    /// <summary>A full-width row at <paramref name="y"/> from the top of its parent.</summary>
    private static RectTransform Across(RectTransform rt, float y, float height)
    {
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, y);
        return rt;
    }
}
