namespace Gambitor.App.Ads;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}
