using System;
using System.Collections.Generic;
using Chess;
using Gambitor.Engine;

/// <summary>
/// The menu's controller: restores the stored settings when the menu opens, opens and closes its
/// panels (Esc closes the one on top), starts new games in a chosen mode, and opens the links.
/// </summary>
public sealed class MenuManager : Component
{
    public Image logo;
    public SettingsPanel settingsPanel;
    public RecordedMatches recordedMatchesPanel;
    public GameObject gameModesPanel, rulesPanel, themesPanel;
    public LoadGamePanel loadAIGamePanel, loadHumanGamePanel;
    public NoticeBar notice;
    public Share share;
    /// <summary>Whether the desktop has an opener for a link's scheme; the store link needs one for "market".</summary>
    public Func<string, bool> hasLinkHandler = LinkHandlers.HasHandler;

    /// <summary>The open panels, the last on top.</summary>
    private readonly List<GameObject> open = new();

    protected internal override void Start()
    {
        var prefs = Engine.Preferences;
        if (settingsPanel != null)
        {
            settingsPanel.SetDifficulty(prefs.GetInt(AppConstants.Difficulty, 1));
            settingsPanel.VolumeToggle(prefs.GetInt(AppConstants.Volume, 1) == 1);
            settingsPanel.HighlightMovesToggle(prefs.GetInt(AppConstants.HighlightMoves, 1) == 1);
        }
        AnimateLogo();
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && open.Count > 0) Show(open[^1], false);
    }

    // ---- Panels ----

    public void OpenSettings(bool open) => Open(settingsPanel?.GameObject, open);
    public void OpenGameModes(bool open) => Open(gameModesPanel, open);
    public void OpenRules(bool open) => Open(rulesPanel, open);
    public void OpenLoadAIGames(bool open) => Open(loadAIGamePanel?.GameObject, open);
    public void OpenLoadHumanGames(bool open) => Open(loadHumanGamePanel?.GameObject, open);
    public void OpenRecordedMatches(bool open) => Open(recordedMatchesPanel?.GameObject, open);
    public void OpenThemesPanel(bool open) => Open(themesPanel, open);

    /// <summary>The panel on top, or null when none is open.</summary>
    public GameObject TopPanel => open.Count > 0 ? open[^1] : null;

    private void Open(GameObject panel, bool show)
    {
        Show(panel, show);
        ClickSound();
    }

    private void Show(GameObject panel, bool show)
    {
        if (panel == null) return;
        open.Remove(panel);
        if (show)
        {
            open.Add(panel);
            // Shown again on top of the others: drawn last, so it is the one the pointer meets.
            panel.Transform.SetAsLastSibling();
        }
        panel.SetActive(show);
    }

    // ---- Games ----

    /// <summary>Starts a new game in <paramref name="mode"/> (a <see cref="GameMode"/> value) from the standard position.</summary>
    public void SetGameMode(int mode)
    {
        var settings = GameSettings.Instance;
        settings.gameMode = (GameMode)mode;
        settings.isLoadCustomGame = false;
        // A new game never overwrites a saved one.
        settings.selectedSavedGame = -1;
        AudioManager.instance?.Play(SoundName.Click, 0.5f);
        LoadGameplayScene();
    }

    public void LoadGameplayScene() => Engine.LoadScene(GameScenes.Chess);

    public void LoadScene(string sceneName) => Engine.LoadScene(sceneName);

    // ---- Sounds, links, notices ----

    public void ClickSound() => AudioManager.instance?.Play(SoundName.Click, 0.5f);

    public void OpenUrl(string URL)
    {
        ClickSound();
        Application.OpenURL(URL);
    }

    /// <summary>The store link of the application's page, where the player can rate it.</summary>
    public static string StoreLink => "market://details?id=" + Application.Identifier;

    /// <summary>Opens the game's page in the store app; a desktop without one is told so.</summary>
    public void Feedback()
    {
        string link = StoreLink;
        if (hasLinkHandler != null && !hasLinkHandler("market"))
        {
            Log.Info("No store app opens " + link);
            ShowNotice("No store app on this computer opens the game's page.");
            return;
        }
        if (!Application.OpenURL(link)) ShowNotice("The game's page in the store could not be opened.");
    }

    public void ShareGame() => share?.OnAndroidTextSharingClick();

    public void Quit() => Application.Quit();

    public void ShowNotice(string text) => notice?.Show(text, 3f);

    // ---- Logo ----

    /// <summary>Fades the logo in from black over 3 seconds.</summary>
    public void AnimateLogo()
    {
        if (logo == null) return;
        Tween.Value(logo.GameObject, new Color(0, 0, 0, 1), new Color(1, 1, 1, 1), 3f, SetColorCallback).SetEase(Ease.InOutSine);
    }

    public void SetColorCallback(Color c)
    {
        if (logo != null) logo.Color = c;
    }
}
