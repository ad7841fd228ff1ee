using Serilog;
using Serilog.Events;

namespace Gambitor.Engine;

/// <summary>
/// Where log lines go in a running program: the console and "gambitor.log" in the data folder.
/// Everyone logs through <see cref="Chess.Log"/> (Info and Warning); <see cref="Start"/> plugs this
/// sink into it, so the rules library's lines land in the same places. Tests leave it unplugged and
/// capture lines with <c>Chess.Log.Capture()</c>.
/// </summary>
public static class Logging
{
    public const string FileName = "gambitor.log";

    /// <summary>Starts the console and file sinks; dispose the result to flush and detach them.</summary>
    public static IDisposable Start(bool console = true)
    {
        var config = new LoggerConfiguration().MinimumLevel.Information();
        const string template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}";
        if (console) config = config.WriteTo.Console(outputTemplate: template, standardErrorFromLevel: LogEventLevel.Warning);
        string file = Path.Combine(Chess.PersistentDataPath.Path, FileName);
        config = config.WriteTo.File(file, outputTemplate: template, fileSizeLimitBytes: 4 << 20, rollOnFileSizeLimit: true, retainedFileCountLimit: 2);
        var logger = config.CreateLogger();
        Action<Chess.LogLevel, string> sink = (level, text) =>
            logger.Write(level == Chess.LogLevel.Warning ? LogEventLevel.Warning : LogEventLevel.Information, "{Text:l}", text);
        Chess.Log.Sink = sink;
        return new Scope(logger, sink);
    }

    private sealed class Scope : IDisposable
    {
        private readonly Serilog.Core.Logger logger;
        private readonly Action<Chess.LogLevel, string> sink;
        public Scope(Serilog.Core.Logger logger, Action<Chess.LogLevel, string> sink) { this.logger = logger; this.sink = sink; }

        public void Dispose()
        {
            if (Chess.Log.Sink == sink) Chess.Log.Sink = null;
            logger.Dispose();
        }
    }
}
