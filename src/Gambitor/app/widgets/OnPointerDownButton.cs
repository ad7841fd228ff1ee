using System;
using Gambitor.Engine;

namespace Gambitor.App.Widgets;

/// <summary>
/// A control that acts when pressed, not when released: a press on it, or a held pointer sliding
/// onto it, runs <see cref="onPointerDown"/>. Its face shows the hover look of the other buttons.
/// </summary>
public sealed class OnPointerDownButton : Component
{
    public event Action? onPointerDown;
    public Image? face;
    public Color normalColor = Styles.Raised, hoverColor = Styles.Hover;
    private PointerDownControl? control;

    protected internal override void Awake()
    {
        control = GetComponent<PointerDownControl>() ?? GameObject.AddComponent<PointerDownControl>();
        control.Pressed += Invoke;
        face ??= GetComponent<Image>();
    }

    protected internal override void OnDestroy()
    {
        if (control != null) control.Pressed -= Invoke;
    }

    private void Invoke() => onPointerDown?.Invoke();

    protected internal override void LateUpdate()
    {
        if (face == null) return;
        var hovered = Engine.UI.HoveredElement;
        bool over = false;
        for (var t = hovered?.Transform; t != null; t = t.Parent)
            if (t.GameObject == GameObject) { over = true; break; }
        face.Color = over ? hoverColor : normalColor;
    }
}
