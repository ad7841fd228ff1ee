/*
 * Checks that the theme catalogue's colours can be told apart and that it offers enough variety.
 * The colour test runs once per theme name and compares the role colours of each square kind; the
 * other counts themes, piece sets and distinct names.
 */
using System.Numerics;
using Chess.Game;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class ThemeCatalogueTests
{
    public static TheoryData<string> Names => new(ThemeCatalogue.Themes.Select(t => t.Name));

    // Below this RGB distance two square colours are hard to tell apart at a glance.
    private const float Apart = 0.1f;

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_mark_reads_on_both_square_colours(string name)
    {
        // Single throws if two themes share a name, so the lookup relies on unique names.
        var theme = ThemeCatalogue.Themes.Single(t => t.Name == name);
        // Light and dark squares must differ by more than 0.2, twice the distance asked of two
        // roles.
        Assert.True(Vector4.Distance(theme.Light.Normal, theme.Dark.Normal) > 2 * Apart, $"{name}: light and dark squares too close");
        foreach (var (side, roles) in new[] { ("light", theme.Light), ("dark", theme.Dark) })
        {
            var named = new (string Role, Vector4 Colour)[]
            {
                ("normal", roles.Normal), ("legal", roles.Legal), ("selected", roles.Selected),
                ("move from", roles.MoveFrom), ("move to", roles.MoveTo),
            };
            // Starting j after i compares each pair once, ten pairs for five roles, and no colour
            // with itself.
            for (int i = 0; i < named.Length; i++)
                for (int j = i + 1; j < named.Length; j++)
                    Assert.True(Vector4.Distance(named[i].Colour, named[j].Colour) > Apart,
                        $"{name}, {side} squares: {named[i].Role} and {named[j].Role} look alike");
        }
    }

    [Fact]
    public void At_least_four_themes_over_at_least_two_piece_sets()
    {
        Assert.True(ThemeCatalogue.Themes.Count >= 4);
        Assert.True(ThemeCatalogue.Themes.Select(t => t.Pieces).Distinct().Count() >= 2);
        Assert.Equal(ThemeCatalogue.Themes.Count, ThemeCatalogue.Themes.Select(t => t.Name).Distinct().Count());
    }
}
