using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;

namespace Gambitor.Tests.View;

/// <summary>
/// The two viewers in a real window at three window shapes: the book viewer at the start position
/// with its arrows, the game viewer after a few moves. Pixels that matter are checked; the pictures
/// go to a temporary folder to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public class ViewerWindowTests
{
    private readonly ITestOutputHelper output;

    public ViewerWindowTests(ITestOutputHelper output) => this.output = output;

    private static readonly (int Width, int Height)[] Sizes = { (1280, 800), (1920, 1080), (800, 1280) };

    private string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-viewer-screens");
        Directory.CreateDirectory(folder);
        output.WriteLine($"screenshots in {folder}");
        return folder;
    }

    private static void AssertPixel(Texture2D shot, Vector3 world, Color expected, string where)
    {
        var p = Camera.Main.WorldToScreenPoint(world);
        var c = shot.GetPixel((int)p.X, (int)p.Y);
        Assert.True(MathF.Abs(c.R - expected.R) < 0.05f && MathF.Abs(c.G - expected.G) < 0.05f && MathF.Abs(c.B - expected.B) < 0.05f,
            $"{where}: {c} where {expected} should show");
    }

    /// <summary>The column's middle shows its surface colour, and the column lies in the window clear of the board.</summary>
    private static void AssertColumnShowsBesideTheBoard(Texture2D shot, RectTransform column, string where)
    {
        var r = column.ScreenRect;
        var cam = Camera.Main;
        var boardTopLeft = cam.WorldToScreenPoint(new Vector3(-4.45f, 4.45f, 0));
        var boardBottomRight = cam.WorldToScreenPoint(new Vector3(4.45f, -4.45f, 0));
        bool clear = r.X >= boardBottomRight.X || r.Y >= boardBottomRight.Y;
        Assert.True(clear && r.X >= 0 && r.Y >= 0 && r.X + r.Width <= shot.Width && r.Y + r.Height <= shot.Height,
            $"{where}: column {r} overlaps the board ({boardTopLeft}–{boardBottomRight}) or leaves the window");
        // Low in the column, below any list text.
        var c = shot.GetPixel((int)(r.X + r.Width - 8), (int)(r.Y + r.Height - 8));
        Assert.True(MathF.Abs(c.R - Styles.Surface.R) < 0.02f && MathF.Abs(c.B - Styles.Surface.B) < 0.02f, $"{where}: the column shows {c}");
    }

    [WindowFact]
    public void The_book_viewer_draws_its_arrows_and_list_at_every_window_shape()
    {
        string folder = Folder();
        foreach (var (width, height) in Sizes)
        {
            using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = new SceneList().Add(BookViewer.SceneName, BookViewer.Builder(ShippedBook.Text, true)),
                Width = width,
                Height = height,
            });
            e.LoadScene(BookViewer.SceneName);
            e.Step(4);
            var shot = e.Screenshot();
            File.WriteAllBytes(Path.Combine(folder, $"book-{width}x{height}.png"), shot.EncodeToPng());
            var viewer = GameObject.FindObjectOfType<BookViewer>();
            // The most played first move's arrow crosses the empty e3 square: its colour over the square's.
            var e3 = ViewerFixture.Square("e3");
            var square = e3.IsLightSquare() ? viewer.boardUI.boardTheme.lightSquares.normal : viewer.boardUI.boardTheme.darkSquares.normal;
            var col = viewer.mostCommonCol;
            var over = new Color(col.R * col.A + square.R * (1 - col.A), col.G * col.A + square.G * (1 - col.A), col.B * col.A + square.B * (1 - col.A));
            AssertPixel(shot, viewer.boardUI.PositionFromCoord(e3, 0), over, $"{width}x{height} e4 arrow on e3");
            // A quarter of a square beside it, e3 shows plain.
            AssertPixel(shot, viewer.boardUI.PositionFromCoord(e3, 0) + new Vector3(0.3f, 0, 0), square, $"{width}x{height} beside the arrow");
            AssertColumnShowsBesideTheBoard(shot, viewer.column, $"{width}x{height}");
        }
    }

    [WindowFact]
    public void The_game_viewer_shows_the_moves_played_at_every_window_shape()
    {
        string folder = Folder();
        var game = MultiPGNParser.ReadGames(ViewerFixtures.ThreeGames)[0];
        foreach (var (width, height) in Sizes)
        {
            using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = new SceneList().Add(GameViewer.SceneName, GameViewer.Builder(game, true)),
                Width = width,
                Height = height,
            });
            e.LoadScene(GameViewer.SceneName);
            e.Step(3);
            var viewer = GameObject.FindObjectOfType<GameViewer>();
            for (int i = 0; i < 5; i++)
                viewer.NextMove();
            e.Step(2);
            var shot = e.Screenshot();
            File.WriteAllBytes(Path.Combine(folder, $"game-{width}x{height}.png"), shot.EncodeToPng());
            // After 3. d4 its two squares show the last-move colours, in a corner the pawn leaves free.
            var theme = viewer.boardUI.boardTheme;
            foreach (var (name, light, dark) in new[] { ("d2", theme.lightSquares.moveFromHighlight, theme.darkSquares.moveFromHighlight), ("d4", theme.lightSquares.moveToHighlight, theme.darkSquares.moveToHighlight) })
            {
                var c = ViewerFixture.Square(name);
                AssertPixel(shot, viewer.boardUI.PositionFromCoord(c, 0) + new Vector3(-0.4f, 0.4f, 0), c.IsLightSquare() ? light : dark, $"{width}x{height} {name}");
            }
            AssertColumnShowsBesideTheBoard(shot, viewer.column, $"{width}x{height}");
        }
    }
}
