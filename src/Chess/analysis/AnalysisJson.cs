/*
 * Flattens a finished GameAnalysis into anonymous objects and serializes them in one go. Write
 * builds the document and calls Side once per player; both only read the analysis. The anonymous
 * property names become the JSON field names, so renaming one changes what readers of the output
 * must look for.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Chess;

/// <summary>The analysis in JSON, for other programs: the game's tags, every move's judgement, both sides' figures.</summary>
public static class AnalysisJson
{
    /// <summary>
    /// The camel-case policy covers property names only: dictionary keys, here tag names and mark
    /// words, are written unchanged.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // Plain text: the piece names, dashes and "+" of the explanations stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Null tags give an empty object; tag names must be distinct, since ToDictionary throws on a
    /// repeated key.
    /// </summary>
    public static string Write(GameAnalysis analysis, IReadOnlyList<KeyValuePair<string, string>>? tags = null)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        // Evals are strings from White's view, whoever moved: 35 gives "0.35", Black mating in 3
        // plies "#-2".
        var document = new
        {
            tags = (tags ?? Array.Empty<KeyValuePair<string, string>>()).ToDictionary(t => t.Key, t => t.Value),
            startFen = analysis.StartFen,
            budget = analysis.Budget.ToString(),
            fromCache = analysis.FromCache,
            moves = analysis.MoveResults.Select(m => new
            {
                ply = m.Ply,
                moveNumber = m.MoveNumber,
                side = m.White ? "white" : "black",
                san = m.San,
                uci = UciMove.Format(m.Played),
                eval = m.After.ToPgn(),
                evalBefore = m.Before.ToPgn(),
                mark = m.Mark.Word(),
                symbol = m.Mark.Symbol(),
                nag = m.Mark.Nag(),
                loss = Math.Round(m.Loss, 4),
                accuracy = Math.Round(m.Accuracy, 1),
                best = m.BestSan,
                bestUci = m.Best.IsInvalid ? "" : UciMove.Format(m.Best),
                betterLine = m.BetterLine,
                punishingLine = m.PunishingLine,
                explanation = m.Explanation,
                rule = m.ExplanationRule,
                depth = m.Depth,
            }),
            white = Side(analysis.White),
            black = Side(analysis.Black),
            performanceTable = analysis.Performance.Source,
        };
        // The lazy moves query runs only here, during serialization.
        return JsonSerializer.Serialize(document, options) + "\n";
    }

    /// <summary>
    /// Typed as object, yet written in full, because System.Text.Json serializes such members by
    /// their runtime type.
    /// </summary>
    static object Side(SideSummary side) => new
    {
        accuracy = Math.Round(side.Accuracy, 1),
        performance = side.Performance,
        moves = side.Moves,
        counts = MoveMarks.All.ToDictionary(mark => mark.Word(), side.Count),
    };
}
