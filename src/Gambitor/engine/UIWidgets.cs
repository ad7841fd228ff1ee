using System.Numerics;

namespace Gambitor.Engine;

/// <summary>Something the UI draws: an image or a label. <see cref="RaycastTarget"/> elements take the pointer.</summary>
public abstract class Graphic : Component
{
    internal float canvasScale = 1f;
    internal Vector2 zoom = Vector2.One;   // local scales of the element and its parents
    internal Color tint = Color.White;   // set by a button or toggle for its state

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element takes pointer input (and so hides presses from the world behind it).</summary>
    public abstract bool RaycastTarget { get; set; }

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn: <see cref="Color"/> times the owning control's state tint.</summary>
    public Color DrawColor => Color * tint;
}

/// <summary>A rectangle in a colour, optionally showing a texture (stretched, or fitted when <see cref="PreserveAspect"/>).</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }
    public bool PreserveAspect { get; set; }
    public override bool RaycastTarget { get; set; } = true;

    // A picture made for this image (a saved game's board, loaded per showing) must not hold GPU memory
    // after it; a texture shared with other images is uploaded again by the next of them drawn.
    protected internal override void OnDestroy() => Texture?.Release();
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text label with rich-text markup (see <see cref="RichText"/>). <see cref="FontSize"/> and the
/// sizes in the markup are in canvas units. Long lines wrap at spaces when <see cref="Wrap"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string text = "";
    private float fontSize = 24;
    private bool richText = true, wrap = true;
    private TextAlign align = TextAlign.TopLeft;
    private Color lastColor;
    private Rect lastRect;
    private ITextMeasurer? lastMeasurer;
    private float lastScale, lastDrawnBase;
    internal List<PlacedRun>? layout;
    internal int layoutVersion;

    public string Text { get => text; set { value ??= ""; if (value != text) { text = value; layout = null; } } }
    public float FontSize { get => fontSize; set { if (value != fontSize) { fontSize = value; layout = null; } } }
    public bool RichTextEnabled { get => richText; set { richText = value; layout = null; } }
    public bool Wrap { get => wrap; set { wrap = value; layout = null; } }
    public TextAlign Alignment { get => align; set { align = value; layout = null; } }
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>The smallest text drawn, in window pixels: a small window shrinks the layout, never the text below this.</summary>
    public const float MinPixels = 14f;
    public override bool RaycastTarget { get; set; }

    /// <summary>A run placed in screen pixels (relative to the label's rectangle).</summary>
    internal sealed class PlacedRun
    {
        public string Text = "";
        public string Ink = "";        // the text drawn: Text without its leading spaces
        public byte[] Utf8 = [];       // kept so drawing needs no conversion each frame
        public Color Color;
        public float Size;         // pixels
        public float X, Y;         // top-left, relative to the rectangle
        public float Width;
        public float InkOffset;    // the leading spaces' width: what is drawn (Utf8) starts this far right of X
        public int Line;
    }

    /// <summary>The laid-out lines as plain text (markup removed), for tests and sizing.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var runs = Layout(ScreenRectOrDefault(), Engine.UI.Measurer);
            return runs.GroupBy(r => r.Line).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text))).ToList();
        }
    }

    /// <summary>The parsed runs, lines in order (for tests of the markup).</summary>
    public List<List<TextRun>> Runs => RichText.Parse(text, Color, fontSize, richText);

    /// <summary>The rectangle text is laid out in: the screen rectangle at unit zoom.</summary>
    private Rect ScreenRectOrDefault()
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0 || zoom.X <= 0 || zoom.Y <= 0) return new Rect(0, 0, 1e6f, 1e6f);
        return new Rect(r.X, r.Y, r.Width / zoom.X, r.Height / zoom.Y);
    }

    protected internal override void OnCloned() => layout = null;

    internal List<PlacedRun> Layout(Rect rect, ITextMeasurer m)
    {
        var c = DrawColor;
        // Words are measured at the size they are drawn at (the zoom included, rounded to whole
        // pixels as the font is rasterized): measured at unit zoom and drawn zoomed, each glyph's
        // rounding would be scaled too, and words would run into the spaces between them. The
        // layout is kept while the drawn size stays, so a gentle pulse rarely lays it out again.
        float zx = zoom.X > 0 ? zoom.X : 1f, zy = zoom.Y > 0 ? zoom.Y : 1f;
        float drawnBase = MathF.Round(fontSize * canvasScale * zy);
        if (layout != null && rect.Width == lastRect.Width && rect.Height == lastRect.Height && c == lastColor && m == lastMeasurer && canvasScale == lastScale && drawnBase == lastDrawnBase) return layout;
        lastRect = rect; lastColor = c; lastMeasurer = m; lastScale = canvasScale; lastDrawnBase = drawnBase;
        layoutVersion++;
        layout = new List<PlacedRun>();
        float s = canvasScale;
        var lines = RichText.Parse(text, c, fontSize, richText);
        // Text keeps the smallest size (MinPixels) unless that would overflow a box too small for
        // it (a window far under the design size): then as large as still fits.
        List<(List<PlacedRun> Runs, float Width, float Height)> placedLines;
        float total = 0;
        for (float floor = MinPixels; ; floor -= 1f)
        {
            placedLines = Place(floor, out total, out bool raised);
            if (!raised || total <= rect.Height + 0.5f || floor <= 1f) break;
        }

        List<(List<PlacedRun> Runs, float Width, float Height)> Place(float floor, out float height, out bool raised)
        {
            raised = false;
            var placed = new List<(List<PlacedRun> Runs, float Width, float Height)>();
            foreach (var line in lines)
            {
                var cur = new List<PlacedRun>();
                float x = 0, lineH = 0;
                void NewLine()
                {
                    placed.Add((cur, x, lineH > 0 ? lineH : fontSize * s));
                    cur = new List<PlacedRun>(); x = 0; lineH = 0;
                }
                foreach (var run in line)
                {
                    // The size drawn, in whole window pixels, never under the minimum (except while a
                    // zoom animation shrinks the text away); px is that size at unit zoom.
                    float drawn = MathF.Round(run.Size * s * zy);
                    if (zy >= 0.5f && drawn < floor) { drawn = floor; raised = true; }
                    float px = drawn / zy;
                    float space = m.SpaceWidth(drawn) / zx;
                    foreach (var whole in Pieces(run.Text))
                    {
                        string piece = whole;
                        // Leading spaces are placed by their true width, the word by the font's.
                        string word = piece.TrimStart(' ');
                        float lead = (piece.Length - word.Length) * space;
                        float w = lead + m.Width(word, drawn) / zx;
                        if (wrap && x > 0 && x + w > rect.Width + 0.5f && word.Length > 0)
                        {
                            // The space where the line breaks is not drawn.
                            NewLine();
                            piece = word;
                            lead = 0;
                            w = m.Width(word, drawn) / zx;
                        }
                        cur.Add(new PlacedRun { Text = piece, Ink = word, InkOffset = lead, Color = run.Color, Size = px, X = x, Width = w });
                        x += w;
                        lineH = MathF.Max(lineH, px);
                    }
                }
                NewLine();
            }
            height = 0;
            foreach (var l in placed) height += l.Height * LineSpacing;
            return placed;
        }

        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? 0 : row == 1 ? (rect.Height - total) / 2 : rect.Height - total;
        int lineIndex = 0;
        foreach (var (runs, width, height) in placedLines)
        {
            float x0 = col == 0 ? 0 : col == 1 ? (rect.Width - width) / 2 : rect.Width - width;
            foreach (var r in runs)
            {
                r.X += x0;
                // Runs of a line share its baseline: smaller text sits lower.
                r.Y = y + (height - r.Size);
                r.Line = lineIndex;
                r.Utf8 = System.Text.Encoding.UTF8.GetBytes(r.Ink + "\0");
                layout.Add(r);
            }
            y += height * LineSpacing;
            lineIndex++;
        }
        return layout;
    }

    /// <summary>Words with the spaces before them, so wrapping breaks at spaces.</summary>
    private static IEnumerable<string> Pieces(string s)
    {
        int start = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i] == ' ' && s[i - 1] != ' ') { yield return s[start..i]; start = i; }
        if (start < s.Length) yield return s[start..];
    }
}

/// <summary>A control that can be pressed. The colours tint its <see cref="TargetGraphic"/> by state.</summary>
public abstract class Selectable : Component, IPointerTarget, IKeyTarget
{
    private bool interactable = true;
    public bool Interactable { get => interactable; set => interactable = value; }
    /// <summary>Whether the keyboard focus stops on it (a backdrop that closes its panel does not).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Reached after the other controls of its panel and never focused first (a close cross).</summary>
    public bool FocusLast { get; set; }
    bool IKeyTarget.CanFocus => Focusable && interactable;
    void IKeyTarget.Activate() => Click();
    /// <summary>The graphic that shows the state; by default the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void LateUpdate()
    {
        var g = TargetGraphic;
        if (g == null) return;
        var ui = Engine.UI;
        g.tint = !interactable ? DisabledColor : ui.IsPressed(this) ? PressedColor : ui.IsHovered(this) ? HighlightedColor : NormalColor;
    }

    public virtual void PointerDown() { }
    public virtual void PointerEnter(bool primaryHeld) { }
    public virtual void PointerExit() { }
    public virtual void PointerUp() { }
    public abstract void Click();
}

/// <summary>A button: a press and release over it calls <see cref="Clicked"/> while it is interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Acts as a click (nothing happens when not interactable).</summary>
    public override void Click()
    {
        if (Interactable) Clicked?.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. Its <see cref="Checkmark"/> object shows when on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    public GameObject? Checkmark { get; set; }
    /// <summary>Called with the new state whenever it changes.</summary>
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            SetIsOnWithoutNotify(value);
            Changed?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Checkmark?.SetActive(isOn);
    }

    public override void Click()
    {
        if (Interactable) IsOn = !IsOn;
    }
}

/// <summary>
/// Acts when pressed rather than when released: <see cref="PointerDown"/> fires on a press over it and
/// when the pointer enters it while the primary button is held.
/// </summary>
public sealed class PointerDownControl : Component, IPointerTarget, IKeyTarget
{
    public event Action? Pressed;
    public bool Interactable { get; set; } = true;
    bool IKeyTarget.CanFocus => Interactable;
    bool IKeyTarget.FocusLast => false;
    void IKeyTarget.Activate() { if (Interactable) Pressed?.Invoke(); }
    void IPointerTarget.PointerDown() { if (Interactable) Pressed?.Invoke(); }
    void IPointerTarget.PointerEnter(bool primaryHeld) { if (primaryHeld && Interactable) Pressed?.Invoke(); }
    void IPointerTarget.PointerExit() { }
    void IPointerTarget.PointerUp() { }
    void IPointerTarget.Click() { }
}

/// <summary>
/// A vertical list: its <see cref="Content"/> child holds the entries, stacked from the top with
/// <see cref="Spacing"/>, each as tall as its RectTransform's SizeDelta.Y and as wide as the list.
/// The wheel and a drag scroll it, and the arrows while it has the keyboard focus; what lies outside
/// the list's rectangle is clipped.
/// </summary>
// Content is set by UI.CreateScrollList, which makes every list; layout still skips a list without one.
public sealed class ScrollList : Component, IKeyTarget
{
    // With nothing to focus inside it, a list that scrolls is a stop of its own: Up and Down scroll it.
    bool IKeyTarget.CanFocus => contentHeight > viewportHeight + 1;
    bool IKeyTarget.FocusLast => false;
    void IKeyTarget.Activate() { }

    private float scroll;
    internal float contentHeight, viewportHeight;

    public RectTransform Content { get; set; } = null!;
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; } = 8;
    public float WheelStep { get; set; } = 60;

    /// <summary>How far the content is scrolled up, in canvas units (0: the top shows).</summary>
    public float ScrollOffset { get => scroll; set { scroll = value; ClampScroll(); } }
    public float ContentHeight => contentHeight;

    internal void ClampScroll() => scroll = Math.Clamp(scroll, 0, MathF.Max(0, contentHeight - viewportHeight));
}
