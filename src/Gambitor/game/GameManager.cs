using System.Globalization;
using System.Text;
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
/// The controller and main loop of one game on the game screen. It owns the displayed board and a
/// second board kept in the same position for the computer's search, the two players, the record of
/// moves, the undo stack and the result. It drives the screen only through the in-game screen, the
/// watch overlay, the advertising hook, the sound player and the board view.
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
    public const string DefaultPasteHost = "lichess.org";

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
    public Board board { get; set; }
    public Board searchBoard;
    public Player whitePlayer, blackPlayer, playerToMove;
    public List<Move> gameMoves;
    public Stack<Move> movesStack;
    public Result gameResult;
    public Result result;
    public BoardUI boardUI;
    /// <summary>The game's own record of positions, for the repetition rule.</summary>
    public PositionRecord positionRecord;
    /// <summary>The person's colour in a game against the computer.</summary>
    public bool humanPlaysWhite = true;

    public event Action onPositionLoaded;
    public event Action<Move> onMoveMade;

    /// <summary>A person's promotion waits for the choice of piece; the board and undo take no input meanwhile.</summary>
    public bool IsPromotionPending { get; private set; }

    /// <summary>The position the game started from (FEN).</summary>
    public string StartFen { get; private set; } = FenUtility.startFen;
    /// <summary>The moves of <see cref="gameMoves"/> in SAN, with check and mate signs.</summary>
    public readonly List<string> gameSan = new();
    /// <summary>Raised whenever the list of moves changed (a move, a take-back, a new game).</summary>
    public event Action onMovesChanged;

    /// <summary>The ply the board view shows while the person looks back through the game, or -1 when it shows the game.</summary>
    public int ReviewPly { get; private set; } = -1;
    public bool IsReviewing => ReviewPly >= 0;
    /// <summary>The position the board view shows: an earlier one while reviewing, otherwise the game's.</summary>
    public Board ShownBoard => IsReviewing ? reviewBoard : board;
    private Board reviewBoard;

    private Gambitor.Engine.Timer endScreenTimer;
    private string diagnosticsText;
    private DiagnosticsKey shownDiagnostics;
    private readonly string[] colourHex = new string[4];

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
        gameMoves = new List<Move>();
        movesStack = new Stack<Move>();
        positionRecord = new PositionRecord();
        board = new Board();
        searchBoard = new Board();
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
        this.humanPlaysWhite = humanPlaysWhite;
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
        gameMoves.Clear();
        movesStack.Clear();
        boardUI.lastMadeMove = Move.InvalidMove;
        var check = loadCustomPosition ? PositionCheck.Check(customPosition) : null;
        if (check != null && !check.IsValid)
        {
            // A position that does not read (a damaged saved game) must not leave a half-loaded board.
            Log.Warning("The game's position cannot be played (" + check.Error + "); it starts from the standard position");
            gameplayManager?.ShowNotice("The position could not be read (" + check.Error + "): a new game starts instead", 5f);
            loadCustomPosition = false;
        }
        if (loadCustomPosition)
        {
            board.LoadPosition(check.Fen);
            searchBoard.LoadPosition(check.Fen);
        }
        else
        {
            board.LoadStartPosition();
            searchBoard.LoadStartPosition();
        }
        positionRecord.Start(board);
        StartFen = FenUtility.CurrentFen(board);
        gameSan.Clear();
        ReviewPly = -1;
        ReplayImportedMoves();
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

    // An imported game's moves are made on both boards before the players start, as if played: the
    // move list, undo, the export and the repetition rule all see them.
    private void ReplayImportedMoves()
    {
        var settings = GameSettings.Instance;
        if (!loadCustomPosition || settings?.importedMoves == null || settings.importedFen != customPosition) return;
        var generator = new MoveGenerator();
        foreach (var move in settings.importedMoves)
        {
            if (!generator.GenerateMoves(board).Contains(move))
            {
                Log.Warning("An imported move is not legal where it stands; the game starts before it");
                break;
            }
            MakeOnBothBoards(move);
        }
        if (movesStack.Count > 0) boardUI.lastMadeMove = movesStack.Peek();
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
            : new HumanPlayer(board);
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
            if (movesStack == null || movesStack.Count == 0 || IsPromotionPending || IsReviewing) return false;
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

    // Every move of the game goes through here: both boards, the record of positions, the undo
    // stack and the move lists stay in step.
    private void MakeOnBothBoards(Move move)
    {
        gameSan.Add(PGNCreator.NotationFromMove(board, move));
        board.MakeMove(move, inSearch: false);
        searchBoard.MakeMove(move, inSearch: false);
        positionRecord.Push(board);
        movesStack.Push(move);
        gameMoves.Add(move);
    }

    public void ContinueOnMoveChosen(Move move)
    {
        AudioManager.instance?.Play(SoundName.MovePiece, 0.4f);
        MakeOnBothBoards(move);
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
    public Result GetGameState() => (Result)Arbiter.Judge(board, positionRecord);

    public void NotifyIfCheck() => ShowCheck(playSound: true);

    private void ShowCheck(bool playSound)
    {
        var generator = new MoveGenerator();
        generator.GenerateMoves(board, true);
        if (generator.inCheck)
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
        if (movesStack.Count == 0 || IsPromotionPending || IsReviewing) return;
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
                if (movesStack.Count > 0 && board.WhiteToMove != humanPlaysWhite) UnmakeMove();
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

    public void UnmakeMove()
    {
        if (movesStack.Count == 0) return;
        var move = movesStack.Pop();
        board.UnmakeMove(move, inSearch: false);
        searchBoard.UnmakeMove(move, inSearch: false);
        positionRecord.Pop();
        // The export is the game on the board: a move taken back leaves the record too.
        if (gameMoves.Count > 0) gameMoves.RemoveAt(gameMoves.Count - 1);
        if (gameSan.Count > 0) gameSan.RemoveAt(gameSan.Count - 1);
        if (movesStack.Count == 0)
        {
            boardUI.lastMadeMove = Move.InvalidMove;
            boardUI.UpdatePosition(board);
            boardUI.ResetSquareColours(false);
        }
        else
        {
            boardUI.lastMadeMove = movesStack.Peek();
            boardUI.UpdatePosition(board);
            boardUI.ResetSquareColours(true);
        }
    }

    // ---- Looking back ----

    /// <summary>Shows the position after <paramref name="ply"/> moves (0: the start) with that move marked; the last ply returns to the game.</summary>
    public void ReviewTo(int ply)
    {
        if (gameMoves == null || IsPromotionPending) return;
        ply = Math.Clamp(ply, 0, gameMoves.Count);
        if (ply == gameMoves.Count)
        {
            EndReview();
            return;
        }
        CancelHumanSelection();
        reviewBoard ??= new Board();
        reviewBoard.LoadPosition(StartFen);
        for (int i = 0; i < ply; i++) reviewBoard.MakeMove(gameMoves[i], inSearch: false);
        ReviewPly = ply;
        boardUI.lastMadeMove = ply > 0 ? gameMoves[ply - 1] : Move.InvalidMove;
        boardUI.UpdatePosition(reviewBoard);
        boardUI.ResetSquareColours(true);
        onMovesChanged?.Invoke();
    }

    /// <summary>One move back (negative) or forward (positive) from the shown position.</summary>
    public void ReviewStep(int delta) => ReviewTo((IsReviewing ? ReviewPly : gameMoves.Count) + delta);

    /// <summary>Back to the game's current position.</summary>
    public void EndReview()
    {
        if (!IsReviewing) return;
        ReviewPly = -1;
        boardUI.lastMadeMove = movesStack.Count > 0 ? movesStack.Peek() : Move.InvalidMove;
        boardUI.UpdatePosition(board);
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
        boardUI.UpdatePosition(IsReviewing ? reviewBoard : board);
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

    private readonly record struct DiagnosticsKey(int Depth, int Eval, bool IsBook, string Move, bool Negate, Search.SearchDiagnostics Record);

    /// <summary>Shows the computer's search on the diagnostics label; the text is rebuilt only when something in it changed.</summary>
    public void LogAIDiagnostics()
    {
        var d = aiSettings?.diagnostics;
        if (d == null) return;
        bool negate = playerToMove is AIPlayer && !board.WhiteToMove;
        var key = new DiagnosticsKey(d.lastCompletedDepth, d.eval, d.isBook, d.moveVal, negate, d);
        if (diagnosticsText != null && key == shownDiagnostics) return;
        shownDiagnostics = key;
        diagnosticsText = DiagnosticsText(key.Depth, key.Eval, key.IsBook, key.Move, negate);
        if (aiDiagnosticsUI != null) aiDiagnosticsUI.Text = diagnosticsText;
    }

    /// <summary>The diagnostics text for a search record's values.</summary>
    public string DiagnosticsText(int depth, int eval, bool isBook, string moveVal, bool negate)
    {
        for (int i = 0; i < 4; i++)
            colourHex[i] = colors != null && i < colors.Length ? HexOf(colors[i]) : "FFFFFF";
        var text = new StringBuilder();
        text.Append("<color=#").Append(colourHex[3]).Append(">Version 1.0\n");
        text.Append("<color=#").Append(colourHex[0]).Append(">Depth Searched: ").Append(depth.ToString(CultureInfo.InvariantCulture));
        text.Append("\n<color=#").Append(colourHex[1]).Append(">Eval: ").Append(EvalText(eval, isBook, negate));
        text.Append("\n<color=#").Append(colourHex[2]).Append(">Move: ").Append(moveVal);
        return text.ToString();
    }

    /// <summary>"Book", "mate in N ply", or the eval in pawns as "00.00" (negated for a computer playing black).</summary>
    public static string EvalText(int eval, bool isBook, bool negate)
    {
        if (isBook) return "Book";
        if (Search.IsMateScore(eval))
            return string.Format(CultureInfo.InvariantCulture, "mate in {0} ply", Search.NumPlyToMateFromScore(eval));
        float e = eval / 100f;
        if (negate) e = -e;
        return string.Format(CultureInfo.InvariantCulture, "{0:00.00}", e).Replace(",", ".");
    }

    /// <summary>RRGGBB in upper-case hexadecimal, each component × 255 rounded, without alpha.</summary>
    public static string HexOf(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
        return B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) + B(c.B).ToString("X2", CultureInfo.InvariantCulture);
    }

    // ---- Export and quitting ----

    /// <summary>
    /// Puts the game as a standard PGN game on the clipboard, opens the online paste page with it,
    /// and keeps it as a file in the data folder's "games" folder.
    /// </summary>
    public void ExportGame()
    {
        string pgn = ExportText();
        string host = IsPlainHost(pasteHost) ? pasteHost : DefaultPasteHost;
        Application.OpenURL("https://" + host + "/paste?pgn=" + Url.Escape(pgn));
        Clipboard.Text = pgn;
        try
        {
            string path = ExportFilePath(DateTime.Now);
            Application.Data.Writer.WriteAllText(path, pgn);
            Log.Info("Game exported to " + path);
            gameplayManager?.ShowNotice("Copied as PGN and saved as " + Path.Combine("games", Path.GetFileName(path)), 4f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The exported game could not be written: " + e.Message);
            gameplayManager?.ShowNotice("Copied as PGN; the file could not be written: " + e.Message, 4f);
        }
    }

    /// <summary>"games/YYYY-MM-DD-HHmmss.pgn" in the data folder; a second export in the same second gets "-2", "-3", ...</summary>
    public static string ExportFilePath(DateTime now)
    {
        string folder = Path.Combine(Application.PersistentDataPath, "games");
        Directory.CreateDirectory(folder);
        string stem = now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".pgn");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".pgn");
        return path;
    }

    /// <summary>The game as a standard PGN game: the seven tags, SetUp and FEN from another start, the moves on the board, the result.</summary>
    public string ExportText()
    {
        var (white, black) = PlayerNames();
        var header = new PgnGame.Header
        {
            Event = Mode == GameMode.AiVsAi ? "Recorded match" : "Casual game",
            Site = "Gambitor",
            Date = PgnGame.Header.DateOf(DateTime.Now),
            Round = "-",
            White = white,
            Black = black,
        };
        try
        {
            return PgnGame.Write(header, StartFen, gameMoves, ResultToken(gameResult));
        }
        catch (ArgumentException e)
        {
            // A start position the check refuses (an old saved game): the move text alone still says what was played.
            Log.Warning("The game is exported without its header: " + e.Message);
            return PGNCreator.CreatePGN(StartFen, gameMoves);
        }
    }

    /// <summary>The names of the two sides for the export: the person, the computer with its depth, or the match's opponents.</summary>
    public (string White, string Black) PlayerNames()
    {
        string computer = "Gambitor depth " + (aiSettings?.depth ?? 0).ToString(CultureInfo.InvariantCulture);
        switch (Mode)
        {
            case GameMode.HumanVsAi:
                return humanPlaysWhite ? ("Player", computer) : (computer, "Player");
            case GameMode.AiVsAi:
                var match = GameSettings.Instance?.matchInfo ?? watchMatchUI?.defaultMatch;
                return (match?.team1?.playerName ?? computer, match?.team2?.playerName ?? computer);
            default:
                return ("Player 1", "Player 2");
        }
    }

    /// <summary>The PGN result token of a result: "1-0", "0-1", "1/2-1/2", or "*" while playing.</summary>
    public static string ResultToken(Result result) => result switch
    {
        Result.BlackIsMated => "1-0",
        Result.WhiteIsMated => "0-1",
        Result.Playing => "*",
        _ => "1/2-1/2",
    };

    /// <summary>A host name (letters, digits, dots and hyphens, an optional port): nothing that could change the address's path or scheme.</summary>
    public static bool IsPlainHost(string host)
    {
        if (string.IsNullOrEmpty(host) || host.Length > 253) return false;
        int colon = host.IndexOf(':');
        string name = colon < 0 ? host : host[..colon];
        if (name.Length == 0 || name[0] == '.' || name[0] == '-') return false;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '.' || ch == '-')) return false;
        if (colon >= 0)
        {
            string port = host[(colon + 1)..];
            if (port.Length == 0 || port.Length > 5 || !port.All(char.IsAsciiDigit)) return false;
        }
        return true;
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
