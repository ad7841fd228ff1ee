using Gambitor.Engine;

namespace Gambitor.App.Widgets;

/// <summary>A short message at the bottom of a screen that hides itself after a few seconds.</summary>
public sealed class NoticeBar : Component
{
    public Label? text;
    public GameObject? bar;
    private Gambitor.Engine.Timer? hide;

    public string? Shown => bar != null && bar.ActiveSelf ? text?.Text : null;

    public void Show(string message, float seconds = 2.5f)
    {
        if (text != null) text.Text = message;
        bar?.SetActive(true);
        hide?.Cancel();
        hide = Invoke(() => bar?.SetActive(false), seconds);
    }
}
