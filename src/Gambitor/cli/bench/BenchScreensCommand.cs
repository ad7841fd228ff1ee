using System.CommandLine;
using System.Diagnostics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.Game;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench screens`: how long the screens take to come up in a window, from a fresh data
/// folder (a temporary one, so the player's files are untouched): the splash's first frame after
/// the window opens, and from a game chosen in the menu to the game screen's first drawn frame,
/// for each mode, several times. Start-up as a whole (from the process's start to the splash's
/// first frame) is given too, as the game itself logs it: "Splash drawn … s after the process started".
/// </summary>
public static class BenchScreensCommand
{
    public static Command Create()
    {
        var rounds = new Option<int>("--rounds") { Description = "Menu-to-game loads per mode", DefaultValueFactory = _ => 5 }.AtLeast(1);
        var command = new Command("screens", "Time from start to the splash's first frame, and from the menu to the game screen, in a window");
        command.Options.Add(rounds);
        command.SetAction(r => Run(Console.Out, r.GetValue(rounds)));
        return command;
    }

    public static int Run(TextWriter output, int rounds)
    {
        if (!BenchFramesCommand.HasDisplay)
        {
            output.WriteLine("Windowed: skipped (no display; try xvfb-run)");
            return 0;
        }
        string folder = Directory.CreateTempSubdirectory("gambitor-bench-screens-").FullName;
        try
        {
            var prefs = PreferenceStore.InMemory();
            prefs.SetInt(SplashSceneHandler.FirstTimeKey, 1);
            var clock = Stopwatch.StartNew();
            using var engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = GameScenes.Create(), Preferences = prefs, DataFolder = new DataFolder(folder) });
            double window = clock.Elapsed.TotalSeconds;
            engine.LoadScene(GameScenes.SplashIndex);
            engine.Step();
            double splash = clock.Elapsed.TotalSeconds;
            double sinceStart = GameCommand.SecondsSinceProcessStart();
            output.WriteLine($"Window opened: {window * 1000:0} ms; splash's first frame: {splash * 1000:0} ms after the window was asked for, {sinceStart * 1000:0} ms after the process started");

            while (engine.ActiveScene.Name != GameScenes.Menu) engine.Step();
            engine.Step(5);
            int loads = 0;
            foreach (var mode in new[] { GameMode.HumanVsHuman, GameMode.HumanVsAi, GameMode.AiVsAi })
            {
                var times = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    var menu = engine.ActiveScene.Require<MenuManager>();
                    var t = Stopwatch.StartNew();
                    if (mode == GameMode.AiVsAi)
                    {
                        menu.settings.matchInfo = null;
                        var roster = Roster.Create();
                        var button = new GameObject("Bench Match").AddComponent<MatchInfoButton>();
                        button.settings = menu.settings;
                        button.SetButton(roster[0], roster[1]);
                        button.OnClickButton();
                    }
                    else menu.SetGameMode((int)mode);
                    // The load happens at the end of this frame; the next frame is the game screen's first.
                    engine.Step();
                    while (engine.ActiveScene.Name != GameScenes.Chess || engine.ActiveScene.Published<GameManager>() == null) engine.Step();
                    engine.Step();
                    times.Add(t.Elapsed.TotalSeconds);
                    loads++;
                    engine.Step(10);
                    engine.ActiveScene.Require<GameplayManager>().ExitToMenu();
                    while (engine.ActiveScene.Name != GameScenes.Menu) engine.Step();
                    engine.Step(5);
                }
                times.Sort();
                output.WriteLine($"Menu to game screen, {mode}: median {times[times.Count / 2] * 1000:0} ms, worst {times[^1] * 1000:0} ms over {times.Count}");
            }
            output.WriteLine($"Loads: {loads}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
