using System.Numerics;

namespace Gambitor.Engine;

/// <summary>Something the keyboard focus can stop on: it says whether it can now, and acts on Enter or Space.</summary>
internal interface IKeyTarget
{
    bool CanFocus { get; }
    /// <summary>Sorted after the other stops of its scope, and never the one focused first (a panel's close cross).</summary>
    bool FocusLast { get; }
    void Activate();
}

/// <summary>
/// Marks a panel (or a screen's own layer) that owns the keyboard while it shows: of the scopes laid
/// out, the last one (the one drawn on top) holds the focus, and only the controls inside it take it.
/// When a scope comes on top, the control it last had focused, else its first control, is focused.
/// Without a shown scope, the controls outside every scope take the focus only from Tab, so a screen
/// keeps its own arrow and Enter keys until the person tabs into its controls (Tab past the last
/// control gives the keys back to the screen). Esc fires <see cref="Cancelled"/> when it has handlers.
/// </summary>
public sealed class FocusScope : Component
{
    internal IKeyTarget? remembered;

    /// <summary>Raised by Esc while this scope is on top; the key is then the scope's.</summary>
    public event Action? Cancelled;

    internal bool Cancel()
    {
        if (Cancelled == null) return false;
        Cancelled();
        return true;
    }

    protected internal override void OnDisable() => remembered = null;
}

public sealed partial class UISystem
{
    internal readonly struct KeyStop
    {
        public readonly IKeyTarget Target;
        public readonly GameObject Go;
        public readonly Rect Rect, Clip;
        public readonly FocusScope? Scope;
        public readonly ScrollList? List;
        public KeyStop(IKeyTarget t, GameObject go, Rect rect, Rect clip, FocusScope? scope, ScrollList? list)
        { Target = t; Go = go; Rect = rect; Clip = clip; Scope = scope; List = list; }
    }

    private readonly List<KeyStop> keyStops = new();
    private readonly List<KeyStop> candidates = new();
    private FocusScope? visitScope, layoutTopScope, shownTopScope;
    private ScrollList? visitList;
    private IKeyTarget? focused, layerRemembered;
    private bool focusRingShown, autoFocused;
    private Rect focusRect, focusClip;
    private bool focusLaidOut;

    /// <summary>The colour of the focus ring (a screen gives its accent).</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.8f, 0.3f);

    /// <summary>The control that has the keyboard focus, or null.</summary>
    public GameObject? FocusedElement => focused is Component c && !c.IsDestroyed ? c.GameObject : null;

    /// <summary>Whether the focus ring shows: after a key moved or showed the focus, until the pointer is pressed.</summary>
    public bool FocusRingVisible => focusRingShown && focused != null && focusLaidOut;

    /// <summary>Where the ring is drawn in the last layout (the focused control's rectangle) and the clip it is seen through.</summary>
    public (Rect Rect, Rect Clip)? FocusRing => FocusRingVisible ? (focusRect, focusClip) : null;

    /// <summary>The controls the keyboard can reach now, in focus order (the top scope's, in reading order), with their rectangles.</summary>
    public IReadOnlyList<(GameObject Control, Rect Rect, Rect Clip)> KeyboardTargets
    {
        get
        {
            BuildCandidates();
            return candidates.Select(c => (c.Go, c.Rect, c.Clip)).ToList();
        }
    }

    /// <summary>Gives the focus to a control (null: to nobody, the screen keeps its keys).</summary>
    public void SetFocus(GameObject? control)
    {
        focused = control == null ? null : FindTarget(control);
        if (focused != null && shownTopScope != null) shownTopScope.remembered = focused;
    }

    private static IKeyTarget? FindTarget(GameObject go)
    {
        foreach (var c in go.Components) if (c is IKeyTarget t && !c.IsDestroyed) return t;
        return null;
    }

    // ---- Collected while laying out ----

    private void BeginKeyTargets()
    {
        keyStops.Clear();
        visitScope = layoutTopScope = null;
        visitList = null;
        focusLaidOut = false;
    }

    private FocusScope? EnterScope(GameObject go)
    {
        var outer = visitScope;
        var scope = go.GetComponent<FocusScope>();
        if (scope != null && !scope.IsDestroyed) visitScope = layoutTopScope = scope;
        return outer;
    }

    private void CollectKeyTargets(GameObject go, Rect rect, Rect clip)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IKeyTarget t || comps[i].IsDestroyed) continue;
            keyStops.Add(new KeyStop(t, go, rect, clip, visitScope, comps[i] is ScrollList ? null : visitList));
            if (t == focused) { focusRect = rect; focusClip = clip; focusLaidOut = true; }
            break;
        }
    }

    /// <summary>The stops of the top scope that can take the focus, in reading order: rows top to bottom, each left to right.</summary>
    private void BuildCandidates()
    {
        candidates.Clear();
        foreach (var s in keyStops)
        {
            if (s.Scope != layoutTopScope || !s.Target.CanFocus || s.Rect.Width <= 0 || s.Rect.Height <= 0) continue;
            // A row scrolled out of its list can be reached (it scrolls in); anything else must show.
            var seen = s.Rect.Intersect(s.Clip);
            if (s.List == null && (seen.Width <= 0 || seen.Height <= 0)) continue;
            candidates.Add(s);
        }
        // A list is a stop of its own only while nothing inside it is: then the arrows scroll it.
        candidates.RemoveAll(c => c.Target is ScrollList l && candidates.Exists(o => o.List == l));
        candidates.Sort((a, b) => a.Rect.Y.CompareTo(b.Rect.Y));
        var ordered = new List<KeyStop>(candidates.Count);
        int i = 0;
        while (i < candidates.Count)
        {
            // A row: the stops whose middles lie within the first one's height.
            var first = candidates[i];
            int j = i + 1;
            while (j < candidates.Count && candidates[j].Rect.Center.Y < first.Rect.YMax) j++;
            ordered.AddRange(candidates.GetRange(i, j - i).OrderBy(c => c.Rect.X));
            i = j;
        }
        candidates.Clear();
        candidates.AddRange(ordered.Where(c => !c.Target.FocusLast));
        candidates.AddRange(ordered.Where(c => c.Target.FocusLast));
    }

    // ---- Keys ----

    private void PointerPressed(IPointerTarget? target)
    {
        focusRingShown = false;
        autoFocused = false;
        // A press on a control of the top scope moves the focus there, so Tab goes on from it;
        // a press elsewhere in a screen's own layer hands the keys back to the screen.
        BuildCandidates();
        var hit = candidates.FindIndex(c => c.Target == target as IKeyTarget);
        if (hit >= 0) SetFocusTo(candidates[hit]);
        else if (layoutTopScope == null) focused = null;
    }

    private void ProcessKeys()
    {
        var input = engine.Input;
        Array.Clear(input.keyTaken);
        BuildCandidates();
        var top = layoutTopScope;
        if (top != shownTopScope)
        {
            // A new scope on top: its remembered control, else its first one; in a screen's own layer,
            // the control it had before a panel covered it, if any.
            if (shownTopScope == null) layerRemembered = focused;
            shownTopScope = top;
            var back = top != null ? top.remembered : layerRemembered;
            focused = back != null && candidates.Exists(c => c.Target == back) ? back : null;
            if (focused == null && top != null && candidates.Count > 0 && !candidates[0].Target.FocusLast) SetFocusTo(candidates[0]);
            autoFocused = focused != null && back == null;
        }
        else if (autoFocused && top != null && candidates.Count > 0 && candidates[0].Target != focused && !candidates[0].Target.FocusLast)
        {
            // A panel still filling in (a list growing past its height, rows made late): the first control stays the focus until the person moves it.
            SetFocusTo(candidates[0]);
        }
        int at = focused == null ? -1 : candidates.FindIndex(c => c.Target == focused);
        if (focused != null && at < 0)
        {
            // The focused control went (hidden, disabled): the first one takes over in a panel.
            focused = null;
            if (top != null && candidates.Count > 0) { SetFocusTo(candidates[0]); at = 0; }
        }

        if (top != null && input.RawKeyDown(Key.Escape) && top.Cancel()) Take(input, Key.Escape);
        if (candidates.Count == 0) return;

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (control) return;

        if (input.RawKeyDown(Key.Tab))
        {
            Take(input, Key.Tab);
            autoFocused = false;
            if (!focusRingShown && focused != null) { focusRingShown = true; return; }
            focusRingShown = true;
            int n = candidates.Count;
            if (top == null)
            {
                // The screen's own layer: its controls, then the screen itself (no focus), round again.
                int next = shift ? (at < 0 ? n - 1 : at - 1) : (at < 0 ? 0 : at + 1);
                if (next < 0 || next >= n) focused = null;
                else SetFocusTo(candidates[next]);
            }
            else SetFocusTo(candidates[at < 0 ? 0 : ((at + (shift ? -1 : 1)) % n + n) % n]);
            return;
        }

        // Without a focused control the screen's own layer keeps its arrows and Enter.
        if (focused == null && top == null) return;

        foreach (var (key, dir) in Arrows)
        {
            if (!input.RawKeyDown(key)) continue;
            Take(input, key);
            autoFocused = false;
            if (!focusRingShown || focused == null)
            {
                focusRingShown = true;
                if (focused == null) SetFocusTo(candidates[0]);
                return;
            }
            var current = candidates[at];
            if (current.Target is ScrollList list && dir.X == 0)
            {
                list.ScrollOffset += dir.Y * list.WheelStep;
                return;
            }
            int best = Nearest(current.Rect, dir);
            if (best >= 0) SetFocusTo(candidates[best]);
            return;
        }

        foreach (var key in Activators)
        {
            if (!input.RawKeyDown(key) || focused == null) continue;
            Take(input, key);
            if (!focusRingShown) { focusRingShown = true; return; }
            focused.Activate();
            return;
        }
    }

    private static readonly (Key Key, Vector2 Dir)[] Arrows =
    {
        (Key.Up, new Vector2(0, -1)), (Key.Down, new Vector2(0, 1)), (Key.Left, new Vector2(-1, 0)), (Key.Right, new Vector2(1, 0)),
    };
    private static readonly Key[] Activators = { Key.Enter, Key.Space };

    private static void Take(InputState input, Key k) => input.keyTaken[(int)k] = true;

    /// <summary>The stop nearest in a direction: mostly along it, a little across it counting double.</summary>
    private int Nearest(Rect from, Vector2 dir)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i].Rect;
            if (candidates[i].Target == focused) continue;
            // Ahead: its near edge past the middle of the current control.
            float along = dir.X != 0 ? (r.Center.X - from.Center.X) * dir.X : (r.Center.Y - from.Center.Y) * dir.Y;
            if (along <= 1f) continue;
            float across = dir.X != 0 ? Gap(r.Y, r.YMax, from.Y, from.YMax) : Gap(r.X, r.XMax, from.X, from.XMax);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>How far apart two spans are (0 when they overlap).</summary>
    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(a0 - b1, b0 - a1));

    private void SetFocusTo(KeyStop stop)
    {
        focused = stop.Target;
        if (shownTopScope != null) shownTopScope.remembered = focused;
        focusRect = stop.Rect; focusClip = stop.Clip; focusLaidOut = true;
        if (stop.List != null) ScrollIntoView(stop.List, stop.Rect);
    }

    /// <summary>Scrolls a list so a row of it shows whole.</summary>
    private static void ScrollIntoView(ScrollList list, Rect row)
    {
        var viewport = list.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (viewport.Height <= 0 || list.viewportHeight <= 0) return;
        float unitsPerPixel = list.viewportHeight / viewport.Height;
        float top = (row.Y - viewport.Y) * unitsPerPixel, bottom = (row.YMax - viewport.Y) * unitsPerPixel;
        if (top < 0) list.ScrollOffset += top - list.Padding;
        else if (bottom > list.viewportHeight) list.ScrollOffset += bottom - list.viewportHeight + list.Padding;
    }
}
