using Gambitor.Engine;
using Gambitor.App.Menu;

namespace Gambitor.Tests;

public class RosterTests
{
    [Fact]
    public void RosterHasEightOrMoreDistinctOpponentsWithDrawnDiscIcons()
    {
        var roster = Roster.Create();
        Assert.True(roster.Count >= 8);
        Assert.Equal(roster.Count, roster.Select(t => t.playerName).Distinct().Count());
        foreach (var team in roster)
        {
            Assert.False(string.IsNullOrWhiteSpace(team.playerName));
            var icon = team.icon;
            Assert.Equal((Roster.IconSize, Roster.IconSize), (icon.Width, icon.Height));
            // A disc: the corners are clear, the rim is opaque, and the emblem differs from the disc.
            Assert.Equal(0f, icon.GetPixel(1, 1).A);
            Assert.Equal(1f, icon.GetPixel(Roster.IconSize / 2, 8).A, 2);
            var rim = icon.GetPixel(8, Roster.IconSize / 2);
            int c = Roster.IconSize / 2, differing = 0;
            for (int y = c - 20; y < c + 20; y++)
                for (int x = c - 20; x < c + 20; x++)
                    {
                    var px = icon.GetPixel(x, y);
                    if (MathF.Abs(px.R - rim.R) + MathF.Abs(px.G - rim.G) + MathF.Abs(px.B - rim.B) > 0.3f) differing++;
                }
            Assert.True(differing > 100, $"{team.playerName}'s icon shows no emblem");
        }
        // Each call draws its own textures, so screens never share a window's upload.
        Assert.NotSame(roster[0].icon, Roster.Create()[0].icon);
    }
}
