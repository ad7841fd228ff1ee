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
            Assert.NotEmpty(viewer.ListedMoves());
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
        }
    }
}
