using System.Numerics;
using Gambitor.Engine;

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
    public static Button Button(Transform parent, string text, System.Action onClick, Kind kind = Kind.Normal, float fontSize = Body, string name = null)
    {
        var button = UI.CreateButton(parent, text, onClick, fontSize, name ?? text + " Button");
        Paint(button, kind);
        return button;
    }

    /// <summary>Gives a button the face colours of <paramref name="kind"/>.</summary>
    public static void Paint(Button button, Kind kind)
    {
        var face = (Image)button.TargetGraphic;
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

    /// <summary>The label child of a button made by <see cref="Button"/>.</summary>
    public static Label LabelOf(Button button) => button.GameObject.GetComponentInChildren<Label>();

    /// <summary>A label in the screen's text colour.</summary>
    public static Label Label(Transform parent, string text, float fontSize = Body, Color? color = null, TextAlign align = TextAlign.Left, string name = "Label")
        => UI.CreateLabel(parent, text, fontSize, color ?? Text, align, name);

    /// <summary>A surface-coloured rectangle filling its parent.</summary>
    public static Image SurfacePanel(Transform parent, string name = "Surface") => UI.CreatePanel(parent, Surface, name);

    /// <summary>
    /// A dialog: a dim backdrop over the whole canvas, and centred on it a surface box of
    /// <paramref name="width"/> × <paramref name="height"/> with its heading at the top. Returns the
    /// dialog's root (hidden or shown as a whole) and the box to fill; actions go at its bottom right.
    /// </summary>
    public static (GameObject Root, RectTransform Box) Dialog(Transform canvas, string name, string heading, float width = 560, float height = 320)
    {
        var root = UI.CreateElement(name, canvas);
        var backdrop = root.GameObject.AddComponent<Image>();
        backdrop.Color = Backdrop;
        var box = UI.CreateElement("Box", root.Transform).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        box.GameObject.AddComponent<Image>().Color = Surface;
        var title = Label(box.Transform, heading, Heading, Text, TextAlign.TopLeft, "Heading");
        title.Rect.Stretch(Space3, Space3, Space3, 0);
        return (root.GameObject, box);
    }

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
            b.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(x, -Space3), new Vector2(w, ButtonHeight), new Vector2(1, 1));
            result[i] = b;
            x -= w + Space2;
        }
        return result;
    }
}
