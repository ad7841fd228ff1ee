using System.Collections.Generic;
using System.Numerics;
using Chess.Game;
using Gambitor.App.GameScreen;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.App.Menu;

/// <summary>
/// The themes panel: one button per theme, laid out in rows, the selected one highlighted. Opening
/// it stores the selected theme under "SelectedTheme"; a click on a theme selects and stores it.
/// </summary>
public sealed class ThemesPanel : Component
{
    public RectTransform? contentParent;
    public ThemeButton? themeButtonTemplate;
    public List<Texture2D> themesIcons = new();
    public List<ThemeButton> buttons = new();
    /// <summary>Size of one theme button and the gap between buttons, in canvas units.</summary>
    public Vector2 buttonSize = new(128, 160);
    public float gap = Styles.Space2;
    public int columns = 4;
    /// <summary>The run's settings store: its theme lists and the selected theme.</summary>
    public GameSettings? settings;

    protected internal override void OnEnable()
    {
        DisplayThemes();
        ThemeButtonClicked(settings?.selectedTheme ?? 0);
    }

    public void DisplayThemes()
    {
        if (contentParent != null)
            foreach (var child in new List<Transform>(contentParent.Transform.Children)) GameObject.Destroy(child.GameObject);
        buttons = new List<ThemeButton>();
        // Not yet wired by the menu's builder: nowhere to put the buttons.
        if (contentParent == null || themeButtonTemplate == null) return;
        int count = settings?.piecesThemes?.Count ?? 0;
        int perRow = System.Math.Max(1, System.Math.Min(columns, count));
        for (int i = 0; i < count; i++)
        {
            var button = GameObject.Instantiate(themeButtonTemplate, contentParent.Transform);
            button.themePanel = this;
            button.SetButtonInit(i, i < themesIcons.Count ? themesIcons[i] : null);
            if (button.nameText != null) button.nameText.Text = ThemeName(i);
            // Rows of buttons centred in the content area, from the top.
            int row = i / perRow, col = i % perRow;
            int inRow = System.Math.Min(perRow, count - row * perRow);
            float rowWidth = inRow * buttonSize.X + (inRow - 1) * gap;
            var rt = button.RectOf();
            rt.Place(new Vector2(0.5f, 0), new Vector2(-rowWidth / 2 + col * (buttonSize.X + gap), row * (buttonSize.Y + gap)), buttonSize, new Vector2(0, 0));
            buttons.Add(button);
        }
    }

    /// <summary>Highlights the button at <paramref name="index"/> and stores the index; the button has already selected it.</summary>
    public void ThemeButtonClicked(int index)
    {
        for (int k = 0; k < buttons.Count; k++) buttons[k].highlight?.SetActive(k == index);
        Engine.Preferences.SetInt(AppConstants.SelectedTheme, index);
    }

    public static string ThemeName(int index) =>
        index >= 0 && index < ThemeCatalogue.Themes.Count ? ThemeCatalogue.Themes[index].Name : "Theme " + (index + 1);
}
