using System.Numerics;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>The colours of one side's pieces in a piece set.</summary>
public readonly record struct PieceColours(Vector4 Body, Vector4 Line, Vector4 Detail);

/// <summary>
/// A piece set's drawings: builds the mesh of each of the six kinds for a side, in the piece
/// holder's own coordinates (see <see cref="ToHolderSpace"/>). Kinds are numbered as the piece
/// sprites index them: 0 pawn, 1 rook, 2 knight, 3 bishop, 4 queen, 5 king.
/// </summary>
public abstract class PieceArt
{
    public const int Pawn = 0, Rook = 1, Knight = 2, Bishop = 3, Queen = 4, King = 5;
    public static readonly string[] KindNames = { "pawn", "rook", "knight", "bishop", "queen", "king" };

    /// <summary>World size of the tallest piece; the rest of a set keeps its proportions to it.</summary>
    public const float PieceHeight = 0.86f;
    /// <summary>The scale of the piece holders and the board model, for a scale factor of 1.</summary>
    public const float HolderScale = 0.3f;

    // Depths as seen, in world units in front (-) or behind (+) the holder: the rim behind the body,
    // the lines on top, the shadow furthest back but still in front of the square.
    public const float RimDepth = 0.004f, BodyDepth = 0f, LineDepth = -0.002f, ShadowDepth = 0.008f;

    public abstract string Name { get; }

    /// <summary>The drawing of one kind for one side, as seen on the board, in world units around the holder.</summary>
    public abstract ArtMesh Draw(int kind, bool white, PieceColours colours);

    /// <summary>The drawing, in the piece holder's mesh coordinates.</summary>
    public ArtMesh Build(int kind, bool white, PieceColours colours) => ToHolderSpace(Draw(kind, white, colours));

    /// <summary>
    /// From art as seen (world units around the holder, y up, the viewer on the -z side) to the
    /// holder's mesh coordinates: undo the holder's scale and its turn of 180° about x, which
    /// flips y and z, so the piece stands upright and its layers keep their order on screen.
    /// </summary>
    public static ArtMesh ToHolderSpace(ArtMesh seen) =>
        seen.Baked(v => new Vector3(v.X / HolderScale, -v.Y / HolderScale, -v.Z / HolderScale));

    /// <summary>The shadow under every piece: a soft dark ellipse at the foot, the same for every set.</summary>
    public static ArtMesh Shadow()
    {
        var seen = new ArtMesh();
        var shadow = new Vector4(0, 0, 0, 0.28f);
        seen.AddRegion(new[] { ArtShapes.Ellipse(0.015f, -0.39f, 0.34f, 0.075f, 28) }, shadow, ShadowDepth);
        return ToHolderSpace(seen);
    }
}
