using System.Numerics;
using static Gambitor.View.ArtShapes;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// Our own drawings of the six pieces, as outline data in code: each piece is a few simple parts
/// (a union filled in the body colour), a rim that is the same parts grown a little (drawn behind
/// in the line colour, so the piece is outlined without the inner seams of its parts showing) and
/// detail strokes on top. Drawn in design units: the king stands 100 high, the foot at y = 0.
/// This set needs nothing from the system, so it is also the fallback when no font has the glyphs.
/// </summary>
public sealed class VectorPieceArt : PieceArt
{
    private const float RimWidth = 3.6f;
    // The king with its rim is PieceHeight tall, the rim's foot on the common foot line.
    private const float Unit = PieceHeight / (100f + 2 * RimWidth);
    private const float DetailWidth = 1.5f;

    public override string Name => "vector";

    public override ArtMesh Draw(int kind, bool white, PieceColours colours)
    {
        var (body, details) = Design(kind);
        var seen = new ArtMesh();
        seen.AddRegion(ToWorld(body.Select(p => Grown(p, RimWidth))), colours.Line, RimDepth);
        seen.AddRegion(ToWorld(body), colours.Body, BodyDepth);
        if (details.Count > 0) seen.AddRegion(ToWorld(details), colours.Detail, LineDepth);
        return seen;
    }

    private static IEnumerable<IReadOnlyList<Vector2>> ToWorld(IEnumerable<Vector2[]> parts) =>
        parts.Select(p => (IReadOnlyList<Vector2>)p.Select(q => new Vector2(q.X * Unit, (q.Y + RimWidth) * Unit - PieceHeight / 2)).ToArray());

    /// <summary>The body parts and the detail strokes of one kind.</summary>
    internal static (List<Vector2[]> Body, List<Vector2[]> Details) Design(int kind)
    {
        var body = new List<Vector2[]>();
        var details = new List<Vector2[]>();
        void Line(params float[] xy) => details.AddRange(Stroke(Poly(xy), DetailWidth, closed: false));
        void Foot(float half)
        {
            body.Add(RoundedRect(-half, 0, half, 9, 3));
            body.Add(RoundedRect(-half + 5, 8, half - 5, 16, 2.5f));
            Line(-half + 6, 9, half - 6, 9);
        }

        switch (kind)
        {
            case Pawn:
                Foot(28);
                body.Add(Poly(-16, 15, 16, 15, 8, 41, -8, 41));
                body.Add(Ellipse(0, 41, 15, 4.5f));
                body.Add(Circle(0, 54, 12.5f));
                break;

            case Rook:
                Foot(31);
                body.Add(Poly(-19, 15, 19, 15, 16, 56, -16, 56));
                body.Add(RoundedRect(-23, 54, 23, 63, 1.5f));
                body.Add(Rect(-23, 61, -13, 74));
                body.Add(Rect(-5, 61, 5, 74));
                body.Add(Rect(13, 61, 23, 74));
                Line(-16, 56, 16, 56);
                Line(-17, 22, 17, 22);
                break;

            case Knight:
                Foot(30);
                // Neck and chest, then the head facing left: a simple concave outline, grown fine
                // because its edges are long against the rim.
                body.Add(Poly(-19, 15, 23, 15, 25, 36, 21, 56, 13, 70, 3, 77, -2, 86, -7, 77,
                    -18, 72, -29, 63, -34, 55, -31, 49, -24, 47, -12, 49, -6, 44, -16, 30));
                Line(10, 68, 18, 54, 20, 36, 18, 22);        // mane
                Line(-24, 52, -17, 53);                      // mouth
                details.Add(Circle(-13, 63, 2.6f, 12));      // eye
                details.Add(Circle(-29, 57, 1.6f, 10));      // nostril
                break;

            case Bishop:
                Foot(28);
                body.Add(Poly(-13, 15, 13, 15, 8, 31, -8, 31));
                body.Add(Ellipse(0, 31, 17, 4.5f));
                body.Add(Ellipse(0, 53, 15, 21, 32));
                body.Add(Poly(-9, 66, 9, 66, 0, 80));
                body.Add(Circle(0, 83, 5.5f));
                Line(-3, 56, 8, 68);                         // the mitre's slit
                Line(-14, 31, 14, 31);
                break;

            case Queen:
                Foot(31);
                body.Add(Poly(-15, 15, 15, 15, 25, 66, -25, 66));
                body.Add(Ellipse(0, 66, 25, 5.5f));
                float[] crownX = { -27, -14, 0, 14, 27 };
                float[] crownY = { 80, 86, 89, 86, 80 };
                for (int i = 0; i < crownX.Length; i++)
                {
                    float x = crownX[i];
                    body.Add(Poly(x * 0.72f - 5.5f, 64, x * 0.72f + 5.5f, 64, x, crownY[i]));
                    body.Add(Circle(x, crownY[i] + 2, 4.6f, 16));
                }
                Line(-17, 26, 17, 26);
                Line(-23, 64, 23, 64);
                break;

            case King:
                Foot(31);
                body.Add(Poly(-15, 15, 15, 15, 23, 62, -23, 62));
                body.Add(RoundedRect(-25, 60, 25, 70, 2));
                body.Add(Ellipse(0, 70, 17, 10, 28));
                body.Add(Rect(-3.5f, 76, 3.5f, 100));
                body.Add(Rect(-10, 85, 10, 92));
                Line(-17, 26, 17, 26);
                Line(-23, 63, 23, 63);
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "a piece kind is 0 to 5");
        }
        return (body, details);
    }
}
