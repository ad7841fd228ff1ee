using System.Diagnostics;

namespace Gambitor.Engine;

/// <summary>The application: identifier, data folder, links and quitting.</summary>
public static class Application
{
    /// <summary>The application identifier (as a store knows it); a setting, changeable at start-up.</summary>
    public static string Identifier { get; set; } = "com.gambitor.chess";

    public static string Version => "1.0";

    /// <summary>
    /// The data folder of the running engine (<see cref="EngineOptions.DataFolder"/>); outside a run,
    /// the user's folder as the environment gives it.
    /// </summary>
    public static DataFolder Data => Engine.CurrentOrNull?.DataFolder ?? DataFolder.User();

    /// <summary>The data folder's path, created when missing.</summary>
    public static string PersistentDataPath => Data.Path;

    /// <summary>Schemes a link may have: web pages, mail, and the store's own.</summary>
    public static readonly IReadOnlyList<string> LinkSchemes = new[] { "http", "https", "mailto", "market" };

    /// <summary>
    /// Opens a link with the desktop's opener (xdg-open, open, or the Windows shell handler), started
    /// directly with the link as its single argument, never through a command shell. Headless runs only
    /// record it. Returns false (with a logged warning) for anything but an absolute link with one of the
    /// <see cref="LinkSchemes"/> (an opener given a local file may run it), for control characters,
    /// and when no opener can be started.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !LinkSchemes.Contains(uri.Scheme))
        {
            EngineLog.Warning($"Link not opened (not a web, mail or store link): {url}");
            return false;
        }
        var engine = Engine.CurrentOrNull;
        if (engine != null) return engine.backend.OpenUrl(url);
        return Opener.Open(url);
    }

    /// <summary>Asks the running engine to end after this frame.</summary>
    public static void Quit() => Engine.CurrentOrNull?.Quit();
}

/// <summary>Starts the desktop's link opener without a shell.</summary>
internal static class Opener
{
    public static bool Open(string url)
    {
        string program = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Link not opened ({program}: {e.Message}): {url}");
            return false;
        }
    }
}

public static class Url
{
    /// <summary>Escapes text for a query value or path segment: everything but letters, digits and "-._~" as %XX of its UTF-8 bytes.</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text ?? "");

    public static string Unescape(string text) => Uri.UnescapeDataString(text ?? "");
}

/// <summary>The system clipboard (headless: a text kept by the engine).</summary>
public static class Clipboard
{
    public static string Text
    {
        get => Engine.Current.backend.Clipboard;
        set => Engine.Current.backend.Clipboard = value ?? "";
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window (or the headless screen) in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;

    /// <summary>
    /// The display's sleep timeout (<see cref="SleepTimeout"/>). On the desktop the screen saver is the
    /// user's business, so setting it is kept but has no effect.
    /// </summary>
    public static int SleepTimeoutValue { get; set; } = SleepTimeout.SystemSetting;
}

/// <summary>Uniform random integers (seedable per engine run for tests).</summary>
public sealed class Rand
{
    private readonly Random random;
    public Rand(int? seed) => random = seed is int s ? new Random(s) : new Random();

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>From the running engine.</summary>
    public static int Next(int minInclusive, int maxExclusive) => Engine.Current.Random.Range(minInclusive, maxExclusive);
}
