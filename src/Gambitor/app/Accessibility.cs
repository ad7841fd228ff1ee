using Gambitor.Engine;

namespace Gambitor.App;

/// <summary>
/// The settings for players who cannot use a mouse, see small text or tell colours apart: the UI
/// scale and the colour-blind-safe palette of the board's marks, kept in the preferences and put
/// in force on the running engine.
/// </summary>
public static class Accessibility
{
    /// <summary>The UI scale in per cent (100, 125, 150 or 200).</summary>
    public const string UIScaleKey = "UIScale";
    /// <summary>1 draws the board's marks in the colour-blind-safe palette.</summary>
    public const string SafeColoursKey = "ColourBlindSafe";

    /// <summary>The UI scales offered, in per cent.</summary>
    public static readonly int[] Scales = { 100, 125, 150, 200 };

    /// <summary>The stored scale, or 100 % when what is stored is not one of the offered ones.</summary>
    public static int StoredScale(PreferenceStore? prefs)
    {
        int v = prefs?.GetInt(UIScaleKey, 100) ?? 100;
        return Array.IndexOf(Scales, v) >= 0 ? v : 100;
    }

    public static bool SafeColours(PreferenceStore? prefs) => prefs != null && prefs.GetInt(SafeColoursKey, 0) == 1;

    /// <summary>Puts the stored UI scale and the focus ring's colour in force on <paramref name="engine"/>.</summary>
    public static void Apply(Gambitor.Engine.Engine? engine)
    {
        if (engine == null) return;
        engine.UI.FocusRingColor = Styles.Accent;
        engine.UI.Scale = StoredScale(engine.Preferences) / 100f;
    }

    /// <summary>Stores a UI scale and puts it in force at once: the screen re-lays itself out.</summary>
    public static void SetScale(Gambitor.Engine.Engine engine, int percent)
    {
        if (Array.IndexOf(Scales, percent) < 0) throw new ArgumentOutOfRangeException(nameof(percent), percent, "not an offered UI scale");
        engine.Preferences.SetInt(UIScaleKey, percent);
        engine.UI.Scale = percent / 100f;
    }

    public static void SetSafeColours(Gambitor.Engine.Engine engine, bool on) => engine.Preferences.SetInt(SafeColoursKey, on ? 1 : 0);
}
