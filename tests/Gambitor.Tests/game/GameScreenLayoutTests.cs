using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;

namespace Gambitor.Tests.GamePlay;

/// <summary>The game screen at many window shapes: the board and the controls stay whole, on screen and apart.</summary>
public class GameScreenLayoutTests
{
    [Theory]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 1280, false)]
    [InlineData(1024, 768, true)]
    [InlineData(640, 480, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(600, 1000, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(900, 900, true)]
    [InlineData(1280, 600, true)]
    public void Board_and_controls_never_overlap_and_stay_on_screen(int width, int height, bool wide)
    {
        foreach (var mode in new[] { GameMode.HumanVsAi, GameMode.AiVsAi })
        {
            using var f = new ChessScreenFixture(mode, width: width, height: height, more: s => s.turnTimer = 1000f);
            f.Engine.Step(2);
            var layout = GameObject.FindObjectOfType<GameScreenLayout>();
            Assert.Equal(wide, layout.Wide);

            // The framed board as the camera draws it, in screen pixels.
            var cam = Camera.Main;
            var a = cam.WorldToScreenPoint(new Vector3(-4.45f, 4.45f, 0));
            var b = cam.WorldToScreenPoint(new Vector3(4.45f, -4.45f, 0));
            var board = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            Assert.True(board.X >= 0 && board.Y >= 0 && board.XMax <= width + 0.5f && board.YMax <= height + 0.5f, $"board {board} off a {width}×{height} screen");
            Assert.True(board.Width >= Math.Min(width, height) * 0.5f, $"board {board} too small for {width}×{height}");

            var placed = layout.elements.Select(e => e.Rect).Where(r => r.GameObject.ActiveInHierarchy).ToList();
            Assert.NotEmpty(placed);
            foreach (var rect in placed)
            {
                var r = rect.ScreenRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{rect.Name} {r} off screen at {width}×{height}");
                Assert.True(Overlap(r, board) < 1f, $"{rect.Name} {r} overlaps the board {board} at {width}×{height}");
            }
            // The column's parts stand apart from each other too.
            var slots = layout.elements.Where(e => e.Rect.GameObject.ActiveInHierarchy && e.Rect.ScreenRect.Width > 0 && e.Rect.ScreenRect.Height > 0)
                .GroupBy(e => e.Slot).Select(g => (Slot: g.Key, Rect: g.First().Rect.ScreenRect)).ToList();
            foreach (var x in slots)
                foreach (var y in slots)
                    if (x.Slot < y.Slot)
                        Assert.True(Overlap(x.Rect, y.Rect) < 1f, $"{x.Slot} {x.Rect} overlaps {y.Slot} {y.Rect} at {width}×{height}");
            // Every text in the column has the height of its lines.
            float scale = GameObject.FindObjectsOfType<Canvas>().First().ScaleFactor(width, height);
            foreach (var label in GameObject.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && layout.elements.Any(e => IsUnder(l.Transform, e.Rect.Transform))))
            {
                float needed = label.Lines.Count * label.FontSize * label.LineSpacing * scale;
                Assert.True(needed <= label.Rect.ScreenRect.Height * 1.12f + 2, $"{label.Name} \"{label.Text}\" needs {needed:0} px in {label.Rect.ScreenRect.Height:0} at {width}×{height}");
            }
            // Every button's text fits its face.
            foreach (var button in GameObject.FindObjectsOfType<Button>().Where(x => x.GameObject.ActiveInHierarchy && layout.elements.Any(e => IsUnder(x.Transform, e.Rect.Transform))))
            {
                var label = button.GetComponentInChildren<Label>();
                if (label == null || label.Text.Length == 0) continue;
                Assert.True(label.Lines.Count == 1, $"{button.Name} text wraps at {width}×{height}");
            }
        }
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Fact]
    public void Seen_from_black_the_rows_swap_with_the_board()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        var white = f.Screen.whiteTurn.Transform.Parent.GameObject.GetComponent<RectTransform>();
        Assert.True(white.ScreenRect.Y > 400);
        f.View.whiteIsBottom = false;
        f.View.ResetSquarePositions();
        f.Engine.Step(2);
        Assert.True(white.ScreenRect.Y < 400);
    }
}
