using System.Globalization;

namespace Gambitor.App.Ads;

/// <summary>What the network says the viewer earned.</summary>
public sealed record AdReward(string Type, double Amount)
{
    public override string ToString() => Amount.ToString(CultureInfo.InvariantCulture) + " " + Type;
}
