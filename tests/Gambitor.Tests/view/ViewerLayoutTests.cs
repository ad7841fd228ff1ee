/*
 * Checks the book viewer's layout headlessly over window shapes from very wide to very tall. It
 * projects the board's corners to screen pixels, compares them with the window and the column's
 * rectangle, then points at a1 to confirm that the pointer still maps to the right square.
 */
using System.Numerics;
using Chess;
using Gambitor.Engine;

namespace Gambitor.Tests.View;

public class ViewerLayoutTests
{
    /// <summary>
    /// The last value expects the column below the board, which holds for windows taller than wide;
    /// the square window keeps it beside.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 800, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(800, 1280, true)]
    [InlineData(800, 1000, true)]
    [InlineData(1080, 2400, true)]
    public void The_board_shows_whole_and_the_column_beside_or_below_it_at_any_window_shape(int width, int height, bool below)
    {
        using var f = ViewerFixture.Book(ShippedBook.Text, width: width, height: height);
        f.Engine.Step(2);
        var cam = Camera.Main;
        // World y grows upwards and screen y downwards, so the corner at +4.45 gives the smaller
        // pixel y.
        var topLeft = cam.WorldToScreenPoint(new Vector3(-4.45f, 4.45f, 0));
        var bottomRight = cam.WorldToScreenPoint(new Vector3(4.45f, -4.45f, 0));
        Assert.True(topLeft.X >= 0 && topLeft.Y >= 0 && bottomRight.X <= width && bottomRight.Y <= height, $"board {topLeft}–{bottomRight}");
        // The board takes a fair share of the window's smaller side.
        Assert.True(bottomRight.X - topLeft.X > 0.5f * Math.Min(width, height));

        var column = f.BookViewer.column.ScreenRect;
        Assert.True(column.X >= 0 && column.Y >= 0 && column.XMax <= width && column.YMax <= height, $"column {column}");
        // The column must start past the board's edge and stay within its extent on the other
        // axis, give or take a pixel.
        if (below)
            Assert.True(column.Y >= bottomRight.Y && column.X >= topLeft.X - 1 && column.XMax <= bottomRight.X + 1, $"column {column}");
        else
            Assert.True(column.X >= bottomRight.X && column.Y >= topLeft.Y - 1 && column.YMax <= bottomRight.Y + 1, $"column {column}");
        // Room for a few rows of the list, and the pointer still finds the squares.
        Assert.True(column.Height > 150 && column.Width > 250, $"column {column}");
        f.PointAt("a1");
        f.Engine.Step();
        Assert.True(f.View.TryGetSquareUnderMouse(cam.ScreenToWorldPoint(Input.MousePosition), out var a1) && a1.fileIndex == 0 && a1.rankIndex == 0);
    }
}
