using System.Globalization;

namespace Gambitor.Engine;

/// <summary>A piece of text in one colour and size, on one line.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size);

/// <summary>
/// Rich-text markup of labels: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; and &lt;size=N&gt; (N in
/// the label's units, decimals allowed), each closed by &lt;/color&gt; or &lt;/size&gt;, nestable; a tag
/// left unclosed runs to the end of the text. "\n" breaks the line. Anything that is not one of these
/// tags, well formed, is shown as it is written.
/// </summary>
public static class RichText
{
    /// <summary>The text as lines of runs (an empty line has no runs); empty runs are dropped.</summary>
    public static List<List<TextRun>> Parse(string text, Color baseColor, float baseSize, bool markup = true)
    {
        var lines = new List<List<TextRun>> { new() };
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        Color color = baseColor;
        float size = baseSize;
        var sb = new System.Text.StringBuilder();
        text ??= "";

        void Flush()
        {
            if (sb.Length > 0) lines[^1].Add(new TextRun(sb.ToString(), color, size));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { Flush(); lines.Add(new List<TextRun>()); continue; }
            if (ch == '\r') continue;
            if (markup && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out Color c, out float s))
                    {
                        Flush();
                        switch (kind)
                        {
                            case Tag.Color: colors.Push(color); color = c; break;
                            case Tag.Size: sizes.Push(size); size = s; break;
                            case Tag.EndColor: if (colors.Count > 0) color = colors.Pop(); break;
                            case Tag.EndSize: if (sizes.Count > 0) size = sizes.Pop(); break;
                        }
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
        return lines;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) =>
        string.Join("\n", Parse(text, Color.White, 1f).Select(l => string.Concat(l.Select(r => r.Text))));

    private enum Tag { Color, Size, EndColor, EndSize }

    private static bool TryTag(ReadOnlySpan<char> tag, out Tag kind, out Color color, out float size)
    {
        kind = default; color = default; size = 0;
        if (tag.SequenceEqual("/color")) { kind = Tag.EndColor; return true; }
        if (tag.SequenceEqual("/size")) { kind = Tag.EndSize; return true; }
        if (tag.StartsWith("color="))
        {
            var v = tag["color=".Length..].Trim('"');
            if (v.Length == 0 || v[0] != '#' || !Color.TryParseHex(v, out color)) return false;
            kind = Tag.Color;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = tag["size=".Length..].Trim('"');
            // Sizes written in a culture with a decimal comma are read the same way.
            string s = v.ToString().Replace(',', '.');
            if (!float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) || size <= 0) return false;
            kind = Tag.Size;
            return true;
        }
        return false;
    }
}
