using System.CommandLine;
using Gambitor.Engine;

namespace Gambitor.Cli;

/// <summary>`gambitor demo`: the engine's demo screen in a window (optionally a screenshot, then exit).</summary>
public static class DemoCommand
{
    public static Command Create()
    {
        var shot = new Option<string>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 10 };
        var command = new Command("demo", "Show the engine's demo screen: meshes, depth and alpha, a tween, a pick and the UI");
        command.Options.Add(shot);
        command.Options.Add(frames);
        command.SetAction(r => Run(r.GetValue(shot), r.GetValue(frames)));
        return command;
    }

    public static int Run(string screenshot, int frames)
    {
        using var log = Logging.Start();
        using var engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = DemoScene.AsSceneList(), Title = "Gambitor demo" });
        engine.LoadScene(0);
        if (screenshot == null)
        {
            engine.Run();
            return 0;
        }
        engine.Step(Math.Max(1, frames));
        File.WriteAllBytes(screenshot, engine.Screenshot().EncodeToPng());
        Console.WriteLine($"Screenshot: {screenshot}");
        return 0;
    }
}
