namespace Gambitor.App.Files;

/// <summary>
/// A file waiting for the menu to open it: named on the command line before the window opened, or
/// chosen or dropped on the game screen, which hands it over as it leaves for the menu. One per run,
/// kept in the engine's run services.
/// </summary>
public sealed class OpenRequests
{
    private string? pending;

    /// <summary>Asks for <paramref name="path"/> to be opened by the next menu; a later request replaces it.</summary>
    public void Ask(string path) => pending = path;

    /// <summary>The waiting path, once; null when none waits.</summary>
    public string? Take()
    {
        string? path = pending;
        pending = null;
        return path;
    }

    /// <summary>The run's requests, made on first use.</summary>
    public static OpenRequests Of(Gambitor.Engine.Engine engine) => engine.Services.GetOrAdd(() => new OpenRequests());
}
