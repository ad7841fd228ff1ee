using System.Text.RegularExpressions;

namespace Chess;

/// <summary>
/// A move typed by a person, in SAN ("Nf3", "exd5", "O-O", "e8=N") or UCI ("g1f3", "e7e8n"), matched
/// against the legal moves of a position: the moves the whole text names, and the moves whose SAN or
/// UCI starts with it, for a list shown while typing. Lenient where typing is sloppy but the meaning
/// is plain: "=" may be left out of a promotion and its piece letter may be lower case ("e8n",
/// "e8=n"), castling may be written with zeros or lower case ("0-0", "o-o-o"), and "x", "+", "#",
/// "!" and "?" may be given or not. Piece letters stay upper case: "b" is the b-file, "B" the bishop.
/// </summary>
public static partial class MoveInput
{
    /// <summary>One legal move with the two ways of writing it.</summary>
    public sealed record Candidate(Move Move, string San, string Uci);

    public sealed class Result
    {
        /// <summary>The text as typed, trimmed.</summary>
        public string Text { get; init; } = "";

        /// <summary>The legal moves the whole text names, in SAN order: one to play, several when it is ambiguous.</summary>
        public IReadOnlyList<Candidate> Named { get; init; } = Array.Empty<Candidate>();

        /// <summary>
        /// The legal moves the text names or could still become (their SAN or UCI starts with it),
        /// the named ones first, then in SAN order; every legal move for an empty text.
        /// </summary>
        public IReadOnlyList<Candidate> Completions { get; init; } = Array.Empty<Candidate>();

        /// <summary>Whether the text names exactly one legal move.</summary>
        public bool IsPlayable => Named.Count == 1;

        /// <summary>The move to play, or the invalid move when the text does not name exactly one.</summary>
        public Move Move => IsPlayable ? Named[0].Move : Move.InvalidMove;

        /// <summary>Whether the text fits more than one legal move.</summary>
        public bool IsAmbiguous => Named.Count > 1;

        /// <summary>Whether the text names one pawn's promotion but not the piece ("e8"): the moves differ only in it.</summary>
        public bool NeedsPromotionPiece => Named.Count > 1 && Named.All(c => c.Move.IsPromotion
            && c.Move.StartSquare == Named[0].Move.StartSquare && c.Move.TargetSquare == Named[0].Move.TargetSquare);

        /// <summary>
        /// Why Enter would play nothing, for the box to say; null when the text is playable or empty.
        /// </summary>
        public string? Problem
        {
            get
            {
                if (Text.Length == 0 || IsPlayable)
                    return null;
                if (Named.Count == 0)
                    return $"no legal move is written \"{Text}\"";
                string moves = string.Join(", ", Named.Select(c => c.San));
                return NeedsPromotionPiece ? $"{Text} promotes: say to which piece ({moves})" : $"{Text} fits {Named.Count} legal moves: {moves}";
            }
        }
    }

    /// <summary>What <paramref name="typed"/> names among the legal moves of the board's position. The board comes back as it was.</summary>
    public static Result Match(Board board, string typed)
    {
        string text = (typed ?? "").Trim();
        var candidates = new List<Candidate>();
        foreach (Move move in new MoveGenerator().GenerateMoves(board, true))
            candidates.Add(new Candidate(move, PGNCreator.NotationFromMove(board, move), UciMove.Format(move)));
        candidates.Sort((a, b) => string.CompareOrdinal(a.San, b.San));
        if (text.Length == 0)
            return new Result { Completions = candidates };

        var namedMoves = new HashSet<Move>(PGNLoader.MovesNamed(board, Normalize(text)));
        string uci = UciForm(text);
        if (UciMove.TryParse(board, uci, out Move uciMove))
            namedMoves.Add(uciMove);
        List<Candidate> named = candidates.FindAll(c => namedMoves.Contains(c.Move));

        string bare = Bare(Normalize(text));
        var completions = new List<Candidate>(named);
        foreach (Candidate c in candidates)
        {
            if (namedMoves.Contains(c.Move))
                continue;
            if (c.San.StartsWith(text, StringComparison.Ordinal) || Bare(c.San).StartsWith(bare, StringComparison.Ordinal)
                || c.Uci.StartsWith(uci, StringComparison.Ordinal))
                completions.Add(c);
        }
        return new Result { Text = text, Named = named, Completions = completions };
    }

    /// <summary>
    /// The typed text in the form the SAN reader takes: castling with letters O, a promotion with "="
    /// and an upper-case piece letter, annotation marks dropped. Anything else is left as it is.
    /// </summary>
    public static string Normalize(string text)
    {
        string t = (text ?? "").Trim().TrimEnd('!', '?');
        Match castling = CastlingForm().Match(t);
        if (castling.Success)
            return (castling.Groups[2].Success ? "O-O-O" : "O-O") + castling.Groups[3].Value;
        Match promotion = PromotionForm().Match(t);
        if (promotion.Success)
            return promotion.Groups[1].Value + "=" + char.ToUpperInvariant(promotion.Groups[2].Value[0]) + promotion.Groups[3].Value;
        return t;
    }

    // The promotion letter of a UCI move may be typed in either case.
    static string UciForm(string text) => text.Length == 5 ? text[..4] + char.ToLowerInvariant(text[4]) : text;

    // Without capture mark and signs, so that "Ne5" finds "Nxe5" and "Qh4" finds "Qh4#".
    static string Bare(string san) => san.Replace("x", "").Replace("+", "").Replace("#", "");

    [GeneratedRegex("^([0Oo]-[0Oo])(-[0Oo])?([+#]?)$")]
    private static partial Regex CastlingForm();

    [GeneratedRegex("^([a-h][a-h1-8x]*[18])=?([NBRQnbrq])([+#]?)$")]
    private static partial Regex PromotionForm();
}
