using System.Runtime.CompilerServices;
using Gambitor.Engine;

namespace Gambitor.App;
/// <summary>
/// The engine's log lines join the rules library's as the program loads (before any command, screen
/// or test logs), so captures and the log file see both: the engine itself knows nothing of the rules
/// library that keeps the program's one log.
/// </summary>
internal static class LogJoin
{
    [ModuleInitializer]
    internal static void Join()
    {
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
