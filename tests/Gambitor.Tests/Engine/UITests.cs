/*
 * Tests text markup parsing and the UI controls without opening a window. The markup tests reduce
 * what RichText.Parse returns to plain tuples and compare them with expected lines of runs. The
 * control tests start a headless engine, build elements on a canvas, script the pointer through
 * the engine's Script and then check rects, counters and label lines. Scripted moves, presses,
 * releases and scrolls are followed by a Step before their effect is checked, while Click is
 * checked straight away. The engine must be running before elements are created, and it is
 * disposed when the test ends.
 */
using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

public class RichTextTests
{
    /// <summary>
    /// White is what Hex writes as #FFFFFFFF, so a run with that colour in the cases below is one
    /// that no colour tag has changed.
    /// </summary>
    private static readonly Color Base = Color.White;

    /// <summary>
    /// Each case is the markup, then the expected lines, each line an array of (text, colour, size)
    /// runs. 36 is the size handed to Parse, so it marks a run with no size tag in force. A blank
    /// line is an empty array, not a run with empty text. The last case has a decimal comma read as
    /// 20.5 and an unmatched closing colour tag that leaves no trace.
    /// </summary>
    public static IEnumerable<object[]> Texts() => new[]
    {
        // The game's result text: the reason shows grey and smaller on the next line; tags stay open.
        new object[] { "Draw<color=#787878> <size=27>\n(Stalemate)", new[]
        {
            new[] { ("Draw", "#FFFFFFFF", 36f), (" ", "#787878FF", 36f) },
            new[] { ("(Stalemate)", "#787878FF", 27f) },
        } },
        // The diagnostics lines: each colour runs until the next.
        new object[] { "<color=#C8C8C8>Version 1.0\n<color=#FF8000>Depth Searched: 5\n<color=#00FF00>Eval: -00.25\n<color=#0080FF>Move: e2e4", new[]
        {
            new[] { ("Version 1.0", "#C8C8C8FF", 36f) },
            new[] { ("Depth Searched: 5", "#FF8000FF", 36f) },
            new[] { ("Eval: -00.25", "#00FF00FF", 36f) },
            new[] { ("Move: e2e4", "#0080FFFF", 36f) },
        } },
        new object[] { "<color=#FF000080>half</color> back <size=18.75>small</size> big", new[]
        {
            new[] { ("half", "#FF000080", 36f), (" back ", "#FFFFFFFF", 36f), ("small", "#FFFFFFFF", 18.75f), (" big", "#FFFFFFFF", 36f) },
        } },
        // Not our markup, or malformed: shown as written.
        new object[] { "a < b <b>x</b> <color=red>y <size=0>z <size=abc>", new[]
        {
            new[] { ("a < b <b>x</b> <color=red>y <size=0>z <size=abc>", "#FFFFFFFF", 36f) },
        } },
        new object[] { "one\n\nthree", new[]
        {
            new[] { ("one", "#FFFFFFFF", 36f) }, Array.Empty<(string, string, float)>(), new[] { ("three", "#FFFFFFFF", 36f) },
        } },
        new object[] { "<size=20,5>comma</color></size>x", new[]
        {
            new[] { ("comma", "#FFFFFFFF", 20.5f), ("x", "#FFFFFFFF", 36f) },
        } },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Markup_becomes_lines_of_coloured_sized_runs(string text, (string Text, string Color, float Size)[][] expected)
    {
        var lines = RichText.Parse(text, Base, 36f);
        // Runs become tuples and both levels become arrays, so Assert.Equal compares them item by
        // item and in order.
        var actual = lines.Select(l => l.Select(r => (r.Text, Hex(r.Color), r.Size)).ToArray()).ToArray();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Writes red, green, blue and alpha as two hex digits each, so an alpha given in the markup is
    /// checked too: #FF000080 must come back with 80 at the end.
    /// </summary>
    private static string Hex(Color c) => $"#{Color.ToByte(c.R):X2}{Color.ToByte(c.G):X2}{Color.ToByte(c.B):X2}{Color.ToByte(c.A):X2}";

    [Fact]
    public void Markup_can_be_switched_off_and_stripped()
    {
        // The two nested Single calls also check that there is exactly one line holding exactly
        // one run.
        Assert.Equal("<color=#FF0000>x", Assert.Single(Assert.Single(RichText.Parse("<color=#FF0000>x", Base, 10, markup: false))).Text);
        // Only the tags go: the space between the two tags and the line break both stay in the
        // text.
        Assert.Equal("Draw \n(Stalemate)", RichText.Strip("Draw<color=#787878> <size=27>\n(Stalemate)"));
    }
}

/// <summary>Layout, hit testing and the controls, driven frame by frame with scripted input.</summary>
public class UITests
{
    /// <summary>
    /// Starts the engine first, because CreateCanvas takes no engine and works on the one running.
    /// The caller owns the returned engine and has to dispose it.
    /// </summary>
    private static (Gambitor.Engine.Engine, Canvas) Start(int w = 1280, int h = 800)
    {
        var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = w, Height = h });
        return (e, UI.CreateCanvas());
    }

    /// <summary>
    /// Both windows have the shape 1280 × 800 or its double, so one factor covers both axes: at
    /// 2560 × 1600 the offset (10, 20) becomes (20, 40) and the size 200 × 100 becomes 400 × 200.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 10, 20, 200, 100)]
    [InlineData(2560, 1600, 20, 40, 400, 200)]   // the layout follows the window
    public void Anchored_rects_follow_the_window(int w, int h, float x, float y, float rw, float rh)
    {
        var (e, canvas) = Start(w, h);
        // A deconstructed tuple cannot itself be a using declaration, so a second variable takes
        // the engine and disposes it when the test ends, even if an assert fails.
        using var _ = e;
        var topLeft = UI.CreateElement("tl", canvas.Transform).Place(Vector2.Zero, new Vector2(10, 20), new Vector2(200, 100));
        // The four numbers are the margins left, top, right and bottom. At 1280 × 800 that leaves
        // 1280 - 10 - 30 = 1240 wide and 800 - 20 - 40 = 740 high.
        var stretched = UI.CreateElement("fill", canvas.Transform).Stretch(10, 20, 30, 40);
        // The first argument sets both the anchor and the pivot: the element's own bottom-right
        // corner sits 10 units inside the canvas corner, so its left edge is at 1280 - 10 - 50 =
        // 1220.
        var bottomRight = UI.CreateElement("br", canvas.Transform).Place(Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));
        e.Step();
        Assert.Equal(new Rect(x, y, rw, rh), topLeft.ScreenRect);
        float s = w / 1280f;
        Assert.Equal(new Rect(10 * s, 20 * s, w - 40 * s, h - 60 * s), stretched.ScreenRect);
        Assert.Equal(new Rect(w - 60 * s, h - 60 * s, 50 * s, 50 * s), bottomRight.ScreenRect);

        // A scaled element grows about its pivot with everything in it (as a pulsing button does).
        var icon = UI.CreateElement("icon", topLeft.Transform).Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20));
        // The pivot is the top-left corner, so doubling the scale leaves X and Y alone and only
        // the width and height grow.
        topLeft.Transform.LocalScale = new Vector3(2, 2, 1);
        e.Step();
        Assert.Equal(new Rect(x, y, rw * 2, rh * 2), topLeft.ScreenRect);
        // The parent's scale doubles the icon's offset as well as its size. At 1280 × 800 the
        // offset 10 becomes 20, giving (10 + 20, 20 + 20), and the 20 × 20 icon covers 40 × 40.
        Assert.Equal(new Rect(x + 20 * s * 2 / 2, y + 20 * s * 2 / 2, 40 * s, 40 * s), icon.ScreenRect);
    }

    [Fact]
    public void A_resize_moves_the_layout_and_rewraps_labels()
    {
        var (e, canvas) = Start();
        using var _ = e;
        var panel = UI.CreatePanel(canvas.Transform, Color.White);
        panel.Rect.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(300, 100));   // pinned to the top-right corner
        // 30 units: at half size still 15 pixels, above the smallest text drawn.
        var label = UI.CreateLabel(panel.Transform, "twelve chars here and more", 30);
        e.Step();
        Assert.Equal(new Rect(980, 0, 300, 100), panel.Rect.ScreenRect);
        // Headless text is half its size wide per character, here 15 pixels. "twelve chars here"
        // takes 17 × 15 = 255 of the 300 available, and adding " and" would make 21 × 15 = 315.
        Assert.Equal(new[] { "twelve chars here", "and more" }, label.Lines);
        e.ResizeHeadless(640, 400);      // half size: canvas scale 0.5, same layout in canvas units
        e.Step();
        Assert.Equal(new Rect(490, 0, 150, 50), panel.Rect.ScreenRect);
        Assert.Equal(new[] { "twelve chars here", "and more" }, label.Lines);
        panel.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);   // a pulse grows the text, not its line breaks
        e.Step();
        Assert.Equal(new[] { "twelve chars here", "and more" }, label.Lines);
        panel.Transform.LocalScale = Vector3.One;
        e.ResizeHeadless(2560, 400);     // wider only: scale √2·½, the panel stays in the corner
        e.Step();
        // Checked to three decimals, since the scale for this window shape need not give whole
        // pixels.
        Assert.Equal(2560f, panel.Rect.ScreenRect.XMax, 3);
        Assert.Equal(0f, panel.Rect.ScreenRect.Y);
    }

    [Fact]
    public void The_top_most_element_under_the_pointer_takes_the_press()
    {
        var (e, canvas) = Start();
        using var _ = e;
        int under = 0, over = 0;
        // Both buttons start at the canvas centre, (640, 400). The one created later lies on top,
        // so the order of these two calls decides which gets the press where they overlap.
        var below = UI.CreateButton(canvas.Transform, "below", () => under++);
        var above = UI.CreateButton(canvas.Transform, "above", () => over++);
        above.GetComponent<RectTransform>().AnchoredPosition = new Vector2(100, 0);   // overlaps the right half of "below"
        e.Script.MoveTo(640 + 50, 400).Click();
        e.Script.MoveTo(640 - 50, 400).Click();
        Assert.Equal((1, 1), (under, over));

        // Hidden or non-interactable: no click; labels do not block (they take no pointer input).
        above.GameObject.SetActive(false);
        e.Script.MoveTo(640 + 50, 400).Click();
        Assert.Equal((2, 1), (under, over));
        below.Interactable = false;
        // The pointer has not moved since the last click, so it is still over "below". The count
        // staying at 2 therefore comes from Interactable alone.
        e.Script.Click();
        Assert.Equal(2, under);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_control()
    {
        var (e, canvas) = Start();
        using var _ = e;
        int a = 0, b = 0;
        // Moved 300 units either way from the centre, the buttons sit around x = 340 and x = 940,
        // the two places the pointer visits below.
        UI.CreateButton(canvas.Transform, "a", () => a++).GetComponent<RectTransform>().AnchoredPosition = new Vector2(-300, 0);
        UI.CreateButton(canvas.Transform, "b", () => b++).GetComponent<RectTransform>().AnchoredPosition = new Vector2(300, 0);
        var s = e.Script;
        s.MoveTo(340, 400).Press(); e.Step();
        s.MoveTo(940, 400).Release(); e.Step();
        // Second case: the press lands on empty canvas and the release on "b", so a release alone
        // must not count as a click.
        s.MoveTo(10, 10).Press(); e.Step();
        s.MoveTo(940, 400).Release(); e.Step();
        Assert.Equal((0, 0), (a, b));
        s.MoveTo(340, 400).Press().Release(); e.Step();   // down and up in one frame still clicks
        Assert.Equal(1, a);
    }

    [Fact]
    public void Toggles_flip_on_click_and_notify_only_on_change()
    {
        var (e, canvas) = Start();
        using var _ = e;
        var seen = new List<bool>();
        var t = UI.CreateToggle(canvas.Transform, "Sound", isOn: true, seen.Add);
        e.Step();
        Assert.True(t.Checkmark.ActiveSelf);
        e.Script.MoveTo(640, 400).Click();
        Assert.Equal(new[] { false }, seen);
        Assert.False(t.IsOn);
        Assert.False(t.Checkmark.ActiveSelf);
        t.IsOn = false;                 // no change, no call
        // This silent change back to true is needed for the next step: without it the toggle would
        // still be off, and setting IsOn to false would call nobody.
        t.SetIsOnWithoutNotify(true);   // change without a call
        Assert.Equal(new[] { false }, seen);
        t.IsOn = false;
        Assert.Equal(new[] { false, false }, seen);
    }

    /// <summary>
    /// Stands for game code that polls the mouse. It counts frames, not events, so Helds grows by
    /// one for each frame the button is seen as held.
    /// </summary>
    private sealed class Board : Component
    {
        public int Downs, Helds, Ups;
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButton(0)) Helds++;
            if (Input.GetMouseButtonUp(0)) Ups++;
        }
    }

    [Fact]
    public void A_press_on_a_panel_never_reaches_the_board_behind_it()
    {
        var (e, canvas) = Start();
        using var _ = e;
        var board = new GameObject("board").AddComponent<Board>();
        var panel = UI.CreatePanel(canvas.Transform, new Color(0, 0, 0, 0.5f));
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 800));
        var s = e.Script;

        // The panel covers x from 0 to 400, so this press belongs to it. The three counters must
        // stay at zero through the drag and the release, although the last two frames have the
        // pointer over the board.
        s.MoveTo(100, 100).Press(); e.Step();
        s.MoveTo(900, 100); e.Step();            // dragged off the panel: still the panel's press
        s.Release(); e.Step();
        Assert.Equal((0, 0, 0), (board.Downs, board.Helds, board.Ups));
        Assert.False(Input.PointerOverUI);

        s.MoveTo(900, 100).Press(); e.Step();
        s.MoveTo(100, 100); e.Step();            // a board press released over the panel still ends on the board
        // PointerOverUI follows the pointer's present place, not who owns the press: it is true
        // here while the board still holds the button.
        Assert.True(Input.PointerOverUI);
        s.Release(); e.Step();
        // The press frame counts one down and one held, the frame over the panel a second held,
        // and the release frame one up and no held.
        Assert.Equal((1, 2, 1), (board.Downs, board.Helds, board.Ups));

        panel.GameObject.SetActive(false);
        s.MoveTo(100, 100).Click();
        Assert.Equal(2, board.Downs);
    }

    [Fact]
    public void A_pointer_down_control_acts_on_press_and_on_entering_with_the_button_held()
    {
        var (e, canvas) = Start();
        using var _ = e;
        int fired = 0;
        var panel = UI.CreatePanel(canvas.Transform, Color.White);
        // Centred and 100 units square, the panel spans 590 to 690 across and 350 to 450 down, so
        // (640, 400) is inside and (10, 10) outside.
        panel.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        panel.GameObject.AddComponent<PointerDownControl>().Pressed += () => fired++;
        var s = e.Script;
        s.MoveTo(640, 400); e.Step();            // hovering alone does nothing
        Assert.Equal(0, fired);
        s.Press(); e.Step();
        Assert.Equal(1, fired);
        s.Release(); e.Step();
        Assert.Equal(1, fired);                  // acts on press, not on release
        // Pressed outside and then carried in with the button down: the entering frame fires, not
        // the press.
        s.MoveTo(10, 10).Press(); e.Step();
        s.MoveTo(640, 400); e.Step();
        Assert.Equal(2, fired);
        s.MoveTo(10, 10); e.Step();
        // Release and move fall in the same frame, so the pointer enters with the button already
        // up and nothing fires.
        s.Release(); s.MoveTo(640, 400); e.Step();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_scroll_list_stacks_copied_entries_clips_them_and_scrolls()
    {
        var (e, canvas) = Start();
        using var _ = e;
        var list = UI.CreateScrollList(canvas.Transform, Color.Gray);
        list.GetComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        // Fixed here so that the positions below are plain sums: entries 90 high with gaps of 10
        // start every 100 units.
        list.Padding = 0; list.Spacing = 10;
        var template = GameObject.CreateTemplate("entry");
        // The width of 0 is not what is shown: the list stretches its entries to its own width,
        // which the check for 400 below confirms.
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 90);
        template.AddComponent<Image>();
        var clicks = new List<int>();
        var b = template.AddComponent<Button>();
        for (int i = 0; i < 5; i++)
        {
            var entry = GameObject.Instantiate(b, list.Content.Transform);
            // A copy made inside the loop body, because the lambdas would otherwise all share the
            // one loop variable and report its final value, 5.
            int id = i;
            entry.Clicked += () => clicks.Add(id);
        }
        e.Step();
        var rects = list.Content.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>().ScreenRect).ToArray();
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 400f }, rects.Select(r => r.Y));
        Assert.All(rects, r => Assert.Equal(400f, r.Width));
        // Five entries of 90 and four gaps of 10 make 490; no gap follows the last entry.
        Assert.Equal(490f, list.ContentHeight);

        var s = e.Script;
        s.MoveTo(200, 250).Click();              // entry 2
        s.MoveTo(200, 350).Click();              // entry 3 lies below the list: clipped, not hit
        Assert.Equal(new[] { 2 }, clicks);

        s.MoveTo(200, 150).Scroll(-1); e.Step(); // scroll down by one wheel step
        Assert.Equal(60f, list.ScrollOffset);
        s.Scroll(-100); e.Step();
        // The furthest offset is content less view, 490 - 300 = 190. At that offset, y = 290 falls
        // at 480 in the content, inside entry 4, which spans 400 to 490.
        Assert.Equal(190f, list.ScrollOffset);   // clamped: the last entry's bottom at the list's bottom
        s.MoveTo(200, 290).Click();
        Assert.Equal(new[] { 2, 4 }, clicks);

        // A drag scrolls and is not a click.
        s.MoveTo(200, 100).Press(); e.Step();
        s.MoveTo(200, 200); e.Step();
        s.Release(); e.Step();
        // Dragging down by 100 pixels pulls the content with the pointer, so the offset falls from
        // 190 to 90.
        Assert.Equal(90f, list.ScrollOffset);
        Assert.Equal(new[] { 2, 4 }, clicks);
    }

    [Fact]
    public void A_drag_scrolls_the_list_by_the_pointer_distance_at_any_window_size()
    {
        var (e, canvas) = Start(640, 400);   // canvas scale 0.5
        using var _ = e;
        var list = UI.CreateScrollList(canvas.Transform, Color.Gray);
        list.Padding = 0; list.Spacing = 0;
        // Ten entries of 200 make 2000 units of content, so the drag is not cut short by the end
        // of the list.
        for (int i = 0; i < 10; i++)
            UI.CreateElement("entry", list.Content.Transform).SizeDelta = new Vector2(0, 200);
        e.Step();
        var s = e.Script;
        s.MoveTo(300, 300).Press(); e.Step();
        s.MoveTo(300, 250); e.Step();        // 50 pixels up: 100 canvas units
        s.Release(); e.Step();
        // Pointer movement is in window pixels and the offset in canvas units, so the list must
        // divide by the canvas scale: 50 / 0.5 = 100.
        Assert.Equal(100f, list.ScrollOffset, 3);
    }

    [Fact]
    public void Labels_wrap_at_spaces_and_align_with_deterministic_metrics()
    {
        var (e, canvas) = Start();
        using var _ = e;
        var holder = UI.CreateElement("box", canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 200));
        var label = UI.CreateLabel(holder.Transform, "hello world again", 20, Color.Black, TextAlign.Top);
        e.Step();
        // 10 pixels a character: "hello world" is 110 wide, " again" would pass 120.
        Assert.Equal(new[] { "hello world", "again" }, label.Lines);
        var runs = label.Layout(label.Rect.ScreenRect, e.UI.Measurer);
        Assert.Equal(5f, runs[0].X);           // centred: (120 - 110) / 2
        // Lines is read again with no Step between, so a change of Wrap or Text has to show at
        // once. With wrapping off, a line break in the text still starts a new line.
        label.Wrap = false;
        Assert.Equal(new[] { "hello world again" }, label.Lines);
        label.Text = "Draw<color=#787878> <size=15>\n(Stalemate)";
        Assert.Equal(new[] { "Draw ", "(Stalemate)" }, label.Lines);
        label.Text = "big <size=10>small";
        Assert.Equal(new[] { "big small" }, label.Lines);
    }

    /// <summary>
    /// A font as the window rasterizes it: each advance rounded down to whole pixels at the size
    /// drawn, so widths do not scale in proportion to the size (letters 0.55 em, a space 0.3 em).
    /// </summary>
    private sealed class WholePixelMeasurer : ITextMeasurer
    {
        /// <summary>
        /// At size 16 a letter is floor(8.8) = 8 pixels, but at 32 it is floor(17.6) = 17, not 16.
        /// Positions worked out at one size and drawn at another therefore drift, which is what the
        /// test using this looks for.
        /// </summary>
        public float Width(string text, float size) =>
            text.Sum(ch => MathF.Floor((ch == ' ' ? 0.3f : 0.55f) * MathF.Round(size)));
        public float SpaceWidth(float size) => 0.3f * size;
    }

    [Theory]
    // window, zoom of the label's parent (the menu column grows and shrinks with the window)
    [InlineData(1280, 800, 0.9756f)]
    [InlineData(800, 1280, 1.3f)]
    [InlineData(1920, 1080, 0.9255f)]
    [InlineData(1280, 800, 1f)]
    public void Words_keep_the_space_between_them_at_the_size_they_are_drawn(int w, int h, float zoom)
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = w, Height = h });
        // Set before the label exists, so that layout never uses the headless metrics.
        e.UI.Measurer = new WholePixelMeasurer();
        var canvas = UI.CreateCanvas();
        var column = UI.CreateElement("column", canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 40));
        column.Transform.LocalScale = new Vector3(zoom, zoom, 1);
        var label = UI.CreateLabel(column.Transform, "Version 1.0  ·  Ctrl+V plays a copied game, a friend, the computer", 16, Color.White, TextAlign.Left);
        label.Wrap = false;
        e.Step();
        // ScreenRect already includes the column's zoom. It is divided out here because the run
        // positions are multiplied by the label's zoom again below; leaving it in would apply the
        // zoom twice.
        var runs = label.Layout(label.Rect.ScreenRect with { Width = label.Rect.ScreenRect.Width / zoom, Height = label.Rect.ScreenRect.Height / zoom }, e.UI.Measurer);
        var z = label.zoom;
        for (int i = 1; i < runs.Count; i++)
        {
            // Where the previous word's drawn glyphs end and where this word's glyphs begin, in window pixels.
            float drawnSize = MathF.Round(runs[i - 1].Size * z.Y);
            float end = (runs[i - 1].X + runs[i - 1].InkOffset) * z.X + e.UI.Measurer.Width(runs[i - 1].Ink, drawnSize);
            float start = (runs[i].X + runs[i].InkOffset) * z.X;
            float gap = start - end, space = 0.3f * drawnSize;
            // At a drawn size of 16 a space is 4.8 pixels, so the gap must be at least 4.32. The
            // tenth leaves room for rounding to whole pixels.
            Assert.True(gap >= space * 0.9f, $"\"{runs[i - 1].Ink}\" and \"{runs[i].Ink}\": {gap:F1} px apart, a space is {space:F1}");
        }
    }

    [Theory]
    // window, text size in canvas units -> pixels drawn
    [InlineData(1280, 800, 16, 16)]
    [InlineData(1280, 800, 10, 14)]     // asked smaller than the smallest text
    [InlineData(640, 400, 16, 14)]      // a small window shrinks the layout, not the text below 14
    [InlineData(2560, 1600, 16, 32)]
    public void No_text_is_drawn_below_14_pixels(int w, int h, float size, float pixels)
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = w, Height = h });
        var canvas = UI.CreateCanvas();
        var label = UI.CreateLabel(canvas.Transform, "small print", size);
        e.Step();
        var run = label.Layout(label.Rect.ScreenRect, e.UI.Measurer)[0];
        // The run's size is multiplied by the label's zoom to get window pixels. At 640 × 400,
        // size 16 would come to 8 pixels and is raised to 14; at 2560 × 1600 it doubles to 32.
        Assert.Equal(pixels, MathF.Round(run.Size * label.zoom.Y));
    }
}
