using System.Numerics;
using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Arrows a person draws on the board as notes: a drag with the secondary button from one square to
/// another draws an arrow (with Left Shift held, in the second colour), each new one in front of the
/// earlier ones; a press of the primary button clears them all. A release off the board draws nothing.
/// When the board is turned, the arrows move with their squares.
/// </summary>
public sealed class ArrowDrawer : Component
{
    /// <summary>The layer the arrows are put on, named "Arrows".</summary>
    public const int ArrowsLayer = 8;
    public const string ArrowName = "Arrow";

    // Semi-transparent so the pieces show through: a deep green and a deep blue, each well apart
    // from every theme's light and dark squares (orange, tried first, nearly vanished on brown).
    public static readonly Color DefaultColourA = new(0.08f, 0.47f, 0.11f, 0.8f);
    public static readonly Color DefaultColourB = new(0.12f, 0.31f, 0.82f, 0.8f);

    public Color arrowColA = DefaultColourA;
    public Color arrowColB = DefaultColourB;
    public float lineWidth = 0.2f;
    public float headSize = 0.22f;
    /// <summary>The arrows' material; made at the start when none is given.</summary>
    public Material? material;
    public List<MeshRenderer> activeArrows = new();
    // AddTo, the one way a drawer is made, sets both.
    public BoardUI boardUI = null!;
    public Camera cam = null!;
    public bool isDrawing;
    public Coord startCoord;

    // The squares of each arrow drawn between squares, so a turned board (the game screen's flip) can
    // move them along; and the side at the bottom they were last placed for.
    private readonly List<(MeshRenderer Arrow, Coord From, Coord To, float Width)> squareArrows = new();
    private bool placedWhiteBottom = true;

    /// <summary>
    /// Gives a screen its arrow drawer: one object beside the board view, drawing with
    /// <paramref name="camera"/>'s pointer mapping. A scene builder calls this in one line.
    /// </summary>
    public static ArrowDrawer AddTo(BoardUI boardUI, Camera camera)
    {
        var drawer = new GameObject("Arrow Drawer").AddComponent<ArrowDrawer>();
        drawer.boardUI = boardUI;
        drawer.cam = camera;
        return drawer;
    }

    protected internal override void Start()
    {
        ArrowMaterial();
    }

    private Material ArrowMaterial() =>
        material ??= new Material(Shader.Find(Shader.UnlitColorAlpha) ?? throw new InvalidOperationException("The engine has no unlit shader.")) { Name = "Arrows" };

    protected internal override void Update()
    {
        if (boardUI == null || cam == null) return;
        if (boardUI.whiteIsBottom != placedWhiteBottom)
            PlaceSquareArrows();
        Vector3 pointer = cam.ScreenToWorldPoint(Input.MousePosition);

        if (Input.GetMouseButtonDown(MouseButton.Secondary))
            isDrawing = boardUI.TryGetSquareUnderMouse(pointer, out startCoord);

        if (isDrawing && Input.GetMouseButtonUp(MouseButton.Secondary) && boardUI.TryGetSquareUnderMouse(pointer, out Coord endCoord))
        {
            isDrawing = false;
            // A click without a drag (the same square) is the secondary button's cancel, not an
            // arrow: it would only add an arrow with no area.
            if (endCoord.CompareTo(startCoord) != 0)
            {
                var (start, end) = Centres(startCoord, endCoord);
                var colour = Input.GetKey(Key.LeftShift) ? arrowColB : arrowColA;
                CreateArrow(start, end, colour);
                squareArrows.Add((activeArrows[^1], startCoord, endCoord, WidthFor(colour)));
            }
        }

        if (Input.GetMouseButtonDown(MouseButton.Primary))
            ClearArrows();
    }

    /// <summary>A new arrow in front of the ones already drawn.</summary>
    public void CreateArrow(Vector2 startPos, Vector2 endPos, Color col)
    {
        var renderer = NewArrow(Transform, ArrowMaterial());
        renderer.Transform.LocalPosition = new Vector3(0, 0, -1 - 0.1f * activeArrows.Count);
        if (renderer.Material is Material own) own.Color = col;
        var mesh = renderer.Mesh ?? new Mesh { Name = ArrowName };
        // The second colour's arrows are thinner too, so the two kinds differ without telling colours apart.
        ArrowMesh.CreateArrowMesh(ref mesh, startPos, endPos, WidthFor(col), headSize, flatHead: true);
        renderer.Mesh = mesh;
        activeArrows.Add(renderer);
    }

    /// <summary>The shaft's width of an arrow in <paramref name="col"/>: the second colour's is half as wide.</summary>
    public float WidthFor(Color col) => col == arrowColB ? lineWidth * 0.5f : lineWidth;

    /// <summary>An arrow object on the arrows layer under <paramref name="parent"/>, drawn with <paramref name="material"/>; its mesh is made but not yet filled.</summary>
    public static MeshRenderer NewArrow(Transform parent, Material material)
    {
        var arrow = new GameObject(ArrowName) { Layer = ArrowsLayer };
        arrow.Transform.SetParent(parent);
        var renderer = arrow.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.Mesh = new Mesh { Name = ArrowName };
        return renderer;
    }

    public void ClearArrows()
    {
        for (int i = activeArrows.Count - 1; i >= 0; i--)
            GameObject.Destroy(activeArrows[i].GameObject);
        activeArrows.Clear();
        squareArrows.Clear();
    }

    private (Vector2 Start, Vector2 End) Centres(Coord from, Coord to)
    {
        placedWhiteBottom = boardUI.whiteIsBottom;
        Vector3 start = boardUI.PositionFromCoord(from, 0), end = boardUI.PositionFromCoord(to, 0);
        return (new Vector2(start.X, start.Y), new Vector2(end.X, end.Y));
    }

    /// <summary>Puts every arrow drawn between squares back between the same squares of the board as it now stands.</summary>
    private void PlaceSquareArrows()
    {
        placedWhiteBottom = boardUI.whiteIsBottom;
        foreach (var (arrow, from, to, width) in squareArrows)
        {
            var (start, end) = Centres(from, to);
            var mesh = arrow.Mesh ?? new Mesh { Name = ArrowName };
            ArrowMesh.CreateArrowMesh(ref mesh, start, end, width, headSize, flatHead: true);
            arrow.Mesh = mesh;
        }
    }
}
