/*
 * Runs one scripted series of scene changes on a headless engine and on a windowed one, and
 * compares the colours at fixed world points after each change. Scene builds the same world for
 * both, Run applies the changes and samples the screenshots through Pixel, and the test compares
 * the two lists. The changes add up, so their order matters, and they find their objects by the
 * names given in Scene.
 */
using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>
/// The window keeps its last picture of the world and draws it again only around what changed: whatever
/// changes what the world shows must show on the next frame, as headless drawing has it.
/// </summary>
[Collection(WindowCollection.Name)]
public class WorldPictureWindowTests
{
    /// <summary>
    /// Used for both width and height in both engines, so a probe falls on the same pixel in the
    /// two screenshots.
    /// </summary>
    const int Size = 200;

    static void Scene(Scene scene)
    {
        var cam = new GameObject("Main camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        // Enough triangles for the window to keep its picture rather than draw the world whole each frame.
        var grid = new GameObject("Grid").AddComponent<MeshRenderer>();
        grid.Transform.Position = new Vector3(-4, -4, 2);
        // 30 × 30 cells of two triangles make 1800 triangles in a single unit square, covering -4
        // to -3 on both axes.
        grid.Mesh = Grid(30);
        grid.SharedMaterial = new Material(Shader.Find(Shader.UnlitColorAlpha)) { Color = new Color(0.5f, 0.4f, 0.3f) };
        AddQuad("Back", new Vector3(-2, 0, 1), new Color(0.8f, 0.2f, 0.2f), null);
        var tex = new Texture2D(2, 2) { Name = "Picture", Filter = TextureFilter.Point };
        tex.Fill(new Color(0.2f, 0.8f, 0.2f));
        AddQuad("Textured", new Vector3(2, 0, 1), Color.White, tex);
        // Half transparent, so what lies behind shows through it, and a change there has to reach
        // the pixels under this quad too.
        AddQuad("Front", new Vector3(0, 2, 0), new Color(0.2f, 0.2f, 0.9f, 0.5f), null);
    }

    /// <summary>A unit square of n × n cells, two triangles each, every triangle with vertices of its own.</summary>
    static Mesh Grid(int n)
    {
        var vertices = new List<Vector3>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float x0 = x / (float)n, y0 = y / (float)n, x1 = (x + 1) / (float)n, y1 = (y + 1) / (float)n;
                // Both triangles of a cell list their corners in the same turning direction, so
                // they face the same way.
                vertices.AddRange(new Vector3[] { new(x0, y0, 0), new(x1, y1, 0), new(x1, y0, 0), new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0) });
            }
        // No vertex is shared, so the indices simply count up: 0 to 5399 for n = 30.
        return new Mesh { Vertices = vertices.ToArray(), Triangles = Enumerable.Range(0, vertices.Count).ToArray() };
    }

    static void AddQuad(string name, Vector3 position, Color color, Texture2D texture)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad(3, 3);
        r.SharedMaterial = new Material(Shader.Find(Shader.UnlitColorAlpha)) { Color = color, MainTexture = texture };
    }

    static (byte R, byte G, byte B) Pixel(Texture2D shot, Vector3 world)
    {
        // Goes through the main camera as it stands now, so it must be called before the camera
        // moves again after the screenshot. Once the camera has moved, the same world point is
        // read at another pixel.
        var p = Camera.Main.WorldToScreenPoint(world);
        var c = shot.GetPixel((int)p.X, (int)p.Y);
        return (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));
    }

    static readonly Vector3[] probes =
    {
        new(-2, 0, 0), new(2, 0, 0), new(0, 2, 0), new(-1, 1.5f, 0), new(1, 1.5f, 0), new(0, -3, 0), new(0.5f, -2.5f, 0), new(-3.5f, -3.5f, 0), new(4.5f, 3.5f, 0),
    };

    // Each change in turn, after frames with none, so a kept picture would be shown if it went stale.
    static readonly (string What, Action Change)[] changes =
    {
        ("nothing", () => { }),
        ("a texture's pixels", () =>
        {
            // The material keeps the same texture object and only the pixels inside it change, so
            // comparing object references would not reveal this change.
            var tex = GameObject.Find("Textured").GetComponent<MeshRenderer>().SharedMaterial.MainTexture;
            tex.Fill(new Color(0.9f, 0.9f, 0.1f));
            tex.Apply();
        }),
        ("a colour behind the rest", () => GameObject.Find("Back").GetComponent<MeshRenderer>().SharedMaterial.Color = new Color(0.1f, 0.6f, 0.9f)),
        ("the front quad moving", () => GameObject.Find("Front").Transform.Position = new Vector3(0, -3, 0)),
        ("a quad brought to the front", () => GameObject.Find("Textured").Transform.Position = new Vector3(1, -2, -1)),
        ("the same quad sent behind, only in depth", () => GameObject.Find("Textured").Transform.Position = new Vector3(1, -2, 1.5f)),
        ("a quad hidden", () => GameObject.Find("Back").GetComponent<MeshRenderer>().Visible = false),
        ("the background", () => Camera.Main.BackgroundColor = new Color(0.9f, 0.9f, 0.9f)),
        ("the camera moving", () => Camera.Main.Transform.Position = new Vector3(1, 0, -10)),
    };

    /// <summary>The probes' pixels after each change, a few frames on.</summary>
    static List<(byte R, byte G, byte B)[]> Run(Gambitor.Engine.Engine e)
    {
        e.LoadScene(0);
        // Lets the scene settle over some unchanged frames, so that the window has a kept picture
        // before the first change.
        e.Step(5);
        var seen = new List<(byte R, byte G, byte B)[]>();
        foreach (var (_, change) in changes)
        {
            change();
            e.Step(3);
            var shot = e.Screenshot();
            // Sampled before the loop goes on, while the camera is still where it was for this
            // screenshot.
            seen.Add(probes.Select(p => Pixel(shot, p)).ToArray());
        }
        return seen;
    }

    /// <summary>
    /// Builds new options on each call, so the two engines share no options object or scene list.
    /// </summary>
    static EngineOptions Options() => new() { Scenes = new SceneList().Add("World", Scene), Width = Size, Height = Size };

    [WindowFact]
    public void A_change_after_still_frames_shows_on_the_next_frame_as_headless_drawing_has_it()
    {
        List<(byte R, byte G, byte B)[]> expected;
        // The headless engine is disposed before the window opens, since GameObject.Find and
        // Camera.Main are static and must refer to one engine's scene at a time.
        using (var headless = Gambitor.Engine.Engine.StartHeadless(Options())) expected = Run(headless);
        using var window = Gambitor.Engine.Engine.StartWindowed(Options());
        var actual = Run(window);
        for (int c = 0; c < changes.Length; c++)
            for (int i = 0; i < probes.Length; i++)
            {
                var (a, x) = (actual[c][i], expected[c][i]);
                // Each channel may differ by 2 out of 255, which allows for rounding between the
                // two ways of drawing: 204 against 206 passes, 204 against 207 fails.
                Assert.True(Math.Abs(a.R - x.R) <= 2 && Math.Abs(a.G - x.G) <= 2 && Math.Abs(a.B - x.B) <= 2,
                    $"After {changes[c].What}, at {probes[i]}: the window shows {a}, headless drawing {x}");
            }
    }
}
