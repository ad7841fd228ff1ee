using Gambitor.Engine;
using Gambitor.App.Menu;
using Gambitor.App.Widgets;

namespace Gambitor.App;

/// <summary>
/// Work the splash leaves out of its first frame, so it shows at once: the logo is painted on the
/// second frame and fades in (painting it is the first frame's largest cost); on the frames after, while
/// the player reads or the loading bar fills, the themes go into the settings store, the sound
/// effects are synthesised and the menu's pictures (the opponents' icons, the theme icons) are
/// painted, one step a frame.
/// </summary>
public sealed class StartupPreparation : Component
{
    public GameSettings? settings;
    /// <summary>The run's sound player, given its synthesised effects on the fourth frame.</summary>
    public Sounds.AudioManager? audio;
    /// <summary>The splash's logo, painted on the second frame and faded in.</summary>
    public Image? logo;
    public float logoFade = 0.15f;
    private int step;

    protected internal override void Update()
    {
        switch (step++)
        {
            case 0: break;   // the first frame shows the splash and nothing else
            case 1: ShowLogo(); break;
            case 2: if (settings != null) AppServices.AddThemes(settings); break;
            case 3: AppServices.AddSounds(audio); break;
            case 4: Roster.Create(); break;
            case 5: if (settings != null) ThemeIcons.Create(settings); break;
            default: GameObject.Destroy(this); break;
        }
    }

    private void ShowLogo()
    {
        if (logo == null) return;
        logo.Texture = Logo.Create();
        // The splash paints the logo a frame late, to show sooner; the window's icon waits with it.
        if (Window.Icon == null) Window.SetIcon(logo.Texture);
        Tween.Value(logo.GameObject, 0f, 1f, logoFade, a => logo.Color = new Color(1, 1, 1, a)).SetEase(Ease.OutQuad);
    }
}
