using Raylib_cs;

namespace Gambitor.Engine;

/// <summary>The window's size, place and pixel density on the monitor.</summary>
internal sealed partial class RaylibBackend
{
    private readonly bool fitToScreen;
    private PreferenceStore? placementStore;   // null until the window is placed
    private WindowPlacement normal;   // the last place while neither maximised nor minimised

    private static float DpiScale()
    {
        float s = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(s) && s >= 1f ? s : 1f;
    }

    private void Place(PreferenceStore prefs)
    {
        placementStore = prefs;
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var place = WindowPlacement.Choose(prefs, (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (place.Maximized) Raylib.MaximizeWindow();
        normal = place with { Maximized = false };
    }

    private void TrackPlacement()
    {
        if (Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()) return;
        var at = Raylib.GetWindowPosition();
        normal = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Keeps the window's place for the next run: its size and position as last seen unmaximised, and whether it is maximised.</summary>
    private void SavePlacement()
    {
        if (placementStore == null || normal.Width <= 0) return;
        try { (normal with { Maximized = Raylib.IsWindowMaximized() }).Save(placementStore); }
        catch (IOException e) { EngineLog.Warning("The window's place was not kept: " + e.Message); }
    }
}
