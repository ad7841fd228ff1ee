using Gambitor.Engine;
using Gambitor.App.Files;
using Gambitor.App.Scenes;
using Gambitor.Cli;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;

namespace Gambitor.Tests;

/// <summary>
/// The files' screens in a real window at the three window sizes: `gambitor FILE` with a three-game
/// file coming up on its list, and the in-window file list where no portal answers. Screenshots go
/// to a temporary folder; the list's rows must be laid out inside the window.
/// </summary>
[Collection(WindowCollection.Name)]
public class FilesWindowTests
{
    private readonly ITestOutputHelper output;
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "gambitor-files-window");

    public FilesWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void A_three_game_file_named_at_start_comes_up_on_its_list_at_every_window_size()
    {
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080), (800, 1280) })
        {
            using var data = new TempDataFolder();
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(Gambitor.App.Menu.SplashSceneHandler.FirstTimeKey, 1);
            using var engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
            {
                Scenes = GameScenes.Create(), Width = w, Height = h, ScriptedInput = true, Preferences = prefs, DataFolder = data.Folder,
            });
            // No desktop chooser is asked from a test: the portal refuses, so the window's own list shows.
            engine.Services.Set<IPortalBus>(new FakePortal { Answer = _ => Task.FromException<Task<PortalReply>>(new InvalidOperationException("no portal in tests")) });
            GameCommand.Start(engine, GameFileTests.Fixture("three.pgn"));
            for (int i = 0; i < 600 && engine.ActiveScene.Name != GameScenes.Menu; i++) engine.Step();
            engine.Step(5);
            var opener = GameObject.FindObjectOfType<FileOpener>();
            Assert.True(opener.list.IsShown);
            Assert.Equal(3, opener.list.RowCount);
            foreach (Transform row in opener.list.content.Transform.Children)
            {
                var r = row.GameObject.GetComponent<RectTransform>().ScreenRect;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= engine.ScreenWidth && r.Y + r.Height <= engine.ScreenHeight, $"a row at {r} leaves the {w}×{h} window");
            }
            Shot(engine, $"list-{w}x{h}");

            var chooser = GameObject.FindObjectOfType<FileChooserHost>();
            Directory.CreateDirectory(data.File("games"));
            File.Copy(GameFileTests.Fixture("three.pgn"), data.File("games/club.pgn"));
            File.Copy(GameFileTests.Fixture("one.pgn"), data.File("games/casual.pgn"));
            chooser.folders = new[] { data.File("games") };
            opener.list.Close();
            engine.Script.KeyPress(Key.LeftControl).KeyTap(Key.O);
            engine.Step();
            engine.Script.KeyRelease(Key.LeftControl);
            for (int i = 0; i < 200 && !chooser.fallback.GameObject.ActiveSelf; i++)
            {
                engine.Step();
                Thread.Sleep(2);
            }
            engine.Step(3);
            Assert.True(chooser.fallback.GameObject.ActiveSelf);
            Shot(engine, $"file-list-{w}x{h}");
        }
    }

    private void Shot(Gambitor.Engine.Engine engine, string name)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name + ".png");
        File.WriteAllBytes(path, engine.Screenshot().EncodeToPng());
        output.WriteLine("screenshot " + path);
    }
}
