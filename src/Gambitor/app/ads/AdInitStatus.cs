namespace Gambitor.App.Ads;

/// <summary>The outcome of starting the network.</summary>
public sealed record AdInitStatus(bool Ready, string Description);
