using System.CommandLine;

namespace Gambitor.Cli;

/// <summary>`gambitor view …`: the analysis viewers. Each viewer adds its subcommand here.</summary>
public static class ViewCommand
{
    public static Command Create()
    {
        var view = new Command("view", "Analysis viewers: the opening book, and one game stepped through.");
        view.Subcommands.Add(ViewBookCommand.Create());
        view.Subcommands.Add(ViewGameCommand.Create());
        return view;
    }

    /// <summary>Opens a window on one scene and runs it until it is closed; 1 with the reason when no window opens.</summary>
    internal static int RunWindow(string sceneName, Action<Gambitor.Engine.Scene> builder, string title, TextWriter error, string prefix)
    {
        using var log = Gambitor.Engine.Logging.Start();
        var scenes = new Gambitor.Engine.SceneList().Add(sceneName, builder);
        Gambitor.Engine.Engine engine;
        try
        {
            engine = Gambitor.Engine.Engine.StartWindowed(new Gambitor.Engine.EngineOptions { Scenes = scenes, Title = title });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(prefix + e.Message);
            return ToolFiles.Failed;
        }
        using (engine)
        {
            engine.LoadScene(sceneName);
            engine.Run();
        }
        return 0;
    }
}
