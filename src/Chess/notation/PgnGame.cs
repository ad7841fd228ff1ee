namespace Chess;

/// <summary>
/// One game of a PGN text as the converter reads it: its tag pairs in file order and its main line
/// as plain move text (SAN tokens and, when the game has one, its result, separated by single spaces;
/// no move numbers, comments, annotations or variations), ready for <see cref="PGNLoader.MovesFromPGN"/>.
/// </summary>
public sealed class PgnGame
{
    /// <summary>The result tokens that end a game's move text.</summary>
    public static readonly string[] ResultTokens = { "1-0", "0-1", "1/2-1/2", "*" };

    public PgnGame(IReadOnlyList<KeyValuePair<string, string>> tags, string moveText, string result)
    {
        Tags = tags;
        MoveText = moveText;
        Result = result;
    }

    /// <summary>The tag pairs of the game's tag section, names and unescaped values, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Tags { get; }

    /// <summary>The main line: SAN tokens, then the result token when the text had one; may be empty.</summary>
    public string MoveText { get; }

    /// <summary>The result token that ended the move text, or null when the text ended without one.</summary>
    public string Result { get; }

    /// <summary>The value of the first tag of that name, or null.</summary>
    public string Tag(string name)
    {
        foreach (var tag in Tags)
        {
            if (tag.Key == name)
                return tag.Value;
        }
        return null;
    }

    /// <summary>The SAN tokens of the main line, without the result.</summary>
    public string[] MoveTokens()
    {
        string[] tokens = MoveText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return Result == null ? tokens : tokens[..^1];
    }

    public static bool IsResult(string token) => Array.IndexOf(ResultTokens, token) >= 0;
}
