using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

public class DemoTests
{
    [Fact]
    public void The_pick_colours_the_square_under_the_pointer_through_shapes_without_colliders()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Scenes = DemoScene.AsSceneList() });
        e.LoadScene(DemoScene.Name);
        e.Step();
        var demo = GameObject.FindObjectOfType<DemoController>();
        // Inside the spinning triangle, over square (2, 1).
        e.Script.MoveToWorld(new Vector3(-2.7f, -0.8f, 0));
        e.Step();
        Assert.Equal("Square 2,1", demo.Picked?.Name);
        Assert.Equal(DemoScene.PickColor, demo.Picked.Material.Color);
        Assert.Equal(1, demo.Squares.Count(s => s.Material.Color == DemoScene.PickColor));

        // Over the side panel: the UI covers the world, nothing is picked.
        e.Script.MoveTo(1200, 700);
        e.Step();
        Assert.Null(demo.Picked);
        Assert.Equal(0, demo.Squares.Count(s => s.Material.Color == DemoScene.PickColor));

        // The headless picture of the world agrees on depth order and textures.
        var shot = e.Screenshot();
        Color At(Vector3 w) { var p = demo.Camera.WorldToScreenPoint(w); return shot.GetPixel((int)p.X, (int)p.Y); }
        DemoWindowTests.AssertColor(DemoScene.FrontColor, At(new Vector3(-0.3f, -3.6f, 0)), "overlap");
        DemoWindowTests.AssertColor(DemoScene.BackColor, At(new Vector3(0.4f, -3.6f, 0)), "back only");
        var t = demo.Textured.Transform.Position;
        DemoWindowTests.AssertColor(DemoScene.TexelTopLeft, At(t + new Vector3(-0.4f, 0.4f, 0)), "texture top left");
        DemoWindowTests.AssertColor(DemoScene.TexelTopRight, At(t + new Vector3(-0.4f, -0.4f, 0)), "texture bottom left");

        var button = demo.Button.GetComponent<RectTransform>().ScreenRect;
        e.Script.MoveTo(button.Center).Click();
        Assert.Equal(1, demo.Clicks);
        Assert.Equal(new[] { "Clicks: 1" }, demo.ClickLabel.Lines);
    }
}

[Collection(WindowCollection.Name)]
public class DemoWindowTests
{
    internal static void AssertColor(Color expected, Color actual, string where)
    {
        float tol = 3 / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tol && MathF.Abs(expected.G - actual.G) <= tol && MathF.Abs(expected.B - actual.B) <= tol,
            $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void The_demo_draws_in_a_real_window_where_the_camera_says()
    {
        using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = DemoScene.AsSceneList() });
        e.LoadScene(0);
        e.Step(3);
        var demo = GameObject.FindObjectOfType<DemoController>();
        var shot = e.Screenshot();
        Assert.Equal((e.ScreenWidth, e.ScreenHeight), (shot.Width, shot.Height));
        var cam = demo.Camera;

        Color At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)s.X, (int)s.Y);
        }

        // A square at its world position after the camera's mapping (two corners, one may be picked).
        foreach (var sq in new[] { demo.Squares[0], demo.Squares[15] })
            if (sq != demo.Picked) AssertColor(sq.Material.Color, At(sq.Transform.Position), sq.Name);

        // The front one of two overlapping meshes wins; the back one shows where it is alone.
        AssertColor(DemoScene.FrontColor, At(new Vector3(-0.3f, -3.6f, 0)), "overlap");
        AssertColor(DemoScene.BackColor, At(new Vector3(0.4f, -3.6f, 0)), "back only");
        AssertColor(DemoScene.FrontColor, At(new Vector3(-1.0f, -3.6f, 0)), "front only");

        // A textured mesh shows its texture upright: the top-left texel at the top left.
        var t = demo.Textured.Transform.Position;
        AssertColor(DemoScene.TexelTopLeft, At(t + new Vector3(-0.4f, 0.4f, 0)), "texture top left");
        AssertColor(DemoScene.TexelTopRight, At(t + new Vector3(0.4f, 0.4f, 0)), "texture top right");
        AssertColor(DemoScene.TexelTopLeft, At(t + new Vector3(0.4f, -0.4f, 0)), "texture bottom right");

        // The button's label is drawn on it: dark text pixels on the light button, none on the bare panel.
        var r = demo.Button.GetComponent<RectTransform>().ScreenRect;
        int dark = 0, light = 0;
        for (int y = (int)r.Y + 2; y < (int)r.YMax - 2; y++)
            for (int x = (int)r.X + 2; x < (int)r.XMax - 2; x++)
            {
                var c = shot.GetPixel(x, y);
                float m = MathF.Max(c.R, MathF.Max(c.G, c.B));
                if (m < 0.35f) dark++; else if (m > 0.85f) light++;
            }
        Assert.True(dark > 40, $"only {dark} text pixels on the button");
        Assert.True(light > dark, "the button's own colour should dominate");
    }
}
