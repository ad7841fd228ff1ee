using System.Numerics;

namespace Gambitor.Engine;

/// <summary>
/// Ready-made UI elements. Each is a plain object tree (create, then place it with its
/// <see cref="RectTransform"/>, e.g. <c>button.GetComponent&lt;RectTransform&gt;().Place(...)</c>);
/// copies of them work like copies of any object.
/// </summary>
public static class UI
{
    /// <summary>A canvas: the root of a screen-space UI.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element under <paramref name="parent"/> (a container), filling it.</summary>
    public static RectTransform CreateElement(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Layer = 5;
        return go.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A coloured rectangle filling its parent; it takes the pointer, so presses on it stay on it.</summary>
    public static Image CreatePanel(Transform parent, Color color, string name = "Panel")
    {
        var img = CreateElement(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Image CreateImage(Transform parent, Texture2D? texture, Color? color = null, string name = "Image")
    {
        var img = CreateElement(name, parent).GameObject.AddComponent<Image>();
        img.Texture = texture;
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A label filling its parent.</summary>
    public static Label CreateLabel(Transform parent, string text, float fontSize = 24, Color? color = null, TextAlign align = TextAlign.TopLeft, string name = "Label")
    {
        var l = CreateElement(name, parent).GameObject.AddComponent<Label>();
        l.Text = text; l.FontSize = fontSize; l.Color = color ?? Color.Black; l.Alignment = align;
        return l;
    }

    /// <summary>A button: an image with a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string text, Action? onClick = null, float fontSize = 24, string name = "Button")
    {
        var rt = CreateElement(name, parent);
        rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 56));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = new Color(0.95f, 0.95f, 0.95f);
        CreateLabel(rt.Transform, text, fontSize, Color.Black, TextAlign.Center, "Text");
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.Clicked += onClick;
        return b;
    }

    /// <summary>A toggle: a box (with a "Checkmark" child shown when on) and a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string text, bool isOn, Action<bool>? onChanged = null, float fontSize = 24, string name = "Toggle")
    {
        var rt = CreateElement(name, parent);
        rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(260, 40));
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;   // the whole row takes the pointer
        var box = CreateElement("Box", rt.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var boxImg = box.GameObject.AddComponent<Image>();
        boxImg.Color = Color.White;
        var mark = CreateElement("Checkmark", box.Transform).Stretch(6, 6, 6, 6).GameObject.AddComponent<Image>();
        mark.Color = new Color(0.15f, 0.55f, 0.25f);
        mark.RaycastTarget = false;
        var label = CreateLabel(rt.Transform, text, fontSize, Color.White, TextAlign.Left, "Text");
        label.Rect.Stretch(44, 0, 0, 0);
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Checkmark = mark.GameObject;
        t.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) t.Changed += onChanged;
        return t;
    }

    /// <summary>A vertical scroll list filling its parent; add entries under its <see cref="ScrollList.Content"/>.</summary>
    public static ScrollList CreateScrollList(Transform parent, Color background, string name = "Scroll List")
    {
        var rt = CreateElement(name, parent);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = background;
        var content = CreateElement("Content", rt.Transform);
        var list = rt.GameObject.AddComponent<ScrollList>();
        list.Content = content;
        return list;
    }
}
