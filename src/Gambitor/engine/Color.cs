/*
 * Carries a colour as four floats that arithmetic leaves unclamped; ToByte brings a component into
 * 0..255. Hex text is packed into one integer and goes through FromBytes, whose division by 255
 * ToByte undoes, so byte values survive the round trip. Equality and hashing use the floats
 * themselves.
 */
namespace Gambitor.Engine;

/// <summary>An RGBA colour with float components in 0..1 (values outside are kept; drawing clamps).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Alpha defaults to opaque here, but default(Color) bypasses this constructor and equals
    /// Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 8-bit components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' optional); false on anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves the caller with transparent black.
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        // The hex style refuses signs, spaces and a "0x" prefix; eight digits at most fit a uint.
        if (!uint.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v)) return false;
        // Makes room for an opaque alpha in the low byte: "#FF8000" becomes 0xFF8000FF, read below
        // as 255, 128, 0, 255.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Tints by component, alpha included; White changes nothing.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Component as a byte, clamped and rounded.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Exact comparison: colours that round to the same bytes can still differ.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
