using System.Runtime.CompilerServices;
using Gambitor.Engine;

namespace Gambitor.App;
/// <summary>
/// The application gives the engine its data folder and its log as the program loads (before any
/// command, screen or test touches the engine): the engine itself knows nothing of the rules library
/// that keeps both.
/// </summary>
internal static class EngineWiring
{
    [ModuleInitializer]
    internal static void Wire()
    {
        Application.DataFolder = () => Chess.PersistentDataPath.Path;
        Application.WriteTextAtomic = Chess.PersistentDataPath.WriteAllTextAtomic;
        Application.RemoveLeftoverTemporaries = (folder, isTarget) => Chess.PersistentDataPath.RemoveLeftoverTemporaries(folder, isTarget);
        // Engine lines join the program's one log, so captures and the log file see them beside the library's.
        EngineLog.Sink = (warning, text) => Chess.Log.Write(warning ? Chess.LogLevel.Warning : Chess.LogLevel.Info, text);
        EngineLog.PlugOutput = output =>
        {
            Action<Chess.LogLevel, string> sink = (level, text) => output(level == Chess.LogLevel.Warning, text);
            Action<Chess.LogLevel, string> previous = Chess.Log.Sink;
            Chess.Log.Sink = sink;
            return () =>
            {
                if (Chess.Log.Sink == sink)
                    Chess.Log.Sink = previous;
            };
        };
    }
}
