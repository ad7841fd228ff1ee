using System.Numerics;
using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Makes the theme assets of <see cref="ThemeCatalogue"/> as engine objects: the piece templates,
/// the board models and the shadow template. Each art mesh is drawn in flat colours; the engine's
/// meshes carry texture coordinates rather than colours, so all the art of an engine shares one
/// palette texture, a texel per colour, and each triangle samples the centre of its colour's texel.
/// One texture for every piece and shadow lets the window draw them all in one batch: a texture
/// change ends a draw call, and draw calls, not triangles, are what a frame spends most on.
/// The drawings are made once per run and shared by the engines that ask for them. Piece and board
/// templates are assets of the settings store, which outlives scene loads, so they do too.
/// </summary>
public static class ThemeLibrary
{
    private static readonly object gate = new();
    private static PieceArt? vectorArt, glyphArt;
    private static readonly Dictionary<(int Theme, int Kind, bool White), ArtMesh> pieceMeshes = new();
    private static readonly Dictionary<int, ArtMesh> frameMeshes = new();
    private static ArtMesh? shadowMesh;

    /// <summary>The art of a kind of piece set; the glyph set falls back to the vector set when no font has the symbols.</summary>
    public static PieceArt ArtFor(PieceArtKind kind)
    {
        lock (gate)
        {
            vectorArt ??= new VectorPieceArt();
            if (kind == PieceArtKind.Vector) return vectorArt;
            if (glyphArt == null)
            {
                glyphArt = GlyphPieceArt.FromSystemFont(out string? why);
                if (glyphArt == null)
                {
                    Log.Warning($"Chess symbols unavailable ({why}); drawing the vector pieces instead");
                    glyphArt = vectorArt;
                }
            }
            return glyphArt;
        }
    }

    /// <summary>One piece theme per catalogue entry, in catalogue order.</summary>
    public static List<PieceTheme> CreatePieceThemes()
    {
        var themes = new List<PieceTheme>();
        for (int t = 0; t < ThemeCatalogue.Themes.Count; t++) themes.Add(CreatePieceTheme(t));
        return themes;
    }

    /// <summary>One board theme per catalogue entry, in catalogue order (paired with the piece themes by position).</summary>
    public static List<BoardTheme> CreateBoardThemes()
    {
        var themes = new List<BoardTheme>();
        for (int t = 0; t < ThemeCatalogue.Themes.Count; t++) themes.Add(CreateBoardTheme(t));
        return themes;
    }

    public static PieceTheme CreatePieceTheme(int index)
    {
        var design = ThemeCatalogue.Themes[index];
        var meshes = new ArtMesh[12];
        for (int i = 0; i < 12; i++) meshes[i] = PieceMesh(index, i % 6, i < 6);
        var palette = Palette.Of(Gambitor.Engine.Engine.Current);
        var material = palette.Material($"{design.Name} pieces");
        var theme = new PieceTheme();
        for (int i = 0; i < 12; i++)
        {
            bool white = i < 6;
            var template = GameObject.CreateTemplate($"{design.Name} {(white ? "white" : "black")} {PieceArt.KindNames[i % 6]}");
            GameObject.DontDestroyOnLoad(template);
            var renderer = template.AddComponent<MeshRenderer>();
            renderer.Mesh = palette.Mesh(meshes[i], template.Name);
            renderer.SharedMaterial = material;
            Assign(white ? theme.whitePieces : theme.blackPieces, i % 6, template);
        }
        return theme;
    }

    public static BoardTheme CreateBoardTheme(int index)
    {
        var design = ThemeCatalogue.Themes[index];
        ArtMesh? frame;
        lock (gate)
            if (!frameMeshes.TryGetValue(index, out frame)) frameMeshes[index] = frame = BoardFrameArt.Build(design.Frame);
        var palette = Palette.Of(Gambitor.Engine.Engine.Current);
        var template = GameObject.CreateTemplate($"{design.Name} board");
        GameObject.DontDestroyOnLoad(template);
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Mesh = palette.Mesh(frame, template.Name);
        renderer.SharedMaterial = palette.Material(template.Name);
        return new BoardTheme
        {
            boardTemplate = template,
            lightSquares = Colours(design.Light),
            darkSquares = Colours(design.Dark),
        };
    }

    /// <summary>The shadow every piece holder carries as its first child: a mesh and a material, and no collider.</summary>
    public static GameObject CreateShadowTemplate()
    {
        ArtMesh shadow;
        lock (gate) shadow = shadowMesh ??= PieceArt.Shadow();
        var palette = Palette.Of(Gambitor.Engine.Engine.Current);
        var template = GameObject.CreateTemplate("Shadow");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Mesh = palette.Mesh(shadow, "Shadow");
        renderer.SharedMaterial = palette.Material("Shadow");
        return template;
    }

    private static ArtMesh PieceMesh(int theme, int kind, bool white)
    {
        lock (gate)
        {
            if (pieceMeshes.TryGetValue((theme, kind, white), out var mesh)) return mesh;
            var design = ThemeCatalogue.Themes[theme];
            mesh = ArtFor(design.Pieces).Build(kind, white, white ? design.White : design.Black);
            pieceMeshes[(theme, kind, white)] = mesh;
            return mesh;
        }
    }

    private static void Assign(PieceTheme.PieceSprites sprites, int kind, GameObject template)
    {
        switch (kind)
        {
            case PieceArt.Pawn: sprites.pawn = template; break;
            case PieceArt.Rook: sprites.rook = template; break;
            case PieceArt.Knight: sprites.knight = template; break;
            case PieceArt.Bishop: sprites.bishop = template; break;
            case PieceArt.Queen: sprites.queen = template; break;
            default: sprites.king = template; break;
        }
    }

    private static BoardTheme.SquareColours Colours(RoleColours roles) => new()
    {
        normal = ToColor(roles.Normal),
        legal = ToColor(roles.Legal),
        selected = ToColor(roles.Selected),
        moveFromHighlight = ToColor(roles.MoveFrom),
        moveToHighlight = ToColor(roles.MoveTo),
    };

    public static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    /// <summary>
    /// An engine's palette: a one-row texture of the art's flat colours, filled as meshes ask for
    /// them. Its width is fixed, so a texel keeps its place when colours are added. One per engine,
    /// since a texture lives with the window that drew it.
    /// </summary>
    private sealed class Palette
    {
        private const int Width = 256;
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Gambitor.Engine.Engine, Palette> palettes = new();
        private readonly Dictionary<Vector4, int> index = new();
        private readonly Texture2D texture = new(Width, 1, TextureFormat.Rgba32) { Name = "palette" };

        public static Palette Of(Gambitor.Engine.Engine engine) => palettes.GetValue(engine, _ => new Palette());

        public Material Material(string name) => new(Shader.Find(Shader.UnlitColorAlpha) ?? throw new System.InvalidOperationException("The engine has no unlit shader."))
        {
            Name = name,
            Color = Color.White,
            MainTexture = texture,
        };

        public Mesh Mesh(ArtMesh art, string name)
        {
            var uv = new Vector2[art.Vertices.Count];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2((Texel(art.Colours[i]) + 0.5f) / Width, 0.5f);
            var mesh = new Mesh { Name = name };
            mesh.Vertices = art.Vertices.ToArray();
            mesh.Triangles = art.Triangles.ToArray();
            mesh.UV = uv;
            return mesh;
        }

        private int Texel(Vector4 colour)
        {
            lock (index)
            {
                if (index.TryGetValue(colour, out int at)) return at;
                at = index.Count;
                if (at >= Width) throw new InvalidOperationException($"the art uses more than {Width} colours");
                index[colour] = at;
                texture.SetPixel(at, 0, ToColor(colour));
                texture.Apply();
                return at;
            }
        }
    }
}
