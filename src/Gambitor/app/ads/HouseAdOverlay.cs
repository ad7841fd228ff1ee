using System.Numerics;
using Gambitor.App.GameScreen;
using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>
/// The local network's advertisement on screen: a tip about the game on a card over an opaque
/// backdrop that fills the window, with a countdown and a close control. The backdrop's canvas sorts
/// above every screen's, so nothing under it takes the pointer while it shows. It counts in real
/// frame time, so a paused game clock does not hold it.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int CanvasSortOrder = 10000;

    // The game's dark palette.
    public static readonly Color Background = Hex("#1E2029");
    public static readonly Color Surface = Hex("#272A35");
    public static readonly Color Raised = Hex("#343846");
    public static readonly Color Hover = Hex("#3F4455");
    public static readonly Color Text = Hex("#ECEEF3");
    public static readonly Color SecondaryText = Hex("#A3A9B8");
    public static readonly Color Accent = Hex("#E8B04B");

    private const float CardWidth = 640, CardHeight = 440, Pad = 32, BarWidth = CardWidth - 2 * Pad;

    // Create wires the parts below before the overlay's first frame; finished is dropped once reported.
    private Action<bool>? finished;
    private Canvas canvas = null!;
    private int fittedWidth, fittedHeight;
    private float total, remaining;
    private int shownSeconds = -1;
    private string[] countdownTexts = null!;

    public Button CloseButton { get; private set; } = null!;
    public Label Countdown { get; private set; } = null!;
    public Label Heading { get; private set; } = null!;
    public Label Body { get; private set; } = null!;
    public Label Caption { get; private set; } = null!;
    public RectTransform Card { get; private set; } = null!;
    public Image ProgressFill { get; private set; } = null!;
    public HouseAdTip Tip { get; private set; } = null!;

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>Builds the advertisement on the running engine; it survives scene loads until it finishes.</summary>
    internal static HouseAdOverlay Create(HouseAdTip tip, float seconds, bool testUnit, bool nonPersonalised, Action<bool> finished)
    {
        var canvas = UI.CreateCanvas("House Advertisement", CanvasSortOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;

        // Opaque and taking the pointer: the screen under it neither shows nor hears a press.
        UI.CreatePanel(root, Background, "Backdrop");

        var card = UI.CreateElement("Card", root).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        card.GameObject.AddComponent<Image>().Color = Surface;
        var c = card.Transform;

        string caption = "Advertisement" + (testUnit ? " (test unit)" : "") + (nonPersonalised ? " - not personalised" : "");
        var captionLabel = Text16(c, caption, SecondaryText, Pad, 24, BarWidth, 24);
        Bar(c, "Accent Bar", Accent, Pad, 64, 48, 6);
        var heading = UI.CreateLabel(c, tip.Title, 30, Text, TextAlign.TopLeft, "Heading");
        heading.Rect.Place(Vector2.Zero, new Vector2(Pad, 84), new Vector2(BarWidth, 40));

        var body = UI.CreateLabel(c, tip.Body, 20, SecondaryText, TextAlign.TopLeft, "Body");
        body.Rect.Place(Vector2.Zero, new Vector2(Pad, 144), new Vector2(360, 168));
        Board(c, new Vector2(CardWidth - Pad - 160, 144), 40);

        Bar(c, "Progress Track", Raised, Pad, 336, BarWidth, 8);
        var fill = Bar(c, "Progress", Accent, Pad, 336, BarWidth, 8);

        var countdown = UI.CreateLabel(c, "", 20, Text, TextAlign.Left, "Countdown");
        countdown.Rect.Place(Vector2.Zero, new Vector2(Pad, 368), new Vector2(320, 48));

        var close = UI.CreateButton(c, "Close", null, 20, "Close");
        close.RectOf().Place(Vector2.One, new Vector2(-Pad, -24), new Vector2(160, 48));
        if (close.TargetGraphic != null) close.TargetGraphic.Color = Color.White;
        close.NormalColor = Raised;
        close.HighlightedColor = Hover;
        close.PressedColor = Surface;
        if (Styles.LabelOf(close) is Label closeLabel) closeLabel.Color = Text;

        var overlay = canvas.GameObject.AddComponent<HouseAdOverlay>();
        overlay.canvas = canvas;
        overlay.Tip = tip;
        overlay.finished = finished;
        overlay.total = overlay.remaining = Math.Max(0f, seconds);
        overlay.countdownTexts = new string[(int)MathF.Ceiling(overlay.total) + 1];
        for (int i = 0; i < overlay.countdownTexts.Length; i++) overlay.countdownTexts[i] = "Reward in " + i + " s";
        overlay.CloseButton = close;
        overlay.Countdown = countdown;
        overlay.Heading = heading;
        overlay.Body = body;
        overlay.Caption = captionLabel;
        overlay.Card = card;
        overlay.ProgressFill = fill;
        overlay.ShowTime();
        overlay.Fit();
        close.Clicked += () => overlay.Finish(false);
        // The advertisement owns the keyboard: Enter or Space on Close, Esc closes as Close does.
        canvas.GameObject.AddComponent<FocusScope>().Cancelled += () => overlay.Finish(false);
        return overlay;
    }

    private static Label Text16(Transform parent, string text, Color color, float x, float y, float w, float h)
    {
        var l = UI.CreateLabel(parent, text, 16, color, TextAlign.TopLeft, "Caption");
        l.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return l;
    }

    private static Image Bar(Transform parent, string name, Color color, float x, float y, float w, float h)
    {
        var img = UI.CreateElement(name, parent).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)).GameObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A small four-by-four board as the picture of the tip, one square lit.</summary>
    private static void Board(Transform parent, Vector2 topLeft, float square)
    {
        for (int rank = 0; rank < 4; rank++)
            for (int file = 0; file < 4; file++)
            {
                var color = (rank == 1 && file == 2) ? SecondaryText : ((rank + file) % 2 == 0 ? Hover : Raised);
                Bar(parent, "Square", color, topLeft.X + file * square, topLeft.Y + rank * square, square, square);
            }
    }

    /// <summary>Shrinks the card to stay inside a window narrower or lower than it, with a margin.</summary>
    private void Fit()
    {
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (w == fittedWidth && h == fittedHeight) return;
        fittedWidth = w; fittedHeight = h;
        float sf = canvas.ScaleFactor(w, h);
        float fit = MathF.Min(1f, MathF.Min((w - 32) / (CardWidth * sf), (h - 32) / (CardHeight * sf)));
        Card.Transform.LocalScale = new Vector3(MathF.Max(0.1f, fit), MathF.Max(0.1f, fit), 1);
    }

    protected internal override void Update()
    {
        if (finished == null) return;
        Fit();
        remaining -= Engine.Clock.UnscaledDeltaTime;
        if (remaining <= 0)
        {
            remaining = 0;
            ShowTime();
            Finish(true);
            return;
        }
        ShowTime();
    }

    private void ShowTime()
    {
        int s = (int)MathF.Ceiling(remaining - 1e-4f);
        if (s != shownSeconds)
        {
            shownSeconds = s;
            Countdown.Text = countdownTexts[Math.Clamp(s, 0, countdownTexts.Length - 1)];
        }
        var rt = ProgressFill.Rect;
        float w = total > 0 ? BarWidth * remaining / total : 0;
        if (rt.SizeDelta.X != w) rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
    }

    /// <summary>Takes the advertisement off the screen and reports whether it ran to its end; the close control's click.</summary>
    public void Finish(bool earned)
    {
        var done = finished;
        if (done == null) return;
        finished = null;
        GameObject.Destroy(GameObject);
        done(earned);
    }

    protected internal override void OnDestroy()
    {
        // Torn down with its engine before it finished: the viewer earned nothing.
        var done = finished;
        finished = null;
        done?.Invoke(false);
    }
}
