using System.Numerics;

namespace Gambitor.Engine;

/// <summary>
/// A screen that shows each capability of the engine at work: meshes at several depths with alpha, a
/// tween, rich text, a button, a toggle, a scroll list and a ray-cast pick that colours the square
/// under the pointer. Used by `gambitor demo`, the window test and `gambitor bench frames`.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color Light = new(0.93f, 0.86f, 0.72f), Dark = new(0.55f, 0.39f, 0.27f);
    public static readonly Color PickColor = new(0.95f, 0.85f, 0.2f);
    public static readonly Color TexelTopLeft = new(0.8f, 0.1f, 0.2f), TexelTopRight = Color.White;
    public static readonly Color FrontColor = new(0.85f, 0.15f, 0.15f), BackColor = new(0.15f, 0.3f, 0.85f);

    public static SceneList AsSceneList() => new SceneList().Add(Name, Build);

    /// <summary>Builds the scene; its parts are reachable through the <see cref="DemoController"/> it creates.</summary>
    public static void Build(Scene scene)
    {
        var shader = Shader.Find(Shader.UnlitColorAlpha) ?? throw new InvalidOperationException("The engine has no unlit shader.");
        var root = new GameObject("Demo");
        var demo = root.AddComponent<DemoController>();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = new Color(0.12f, 0.13f, 0.16f);
        demo.Camera = cam;
        scene.Publish(cam);

        // A 4 × 4 board of squares with colliders, each with a material of its own, left of centre.
        var board = new GameObject("Board");
        board.Transform.LocalPosition = new Vector3(-3.5f, 0, 0);
        var quad = Mesh.Quad();
        demo.Squares = new MeshRenderer[16];
        for (int i = 0; i < 16; i++)
        {
            int file = i % 4, rank = i / 4;
            var sq = new GameObject($"Square {file},{rank}") { Tag = "Square" };
            sq.Transform.SetParent(board.Transform);
            sq.Transform.LocalPosition = new Vector3(file - 1.5f, rank - 1.5f, 0);
            var r = sq.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.Material = new Material(shader) { Color = (file + rank) % 2 == 0 ? Dark : Light };
            sq.AddComponent<Collider>();
            demo.Squares[i] = r;
        }

        // Translucent shapes in front of the board (no colliders: the pick sees through them).
        var veil = Shape("Veil", Mesh.Quad(1.6f, 1.6f), new Color(1f, 1f, 1f, 0.35f), new Vector3(-4.2f, 0.8f, -1f), shader);
        veil.Transform.SetParent(board.Transform, keepWorldPosition: true);
        var tri = Shape("Triangle", Triangle(1.4f), new Color(0.2f, 0.9f, 0.5f, 0.6f), new Vector3(-2.6f, -0.9f, -2f), shader);
        demo.Spinner = tri.GameObject;
        // Behind the board: shows only where the board leaves room.
        Shape("Hexagon", Polygon(6, 2.9f), new Color(0.3f, 0.3f, 0.4f), new Vector3(-3.5f, 0, 1f), shader);

        // Two opaque quads overlapping at different depths; the front one is made first, so only the depth order puts it on top.
        demo.Front = Shape("Front", Mesh.Quad(1.2f, 1.2f), FrontColor, new Vector3(-0.6f, -3.6f, -0.5f), shader);
        demo.Back = Shape("Back", Mesh.Quad(1.2f, 1.2f), BackColor, new Vector3(0f, -3.6f, -0.2f), shader);

        // A textured quad: a 2 × 2 picture, red and white like a tiny flag, tinted by nothing.
        var tex = new Texture2D(2, 2, TextureFormat.Rgb24) { Name = "Checks", Filter = TextureFilter.Point };
        tex.SetPixel(0, 0, TexelTopLeft); tex.SetPixel(1, 0, TexelTopRight);
        tex.SetPixel(0, 1, TexelTopRight); tex.SetPixel(1, 1, TexelTopLeft);
        tex.Apply();
        demo.Textured = Shape("Textured", Mesh.Quad(1.6f, 1.6f), Color.White, new Vector3(0.2f, 3.3f, 0f), shader, tex);

        // The UI: a panel on the right with rich text, a button, a toggle and a scroll list.
        var canvas = UI.CreateCanvas();
        var panel = UI.CreatePanel(canvas.Transform, new Color(0.08f, 0.09f, 0.11f, 0.92f), "Side Panel");
        panel.Rect.AnchorMin = new Vector2(0.62f, 0);
        panel.Rect.AnchorMax = Vector2.One;
        panel.Rect.SizeDelta = Vector2.Zero;
        panel.Rect.AnchoredPosition = Vector2.Zero;
        var title = UI.CreateLabel(panel.Transform, "<color=#FFD24A>Gambitor</color> engine demo\n<size=18><color=#9AA0A6>meshes, depth and alpha, a tween, a pick, UI", 30, Color.White, TextAlign.TopLeft, "Title");
        title.Rect.Stretch(24, 20, 24, 0);
        title.Rect.AnchorMax = new Vector2(1, 0);
        title.Rect.Pivot = new Vector2(0.5f, 0);
        title.Rect.SizeDelta = new Vector2(-48, 90);
        title.Rect.AnchoredPosition = new Vector2(0, 20);

        var button = UI.CreateButton(panel.Transform, "Click me", null, 26);
        RectOf(button).Place(new Vector2(0, 0), new Vector2(24, 130), new Vector2(220, 60));
        button.Clicked += demo.OnButton;
        demo.Button = button;
        demo.ClickLabel = UI.CreateLabel(panel.Transform, "Clicks: 0", 24, Color.White, TextAlign.Left, "Clicks");
        demo.ClickLabel.Rect.Place(new Vector2(0, 0), new Vector2(270, 130), new Vector2(200, 60));

        var toggle = UI.CreateToggle(panel.Transform, "Spin the triangle", true, demo.OnSpinToggle, 24);
        RectOf(toggle).Place(new Vector2(0, 0), new Vector2(24, 210), new Vector2(400, 40));
        demo.Toggle = toggle;

        var list = UI.CreateScrollList(panel.Transform, new Color(0.16f, 0.17f, 0.2f), "Entries");
        RectOf(list).Stretch(24, 280, 24, 24);
        var entry = GameObject.CreateTemplate("Entry");
        entry.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 44);
        entry.AddComponent<Image>().Color = new Color(0.24f, 0.26f, 0.3f);
        UI.CreateLabel(entry.Transform, "", 22, Color.White, TextAlign.Left, "Text").Rect.Stretch(12, 0, 12, 0);
        entry.AddComponent<Button>();
        for (int i = 1; i <= 20; i++)
        {
            var e = GameObject.Instantiate(entry, list.Content.Transform);
            var label = e.GetComponentInChildren<Label>() ?? throw new InvalidOperationException("An entry without its label.");
            label.Text = i % 3 == 0 ? $"Entry {i} <color=#FFD24A>(gold)</color>" : $"Entry {i}";
        }
        demo.List = list;
    }

    private static MeshRenderer Shape(string name, Mesh mesh, Color color, Vector3 at, Shader shader, Texture2D? texture = null)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(shader) { Color = color, MainTexture = texture };
        return r;
    }

    // The factory gives every control its rect.
    private static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>() ?? c.GameObject.AddComponent<RectTransform>();

    private static Mesh Triangle(float size)
    {
        var m = new Mesh { Name = "Triangle" };
        m.Vertices = new[] { new Vector3(0, size * 0.58f, 0), new Vector3(size / 2, -size * 0.29f, 0), new Vector3(-size / 2, -size * 0.29f, 0) };
        m.Triangles = new[] { 0, 1, 2 };
        return m;
    }

    private static Mesh Polygon(int sides, float radius)
    {
        var v = new Vector3[sides + 1];
        var t = new int[sides * 3];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2 * i / sides;
            v[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            t[i * 3] = 0; t[i * 3 + 1] = i + 1; t[i * 3 + 2] = i == sides - 1 ? 1 : i + 2;
        }
        return new Mesh { Name = "Polygon", Vertices = v, Triangles = t };
    }
}

/// <summary>The demo's behaviour: the pick, the spinning tween, the button counter. The scene builder sets its parts.</summary>
public sealed class DemoController : Component
{
    public Camera Camera = null!;
    public MeshRenderer[] Squares = null!;
    public GameObject Spinner = null!;
    public MeshRenderer Front = null!, Back = null!, Textured = null!;
    public Button Button = null!;
    public Label ClickLabel = null!;
    public Toggle Toggle = null!;
    public ScrollList List = null!;
    public int Clicks;
    private Color[] baseColors = Array.Empty<Color>();
    private bool spinning;

    /// <summary>The square under the pointer in this frame, or null.</summary>
    public MeshRenderer? Picked { get; private set; }

    // The builder gives every square a material of its own.
    private static Material MaterialOf(MeshRenderer square) => square.Material ?? throw new InvalidOperationException($"'{square.Name}' has no material.");

    protected internal override void Start()
    {
        baseColors = new Color[Squares.Length];
        for (int i = 0; i < Squares.Length; i++) baseColors[i] = MaterialOf(Squares[i]).Color;
        OnSpinToggle(Toggle.IsOn);
    }

    protected internal override void Update()
    {
        // The pick: a ray from the pointer's world point along the view; the translucent shapes have no colliders.
        var p = Camera.ScreenToWorldPoint(Input.MousePosition);
        MeshRenderer? hit = null;
        if (!Input.PointerOverUI && Physics.Raycast(p, Camera.Forward, out var h) && h.Tag == "Square")
            hit = h.GameObject.GetComponent<MeshRenderer>();
        if (hit == Picked) return;
        for (int i = 0; i < Squares.Length; i++)
            MaterialOf(Squares[i]).Color = Squares[i] == hit ? DemoScene.PickColor : baseColors[i];
        Picked = hit;
    }

    public void OnButton()
    {
        Clicks++;
        ClickLabel.Text = $"Clicks: <color=#FFD24A>{Clicks}</color>";
    }

    public void OnSpinToggle(bool on)
    {
        if (on == spinning) return;
        spinning = on;
        if (on) Tween.Rotate(Spinner, new Vector3(0, 0, 180), 1.5f).SetEase(Ease.InOutSine).PingPong();
        else Tween.Cancel(Spinner);
    }
}
