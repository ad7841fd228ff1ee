using System.Text;

namespace Chess;

/// <summary>
/// A game with its analysis as standard PGN annotations: after each move its mark as a numeric
/// annotation ($1–$6), a comment with the evaluation after it (<c>[%eval 0.35]</c>, <c>[%eval #-3]</c>)
/// and, for a mistake or blunder, the explanation; then, for a mistake or blunder, a variation with the
/// better move and the engine's line after it. Readers that skip comments and variations read the
/// game itself unchanged.
/// </summary>
public static class AnnotatedPgn
{
    public static string Write(PgnGame.Header header, GameAnalysis analysis, string result)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        return PgnGame.Write(header, analysis.StartFen, analysis.Moves, result, i => Annotations(analysis, i));
    }

    /// <summary>The tokens after move <paramref name="ply"/>: its annotation, its comment, its variation.</summary>
    public static IReadOnlyList<string> Annotations(GameAnalysis analysis, int ply)
    {
        if (ply >= analysis.MoveResults.Count)
            return Array.Empty<string>();
        MoveAnalysis move = analysis.MoveResults[ply];
        var tokens = new List<string>();
        int nag = move.Mark.Nag();
        if (nag > 0)
            tokens.Add("$" + nag);
        var comment = new StringBuilder("{[%eval ").Append(move.After.ToPgn()).Append(']');
        if (move.Mark.IsError() && move.Explanation != null)
            comment.Append(' ').Append(Clean(move.Explanation)).Append(". Better was ").Append(move.BestSan);
        tokens.Add(comment.Append('}').ToString());
        if (move.Mark.IsError() && move.BetterLine.Count > 0)
            tokens.AddRange(Variation(move));
        return tokens;
    }

    /// <summary>"(12... Nf6 13. Bg5 h6)": the better line from the position the move was played in.</summary>
    static List<string> Variation(MoveAnalysis move)
    {
        var tokens = new List<string>();
        int plyCount = (move.MoveNumber - 1) * 2 + (move.White ? 0 : 1);
        for (int i = 0; i < move.BetterLine.Count; i++)
        {
            int ply = plyCount + i;
            var number = new StringBuilder();
            PGNCreator.AppendMoveNumber(number, ply, i == 0);
            if (number.Length > 0)
                tokens.Add(number.ToString().TrimEnd());
            tokens.Add(move.BetterLine[i]);
        }
        tokens[0] = "(" + tokens[0];
        tokens[^1] += ")";
        return tokens;
    }

    // A comment ends at the first "}": the explanation never holds one, but keep it so.
    static string Clean(string text) => text.Replace('}', ')').Replace('{', '(');
}
