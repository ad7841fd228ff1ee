using System.Globalization;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App.Ads;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.App.Sounds;
using Gambitor.Game;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The controller of the game screen around the board: which overlay shows, the turn and check
/// markers, the undo budget, the panels (rules, leave, save, restart, promotion and the result
/// panels), the screen's keys, saving the game with a picture of its board, and the ways to a new
/// game or the menu. It follows the game through the game manager's events and is the one writer
/// of these widgets; it drives the game through the manager's public operations. The scene builder
/// sets its panels and picture target before the first frame; the markers, controls and the game
/// itself may be missing (a test's host gives only the undo counter), and each use checks.
/// </summary>
public sealed class GameplayManager : Component
{
    // ---- Scene references, in this order ----
    public GameManager? gameManager;
    public GameObject? versaceCanvas;
    public GameObject? watchMatchCanvas;
    public RenderTexture renderToSave = null!;
    public Button? undoButton;
    public GameObject? whiteTurn, blackTurn;
    public Toggle? soundsToggle;
    public GameObject? whiteCheck, blackCheck;
    /// <summary>The words of the check markers: "Check", or "Checkmate" once the game ended in mate.</summary>
    public Label? whiteCheckText, blackCheckText;
    public Label? undoCounter;
    public GameObject adjournPanel = null!, savePanel = null!, rulesPanel = null!, restartPanel = null!, piecePromotionPanel = null!;
    public GameObject p1Wins = null!, p2Wins = null!, aiWins = null!, threefold = null!, stalemate = null!, fiftyMove = null!, insufficientMaterial = null!;

    // ---- Further scene references ----
    public GameSettings settings = null!;
    public AudioManager? sound;
    public WatchMatchUI? watchMatchUI;
    /// <summary>The take-back controls of the result panels: allowed exactly when the undo control is.</summary>
    public readonly List<Button> takeBackButtons = new();
    /// <summary>The result panels of games ended by the clock, a resignation or a draw agreed.</summary>
    public readonly Dictionary<GameManager.Result, GameObject> offTheBoardPanels = new();
    /// <summary>The camera that draws <see cref="renderToSave"/>; active only while a picture is taken.</summary>
    public GameObject? saveCamera;
    /// <summary>A short notice line (saved, could not be saved).</summary>
    public Label? notice;
    /// <summary>Sets the promotion panel's pieces to the colour that promotes.</summary>
    public Action<bool>? showPromotionColour;
    /// <summary>Shown while the board shows an earlier position of the game: returns to the game.</summary>
    public GameObject? backToGame;
    /// <summary>The typed-move box; while it is open, keys type into it.</summary>
    public MoveBox? moveBox;
    /// <summary>The game's review; Esc closes it before anything else.</summary>
    public ReviewController? review;

    /// <summary>Places the column; told which of its parts that come and go are shown.</summary>
    public GameScreenLayout? layout;
    /// <summary>The diagnostics box's heading word: "Show" while closed, "Hide" while open.</summary>
    public Label? diagnosticsState;
    /// <summary>The preference that keeps the box open or closed for this kind of game.</summary>
    public string? diagnosticsKey;
    /// <summary>The line of the screen's keys.</summary>
    public Label? keyHelp;

    public const string DiagnosticsOpenKey = "DiagnosticsOpen";

    /// <summary>Speaks the moves (when the setting is on), the position and the last move with the clocks on request.</summary>
    public MoveAnnouncer? announcer;

    /// <summary>Open panels, the latest last: Esc closes the top one.</summary>
    private readonly List<GameObject> openPanels = new();
    private Gambitor.Engine.Timer? noticeTimer;

    private GameSettings Settings => settings;

    /// <summary>Follows <paramref name="game"/>: its turn, check, end, promotion, notices and undo reach this screen's widgets.</summary>
    public void Attach(GameManager game)
    {
        gameManager = game;
        var events = game.Events;
        events.onTurn += ShowTurn;
        events.onCheck += ShowCheck;
        events.onEnded += ShowEnded;
        events.onGameOver += ShowGameOver;
        events.onPromotionAsked += ShowPromotion;
        events.onNotice += ShowNotice;
        events.onUndoAllowed += ShowUndoAllowed;
        events.onUndoBudgetChanged += UpdateUndoCounterText;
        game.onMoveMade += SayMove;
    }

    private void SayMove(Move move)
    {
        if (announcer == null || gameManager?.Record is not { Count: > 0 } record) return;
        announcer.SanPlayed(record.Plies[^1].San, move.MoveFlag == Move.Flag.EnPassantCapture);
    }

    /// <summary>Says the position on the board as shown (an earlier one while looking back).</summary>
    public void SpeakPosition()
    {
        if (announcer != null && (gameManager?.ShownBoard ?? gameManager?.board) is { } board) announcer.SpeakPosition(board);
    }

    /// <summary>Says the last move and, in a timed game, the time left on each clock.</summary>
    public void SpeakLastMoveAndClocks()
    {
        if (announcer == null || gameManager == null) return;
        var clocks = gameManager.Clocks is { IsTimed: true } timed ? timed : null;
        announcer.SpeakLastMoveAndClocks(clocks == null ? null : (int)(clocks.MillisOf(true) / 1000), clocks == null ? null : (int)(clocks.MillisOf(false) / 1000));
    }

    protected internal override void OnDestroy()
    {
        if (gameManager == null) return;
        var events = gameManager.Events;
        events.onTurn -= ShowTurn;
        events.onCheck -= ShowCheck;
        events.onEnded -= ShowEnded;
        events.onGameOver -= ShowGameOver;
        events.onPromotionAsked -= ShowPromotion;
        events.onNotice -= ShowNotice;
        events.onUndoAllowed -= ShowUndoAllowed;
        events.onUndoBudgetChanged -= UpdateUndoCounterText;
        gameManager.onMoveMade -= SayMove;
    }

    protected internal override void Start()
    {
        Screen.SleepTimeoutValue = SleepTimeout.NeverSleep;
        bool watch = Settings.gameMode == GameMode.AiVsAi;
        watchMatchCanvas?.SetActive(watch);
        versaceCanvas?.SetActive(!watch);
        soundsToggle?.SetIsOnWithoutNotify(Settings.volume);
        UpdateUndoCounterText();
        ShowKeyHelp(speaking: announcer != null && announcer.Unavailable == null);
    }

    protected internal override void Update()
    {
        // Under an advertisement no key acts.
        if (gameManager != null && gameManager.IsCovered) return;
        HandleKeys();
    }

    protected internal override void LateUpdate()
    {
        bool reviewing = gameManager != null && gameManager.IsReviewing;
        backToGame?.SetActive(reviewing);
        // The result line takes room in the column only while it has something to say: a person's game
        // keeps its Resign and draw controls there while it goes on; a watched match only its end.
        if (layout != null) layout.ResultShown = reviewing || Settings.gameMode != GameMode.AiVsAi || (gameManager != null && gameManager.gameResult != GameManager.Result.Playing);
    }

    // ---- The diagnostics box and the key help ----

    public bool DiagnosticsOpen { get; private set; }

    public void ToggleDiagnostics()
    {
        ShowDiagnostics(!DiagnosticsOpen);
        Click();
    }

    /// <summary>Opens or closes the computer's read-out; <paramref name="remember"/> keeps the choice for the next game of this kind.</summary>
    public void ShowDiagnostics(bool open, bool remember = true)
    {
        DiagnosticsOpen = open;
        if (layout != null) layout.DiagnosticsOpen = open;
        if (diagnosticsState != null) diagnosticsState.Text = open ? "Hide" : "Show";
        if (remember && diagnosticsKey != null) Engine.Preferences.SetInt(diagnosticsKey, open ? 1 : 0);
    }

    /// <summary>Writes the key help for the mode; the speaking keys are named while moves are spoken.</summary>
    public void ShowKeyHelp(bool speaking)
    {
        if (keyHelp != null) keyHelp.Text = KeyHelp.For(Settings.gameMode, speaking);
    }

    private void HandleKeys()
    {
        // While a move is typed, every key is a letter of it.
        if (moveBox != null && moveBox.IsOpen) return;
        // Letters and digits type moves: the screen's own keys go with Control.
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control && Input.GetKeyDown(Key.E)) gameManager?.ExportGame();
        if (control && Input.GetKeyDown(Key.P)) SpeakPosition();
        if (control && Input.GetKeyDown(Key.L)) SpeakLastMoveAndClocks();
        if ((control && Input.GetKeyDown(Key.Z)) || Input.GetKeyDown(Key.Backspace))
        {
            if (openPanels.Count == 0 && gameManager != null && gameManager.CanUndo) gameManager.UndoMove();
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (!IsPanelOpen && review != null && review.IsOpen) review.Close();
            else CloseTopPanel();
        }
        if (Input.GetKeyDown(Key.Space) && Settings.gameMode == GameMode.AiVsAi && openPanels.Count == 0)
            watchMatchUI?.TogglePause();
        if (openPanels.Count > 0 || gameManager == null) return;
        if (Input.GetKeyDown(Key.Left)) gameManager.ReviewStep(-1);
        if (Input.GetKeyDown(Key.Right)) gameManager.ReviewStep(1);
        if (Input.GetKeyDown(Key.Home)) gameManager.ReviewTo(0);
        if (Input.GetKeyDown(Key.End)) gameManager.EndReview();
        if (control && Input.GetKeyDown(Key.F) && Settings.gameMode == GameMode.HumanVsHuman) gameManager.FlipBoard();
        moveBox?.TryOpenFromKeys();
    }

    /// <summary>Closes the panel opened last, or opens the leave panel when none is open.</summary>
    public void CloseTopPanel()
    {
        openPanels.RemoveAll(p => p == null || p.IsDestroyed || !p.ActiveSelf);
        if (openPanels.Count == 0)
        {
            if (Settings.gameMode == GameMode.AiVsAi) watchMatchUI?.OpenExit(true);
            else OpenAdjourn(true);
            return;
        }
        var top = openPanels[^1];
        if (top == piecePromotionPanel) gameManager?.CancelPromotion();
        else if (watchMatchUI != null && top == watchMatchUI.exitPanel) watchMatchUI.OpenExit(false);
        else ShowPanel(top, false);
    }

    /// <summary>Shows or hides a panel and keeps the order of open panels.</summary>
    public void ShowPanel(GameObject panel, bool open)
    {
        if (panel == null) return;
        panel.SetActive(open);
        openPanels.Remove(panel);
        if (open)
        {
            openPanels.Add(panel);
            panel.Transform.SetAsLastSibling();
        }
        // Deciding to leave, save or start again takes no one's time.
        bool hold = openPanels.Exists(p => p != null && !p.IsDestroyed && p.ActiveSelf && (p == adjournPanel || p == savePanel || p == restartPanel));
        if (gameManager?.Clocks is { } clocks)
        {
            if (hold) clocks.Pause(clockHold);
            else clocks.Resume(clockHold);
        }
    }

    // Who holds the clocks while a panel about leaving the game is open.
    private readonly object clockHold = new();

    public bool IsPanelOpen => openPanels.Exists(p => p != null && !p.IsDestroyed && p.ActiveSelf);

    // ---- Markers and the undo budget ----

    // Watch mode marks the turn on its own overlay.
    private void ShowTurn(bool whiteToMove) => TurnHighlight(whiteToMove);

    private void ShowCheck(bool inCheck, bool whiteToMove)
    {
        if (inCheck) CheckHighlight(whiteToMove);
        else UnhighlightCheck();
    }

    // A finished game has no side to move; a mated king's marker says so. An undo that reopens the
    // game is followed by its turn and check, which mark the side to move again.
    private void ShowEnded(GameManager.Result result)
    {
        if (result == GameManager.Result.Playing) return;
        TurnHighlight(null);
        if (result == GameManager.Result.WhiteIsMated) CheckHighlight(true, mate: true);
        else if (result == GameManager.Result.BlackIsMated) CheckHighlight(false, mate: true);
    }

    private void ShowUndoAllowed(bool allowed)
    {
        if (undoButton != null) undoButton.Interactable = allowed;
        foreach (var b in takeBackButtons) b.Interactable = allowed;
    }

    /// <summary>Marks the side to move: true white, false black, null neither (the game is over).</summary>
    public void TurnHighlight(bool? isWhiteTurn)
    {
        if (Settings?.gameMode == GameMode.AiVsAi) watchMatchUI?.TurnHighlight(isWhiteTurn);
        whiteTurn?.SetActive(isWhiteTurn == true);
        blackTurn?.SetActive(isWhiteTurn == false);
    }

    public void CheckHighlight(bool isWhiteTurn, bool mate = false)
    {
        whiteCheck?.SetActive(isWhiteTurn);
        blackCheck?.SetActive(!isWhiteTurn);
        string word = mate ? "Checkmate" : "Check";
        foreach (var (marker, text) in new[] { (whiteCheck, whiteCheckText), (blackCheck, blackCheckText) })
        {
            if (text == null || text.Text == word) continue;
            text.Text = word;
            var rect = marker?.GetComponent<RectTransform>();
            if (rect != null) rect.SizeDelta = new System.Numerics.Vector2(CheckMarkerWidth(word), rect.SizeDelta.Y);
        }
    }

    /// <summary>The check marker's width for its word, at the small size, with room either side.</summary>
    public static float CheckMarkerWidth(string word) => word.Length * Styles.Small * 0.6f + Styles.Space2;

    public void UnhighlightCheck()
    {
        whiteCheck?.SetActive(false);
        blackCheck?.SetActive(false);
    }

    /// <summary>Shows the undo budget: "Watch AD" at 0 or less, otherwise the number.</summary>
    public void UpdateUndoCounterText()
    {
        if (undoCounter == null || Settings == null) return;
        int budget = Settings.UndoCounter;
        undoCounter.Text = budget <= 0 ? "Watch AD" : budget.ToString(CultureInfo.InvariantCulture);
    }

    public void SoundsToggle(bool isOn)
    {
        Engine.Preferences.SetInt(AppConstants.Volume, isOn ? 1 : 0);
        Settings.volume = isOn;
        Click();
    }

    // ---- Panels ----

    public void OpenRules(bool open) { ShowPanel(rulesPanel, open); Click(); }

    public void OpenAdjourn(bool open)
    {
        if (open && gameManager != null && gameManager.IsPromotionPending) return;
        ShowPanel(adjournPanel, open);
        Click();
    }

    public void OpenSave(bool open) { ShowPanel(savePanel, open); Click(); }

    public void OpenRestart(bool open)
    {
        if (open && gameManager != null && gameManager.IsPromotionPending) return;
        ShowPanel(restartPanel, open);
        Click();
    }

    public void OpenPiecePromotionPanel(bool open) => ShowPromotion(open, gameManager == null || gameManager.Started.Board.WhiteToMove);

    // The panel's pieces take the colour that promotes.
    private void ShowPromotion(bool open, bool whitePromotes)
    {
        if (open) showPromotionColour?.Invoke(whitePromotes);
        ShowPanel(piecePromotionPanel, open);
        Click();
    }

    private void ShowGameOver(GameManager.Result result, bool shown) => OpenWinPanel(shown, result);

    /// <summary>Shows or hides the result panel of <paramref name="result"/>; clicks either way.</summary>
    public void OpenWinPanel(bool open, GameManager.Result result)
    {
        var panel = ResultPanel(result);
        if (panel != null) ShowPanel(panel, open);
        Click();
    }

    /// <summary>The result panel of a result in the current mode, or null for none.</summary>
    public GameObject? ResultPanel(GameManager.Result result) => result switch
    {
        GameManager.Result.WhiteIsMated => Settings.gameMode == GameMode.HumanVsAi ? aiWins : p2Wins,
        GameManager.Result.BlackIsMated => p1Wins,
        GameManager.Result.Stalemate => stalemate,
        GameManager.Result.Repetition => threefold,
        GameManager.Result.FiftyMoveRule => fiftyMove,
        GameManager.Result.InsufficientMaterial => insufficientMaterial,
        _ => offTheBoardPanels.GetValueOrDefault(result),
    };

    // ---- Saving ----

    /// <summary>Saves the game on the screen with a picture of its board; closes the leave and save panels.</summary>
    public void SaveCurrentGame()
    {
        if (gameManager == null) return;   // no game on the screen: nothing to save
        var record = SavedGameRecord.Of(Settings, gameManager, DateTime.Now);
        OpenAdjourn(false);
        OpenSave(false);
        try
        {
            Settings.SaveGame(record, BoardPictures.EncodeRgb(ToTexture2D(renderToSave)));
            ShowNotice("Game saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file is kept; the game goes on and the player may try again.
            // A failed save of ours names the file and the fault already.
            string why = e is SaveFailedException ? e.Message : "The game could not be saved: " + e.Message;
            Log.Warning(why);
            ShowNotice(why, 5f);
        }
    }

    /// <summary>Draws the board camera's picture now and copies it into a new 24-bit RGB texture.</summary>
    public Texture2D ToTexture2D(RenderTexture rTex)
    {
        bool wasActive = saveCamera == null || saveCamera.ActiveSelf;
        saveCamera?.SetActive(true);
        try
        {
            return rTex.ReadPixels();
        }
        finally
        {
            if (!wasActive) saveCamera?.SetActive(false);
        }
    }

    /// <summary>Shows a short line under the actions for a few seconds.</summary>
    public void ShowNotice(string text, float seconds = 3f)
    {
        if (notice == null) return;
        notice.Text = text;
        notice.GameObject.SetActive(true);
        noticeTimer?.Cancel();
        noticeTimer = Invoke(() => notice.GameObject.SetActive(false), seconds);
    }

    // ---- Leaving ----

    /// <summary>Starts the game screen afresh with the same choices (a resumed game from its saved position).</summary>
    public void Replay()
    {
        if (gameManager != null && gameManager.IsPromotionPending) return;
        Click();
        gameManager?.ReleasePlayers();
        Engine.LoadScene(GameScenes.Chess);
    }

    public void ExitToMenu()
    {
        gameManager?.ReleasePlayers();
        Engine.LoadScene(GameScenes.Menu);
    }

    private void Click() => sound?.Play(SoundName.Click, 0.5f);
}
