using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Chess;

/// <summary>
/// Reads a pasted text as a game to open: either a FEN position or a PGN game (tags, comments,
/// variations, annotations and move numbers allowed; its FEN tag, when it has one, is the start).
/// Everything is checked before anything is opened: the position by <see cref="PositionCheck"/>,
/// every move against the legal moves where it is played. What does not read is refused with the
/// reason, the first bad move named with its number.
/// </summary>
public static partial class GameImport
{
    public sealed class Result
    {
        [MemberNotNullWhen(true, nameof(StartFen))]
        [MemberNotNullWhen(false, nameof(Error))]
        public bool IsValid { get; init; }

        /// <summary>Why the text does not open, null when valid: "move 7: Qxd8 is not legal here".</summary>
        public string? Error { get; init; }

        /// <summary>The position the game starts from, as the position check gives it; null when invalid.</summary>
        public string? StartFen { get; init; }

        /// <summary>The game's moves from <see cref="StartFen"/>, each legal where it is played; empty for a FEN.</summary>
        public IReadOnlyList<Move> Moves { get; init; } = Array.Empty<Move>();

        /// <summary>The PGN game read (its tags and result), or null when the text was a FEN.</summary>
        public PgnGame? Game { get; init; }

        /// <summary>What was changed or left out on the way: castling rights dropped, games after the first.</summary>
        public IReadOnlyList<string> Notes { get; init; } = Array.Empty<string>();
    }

    public const string EmptyText = "the text is empty";
    public const string NeitherText = "the text is neither a FEN position nor a PGN game";

    /// <summary>The start position and moves of the pasted <paramref name="text"/>, or why it does not read.</summary>
    public static Result Import(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return Refuse(EmptyText);
        string trimmed = text.Trim().TrimStart('\uFEFF');
        string first = trimmed.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries)[0];
        if (IsPlacementLike(first))
            return first.All(c => c == '/' || char.IsAsciiLetterOrDigit(c)) ? FromFen(trimmed) : Refuse(NeitherText);
        return FromPgn(trimmed);
    }

    /// <summary>Whether a text (a file's start) is read as a FEN position rather than as PGN, by its first word.</summary>
    public static bool IsFenText(string? text)
    {
        string trimmed = (text ?? "").Trim().TrimStart('\uFEFF');
        string[] words = trimmed.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        return words.Length > 0 && IsPlacementLike(words[0]);
    }

    // A placement is letters and digits with its ranks between slashes; no PGN token has a slash but
    // the drawn result. (A link has slashes too, but also its ":" and ".".)
    static bool IsPlacementLike(string first) => first.Contains('/') && first != "1/2-1/2";

    static Result FromFen(string fen)
    {
        PositionCheck.Result check = PositionCheck.Check(fen);
        if (!check.IsValid)
            return Refuse("the position is refused: " + check.Error);
        return new Result { IsValid = true, StartFen = check.Fen, Notes = check.Notes };
    }

    static Result FromPgn(string text)
    {
        IReadOnlyList<PgnGame> games = MultiPGNParser.ReadGames(text);
        if (games.Count == 0)
            return Refuse(NeitherText);
        PgnGame game = games[0];
        string[] tokens = game.MoveTokens();
        // Plain words are not a game: without tags, the text must open with something written like a move.
        if (game.Tags.Count == 0 && (tokens.Length == 0 ? game.Result == null : !LooksLikeMove(MoveInput.Normalize(tokens[0]))))
            return Refuse(NeitherText);

        Result read = Import(game);
        if (read.IsValid && games.Count > 1)
            return new Result { IsValid = true, StartFen = read.StartFen, Moves = read.Moves, Game = game, Notes = read.Notes.Append($"the text holds {games.Count} games; the first is read").ToList() };
        return read;
    }

    /// <summary>The start position and moves of one game already read from a PGN text (a FEN tag, when it has one, is the start), or why it does not read.</summary>
    public static Result Import(PgnGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        string[] tokens = game.MoveTokens();
        var notes = new List<string>();
        string start = FenUtility.startFen;
        string? fenTag = game.Tag("FEN");
        if (fenTag != null)
        {
            PositionCheck.Result check = PositionCheck.Check(fenTag);
            if (!check.IsValid)
                return Refuse("the FEN tag is refused: " + check.Error);
            start = check.Fen;
            notes.AddRange(check.Notes);
        }

        var board = new Board();
        board.LoadPosition(start);
        var moves = new List<Move>();
        foreach (string token in tokens)
        {
            string san = MoveInput.Normalize(token);
            List<Move> named = PGNLoader.MovesNamed(board, san);
            // A promotion written without its piece reads as the queen, as the move text reader has it.
            if (named.Count > 1 && named.All(m => m.IsPromotion && m.StartSquare == named[0].StartSquare && m.TargetSquare == named[0].TargetSquare))
                named = named.GetRange(0, 1);
            if (named.Count != 1)
            {
                string where = MoveNumber(board) + token;
                if (named.Count > 1)
                    return Refuse($"{where} is ambiguous: it fits {string.Join(", ", named.Select(m => PGNCreator.NotationFromMove(board, m)))}");
                return Refuse(LooksLikeMove(san) ? $"{where} is not legal here" : $"{where} is not a move");
            }
            moves.Add(named[0]);
            board.MakeMove(named[0], inSearch: false);
        }
        return new Result { IsValid = true, StartFen = start, Moves = moves, Game = game, Notes = notes };
    }

    /// <summary>"move 7: " before white's move, "move 7 (black): " before black's.</summary>
    static string MoveNumber(Board board)
    {
        int number = board.plyCount / 2 + 1;
        return board.WhiteToMove ? $"move {number}: " : $"move {number} (black): ";
    }

    static bool LooksLikeMove(string san) => SanShape().IsMatch(san);

    static Result Refuse(string error) => new Result { IsValid = false, Error = error };

    [GeneratedRegex("^(O-O(-O)?|[NBRQK][a-h]?[1-8]?x?[a-h][1-8]|[a-h]([1-8]?x?[a-h])?[1-8](=[NBRQ])?)[+#]?$")]
    private static partial Regex SanShape();
}
