namespace Gambitor.Engine;

/// <summary>
/// Where the window opens: the place it had when the game last closed, kept in the preferences,
/// or for a first run a window fitted to the monitor. A remembered place that no longer fits (a
/// smaller monitor, a monitor gone) is fitted again, so the window never opens larger than the
/// screen or off it.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string XKey = "Window.X", YKey = "Window.Y", WidthKey = "Window.Width", HeightKey = "Window.Height", MaximizedKey = "Window.Maximized";
    /// <summary>The share of the monitor a first window takes, across and down.</summary>
    public const float FirstShare = 0.8f;
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>A first window: <see cref="FirstShare"/> of the monitor each way, centred on it.</summary>
    public static WindowPlacement Fitted(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int w = Math.Clamp((int)(monitorWidth * FirstShare), Math.Min(MinWidth, monitorWidth), monitorWidth);
        int h = Math.Clamp((int)(monitorHeight * FirstShare), Math.Min(MinHeight, monitorHeight), monitorHeight);
        return new WindowPlacement(monitorX + (monitorWidth - w) / 2, monitorY + (monitorHeight - h) / 2, w, h, false);
    }

    /// <summary>The remembered place, or the fitted one when none is kept or it would not lie wholly on the monitor.</summary>
    public static WindowPlacement Choose(PreferenceStore prefs, int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        var fitted = Fitted(monitorX, monitorY, monitorWidth, monitorHeight);
        if (prefs == null || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return fitted;
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        bool maximized = prefs.GetInt(MaximizedKey, 0) == 1;
        if (w < MinWidth || h < MinHeight || w > monitorWidth || h > monitorHeight) return fitted with { Maximized = maximized };
        int x = prefs.GetInt(XKey, fitted.X), y = prefs.GetInt(YKey, fitted.Y);
        if (x < monitorX || y < monitorY || x + w > monitorX + monitorWidth || y + h > monitorY + monitorHeight)
            (x, y) = (monitorX + (monitorWidth - w) / 2, monitorY + (monitorHeight - h) / 2);
        return new WindowPlacement(x, y, w, h, maximized);
    }

    public void Save(PreferenceStore prefs)
    {
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(MaximizedKey, Maximized ? 1 : 0);
    }
}
