using System.Globalization;
using System.Text;
using Chess;
using Gambitor.Engine;

namespace Gambitor.Game;

/// <summary>
/// The text of the computer's search as the diagnostics label shows it. The search's record changes
/// on the search thread; the text is rebuilt only when a value in it changed, so a frame without
/// news allocates nothing.
/// </summary>
public sealed class DiagnosticsFormatter
{
    private readonly record struct Key(int Depth, int Eval, bool IsBook, string? Move, bool Negate, Search.SearchDiagnostics Record);

    private Key shown;

    /// <summary>The latest text, or null before the first.</summary>
    public string? Text { get; private set; }

    /// <summary>Brings <see cref="Text"/> up to the record's values; true when it changed.</summary>
    /// <param name="colors">0 depth, 1 eval, 2 move; missing ones are white.</param>
    /// <param name="negate">The computer plays black: the eval is shown from white's side.</param>
    public bool Refresh(Search.SearchDiagnostics d, bool negate, Color[]? colors)
    {
        // Read each volatile field once: the key and the text then agree.
        var key = new Key(d.lastCompletedDepth, d.eval, d.isBook, d.moveVal, negate, d);
        if (Text != null && key == shown) return false;
        shown = key;
        Text = Format(colors, key.Depth, key.Eval, key.IsBook, key.Move, negate);
        return true;
    }

    /// <summary>The diagnostics text for a search record's values; no colour tag is closed.</summary>
    public static string Format(Color[]? colors, int depth, int eval, bool isBook, string? moveVal, bool negate)
    {
        string Hex(int i) => colors != null && i < colors.Length ? HexOf(colors[i]) : "FFFFFF";
        var text = new StringBuilder();
        text.Append("<color=#").Append(Hex(0)).Append(">Depth Searched: ").Append(depth.ToString(CultureInfo.InvariantCulture));
        text.Append("\n<color=#").Append(Hex(1)).Append(">Eval: ").Append(EvalText(eval, isBook, negate));
        text.Append("\n<color=#").Append(Hex(2)).Append(">Move: ").Append(moveVal);
        return text.ToString();
    }

    /// <summary>"Book", "mate in N ply", or the eval in pawns as "00.00" (negated for a computer playing black).</summary>
    public static string EvalText(int eval, bool isBook, bool negate)
    {
        if (isBook) return "Book";
        if (Search.IsMateScore(eval))
            return string.Format(CultureInfo.InvariantCulture, "mate in {0} ply", Search.NumPlyToMateFromScore(eval));
        float e = eval / 100f;
        if (negate) e = -e;
        return string.Format(CultureInfo.InvariantCulture, "{0:00.00}", e).Replace(",", ".");
    }

    /// <summary>RRGGBB in upper-case hexadecimal, each component × 255 rounded, without alpha.</summary>
    public static string HexOf(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
        return B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) + B(c.B).ToString("X2", CultureInfo.InvariantCulture);
    }
}
