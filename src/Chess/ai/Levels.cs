using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// The levels the computer offers, weakest first, with their ratings from the table that ships in this
/// assembly (written by `gambitor calibrate`). The definitions live here; the table only holds what
/// was measured. A level the table does not list shows its design rating until it is measured.
/// </summary>
public static class Levels
{
    public const string ResourceName = "Chess.Levels.txt";

    /// <summary>
    /// The definitions, weakest first. The steps are set by the node budget (how far a level sees) and,
    /// below the top, by the choice rule (how often it settles for a plausible second-best move). The
    /// strongest has a budget too, about a second of search on an ordinary computer, so that it stays
    /// the same player everywhere; the time the game gives bounds every level as well.
    /// </summary>
    public static readonly IReadOnlyList<Level> Definitions = new Level[]
    {
        new(1, Nodes: 200, Depth: 2, Choices: 5, NoiseCentipawns: 120, MaxLossCentipawns: 280, DesignRating: 800),
        new(2, Nodes: 250, Depth: 2, Choices: 5, NoiseCentipawns: 112, MaxLossCentipawns: 270, DesignRating: 950),
        new(3, Nodes: 600, Depth: 3, Choices: 5, NoiseCentipawns: 84, MaxLossCentipawns: 225, DesignRating: 1100),
        new(4, Nodes: 700, Depth: 3, Choices: 4, NoiseCentipawns: 78, MaxLossCentipawns: 210, DesignRating: 1300),
        new(5, Nodes: 1600, Depth: 4, Choices: 4, NoiseCentipawns: 50, MaxLossCentipawns: 140, DesignRating: 1500),
        new(6, Nodes: 3000, Depth: null, Choices: 3, NoiseCentipawns: 35, MaxLossCentipawns: 100, DesignRating: 1650),
        new(7, Nodes: 12000, Depth: null, Choices: 3, NoiseCentipawns: 20, MaxLossCentipawns: 55, DesignRating: 1830),
        new(8, Nodes: 40000, Depth: null, Choices: 2, NoiseCentipawns: 12, MaxLossCentipawns: 35, DesignRating: 1920),
        new(9, Nodes: 300000, Depth: null, Choices: 2, NoiseCentipawns: 4, MaxLossCentipawns: 10, DesignRating: 2020),
        new(10, Nodes: 1000000, Depth: null, Choices: 1, NoiseCentipawns: 0, MaxLossCentipawns: 0, DesignRating: 2250),
    };

    static readonly Lazy<IReadOnlyList<Level>> all = new(() => WithTable(ReadShippedTable()));

    /// <summary>Every level with its shipped rating, weakest first.</summary>
    public static IReadOnlyList<Level> All => all.Value;

    public static Level Weakest => All[0];
    public static Level Strongest => All[^1];

    /// <summary>The level numbered <paramref name="number"/>, or null when there is none.</summary>
    public static Level? Get(int number) => number >= 1 && number <= All.Count ? All[number - 1] : null;

    /// <summary>The level whose rating is nearest to <paramref name="rating"/>; of two as near, the weaker.</summary>
    public static Level Nearest(int rating) => Nearest(All, rating);

    public static Level Nearest(IReadOnlyList<Level> levels, int rating)
    {
        Level best = levels[0];
        foreach (Level level in levels)
        {
            if (Math.Abs((long)level.Rating - rating) < Math.Abs((long)best.Rating - rating))
                best = level;
        }
        return best;
    }

    // ---- The table ----

    /// <summary>One measured row of the table.</summary>
    public readonly record struct Row(int Number, int Rating, int Error, int Games);

    /// <summary>The definitions with the ratings of <paramref name="rows"/> (a row naming no level is ignored).</summary>
    public static IReadOnlyList<Level> WithTable(IEnumerable<Row> rows)
    {
        var levels = Definitions.ToArray();
        foreach (Row row in rows)
        {
            if (row.Number >= 1 && row.Number <= levels.Length)
                levels[row.Number - 1] = levels[row.Number - 1] with { Rating = row.Rating, RatingError = row.Error, Games = row.Games };
        }
        return levels;
    }

    /// <summary>
    /// Reads the table: '#' starts a comment line; every other line is "level rating ±error games"
    /// (further words are notes). Throws <see cref="FormatException"/> naming the line that does not read.
    /// </summary>
    public static List<Row> ParseTable(string text)
    {
        var rows = new List<Row>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 4
                || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int rating)
                || !int.TryParse(words[2].TrimStart('±'), NumberStyles.None, CultureInfo.InvariantCulture, out int error)
                || !int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int games))
                throw new FormatException($"levels table line {i + 1}: expected \"level rating ±error games\", got \"{(line.Length <= 60 ? line : line[..60] + "…")}\"");
            rows.Add(new Row(number, rating, error, games));
        }
        return rows;
    }

    /// <summary>The table's text: the comment lines first (each given without its '#'), then one row per level, with its note when given.</summary>
    public static string FormatTable(IEnumerable<Level> levels, IEnumerable<string> comments, Func<Level, string?>? note = null)
    {
        var text = new StringBuilder();
        foreach (string comment in comments)
            text.Append("# ").Append(comment).Append('\n');
        text.Append("# level  rating  error  games  name, how measured\n");
        foreach (Level level in levels)
        {
            string? more = note?.Invoke(level);
            text.Append(CultureInfo.InvariantCulture, $"{level.Number,7}  {level.Rating,6}  {"±" + level.RatingError,5}  {level.Games,5}  {level.Name}{(string.IsNullOrEmpty(more) ? "" : "; " + more)}\n");
        }
        return text.ToString();
    }

    /// <summary>The table text shipped in this assembly, or empty when it carries none.</summary>
    public static string ShippedTableText() => ShippedResource.Text(ResourceName) ?? "";

    static List<Row> ReadShippedTable()
    {
        try
        {
            return ParseTable(ShippedTableText());
        }
        catch (FormatException e)
        {
            // A damaged table must not take the computer away: the levels keep their design ratings.
            Log.Warning("The shipped levels table does not read (" + e.Message + "); the design ratings stand");
            return new List<Row>();
        }
    }
}
