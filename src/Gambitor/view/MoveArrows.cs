using System.Numerics;
using Gambitor.Engine;

using Chess;

namespace Gambitor.View;
/// <summary>
/// Arrows the program draws on the board between a move's squares: the better move of a review, a
/// hint, a threat. Kept apart from the person's own arrows (a click clears those, never these), on
/// the same layer, drawn in front of them, and moved along when the board is turned.
/// </summary>
public sealed class MoveArrows : Component
{
    /// <summary>The better move and the hint: success green, a little see-through so the pieces show.</summary>
    public static readonly Color Better = new(0x5F / 255f, 0xB3 / 255f, 0x6A / 255f, 0.85f);
    /// <summary>The opponent's threat: danger red.</summary>
    public static readonly Color Threat = new(0xD9 / 255f, 0x53 / 255f, 0x4F / 255f, 0.85f);

    public BoardUI? boardUI;
    public float lineWidth = 0.2f;
    public float headSize = 0.22f;

    private Material? material;
    private readonly List<(MeshRenderer Arrow, Move Move, Color Colour)> shown = new();
    private bool placedWhiteBottom = true;

    public static MoveArrows AddTo(BoardUI boardUI)
    {
        var arrows = new GameObject("Move Arrows").AddComponent<MoveArrows>();
        arrows.boardUI = boardUI;
        return arrows;
    }

    /// <summary>The moves shown, in the order drawn (tests read them).</summary>
    public IReadOnlyList<Move> Moves => shown.Select(s => s.Move).ToList();
    public IReadOnlyList<Color> Colours => shown.Select(s => s.Colour).ToList();

    /// <summary>Shows only <paramref name="move"/>, in <paramref name="colour"/>; an invalid move clears the arrows.</summary>
    public void ShowOnly(Move move, Color colour)
    {
        Clear();
        if (!move.IsInvalid) Add(move, colour);
    }

    public void Add(Move move, Color colour)
    {
        if (boardUI == null || move.IsInvalid) return;
        if (material == null)
        {
            if (Shader.Find(Shader.UnlitColorAlpha) is not { } shader) return;
            material = new Material(shader) { Name = "Move Arrows" };
        }
        var renderer = ArrowDrawer.NewArrow(Transform, material);
        // In front of the person's arrows (which start at −1 and step forward by 0.1).
        renderer.Transform.LocalPosition = new Vector3(0, 0, -3 - 0.1f * shown.Count);
        if (renderer.Material is { } own) own.Color = colour;
        shown.Add((renderer, move, colour));
        Place(renderer, move);
    }

    public void Clear()
    {
        foreach (var (arrow, _, _) in shown) GameObject.Destroy(arrow.GameObject);
        shown.Clear();
    }

    protected internal override void LateUpdate()
    {
        if (boardUI == null || boardUI.whiteIsBottom == placedWhiteBottom) return;
        foreach (var (arrow, move, _) in shown) Place(arrow, move);
    }

    private void Place(MeshRenderer arrow, Move move)
    {
        if (boardUI == null) return;
        placedWhiteBottom = boardUI.whiteIsBottom;
        Vector3 start = boardUI.PositionFromCoord(BoardRepresentation.CoordFromIndex(move.StartSquare), 0);
        Vector3 end = boardUI.PositionFromCoord(BoardRepresentation.CoordFromIndex(move.TargetSquare), 0);
        var mesh = arrow.Mesh ?? new Mesh { Name = ArrowDrawer.ArrowName };
        ArrowMesh.CreateArrowMesh(ref mesh, new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), lineWidth, headSize, flatHead: true);
        arrow.Mesh = mesh;
    }
}
