using System.Diagnostics;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Scenes;

namespace Gambitor.Cli;

/// <summary>`gambitor` with no subcommand: the game in a window, from the splash screen.</summary>
public static class GameCommand
{
    public static int Run(TextWriter error)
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
            engine.LoadScene(GameScenes.SplashIndex);
            engine.Step();
            Log.Info($"Splash drawn {SecondsSinceProcessStart():0.000} s after the process started (the window was open at {windowOpen:0.000} s)");
            engine.Run();
        }
        return 0;
    }

    /// <summary>Seconds from the process's start (as the system recorded it) to now.</summary>
    public static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
