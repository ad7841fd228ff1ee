using System.Numerics;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.Game;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// The board's development screen: a person moves the pieces of both sides with the mouse through
/// <see cref="HumanPlayer"/>, every chosen move is made on the board and slides, the clock of the
/// side to move runs, and T moves on to the next theme. A theme is read when the board view is
/// built, so T rebuilds the screen, carrying the position, the last move and the clocks over.
/// The screen's builder sets the state, the board view, the clocks and the store; Start makes the players.
/// </summary>
public sealed class BoardSandbox : Component
{
    public const string SceneName = "Sandbox";

    /// <summary>What outlives a rebuild of the screen.</summary>
    public sealed class State
    {
        /// <summary>Given by <see cref="Builder"/> before the screen is built.</summary>
        public Board board = null!;
        public Move lastMove = Move.InvalidMove;
        public bool whiteIsBottom = true;
        public double[]? secondsRemaining;
        public int startSeconds = 300;
    }

    public State state = null!;
    public BoardUI boardUI = null!;
    public HumanPlayer[] players = Array.Empty<HumanPlayer>();
    public Clock whiteClock = null!, blackClock = null!;
    /// <summary>The run's settings store, whose selected theme T moves on.</summary>
    public GameSettings settings = null!;

    /// <summary>The screen's builder for a position (FEN) and a perspective.</summary>
    public static Action<Scene> Builder(string? fen, bool whiteIsBottom, State? into = null)
    {
        var state = into ?? new State();
        state.whiteIsBottom = whiteIsBottom;
        state.board ??= NewBoard(fen);
        return scene => Build(scene, state);
    }

    private static Board NewBoard(string? fen)
    {
        var board = new Board();
        board.LoadPosition(string.IsNullOrWhiteSpace(fen) ? FenUtility.startFen : fen);
        return board;
    }

    private static void Build(Scene scene, State state)
    {
        // This screen may be the first: the store is made, reads the player's preferences in its
        // first frame, and the screen is built anew on top of it.
        if (!ViewerScreen.EnsureSettings(out var settings))
            return;

        var rig = new GameObject("Camera Rig");
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.SetParent(rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraController.DefaultStartSize;
        camera.BackgroundColor = new Color(0.13f, 0.14f, 0.16f);
        var fitting = cameraObject.AddComponent<CameraController>();
        fitting.minCameraSize = CameraController.DefaultMinSize;
        fitting.maxCameraSize = CameraController.DefaultMaxSize;

        var view = new GameObject("Board UI");
        var boardUI = view.AddComponent<BoardUI>();
        boardUI.shadowPieceTemplate = ThemeLibrary.CreateShadowTemplate();
        boardUI.whiteIsBottom = state.whiteIsBottom;
        boardUI.settings = settings;
        boardUI.viewCamera = camera;

        // The clocks start before the sandbox does, which then sets the time carried over.
        var (whiteClock, blackClock) = Clock.CreatePair(state.startSeconds, state.whiteIsBottom);
        var host = new GameObject("Sandbox");
        var sandbox = host.AddComponent<BoardSandbox>();
        sandbox.state = state;
        sandbox.settings = settings;
        scene.Publish(sandbox);
        sandbox.boardUI = boardUI;
        (sandbox.whiteClock, sandbox.blackClock) = (whiteClock, blackClock);
    }

    protected internal override void Start()
    {
        var board = state.board;
        boardUI.lastMadeMove = state.lastMove;
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);
        players = new[] { new HumanPlayer(board, boardUI, boardUI.viewCamera, settings), new HumanPlayer(board, boardUI, boardUI.viewCamera, settings) };
        foreach (var p in players) p.onMoveChosen += OnMoveChosen;
        if (state.secondsRemaining != null)
        {
            whiteClock.Seconds = state.secondsRemaining[0];
            blackClock.Seconds = state.secondsRemaining[1];
        }
    }

    protected internal override void Update()
    {
        var board = state.board;
        players[board.WhiteToMove ? 0 : 1].Tick();
        whiteClock.isTurnToMove = board.WhiteToMove;
        blackClock.isTurnToMove = !board.WhiteToMove;
        if (Input.GetKeyDown(Key.T)) NextTheme();
    }

    /// <summary>Makes a move on the board and slides it, as a move chosen with the mouse is (benchmarks drive the screen so).</summary>
    public void PlayMove(Move move) => OnMoveChosen(move);

    private void OnMoveChosen(Move move)
    {
        state.board.MakeMove(move);
        state.lastMove = move;
        boardUI.lastMadeMove = move;
        boardUI.StartRoutine(boardUI.AnimateMove(move, state.board));
    }

    /// <summary>Selects the next theme (after the last, the first) and rebuilds the screen to show it.</summary>
    public void NextTheme()
    {
        int count = Math.Max(1, settings.piecesThemes.Count);
        settings.selectedTheme = (settings.selectedTheme + 1) % count;
        state.secondsRemaining = new[] { whiteClock.Seconds, blackClock.Seconds };
        Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }
}
