/*
 * Opens the menu in a real window at three sizes and measures whether the level picker fits its
 * panel. Check does the work for one size: it starts an engine on temporary data, sets the longest
 * level name, then opens the settings panel and the colour panel in turn. For each it saves a
 * screenshot, compares screen rectangles and closes the panel before going on. The screenshots
 * stay in a temporary folder and their paths go to the test output.
 */
using System.Numerics;
using Gambitor.App.Scenes;
using Gambitor.Engine;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;

namespace Gambitor.Tests;

/// <summary>The level pickers of the settings panel and the "Play the computer" dialog in a real window, at three window sizes.</summary>
[Collection(WindowCollection.Name)]
public class LevelPickerWindowTests
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Shared by the sizes and panels; file names carry both, as in Settings-Panel-1280x800.png, so
    /// no picture overwrites another within a run.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "gambitor-level-picker");

    public LevelPickerWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_level_name_and_its_line_sit_inside_the_panel_between_the_buttons()
    {
        foreach (var (width, height) in new[] { (1280, 800), (1920, 1080), (800, 1280) })
            Check(width, height);
    }

    /// <summary>
    /// The engine and the data folder are disposed at the end of each size, so a level set at one
    /// size is not carried to the next.
    /// </summary>
    private void Check(int width, int height)
    {
        using var data = new TempDataFolder();
        using var engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions
        {
            Scenes = GameScenes.Create(), Width = width, Height = height, ScriptedInput = true,
            Preferences = PreferenceStore.Open(data.File("prefs")), DataFolder = data.Folder,
        });
        engine.LoadScene(GameScenes.Menu);
        engine.Step(3);
        var menu = GameObject.FindObjectOfType<Gambitor.App.Menu.MenuManager>();
        // The longest name there is, so nothing longer can be cut off.
        menu.settingsPanel.SetLevel(Chess.Levels.All.OrderByDescending(l => l.Label.Length).First(), sound: false);
        // Pairs the method that opens and closes a panel with the object name used to search it.
        foreach (var (open, panel) in new (Action<bool>, string)[] { (menu.OpenSettings, "Settings Panel"), (menu.OpenColourChoice, "Colour Panel") })
        {
            open(true);
            engine.Step(2);
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, $"{panel.Replace(' ', '-')}-{width}x{height}.png");
            File.WriteAllBytes(path, engine.Screenshot().EncodeToPng());
            output.WriteLine("screenshot " + path);
            // Searches inside the named panel and among active objects, because both panels hold
            // controls of the same names. First throws when there is no match, so a missing
            // control fails the test.
            Rect Of(string name) => GameObject.Find(panel).GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy).ScreenRect;
            var box = Of("Box");
            var name = Of("Level Name");
            var weaker = Of("Weaker Button");
            var stronger = Of("Stronger Button");
            // Shared edges pass, so a control may touch the box but not cross it.
            foreach (var r in new[] { name, weaker, stronger, Of("Level Note") })
                Assert.True(r.X >= box.X && r.XMax <= box.XMax && r.Y >= box.Y && r.YMax <= box.YMax, $"{panel} at {width}x{height}: {r} outside {box}");
            Assert.True(weaker.XMax <= name.X && name.XMax <= stronger.X, $"{panel}: the buttons overlap the name");
            open(false);
            engine.Step();
        }
    }
}
