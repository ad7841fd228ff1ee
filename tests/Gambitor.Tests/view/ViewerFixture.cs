using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.Tests.View;

/// <summary>A viewer screen running headless, with helpers to point at squares, press and type, frame by frame.</summary>
internal sealed class ViewerFixture : IDisposable
{
    private readonly TestHost host;
    public Gambitor.Engine.Engine Engine => host.Engine;
    /// <summary>The run's log from its start.</summary>
    public Chess.LogCapture Log => host.Log;

    private ViewerFixture(string sceneName, Action<Scene> builder, int width, int height)
    {
        host = new TestHost(new SceneList().Add(sceneName, builder), width, height);
        host.Load(sceneName, frames: 2);   // the first frame makes the settings store, the second the screen
    }

    public static ViewerFixture Book(string bookText, bool whiteIsBottom = true, int width = 1280, int height = 800) =>
        new(BookViewer.SceneName, BookViewer.Builder(bookText, whiteIsBottom), width, height);

    public static ViewerFixture Game(PgnGame game, bool whiteIsBottom = true, int width = 1280, int height = 800) =>
        new(GameViewer.SceneName, GameViewer.Builder(game, whiteIsBottom), width, height);

    public BookViewer BookViewer => GameObject.FindObjectOfType<BookViewer>();
    public GameViewer GameViewer => GameObject.FindObjectOfType<GameViewer>();
    public ArrowDrawer Drawer => GameObject.FindObjectOfType<ArrowDrawer>();
    public BoardUI View => GameObject.FindObjectOfType<BoardUI>();

    public static Coord Square(string name) => BoardRepresentation.CoordFromIndex(BoardRepresentation.TryParseSquare(name, out int square) ? square : throw new ArgumentException(name));

    public ViewerFixture PointAt(string square)
    {
        // Well off the board, over the empty margin left of it.
        var world = square == "off" ? new Vector3(-4.8f, 0, 0) : View.PositionFromCoord(Square(square), 0);
        Engine.Script.MoveToWorld(world);
        return this;
    }

    /// <summary>
    /// Runs scripted frames: "down e2" / "up e4" (primary button), "rdown e2" / "rup e4" (secondary),
    /// "key U" (a tap), "hold LeftShift", "let LeftShift", "wait".
    /// </summary>
    public void Run(string script)
    {
        foreach (var action in script.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = action.Split(' ');
            switch (parts[0])
            {
                case "down": PointAt(parts[1]); Engine.Script.Press(); break;
                case "up": PointAt(parts[1]); Engine.Script.Release(); break;
                case "rdown": PointAt(parts[1]); Engine.Script.Press(MouseButton.Secondary); break;
                case "rup": PointAt(parts[1]); Engine.Script.Release(MouseButton.Secondary); break;
                case "key": Engine.Script.KeyTap(Enum.Parse<Key>(parts[1])); break;
                case "hold": Engine.Script.KeyPress(Enum.Parse<Key>(parts[1])); break;
                case "let": Engine.Script.KeyRelease(Enum.Parse<Key>(parts[1])); break;
                case "wait": break;
                default: throw new ArgumentException($"unknown action '{action}'");
            }
            Engine.Step();
        }
    }

    public Color SquareColour(string square)
    {
        var c = Square(square);
        return View.squareRenderers[c.fileIndex, c.rankIndex].SharedMaterial.Color;
    }

    /// <summary>Squares not in their plain colour.</summary>
    public List<string> MarkedSquares()
    {
        var marked = new List<string>();
        for (int i = 0; i < 64; i++)
        {
            var c = BoardRepresentation.CoordFromIndex(i);
            var plain = c.IsLightSquare() ? View.boardTheme.lightSquares.normal : View.boardTheme.darkSquares.normal;
            if (View.squareRenderers[c.fileIndex, c.rankIndex].SharedMaterial.Color != plain)
                marked.Add(BoardRepresentation.SquareNameFromIndex(i));
        }
        return marked;
    }

    public void Dispose() => host.Dispose();
}
