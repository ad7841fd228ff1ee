using Chess;
using Chess.Game;
using Gambitor.Engine;

namespace Gambitor.Tests.View;

public class ArrowDrawerTests
{
    private static PgnGame Game() => MultiPGNParser.ReadGames(ViewerFixtures.ThreeGames)[0];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_right_drag_from_square_to_square_draws_an_arrow_between_their_centres(bool whiteIsBottom)
    {
        using var f = ViewerFixture.Game(Game(), whiteIsBottom);
        f.Run("rdown e2, wait, rup e4");
        var arrows = f.Drawer.activeArrows;
        var arrow = Assert.Single(arrows);
        Assert.Equal((ArrowDrawer.ArrowName, ArrowDrawer.ArrowsLayer), (arrow.GameObject.Name, arrow.GameObject.Layer));
        Assert.Equal(f.Drawer.arrowColA, arrow.Material.Color);
        var from = f.View.PositionFromCoord(ViewerFixture.Square("e2"), 0);
        var to = f.View.PositionFromCoord(ViewerFixture.Square("e4"), 0);
        var v = arrow.Mesh.Vertices;
        Assert.Equal((to.X, to.Y), (v[4].X, v[4].Y));
        Assert.Equal(from.Y, (v[0].Y + v[1].Y) / 2, 4);
        Assert.Equal(-1f, arrow.Transform.LocalPosition.Z, 5);
    }

    [Fact]
    public void Shift_gives_the_second_colour_new_arrows_lie_in_front_and_a_left_press_clears_them()
    {
        using var f = ViewerFixture.Game(Game());
        f.Run("rdown g1, rup f3, hold LeftShift, rdown d7, rup d5, let LeftShift");
        var arrows = f.Drawer.activeArrows.ToList();
        Assert.Equal(2, arrows.Count);
        Assert.Equal(f.Drawer.arrowColB, arrows[1].Material.Color);
        Assert.True(arrows[1].Transform.LocalPosition.Z < arrows[0].Transform.LocalPosition.Z);

        f.Run("down c4, up c4");
        Assert.Empty(f.Drawer.activeArrows);
        Assert.All(arrows, a => Assert.True(a.IsDestroyed));
    }

    [Theory]
    [InlineData("rdown e2, rup off")]    // released off the board
    [InlineData("rdown off, rup e4")]    // begun off the board
    [InlineData("rdown e2, rup e2")]     // a click, not a drag
    public void Nothing_is_drawn_without_a_drag_between_two_squares(string script)
    {
        using var f = ViewerFixture.Game(Game());
        f.Run(script);
        Assert.Empty(f.Drawer.activeArrows);
    }
}
