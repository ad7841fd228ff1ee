/*
 * Pins down the engine's geometry with numbers worked out by hand: where world points land on the
 * screen, which collider a ray meets, how transforms compose and which pixels a camera draws. The
 * tests, except the one about a mesh alone, start a headless engine first and dispose it at the
 * end, because the two helpers put their objects into the running engine. MakeCamera gives the
 * view and Square the things to be seen or hit. The pixel figures rest on one rule: pixels per
 * unit are the picture's height divided by twice the orthographic size.
 */
using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>Camera mapping, ray casts and the headless picture of a camera.</summary>
public class WorldTests
{
    /// <summary>
    /// The size is half the visible height, so the default 5 shows ten units from bottom to top.
    /// The default place is ten units before the plane z = 0, which is where the depth and distance
    /// of 10 in the tests come from.
    /// </summary>
    private static Camera MakeCamera(float size = 5f, Vector3? at = null)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = at ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Builds a square of side 1 centred on its position. Without a collider it is still drawn, but
    /// rays pass through it.
    /// </summary>
    private static GameObject Square(string name, Vector3 at, Color color, bool collider = true, string tag = "Square")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad();
        r.SharedMaterial = new Material(Shader.Find(Shader.UnlitColorAlpha)) { Color = color };
        if (collider) go.AddComponent<Collider>();
        return go;
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 400f)]     // centre
    [InlineData(8f, 0f, 1280f, 400f)]    // right edge: half width = 5 × 1280/800
    [InlineData(0f, 5f, 640f, 0f)]       // top edge: y up, screen y down
    [InlineData(-4f, -2.5f, 320f, 600f)]
    public void The_camera_maps_world_and_screen_both_ways(float wx, float wy, float sx, float sy)
    {
        // 800 pixels for ten units make 80 per unit, from the centre (640, 400). The last case: x
        // = 640 - 4 × 80 = 320, y = 400 + 2.5 × 80 = 600.
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = 1280, Height = 800 });
        var cam = MakeCamera();
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(10f, s.Z, 3);
        // A screen point without a depth maps into the camera's own plane, hence z = -10 and not
        // the 0 that went in.
        var w = cam.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(new Vector3(wx, wy, -10), w);
        Assert.Equal(Vector3.UnitZ, cam.Forward);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void A_turned_camera_rig_turns_the_picture_and_the_pointer_mapping_with_it()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Width = 800, Height = 800 });
        var rig = new GameObject("rig");
        var cam = MakeCamera();
        // The camera stands on the rig's z axis, so the turn about z leaves it in place and
        // changes only its right and up.
        cam.Transform.SetParent(rig.Transform);
        rig.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn of the rig turns the camera's right to world +y and its up to world -x:
        // world +x now shows down the screen, world +y to the right.
        var down = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.Equal(400f, down.X, 3);
        Assert.Equal(400f + 2 * 80f, down.Y, 3);
        var right = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(400f + 2 * 80f, right.X, 3);
        Assert.Equal(400f, right.Y, 3);
        var back = cam.ScreenToWorldPoint(new Vector2(down.X, down.Y));
        Assert.Equal(2f, back.X, 4);
        Assert.Equal(0f, back.Y, 4);
        Assert.Equal(Vector3.UnitZ, cam.Forward);

        // Ten units on 40 pixels make 4 per unit. The square at x = 3 lands 12 pixels below the
        // centre, at row 20 + 12 = 32.
        var rt = new RenderTexture(40, 40);
        cam.TargetTexture = rt;
        cam.BackgroundColor = Color.Black;
        Square("east", new Vector3(3, 0, 0), Color.Red, collider: false);
        var pic = rt.ReadPixels();
        Assert.Equal(Color.Red, pic.GetPixel(20, 32));     // drawn low in the picture, where the mapping says
        // Row 8 is the mirror place, 20 - 12: red here would mean the picture turned the opposite
        // way to the mapping.
        Assert.Equal(Color.Black, pic.GetPixel(20, 8));
    }

    [Fact]
    public void A_ray_passes_through_objects_without_colliders_and_reports_the_first_hit()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cam = MakeCamera();
        Square("e4", new Vector3(0.5f, -0.5f, 0), Color.White);
        // Nearer than e4 by 0.01 and turned over, but without a collider, so the ray has to go on
        // to the square behind it.
        var piece = Square("Piece", new Vector3(0.5f, -0.5f, -0.01f), Color.Black, collider: false, tag: "Untagged");
        piece.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        // Depth 0 puts the start of the ray in the camera's plane above (0.7, -0.2), inside e4,
        // which covers x 0 to 1 and y -1 to 0. From z = -10 to the square it is 10 units.
        var pointer = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector3(0.7f, -0.2f, 0)) with { Z = 0 });

        Assert.True(Physics.Raycast(pointer, cam.Forward, out var hit));
        Assert.Equal("e4", hit.GameObject.Name);
        Assert.Equal("Square", hit.Tag);
        Assert.Equal(10f, hit.Distance, 3);

        // In front now carries a collider: it is the first hit.
        var blocker = Square("blocker", new Vector3(0.5f, -0.5f, -1f), Color.Red, tag: "Arrow");
        Assert.True(Physics.Raycast(pointer, cam.Forward, out hit));
        Assert.Equal("blocker", hit.GameObject.Name);

        // Hidden, on a masked-out layer or off the square: not hit.
        blocker.Layer = 3;
        // The mask has every bit set but bit 3, the blocker's layer.
        Assert.True(Physics.Raycast(pointer, cam.Forward, out hit, layerMask: ~(1 << 3)));
        Assert.Equal("e4", hit.GameObject.Name);
        blocker.SetActive(false);
        // A miss gives null here, so it fails as a plain comparison with "e4".
        Assert.Equal("e4", Physics.Raycast(pointer, cam.Forward, out hit) ? hit.GameObject.Name : null);
        Assert.False(Physics.Raycast(new Vector3(3, 3, -10), cam.Forward, out _));
        // The reversed ray leaves z = -10 away from the squares; a collider behind its start must
        // not count.
        Assert.False(Physics.Raycast(pointer, -cam.Forward, out _));
    }

    [Fact]
    public void A_rotated_and_scaled_collider_is_hit_where_it_is_drawn()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var parent = new GameObject("board");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var sq = Square("sq", new Vector3(1, 0, 0), Color.White);
        // Parenting keeps the local position (1, 0, 0), which the board's scale of 2 turns into
        // world x = 2.
        sq.Transform.SetParent(parent.Transform);
        sq.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // The square's centre is now at x = 2; its corner reaches 2 + √2.
        Assert.True(Physics.Raycast(new Vector3(2 + 1.3f, 0, -5), Vector3.UnitZ, out _));
        // The side is 2 after scaling, so the corner is √2 ≈ 1.414 from the centre: 1.3 hits and
        // 1.5 misses.
        Assert.False(Physics.Raycast(new Vector3(2 + 1.5f, 0, -5), Vector3.UnitZ, out _));
        // This point would lie inside the square if it were not turned (half side 1). Turned by
        // 45° it is outside, as 0.95 + 0.95 = 1.9 exceeds 1.414.
        Assert.False(Physics.Raycast(new Vector3(2 + 0.95f, 0.95f, -5), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_mesh_given_fewer_vertices_drops_the_triangles_that_no_longer_fit()
    {
        var m = Mesh.Quad();
        // Setting fewer vertices clears the triangles and the UVs too, so vertices have to be
        // assigned before the triangles that use them.
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Empty(m.Triangles);
        Assert.Null(m.UV);
        m.Triangles = new[] { 0, 1, 2 };
        // Three vertices allow the indices 0 to 2 only.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        // Indices come in threes; two do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
    }

    [Fact]
    public void Euler_angles_round_trip_and_world_values_compose_through_parents()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var a = new GameObject("a");
        foreach (var angles in new[] { new Vector3(180, 0, 180), new Vector3(180, 0, 0), new Vector3(30, 60, 90), new Vector3(0, 0, 270) })
        {
            a.Transform.LocalEulerAngles = angles;
            var back = a.Transform.LocalEulerAngles;
            var q1 = Gambitor.Engine.Transform.FromEuler(angles);
            var q2 = Gambitor.Engine.Transform.FromEuler(back);
            // Rotations are compared, not angles, because different angles can describe one turn:
            // (180, 0, 180) equals (0, 180, 0). The absolute value is needed since q and -q are
            // the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{angles} came back as {back}");
        }
        // A quarter turn about z takes +x to +y.
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var right = a.Transform.Right;
        Assert.Equal(0f, right.X, 4); Assert.Equal(1f, right.Y, 4);

        var p = new GameObject("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c");
        c.Transform.SetParent(p.Transform);
        c.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Parent position plus scale times local: 10 + 2 × 1 = 12 and 0 + 2 × 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), c.Transform.Position);
        // Setting the world position solves for the local one: (10 - 10) / 2 = 0 and 4 / 2 = 2.
        c.Transform.Position = new Vector3(10, 0, 4);
        Assert.Equal(new Vector3(0, 0, 2), c.Transform.LocalPosition);
        c.Transform.SetParent(null, keepWorldPosition: true);
        Assert.Equal(new Vector3(10, 0, 4), c.Transform.Position);
        c.Transform.SetParent(p.Transform);
        // c is below p again, so putting p below c would close a loop.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void A_camera_picture_shows_meshes_at_their_place_the_front_one_winning_and_alpha_blended()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var cam = MakeCamera(size: 2f);
        cam.BackgroundColor = Color.Black;
        var rt = new RenderTexture(80, 40);
        cam.TargetTexture = rt;
        // Camera shows x in [-4, 4], y in [-2, 2]: 10 pixels per unit.
        // Made front first, so creation order alone would put it behind.
        Square("front", new Vector3(-0.5f, 0, -0.5f), Color.Blue);
        // Covers pixel columns 25 to 35 and the front square 30 to 40, so column 27 shows only
        // this one and column 33 both.
        Square("back", new Vector3(-1, 0, 0), Color.Red);
        Square("veil", new Vector3(2, 1, -1f), new Color(1, 1, 1, 0.5f));

        // No frame is stepped before this; reading the texture has to be enough to get the
        // camera's picture.
        var pic = rt.ReadPixels();
        Assert.Equal((80, 40, TextureFormat.Rgb24), (pic.Width, pic.Height, pic.Format));
        Assert.Equal(Color.Red, pic.GetPixel(27, 20));         // x = -1.25: only the back square
        Assert.Equal(Color.Blue, pic.GetPixel(33, 20));        // x = -0.65: both; the nearer is drawn over
        // Row 2 is y = 1.8, just above the veil's top edge at 1.5.
        Assert.Equal(Color.Black, pic.GetPixel(60, 20 - 18));  // nothing there
        var veil = pic.GetPixel(60, 10);                       // (2, 1): white at half alpha over black
        // Half of white plus half of black is 0.5; the range leaves room for rounding to bytes.
        Assert.InRange(veil.R, 0.45f, 0.55f);
        Assert.Equal(veil.R, veil.B);
    }
}
