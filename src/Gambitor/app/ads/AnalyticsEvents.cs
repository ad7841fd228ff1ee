namespace Gambitor.App.Ads;

/// <summary>Progression events of the game's controls, to the analytics sink.</summary>
public static class AnalyticsEvents
{
    /// <summary>A progression event with status start and <paramref name="message"/> as its name.</summary>
    public static void SendEvent(string message) =>
        LocalAnalytics.NewProgressionEvent(LocalAnalytics.ProgressionStatus.Start, message);
}
