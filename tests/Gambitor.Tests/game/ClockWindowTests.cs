/*
 * Opens the real engine in a window at three sizes and checks the clock and ending controls two
 * ways: by screen rectangles and by the pixels of a screenshot. Each test loops over the shapes
 * and builds its own data folder, in-memory preferences and engine for each one, so no setting
 * carries over. Preferences and scene settings must be in place before the engine opens, and some
 * frames are stepped before objects are looked up or pictures taken. Screenshots are saved ahead
 * of the checks made on them, so a shape that fails still leaves its picture.
 */
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.Game;
using Gambitor.Tests.Engine;
using Xunit.Abstractions;

namespace Gambitor.Tests.GamePlay;

/// <summary>
/// The time-control row of the new-game dialogs, the clocks in their last seconds with the Resign and
/// draw controls, and a result on time, in real windows of three shapes, with screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public class ClockWindowTests
{
    /// <summary>
    /// Two landscape windows and one portrait. The loss on time is played only where the width is
    /// 1280, so changing that entry alone would skip that part without a failure.
    /// </summary>
    private static readonly (int W, int H)[] Shapes = { (1280, 800), (1920, 1080), (800, 1280) };
    private readonly ITestOutputHelper output;
    public ClockWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The folder name is fixed, so a later run writes over pictures of the same name. Creating a
    /// directory that already exists does nothing.
    /// </summary>
    private string Folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-clocks");
        Directory.CreateDirectory(folder);
        output.WriteLine("screenshots in " + folder);
        return folder;
    }

    private static Gambitor.Engine.Engine Open(SceneList scenes, int w, int h, TempDataFolder data, PreferenceStore prefs) =>
        Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = scenes, Width = w, Height = h, Preferences = prefs, DataFolder = data.Folder, ScriptedInput = true });

    /// <summary>
    /// Compares each channel within 0.08, about 20 steps of 255, which leaves room for blending and
    /// rounding. Alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;

    /// <summary>Whether any pixel of <paramref name="rect"/> (window pixels) is near <paramref name="colour"/>.</summary>
    private static bool Shows(Texture2D shot, Rect rect, Color colour)
    {
        // Looks at every second pixel both ways, a quarter of the area, so a one-pixel line of the
        // colour could slip through. Points outside the picture are skipped, and a rectangle
        // wholly outside it gives false.
        for (int y = (int)rect.Y; y < (int)rect.YMax; y += 2)
            for (int x = (int)rect.X; x < (int)rect.XMax; x += 2)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Near(shot.GetPixel(x, y), colour)) return true;
        return false;
    }

    /// <summary>
    /// Opens each dialog in turn on one menu and compares rectangles with the dialog's box, then
    /// looks for the accent colour in the screenshot taken while that dialog was open.
    /// </summary>
    [WindowFact]
    public void The_time_control_row_stands_whole_inside_both_dialogs_with_its_choice_marked()
    {
        string folder = Folder();
        foreach (var (w, h) in Shapes)
        {
            using var data = new TempDataFolder();
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(SplashSceneHandler.FirstTimeKey, 1);
            // Seconds and increment: 420 / 60 gives the "7 min" and "+8 s" expected below, and the
            // mark is expected on the custom choice.
            prefs.SetString(AppConstants.TimeControl, "420+8");
            using var e = Open(GameScenes.Create(), w, h, data, prefs);
            e.LoadScene(GameScenes.Menu);
            e.Step(3);
            var menu = GameObject.FindObjectOfType<MenuManager>()!;
            foreach (var (panel, name) in new[] { (menu.twoPlayersPanel, "two-players"), (menu.colourPanel, "play-the-computer") })
            {
                menu.OpenPanel(panel, true);
                e.Step(3);
                var picker = panel.GetComponentInChildren<TimeControlPicker>()!;
                // The box is found by its object name, so renaming it makes First throw before any
                // layout is checked.
                var box = panel.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == "Box").ScreenRect;
                var shot = e.Screenshot();
                File.WriteAllBytes(Path.Combine(folder, $"{name}-{w}x{h}.png"), shot.EncodeToPng());
                // Every choice and the custom row inside the dialog's box; the custom choice wears the accent mark.
                foreach (var choice in picker.choices)
                {
                    var r = choice.Button.GetComponent<RectTransform>()!.ScreenRect;
                    // Touching an edge counts as inside: the comparisons allow equality on all
                    // four sides.
                    Assert.True(r.X >= box.X && r.Y >= box.Y && r.XMax <= box.XMax && r.YMax <= box.YMax, $"{name} {w}×{h}: {choice.Button.Name} outside the box");
                }
                var custom = picker.customRow!.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(custom.YMax <= box.YMax && picker.customRow.ActiveInHierarchy, $"{name} {w}×{h}: the custom row");
                Assert.Equal(("7 min", "+8 s"), (picker.customMinutes!.Text, picker.customIncrement!.Text));
                // The custom choice is taken to be the last in the list. A choice added after it
                // would move this check to the wrong mark.
                var mark = picker.choices[^1].Mark.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(Shows(shot, mark, Styles.Accent), $"{name} {w}×{h}: no accent mark on Custom");
                // Closed again, with a frame to follow, so the next dialog's screenshot is not
                // taken with this one still open.
                menu.OpenPanel(panel, false);
                e.Step();
            }
        }
    }

    /// <summary>
    /// Starts a game with white almost out of time, checks the picture and the Resign control,
    /// opens and cancels the resign question, and in one shape lets white's clock run out.
    /// </summary>
    [WindowFact]
    public void The_last_seconds_show_in_red_beside_the_ending_controls_and_a_loss_on_time_says_so()
    {
        string folder = Folder();
        foreach (var (w, h) in Shapes)
        {
            using var data = new TempDataFolder();
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(SplashSceneHandler.FirstTimeKey, 1);
            // White resumes with 1.5 seconds, already inside the last ten where the clock turns
            // red, while black has 151 seconds, so white's clock is the one to fall.
            var scenes = ChessScene.Scenes(s =>
            {
                s.gameMode = GameMode.HumanVsAi;
                s.timeControl = TimeControl.Minutes(3, 2);
                (s.resumedWhiteMillis, s.resumedBlackMillis) = (1_500, 151_000);
            });
            using var e = Open(scenes, w, h, data, prefs);
            e.LoadScene(GameScenes.Chess);
            e.Step(4);
            var game = GameObject.FindObjectOfType<GameManager>()!;
            var shot = e.Screenshot();
            File.WriteAllBytes(Path.Combine(folder, $"game-low-time-{w}x{h}.png"), shot.EncodeToPng());
            var clock = game.whiteClock.timerUI.Rect.ScreenRect;
            Assert.True(Shows(shot, clock, Styles.Danger), $"{w}×{h}: the clock in its last seconds is not red");
            var resign = GameObject.Find("Resign Button")!.GetComponent<RectTransform>()!.ScreenRect;
            // A control squeezed to nothing by a narrow window would still be found by name, so
            // its size is checked too.
            Assert.True(resign.Width > 100 && resign.Height > 30, $"{w}×{h}: the Resign control");

            GameObject.FindObjectOfType<Gambitor.App.GameScreen.GameEndingControls>()!.AskResign();
            e.Step(2);
            File.WriteAllBytes(Path.Combine(folder, $"resign-question-{w}x{h}.png"), e.Screenshot().EncodeToPng());
            // The question is put away so that the game goes on to its end on time, not by
            // resignation.
            GameObject.FindObjectOfType<Gambitor.App.GameScreen.GameEndingControls>()!.CancelResign();

            // The loss on time in one shape: it takes the clock's real seconds.
            if (w != 1280) continue;
            // The loop ends on a result or after 30 seconds of wall time, so a clock that never
            // falls fails the result check below instead of hanging the run.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (game.gameResult == GameManager.Result.Playing && DateTime.UtcNow < deadline) e.Step();
            e.RunFor(1.2f);   // the end panel comes a second of game time after the end, however many frames that is
            Assert.Equal(GameManager.Result.WhiteOutOfTime, game.gameResult);
            File.WriteAllBytes(Path.Combine(folder, $"lost-on-time-{w}x{h}.png"), e.Screenshot().EncodeToPng());
            // The panel is named for the winner: white ran out, so black's panel shows. A panel
            // that is not found gives null, which fails the assertion as well.
            Assert.True(GameObject.Find("Black On Time Panel")?.ActiveSelf);
        }
    }
}
