namespace Gambitor.App.Ads;

/// <summary>What a load asks of the network.</summary>
public sealed class AdRequest
{
    /// <summary>The player declined consent: the advertisement must not be chosen from anything known about them.</summary>
    public bool NonPersonalized { get; init; }

    public override string ToString() => NonPersonalized ? "AdRequest (non-personalised)" : "AdRequest";
}
