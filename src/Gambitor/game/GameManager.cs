using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.Sounds;
using Gambitor.View;

using Chess;
using Chess.Game;

namespace Gambitor.Game;
/// <summary>
/// The controller and main loop of one game on the game screen: the two players, whose turn it is,
/// the promotion choice, undo and the result. The game itself is a <see cref="GameRecord"/>, what the
/// board shows a <see cref="GameBoardView"/>, the export text <see cref="GameExport"/>; the screen
/// around the board hears of the game through <see cref="Events"/> only.
/// </summary>
/// <remarks>
/// Main thread only. A computer player searches <see cref="searchBoard"/> on its worker and hands its
/// move over from its Tick; the boards are changed only when a move is applied or taken back, and
/// no search runs at those moments (undo acts only on a person's turn or after the game ended).
/// The screen's builder sets <see cref="boardUI"/> before Start; the game, its boards and players
/// exist from Start on (null before it).
/// </remarks>
public sealed partial class GameManager : Component
{
    /// <summary>
    /// How the game stands: the judge's outcomes of the position (0 to 6), the clock's (7 to 9: a side
    /// out of time loses, unless the other could never mate), and the players' own (a resignation, a draw agreed).
    /// </summary>
    public enum Result
    {
        Playing = 0, WhiteIsMated = 1, BlackIsMated = 2, Stalemate = 3, Repetition = 4, FiftyMoveRule = 5, InsufficientMaterial = 6,
        WhiteOutOfTime = 7, BlackOutOfTime = 8, DrawOnTime = 9,
        WhiteResigned = 10, BlackResigned = 11, DrawAgreed = 12,
    }
    public enum PlayerType { Human = 0, AI = 1 }
    public const string DefaultCustomPosition = "1rbq1r1k/2pp2pp/p1n3p1/2b1p3/R3P3/1BP2N2/1P3PPP/1NBQ1RK1 w - - 0 1";
    public const string DefaultPasteHost = GameExport.DefaultPasteHost;

    // ---- Screen values, set when the screen is assembled ----

    /// <summary>The settings store: the menu's choices, the undo budget, the person's last squares; the computer's pace.</summary>
    public GameSettings? settings;
    public AudioManager? sound;
    /// <summary>The rewarded advertisement, offered when the undo budget is spent.</summary>
    public AdsCallManager? ads;
    /// <summary>The advertising bridge: while its advertisement covers the window, the game stands still under it.</summary>
    public AdsBridge? adsBridge;
    public BoardUI boardUI = null!;
    public GameObject? adNotAvailable;
    public AISettings? aiSettings;
    /// <summary>Diagnostics colours: 0 depth, 1 eval, 2 move.</summary>
    public Color[]? colors;
    public bool useClocks;
    public Clock? whiteClock, blackClock;
    /// <summary>The time control of the game; a resumed game's clocks continue from <see cref="resumedWhiteMillis"/> and <see cref="resumedBlackMillis"/> (negative: afresh).</summary>
    public TimeControl timeControl = TimeControl.Untimed;
    public long resumedWhiteMillis = -1, resumedBlackMillis = -1;
    public Label? aiDiagnosticsUI;
    public Label? resultUI;
    /// <summary>The host of the online PGN paste page the export opens.</summary>
    public string pasteHost = DefaultPasteHost;
    /// <summary>The analysis of the game on the board when it has one, for the export's annotations (null: none).</summary>
    public Func<GameAnalysis?>? analysisForExport;
    /// <summary>The opponents' names of a watched match, for the export (null: the computer's name).</summary>
    public string? matchWhite, matchBlack;

    // ---- Game state ----

    public bool loadCustomPosition;
    public string? customPosition = DefaultCustomPosition;
    /// <summary>The game as played; null until the screen has started.</summary>
    public GameRecord? Record { get; private set; }
    /// <summary>The displayed position (null until the screen has started).</summary>
    public Board? board => Record?.Board;
    /// <summary>The same position, for the computer's search (null until the screen has started).</summary>
    public Board? searchBoard => Record?.SearchBoard;
    public Player? whitePlayer, blackPlayer, playerToMove;
    /// <summary>The moves of the game on the board, in order, null until the screen has started; the export reads them, a take-back removes one.</summary>
    public IReadOnlyList<Move>? gameMoves => Record?.Moves;
    public Result gameResult => ending?.Current ?? Result.Playing;
    /// <summary>The person's colour in a game against the computer: white unless the computer has white and a person black.</summary>
    public bool humanPlaysWhite => !(whitePlayer is AIPlayer && blackPlayer is HumanPlayer);
    /// <summary>A person's promotion waits for the choice of piece; the board and undo take no input meanwhile.</summary>
    public bool IsPromotionPending => promotion?.IsPending == true;
    /// <summary>The position the game started from (FEN).</summary>
    public string StartFen => Record?.StartFen ?? FenUtility.startFen;
    /// <summary>The ply the board view shows while the person looks back through the game, or -1 when it shows the game.</summary>
    public int ReviewPly => shown?.Review.Ply ?? -1;
    public bool IsReviewing => ReviewPly >= 0;
    /// <summary>The position the board view shows: an earlier one while reviewing, otherwise the game's (null until the screen has started).</summary>
    public Board? ShownBoard => shown?.Review.Shown;
    public bool IsCovered => adsBridge != null && adsBridge.ShowingAd;
    /// <summary>The two clocks, null without clocks (watch mode): the screen may hold them with <see cref="GameClocks.Pause"/>.</summary>
    public GameClocks? Clocks { get; private set; }
    /// <summary>The game ended by the clock or by the players rather than on the board: no take-back reopens it.</summary>
    public bool EndedOffTheBoard => GameResults.EndedOffTheBoard(gameResult);

    // ---- Events ----

    public event Action? onPositionLoaded;
    public event Action<Move>? onMoveMade;
    /// <summary>The list of moves changed (a move, a take-back, a new game) or another ply is shown.</summary>
    public event Action? onMovesChanged;
    /// <summary>Turn, check, game over, promotion asked, notice, undo allowed and budget: what the screen around the board hears.</summary>
    public GameEvents Events { get; } = new();

    // Made by Start, with the record.
    private GameBoardView? shown;
    private PromotionChoice? promotion;
    private GameEnding? ending;
    private readonly DiagnosticsLabel diagnostics = new();

    private GameMode Mode => settings?.gameMode ?? GameMode.HumanVsHuman;

    /// <summary>The game as played, for code that runs only once the screen has started: it throws before (<see cref="Record"/> is null then).</summary>
    public GameRecord Started => Record ?? throw NotStarted();

    // What the code below reaches only once the screen has started (or, for the store, once it is assembled).
    private GameBoardView Shown => shown ?? throw NotStarted();
    private PromotionChoice Promotion => promotion ?? throw NotStarted();
    private GameEnding Ending => ending ?? throw NotStarted();
    private AISettings ComputerSettings => aiSettings ?? throw NotStarted();
    private PositionStatus Status => Started.Status ?? throw NotStarted();
    private GameSettings Settings => settings ?? throw new InvalidOperationException("the game screen has no settings store");
    private static InvalidOperationException NotStarted() => new("the game has not started");

    // ---- Starting a game ----

    protected internal override void Start()
    {
        Clocks = useClocks && whiteClock != null && blackClock != null ? new GameClocks(whiteClock, blackClock) : null;
        if (Clocks != null) Clocks.onTimeUp += white => Ending.TimeUp(Started.Board, white);
        var record = Record = new GameRecord();
        promotion = new PromotionChoice(Events);
        ending = new GameEnding(Events, Invoke, StopPlay, () => resultUI);
        shown = new GameBoardView(boardUI, record, letGo: () => { (whitePlayer as HumanPlayer)?.CancelSelection(); (blackPlayer as HumanPlayer)?.CancelSelection(); });
        (aiSettings ??= new AISettings()).diagnostics = new Search.SearchDiagnostics();
        StartGameWithSettings();
    }

    /// <summary>Starts a game from the choices in the settings store.</summary>
    public void StartGameWithSettings()
    {
        var settings = Settings;
        loadCustomPosition = settings.isLoadCustomGame;
        customPosition = settings.customFen;
        // Against a person the computer plays at the chosen level; a watched match at depth 5 on the clock.
        ComputerSettings.level = settings.gameMode == GameMode.AiVsAi ? null : settings.Level;
        if (settings.gameMode == GameMode.AiVsAi) ComputerSettings.depth = 5;
        if (settings.gameMode == GameMode.AiVsAi) ComputerSettings.useFixedDepthSearch = false;
        Shown.Orient(whiteIsBottom: true);
        switch (settings.gameMode)
        {
            case GameMode.HumanVsHuman: NewGame(PlayerType.Human, PlayerType.Human); break;
            case GameMode.HumanVsAi: NewGame(settings.humanPlaysWhite); break;
            case GameMode.AiVsAi: NewGame(PlayerType.AI, PlayerType.AI); break;
        }
    }

    /// <summary>A game of a person against the computer, the board turned to the person's side.</summary>
    public void NewGame(bool humanPlaysWhite)
    {
        Shown.Orient(whiteIsBottom: humanPlaysWhite);
        NewGame(humanPlaysWhite ? PlayerType.Human : PlayerType.AI, humanPlaysWhite ? PlayerType.AI : PlayerType.Human);
    }

    public void NewGame(PlayerType whitePlayerType, PlayerType blackPlayerType)
    {
        var record = Started;
        Promotion.Cancel();
        string? problem = record.Start(loadCustomPosition ? customPosition : null);
        if (problem != null)
        {
            Log.Warning("The game's position cannot be played (" + problem + "); it starts from the standard position");
            Events.Notice("The position could not be read (" + problem + "): a new game starts instead", 5f);
            loadCustomPosition = false;
        }
        Shown.Review.End();
        var imported = settings?.importedMoves;
        if (ImportedGameReplay.Applies(imported, settings?.importedFen, loadCustomPosition, customPosition))
            record.Replay(imported);
        onPositionLoaded?.Invoke();
        Shown.Draw(record.Board, record.Last);
        // The resumed readings go with the first game of the screen; a new game on it starts afresh.
        // Set before the players: the computer's pace follows its clock.
        Clocks?.Start(timeControl, resumedWhiteMillis, resumedBlackMillis);
        resumedWhiteMillis = resumedBlackMillis = -1;
        CreatePlayer(ref whitePlayer, whitePlayerType, white: true);
        CreatePlayer(ref blackPlayer, blackPlayerType, white: false);
        Ending.Begin();
        onMovesChanged?.Invoke();
        NotifyPlayerToMove();
    }

    public void CreatePlayer(ref Player? player, PlayerType playerType, bool white = true)
    {
        Release(player);
        var record = Started;
        Player created = playerType == PlayerType.AI
            // The level's noise from the run's random numbers: a seeded run plays the same games again.
            ? new AIPlayer(record.SearchBoard, ComputerSettings, ComputerClock.Pacing(Settings, Clocks, white), random: new System.Random(Rand.Next(0, int.MaxValue))) { ClockTime = b => ComputerClock.Time(Clocks, b) }
            : new HumanPlayer(record.Board, boardUI, boardUI.viewCamera, settings, () => Status.LegalMoves);
        created.onMoveChosen += OnMoveChosen;
        player = created;
    }

    // ---- Per frame ----

    protected internal override void Update()
    {
        // The house advertisement covers the game: nothing moves under it.
        if (IsCovered) { Clocks?.Run(null); return; }
        bool playing = gameResult == Result.Playing;
        if (playing)
        {
            LogAIDiagnostics();
            // The promotion choice covers the board: a secondary press anywhere cancels it.
            if (IsPromotionPending) { if (Engine.Input.RawButtonDown(MouseButton.Secondary)) CancelPromotion(); }
            // Looking back through the game, the board takes no moves; the computer plays on.
            else if (!IsReviewing || playerToMove is AIPlayer) playerToMove?.Tick();
        }
        Clocks?.Run(playing ? Started.Board.WhiteToMove : null);
        Events.UndoAllowed(CanUndo);
    }

    /// <summary>Whether an undo would take something back now (<see cref="UndoRule.Allows"/>).</summary>
    public bool CanUndo => !EndedOffTheBoard && UndoRule.Allows(Mode, Record?.Count ?? 0, IsPromotionPending, IsReviewing, gameResult != Result.Playing, playerToMove is HumanPlayer);

    // ---- The road of a move ----

    public void OnMoveChosen(Move move)
    {
        // A person's promotion waits for the piece; a computer's, or one typed with its piece, goes through.
        if (playerToMove is HumanPlayer human && move.IsPromotion && !human.TypedPieceChosen) Promotion.Open(Started.Board.WhiteToMove);
        else ContinueOnMoveChosen(move);
    }

    /// <summary>The promotion panel's choice: 0 queen, 1 knight, 2 bishop, 3 rook; anything else does nothing.</summary>
    public void OnPiecePromotionSelected(int pieceType)
    {
        // The person wrote the promotion's squares to the store when choosing the move.
        if (Promotion.Choose(pieceType, Settings.startTileIndex, Settings.endTileIndex) is Move move) ContinueOnMoveChosen(move);
    }

    /// <summary>Closes the promotion choice without a move; the pawn stays where it was.</summary>
    public void CancelPromotion()
    {
        if (Promotion.Close()) Shown.Draw(Started.Board);
    }

    public void ContinueOnMoveChosen(Move move)
    {
        sound?.Play(SoundName.MovePiece, 0.4f);
        bool whiteMoved = Started.Board.WhiteToMove;
        Started.Make(move);
        Clocks?.MoveMade(whiteMoved);
        onMoveMade?.Invoke(move);
        Shown.ShowMove(move);
        onMovesChanged?.Invoke();
        NotifyPlayerToMove();
    }

    public void NotifyPlayerToMove()
    {
        Ending.Judge(GetGameState());
        NotifyIfCheck();
        if (gameResult != Result.Playing)
        {
            Ending.ShowPanel(gameResult);
            Log.Info("Game Over");
            return;
        }
        bool whiteToMove = Started.Board.WhiteToMove;
        var toMove = playerToMove = (whiteToMove ? whitePlayer : blackPlayer) ?? throw NotStarted();
        toMove.NotifyTurnToMove();
        Events.Turn(whiteToMove);
    }

    /// <summary>Judges the displayed board: no legal move first, then fifty moves, repetition, material.</summary>
    public Result GetGameState() => GameResults.Of(Status.Outcome);

    public void NotifyIfCheck() => ShowCheck(playSound: true);

    private void ShowCheck(bool playSound)
    {
        Events.Check(Status.InCheck, Started.Board.WhiteToMove);
        if (Status.InCheck && playSound) sound?.Play(SoundName.Check, 0.4f);
    }

    // ---- Taking back ----

    public void UndoMove()
    {
        var record = Started;
        var settings = Settings;
        if (record.Count == 0 || IsPromotionPending || IsReviewing) return;
        if (settings.UndoCounter <= 0)
        {
            Log.Info("Rewarded ad");
            ads?.ShowRewardedAd(-1, adNotAvailable);
            return;
        }
        if (!CanUndo) return;
        // One unit of the budget, also when two plies go back.
        for (int n = UndoRule.Plies(Mode, record.Count, record.Board.WhiteToMove == humanPlaysWhite); n > 0; n--) UnmakeMove();
        settings.UndoCounter = settings.UndoCounter - 1;
        Events.UndoBudgetChanged();
        sound?.Play(SoundName.Undo, 0.3f);
        ResumeAfterUndo();
        onMovesChanged?.Invoke();
    }

    // The position on the board is one the game stood in while it was going on: show its turn and
    // checks, and reopen a finished game.
    private void ResumeAfterUndo()
    {
        Ending.Reopen();
        bool whiteToMove = Started.Board.WhiteToMove;
        playerToMove = whiteToMove ? whitePlayer : blackPlayer;
        ShowCheck(playSound: false);
        Events.Turn(whiteToMove);
        if (playerToMove is AIPlayer computer) computer.NotifyTurnToMove();
    }

    /// <summary>Takes the last move back, out of the move list too (the export is the game on the board); with none left no square is marked.</summary>
    public void UnmakeMove()
    {
        if (Record is { } record && record.Undo()) Shown.Draw(record.Board, record.Last, markLast: record.Count > 0);
    }

    // A game ended off the board: no promotion choice stays open, a computer thinking on is stopped.
    private void StopPlay()
    {
        Promotion.Close();
        (whitePlayer as AIPlayer)?.TimeOutThreadedSearch();
        (blackPlayer as AIPlayer)?.TimeOutThreadedSearch();
        Clocks?.Run(null);
    }

    /// <summary>Shows the computer's search on the diagnostics label (<see cref="DiagnosticsLabel"/>).</summary>
    public void LogAIDiagnostics() => diagnostics.Refresh(playerToMove, blackPlayer, Started.Board.WhiteToMove, aiSettings?.diagnostics, colors, aiDiagnosticsUI);

    // ---- Export and leaving ----

    /// <summary>Puts the game on the clipboard as PGN, opens the online paste page with it and keeps it in the "games" folder.</summary>
    public void ExportGame() => Events.Notice(ExportedGames.Publish(ExportText(), pasteHost, DateTime.Now), 4f);

    /// <summary>The game on the board as a standard PGN game, the sides named by the mode.</summary>
    public string ExportText()
    {
        var names = GameExport.PlayerNames(Mode, humanPlaysWhite, aiSettings?.depth ?? 0, matchWhite, matchBlack, aiSettings?.level);
        return GameExport.Pgn(Mode, names, DateTime.Now, StartFen, Started.Moves, gameResult, Clocks?.Control ?? TimeControl.Untimed, analysisForExport?.Invoke());
    }

    public void QuitGame() => Application.Quit();

    // Leaving or replaying the screen ends any running search before the boards are dropped.
    protected internal override void OnDestroy() => ReleasePlayers();

    /// <summary>Ends the computer players' searches and lets the players go.</summary>
    public void ReleasePlayers()
    {
        Release(whitePlayer);
        Release(blackPlayer);
        whitePlayer = blackPlayer = playerToMove = null;
    }

    private void Release(Player? player)
    {
        if (player == null) return;
        player.onMoveChosen -= OnMoveChosen;
        (player as AIPlayer)?.Abandon();
    }
}
