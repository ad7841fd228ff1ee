using System.Text;

namespace Chess;

/// <summary>
/// Reads the games of a PGN text one at a time from a stream, so a collection of any size is read in
/// bounded memory: a line, a tag value, a move token and a game's move count each have a limit, and
/// past it the rest is skipped with a warning. The rules are those of <see cref="MultiPGNParser.ReadGames"/>,
/// plus one for damaged files: a tag pair alone on its line ends the game being read even inside a
/// comment or variation left open, which would otherwise swallow every game after it.
/// </summary>
public sealed class PgnReader : IDisposable
{
    /// <summary>Longest line read; the rest of a longer one is skipped.</summary>
    public const int MaxLineChars = 1 << 20;
    /// <summary>Most move tokens kept for one game: far more than a game has, far less than memory.</summary>
    public const int MaxMovesPerGame = 20_000;
    public const int MaxTagsPerGame = 1000, MaxTagValueChars = 4096;
    // No move is written in more characters; a longer token is kept cut (it is unreadable either way).
    const int MaxTokenChars = 64;

    // Replaced when a block of a file read in parallel is read on from where the block before ended.
    private LineSource lines;
    // False for a block read in parallel: the warnings stay bare until the game's number in the whole file is known.
    private readonly bool nameWarnings = true;
    private readonly Queue<PgnGame> ready = new();
    private readonly List<KeyValuePair<string, string>> tags = new();
    // The game's move text so far, tokens joined by single spaces, and how many tokens it holds.
    private readonly StringBuilder moveText = new();
    private int moveCount;
    private readonly List<string> warnings = new();
    private bool inComment, ended;
    private int variationDepth, commentLine, variationLine, gameLine, gamesRead;
    private bool movesCut, tagsCut;

    /// <param name="refuseNul">Throw <see cref="InvalidDataException"/> naming the line at a NUL character: a file that holds one is no text.</param>
    public PgnReader(TextReader text, bool refuseNul = false) => lines = new LineSource(text, refuseNul);

    /// <summary>A reader of one block of a file (see <see cref="PgnBlocks"/>): its games' warnings do not name them yet.</summary>
    internal PgnReader(LineSource lines, bool nameWarnings)
    {
        this.lines = lines;
        this.nameWarnings = nameWarnings;
    }

    /// <summary>A reader of the PGN file at <paramref name="path"/>: UTF-8, or UTF-16/32 with a byte-order mark; a NUL character is an error.</summary>
    public static PgnReader OpenFile(string path) => new(LineSource.OpenText(path), refuseNul: true);

    /// <summary>Games returned so far.</summary>
    public int GamesRead => gamesRead;

    /// <summary>The next game, or null at the end of the text.</summary>
    /// <exception cref="InvalidDataException">With <c>refuseNul</c>: the text holds a NUL character.</exception>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public PgnGame? Next() => Read(atTextEnd: true);

    /// <summary>
    /// The next game finished before the end of this block's text, or null: at the end nothing is closed,
    /// as the text goes on in the next block (<see cref="Continue"/>, or <see cref="Next"/> to end it).
    /// </summary>
    internal PgnGame? NextInBlock() => Read(atTextEnd: false);

    /// <summary>
    /// Whether the text read so far ends between games: no game, comment or variation open and no
    /// warning waiting for a game. Then the rest reads the same from a fresh reader.
    /// </summary>
    internal bool BetweenGames => ready.Count == 0 && !inComment && variationDepth == 0 && !HasContent && warnings.Count == 0;

    /// <summary>Reads on into <paramref name="next"/>, the lines that follow those read so far.</summary>
    internal void Continue(LineSource next)
    {
        lines.Dispose();
        lines = next;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private PgnGame? Read(bool atTextEnd)
    {
        while (ready.Count == 0 && !ended)
        {
            string? line = lines.ReadLine();
            if (line == null)
            {
                if (!atTextEnd)
                    break;
                if (inComment || variationDepth > 0)
                    warnings.Add($"{OpenThing} is not closed by the end of the text");
                Finish(null);
                ended = true;
                break;
            }
            if (lines.LastLineCut)
                warnings.Add($"line {lines.LineNumber} is longer than {MaxLineChars} characters: the rest of it is skipped");
            ReadLine(line);
        }
        return ready.Count > 0 ? ready.Dequeue() : null;
    }

    /// <summary>The games of the rest of the text, read as they are asked for.</summary>
    public IEnumerable<PgnGame> Games()
    {
        PgnGame? game;
        while ((game = Next()) != null)
            yield return game;
    }

    public void Dispose() => lines.Dispose();

    // Run once on a whole file: compiled optimised at once rather than first in the quick tier.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void ReadLine(string line)
    {
        int lineNumber = lines.LineNumber;
        if ((inComment || variationDepth > 0) && IsTagPairLine(line))
        {
            warnings.Add(HasContent
                ? $"{OpenThing} is not closed: the game ends before the tag pair on line {lineNumber}"
                : $"{OpenThing} is not closed: it ends before the tag pair on line {lineNumber}");
            inComment = false;
            variationDepth = 0;
            Finish(null);
        }

        int i = 0;
        if (!inComment && line.StartsWith('%'))
            return;
        while (i < line.Length)
        {
            if (inComment)
            {
                int close = line.IndexOf('}', i);
                if (close < 0)
                    return;
                inComment = false;
                i = close + 1;
                continue;
            }
            char c = line[i];
            if (char.IsWhiteSpace(c) || c == '\uFEFF')
                i++;
            else if (c == '{')
            {
                inComment = true;
                commentLine = lineNumber;
                i++;
            }
            else if (c == ';')
                return;
            else if (c == '(')
            {
                if (variationDepth++ == 0)
                    variationLine = lineNumber;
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
                if (moveCount > 0)
                    Finish(null);
                i = ReadTag(line, i, lineNumber);
            }
            else if (c == '$')
            {
                i++;
                while (i < line.Length && char.IsAsciiDigit(line[i]))
                    i++;
            }
            else
            {
                int start = i;
                int length = line.AsSpan(i).IndexOfAny(TokenEnds);
                i = length < 0 ? line.Length : i + length;
                // A stray "}", or a "[" inside a variation, is passed over alone.
                if (i == start)
                {
                    i++;
                    continue;
                }
                if (variationDepth > 0)
                    continue;
                ReadOnlySpan<char> token = line.AsSpan(start, Math.Min(i - start, MaxTokenChars));
                string? result = PgnGame.ResultOf(token);
                if (result != null)
                    Finish(result);
                else
                {
                    token = MoveToken(token);
                    if (!token.IsEmpty)
                        AddMove(token, lineNumber);
                }
            }
        }
    }

    // What ends a token: white space of any kind, and the characters that open or close something.
    private static readonly System.Buffers.SearchValues<char> TokenEnds = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, char.MaxValue + 1).Select(c => (char)c).Where(c => char.IsWhiteSpace(c) || "{};()[$".Contains(c)).ToArray());

    private string OpenThing => inComment ? $"the comment opened on line {commentLine}" : $"the variation opened on line {variationLine}";

    private bool HasContent => tags.Count > 0 || moveCount > 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void AddMove(ReadOnlySpan<char> token, int lineNumber)
    {
        if (!HasContent)
            gameLine = lineNumber;
        if (moveCount < MaxMovesPerGame)
            Append(token);
        else if (!movesCut)
        {
            movesCut = true;
            warnings.Add($"more than {MaxMovesPerGame} moves: the rest, from line {lineNumber}, is skipped");
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Append(ReadOnlySpan<char> token)
    {
        if (moveCount++ > 0)
            moveText.Append(' ');
        moveText.Append(token);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Finish(string? result)
    {
        if (result != null)
            Append(result);
        if (HasContent)
        {
            gamesRead++;
            ready.Enqueue(new PgnGame(tags.ToArray(), moveText.ToString(), result)
            {
                Number = gamesRead,
                Line = gameLine,
                Warnings = warnings.Count == 0 ? Array.Empty<string>() : nameWarnings ? NameWarnings(warnings, gamesRead, gameLine) : warnings.ToArray(),
            });
            warnings.Clear();
        }
        tags.Clear();
        moveText.Clear();
        moveCount = 0;
        movesCut = tagsCut = false;
    }

    /// <summary>Each warning names the game it belongs to, by its number and first line.</summary>
    internal static string[] NameWarnings(IReadOnlyList<string> warnings, int number, int line)
    {
        string name = $"game {number} (line {line}): ";
        var named = new string[warnings.Count];
        for (int i = 0; i < named.Length; i++)
            named[i] = name + warnings[i];
        return named;
    }

    /// <summary>The move a main-line token names, without its number and glued annotations, or empty for none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static ReadOnlySpan<char> MoveToken(ReadOnlySpan<char> token)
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
        token = token.TrimEnd("!?");
        // What still holds a period ("e.p.", stray dots) names no move; the reader would skip it anyway.
        return token.Contains('.') ? ReadOnlySpan<char>.Empty : token;
    }

    /// <summary>Reads the tag pair starting at the "[" at <paramref name="start"/> (it ends at its line's end if not before); returns the index after it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int ReadTag(string line, int start, int lineNumber)
    {
        int i = start + 1;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
            i++;
        int nameStart = i;
        while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"' && line[i] != ']')
            i++;
        string name = line[nameStart..Math.Min(i, nameStart + MaxTagValueChars)];
        var value = new StringBuilder();
        bool quoted = false;
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < line.Length)
                    c = line[++i];
                else if (c == '"')
                {
                    quoted = false;
                    continue;
                }
                if (value.Length < MaxTagValueChars)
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
        if (name.Length == 0)
            return i;
        if (!HasContent)
            gameLine = lineNumber;
        if (tags.Count < MaxTagsPerGame)
            tags.Add(new KeyValuePair<string, string>(name, value.ToString()));
        else if (!tagsCut)
        {
            tagsCut = true;
            warnings.Add($"more than {MaxTagsPerGame} tag pairs: the rest, from line {lineNumber}, is skipped");
        }
        return i;
    }

    /// <summary>Whether the line is one tag pair and nothing else: [Name "value"], spaces allowed around.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static bool IsTagPairLine(string line)
    {
        int i = 0;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
            i++;
        if (i >= line.Length || line[i++] != '[')
            return false;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
            i++;
        // A name is a letter, then letters, digits and "_": "[%clk 0:05:00]" inside a comment is none.
        if (i >= line.Length || !char.IsAsciiLetter(line[i]))
            return false;
        while (i < line.Length && (char.IsAsciiLetterOrDigit(line[i]) || line[i] == '_'))
            i++;
        int afterName = i;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
            i++;
        if (i == afterName || i >= line.Length || line[i++] != '"')
            return false;
        while (i < line.Length && line[i] != '"')
            i += line[i] == '\\' ? 2 : 1;
        if (i >= line.Length)
            return false;
        i++;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
            i++;
        if (i >= line.Length || line[i++] != ']')
            return false;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
            i++;
        return i == line.Length;
    }
}

/// <summary>
/// The lines of a text stream, each cut at <see cref="PgnReader.MaxLineChars"/> (the rest skipped),
/// without their line ends; optionally refusing the NUL character that no text file holds.
/// </summary>
internal sealed class LineSource : IDisposable
{
    private readonly TextReader reader;
    private readonly bool refuseNul;
    private char[] buffer = new char[1 << 16];
    private int start, end;
    private bool atEnd;

    /// <param name="linesBefore">Lines of the file before this text, when it is one block of it: the numbers go on from there.</param>
    public LineSource(TextReader reader, bool refuseNul, int linesBefore = 0)
    {
        this.reader = reader;
        this.refuseNul = refuseNul;
        LineNumber = linesBefore;
    }

    /// <summary>A text file: UTF-8 unless a byte-order mark says UTF-16 or UTF-32.</summary>
    public static StreamReader OpenText(string path) =>
        new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, 1 << 16);

    /// <summary>Number of the line last returned, from 1.</summary>
    public int LineNumber { get; private set; }

    /// <summary>Whether the line last returned was cut at the length limit.</summary>
    public bool LastLineCut { get; private set; }

    /// <summary>The next line, or null at the end.</summary>
    /// <exception cref="InvalidDataException">With NUL refused: the line holds one.</exception>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public string? ReadLine()
    {
        LastLineCut = false;
        int scanned = 0;
        while (true)
        {
            int newline = buffer.AsSpan(start + scanned, end - start - scanned).IndexOf('\n');
            if (newline >= 0)
            {
                int length = scanned + newline;
                string line = Take(length, length + 1);
                return line;
            }
            scanned = end - start;
            if (atEnd)
                return start == end ? null : Take(end - start, end - start);
            if (end - start >= PgnReader.MaxLineChars)
            {
                string line = Take(PgnReader.MaxLineChars, PgnReader.MaxLineChars);
                SkipRestOfLine();
                LastLineCut = true;
                return line;
            }
            Fill();
        }
    }

    /// <summary>The line of <paramref name="length"/> characters at the start of the buffer; <paramref name="used"/> of them, its line end included, are consumed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private string Take(int length, int used)
    {
        LineNumber++;
        ReadOnlySpan<char> span = buffer.AsSpan(start, length);
        CheckNul(span);
        if (span.Length > 0 && span[^1] == '\r')
            span = span[..^1];
        start += used;
        return span.ToString();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CheckNul(ReadOnlySpan<char> span)
    {
        if (refuseNul && span.Contains('\0'))
            throw new InvalidDataException($"line {LineNumber} holds a NUL character: this is not a text file");
    }

    private void SkipRestOfLine()
    {
        while (true)
        {
            int newline = buffer.AsSpan(start, end - start).IndexOf('\n');
            CheckNul(buffer.AsSpan(start, newline >= 0 ? newline : end - start));
            if (newline >= 0)
            {
                start += newline + 1;
                return;
            }
            start = end;
            if (atEnd)
                return;
            Fill();
        }
    }

    /// <summary>Reads more of the stream behind what is left in the buffer, growing it up to the line limit.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Fill()
    {
        if (start > 0)
        {
            buffer.AsSpan(start, end - start).CopyTo(buffer);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length)
            Array.Resize(ref buffer, Math.Min(buffer.Length * 2, PgnReader.MaxLineChars + (1 << 16)));
        int read = reader.Read(buffer, end, buffer.Length - end);
        if (read == 0)
            atEnd = true;
        end += read;
    }

    public void Dispose() => reader.Dispose();
}
