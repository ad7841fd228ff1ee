/*
 * Drives the board sandbox in tests through scripted pointer input and single engine frames. Open
 * loads the scene in a TestHost and applies the wanted settings; Do and Run then queue input and
 * step the engine, after which a test reads colours, renderers, the board or the chosen moves.
 * Scene objects are looked up on each access, and the settings are those of the shared
 * GameSettings.Instance.
 */
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.Game;
using Gambitor.View;

namespace Gambitor.Tests.View;

/// <summary>
/// The board sandbox running headless, with helpers to point at squares and press, frame by frame.
/// </summary>
internal sealed class SandboxFixture : IDisposable
{
    private readonly TestHost host;
    public Gambitor.Engine.Engine Engine => host.Engine;
    /// <summary>
    /// Collects moves from the players present when the constructor ends, in the order they are
    /// raised.
    /// </summary>
    public readonly List<Move> Chosen = new();

    private SandboxFixture(string fen, bool whiteIsBottom, int theme, bool highlightMoves, int width, int height)
    {
        var scenes = new SceneList().Add(BoardSandbox.SceneName, BoardSandbox.Builder(fen, whiteIsBottom));
        host = new TestHost(scenes, width, height);
        host.Load(BoardSandbox.SceneName, frames: 2); // the first frame makes the settings store, the second the board
        // The settings can only be changed once the first load has made their store, so a
        // differing theme or highlight choice needs a second load for the board to be built with
        // it.
        if (theme != Settings.selectedTheme || highlightMoves != Settings.highlightMoves)
        {
            Settings.selectedTheme = theme;
            Settings.highlightMoves = highlightMoves;
            Engine.LoadScene(BoardSandbox.SceneName);
            Engine.Step();
        }
        // Must come after any reload, or the handlers would sit on the replaced scene's players.
        foreach (var p in Sandbox.players) p.onMoveChosen += Chosen.Add;
    }

    public static SandboxFixture Open(string fen = null, bool whiteIsBottom = true, int theme = 0, bool highlightMoves = true,
        int width = 1280, int height = 800) => new(fen, whiteIsBottom, theme, highlightMoves, width, height);

    public static GameSettings Settings => GameSettings.Instance;
    /// <summary>
    /// Searched for on each access, so it still finds the right object after a scene reload.
    /// </summary>
    public BoardSandbox Sandbox => GameObject.FindObjectOfType<BoardSandbox>();
    public BoardUI View => Sandbox.boardUI;
    public Board Board => Sandbox.state.board;
    public HumanPlayer White => Sandbox.players[0];

    public static Coord Square(string name) => BoardRepresentation.CoordFromIndex(Index(name));
    /// <summary>
    /// A misspelt square name throws here instead of yielding a wrong index.
    /// </summary>
    public static int Index(string name) => BoardRepresentation.TryParseSquare(name, out int square) ? square : throw new ArgumentException(name);

    /// <summary>Points at a square's centre, or well off the board for "off".</summary>
    public SandboxFixture PointAt(string square)
    {
        var world = square == "off" ? new Vector3(6.5f, 0, 0) : View.PositionFromCoord(Square(square), 0);
        // Only scripts the pointer; the scene sees it at the next Engine.Step, which a direct
        // caller must run.
        Engine.Script.MoveToWorld(world);
        return this;
    }

    /// <summary>Runs one scripted frame: "down e2", "up e4", "down off", "right", or "wait".</summary>
    public void Do(string action)
    {
        // "down e2" splits into the verb and its square; "down" and "up" without a square fail on
        // the missing second part.
        var parts = action.Split(' ');
        switch (parts[0])
        {
            case "down": PointAt(parts[1]); Engine.Script.Press(); break;
            case "up": PointAt(parts[1]); Engine.Script.Release(); break;
            // Press and release both fall in one frame, at the pointer's present position.
            case "right": Engine.Script.Press(MouseButton.Secondary).Release(MouseButton.Secondary); break;
            case "wait": break;
            default: throw new ArgumentException($"unknown action '{action}'");
        }
        // One frame per action, so "down e2, up e4" presses and releases in separate frames.
        Engine.Step();
    }

    public void Run(string script)
    {
        foreach (var action in script.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) Do(action);
    }

    public Color SquareColour(string square)
    {
        // Indices start at zero with the file first: e4 is [4, 3].
        var c = Square(square);
        return View.squareRenderers[c.fileIndex, c.rankIndex].SharedMaterial.Color;
    }

    /// <summary>The colour of a role on a square, light or dark as the square is.</summary>
    public Color RoleColour(string square, Func<BoardTheme.SquareColours, Color> role) =>
        role(Square(square).IsLightSquare() ? View.boardTheme.lightSquares : View.boardTheme.darkSquares);

    public MeshRenderer Holder(string square)
    {
        var c = Square(square);
        return View.squarePieceRenderers[c.fileIndex, c.rankIndex];
    }

    public void Dispose() => host.Dispose();
}
