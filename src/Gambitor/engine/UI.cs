using System.Numerics;

namespace Gambitor.Engine;

/// <summary>An axis-aligned rectangle; in screen pixels, origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Root of a screen-space UI drawn over the world. Its children with a <see cref="RectTransform"/> are
/// laid out against the window. Sizes are in canvas units: pixels of a <see cref="ReferenceWidth"/> ×
/// <see cref="ReferenceHeight"/> window, scaled with the real window (matching width and height
/// equally, so the layout follows resizes). Canvases draw in increasing <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 800;
    /// <summary>0: scale with the width only; 1: with the height only; between: a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// The least canvas units this canvas keeps, in width and height (0: no limit): the person's UI
    /// scale (<see cref="UISystem.Scale"/>) gives way where a screen would no longer fit the window.
    /// </summary>
    public Vector2 MinimumUnits { get; set; }

    /// <summary>Window pixels per canvas unit: the window's size against the reference, times the UI scale.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0) return 1f;
        float lw = MathF.Log2(Math.Max(1, screenWidth) / ReferenceWidth), lh = MathF.Log2(Math.Max(1, screenHeight) / ReferenceHeight);
        float fit = MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        float user = GameObject?.engine?.UI.Scale ?? 1f;
        if (MinimumUnits.X > 0) user = MathF.Min(user, MathF.Max(1f, screenWidth / (fit * MinimumUnits.X)));
        if (MinimumUnits.Y > 0) user = MathF.Min(user, MathF.Max(1f, screenHeight / (fit * MinimumUnits.Y)));
        return fit * user;
    }
}

/// <summary>
/// The rectangle of a UI element inside its parent's. Anchors are fractions of the parent's rectangle
/// from its top-left corner (y down); with both anchors equal the element has a fixed
/// <see cref="SizeDelta"/> size, with them apart it stretches and SizeDelta is added to the stretched
/// size. <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> point from the anchors' reference
/// point; the object's local scale scales the element about its pivot. Units: canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Where the element was laid out in the last frame, in screen pixels (scale applied).</summary>
    public Rect ScreenRect { get; internal set; }
    internal float scale = 1f;   // canvas scale factor at the last layout

    /// <summary>A fixed-size element: its pivot at <paramref name="position"/> from the anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <param name="parentZoom">The local scales of the parents: offsets and sizes grow with them.</param>
    internal Rect Compute(Rect parent, float canvasScale, Vector2 parentZoom)
    {
        scale = canvasScale;
        float sx = canvasScale * parentZoom.X, sy = canvasScale * parentZoom.Y;
        float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
        float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = (ax1 - ax0) + SizeDelta.X * sx, h = (ay1 - ay0) + SizeDelta.Y * sy;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * sx;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * sy;
        var s = Transform.LocalScale;
        w *= s.X; h *= s.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}

/// <summary>Measures text; headless runs use fixed metrics so layouts are the same on every machine.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    float Width(string text, float size);

    /// <summary>
    /// Width of one space at <paramref name="size"/> pixels, unrounded. A font rasterized at a
    /// small size rounds each advance down to whole pixels, which can all but close the gap
    /// between words; the layout places words by this width instead.
    /// </summary>
    float SpaceWidth(float size) => Width(" ", size);
}

/// <summary>Every character is 0.5 × size wide (a space too): simple and machine independent.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public float Width(string text, float size) => text.Length * size * 0.5f;
}

/// <summary>Something the UI's pointer handling talks to (buttons, toggles, pointer-down controls).</summary>
internal interface IPointerTarget
{
    bool Interactable { get; }
    void PointerDown();
    /// <summary>The pointer came over the element; <paramref name="primaryHeld"/> when the primary button is held.</summary>
    void PointerEnter(bool primaryHeld);
    void PointerExit();
    void PointerUp();
    void Click();
}

/// <summary>
/// Lays the UI out each frame, finds the top-most element under the pointer and sends presses,
/// enters and clicks: a click is a press and a release over the same control.
/// </summary>
public sealed partial class UISystem
{
    internal readonly struct Item
    {
        public readonly GameObject Go;
        public readonly Rect Rect, Clip;
        public readonly Graphic Graphic;
        public Item(GameObject go, Rect rect, Rect clip, Graphic g) { Go = go; Rect = rect; Clip = clip; Graphic = g; }
    }

    private readonly Engine engine;
    internal readonly List<Item> items = new();
    internal readonly List<(int Start, int End, Rect Clip)> clipRanges = new();
    private readonly List<Canvas> sortedCanvases = new();
    private IPointerTarget? pressed, hovered;
    private ScrollList? dragging;
    private Vector2 pressPos;
    private float dragScrollStart;
    private bool dragMoved;
    private const float DragThreshold = 8f;

    public ITextMeasurer Measurer { get; set; } = new FixedTextMeasurer();

    /// <summary>The person's UI scale (1: as designed): every canvas's units grow by it, so text and controls do.</summary>
    public float Scale { get => scale; set => scale = Math.Clamp(value, 0.5f, 4f); }
    private float scale = 1f;

    internal UISystem(Engine engine) => this.engine = engine;

    /// <summary>The element under the pointer in the last frame that takes pointer input, or null.</summary>
    public GameObject? HoveredElement { get; private set; }

    // ---- Layout ----

    internal void Layout()
    {
        items.Clear();
        BeginKeyTargets();
        sortedCanvases.Clear();
        foreach (var c in engine.Objects.canvases)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) sortedCanvases.Add(c);
        if (sortedCanvases.Count > 1)
            sortedCanvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.order.CompareTo(b.order));
        var screen = new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        foreach (var c in sortedCanvases)
        {
            float scale = c.ScaleFactor(engine.ScreenWidth, engine.ScreenHeight);
            Visit(c.GameObject, screen, screen, scale, Vector2.One, null);
        }
    }

    /// <param name="zoom">The product of the local scales above (and of) this element: it grows
    /// rectangles and text alike without changing how text is laid out.</param>
    private void Visit(GameObject go, Rect parentRect, Rect clip, float scale, Vector2 zoom, Rect? forced)
    {
        var rt = go.GetComponent<RectTransform>();
        bool isCanvas = go.GetComponent<Canvas>() != null;
        Rect rect = forced ?? (rt != null && !isCanvas ? rt.Compute(parentRect, scale, zoom) : parentRect);
        if (rt != null) rt.ScreenRect = rect;
        if (!isCanvas && forced == null) { var ls = go.Transform.LocalScale; zoom *= new Vector2(ls.X, ls.Y); }
        var g = go.GetComponent<Graphic>();
        if (g != null) { g.canvasScale = scale; g.zoom = zoom; items.Add(new Item(go, rect, clip, g)); }
        var outerScope = EnterScope(go);
        CollectKeyTargets(go, rect, clip);
        var t = go.Transform;
        var list = go.GetComponent<ScrollList>();
        if (list != null && list.Content is RectTransform listContent)
        {
            var viewportClip = clip.Intersect(rect);
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                if (child == listContent.GameObject) LayoutList(list, listContent, rect, viewportClip, scale, zoom);
                else Visit(child, rect, clip, scale, zoom, null);
            }
        }
        else
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                Visit(child, rect, clip, scale, zoom, null);
            }
        }
        visitScope = outerScope;
    }

    /// <summary>The list's content fills the viewport's width; its children stack from the top, each as tall as its own height.</summary>
    private void LayoutList(ScrollList list, RectTransform content, Rect viewport, Rect clip, float scale, Vector2 zoom)
    {
        var ct = content.Transform;
        float pad = list.Padding * scale * zoom.Y, gap = list.Spacing * scale * zoom.Y;
        float total = pad;
        int shown = 0;
        for (int i = 0; i < ct.ChildCount; i++)
        {
            var child = ct.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (shown++ > 0) total += gap;
            total += (crt?.SizeDelta.Y ?? 0) * scale * zoom.Y * child.Transform.LocalScale.Y;
        }
        total += pad;
        list.contentHeight = total / (scale * zoom.Y);
        list.viewportHeight = viewport.Height / (scale * zoom.Y);
        list.ClampScroll();
        var contentRect = new Rect(viewport.X, viewport.Y - list.ScrollOffset * scale * zoom.Y, viewport.Width, MathF.Max(total, viewport.Height));
        content.ScreenRect = contentRect;
        content.scale = scale;
        var cg = content.GetComponent<Graphic>();
        if (cg != null) { cg.canvasScale = scale; cg.zoom = zoom; items.Add(new Item(content.GameObject, contentRect, clip, cg)); }
        float y = contentRect.Y + pad;
        var outerList = visitList;
        visitList = list;
        for (int i = 0; i < ct.ChildCount; i++)
        {
            var child = ct.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            float h = (crt?.SizeDelta.Y ?? 0) * scale * zoom.Y * child.Transform.LocalScale.Y;
            var r = new Rect(contentRect.X + pad, y, contentRect.Width - 2 * pad, h);
            var ls = child.Transform.LocalScale;
            Visit(child, contentRect, clip, scale, zoom * new Vector2(ls.X, ls.Y), r);
            y += h + gap;
        }
        visitList = outerList;
    }

    // ---- Pointer ----

    /// <summary>The top-most element under <paramref name="p"/> that takes pointer input, or null.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic.RaycastTarget && it.Rect.Contains(p) && it.Clip.Contains(p)) return it.Go;
        }
        return null;
    }

    private static IPointerTarget? TargetOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerTarget pt && !comps[i].IsDestroyed) return pt;
        }
        return null;
    }

    private static ScrollList? ListOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var l = t.GameObject.GetComponent<ScrollList>();
            if (l != null) return l;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        var input = engine.Input;
        Layout();
        var p = input.PointerPosition;
        var hit = HitTest(p);
        HoveredElement = hit;
        input.PointerOverUI = hit != null;
        input.ClaimPressesForUI();
        var target = TargetOf(hit);

        if (target != hovered)
        {
            var old = hovered;
            hovered = target;
            old?.PointerExit();
            target?.PointerEnter(input.RawButton(0));
        }

        if (input.Wheel != 0 && ListOf(hit) is ScrollList wheelList)
            wheelList.ScrollOffset -= input.Wheel * wheelList.WheelStep;

        if (input.RawButtonDown(0)) PointerPressed(target);
        if (input.RawButtonDown(0) && hit != null)
        {
            pressed = target;
            pressPos = p;
            dragMoved = false;
            dragging = ListOf(hit);
            dragScrollStart = dragging?.ScrollOffset ?? 0;
            target?.PointerDown();
        }
        else if (input.RawButton(0) && dragging != null)
        {
            float dy = p.Y - pressPos.Y;
            if (!dragMoved && MathF.Abs(dy) > DragThreshold) dragMoved = true;
            if (dragMoved) dragging.ScrollOffset = dragScrollStart - dy / Math.Max(1e-3f, dragging.Content?.scale ?? 1f);
        }

        if (input.RawButtonUp(0))
        {
            var was = pressed;
            pressed = null;
            dragging = null;
            was?.PointerUp();
            if (was != null && was == target && !dragMoved && was.Interactable) was.Click();
        }
        ProcessKeys();
    }

    internal bool IsPressed(IPointerTarget t) => pressed == t && hovered == t;
    internal bool IsHovered(IPointerTarget t) => hovered == t;
}
