using System.Globalization;
using System.Text;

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

    public PgnGame(IReadOnlyList<KeyValuePair<string, string>> tags, string moveText, string? result)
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
    public string? Result { get; }

    /// <summary>The game's number in the text it was read from, from 1; 0 when not read from a text.</summary>
    public int Number { get; init; }

    /// <summary>The line of the text where the game starts, from 1; 0 when not read from a text.</summary>
    public int Line { get; init; }

    /// <summary>What the reader found damaged in the game's text (an unclosed comment, a cut line), each naming the game.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    /// <summary>Whether the game starts from a position of its own (a FEN tag, or [SetUp "1"]) rather than the standard one.</summary>
    public bool HasSetUpPosition => Tag("FEN") != null || Tag("SetUp") == "1";

    /// <summary>
    /// The checked position the game starts from: its FEN tag through <see cref="PositionCheck"/>, or
    /// the standard start position when it has none. Null, with the reason, for a FEN the check refuses
    /// or a [SetUp "1"] without a FEN tag; <paramref name="notes"/> are the check's notes.
    /// </summary>
    public string? StartPosition(out string? problem, out IReadOnlyList<string> notes)
    {
        problem = null;
        notes = Array.Empty<string>();
        string? fen = Tag("FEN");
        if (fen == null)
        {
            if (Tag("SetUp") == "1")
                problem = "it has [SetUp \"1\"] but no FEN tag to say its position";
            return problem == null ? FenUtility.startFen : null;
        }
        PositionCheck.Result check = PositionCheck.Check(fen);
        if (!check.IsValid)
        {
            problem = "its FEN tag is refused: " + check.Error;
            return null;
        }
        notes = check.Notes;
        return check.Fen;
    }

    /// <summary>The value of the first tag of that name, or null.</summary>
    public string? Tag(string name)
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

    /// <summary>The result token <paramref name="token"/> is, or null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static string? ResultOf(ReadOnlySpan<char> token)
    {
        foreach (string result in ResultTokens)
        {
            if (token.SequenceEqual(result))
                return result;
        }
        return null;
    }

    /// <summary>The longest line <see cref="Write"/> gives the move text.</summary>
    public const int MaxLineLength = 80;

    /// <summary>
    /// The values of the seven tags every exported game carries, in their fixed order (Result comes
    /// from the result given to <see cref="Write"/>). "?" stands for unknown, as the format asks.
    /// </summary>
    public sealed record Header
    {
        public string Event { get; init; } = "?";
        public string Site { get; init; } = "?";
        /// <summary>"YYYY.MM.DD"; see <see cref="DateOf"/>. Unknown parts are "??".</summary>
        public string Date { get; init; } = "????.??.??";
        public string Round { get; init; } = "?";
        public string White { get; init; } = "?";
        public string Black { get; init; } = "?";
        /// <summary>Further tags written after the seven, in this order (TimeControl, Termination, ...); null for none.</summary>
        public IReadOnlyList<KeyValuePair<string, string>>? More { get; init; }

        /// <summary>A date as the Date tag writes it: 2026.12.23.</summary>
        public static string DateOf(DateTime date) => date.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A whole game in PGN export form: the seven tags and the header's further ones, then <c>[SetUp "1"]</c> and <c>[FEN "…"]</c>
    /// when <paramref name="startFen"/> is not the standard start position (move text alone from
    /// another start would be another game), an empty line, the numbered SAN move text from that
    /// position with its check and mate signs, ending with <paramref name="result"/>, wrapped to
    /// lines of at most <see cref="MaxLineLength"/> characters, and an empty line. Lines end in "\n".
    /// </summary>
    /// <param name="result">One of <see cref="ResultTokens"/>: "1-0", "0-1", "1/2-1/2", or "*" for a game still going.</param>
    /// <exception cref="ArgumentException">The position is refused by <see cref="PositionCheck"/>, a move is not legal where it is played, or the result is not a result token.</exception>
    /// <param name="annotate">Tokens to write after move i (comments, numeric annotations, variations), or null; after any, black's next move gets its number again ("3... Nc6").</param>
    public static string Write(Header header, string? startFen, IReadOnlyList<Move> moves, string result, Func<int, IReadOnlyList<string>>? annotate = null)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(moves);
        if (!IsResult(result))
            throw new ArgumentException($"\"{result}\" is not a result: 1-0, 0-1, 1/2-1/2 or *", nameof(result));
        PositionCheck.Result start = PositionCheck.Check(startFen ?? FenUtility.startFen);
        if (!start.IsValid)
            throw new ArgumentException("the start position is refused: " + start.Error, nameof(startFen));

        var text = new StringBuilder();
        AppendTag(text, "Event", header.Event);
        AppendTag(text, "Site", header.Site);
        AppendTag(text, "Date", header.Date);
        AppendTag(text, "Round", header.Round);
        AppendTag(text, "White", header.White);
        AppendTag(text, "Black", header.Black);
        AppendTag(text, "Result", result);
        foreach (var tag in header.More ?? Array.Empty<KeyValuePair<string, string>>())
            AppendTag(text, tag.Key, tag.Value);
        if (start.Fen != FenUtility.startFen)
        {
            AppendTag(text, "SetUp", "1");
            AppendTag(text, "FEN", start.Fen);
        }
        text.Append('\n');

        var board = new Board();
        board.LoadPosition(start.Fen);
        var generator = new MoveGenerator();
        var line = new StringBuilder();
        void Add(string token)
        {
            if (line.Length > 0 && line.Length + 1 + token.Length > MaxLineLength)
            {
                text.Append(line).Append('\n');
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(token);
        }
        var number = new StringBuilder();
        bool renumber = true;
        for (int i = 0; i < moves.Count; i++)
        {
            if (!generator.GenerateMoves(board, true).Contains(moves[i]))
                throw new ArgumentException($"move {i + 1} ({UciMove.Format(moves[i])}) is not legal in its position", nameof(moves));
            number.Clear();
            PGNCreator.AppendMoveNumber(number, board.plyCount, renumber);
            if (number.Length > 0)
                Add(number.ToString().TrimEnd());
            Add(PGNCreator.NotationFromMove(board, moves[i]));
            board.MakeMove(moves[i], inSearch: false);
            IReadOnlyList<string>? notes = annotate?.Invoke(i);
            renumber = notes is { Count: > 0 };
            if (notes is { Count: > 0 })
            {
                foreach (string token in notes)
                    Add(token);
            }
        }
        Add(result);
        text.Append(line).Append("\n\n");
        return text.ToString();
    }

    /// <summary>A tag pair on its line; quotes and backslashes escaped, and line breaks or other control characters (which would end the tag) as spaces.</summary>
    private static void AppendTag(StringBuilder text, string name, string value)
    {
        text.Append('[').Append(name).Append(" \"");
        foreach (char c in value ?? "?")
        {
            if (c == '"' || c == '\\')
                text.Append('\\').Append(c);
            else if (char.IsControl(c))
                text.Append(' ');
            else
                text.Append(c);
        }
        text.Append("\"]\n");
    }
}
