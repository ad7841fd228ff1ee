using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.Game;
using Gambitor.View;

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
    public void A_turned_board_carries_the_arrows_with_their_squares()
    {
        using var f = ViewerFixture.Game(Game());
        f.Run("rdown e2, rup e4");
        f.View.SetPerspective(false);
        f.Run("wait");
        var tip = Assert.Single(f.Drawer.activeArrows).Mesh.Vertices[4];
        var e4 = f.View.PositionFromCoord(ViewerFixture.Square("e4"), 0);
        Assert.Equal((e4.X, e4.Y), (tip.X, tip.Y));
        Assert.Equal((-0.5f, 0.5f), (e4.X, e4.Y));   // black at the bottom: e4 left of and above the middle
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

/// <summary>The arrow drawer on the real game screen, beside the person's own use of the two buttons.</summary>
public class GameScreenArrowTests
{
    private static Vector3 Centre(BoardUI view, string square) => view.PositionFromCoord(ViewerFixture.Square(square), 0);

    private static void Step(Gambitor.Tests.GamePlay.ChessScreenFixture f, string square, Action<HeadlessInput> input)
    {
        f.PointAt(square);
        input(f.Engine.Script);
        f.Engine.Step();
    }

    [Fact]
    public void A_right_drag_draws_an_arrow_from_either_side_and_cancels_a_selection_without_moving()
    {
        using var f = new Gambitor.Tests.GamePlay.ChessScreenFixture(GameMode.HumanVsHuman);
        var drawer = GameObject.FindObjectOfType<ArrowDrawer>();
        Assert.NotNull(drawer);

        // A piece picked up, then a right-drag: the pick is let go, no move is made, and the arrow is drawn.
        Step(f, "e2", s => s.Press());
        Step(f, "e2", s => s.Release());
        Step(f, "e2", s => s.Press(MouseButton.Secondary));
        Step(f, "e4", s => s.Release(MouseButton.Secondary));
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(f.Board));
        var arrow = Assert.Single(drawer.activeArrows);
        Assert.Equal((Centre(f.View, "e4").X, Centre(f.View, "e4").Y), (arrow.Mesh.Vertices[4].X, arrow.Mesh.Vertices[4].Y));

        // A left press clears the arrows and still plays: e2 to e4.
        f.Drag("e2", "e4");
        Assert.Empty(drawer.activeArrows);
        Assert.Equal(Piece.White | Piece.Pawn, f.Board.Square[28]);

        // Seen from black's side (the person playing black), the arrow follows the turned board.
        f.Game.NewGame(humanPlaysWhite: false);
        f.StepUntil(() => f.Game.playerToMove is HumanPlayer);
        Step(f, "g8", s => s.Press(MouseButton.Secondary));
        Step(f, "f6", s => s.Release(MouseButton.Secondary));
        arrow = Assert.Single(drawer.activeArrows);
        var f6 = Centre(f.View, "f6");
        Assert.True(f6.Y < 0);   // black at the bottom: its own sixth rank lies below the middle
        Assert.Equal((f6.X, f6.Y), (arrow.Mesh.Vertices[4].X, arrow.Mesh.Vertices[4].Y));
    }
}
