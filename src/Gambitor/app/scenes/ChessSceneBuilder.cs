/*
 * Creates the game screen's objects and wires them together: cameras and board, the play and watch
 * overlays, clocks, move list, action grids and panels. Build drives the steps, which pass their
 * results on through private fields; BuildCanvas, for example, leaves the clock labels for
 * BuildClocks and the match whose names Build gives to the game manager. After the build, control
 * runs through the callbacks made here: buttons and panels call game, gameplay or watch, and the
 * layout calls back when its arrangement changes. Those callbacks read the fields when they are
 * invoked, so a lambda may mention a part that is made later, while a direct read may not.
 */
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App.Ads;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Sounds;
using Gambitor.App.Widgets;
using Gambitor.Game;
using Gambitor.View;

namespace Gambitor.App.Scenes;

/// <summary>
/// The objects of one build of the game screen, made in layout order. The one place of the screen
/// that reads the run's globals (the settings store, the sound player, the advertising bridge); it
/// hands them to the controllers as references. Build makes the parts in order, and each step uses
/// only the parts made before it, so the fields below are set before they are read.
/// </summary>
internal sealed partial class ChessSceneBuilder
{
    /// <summary>
    /// Shared by the whole run and handed on by reference, so the controllers see later changes to
    /// it.
    /// </summary>
    private readonly GameSettings settings;
    /// <summary>
    /// Passed on to CreateAISettings; null is allowed.
    /// </summary>
    private readonly Func<double>? bookRandom;
    /// <summary>
    /// Read once, when the builder is constructed, and may be null. Build then leaves game.sound
    /// alone, while gameplay, watch and the clocks are given the null.
    /// </summary>
    private readonly AudioManager? sound = AudioManager.instance;
    private Camera camera = null!;
    private BoardUI boardUI = null!;
    private Canvas canvas = null!, panelCanvas = null!;
    /// <summary>
    /// Both overlays are made in every mode, so neither is null after BuildCanvas, whichever kind
    /// of game is played.
    /// </summary>
    private Transform playOverlay = null!, watchOverlay = null!;
    private GameScreenLayout layout = null!;
    private GameplayManager gameplay = null!;
    private GameManager game = null!;
    private WatchMatchUI watch = null!;
    /// <summary>
    /// Filled by Grid and walked by the layout callback in Build, so that a change of arrangement
    /// reaches the play and the watch buttons alike.
    /// </summary>
    private readonly List<ActionGrid> grids = new();

    private static readonly Vector2 Centre = new(0.5f);

    public ChessSceneBuilder(GameSettings settings, Func<double>? bookRandom = null)
    {
        this.settings = settings;
        this.bookRandom = bookRandom;
    }

    /// <summary>
    /// Meant for one call per builder: the fields are overwritten and grids only grows, so a second
    /// call would mix two screens. ChessScene makes a new builder each time.
    /// </summary>
    public void Build(Scene scene)
    {
        ScreenTitle.Show(ScreenTitle.ForGame(settings));
        // The board's key cursor is updated first: the keys it acts on are its own.
        var cursor = new GameObject("Board Cursor").AddComponent<BoardCursor>();
        // Made ahead of the board and the canvas because BuildSaveCamera and BuildCanvas already
        // store their parts in it.
        gameplay = new GameObject("Gameplay Manager").AddComponent<GameplayManager>();
        gameplay.settings = settings;
        gameplay.sound = sound;
        BuildBoard();
        BuildSaveCamera();
        BuildCanvas();
        // Waits for BuildBoard and BuildCanvas, since it takes boardUI and the names in
        // watch.defaultMatch directly.
        game = new GameObject("Game Manager").AddComponent<GameManager>();
        game.settings = settings;
        // Without a sound player the manager keeps whatever its field holds by default; the bridge
        // below is treated the same way.
        if (sound != null) game.sound = sound;
        if (AdsBridge.current is { } bridge) game.adsBridge = bridge;
        game.boardUI = boardUI;
        // A new settings object for each build, so a change made to it during one game does not
        // carry over to the next screen.
        game.aiSettings = ChessScene.CreateAISettings(bookRandom);
        // A stored "PasteHost" preference takes the place of the default host.
        game.pasteHost = settings.Engine.Preferences.GetString("PasteHost", GameManager.DefaultPasteHost);
        game.colors = new[] { Styles.Text, Styles.Text, Styles.TextSecondary };
        // A team without a name leaves its side to the computer's own name.
        if (watch.defaultMatch.team1?.playerName is { } white) game.matchWhite = white;
        if (watch.defaultMatch.team2?.playerName is { } black) game.matchBlack = black;
        // At this point the manager has no clocks, result label, ads manager or move box yet; the
        // steps below supply them, so Attach cannot count on them.
        gameplay.Attach(game);
        BuildClocks();
        BuildInfo();
        BuildPlayActions();
        BuildWatchActions();
        BuildPanels();
        // Has to follow BuildInfo, which makes resultSlot; its buttons are laid over that slot.
        BuildEndings();
        Gambitor.App.Files.FilePanels.AddToGameScreen(panelCanvas.Transform, game, gameplay);
        GameScreenReview.AddTo(canvas, layout, game, gameplay, boardUI, settings);
        // Here the bridge is assigned even when it is null, unlike game.adsBridge above, so this
        // component has to cope with a missing one.
        var ads = new GameObject("Ads Call Manager").AddComponent<AdsCallManager>();
        ads.bridge = AdsBridge.current;
        ads.settings = settings;
        // A changed budget is reported to gameplay, which was given the undoCounter label in
        // BuildPlayActions.
        ads.undoBudgetChanged = gameplay.UpdateUndoCounterText;
        game.ads = ads;
        // The list is read on each call, so a grid added later would be included. Grids of a
        // hidden overlay are changed as well and are right when shown.
        layout.onArrangement = wide =>
        {
            foreach (var g in grids) g.SetColumns(wide ? GameScreenLayout.WideActionColumns : GameScreenLayout.TallActionColumns);
        };
        (cursor.game, cursor.boardUI, cursor.moveBox, cursor.gameplay) = (game, boardUI, gameplay.moveBox, gameplay);
        // For the tools that drive the screen from outside.
        scene.Publish(game);
        // Published at the very end, so that whoever picks up the managers finds them fully wired.
        scene.Publish(gameplay);
    }

    // ---- Board and cameras ----

    private void BuildBoard()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraController.DefaultStartSize;
        camera.BackgroundColor = Styles.Background;
        // All layers but one: the layer number is 9, so bit 9 (value 512) is cleared and what lies
        // on that layer stays out of the board view.
        camera.CullingMask = ~(1 << ChessScene.PieceIconLayer);

        var view = new GameObject("Board UI");
        boardUI = view.AddComponent<BoardUI>();
        boardUI.shadowPieceTemplate = ThemeLibrary.CreateShadowTemplate();
        boardUI.whiteIsBottom = true;
        boardUI.settings = settings;
        boardUI.viewCamera = camera;
        ArrowDrawer.AddTo(boardUI, camera);
    }

    /// <summary>
    /// Makes a second camera that draws into a texture of its own instead of the screen. Both the
    /// texture and the camera object go to gameplay, which needs them for the picture of a saved
    /// game.
    /// </summary>
    private void BuildSaveCamera()
    {
        var go = new GameObject("Save Camera");
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        // The orthographic size is half the height, so the picture covers 9.1 units from top to
        // bottom, and as many across because the texture is square.
        cam.OrthographicSize = 4.55f;
        cam.BackgroundColor = Styles.Background;
        // The saved picture shows the position, without the person's arrows.
        cam.CullingMask = ~(1 << ChessScene.PieceIconLayer | 1 << ArrowDrawer.ArrowsLayer);
        cam.TargetTexture = new RenderTexture(ChessScene.BoardPictureSize, ChessScene.BoardPictureSize);
        gameplay.renderToSave = cam.TargetTexture;
        gameplay.saveCamera = go;
        // Left inactive so that it does not render the board a second time during play; it has to
        // be switched on for a picture.
        go.SetActive(false);
    }

    // ---- The column ----

    private void BuildCanvas()
    {
        canvas = UI.CreateCanvas("Game UI");
        // The higher sort order draws the panels over the board's column, whatever order their
        // elements were made in.
        panelCanvas = UI.CreateCanvas("Panels", sortOrder: 10);
        // A large UI scale gives way where the board and the whole column would no longer fit.
        canvas.MinimumUnits = GameScreenLayout.LeastCanvas;
        // Must exist before the first PlayerRow call, because each row registers its slot with the
        // layout.
        layout = camera.GameObject.AddComponent<GameScreenLayout>();
        layout.boardCamera = camera;
        layout.canvas = canvas;
        layout.boardUI = boardUI;
        gameplay.layout = layout;

        var play = UI.CreateElement("Play Overlay", canvas.Transform);
        var watchRoot = UI.CreateElement("Watch Overlay", canvas.Transform);
        gameplay.versaceCanvas = play.GameObject;
        gameplay.watchMatchCanvas = watchRoot.GameObject;
        (playOverlay, watchOverlay) = (play.Transform, watchRoot.Transform);
        // Sits on the overlay's root, so it is active only while the watch overlay is.
        watch = watchRoot.GameObject.AddComponent<WatchMatchUI>();
        watch.gameplayManager = gameplay;
        watch.settings = settings;
        watch.sound = sound;
        gameplay.watchMatchUI = watch;

        bool againstComputer = settings.gameMode == GameMode.HumanVsAi;
        bool personWhite = settings.humanPlaysWhite;
        // The label of the chosen level, shown as the small second word on the computer's row.
        string depth = settings.Level.Label;
        // The rows stay tied to the colours and only their names change: a person playing black
        // gets "Computer" with the level here and "You" with "black" in the row below. Between two
        // people there is no second word.
        var whiteRow = againstComputer
            ? PlayerRow(play.Transform, "White Row", personWhite ? "You" : "Computer", GameScreenLayout.Slot.WhiteRow, subtitle: personWhite ? "white" : depth)
            : PlayerRow(play.Transform, "White Row", "White", GameScreenLayout.Slot.WhiteRow);
        var blackRow = againstComputer
            ? PlayerRow(play.Transform, "Black Row", personWhite ? "Computer" : "You", GameScreenLayout.Slot.BlackRow, subtitle: personWhite ? depth : "black")
            : PlayerRow(play.Transform, "Black Row", "Black", GameScreenLayout.Slot.BlackRow);
        // The play rows' turn markers go to gameplay and the match rows' markers to watch, so each
        // controller moves its own pair.
        gameplay.whiteTurn = whiteRow.Marker;
        gameplay.blackTurn = blackRow.Marker;
        whiteClockLabel = whiteRow.Clock;
        blackClockLabel = blackRow.Clock;

        // A screen opened without a match still needs two opponents, because the watch rows are
        // built in every mode.
        var match = settings.matchInfo ?? DefaultMatch();
        watch.defaultMatch = match;
        // Team 1 takes the white slot and team 2 the black one. These are the slots of the play
        // rows too, so the two overlays would cover each other if both were shown.
        var team1 = PlayerRow(watchRoot.Transform, "Team 1 Row", match.team1?.playerName ?? "", GameScreenLayout.Slot.WhiteRow, withIcon: true);
        var team2 = PlayerRow(watchRoot.Transform, "Team 2 Row", match.team2?.playerName ?? "", GameScreenLayout.Slot.BlackRow, withIcon: true);
        // One component on the first row serves both teams. Its icons are present because both
        // rows are made with withIcon set.
        var info = team1.Root.GameObject.AddComponent<MatchInfoButton>();
        info.team1Icon = team1.Icon;
        info.team1PlayerNameText = team1.Name;
        info.team2Icon = team2.Icon;
        info.team2PlayerNameText = team2.Name;
        watch.matchInfoButton = info;
        watch.whiteTurn = team1.Marker;
        watch.blackTurn = team2.Marker;
        // The check markers of the rows on show: the match's in watch mode.
        var (whiteShown, blackShown) = settings.gameMode == GameMode.AiVsAi ? (team1, team2) : (whiteRow, blackRow);
        (gameplay.whiteCheck, gameplay.whiteCheckText) = (whiteShown.Check, whiteShown.CheckText);
        (gameplay.blackCheck, gameplay.blackCheckText) = (blackShown.Check, blackShown.CheckText);
        // PlayerRow gives every row a clock, so the match rows have theirs switched off here.
        team1.Clock.GameObject.SetActive(false);
        team2.Clock.GameObject.SetActive(false);
    }

    /// <summary>
    /// The clock labels of the play rows, set in BuildCanvas and turned into clocks by BuildClocks.
    /// </summary>
    private Label whiteClockLabel = null!, blackClockLabel = null!;
    /// <summary>
    /// Set in BuildInfo; besides the result text it holds the "Back to the game" button and the
    /// ending controls.
    /// </summary>
    private RectTransform resultSlot = null!;
    /// <summary>
    /// The element around the move list. The typed-move box is made its child, which is how it
    /// comes to lie over the list.
    /// </summary>
    private Transform movesBoxParent = null!;

    /// <summary>Two default opponents for a watch screen opened without a recorded match.</summary>
    private static MatchInfo DefaultMatch()
    {
        // The first two entries play white and black in that order; a roster with fewer than two
        // would throw here.
        var roster = Roster.Create();
        return new MatchInfo(roster[0], roster[1]);
    }

    private void BuildClocks()
    {
        // People play against time, a match between computers does not.
        bool clocks = settings.gameMode != GameMode.AiVsAi;
        game.useClocks = clocks;
        game.timeControl = settings.timeControl;
        (game.resumedWhiteMillis, game.resumedBlackMillis) = (settings.resumedWhiteMillis, settings.resumedBlackMillis);
        // Clocks are attached even when they are not used, so the manager's two references are set
        // in every mode; useClocks tells it whether they count.
        game.whiteClock = AddClock(whiteClockLabel);
        game.blackClock = AddClock(blackClockLabel);
        // The clock component lives on the label's own object, so switching the label off switches
        // the clock off with it.
        if (!clocks)
        {
            whiteClockLabel.GameObject.SetActive(false);
            blackClockLabel.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Colours and sound are set here for both sides alike; the time itself comes from the game
    /// manager's timeControl and resumed values.
    /// </summary>
    private Clock AddClock(Label label)
    {
        var clock = label.GameObject.AddComponent<Clock>();
        clock.timerUI = label;
        clock.normalCol = Styles.Text;
        clock.lowTimeCol = Styles.Danger;
        clock.sound = sound;
        return clock;
    }

    private void BuildInfo()
    {
        // Needs game, gameplay and layout, since it stores its labels in them.
        BuildDiagnostics();
        var movesRect = UI.CreateElement("Moves", canvas.Transform);
        layout.Add(movesRect, GameScreenLayout.Slot.Moves);
        var scroll = UI.CreateScrollList(movesRect.Transform, Styles.Surface, "Move List");
        // Spacing and padding are set before they are copied to the layout, which gets a row pitch
        // of MoveListView.RowHeight + 2. Changing them afterwards would leave the layout with old
        // figures.
        scroll.Spacing = 2;
        scroll.Padding = Styles.Space1;
        (layout.movesRowPitch, layout.movesPadding, layout.movesSpacing) = (MoveListView.RowHeight + scroll.Spacing, scroll.Padding, scroll.Spacing);
        movesBoxParent = movesRect.Transform;
        var moveList = movesRect.GameObject.AddComponent<MoveListView>();
        moveList.gameManager = game;
        moveList.list = scroll;

        var resultRect = UI.CreateElement("Result", canvas.Transform);
        layout.Add(resultRect, GameScreenLayout.Slot.Result);
        resultSlot = resultRect;
        game.resultUI = Styles.Label(resultRect.Transform, "", Styles.Heading, Styles.Text, TextAlign.Center, "Result Text");

        // Over the result line while the board shows an earlier position.
        var back = Styles.Button(resultRect.Transform, "Back to the game (End)", () => game.EndReview(), Styles.Kind.Accent, Styles.Body, "Back To Game");
        back.RectOf().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(280, Styles.ButtonHeight));
        back.GameObject.AddComponent<Styles.ScaleToFit>();
        // Starts hidden, as the board opens on the current position; gameplay holds the object and
        // can show it.
        back.GameObject.SetActive(false);
        gameplay.backToGame = back.GameObject;

        // The typed-move box stands over the move list while open.
        var boxRect = UI.CreateElement("Move Box", movesBoxParent);
        boxRect.GameObject.AddComponent<FocusScope>();   // while open, the typed keys are the box's alone
        boxRect.GameObject.AddComponent<Image>().Color = Styles.Raised;
        var boxText = Styles.Label(boxRect.Transform, "_", Styles.Body, Styles.Text, TextAlign.TopLeft, "Typed");
        // The typed text and the hint are stretched over the same box: one is aligned to its top,
        // the other to its bottom.
        boxText.Rect.Stretch(Styles.Space2, Styles.Space1, Styles.Space2, 0);
        var boxHint = Styles.Label(boxRect.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.BottomLeft, "Hint");
        boxHint.Rect.Stretch(Styles.Space2, 0, Styles.Space2, Styles.Space1);
        boxHint.Wrap = true;
        // On the screen's controller: the result line is hidden while the game goes on, the box is not.
        var moveBox = gameplay.GameObject.AddComponent<MoveBox>();
        moveBox.gameManager = game;
        moveBox.box = boxRect.GameObject;
        moveBox.textLabel = boxText;
        moveBox.hintLabel = boxHint;
        // Only the box is switched off. The MoveBox component stays active on the gameplay object
        // and so can open it again.
        boxRect.GameObject.SetActive(false);
        gameplay.moveBox = moveBox;

        var noticeRect = UI.CreateElement("Notice", canvas.Transform);
        layout.Add(noticeRect, GameScreenLayout.Slot.Notice);
        var notice = Styles.Label(noticeRect.Transform, "", Styles.Small, Styles.TextSecondary, TextAlign.Center, "Notice Text");
        notice.GameObject.SetActive(false);
        gameplay.notice = notice;

        // Shares its slot with the ordinary notice. Both start hidden, and this one has a
        // background of its own to stand out against what is behind it.
        var adNotice = UI.CreateElement("Ad Not Available", canvas.Transform);
        layout.Add(adNotice, GameScreenLayout.Slot.Notice);
        adNotice.GameObject.AddComponent<Image>().Color = Styles.Raised;
        Styles.Label(adNotice.Transform, "No advertisement is available right now", Styles.Small, Styles.Text, TextAlign.Center);
        adNotice.GameObject.SetActive(false);
        game.adNotAvailable = adNotice.GameObject;
        BuildKeyHelp();
        BuildSpeech();
    }

    /// <summary>
    /// Each grid is registered twice: with the layout, which places it in the actions slot, and in
    /// grids, which gets the column changes.
    /// </summary>
    private ActionGrid Grid(Transform parent, string name)
    {
        var rect = UI.CreateElement(name, parent);
        layout.Add(rect, GameScreenLayout.Slot.Actions);
        var grid = rect.GameObject.AddComponent<ActionGrid>();
        // A starting value; the layout's callback replaces it when an arrangement is reported.
        grid.columns = GameScreenLayout.WideActionColumns;
        grids.Add(grid);
        return grid;
    }

    // Every button of this screen is made with a text, so it has its label.
    private static Label TextOf(Button button) => Styles.LabelOf(button) ?? throw new InvalidOperationException(button.Name + " has no label.");

    /// <summary>
    /// The cell is a fixed position, not a running number, so cells may stay empty or hold two
    /// buttons of which one is shown.
    /// </summary>
    private Button Action(ActionGrid grid, int cell, string text, Action onClick, Styles.Kind kind = Styles.Kind.Normal)
    {
        var button = Styles.Button(grid.Transform, text, onClick, kind);
        grid.Add(button.RectOf(), cell);
        return button;
    }

    private void BuildPlayActions()
    {
        var grid = Grid(playOverlay, "Play Actions");
        var undo = Action(grid, 0, "Undo", () => game.UndoMove());
        // The label of the button names the action; the budget stands at its right.
        TextOf(undo).Rect.Stretch(Styles.Space2, 0, 0, 0);
        // The counter is stretched over the same button and aligned right, so name and budget
        // share one line without a split width.
        TextOf(undo).Alignment = TextAlign.Left;
        var counter = Styles.Label(undo.Transform, "", Styles.Small, Styles.Accent, TextAlign.Right, "Undo Counter");
        counter.Rect.Stretch(0, 0, Styles.Space2, 0);
        gameplay.undoButton = undo;
        gameplay.undoCounter = counter;

        // This local hides the field of the same name: in this method, sound is the switch and not
        // the audio player. It starts in the position the settings hold.
        var sound = Styles.Switch(grid.Transform, "Sound", settings.volume, on => gameplay.SoundsToggle(on));
        grid.Add(sound.RectOf(), 1);
        gameplay.soundsToggle = sound;

        Action(grid, 2, "Save", () => gameplay.OpenSave(true));
        Action(grid, 3, "Restart", () => gameplay.OpenRestart(true));
        Action(grid, 4, "Rules", () => gameplay.OpenRules(true));
        Action(grid, 5, "Export", () => game.ExportGame());
        Action(grid, 6, "Menu", () => gameplay.OpenAdjourn(true));
        // Turning the board round is offered when two people share it; in other modes cell 7 stays
        // empty.
        if (settings.gameMode == GameMode.HumanVsHuman) Action(grid, 7, "Flip", () => game.FlipBoard());
    }

    private void BuildWatchActions()
    {
        var grid = Grid(watchOverlay, "Watch Actions");
        var pause = Action(grid, 0, "Pause", () => watch.PauseButtonClicked());
        // The speed button in use wears the accent; one accent to a view.
        var play = Action(grid, 0, "Play", () => watch.PlayButtonClicked());
        // Pause and Play share cell 0, so exactly one of them may be active. A match that opens
        // paused shows Play.
        bool paused = settings.pauseGame;
        pause.GameObject.SetActive(!paused);
        play.GameObject.SetActive(paused);
        watch.pauseButton = pause.GameObject;
        watch.playButton = play.GameObject;
        // The timer at double speed is half as long: 1 against 2.
        watch.turnTimer1x = 2f;
        watch.turnTimer2x = 1f;
        // Begins with the accent because single speed is the one marked as in use when the screen
        // opens.
        watch.button1x = Action(grid, 1, "1×", () => watch.SlowerPlay(), Styles.Kind.Accent);
        watch.button2x = Action(grid, 2, "2×", () => watch.FasterPlay());
        Action(grid, 3, "Leave", () => watch.OpenExit(true));
        // The watch grid fills cells 0 to 3 while the play grid goes up to 7, so a watched match
        // asks for fewer rows. Other modes keep the layout's own numbers.
        if (settings.gameMode == GameMode.AiVsAi) (layout.wideActionRows, layout.tallActionRows) = (2, 1);
    }

    // ---- Panels ----

    private void BuildPanels()
    {
        var t = panelCanvas.Transform;
        gameplay.rulesPanel = RulesPanel(t);
        // "Save game" does not save by itself: it opens the save panel, whose own button stores
        // the game.
        gameplay.adjournPanel = Panel(t, "Adjourn Panel", "Leave this game?", "Save it to carry on later from the menu, or leave without saving.", () => gameplay.OpenAdjourn(false),
            ("Cancel", () => gameplay.OpenAdjourn(false), Styles.Kind.Normal),
            ("Leave", () => gameplay.ExitToMenu(), Styles.Kind.Danger),
            ("Save game", () => gameplay.OpenSave(true), Styles.Kind.Accent));
        gameplay.savePanel = Panel(t, "Save Panel", "Save this game?", "It goes to your saved games with a picture of the board.", () => gameplay.OpenSave(false),
            ("Cancel", () => gameplay.OpenSave(false), Styles.Kind.Normal),
            ("Save", () => gameplay.SaveCurrentGame(), Styles.Kind.Accent));
        gameplay.restartPanel = Panel(t, "Restart Panel", "Start again?", "The game on the board is lost unless you saved it.", () => gameplay.OpenRestart(false),
            ("Cancel", () => gameplay.OpenRestart(false), Styles.Kind.Normal),
            ("Restart", () => gameplay.Replay(), Styles.Kind.Accent));
        // The panel belongs to watch, which opens and closes it, but leaving goes through gameplay
        // as it does from the other panels.
        watch.exitPanel = Panel(t, "Exit Panel", "Leave the match?", "The match is not kept.", () => watch.OpenExit(false),
            ("Cancel", () => watch.OpenExit(false), Styles.Kind.Normal),
            ("Leave", () => gameplay.ExitToMenu(), Styles.Kind.Accent));
        gameplay.piecePromotionPanel = PromotionPanel(t);

        bool vsComputer = settings.gameMode == GameMode.HumanVsAi;
        gameplay.p1Wins = ResultPanel(t, "White Wins", vsComputer ? (settings.humanPlaysWhite ? "You win!" : "The computer wins") : "White wins", "Black is checkmated.");
        // Worded for any mode: "You win!" appears just when the person plays black against the
        // computer.
        gameplay.p2Wins = ResultPanel(t, "Black Wins", vsComputer && !settings.humanPlaysWhite ? "You win!" : "Black wins", "White is checkmated.");
        // In spite of its name, the wording fits a win by black against the computer. A person
        // playing white reads "The computer wins"; one playing black reads "You win!", as the
        // mated white king is then the computer's.
        gameplay.aiWins = ResultPanel(t, "Computer Wins", settings.humanPlaysWhite ? "The computer wins" : "You win!", settings.humanPlaysWhite ? "You are checkmated." : "White is checkmated.");
        gameplay.stalemate = ResultPanel(t, "Stalemate", "Draw", "Stalemate: the side to move has no legal move and is not in check.");
        gameplay.threefold = ResultPanel(t, "Threefold", "Draw", "Threefold repetition: the same position stood on the board three times.");
        gameplay.fiftyMove = ResultPanel(t, "Fifty Move", "Draw", "Fifty-move rule: fifty moves each without a capture or a pawn move.");
        gameplay.insufficientMaterial = ResultPanel(t, "Insufficient Material", "Draw", "Insufficient material: neither side has enough pieces left to checkmate.");
    }

    /// <summary>A panel with a line of text and its actions, the suggested one (last given) rightmost.</summary>
    private GameObject Panel(Transform parent, string name, string heading, string body, Action onClose, params (string Text, Action OnClick, Styles.Kind Kind)[] actions)
    {
        // A click beside the panel does not close it, so a question is not dismissed by a stray
        // press; closing runs onClose, which callers set to the harmless choice.
        var panel = Styles.Panel(parent, name, heading, 600, 260, onClose, closeOnBackdrop: false);
        var text = Styles.Label(panel.Content.Transform, body, Styles.Body, Styles.TextSecondary, TextAlign.TopLeft, "Body");
        text.Wrap = true;
        // Actions are added from the last to the first, which is what puts the last one at the
        // right. The width grows with the text but not below 120: "Save" would need 4 * 11 + 40 =
        // 84 and gets 120, "Play again" gets 10 * 11 + 40 = 150.
        for (int i = actions.Length - 1; i >= 0; i--)
            panel.AddAction(actions[i].Text, actions[i].OnClick, actions[i].Kind, Math.Max(120, actions[i].Text.Length * 11 + 40));
        return panel.Root;
    }

    private GameObject ResultPanel(Transform parent, string name, string heading, string body)
    {
        // Set before the panel's close control can be pressed.
        GameObject root = null!;
        root = Panel(parent, name + " Panel", heading, body, () => gameplay.ShowPanel(root, false),
            ("Take back", () => game.UndoMove(), Styles.Kind.Normal),
            ("Menu", () => gameplay.ExitToMenu(), Styles.Kind.Normal),
            ("Play again", () => gameplay.Replay(), Styles.Kind.Accent));
        // The button is found by its name, the action's text followed by " Button". If the text
        // above changes, this must change too, or First throws while the screen is being built.
        gameplay.takeBackButtons.Add(root.GetComponentsInChildren<Button>(true).First(b => b.Name == "Take back Button"));
        return root;
    }

    private GameObject RulesPanel(Transform parent)
    {
        var panel = Styles.Panel(parent, "Rules Panel", "How to play", 640, 460, () => gameplay.OpenRules(false));
        var text = Styles.Label(panel.Content.Transform, RulesText, Styles.Small, Styles.Text, TextAlign.TopLeft, "Rules Text");
        text.Wrap = true;
        // Does the same as the panel's own close control, so both ways out go through
        // gameplay.OpenRules.
        panel.AddAction("Close", () => gameplay.OpenRules(false), Styles.Kind.Accent, 120);
        return panel.Root;
    }

    /// <summary>
    /// Plain text that nothing ties to the code: when a control such as Ctrl+E or the right-click
    /// changes, the wording has to be changed by hand.
    /// </summary>
    public const string RulesText =
        "White moves first; then the players take turns. Move a piece by dragging it, or tap it and then the square it goes to; right-click lets it go.\n\n" +
        "Checkmate wins: the king is attacked and no move saves it. A king may castle once, two squares towards a rook that has not moved, when the squares between are empty and the king neither stands in, passes through nor lands in check. A pawn that reaches the last rank becomes a queen, rook, bishop or knight. A pawn that has just moved two squares can be taken en passant by a pawn beside it, as if it had moved one.\n\n" +
        "The game is drawn by stalemate, by the same position three times, by fifty moves each without a capture or a pawn move, or when too few pieces are left to mate.\n\n" +
        "Undo takes a move back from your budget. Save keeps the game for later. Ctrl+E puts the game on the clipboard as PGN. Esc closes a panel.";

    private GameObject PromotionPanel(Transform parent)
    {
        // Closing counts as cancelling and goes to the game manager instead of merely hiding the
        // panel, because a move is waiting for the choice.
        var panel = Styles.Panel(parent, "Promotion Panel", "Promote to", 560, 300, () => game.CancelPromotion(), closeOnBackdrop: false);
        var icons = new PromotionIcons(settings.GetSelectedPieceTheme());
        // The order is a contract: the index goes to game.OnPiecePromotionSelected and to
        // icons.Get, so 0 must stay the queen, 1 the knight, 2 the bishop and 3 the rook.
        string[] names = { "Queen", "Knight", "Bishop", "Rook" };
        var images = new Image[4];
        const float size = 104;
        // Left edge of the row, so that it is centred. With a Space2 of 16 the row is 4 * 104 + 3
        // * 16 = 464 wide: it starts at -232, the buttons follow every 120, and the last ends at
        // 232.
        float x0 = -(4 * size + 3 * Styles.Space2) / 2;
        for (int i = 0; i < 4; i++)
        {
            // A copy for each round: the lambda would otherwise share the loop variable and report
            // 4 for every button.
            int index = i;
            var b = Styles.Button(panel.Content.Transform, "", () => game.OnPiecePromotionSelected(index), Styles.Kind.Normal, Styles.Body, names[i]);
            b.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(x0 + i * (size + Styles.Space2), 0), new Vector2(size, size), new Vector2(0, 0.5f));
            // Made without a texture; the pictures arrive when showPromotionColour is called.
            var img = UI.CreateImage(b.Transform, null, Color.White, "Piece");
            img.Rect.Stretch(8, 8, 8, 8);
            // The picture lies over the button and must not catch the click meant for it.
            img.RaycastTarget = false;
            img.PreserveAspect = true;
            images[i] = img;
        }
        // To be called with the colour of the promoting side before the panel is shown, or the
        // buttons are blank or still show the colour of the last promotion.
        gameplay.showPromotionColour = white =>
        {
            for (int i = 0; i < 4; i++) images[i].Texture = icons.Get(i, white);
        };
        panel.AddAction("Cancel", () => game.CancelPromotion(), Styles.Kind.Normal, 120);
        return panel.Root;
    }
}
