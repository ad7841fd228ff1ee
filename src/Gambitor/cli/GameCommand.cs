using System.Diagnostics;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Scenes;

namespace Gambitor.Cli;

/// <summary>`gambitor [FILE]` with no subcommand: the game in a window, from the splash screen; the menu opens the file.</summary>
public static class GameCommand
{
    public static int Run(TextWriter error, string? file = null)
    {
        using var log = Logging.Start();
        Gambitor.Engine.Engine engine;
        try
        {
            engine = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = GameScenes.Create(), Title = "Gambitor", FitToScreen = true });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("gambitor: " + e.Message);
            return 1;
        }
        double windowOpen = SecondsSinceProcessStart();
        using (engine)
        {
            Start(engine, file);
            engine.Step();
            Log.Info($"Splash drawn {SecondsSinceProcessStart():0.000} s after the process started (the window was open at {windowOpen:0.000} s)");
            engine.Run();
        }
        return 0;
    }

    /// <summary>Loads the splash; the menu after it opens <paramref name="file"/> when one is named.</summary>
    public static void Start(Gambitor.Engine.Engine engine, string? file)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Named relative to where the command ran; an address is decoded when the menu opens it.
        if (file != null)
            Gambitor.App.Files.OpenRequests.Of(engine).Ask(file.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? file : Path.GetFullPath(file));
        engine.LoadScene(GameScenes.SplashIndex);
    }

    /// <summary>Seconds from the process's start (as the system recorded it) to now.</summary>
    public static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
