/*
 * Checks what the board draws around and on top of a position by running the sandbox without a
 * screen and reading back transforms, mesh bounds and material colours. A test opens its own
 * SandboxFixture, drives it with scripted pointer steps or starts it from a FEN, and compares the
 * view with the colours of the theme in use or with a piece that was not touched. Smaller Z is
 * nearer the viewer, which the depth checks depend on. Label and Contrast serve the coordinate
 * tests.
 */
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.App;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.Tests.View;

/// <summary>What the board shows besides the pieces: the dragged piece, the coordinates, the king in check.</summary>
public class BoardMarksTests
{
    [Fact]
    public void A_dragged_piece_rides_under_the_pointer_in_front_of_the_others_and_lands_on_its_target()
    {
        using var f = SandboxFixture.Open();
        f.Do("down e2");
        // With white at the bottom the e file is centred on x = 0.5, and e3 and e4 on y = -1.5 and
        // -0.5. A piece that snapped to a square would therefore miss this point on both axes.
        var between = new Vector3(0.7f, -0.9f, 0);   // between e3 and e4, off every square centre
        f.Engine.Script.MoveToWorld(between);
        f.Engine.Step();
        // What is carried is the holder belonging to e2, not an object that belongs to the piece.
        var held = f.Holder("e2").Transform;
        Assert.Equal(between.X, held.Position.X, 3);
        Assert.Equal(between.Y, held.Position.Y, 3);
        Assert.Equal(BoardUI.pieceDragDepth, held.Position.Z);
        Assert.True(held.Position.Z < f.Holder("d2").Transform.Position.Z, "in front of the pieces it passes");
        Assert.True(held.LocalScale.X > f.Holder("d2").Transform.LocalScale.X, "lifted: a little larger");

        f.Do("up e4");
        Assert.Equal("e2e4", Uci(Assert.Single(f.Chosen)));
        // Enough frames for any slide to end: 20 at 1/60 s are 0.33 s, and a slide takes 0.15 s.
        f.Engine.Step(20);
        // Both holders must be at rest: e4 now shows the pawn, and e2, though empty, was the one
        // moved and enlarged. Left out of place, it would draw the next piece on e2 wrongly. The
        // untouched d2 gives the normal scale.
        foreach (var square in new[] { "e2", "e4" })
        {
            var holder = f.Holder(square).Transform;
            Assert.Equal(f.View.PositionFromCoord(SandboxFixture.Square(square), BoardUI.pieceDepth), holder.Position);
            Assert.Equal(f.Holder("d2").Transform.LocalScale, holder.LocalScale);
        }
    }

    [Fact]
    public void A_drag_let_go_off_the_board_puts_the_piece_back()
    {
        using var f = SandboxFixture.Open();
        f.Run("down g1");
        // A step over the board comes first, so the holder has really left g1 before the release
        // and the check cannot pass by its never having moved.
        f.Engine.Script.MoveToWorld(new Vector3(1.2f, 0.3f, 0));
        f.Engine.Step();
        f.Do("up off");
        var holder = f.Holder("g1").Transform;
        Assert.Equal(f.View.PositionFromCoord(SandboxFixture.Square("g1"), BoardUI.pieceDepth), holder.Position);
        Assert.Equal(f.Holder("b1").Transform.LocalScale, holder.LocalScale);
    }

    /// <summary>
    /// Start and target only, without a promotion letter, so promotions to different pieces would
    /// read the same.
    /// </summary>
    private static string Uci(Move m) =>
        BoardRepresentation.SquareNameFromIndex(m.StartSquare) + BoardRepresentation.SquareNameFromIndex(m.TargetSquare);

    /// <summary>Which square carries each coordinate, from the player's side.</summary>
    public static TheoryData<bool, char, string> CoordinateSquares => new()
    {
        { true, 'a', "a1" }, { true, 'h', "h1" }, { true, '1', "a1" }, { true, '8', "a8" },
        { false, 'a', "a8" }, { false, 'h', "h8" }, { false, '1', "h1" }, { false, '8', "h8" },
    };

    [Theory]
    [MemberData(nameof(CoordinateSquares))]
    public void Letters_run_along_the_bottom_and_numbers_up_the_left_edge_as_the_player_sees_the_board(bool whiteIsBottom, char c, string square)
    {
        using var f = SandboxFixture.Open(whiteIsBottom: whiteIsBottom);
        var label = Label(f, c);
        Assert.Equal(square, label.Transform.Parent.GameObject.Name);
        Assert.True(label.GameObject.ActiveInHierarchy);
        // Inside its square, in the corner that keeps it clear of the piece: letters bottom right, numbers top left.
        var centre = f.View.PositionFromCoord(SandboxFixture.Square(square), 0);
        // The mesh bounds are in the label's own space, so the label's position is added and the
        // square's centre taken off. Scale and rotation are not applied, so this holds only for a
        // label drawn upright at scale one.
        var (min, max) = label.Mesh.Bounds;
        var at = label.Transform.Position;
        Vector2 lo = new(at.X + min.X - centre.X, at.Y + min.Y - centre.Y), hi = new(at.X + max.X - centre.X, at.Y + max.Y - centre.Y);
        // Squares are one unit wide, so a label lies inside its own when it stays within 0.5 of
        // the centre on both axes.
        Assert.True(lo.X > -0.5f && lo.Y > -0.5f && hi.X < 0.5f && hi.Y < 0.5f, $"{c} inside {square}: {lo}..{hi}");
        if (char.IsLetter(c)) Assert.True(lo.X > 0 && hi.Y < 0, $"{c} in the bottom-right corner");
        else Assert.True(hi.X < 0 && lo.Y > 0, $"{c} in the top-left corner");
        // Between the square and its piece.
        Assert.True(at.Z < 0 && at.Z > BoardUI.pieceDepth);

        // Flipping the board moves every coordinate to the new edge.
        f.View.SetPerspective(!whiteIsBottom);
        // Labels change their parent square on a flip: 'a' goes from a1 to a8, and '1' from a1 to
        // h1.
        Assert.NotEqual(square, label.Transform.Parent.GameObject.Name);
    }

    [Fact]
    public void Every_theme_writes_each_coordinate_in_the_colour_of_the_other_squares_and_it_reads()
    {
        for (int theme = 0; theme < ThemeCatalogue.Themes.Count; theme++)
        {
            // Disposed at the end of each pass, so one theme's engine is gone before the next
            // starts.
            using var f = SandboxFixture.Open(theme: theme);
            foreach (char c in CoordinateGlyphs.Characters)
            {
                var label = Label(f, c);
                var square = label.Transform.Parent.GameObject.GetComponent<MeshRenderer>().SharedMaterial.Color;
                var ink = label.SharedMaterial.Color;
                bool light = SandboxFixture.Square(label.Transform.Parent.GameObject.Name).IsLightSquare();
                // The ink is the opposite square colour of the same theme: a1 is dark, so its
                // label takes the normal light colour.
                Assert.Equal(light ? f.View.boardTheme.darkSquares.normal : f.View.boardTheme.lightSquares.normal, ink);
                double ratio = Contrast(ink, square);
                // A ratio of 1 means ink and square are equally bright, and black on white gives
                // 21.
                Assert.True(ratio >= 1.4, $"{ThemeCatalogue.Themes[theme].Name}: {c} at contrast {ratio:F2} on its square");
            }
        }
    }

    [Fact]
    public void The_setting_hides_the_coordinates()
    {
        using var f = SandboxFixture.Open();
        // The preference is written before the scene is loaded again, so that the new view starts
        // with it. SetShowCoordinates below then switches the labels on without a reload.
        f.Engine.Preferences.SetInt(BoardUI.ShowCoordinatesKey, 0);
        f.Engine.LoadScene(BoardSandbox.SceneName);
        f.Engine.Step(2);
        Assert.All(f.View.coordinateRenderers, r => Assert.False(r.GameObject.ActiveInHierarchy));
        f.View.SetShowCoordinates(true);
        Assert.All(f.View.coordinateRenderers, r => Assert.True(r.GameObject.ActiveInHierarchy));
    }

    [Theory]
    // position, square of the king in check ("-" none)
    [InlineData("rnb1kbnr/pppp1ppp/8/4p3/5PPq/8/PPPPP2P/RNBQKBNR w KQkq - 1 3", "e1")]    // mate
    [InlineData("4k3/8/8/8/8/8/4r3/4K3 w - - 0 1", "e1")]
    [InlineData("4k3/8/8/1B6/8/8/8/4K3 b - - 0 1", "e8")]
    [InlineData("4k3/8/8/8/8/8/3r4/4K3 w - - 0 1", "-")]
    public void The_king_in_check_stands_on_the_danger_colour(string fen, string king)
    {
        using var f = SandboxFixture.Open(fen);
        // All 64 squares are read, so a mark on a wrong square fails as well. For "-" no name
        // matches and the whole board must be plain; there the rook on d2 stands beside the king
        // but attacks only along its rank and file.
        for (int i = 0; i < 64; i++)
        {
            string name = BoardRepresentation.SquareNameFromIndex(i);
            var colour = f.SquareColour(name);
            var plain = f.RoleColour(name, r => r.normal);
            if (name == king)
            {
                Assert.NotEqual(plain, colour);
                // The exact danger colour is left to the theme; red must only exceed green and
                // blue by more than 0.25.
                Assert.True(colour.R > colour.G + 0.25f && colour.R > colour.B + 0.25f, $"{name} reads red: {colour}");
            }
            else Assert.Equal(plain, colour);
        }
        // Redrawn from a board out of check, the mark goes.
        var calm = new Board();
        calm.LoadStartPosition();
        // The position has to be updated first, since the colours are reset for the board the view
        // was last given. False leaves the last move unmarked, so the square can return to its
        // normal colour.
        f.View.UpdatePosition(calm);
        f.View.ResetSquareColours(false);
        if (king != "-") Assert.Equal(f.RoleColour(king, r => r.normal), f.SquareColour(king));
    }

    /// <summary>
    /// A renderer is found by its character's place in CoordinateGlyphs.Characters, so the two
    /// orders must agree. A character not in that string gives index -1, which fails at once.
    /// </summary>
    private static MeshRenderer Label(SandboxFixture f, char c) =>
        f.View.coordinateRenderers[CoordinateGlyphs.Characters.IndexOf(c)] ?? throw new InvalidOperationException("no glyph for " + c);

    /// <summary>The contrast ratio of two colours by their relative luminance.</summary>
    private static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            // Undoes the sRGB curve, because luminance adds up only in linear light: a channel of
            // 0.5 counts as about 0.214.
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        double la = L(a), lb = L(b);
        // The brighter colour goes on top, so the order of the arguments does not matter and the
        // result is at least 1. The 0.05 keeps it finite for black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
