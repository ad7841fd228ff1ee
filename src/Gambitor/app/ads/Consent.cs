using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>The player's answer to the consent question, as the splash screen stores it.</summary>
public static class Consent
{
    public const string Key = "Consent";
    public const string Accepted = "0";
    public const string DeclinedValue = "1";

    /// <summary>
    /// True when the stored answer is "declined". No answer yet counts as not declined, as before
    /// the question existed. Read on the main thread of a running engine; false without one.
    /// </summary>
    public static bool Declined
    {
        get
        {
            var prefs = Gambitor.Engine.Engine.CurrentOrNull?.Preferences;
            return prefs != null && prefs.GetString(Key, "") == DeclinedValue;
        }
    }
}
