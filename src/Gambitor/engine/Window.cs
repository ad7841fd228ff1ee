namespace Gambitor.Engine;

/// <summary>
/// The window's title and icon, as the desktop shows them in its task bar and window list. Headless
/// runs keep them too, so a test can read what a screen asked for.
/// </summary>
public static class Window
{
    /// <summary>The title last set (at first the one the engine was started with).</summary>
    public static string Title => Engine.Current.WindowTitle;

    /// <summary>The icon last set, or null.</summary>
    public static Texture2D? Icon => Engine.Current.WindowIcon;

    public static void SetTitle(string? title) => Engine.Current.SetWindowTitle(title);

    /// <summary>Sets the icon from an RGBA picture (the pixels are copied; later changes to the texture do not show).</summary>
    public static void SetIcon(Texture2D? icon) => Engine.Current.SetWindowIcon(icon);
}
