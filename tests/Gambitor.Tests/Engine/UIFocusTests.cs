using System.Numerics;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>The keyboard focus of the engine's UI: its order, the arrows, the scopes that own it, and the keys it takes.</summary>
public class UIFocusTests
{
    /// <summary>
    /// A screen of its own layer: a 2×2 grid of buttons (A B / C D) with D disabled; and a panel
    /// (a focus scope, hidden at first) with a list of rows and OK at its bottom.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly EngineRun Engine;
        public readonly List<string> Clicked = new();
        public GameObject Panel;
        public ScrollList List;
        public int GameSawEnter;

        public Screen(bool screenScope = false)
        {
            var scenes = new SceneList().Add("Test", Build);
            Engine = EngineRun.StartHeadless(new EngineOptions { Scenes = scenes });
            Engine.LoadScene("Test");
            Engine.Step();
            void Build(Scene s)
            {
                var canvas = UI.CreateCanvas();
                var layer = UI.CreateElement("Layer", canvas.Transform);
                if (screenScope) layer.GameObject.AddComponent<FocusScope>();
                // Made in an order unlike the reading order: the order comes from where they stand.
                Make(layer.Transform, "D", 700, 400).Interactable = false;
                Make(layer.Transform, "B", 700, 200);
                Make(layer.Transform, "C", 400, 400);
                Make(layer.Transform, "A", 400, 200);
                var root = UI.CreateElement("Panel", canvas.Transform);
                root.GameObject.AddComponent<FocusScope>();
                UI.CreatePanel(root.Transform, Color.Black, "Backdrop");
                var box = UI.CreateElement("Box", root.Transform).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
                var listArea = UI.CreateElement("List Area", box.Transform).Stretch(0, 0, 0, 80);
                List = UI.CreateScrollList(listArea.Transform, Color.Clear);
                for (int i = 0; i < 10; i++)
                {
                    var row = Make(List.Content.Transform, "Row " + i, 0, 0);
                    row.GetComponent<RectTransform>().SizeDelta = new Vector2(0, 60);
                }
                Make(box.Transform, "OK", 200, 360);
                root.GameObject.SetActive(false);
                Panel = root.GameObject;
                new GameObject("Game").AddComponent<KeyWatcher>().Saw = () => GameSawEnter++;
            }
        }

        private Button Make(Transform parent, string name, float x, float y)
        {
            var b = UI.CreateButton(parent, name, () => Clicked.Add(name), 20, name);
            b.GetComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(200, 100), Vector2.Zero);
            return b;
        }

        public string Focused => Engine.UI.FocusedElement?.Name;

        public void Tap(Key k, bool shift = false)
        {
            if (shift) Engine.Script.KeyPress(Key.LeftShift);
            Engine.Script.KeyTap(k);
            Engine.Step();
            if (shift) Engine.Script.KeyRelease(Key.LeftShift);
        }

        public void Dispose() => Engine.Dispose();
    }

    private sealed class KeyWatcher : Component
    {
        public Action Saw;
        protected internal override void Update() { if (Input.GetKeyDown(Key.Enter)) Saw(); }
    }

    [Fact]
    public void Tab_goes_in_reading_order_skips_the_disabled_and_gives_the_keys_back_to_the_screen_after_the_last()
    {
        using var s = new Screen();
        Assert.Null(s.Focused);
        var order = new List<string>();
        for (int i = 0; i < 5; i++) { s.Tap(Key.Tab); order.Add(s.Focused ?? "-"); }
        Assert.Equal(new[] { "A", "B", "C", "-", "A" }, order);
        Assert.True(s.Engine.UI.FocusRingVisible);
        s.Tap(Key.Tab, shift: true);
        Assert.Null(s.Focused);
        s.Tap(Key.Tab, shift: true);
        Assert.Equal("C", s.Focused);
    }

    [Fact]
    public void Without_focus_a_screen_keeps_its_arrows_and_Enter_with_focus_the_controls_take_them()
    {
        using var s = new Screen();
        s.Tap(Key.Down);
        s.Tap(Key.Enter);
        Assert.Null(s.Focused);
        Assert.Equal(1, s.GameSawEnter);
        Assert.Empty(s.Clicked);

        s.Tap(Key.Tab);
        s.Tap(Key.Right);
        Assert.Equal("B", s.Focused);
        s.Tap(Key.Down);   // D below is disabled: the nearest one below, C
        Assert.Equal("C", s.Focused);
        s.Tap(Key.Down);   // nothing further down
        Assert.Equal("C", s.Focused);
        s.Tap(Key.Enter);
        s.Tap(Key.Space);
        Assert.Equal(new[] { "C", "C" }, s.Clicked);
        Assert.Equal(1, s.GameSawEnter);   // the controls' Enter is not the game's
    }

    [Fact]
    public void A_press_of_the_pointer_hides_the_ring_and_the_next_key_only_shows_it()
    {
        using var s = new Screen(screenScope: true);
        Assert.Equal("A", s.Focused);   // a scope focuses its first control at once
        var b = s.Engine.UI.KeyboardTargets.First(t => t.Control.Name == "B").Rect.Center;
        s.Engine.Script.MoveTo(b.X, b.Y);
        s.Engine.Script.Click();
        Assert.Equal(new[] { "B" }, s.Clicked);
        Assert.Equal("B", s.Focused);
        Assert.False(s.Engine.UI.FocusRingVisible);
        s.Tap(Key.Enter);   // shows where the focus is, acts on nothing
        Assert.True(s.Engine.UI.FocusRingVisible);
        Assert.Equal(new[] { "B" }, s.Clicked);
        s.Tap(Key.Enter);
        Assert.Equal(new[] { "B", "B" }, s.Clicked);
    }

    [Fact]
    public void A_panel_on_top_owns_the_focus_from_its_first_control_scrolls_its_list_and_gives_it_back_on_closing()
    {
        using var s = new Screen(screenScope: true);
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        Assert.Equal("B", s.Focused);
        s.Panel.SetActive(true);
        s.Engine.Step();
        Assert.Equal("Row 0", s.Focused);
        Assert.All(s.Engine.UI.KeyboardTargets, t => Assert.True(t.Control.Name.StartsWith("Row") || t.Control.Name == "OK", t.Control.Name));
        for (int i = 0; i < 9; i++) s.Tap(Key.Down);
        Assert.Equal("Row 9", s.Focused);
        s.Engine.Step();
        // Scrolled so the row shows whole inside the list.
        var row = s.Engine.UI.KeyboardTargets.First(t => t.Control.Name == "Row 9");
        Assert.True(row.Rect.YMax <= row.Clip.YMax + 0.5f && row.Rect.Y >= row.Clip.Y - 0.5f, $"{row.Rect} in {row.Clip}");
        s.Tap(Key.Down);
        Assert.Equal("OK", s.Focused);
        s.Tap(Key.Tab);
        Assert.Equal("Row 0", s.Focused);   // a panel's Tab goes round within it
        Assert.True(s.List.ScrollOffset < 1);

        s.Panel.SetActive(false);
        s.Engine.Step();
        Assert.Equal("B", s.Focused);
        s.Panel.SetActive(true);
        s.Engine.Step();
        Assert.Equal("Row 0", s.Focused);   // opened again: from its first control
    }
}
