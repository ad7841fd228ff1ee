using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>The colours of a board frame: its outer edge, its face, the lit and the shaded bevel, and the lip round the squares.</summary>
public readonly record struct FrameColours(Vector4 Edge, Vector4 Face, Vector4 Lit, Vector4 Shaded, Vector4 Lip);

/// <summary>
/// The board model behind the squares: a framed plate with rounded corners, 8.9 world units
/// across, so that with the camera's 10-unit width a margin stays round it.
/// </summary>
public static class BoardFrameArt
{
    /// <summary>Half the outer size of the frame in world units.</summary>
    public const float OuterHalf = 4.45f;
    private const float EdgeWidth = 0.07f, BevelWidth = 0.06f, LipWidth = 0.06f, BoardHalf = 4f;

    /// <summary>The frame as seen, in world units around the board centre.</summary>
    public static ArtMesh Draw(FrameColours colours)
    {
        var seen = new ArtMesh();
        seen.AddRegion(new[] { ArtShapes.RoundedRect(-OuterHalf, -OuterHalf, OuterHalf, OuterHalf, 0.16f, 5) }, colours.Edge, 0.002f);
        float face = OuterHalf - EdgeWidth;
        seen.AddRegion(new[] { ArtShapes.RoundedRect(-face, -face, face, face, 0.1f, 5) }, colours.Face, 0f);
        // A bevel lit from the top left: a light band along the top and left of the face, a dark one
        // along the bottom and right, meeting at the corners on the diagonal.
        float inner = face - BevelWidth;
        seen.AddRegion(new[] { ArtShapes.Poly(-face, -face, -inner, -inner, -inner, inner, inner, inner, face, face, -face, face) }, colours.Lit, -0.0005f);
        seen.AddRegion(new[] { ArtShapes.Poly(-face, -face, face, -face, face, face, inner, inner, inner, -inner, -inner, -inner) }, colours.Shaded, -0.0005f);
        float lip = BoardHalf + LipWidth;
        seen.AddRegion(new[] { ArtShapes.Rect(-lip, -lip, lip, lip) }, colours.Lip, -0.001f);
        return seen;
    }

    /// <summary>
    /// The frame in the board model's mesh coordinates: undo the model's scale and its turn of
    /// (180°, 0°, 180°), which flips x and z.
    /// </summary>
    public static ArtMesh Build(FrameColours colours) =>
        Draw(colours).Baked(v => new Vector3(-v.X / PieceArt.HolderScale, v.Y / PieceArt.HolderScale, -v.Z / PieceArt.HolderScale));
}
