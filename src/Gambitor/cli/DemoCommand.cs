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
        command.SetAction(r => Run(r.GetValue(shot), r.GetValue(frames), r.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string? screenshot, int frames, TextWriter? error = null)
    {
        error ??= Console.Error;
        if (screenshot != null && ScreenshotFile.Problem(screenshot) is { } problem)
        {
            error.WriteLine("demo: " + problem);
            return 1;
        }
        using var log = Logging.Start();
        Gambitor.Engine.Engine started;
        try
        {
            started = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = DemoScene.AsSceneList(), Title = "Gambitor demo" });
        }
        catch (InvalidOperationException e)
        {
            // No display: the one line play and the viewers give, not a stack trace.
            error.WriteLine("demo: " + e.Message);
            return 1;
        }
        using var engine = started;
        engine.LoadScene(0);
        if (screenshot == null)
        {
            engine.Run();
            return 0;
        }
        engine.Step(Math.Max(1, frames));
        return ScreenshotFile.Write(screenshot, engine.Screenshot().EncodeToPng(), error, "demo: ");
    }
}

/// <summary>The --screenshot of play and demo: refused before the window opens when it cannot be written, and written atomically.</summary>
static class ScreenshotFile
{
    /// <summary>Null when the path can take the picture: a regular file or a new name in an existing folder.</summary>
    public static string? Problem(string path) => Chess.TextFileOutput.Problem(path);

    /// <summary>Writes the picture; 0, or 1 after a line saying why it could not be written (a full disk, a folder gone).</summary>
    public static int Write(string path, byte[] png, TextWriter error, string prefix)
    {
        try
        {
            Chess.TextFileOutput.WriteBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(prefix + "cannot write the screenshot " + path + ": " + e.Message);
            return 1;
        }
        Console.WriteLine("Screenshot: " + path);
        return 0;
    }
}
