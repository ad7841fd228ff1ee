using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.App.Widgets;

/// <summary>
/// The splash's loading indicator: a thin bar that fills over <see cref="duration"/> seconds from
/// the moment it is shown, so the wait reads as progress rather than as a blinking mark.
/// </summary>
public sealed class LoadingIndicator : Component
{
    public RectTransform? fill;
    public float duration = 3f;
    private float shownFor;

    protected internal override void OnEnable()
    {
        shownFor = 0;
        Show();
    }

    protected internal override void Update()
    {
        shownFor += Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (fill == null) return;
        float t = duration > 0 ? System.Math.Clamp(shownFor / duration, 0f, 1f) : 1f;
        // Ease-out: quick at first, settling as the menu arrives.
        t = 1 - (1 - t) * (1 - t);
        fill.AnchorMax = new Vector2(t, 1);
    }
}
