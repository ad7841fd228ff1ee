using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.Sounds;

namespace Gambitor.App.Menu;

/// <summary>One theme in the themes panel: its icon, a highlight while it is the selected theme, and a grow-and-shrink on a click.</summary>
public sealed class ThemeButton : Component
{
    public int id;
    public Image? icon;
    public GameObject? highlight;
    public Label? nameText;
    public float animationTime = 0.12f;
    public Ease easeType = Ease.OutQuad;
    public ThemesPanel? themePanel;
    /// <summary>The run's settings store and sound player, given by the scene.</summary>
    public GameSettings? settings;
    public AudioManager? audio;

    public void SetButtonInit(int id, Texture2D? icon)
    {
        this.id = id;
        if (this.icon != null) this.icon.Texture = icon;
    }

    public void OnClick()
    {
        audio?.Play(SoundName.Click, 0.5f);
        if (settings != null) settings.selectedTheme = id;
        // Restart from unit scale, so quick clicks never stack up a larger button.
        Tween.Cancel(GameObject);
        Transform.LocalScale = Vector3.One;
        Tween.Scale(GameObject, new Vector3(1.2f, 1.2f, 1), animationTime).SetEase(easeType)
            .OnComplete(() => Tween.Scale(GameObject, Vector3.One, animationTime).SetEase(easeType));
        themePanel?.ThemeButtonClicked(id);
    }
}
