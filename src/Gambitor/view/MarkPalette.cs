using Gambitor.Engine;
using Gambitor.App;

namespace Gambitor.View;

/// <summary>What a square of the board is marked as; each has a shape of its own.</summary>
public enum BoardMark { None, Quiet, Capture, LastMove, Selected, Check }

/// <summary>
/// The colours of the board's shape marks. A mark takes its hue (the theme's role colour, or with
/// the colour-blind-safe palette one of Okabe and Ito's eight colours, chosen to stay apart for
/// every kind of colour blindness), then is darkened or lightened until its luminance stands well
/// off the square under it: lightness survives every colour-vision deficiency where hue does not.
/// </summary>
public static class MarkPalette
{
    // Okabe & Ito, "Color Universal Design" (2008): blue, orange, bluish green, vermillion.
    public static readonly Color SafeTarget = Hex("#0072B2");
    public static readonly Color SafeLastMove = Hex("#E69F00");
    public static readonly Color SafeSelected = Hex("#009E73");
    public static readonly Color SafeCheck = Hex("#D55E00");

    /// <summary>The luminance contrast (WCAG's ratio) a mark keeps to the square under it.</summary>
    public const float MinContrast = 3f;

    private static Color Hex(string h) => Color.TryParseHex(h, out var c) ? c : Color.White;

    public static Color Hue(BoardMark mark, bool safe, BoardTheme theme)
    {
        if (safe)
            return mark switch
            {
                BoardMark.Quiet or BoardMark.Capture => SafeTarget,
                BoardMark.LastMove => SafeLastMove,
                BoardMark.Selected => SafeSelected,
                _ => SafeCheck,
            };
        var roles = theme?.darkSquares ?? default;
        return mark switch
        {
            BoardMark.Quiet or BoardMark.Capture => roles.legal,
            BoardMark.LastMove => roles.moveToHighlight,
            BoardMark.Selected => roles.selected,
            _ => Styles.Danger,
        };
    }

    /// <summary>
    /// <paramref name="hue"/> mixed towards black on a light square, towards white on a dark one,
    /// as little as gives <see cref="MinContrast"/> against <paramref name="square"/>; opaque.
    /// </summary>
    public static Color Contrasting(Color hue, Color square)
    {
        float ls = Luminance(square);
        // Towards whichever end leaves more room.
        var end = ls > 0.18f ? new Color(0, 0, 0) : new Color(1, 1, 1);
        for (float t = 0; t <= 1.001f; t += 0.05f)
        {
            var c = Color.Lerp(hue, end, t);
            if (Contrast(Luminance(c), ls) >= MinContrast) return new Color(c.R, c.G, c.B, 1f);
        }
        return new Color(end.R, end.G, end.B, 1f);
    }

    /// <summary>WCAG 2's relative luminance of an sRGB colour.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>WCAG 2's contrast ratio of two luminances (1 to 21).</summary>
    public static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    public static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
