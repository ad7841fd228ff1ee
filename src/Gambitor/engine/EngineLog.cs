namespace Gambitor.Engine;

/// <summary>
/// The engine's log lines and where they go. The engine has no log of its own: the application
/// routes <see cref="Sink"/> into its log at start, and <see cref="Logging.Start"/> plugs the console
/// and log file in through <see cref="PlugOutput"/>, so the application's other lines land there too.
/// Without an application (the engine on its own) lines go straight to the plugged output, if any.
/// </summary>
public static class EngineLog
{
    /// <summary>Receives every engine line (true for a warning); set by the application at start.</summary>
    public static Action<bool, string>? Sink { get => sink; set => sink = value; }
    private static volatile Action<bool, string>? sink;

    /// <summary>
    /// Plugs an output into the application's log and returns what unplugs it; set by the application
    /// at start. Null: the output takes the engine's lines alone.
    /// </summary>
    public static Func<Action<bool, string>, Action>? PlugOutput { get => plugOutput; set => plugOutput = value; }
    private static volatile Func<Action<bool, string>, Action>? plugOutput;

    public static void Info(string text) => Sink?.Invoke(false, text);

    public static void Warning(string text) => Sink?.Invoke(true, text);

    internal static Action Plug(Action<bool, string> output)
    {
        Func<Action<bool, string>, Action>? plug = PlugOutput;
        if (plug != null)
            return plug(output);
        Action<bool, string>? previous = Sink;
        Sink = output;
        return () => { if (Sink == output) Sink = previous; };
    }
}
