using System.Numerics;
using Gambitor.App.GameScreen;
using Gambitor.Engine;

namespace Gambitor.App;

/// <summary>
/// The look every screen shares: the dark palette, the type sizes and the styled controls built
/// from the engine's plain widgets. Canvas units are pixels of a 1280×800 window; spacing is on an
/// 8-unit grid.
/// </summary>
public static class Styles
{
    // ---- Colours ----
    public static readonly Color Background = Hex("#1E2029");
    public static readonly Color Surface = Hex("#272A35");
    public static readonly Color Raised = Hex("#343846");
    public static readonly Color Hover = Hex("#3F4455");
    public static readonly Color Pressed = Hex("#2B2E3A");
    public static readonly Color Text = Hex("#ECEEF3");
    public static readonly Color TextSecondary = Hex("#A3A9B8");
    public static readonly Color Accent = Hex("#E8B04B");
    public static readonly Color AccentHover = Hex("#F0C470");
    public static readonly Color AccentPressed = Hex("#C9953A");
    /// <summary>Text on an accent face.</summary>
    public static readonly Color OnAccent = Hex("#1E2029");
    public static readonly Color Success = Hex("#5FB36A");
    public static readonly Color Danger = Hex("#D9534F");
    public static readonly Color DangerHover = Hex("#E46A66");
    public static readonly Color Backdrop = new(0, 0, 0, 0.55f);

    // ---- Type ----
    public const float Title = 56, Heading = 30, Body = 20, Small = 16, ClockSize = 44;

    // ---- Spacing and controls ----
    public const float Space1 = 8, Space2 = 16, Space3 = 24, Space4 = 32, Space6 = 48;
    public const float ButtonHeight = 48, DenseButtonHeight = 44;

    public enum Kind { Normal, Accent, Danger }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>A button of <paramref name="kind"/>: raised face with a hover, a pressed and a disabled look; text centred.</summary>
    public static Button Button(Transform parent, string text, System.Action? onClick, Kind kind = Kind.Normal, float fontSize = Body, string? name = null)
    {
        var button = UI.CreateButton(parent, text, onClick, fontSize, name ?? text + " Button");
        Paint(button, kind);
        return button;
    }

    /// <summary>Gives a button the face colours of <paramref name="kind"/>.</summary>
    public static void Paint(Button button, Kind kind)
    {
        var face = (Image?)button.TargetGraphic ?? throw new System.InvalidOperationException("A button without its face.");
        face.Color = Color.White;   // the state colours below are the face colours themselves
        var (normal, hover, pressed) = kind switch
        {
            Kind.Accent => (Accent, AccentHover, AccentPressed),
            Kind.Danger => (Danger, DangerHover, Danger * new Color(0.85f, 0.85f, 0.85f)),
            _ => (Raised, Hover, Pressed),
        };
        button.NormalColor = normal;
        button.HighlightedColor = hover;
        button.PressedColor = pressed;
        button.DisabledColor = new Color(normal.R, normal.G, normal.B, 0.4f);
        var label = LabelOf(button);
        if (label != null) label.Color = kind == Kind.Accent ? OnAccent : Text;
    }

    /// <summary>The label child of a button made by <see cref="Button"/>; null for a button without one.</summary>
    public static Label? LabelOf(Button button) => button.GameObject.GetComponentInChildren<Label>(true);   // also while its panel is hidden

    /// <summary>A label in the screen's text colour.</summary>
    public static Label Label(Transform parent, string text, float fontSize = Body, Color? color = null, TextAlign align = TextAlign.Left, string name = "Label")
        => UI.CreateLabel(parent, text, fontSize, color ?? Text, align, name);

    /// <summary>A dialog's row of actions at the bottom right of its box, laid out right to left: the last given stands rightmost.</summary>
    public static Button[] Actions(RectTransform box, params (string Text, System.Action OnClick, Kind Kind)[] actions)
    {
        var result = new Button[actions.Length];
        float x = -Space3;
        for (int i = actions.Length - 1; i >= 0; i--)
        {
            var (text, onClick, kind) = actions[i];
            float w = System.Math.Max(120, text.Length * Body * 0.55f + Space4);
            var b = Button(box.Transform, text, onClick, kind);
            b.RectOf().Place(new Vector2(1, 1), new Vector2(x, -Space3), new Vector2(w, ButtonHeight), new Vector2(1, 1));
            result[i] = b;
            x -= w + Space2;
        }
        return result;
    }

    // ---- Switches, panels and fitting (the menu's additions) ----

    /// <summary>
    /// An on/off switch as a full-width row: its text at the left, the state in words at the right
    /// ("On" in the accent colour, "Off" in secondary text) and an accent bar at the left edge when on.
    /// A click flips it.
    /// </summary>
    public static Toggle Switch(Transform parent, string text, bool isOn, System.Action<bool>? onChanged = null, string? name = null)
    {
        var rt = UI.CreateElement(name ?? text + " Switch", parent);
        rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(320, ButtonHeight));
        var face = rt.GameObject.AddComponent<Image>();
        face.Color = Color.White;
        var label = Label(rt.Transform, text, Body, Text, TextAlign.Left, "Text");
        label.Rect.Stretch(Space2, 0, 96, 0);
        var state = Label(rt.Transform, "", Body, TextSecondary, TextAlign.Right, "State");
        state.Rect.Stretch(0, 0, Space2, 0);
        var mark = UI.CreateElement("Checkmark", rt.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, ButtonHeight - Space2));
        var markImage = mark.GameObject.AddComponent<Image>();
        markImage.Color = Accent;
        markImage.RaycastTarget = false;
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = face;
        t.NormalColor = Raised; t.HighlightedColor = Hover; t.PressedColor = Pressed;
        t.DisabledColor = new Color(Raised.R, Raised.G, Raised.B, 0.4f);
        t.Checkmark = mark.GameObject;
        t.SetIsOnWithoutNotify(isOn);
        rt.GameObject.AddComponent<SwitchStateText>().Bind(t, state);
        if (onChanged != null) t.Changed += onChanged;
        return t;
    }

    /// <summary>
    /// A panel over the whole canvas: a dim backdrop (a press on it closes the panel when
    /// <paramref name="closeOnBackdrop"/>) and a centred surface box of up to the given size, shrunk
    /// with its text to stay whole in a smaller window, with its heading at the top left, a close
    /// control at the top right, a content area and an actions row at the bottom right. Hidden at first.
    /// </summary>
    public static StyledPanel Panel(Transform canvas, string name, string heading, float width, float height, System.Action? onClose,
        bool closeOnBackdrop = true)
    {
        var root = UI.CreateElement(name, canvas);
        var backdropImage = UI.CreatePanel(root.Transform, Backdrop, "Backdrop");
        if (closeOnBackdrop && onClose != null)
        {
            var backdrop = backdropImage.GameObject.AddComponent<Button>();
            backdrop.Focusable = false;
            backdrop.NormalColor = backdrop.HighlightedColor = backdrop.PressedColor = Color.White;
            backdrop.Clicked += onClose;
        }
        // The box is the backdrop's sibling, so a press on the box never reaches the backdrop's button.
        var box = UI.CreateElement("Box", root.Transform).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        box.GameObject.AddComponent<Image>().Color = Surface;
        box.GameObject.AddComponent<ScaleToFit>().margin = Space3;

        var title = Label(box.Transform, heading, Heading, Text, TextAlign.Left, "Heading");
        title.Rect.Place(Vector2.Zero, new Vector2(Space3, Space3), new Vector2(width - 2 * Space3 - Space6 - Space2, 40));

        Button? close = null;
        if (onClose != null)
        {
            close = Button(box.Transform, "×", onClose, Kind.Normal, Heading, "Close Button");
            close.FocusLast = true;   // Esc closes too; the keys start on the panel's content
            close.RectOf().Place(new Vector2(1, 0), new Vector2(-Space2, Space2), new Vector2(Space6, Space6));
        }

        var content = UI.CreateElement("Content", box.Transform).Stretch(Space3, Space3 + 40 + Space2, Space3, Space3 + ButtonHeight + Space3);
        var actions = UI.CreateElement("Actions", box.Transform);
        actions.Place(new Vector2(1, 1), new Vector2(-Space3, -Space3), new Vector2(width - 2 * Space3, ButtonHeight), new Vector2(1, 1));

        // The panel owns the keyboard while it shows.
        root.GameObject.AddComponent<FocusScope>();
        root.GameObject.SetActive(false);
        return new StyledPanel(root.GameObject, box, title, content, actions, close);
    }

    /// <summary>Keeps a switch's state words in step with the switch.</summary>
    public sealed class SwitchStateText : Component
    {
        private Toggle? toggle;
        private Label? label;
        private bool? shown;

        public void Bind(Toggle t, Label l) { toggle = t; label = l; shown = null; Refresh(); }

        protected internal override void LateUpdate() => Refresh();

        private void Refresh()
        {
            if (toggle == null || label == null || shown == toggle.IsOn) return;
            shown = toggle.IsOn;
            label.Text = toggle.IsOn ? "On" : "Off";
            label.Color = toggle.IsOn ? Accent : TextSecondary;
        }
    }

    /// <summary>
    /// Shrinks an element (by its scale, so its text too) when the canvas is too small for its
    /// designed size, so every control stays whole and on screen; it grows up to
    /// <see cref="maxScale"/> where there is room.
    /// </summary>
    public sealed class ScaleToFit : Component
    {
        public float margin = Space2;
        /// <summary>How far it may grow in a roomy window (1: never past its designed size).</summary>
        public float maxScale = 1f;

        protected internal override void Start() => Fit();
        protected internal override void LateUpdate() => Fit();

        private void Fit()
        {
            var rt = GetComponent<RectTransform>();
            var canvas = GetComponentInParent<Canvas>();
            if (rt == null || canvas == null) return;
            int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
            float scale = canvas.ScaleFactor(w, h);
            float cw = w / scale, ch = h / scale;
            var size = rt.SizeDelta;
            // The margin is window room: a larger UI scale does not widen it, so it never shrinks what it fits.
            float m = margin / System.MathF.Max(1f, Engine.UI.Scale);
            float s = System.MathF.Min(maxScale, System.MathF.Min((cw - 2 * m) / size.X, (ch - 2 * m) / size.Y));
            s = System.MathF.Max(0.1f, s);
            var current = Transform.LocalScale;
            if (System.MathF.Abs(current.X - s) > 1e-4f || System.MathF.Abs(current.Y - s) > 1e-4f)
                Transform.LocalScale = new Vector3(s, s, 1);
        }
    }
}

/// <summary>
/// Makes a list entry as tall as its label's wrapped text (plus <see cref="extra"/> for a heading
/// above it), measured with the window's font each frame the width may have changed.
/// </summary>
public sealed class FitHeightToText : Component
{
    public Label? label;
    public float extra;

    protected internal override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (label == null || rt == null) return;
        int lines = System.Math.Max(1, label.Lines.Count);
        float height = extra + lines * label.FontSize * label.LineSpacing;
        if (System.MathF.Abs(rt.SizeDelta.Y - height) > 0.5f) rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}

/// <summary>A styled panel's parts: show or hide <see cref="Root"/>, fill <see cref="Content"/>, add actions.</summary>
public sealed class StyledPanel
{
    public GameObject Root { get; }
    public RectTransform Box { get; }
    public Label Heading { get; }
    public RectTransform Content { get; }
    public RectTransform Actions { get; }
    /// <summary>The close cross, or null for a panel made without a way to close it.</summary>
    public Button? Close { get; }
    private float actionsWidth;

    public StyledPanel(GameObject root, RectTransform box, Label heading, RectTransform content, RectTransform actions, Button? close)
    {
        Root = root; Box = box; Heading = heading; Content = content; Actions = actions; Close = close;
    }

    /// <summary>
    /// Adds a button to the actions row, right to left: add the suggested action first, then Cancel,
    /// so Cancel stands left of it.
    /// </summary>
    public Button AddAction(string text, System.Action onClick, Styles.Kind kind = Styles.Kind.Normal, float width = 160)
    {
        var b = Styles.Button(Actions.Transform, text, onClick, kind);
        b.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-actionsWidth, 0), new Vector2(width, Styles.ButtonHeight), new Vector2(1, 0.5f));
        actionsWidth += width + Styles.Space2;
        return b;
    }
}
