namespace Chess;

public enum LogLevel { Info, Warning }

/// <summary>
/// The one logging facade of the rules library. The app plugs its logger in through <see cref="Sink"/>;
/// tests capture the lines of their own flow of execution with <see cref="Capture"/>, which also sees
/// lines written by tasks started from that flow (the capture rides on the execution context).
/// </summary>
public static class Log
{
    /// <summary>Where lines go in the running program. Null until the app sets it: the library is silent by default.</summary>
    public static Action<LogLevel, string>? Sink { get => sink; set => sink = value; }
    private static volatile Action<LogLevel, string>? sink;

    private static readonly AsyncLocal<List<(LogLevel Level, string Text)>?> capture = new();

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Write(LogLevel level, string text)
    {
        var lines = capture.Value;
        if (lines != null)
        {
            lock (lines) lines.Add((level, text));
        }
        Sink?.Invoke(level, text);
    }

    /// <summary>Collects every line logged from the current flow until the scope is disposed.</summary>
    public static CaptureScope Capture() => new CaptureScope();

    public sealed class CaptureScope : IDisposable
    {
        private readonly List<(LogLevel Level, string Text)>? previous;
        private readonly List<(LogLevel Level, string Text)> lines = new();

        internal CaptureScope()
        {
            previous = capture.Value;
            capture.Value = lines;
        }

        public IReadOnlyList<(LogLevel Level, string Text)> Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

        public void Dispose() => capture.Value = previous;
    }
}
