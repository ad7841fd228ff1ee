namespace Gambitor.App.Ads;

/// <summary>Whether the local network has an advertisement to give when one is loaded.</summary>
public enum AdFill
{
    /// <summary>Every load succeeds.</summary>
    Always,
    /// <summary>Every load fails with "no fill": the not-available branch.</summary>
    Never,
}
