using System.Globalization;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.GameScreen;
using Gambitor.App.Sounds;
using Gambitor.View;

using Chess;
using Chess.Game;

namespace Gambitor.Game;
/// <summary>
/// The controller and main loop of one game on the game screen: the two players, whose turn it is,
/// the promotion choice, undo and the result. The game itself (its boards, moves and positions) is
/// a <see cref="GameRecord"/>; looking back is a <see cref="GameReview"/>, the export text
/// <see cref="GameExport"/> and the search text a <see cref="DiagnosticsFormatter"/>. It drives the
/// screen only through the in-game screen, the watch overlay, the advertising hook, the sound
/// player and the board view.
/// </summary>
/// <remarks>
/// Main thread only. A computer player searches <see cref="searchBoard"/> on its worker and hands its
/// move over from its Tick; the boards are changed only when a move is applied or taken back, and
/// no search runs at those moments (undo acts only on a person's turn or after the game ended).
/// </remarks>
public sealed class GameManager : Component
{
    public enum Result
    {
        Playing = 0,
        WhiteIsMated = 1,
        BlackIsMated = 2,
        Stalemate = 3,
        Repetition = 4,
        FiftyMoveRule = 5,
        InsufficientMaterial = 6,
    }

    public enum PlayerType { Human = 0, AI = 1 }

    public const string DefaultCustomPosition = "1rbq1r1k/2pp2pp/p1n3p1/2b1p3/R3P3/1BP2N2/1P3PPP/1NBQ1RK1 w - - 0 1";
    public const string DefaultPasteHost = GameExport.DefaultPasteHost;

    // ---- Screen values, fixed when the screen is assembled ----
    public GameplayManager gameplayManager;
    public WatchMatchUI watchMatchUI;
    public GameObject adNotAvailable;
    public AISettings aiSettings;
    /// <summary>Diagnostics colours: 0 depth, 1 eval, 2 move, 3 version.</summary>
    public Color[] colors;
    public bool useClocks;
    public Clock whiteClock, blackClock;
    public Label aiDiagnosticsUI;
    public Label resultUI;
    /// <summary>The host of the online PGN paste page the export opens.</summary>
    public string pasteHost = DefaultPasteHost;

    // ---- Game state ----
    public bool loadCustomPosition;
    public string customPosition = DefaultCustomPosition;
    /// <summary>The game as played; null until the screen has started.</summary>
    public GameRecord Record { get; private set; }
    /// <summary>The displayed position (null until the screen has started).</summary>
    public Board board => Record?.Board;
    /// <summary>The same position, for the computer's search.</summary>
    public Board searchBoard => Record?.SearchBoard;
    public Player whitePlayer, blackPlayer, playerToMove;
    /// <summary>The moves of the game on the board, in order; the export reads them, a take-back removes one.</summary>
    public IReadOnlyList<Move> gameMoves => Record?.Moves;
    public Result gameResult;
    public Result result;
    public BoardUI boardUI;
    /// <summary>The person's colour in a game against the computer: white unless the computer has white and a person black.</summary>
    public bool humanPlaysWhite => !(whitePlayer is AIPlayer && blackPlayer is HumanPlayer);

    public event Action onPositionLoaded;
    public event Action<Move> onMoveMade;

    /// <summary>A person's promotion waits for the choice of piece; the board and undo take no input meanwhile.</summary>
    public bool IsPromotionPending { get; private set; }

    /// <summary>The position the game started from (FEN).</summary>
    public string StartFen => Record?.StartFen ?? FenUtility.startFen;
    /// <summary>Raised whenever the list of moves changed (a move, a take-back, a new game).</summary>
    public event Action onMovesChanged;

    /// <summary>The ply the board view shows while the person looks back through the game, or -1 when it shows the game.</summary>
    public int ReviewPly => review?.Ply ?? -1;
    public bool IsReviewing => ReviewPly >= 0;
    /// <summary>The position the board view shows: an earlier one while reviewing, otherwise the game's.</summary>
    public Board ShownBoard => review?.Shown;
    private GameReview review;

    private Gambitor.Engine.Timer endScreenTimer;
    private readonly DiagnosticsFormatter diagnostics = new();

    private GameMode Mode => GameSettings.Instance?.gameMode ?? GameMode.HumanVsHuman;

    // ---- Screen start ----

    protected internal override void Start()
    {
        if (useClocks)
        {
            if (whiteClock != null) whiteClock.isTurnToMove = false;
            if (blackClock != null) blackClock.isTurnToMove = false;
        }
        boardUI ??= GameObject.FindObjectOfType<BoardUI>();
        Record = new GameRecord();
        review = new GameReview(Record);
        aiSettings ??= new AISettings();
        aiSettings.diagnostics = new Search.SearchDiagnostics();
        StartGameWithSettings();
    }

    /// <summary>Starts a game from the choices in the settings store.</summary>
    public void StartGameWithSettings()
    {
        var settings = GameSettings.Instance;
        loadCustomPosition = settings.isLoadCustomGame;
        customPosition = settings.customFen;
        aiSettings.depth = settings.difficulty;
        if (settings.gameMode == GameMode.AiVsAi)
        {
            aiSettings.depth = 5;
            aiSettings.useFixedDepthSearch = false;
        }
        boardUI.whiteIsBottom = true;
        boardUI.ResetSquarePositions();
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
        boardUI.whiteIsBottom = humanPlaysWhite;
        boardUI.ResetSquarePositions();
        NewGame(humanPlaysWhite ? PlayerType.Human : PlayerType.AI, humanPlaysWhite ? PlayerType.AI : PlayerType.Human);
    }

    public void NewComputerVersusComputerGame()
    {
        boardUI.whiteIsBottom = true;
        boardUI.ResetSquarePositions();
        NewGame(PlayerType.AI, PlayerType.AI);
    }

    public void NewGame(PlayerType whitePlayerType, PlayerType blackPlayerType)
    {
        endScreenTimer?.Cancel();
        IsPromotionPending = false;
        boardUI.lastMadeMove = Move.InvalidMove;
        var check = loadCustomPosition ? PositionCheck.Check(customPosition) : null;
        if (check != null && !check.IsValid)
        {
            // A position that does not read (a damaged saved game) must not leave a half-loaded board.
            Log.Warning("The game's position cannot be played (" + check.Error + "); it starts from the standard position");
            gameplayManager?.ShowNotice("The position could not be read (" + check.Error + "): a new game starts instead", 5f);
            loadCustomPosition = false;
        }
        Record.Start(loadCustomPosition ? check.Fen : null);
        review.End();
        var settings = GameSettings.Instance;
        if (ImportedGameReplay.Applies(settings?.importedMoves, settings?.importedFen, loadCustomPosition, customPosition)
            && ImportedGameReplay.Replay(Record, settings.importedMoves) > 0)
            boardUI.lastMadeMove = Record.Last;
        onPositionLoaded?.Invoke();
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);

        CreatePlayer(ref whitePlayer, whitePlayerType);
        CreatePlayer(ref blackPlayer, blackPlayerType);

        gameResult = Result.Playing;
        PrintGameResult(Result.Playing);
        onMovesChanged?.Invoke();
        NotifyPlayerToMove();
    }

    public void CreatePlayer(ref Player player, PlayerType playerType)
    {
        if (player != null)
        {
            player.onMoveChosen -= OnMoveChosen;
            (player as AIPlayer)?.Abandon();
        }
        player = playerType == PlayerType.AI
            ? new AIPlayer(searchBoard, aiSettings, GameSettings.Instance)
            : new HumanPlayer(board, () => Record.Status.LegalMoves);
        player.onMoveChosen += OnMoveChosen;
    }

    // ---- Per frame ----

    protected internal override void Update()
    {
        // The house advertisement covers the game: nothing moves and no key acts under it.
        if (AdsBridge.IsShowingAd)
        {
            if (whiteClock != null) whiteClock.isTurnToMove = false;
            if (blackClock != null) blackClock.isTurnToMove = false;
            return;
        }
        if (gameResult == Result.Playing)
        {
            LogAIDiagnostics();
            if (IsPromotionPending)
            {
                // The choice covers the board: a secondary press anywhere cancels it.
                if (Engine.Input.RawButtonDown(MouseButton.Secondary)) CancelPromotion();
            }
            else if (!IsReviewing || playerToMove is AIPlayer)
            {
                // Looking back through the game, the board takes no moves; the computer plays on.
                playerToMove?.Tick();
            }
            if (useClocks && whiteClock != null && blackClock != null)
            {
                whiteClock.isTurnToMove = board.WhiteToMove;
                blackClock.isTurnToMove = !board.WhiteToMove;
            }
        }
        else if (useClocks && whiteClock != null && blackClock != null)
        {
            whiteClock.isTurnToMove = blackClock.isTurnToMove = false;
        }
        // While a move is typed, E is a letter of it.
        if (Input.GetKeyDown(Key.E) && !(gameplayManager?.moveBox?.IsOpen ?? false)) ExportGame();
        if (gameplayManager?.undoButton != null)
            gameplayManager.undoButton.Interactable = CanUndo;
    }

    /// <summary>Whether an undo would take something back now: a move on the stack, no promotion choice open, and in a game against the computer the person's turn or a finished game.</summary>
    public bool CanUndo
    {
        get
        {
            if (Record == null || Record.Count == 0 || IsPromotionPending || IsReviewing) return false;
            return Mode switch
            {
                GameMode.HumanVsAi => gameResult != Result.Playing || playerToMove is HumanPlayer,
                GameMode.HumanVsHuman => true,
                // Two computers: nothing to take back.
                _ => false,
            };
        }
    }

    // ---- The road of a move ----

    public void OnMoveChosen(Move move)
    {
        if (playerToMove is HumanPlayer human && move.IsPromotion && !human.TypedPieceChosen)
        {
            IsPromotionPending = true;
            gameplayManager?.OpenPiecePromotionPanel(true);
            return;
        }
        ContinueOnMoveChosen(move);
    }

    /// <summary>The promotion panel's choice: 0 queen, 1 knight, 2 bishop, 3 rook; anything else does nothing.</summary>
    public void OnPiecePromotionSelected(int pieceType)
    {
        int flag;
        switch (pieceType)
        {
            case 0: flag = Move.Flag.PromoteToQueen; break;
            case 1: flag = Move.Flag.PromoteToKnight; break;
            case 2: flag = Move.Flag.PromoteToBishop; break;
            case 3: flag = Move.Flag.PromoteToRook; break;
            default: return;
        }
        if (!IsPromotionPending) return;
        var settings = GameSettings.Instance;
        var move = new Move(settings.startTileIndex, settings.endTileIndex, flag);
        IsPromotionPending = false;
        gameplayManager?.OpenPiecePromotionPanel(false);
        ContinueOnMoveChosen(move);
    }

    /// <summary>Closes the promotion choice without a move; the pawn stays where it was.</summary>
    public void CancelPromotion()
    {
        if (!IsPromotionPending) return;
        IsPromotionPending = false;
        gameplayManager?.OpenPiecePromotionPanel(false);
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);
    }

    public void ContinueOnMoveChosen(Move move)
    {
        AudioManager.instance?.Play(SoundName.MovePiece, 0.4f);
        Record.Make(move);
        onMoveMade?.Invoke(move);
        // While the person looks back, the view stays where it is; the move joins the list.
        if (!IsReviewing)
        {
            boardUI.lastMadeMove = move;
            boardUI.StartRoutine(boardUI.AnimateMove(move, board));
        }
        onMovesChanged?.Invoke();
        NotifyPlayerToMove();
    }

    public void NotifyPlayerToMove()
    {
        gameResult = GetGameState();
        PrintGameResult(gameResult);
        NotifyIfCheck();
        if (gameResult != Result.Playing)
        {
            EndGamePanel(gameResult);
            Log.Info("Game Over");
            return;
        }
        playerToMove = board.WhiteToMove ? whitePlayer : blackPlayer;
        playerToMove.NotifyTurnToMove();
        ShowTurn();
    }

    private void ShowTurn()
    {
        if (Mode == GameMode.AiVsAi) watchMatchUI?.TurnHighlight(board.WhiteToMove);
        else gameplayManager?.TurnHighlight(board.WhiteToMove);
    }

    /// <summary>Judges the displayed board: no legal move first, then fifty moves, repetition, material.</summary>
    public Result GetGameState() => ResultOf(Record.Status.Outcome);

    /// <summary>The game's result for the judge's outcome.</summary>
    public static Result ResultOf(Arbiter.Outcome outcome) => outcome switch
    {
        Arbiter.Outcome.Playing => Result.Playing,
        Arbiter.Outcome.WhiteIsMated => Result.WhiteIsMated,
        Arbiter.Outcome.BlackIsMated => Result.BlackIsMated,
        Arbiter.Outcome.Stalemate => Result.Stalemate,
        Arbiter.Outcome.Repetition => Result.Repetition,
        Arbiter.Outcome.FiftyMoveRule => Result.FiftyMoveRule,
        Arbiter.Outcome.InsufficientMaterial => Result.InsufficientMaterial,
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "an outcome the game does not know"),
    };

    public void NotifyIfCheck() => ShowCheck(playSound: true);

    private void ShowCheck(bool playSound)
    {
        if (Record.Status.InCheck)
        {
            gameplayManager?.CheckHighlight(board.WhiteToMove);
            if (playSound) AudioManager.instance?.Play(SoundName.Check, 0.4f);
        }
        else
        {
            gameplayManager?.UnhighlightCheck();
        }
    }

    // ---- Taking back ----

    public void UndoMove()
    {
        if (Record.Count == 0 || IsPromotionPending || IsReviewing) return;
        var settings = GameSettings.Instance;
        if (settings.UndoCounter <= 0)
        {
            Log.Info("Rewarded ad");
            AdsCallManager.current?.ShowRewardedAd(-1, adNotAvailable);
            return;
        }
        switch (Mode)
        {
            case GameMode.HumanVsAi:
                if (!CanUndo) return;
                // Back to the person's turn: the computer's reply and the person's move, or only the
                // person's own move when it ended the game.
                UnmakeMove();
                if (Record.Count > 0 && board.WhiteToMove != humanPlaysWhite) UnmakeMove();
                break;
            case GameMode.HumanVsHuman:
                UnmakeMove();
                break;
            default:
                return;
        }
        settings.UndoCounter = settings.UndoCounter - 1;
        gameplayManager?.UpdateUndoCounterText();
        AudioManager.instance?.Play(SoundName.Undo, 0.3f);
        ResumeAfterUndo();
        onMovesChanged?.Invoke();
    }

    // The position on the board is one the game stood in while it was going on: show its turn and
    // checks, and reopen a finished game.
    private void ResumeAfterUndo()
    {
        if (gameResult != Result.Playing)
        {
            endScreenTimer?.Cancel();
            endScreenTimer = null;
            gameplayManager?.OpenWinPanel(false, result);
            gameResult = Result.Playing;
            PrintGameResult(Result.Playing);
        }
        playerToMove = board.WhiteToMove ? whitePlayer : blackPlayer;
        ShowCheck(playSound: false);
        ShowTurn();
        if (playerToMove is AIPlayer) playerToMove.NotifyTurnToMove();
    }

    /// <summary>Takes the last move back; the export is the game on the board, so it leaves the move list too.</summary>
    public void UnmakeMove()
    {
        if (Record == null || !Record.Undo()) return;
        boardUI.lastMadeMove = Record.Last;
        boardUI.UpdatePosition(board);
        // With no move left, no square is marked as the last move.
        boardUI.ResetSquareColours(Record.Count > 0);
    }

    // ---- Looking back ----

    /// <summary>Shows the position after <paramref name="ply"/> moves (0: the start) with that move marked; the last ply returns to the game.</summary>
    public void ReviewTo(int ply)
    {
        if (review == null || IsPromotionPending) return;
        bool wasReviewing = IsReviewing;
        if (review.ShowPly(ply)) CancelHumanSelection();
        else if (!wasReviewing) return;
        ShowReviewed();
    }

    /// <summary>One move back (negative) or forward (positive) from the shown position.</summary>
    public void ReviewStep(int delta) => ReviewTo(review.Step(delta));

    /// <summary>Back to the game's current position.</summary>
    public void EndReview()
    {
        if (review != null && review.End()) ShowReviewed();
    }

    private void ShowReviewed()
    {
        boardUI.lastMadeMove = review.ShownMove;
        boardUI.UpdatePosition(review.Shown);
        boardUI.ResetSquareColours(true);
        onMovesChanged?.Invoke();
    }

    private void CancelHumanSelection()
    {
        foreach (var p in new[] { whitePlayer, blackPlayer })
            (p as HumanPlayer)?.CancelSelection();
    }

    /// <summary>Turns the board to the other side (a game between two people).</summary>
    public void FlipBoard()
    {
        CancelHumanSelection();
        boardUI.whiteIsBottom = !boardUI.whiteIsBottom;
        boardUI.ResetSquarePositions();
        boardUI.UpdatePosition(ShownBoard);
        boardUI.ResetSquareColours(true);
    }

    // ---- Results ----

    public void PrintGameResult(Result result)
    {
        if (resultUI == null) return;
        switch (result)
        {
            case Result.Playing:
                resultUI.Text = "";
                break;
            case Result.WhiteIsMated:
            case Result.BlackIsMated:
                resultUI.Text = "Checkmate!";
                break;
            case Result.Stalemate:
            case Result.Repetition:
            case Result.FiftyMoveRule:
            case Result.InsufficientMaterial:
                string reason = result switch
                {
                    Result.Stalemate => "\n(Stalemate)",
                    Result.Repetition => "\n(3-fold repetition)",
                    Result.FiftyMoveRule => "\n(50 move rule)",
                    _ => "\n(Insufficient material)",
                };
                resultUI.Text = "Draw<color=#787878> <size=" + (resultUI.FontSize * 0.75f).ToString(CultureInfo.InvariantCulture) + ">" + reason;
                break;
        }
    }

    public void EndGamePanel(Result result)
    {
        if (result == Result.Playing && resultUI != null) resultUI.Text = "";
        this.result = result;
        endScreenTimer?.Cancel();
        endScreenTimer = Invoke(EndScreen, 1f);
    }

    public void EndScreen() => gameplayManager?.OpenWinPanel(true, result);

    // ---- Diagnostics ----

    /// <summary>Shows the computer's search on the diagnostics label; the text is rebuilt only when something in it changed.</summary>
    public void LogAIDiagnostics()
    {
        var d = aiSettings?.diagnostics;
        if (d == null) return;
        bool negate = playerToMove is AIPlayer && !board.WhiteToMove;
        if (diagnostics.Refresh(d, negate, colors) && aiDiagnosticsUI != null) aiDiagnosticsUI.Text = diagnostics.Text;
    }

    // ---- Export and quitting ----

    /// <summary>
    /// Puts the game as a standard PGN game on the clipboard, opens the online paste page with it,
    /// and keeps it as a file in the data folder's "games" folder.
    /// </summary>
    public void ExportGame()
    {
        string pgn = ExportText();
        Application.OpenURL(GameExport.PasteAddress(pasteHost, pgn));
        Clipboard.Text = pgn;
        try
        {
            string folder = Path.Combine(PersistentDataPath.Path, "games");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, GameExport.FreeFileName(DateTime.Now, name => File.Exists(Path.Combine(folder, name))));
            PersistentDataPath.WriteAllTextAtomic(path, pgn);
            Log.Info("Game exported to " + path);
            gameplayManager?.ShowNotice("Copied as PGN and saved as " + Path.Combine("games", Path.GetFileName(path)), 4f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The exported game could not be written: " + e.Message);
            gameplayManager?.ShowNotice("Copied as PGN; the file could not be written: " + e.Message, 4f);
        }
    }

    /// <summary>The game on the board as a standard PGN game, the sides named by the mode.</summary>
    public string ExportText()
    {
        var match = GameSettings.Instance?.matchInfo ?? watchMatchUI?.defaultMatch;
        var names = GameExport.PlayerNames(Mode, humanPlaysWhite, aiSettings?.depth ?? 0, match?.team1?.playerName, match?.team2?.playerName);
        return GameExport.Pgn(Mode, names, DateTime.Now, StartFen, gameMoves, gameResult);
    }

    public void QuitGame() => Application.Quit();

    // ---- Leaving ----

    // Leaving or replaying the screen ends any running search before the boards are dropped.
    protected internal override void OnDestroy() => ReleasePlayers();

    /// <summary>Ends the computer players' searches and lets the players go.</summary>
    public void ReleasePlayers()
    {
        foreach (var p in new[] { whitePlayer, blackPlayer })
        {
            if (p == null) continue;
            p.onMoveChosen -= OnMoveChosen;
            (p as AIPlayer)?.Abandon();
        }
        whitePlayer = blackPlayer = playerToMove = null;
    }
}
