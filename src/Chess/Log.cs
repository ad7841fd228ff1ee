namespace Chess;

public enum LogLevel { Info, Warning }

/// <summary>
/// Where log lines go. The library's types that log take one (a constructor or method argument) and
/// keep it, so a line written on a worker thread lands where the object's maker wanted it; without
/// one they use <see cref="Log.Current"/> at the moment they are made or called.
/// </summary>
public interface ILog
{
    void Write(LogLevel level, string text);

    void Info(string text) => Write(LogLevel.Info, text);

    void Warning(string text) => Write(LogLevel.Warning, text);
}

/// <summary>
/// The program's log. The app plugs its output in through <see cref="Sink"/> and may point
/// <see cref="Resolve"/> at the log of the run that the calling thread drives. Tests and soak games
/// hand their own <see cref="LogCapture"/> to the code they run, and see only its lines.
/// </summary>
public static class Log
{
    /// <summary>Where the program's lines go (console, file). Null until the app sets it: the library is silent by default.</summary>
    public static Action<LogLevel, string>? Sink { get => sink; set => sink = value; }
    private static volatile Action<LogLevel, string>? sink;

    /// <summary>
    /// Picks the log for code that was handed none; set once by the app. Null, or a null answer:
    /// <see cref="Program"/>.
    /// </summary>
    public static Func<ILog?>? Resolve { get => resolve; set => resolve = value; }
    private static volatile Func<ILog?>? resolve;

    /// <summary>The program's own log: its lines go to <see cref="Sink"/>.</summary>
    public static ILog Program { get; } = new SinkLog();

    /// <summary>The log for code that was handed none, chosen now on the calling thread.</summary>
    public static ILog Current => Resolve?.Invoke() ?? Program;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Write(LogLevel level, string text) => Current.Write(level, text);

    private sealed class SinkLog : ILog
    {
        public void Write(LogLevel level, string text) => Sink?.Invoke(level, text);
    }
}

/// <summary>
/// A log that keeps its lines, for whoever holds it to read: a test, a soak game. Safe to write from
/// any thread. With <c>next</c>, each line is passed on as well.
/// </summary>
public sealed class LogCapture(ILog? next = null) : ILog
{
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public void Write(LogLevel level, string text)
    {
        lock (lines) lines.Add((level, text));
        next?.Write(level, text);
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();
}
