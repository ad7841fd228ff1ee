using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>The player's answer to the consent question, as the splash screen stores it.</summary>
public static class Consent
{
    public const string Key = "Consent";
    public const string Accepted = "0";
    public const string DeclinedValue = "1";

    /// <summary>
    /// True when <paramref name="prefs"/> hold the answer "declined". No answer yet counts as not
    /// declined, as before the question existed; so does no store at all.
    /// </summary>
    public static bool DeclinedIn(PreferenceStore? prefs) => prefs != null && prefs.GetString(Key, "") == DeclinedValue;
}
