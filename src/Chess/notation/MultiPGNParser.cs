using System.Text;

namespace Chess;

/// <summary>
/// Turns PGN files holding many games into the games text the book builder reads: one game's main
/// line per line, move numbers, comments, annotations and variations removed, results left in.
/// <see cref="ReadGames"/> is the one reader of PGN texts; the tools, the game viewer and anything
/// that imports a game go through it.
/// </summary>
public class MultiPGNParser
{
    /// <summary>Paths of the PGN files to read, in order.</summary>
    public string[] inputFiles = Array.Empty<string>();

    /// <summary>Path of the games text to write.</summary>
    public string outputFile;

    /// <summary>Append to <see cref="outputFile"/> instead of replacing it.</summary>
    public bool append;

    /// <summary>
    /// One line per game of <paramref name="text"/> that has move text or a result: its
    /// <see cref="PgnGame.MoveText"/>. Never an empty line: the book builder stops at the first one.
    /// </summary>
    public static string Parse(string text)
    {
        var result = new StringBuilder();
        foreach (PgnGame game in ReadGames(text))
        {
            if (game.MoveText.Length > 0)
                result.Append(game.MoveText).Append('\n');
        }
        return result.ToString();
    }

    /// <summary>Reads every input file, then writes the concatenation of their games to the output file.</summary>
    /// <exception cref="FileNotFoundException">An input file does not exist; nothing is written.</exception>
    public void ParseAll()
    {
        var games = new StringBuilder();
        foreach (string file in inputFiles)
            games.Append(Parse(File.ReadAllText(file)));
        TextFileOutput.Write(outputFile, games.ToString(), append);
    }

    /// <summary>
    /// The games of a PGN text, in order. A game ends at its result token ("1-0", "0-1", "1/2-1/2", "*")
    /// or, when it has none, where a tag pair follows its move text, or at the end of the text; so games
    /// without tags, or without results, still come apart. Left out of the move text: comments
    /// (<c>{…}</c>, and <c>;</c> to the end of the line), variations (<c>(…)</c>, nested, with whatever
    /// they hold), numeric annotations (<c>$1</c>), move numbers ("12." and "12..."), move annotations
    /// glued to a move ("e4!?"), "e.p." and escape lines starting with "%". Never throws: a comment or
    /// variation left open runs to the end of the text, and a tag pair left open to the end of its line.
    /// </summary>
    public static IReadOnlyList<PgnGame> ReadGames(string text)
    {
        var games = new List<PgnGame>();
        var tags = new List<KeyValuePair<string, string>>();
        var moves = new List<string>();
        int variationDepth = 0;

        void Finish(string result)
        {
            if (result != null)
                moves.Add(result);
            if (tags.Count > 0 || moves.Count > 0)
                games.Add(new PgnGame(tags.ToArray(), string.Join(' ', moves), result));
            tags.Clear();
            moves.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '%' && (i == 0 || text[i - 1] == '\n'))
                i = LineEnd(text, i);
            else if (char.IsWhiteSpace(c) || c == '\uFEFF')
                i++;
            else if (c == '{')
            {
                int close = text.IndexOf('}', i + 1);
                i = close < 0 ? text.Length : close + 1;
            }
            else if (c == ';')
                i = LineEnd(text, i);
            else if (c == '(')
            {
                variationDepth++;
                i++;
            }
            else if (c == ')')
            {
                if (variationDepth > 0)
                    variationDepth--;
                i++;
            }
            else if (c == '[' && variationDepth == 0)
            {
                // A tag pair after move text belongs to the next game.
                if (moves.Count > 0)
                    Finish(null);
                i = ReadTag(text, i, tags);
            }
            else if (c == '$')
            {
                i++;
                while (i < text.Length && char.IsAsciiDigit(text[i]))
                    i++;
            }
            else
            {
                int start = i;
                while (i < text.Length && !char.IsWhiteSpace(text[i]) && "{};()[$".IndexOf(text[i]) < 0)
                    i++;
                // A stray "}", or a "[" inside a variation, is passed over alone.
                if (i == start)
                    i++;
                if (variationDepth > 0 || i == start + 1 && "{};()[$".Contains(text[start]))
                    continue;
                string token = text[start..i];
                if (PgnGame.IsResult(token))
                    Finish(token);
                else if ((token = MoveToken(token)) != null)
                    moves.Add(token);
            }
        }
        Finish(null);
        return games;
    }

    /// <summary>The move a main-line token names, without its number and glued annotations, or null for none.</summary>
    private static string MoveToken(string token)
    {
        int digits = 0;
        while (digits < token.Length && char.IsAsciiDigit(token[digits]))
            digits++;
        int periods = digits;
        while (periods < token.Length && token[periods] == '.')
            periods++;
        // "12." and "12..." are numbers, and so is "12" alone: no move is written in digits only.
        if (digits > 0 && (periods > digits || digits == token.Length))
            token = token[periods..];
        token = token.TrimEnd('!', '?');
        // What still holds a period ("e.p.", stray dots) names no move; the reader would skip it anyway.
        return token.Length == 0 || token.Contains('.') ? null : token;
    }

    /// <summary>Reads the tag pair starting at the "[" at <paramref name="start"/>; returns the index after it.</summary>
    private static int ReadTag(string text, int start, List<KeyValuePair<string, string>> tags)
    {
        int end = LineEnd(text, start);
        int i = start + 1;
        while (i < end && char.IsWhiteSpace(text[i]))
            i++;
        int nameStart = i;
        while (i < end && !char.IsWhiteSpace(text[i]) && text[i] != '"' && text[i] != ']')
            i++;
        string name = text[nameStart..i];
        var value = new StringBuilder();
        bool quoted = false;
        for (; i < end; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < end)
                    value.Append(text[++i]);
                else if (c == '"')
                    quoted = false;
                else
                    value.Append(c);
            }
            else if (c == '"')
                quoted = true;
            else if (c == ']')
            {
                i++;
                break;
            }
        }
        if (name.Length > 0)
            tags.Add(new KeyValuePair<string, string>(name, value.ToString()));
        return i;
    }

    private static int LineEnd(string text, int from)
    {
        int newline = text.IndexOf('\n', from);
        return newline < 0 ? text.Length : newline;
    }
}
