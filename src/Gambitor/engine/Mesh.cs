using System.Numerics;

namespace Gambitor.Engine;

/// <summary>
/// Triangles over a vertex array: three indices per triangle into <see cref="Vertices"/>, optional
/// texture coordinates per vertex (0..1, v down the texture). Meshes are shared by reference;
/// change them through the setters (or call <see cref="MarkChanged"/>) so drawing sees it.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private Vector2[]? uv;

    public string Name { get; set; } = "Mesh";
    internal int version;

    /// <summary>
    /// The vertices. Setting fewer vertices than the triangles use empties the triangles (and texture
    /// coordinates of another length are dropped), so a mesh is never drawn with indices that point nowhere.
    /// </summary>
    // Setting null empties the vertices, as Clear does.
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            foreach (int i in triangles)
                if (i >= vertices.Length) { triangles = Array.Empty<int>(); break; }
            if (uv != null && uv.Length != vertices.Length) uv = null;
            MarkChanged();
        }
    }

    // Setting null empties the triangles.
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException($"The triangle list has {value.Length} indices, not a multiple of 3.");
            foreach (int i in value)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.");
            triangles = value;
            MarkChanged();
        }
    }

    /// <summary>Texture coordinates, one per vertex, or null.</summary>
    public Vector2[]? UV
    {
        get => uv;
        set
        {
            if (value != null && value.Length != vertices.Length) throw new ArgumentException($"{value.Length} texture coordinates for {vertices.Length} vertices.");
            uv = value; MarkChanged();
        }
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear() { triangles = Array.Empty<int>(); vertices = Array.Empty<Vector3>(); uv = null; MarkChanged(); }

    public void MarkChanged() => version++;

    /// <summary>Local bounds (min, max) of the vertices; zero for an empty mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 mn = vertices[0], mx = vertices[0];
            foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return (mn, mx);
        }
    }

    /// <summary>A width × height rectangle in the xy plane centred on the origin, with texture coordinates.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2, h = height / 2;
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.UV = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        return m;
    }
}

/// <summary>A named shader. The engine has one: "Unlit/ColorAlpha", a flat colour with alpha, optionally times a texture.</summary>
public sealed class Shader
{
    public const string UnlitColorAlpha = "Unlit/ColorAlpha";
    private static readonly Shader unlit = new(UnlitColorAlpha);

    public string Name { get; }
    private Shader(string name) => Name = name;

    /// <summary>The shader of that name, or null (with a logged warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (name == UnlitColorAlpha) return unlit;
        EngineLog.Warning($"Shader \"{name}\" not found");
        return null;
    }
}

/// <summary>A shader with its values. Several renderers may share one material.</summary>
public sealed class Material
{
    public Shader Shader { get; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Texture multiplied by <see cref="Color"/>, or null for the flat colour.</summary>
    public Texture2D? MainTexture { get; set; }
    public string Name { get; set; } = "Material";

    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader; Color = other.Color; MainTexture = other.MainTexture; Name = other.Name;
    }
}

/// <summary>
/// Draws a mesh with a material. Renderers are drawn back to front by the depth of their object's
/// origin along the camera's view (ties in creation order), blending by alpha; within one mesh,
/// triangles draw in their order.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? material;
    private bool ownsMaterial;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Shown or not, without touching the object's active flag.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The material as set, possibly shared with other renderers; null draws nothing.</summary>
    public Material? SharedMaterial { get => material; set { material = value; ownsMaterial = false; } }

    /// <summary>This renderer's own material: on first use a copy of the shared one is made, so changes touch this object only.</summary>
    public Material? Material
    {
        get
        {
            if (material != null && !ownsMaterial) { material = new Material(material); ownsMaterial = true; }
            return material;
        }
        set { material = value; ownsMaterial = true; }
    }

    protected internal override void OnCloned()
    {
        // A copy shares the original's material until it asks for its own.
        ownsMaterial = false;
    }
}
