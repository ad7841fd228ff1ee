using System.Numerics;
using Gambitor.App.GameScreen;
using Gambitor.Engine;

namespace Gambitor.App.Menu;

/// <summary>
/// The settings panel's rows for accessibility: the colour-blind-safe marks switch and the UI scale
/// as four choices, the one in force in the accent colour. Both take effect at once (the marks in
/// the next board shown) and are kept in the preferences.
/// </summary>
public sealed class AccessibilityRows : Component
{
    public Toggle? safeColours;
    public readonly List<(int Percent, Button Button)> scales = new();
    private int marked = -1;

    /// <summary>The rows' height in canvas units.</summary>
    public const float Height = 48 + Styles.Space2 + 28 + Styles.Space1 + Styles.DenseButtonHeight;

    /// <summary>Adds the rows to a panel's content, from <paramref name="y"/> down, full width.</summary>
    public static AccessibilityRows Build(Transform content, float y)
    {
        var root = UI.CreateElement("Accessibility", content);
        Row(root, y, Height);
        var rows = root.GameObject.AddComponent<AccessibilityRows>();
        var prefs = Gambitor.Engine.Engine.Current.Preferences;
        rows.safeColours = Styles.Switch(root.Transform, "Colour-blind-safe marks", Accessibility.SafeColours(prefs),
            on => Accessibility.SetSafeColours(Gambitor.Engine.Engine.Current, on));
        Row(rows.safeColours.RectOf(), 0, Styles.ButtonHeight);
        var heading = Styles.Label(root.Transform, "Text and controls size", Styles.Body, Styles.Text, TextAlign.Left, "Scale Heading");
        Row(heading.Rect, Styles.ButtonHeight + Styles.Space2, 28);
        var row = UI.CreateElement("Scales", root.Transform);
        Row(row, Styles.ButtonHeight + Styles.Space2 + 28 + Styles.Space1, Styles.DenseButtonHeight);
        int n = Accessibility.Scales.Length;
        for (int i = 0; i < n; i++)
        {
            int percent = Accessibility.Scales[i];
            var b = Styles.Button(row.Transform, percent + " %", () => rows.Choose(percent), Styles.Kind.Normal, Styles.Small, percent + " % Scale");
            var rt = b.RectOf();
            // Equal quarters of the row, 8 units apart.
            rt.AnchorMin = new Vector2(i / (float)n, 0);
            rt.AnchorMax = new Vector2((i + 1) / (float)n, 1);
            rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = new Vector2(-Styles.Space1, 0);
            rt.AnchoredPosition = Vector2.Zero;
            rows.scales.Add((percent, b));
        }
        return rows;
    }

    public void Choose(int percent) => Accessibility.SetScale(Engine, percent);

    protected internal override void OnEnable()
    {
        safeColours?.SetIsOnWithoutNotify(Accessibility.SafeColours(Engine.Preferences));
        marked = -1;
    }

    protected internal override void LateUpdate()
    {
        int now = (int)System.MathF.Round(Engine.UI.Scale * 100);
        if (now == marked) return;
        marked = now;
        foreach (var (percent, button) in scales) Styles.Paint(button, percent == now ? Styles.Kind.Accent : Styles.Kind.Normal);
    }

    private static void Row(RectTransform rt, float y, float height)
    {
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, y);
    }
}
