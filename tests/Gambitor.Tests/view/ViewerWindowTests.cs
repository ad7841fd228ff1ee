using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;
using Gambitor.App;
using Gambitor.View;

namespace Gambitor.Tests.View;

/// <summary>
/// The two viewers in a real window: the book viewer at the start position with its arrows, the game
/// viewer after a few moves, and drawn arrows over every theme. Pixels that matter are checked; the
/// pictures go to a temporary folder to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public class ViewerWindowTests
{
    private readonly ITestOutputHelper output;

    public ViewerWindowTests(ITestOutputHelper output) => this.output = output;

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

    /// <summary>
    /// One window for all of it: opening a second Raylib window in the same process now and then
    /// crashes inside InitWindow, so the viewers take turns in one. Other window shapes are covered
    /// by the headless layout tests.
    /// </summary>
    [WindowFact]
    public void Both_viewers_show_their_board_arrows_and_column_and_drawn_arrows_stand_out_on_every_theme()
    {
        string folder = Folder();
        var game = MultiPGNParser.ReadGames(ViewerFixtures.ThreeGames)[0];
        using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
        {
            Scenes = new SceneList()
                .Add(BookViewer.SceneName, BookViewer.Builder(ShippedBook.Text, true))
                .Add(GameViewer.SceneName, GameViewer.Builder(game, true)),
            Width = 1280,
            Height = 800,
        });
        e.LoadScene(BookViewer.SceneName);
        e.Step(4);
        GameSettings.Instance.selectedTheme = 0;
        e.LoadScene(BookViewer.SceneName);
        e.Step(3);
        BookViewerAtTheStart(e, folder);

        e.LoadScene(GameViewer.SceneName);
        e.Step(3);
        GameViewerAfterFiveMoves(e, folder);

        for (int theme = 0; theme < ThemeCatalogue.Themes.Count; theme++)
        {
            GameSettings.Instance.selectedTheme = theme;
            e.LoadScene(GameViewer.SceneName);
            e.Step(3);
            DrawnArrowsStandOut(e, folder, ThemeCatalogue.Themes[theme].Name);
        }
    }

    private static void BookViewerAtTheStart(Gambitor.Engine.Engine e, string folder)
    {
        var shot = e.Screenshot();
        File.WriteAllBytes(Path.Combine(folder, "book-1280x800.png"), shot.EncodeToPng());
        var viewer = GameObject.FindObjectOfType<BookViewer>();
        // The most played first move's arrow crosses the empty e3 square: its colour over the square's.
        var e3 = ViewerFixture.Square("e3");
        var square = e3.IsLightSquare() ? viewer.boardUI.boardTheme.lightSquares.normal : viewer.boardUI.boardTheme.darkSquares.normal;
        AssertPixel(shot, viewer.boardUI.PositionFromCoord(e3, 0), Over(viewer.mostCommonCol, square), "e4 arrow on e3");
        // A third of a square beside it, e3 shows plain.
        AssertPixel(shot, viewer.boardUI.PositionFromCoord(e3, 0) + new Vector3(0.3f, 0, 0), square, "beside the arrow");
        AssertColumnShowsBesideTheBoard(shot, viewer.column, "book viewer");
    }

    private static void GameViewerAfterFiveMoves(Gambitor.Engine.Engine e, string folder)
    {
        var viewer = GameObject.FindObjectOfType<GameViewer>();
        for (int i = 0; i < 5; i++)
            viewer.NextMove();
        e.Step(2);
        var shot = e.Screenshot();
        File.WriteAllBytes(Path.Combine(folder, "game-1280x800.png"), shot.EncodeToPng());
        // After 3. d4 its two squares show the last-move colours, in a corner the pawn leaves free.
        var theme = viewer.boardUI.boardTheme;
        foreach (var (name, light, dark) in new[] { ("d2", theme.lightSquares.moveFromHighlight, theme.darkSquares.moveFromHighlight), ("d4", theme.lightSquares.moveToHighlight, theme.darkSquares.moveToHighlight) })
        {
            var c = ViewerFixture.Square(name);
            AssertPixel(shot, viewer.boardUI.PositionFromCoord(c, 0) + new Vector3(-0.4f, 0.4f, 0), c.IsLightSquare() ? light : dark, name);
        }
        AssertColumnShowsBesideTheBoard(shot, viewer.column, "game viewer");
    }

    private static void DrawnArrowsStandOut(Gambitor.Engine.Engine e, string folder, string themeName)
    {
        var drawer = GameObject.FindObjectOfType<ArrowDrawer>();
        var view = drawer.boardUI;
        Vector2 At(string square) { var p = view.PositionFromCoord(ViewerFixture.Square(square), 0); return new Vector2(p.X, p.Y); }
        // Along the d-file over light and dark squares, and along the third rank.
        drawer.CreateArrow(At("d2"), At("d6"), drawer.arrowColA);
        drawer.CreateArrow(At("b3"), At("g3"), drawer.arrowColB);
        e.Step(2);
        var shot = e.Screenshot();
        File.WriteAllBytes(Path.Combine(folder, $"arrows-{themeName}.png"), shot.EncodeToPng());
        foreach (var (square, colour) in new[] { ("d4", drawer.arrowColA), ("d5", drawer.arrowColA), ("e3", drawer.arrowColB), ("f3", drawer.arrowColB) })
        {
            var c = ViewerFixture.Square(square);
            var plain = c.IsLightSquare() ? view.boardTheme.lightSquares.normal : view.boardTheme.darkSquares.normal;
            var over = Over(colour, plain);
            AssertPixel(shot, view.PositionFromCoord(c, 0), over, $"{themeName} {square}");
            // Far enough from the square's own colour to be seen at a glance.
            float distance = MathF.Abs(over.R - plain.R) + MathF.Abs(over.G - plain.G) + MathF.Abs(over.B - plain.B);
            Assert.True(distance > 0.45f, $"{themeName} {square}: the arrow is only {distance:F2} from the square");
        }
    }

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));
}
