using System.Runtime.CompilerServices;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App;
/// <summary>
/// The engine's log lines join the rules library's as the program loads (before any command, screen
/// or test logs), so the log file sees both: the engine itself knows nothing of the rules library
/// that keeps the program's one log. A line written on the thread that drives an engine goes to the
/// log that run was given (<see cref="RunLog"/>), else to the program's.
/// </summary>
internal static class LogJoin
{
    [ModuleInitializer]
    internal static void Join()
    {
        EngineLog.Sink = (warning, text) => Log.Write(warning ? LogLevel.Warning : LogLevel.Info, text);
        Log.Resolve = () => Gambitor.Engine.Engine.CurrentOrNull?.Services.Get<ILog>();
        EngineLog.PlugOutput = output =>
        {
            Action<LogLevel, string> sink = (level, text) => output(level == LogLevel.Warning, text);
            Action<LogLevel, string>? previous = Log.Sink;
            Log.Sink = sink;
            return () =>
            {
                if (Log.Sink == sink)
                    Log.Sink = previous;
            };
        };
    }
}

/// <summary>
/// The log of one engine run: what its screens, the engine and the library objects made on its thread
/// write to. A test or a soak game hands the run a <see cref="LogCapture"/> of its own and reads only
/// that run's lines; a run given none writes to the program's log.
/// </summary>
public static class RunLog
{
    /// <summary>Sends the run's lines to <paramref name="log"/> from now on; null: the program's log again.</summary>
    public static void UseLog(this Gambitor.Engine.Engine engine, ILog? log)
    {
        if (log != null) engine.Services.Set(log);
        else if (engine.Services.Get<ILog>() is { } held) engine.Services.Release(held);
    }

    /// <summary>A fresh capture that takes the run's lines from now on.</summary>
    public static LogCapture CaptureLog(this Gambitor.Engine.Engine engine)
    {
        var capture = new LogCapture();
        engine.UseLog(capture);
        return capture;
    }
}
