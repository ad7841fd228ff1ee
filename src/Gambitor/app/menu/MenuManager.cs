using System;
using System.Collections.Generic;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Scenes;
using Gambitor.App.Sounds;
using Gambitor.App.Widgets;

namespace Gambitor.App.Menu;

/// <summary>
/// The menu's controller: restores the stored settings when the menu opens, opens and closes its
/// panels (Esc closes the one on top), starts new games in a chosen mode, and opens the links.
/// </summary>
public sealed class MenuManager : Component
{
    // The menu's parts: the menu's builder sets every one of them before the engine wakes the component.
    public Image logo = null!;
    public SettingsPanel settingsPanel = null!;
    public RecordedMatches recordedMatchesPanel = null!;
    public GameObject gameModesPanel = null!, rulesPanel = null!, themesPanel = null!;
    public LoadGamePanel loadAIGamePanel = null!, loadHumanGamePanel = null!;
    public NoticeBar notice = null!;
    /// <summary>The side choice before a game against the computer, and the mode choice for a pasted game.</summary>
    public GameObject colourPanel = null!, importPanel = null!;
    /// <summary>The time-control choice before a game of two people.</summary>
    public GameObject twoPlayersPanel = null!;
    public Label importText = null!, importHeading = null!;
    /// <summary>A pasted game that read, waiting for its mode; null when none is.</summary>
    private GameImport.Result? pasted;

    public enum Side { White, Black, Random }
    public Share share = null!;
    /// <summary>The run's settings store and sound player, given by the scene.</summary>
    public GameSettings settings = null!;
    public AudioManager audio = null!;
    /// <summary>Whether the desktop has an opener for a link's scheme; the store link needs one for "market".</summary>
    public Func<string, bool> hasLinkHandler = LinkHandlers.HasHandler;

    /// <summary>"Rate the game": shown only where a store app can open the game's page.</summary>
    public GameObject? rateButton;
    /// <summary>Places the shown secondary actions two to a row (given by the scene).</summary>
    public Action? placeSecondaryActions;

    /// <summary>The open panels, the last on top.</summary>
    private readonly List<GameObject> open = new();

    protected internal override void Start()
    {
        OfferRating();
        var prefs = Engine.Preferences;
        settingsPanel.SetDifficulty(prefs.GetInt(AppConstants.Difficulty, 1));
        settingsPanel.VolumeToggle(prefs.GetInt(AppConstants.Volume, 1) == 1);
        settingsPanel.HighlightMovesToggle(prefs.GetInt(AppConstants.HighlightMoves, 1) == 1);
        // The logo fades in when the game first shows the menu; coming back from a game it is just there.
        if (logoFaded.TryAdd(Engine, true)) AnimateLogo();
        else logo.Color = Color.White;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Gambitor.Engine.Engine, object> logoFaded = new();

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && open.Count > 0) Show(open[^1], false);
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control && Input.GetKeyDown(Key.V)) PasteGame();
    }

    // ---- Panels ----

    public void OpenSettings(bool open) => Open(settingsPanel.GameObject, open);
    public void OpenGameModes(bool open) => Open(gameModesPanel, open);
    public void OpenRules(bool open) => Open(rulesPanel, open);
    public void OpenLoadAIGames(bool open) => Open(loadAIGamePanel.GameObject, open);
    public void OpenLoadHumanGames(bool open) => Open(loadHumanGamePanel.GameObject, open);
    public void OpenRecordedMatches(bool open) => Open(recordedMatchesPanel.GameObject, open);
    public void OpenThemesPanel(bool open) => Open(themesPanel, open);
    public void OpenColourChoice(bool open) => Open(colourPanel, open);
    public void OpenImport(bool open) => Open(importPanel, open);
    public void OpenTwoPlayers(bool open) => Open(twoPlayersPanel, open);
    /// <summary>Shows or hides a panel of the menu's (a file's list of games, the file list) on top of the others; Esc closes it.</summary>
    public void OpenPanel(GameObject panel, bool open) => Open(panel, open);

    /// <summary>Shows or hides a panel of a panel (a question over a list) on the menu's stack, so Esc closes it first.</summary>
    public void ShowPanel(GameObject panel, bool show) => Open(panel, show);

    /// <summary>The panel on top, or null when none is open.</summary>
    public GameObject? TopPanel => open.Count > 0 ? open[^1] : null;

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
        settings.gameMode = (GameMode)mode;
        settings.isLoadCustomGame = false;
        // A new game never overwrites a saved one.
        settings.selectedSavedGame = -1;
        settings.importedMoves = null;
        settings.importedFen = null;
        settings.humanPlaysWhite = true;
        // A new game's clocks start afresh at the time control last chosen.
        settings.timeControl = TimeControlPicker.Stored(Engine.Preferences);
        settings.resumedWhiteMillis = settings.resumedBlackMillis = SaveData.NoClock;
        audio.Play(SoundName.Click, 0.5f);
        LoadGameplayScene();
    }

    /// <summary>A new game against the computer with the person on <paramref name="side"/>.</summary>
    public void PlayComputer(Side side)
    {
        SetGameMode((int)GameMode.HumanVsAi);
        settings.humanPlaysWhite = side switch
        {
            Side.White => true,
            Side.Black => false,
            _ => Rand.Next(0, 2) == 0,
        };
    }

    // ---- A pasted game ----

    /// <summary>Reads the clipboard as a FEN or a PGN game; what reads is offered to play, what does not is said why.</summary>
    public void PasteGame() => OfferGame(GameImport.Import(Clipboard.Text), "The pasted text is not a game");

    /// <summary>
    /// Offers a game that was read (pasted, or from a file) to play on from its last position, or says
    /// why it does not open: <paramref name="refusal"/> names where it came from ("games.pgn is not a
    /// game"). False when it was refused.
    /// </summary>
    public bool OfferGame(GameImport.Result import, string refusal, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(import);
        if (!import.IsValid)
        {
            pasted = null;
            Log.Info(refusal + ": " + import.Error);
            ShowNotice(refusal + ": " + import.Error);
            return false;
        }
        pasted = import;
        importHeading.Text = source == null ? "Play the pasted game" : "Play the opened game";
        int moves = FullMoves(import.Moves.Count, import.StartFen);
        string what = moves == 0 ? "A position" : "A game of " + moves + (moves == 1 ? " move" : " moves");
        if (source != null) what = source + ": " + char.ToLowerInvariant(what[0]) + what[1..];
        importText.Text = what + " has been read. Play on from its last position:" + (import.Notes.Count > 0 ? "\n" + string.Join("; ", import.Notes) : "");
        Open(importPanel, true);
        return true;
    }

    /// <summary>Moves as players count them, a move of each side to a number: "1. e4 e5 2. Nf3" is 2, and so is "1... e5 2. Nf3" from black's turn.</summary>
    public static int FullMoves(int plies, string? startFen)
    {
        if (plies <= 0) return 0;
        bool blackStarts = startFen?.Split(' ').ElementAtOrDefault(1) == "b";
        return (plies + (blackStarts ? 1 : 0) + 1) / 2;
    }

    /// <summary>Starts the pasted game in <paramref name="mode"/>: its position, with its moves made on both boards.</summary>
    public void PlayImported(GameMode mode, bool humanPlaysWhite)
    {
        if (pasted == null) return;
        SetGameMode((int)mode);
        settings.isLoadCustomGame = true;
        settings.customFen = pasted.StartFen;
        settings.importedFen = pasted.StartFen;
        settings.importedMoves = new List<Move>(pasted.Moves);
        settings.humanPlaysWhite = humanPlaysWhite;
    }

    public void LoadGameplayScene() => Engine.LoadScene(GameScenes.Chess);

    public void LoadScene(string sceneName) => Engine.LoadScene(sceneName);

    // ---- Sounds, links, notices ----

    public void ClickSound() => audio.Play(SoundName.Click, 0.5f);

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

    /// <summary>Leaves "Rate the game" out on a desktop with no store app, rather than lead to a dead end.</summary>
    public void OfferRating()
    {
        bool store = hasLinkHandler == null || hasLinkHandler("market");
        if (rateButton == null || rateButton.ActiveSelf == store) return;
        rateButton.SetActive(store);
        placeSecondaryActions?.Invoke();
    }

    public void ShareGame() => share.OnAndroidTextSharingClick();

    public void Quit() => Application.Quit();

    public void ShowNotice(string text) => notice.Show(text, 3f);

    // ---- Logo ----

    /// <summary>Fades the logo in from black over 3 seconds.</summary>
    public void AnimateLogo()
    {
        Tween.Value(logo.GameObject, new Color(0, 0, 0, 1), new Color(1, 1, 1, 1), 3f, SetColorCallback).SetEase(Ease.InOutSine);
    }

    public void SetColorCallback(Color c)
    {
        logo.Color = c;
    }
}
