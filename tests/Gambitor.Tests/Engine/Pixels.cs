using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>Reading a screenshot where it matters, for the window tests.</summary>
internal static class Pixels
{
    public static Color At(Texture2D t, Vector2 p) => t.GetPixel((int)p.X, (int)p.Y);

    public static Color At(Texture2D t, Rect r) => At(t, r.Center);

    /// <summary>Each channel within <paramref name="tolerance"/> of the expected colour.</summary>
    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
}
