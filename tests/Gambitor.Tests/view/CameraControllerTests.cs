/*
 * Checks how CameraController sizes an orthographic camera and turns the rig above it, using a
 * headless engine stepped by hand. Each test builds a camera, adds the controller, steps the
 * engine and then reads back the camera or its parent. A fitted view is 10 units wide, and a null
 * expected size means the size set beforehand must survive.
 */
using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class CameraControllerTests
{
    /// <summary>
    /// A fitted size is 5 / aspect: 1080 by 1920 gives 5 / 0.5625 = 8.888889. The same sum for 100
    /// by 4100 would give 205, but there the old size stays.
    /// </summary>
    public static TheoryData<string, int, int, float?> Screens => new()
    {
        { "phone portrait", 1080, 1920, 8.888889f },
        { "square", 800, 800, 5f },
        { "tall phone", 1080, 2520, 11.666667f },
        { "desktop landscape keeps the size", 1280, 800, null },
        { "wide landscape keeps the size", 3440, 1440, null },
        { "absurdly tall keeps the size", 100, 4100, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Fitting_within_the_bounds_or_keeping_the_size(string what, int width, int height, float? expected)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = width, Height = height });
        var cameraObject = new GameObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 6.5f; // as left by an earlier frame
        cameraObject.AddComponent<CameraController>();
        engine.Step(2);
        // The earlier 6.5 equals none of the fitted sizes in the table, so a kept size can't pass
        // for a fitted one.
        Assert.True(Math.Abs((expected ?? 6.5f) - camera.OrthographicSize) < 1e-4f, $"{what}: size {camera.OrthographicSize}");
        if (expected != null) Assert.Equal(10f, 2 * camera.OrthographicSize * camera.Aspect, 3);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    [InlineData(3440, 1440)]
    [InlineData(600, 1600)]
    public void The_framed_board_shows_whole_in_any_window_from_the_start_size(int width, int height)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = width, Height = height });
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = CameraController.DefaultStartSize;
        camera.GameObject.AddComponent<CameraController>();
        engine.Step(2);
        // OrthographicSize is half the visible height; times the aspect it gives half the width,
        // to compare with the frame's half extent.
        float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * camera.Aspect;
        Assert.True(halfWidth >= BoardFrameArt.OuterHalf && halfHeight >= BoardFrameArt.OuterHalf,
            $"{width}x{height} shows {2 * halfWidth} x {2 * halfHeight} of the {2 * BoardFrameArt.OuterHalf}-unit board");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opening_turn_plays_only_when_asked(bool animate)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var rig = new GameObject("Rig");
        // The 30° start lets an untouched rig be told from one that has been turned.
        rig.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.SetParent(rig.Transform);
        cameraObject.AddComponent<Camera>();
        var controller = cameraObject.AddComponent<CameraController>();
        controller.animateCameraOnStart = animate;
        controller.animateTime = 0.5f;
        engine.Step();
        if (!animate)
        {
            Assert.Equal(30f, rig.Transform.LocalEulerAngles.Z, 3);
            return;
        }
        Assert.InRange(rig.Transform.LocalEulerAngles.Z, 45f, 90f);
        engine.RunFor(0.6f);
        var z = rig.Transform.LocalEulerAngles.Z;
        // 0.6 s outlasts the 0.5 s turn. The angle may settle just under 360 instead of at 0, so
        // both ends count as upright.
        Assert.True(z < 0.01f || z > 359.99f, $"rig ends at {z}");
    }
}
