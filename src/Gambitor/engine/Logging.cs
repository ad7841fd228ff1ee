using Serilog;
using Serilog.Events;

namespace Gambitor.Engine;

/// <summary>
/// Where log lines go in a running program: the console and "gambitor.log" in the data folder (the one given,
/// else the running engine's or the user's). <see cref="Start"/> plugs them in through <see cref="EngineLog.PlugOutput"/>,
/// which the application points at its own log, so every line of the program lands in the same places.
/// Tests leave it unplugged and capture lines with the application's log capture.
/// </summary>
public static class Logging
{
    public const string FileName = "gambitor.log";

    /// <summary>Starts the console and file sinks; dispose the result to flush and detach them.</summary>
    public static IDisposable Start(bool console = true, DataFolder? data = null)
    {
        var config = new LoggerConfiguration().MinimumLevel.Information();
        const string template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}";
        if (console) config = config.WriteTo.Console(outputTemplate: template, standardErrorFromLevel: LogEventLevel.Warning);
        // A data folder that cannot be used costs the log file, never the program.
        string? file = null, fault = null;
        try
        {
            file = Path.Combine((data ?? Application.Data).Path, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = e.Message;
        }
        if (file != null)
            config = config.WriteTo.File(file, outputTemplate: template, fileSizeLimitBytes: 4 << 20, rollOnFileSizeLimit: true, retainedFileCountLimit: 2);
        var logger = config.CreateLogger();
        Action unplug = EngineLog.Plug((warning, text) =>
            logger.Write(warning ? LogEventLevel.Warning : LogEventLevel.Information, "{Text:l}", text));
        if (fault != null)
            EngineLog.Warning("No log file is kept: the data folder cannot be used (" + fault + ")");
        return new Scope(logger, unplug);
    }

    private sealed class Scope : IDisposable
    {
        private readonly Serilog.Core.Logger logger;
        private readonly Action unplug;
        public Scope(Serilog.Core.Logger logger, Action unplug) { this.logger = logger; this.unplug = unplug; }

        public void Dispose()
        {
            unplug();
            logger.Dispose();
        }
    }
}
