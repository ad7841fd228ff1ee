using System.Globalization;
using System.Text;

namespace Chess;

/// <summary>
/// From a game's accuracy to the rating of a player who plays like that: straight lines between the
/// points of a table, flat beyond its ends. The table that ships (<see cref="Shipped"/>) is measured
/// on the computer's levels: their own games analysed as a review analyses a game, each level's mean
/// accuracy set against its measured rating (`gambitor calibrate-review`, <see cref="FromYardsticks"/>).
/// </summary>
public sealed class PerformanceTable
{
    public const string ResourceName = "Chess.Performance.txt";

    public IReadOnlyList<(double Accuracy, int Rating)> Points { get; }

    /// <summary>What the table rests on, for the reports.</summary>
    public string Source { get; }

    public PerformanceTable(IReadOnlyList<(double Accuracy, int Rating)> points, string source)
    {
        if (points == null || points.Count < 2)
            throw new ArgumentException("a performance table needs at least two points", nameof(points));
        for (int i = 1; i < points.Count; i++)
        {
            if (points[i].Accuracy <= points[i - 1].Accuracy || points[i].Rating < points[i - 1].Rating)
                throw new ArgumentException("a performance table's accuracies must rise and its ratings not fall", nameof(points));
        }
        Points = points;
        Source = source;
    }

    /// <summary>
    /// Not measured: a guess shaped like the accuracy-to-rating figures chess sites show. Stands in
    /// only when the shipped table is missing or does not read.
    /// </summary>
    public static PerformanceTable Placeholder { get; } = new(new (double, int)[]
    {
        (40, 400), (55, 800), (65, 1100), (75, 1400), (82, 1700), (88, 2000), (93, 2300), (97, 2600),
    }, "placeholder, not yet calibrated against the computer's levels");

    static readonly Lazy<PerformanceTable> shipped = new(ReadShipped);

    /// <summary>The table shipped in this assembly, or <see cref="Placeholder"/> when it carries none that reads.</summary>
    public static PerformanceTable Shipped => shipped.Value;

    /// <summary>The rating for <paramref name="accuracy"/>, rounded to 50.</summary>
    public int RatingFor(double accuracy)
    {
        if (accuracy <= Points[0].Accuracy)
            return Round(Points[0].Rating);
        for (int i = 1; i < Points.Count; i++)
        {
            if (accuracy <= Points[i].Accuracy)
            {
                var (a0, r0) = Points[i - 1];
                var (a1, r1) = Points[i];
                return Round(r0 + (r1 - r0) * (accuracy - a0) / (a1 - a0));
            }
        }
        return Round(Points[^1].Rating);
    }

    static int Round(double rating) => (int)Math.Round(rating / 50) * 50;

    // ---- Building it from the levels ----

    /// <summary>One level's games as the table is built from: its mean game accuracy and its measured rating.</summary>
    public readonly record struct Yardstick(double Accuracy, int Rating, string Note);

    /// <summary>
    /// The points for the straight line through the weakest and the strongest yardstick (by rating),
    /// carried on beyond them with the same slope: down to <paramref name="floor"/> (or accuracy 0)
    /// and up to <paramref name="reach"/> above the strongest (or accuracy 100), flat from there. Further
    /// yardsticks in between only check the line; they are not points of it, as a level's mean accuracy
    /// wanders by more than the steps between neighbouring levels. Null when the line would not rise
    /// (the stronger level not at least a point more accurate than the weaker): such games cannot tell
    /// ratings apart.
    /// </summary>
    public static IReadOnlyList<(double Accuracy, int Rating, string Note)>? FromYardsticks(IReadOnlyList<Yardstick> yardsticks, int floor, int reach)
    {
        if (yardsticks.Count < 2)
            return null;
        Yardstick weak = yardsticks.MinBy(y => y.Rating), strong = yardsticks.MaxBy(y => y.Rating);
        if (strong.Rating <= weak.Rating || strong.Accuracy < weak.Accuracy + 1)
            return null;
        double slope = (strong.Rating - weak.Rating) / (strong.Accuracy - weak.Accuracy);
        var points = new List<(double, int, string)>();
        if (weak.Rating > floor && weak.Accuracy > 0)
        {
            double at = Math.Max(0, weak.Accuracy - (weak.Rating - floor) / slope);
            points.Add((Math.Round(at, 1), (int)Math.Round(weak.Rating - (weak.Accuracy - at) * slope), "the line carried down"));
        }
        points.Add((Math.Round(weak.Accuracy, 1), weak.Rating, weak.Note));
        points.Add((Math.Round(strong.Accuracy, 1), strong.Rating, strong.Note));
        if (reach > 0 && strong.Accuracy < 100)
        {
            double at = Math.Min(100, strong.Accuracy + reach / slope);
            points.Add((Math.Round(at, 1), (int)Math.Round(strong.Rating + (at - strong.Accuracy) * slope), "the line carried up"));
        }
        // Rounding may bring a carried point onto its yardstick; a table's accuracies must rise.
        for (int i = points.Count - 1; i > 0; i--)
        {
            if (points[i].Item1 <= points[i - 1].Item1)
                points.RemoveAt(points[i].Item3.StartsWith("the line", StringComparison.Ordinal) ? i : i - 1);
        }
        return points;
    }

    // ---- The shipped text ----

    /// <summary>
    /// The table's text: the comment lines (each given without its '#'), a "Source:" line, then one
    /// row per point, "accuracy rating note".
    /// </summary>
    public static string Format(IEnumerable<(double Accuracy, int Rating, string Note)> points, string source, IEnumerable<string> comments)
    {
        var text = new StringBuilder();
        foreach (string comment in comments)
            text.Append("# ").Append(comment).Append('\n');
        text.Append("# Source: ").Append(source).Append('\n');
        text.Append("# accuracy  rating  from\n");
        foreach (var (accuracy, rating, note) in points)
            text.Append(CultureInfo.InvariantCulture, $"{accuracy,10:0.0}  {rating,6}  {note}\n");
        return text.ToString();
    }

    /// <summary>
    /// Reads a table: '#' starts a comment line ("# Source: ..." names what it rests on); every other
    /// line is "accuracy rating", further words a note. Throws <see cref="FormatException"/> naming the
    /// line that does not read, or when the points do not make a table.
    /// </summary>
    public static PerformanceTable Parse(string text)
    {
        var points = new List<(double, int)>();
        string source = "measured (no source given)";
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
                continue;
            if (line[0] == '#')
            {
                string comment = line.TrimStart('#').Trim();
                if (comment.StartsWith("Source:", StringComparison.Ordinal))
                    source = comment["Source:".Length..].Trim();
                continue;
            }
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2
                || !double.TryParse(words[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double accuracy)
                || accuracy > 100
                || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int rating))
                throw new FormatException($"performance table line {i + 1}: expected \"accuracy rating\", got \"{(line.Length <= 60 ? line : line[..60] + "…")}\"");
            points.Add((accuracy, rating));
        }
        try
        {
            return new PerformanceTable(points, source);
        }
        catch (ArgumentException e)
        {
            throw new FormatException("performance table: " + e.Message, e);
        }
    }

    /// <summary>The table text shipped in this assembly, or empty when it carries none.</summary>
    public static string ShippedText() => ShippedResource.Text(ResourceName) ?? "";

    static PerformanceTable ReadShipped()
    {
        try
        {
            return Parse(ShippedText());
        }
        catch (FormatException e)
        {
            // A damaged table must not take the review away: the estimate falls back to the guess.
            Log.Warning("The shipped performance table does not read (" + e.Message + "); the placeholder stands");
            return Placeholder;
        }
    }
}
