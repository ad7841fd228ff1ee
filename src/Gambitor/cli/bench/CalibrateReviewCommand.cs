/*
 * Turns games played by rated levels into the table that maps a game's accuracy to a rating.
 * Create checks the options and packs them into a Request; Run then loads the ratings, collects
 * one Sample for each chosen level's side of a game, analyses the samples in parallel and averages
 * the accuracies by level. Samples and accuracies are tied together by index alone, so the sample
 * list must not change once analysis starts. The checks on ratings and games come before the
 * analysis, the slow step, and the table is written only after a line has been found.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Chess;
using Gambitor.Engine;

namespace Gambitor.Cli.Bench;

/// <summary>
/// `gambitor calibrate-review --pgn FILE...`: ties the review's performance estimate to the levels. The
/// games `gambitor calibrate --pgn` wrote are analysed as a review analyses a game (same budget), and
/// each chosen level's moves give its mean game accuracy; the weakest and the strongest chosen level,
/// at their ratings in the levels table, are the two ends of the straight line the shipped performance
/// table holds (<see cref="PerformanceTable.FromYardsticks"/>). Levels in between are reported against
/// the line as a check. Games are analysed several at a time, one worker each.
/// </summary>
public static class CalibrateReviewCommand
{
    /// <summary>
    /// Relative, like the levels table's path, so it is resolved against the current directory.
    /// </summary>
    public const string DefaultOut = "src/Chess/ai/Resources/performance.txt";

    /// <summary>Where `gambitor calibrate` writes the levels table: read from there by default, so a fresh calibration counts before a rebuild.</summary>
    public const string LevelsTablePath = "src/Chess/ai/Resources/levels.txt";

    public static Command Create()
    {
        var pgn = new Option<string[]>("--pgn") { Description = "The calibration's games (repeatable); players are named \"level N\"", Required = true, AllowMultipleArgumentsPerToken = true };
        var levelsOption = new Option<string>("--levels") { Description = "The levels to analyse: the weakest and strongest given are the yardsticks, the rest a check", DefaultValueFactory = _ => "1," + Levels.Definitions.Count };
        // Has no default value: a null here tells Run to pick the table itself.
        var table = new Option<string?>("--levels-table") { Description = $"The levels table with their ratings (default: {LevelsTablePath} when run from the repository's root, else the one this build ships)" };
        var nodes = new Option<long>("--nodes") { Description = "Nodes per searched position, as the review uses", DefaultValueFactory = _ => AnalysisBudget.DefaultNodes };
        var threads = new Option<int>("--threads") { Description = "Games analysed at the same time, one worker each", DefaultValueFactory = _ => 4 };
        var maxGames = new Option<int>("--max-games") { Description = "The most games of a level to analyse (0: all)", DefaultValueFactory = _ => 0 };
        var floor = new Option<int>("--floor") { Description = "The lowest rating the line is carried down to", DefaultValueFactory = _ => 400 };
        var reach = new Option<int>("--reach") { Description = "How far above the strongest yardstick the line is carried", DefaultValueFactory = _ => 300 };
        var output = new Option<string>("--out") { Description = "The performance table to write", DefaultValueFactory = _ => DefaultOut };
        var command = new Command("calibrate-review", "Measure the review's accuracy on the levels' own games and write the performance table");
        foreach (Option o in new Option[] { pgn, levelsOption, table, nodes, threads, maxGames, floor, reach, output })
            command.Options.Add(o);
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            List<int>? chosen = CalibrateCommand.ParseLevels(parse.GetValue(levelsOption));
            // The first failing test gives the message, and the null test must stay first because
            // the count is read after it. ParseLevels returns distinct numbers in ascending order,
            // so "3,3" counts as one level and is refused.
            string? problem = chosen == null || chosen.Count < 2 ? $"--levels needs at least two of the levels 1 to {Levels.Definitions.Count}, e.g. 1,10 or 1-10"
                : parse.GetValue(nodes) is < AnalysisBudget.MinNodes or > AnalysisBudget.MaxNodes ? $"--nodes must be {AnalysisBudget.MinNodes} to {AnalysisBudget.MaxNodes}"
                : parse.GetValue(threads) is < 1 or > 64 ? "--threads must be 1 to 64"
                : parse.GetValue(maxGames) < 0 ? "--max-games must be 0 or more"
                : null;
            string[] files = parse.GetValue(pgn) ?? Array.Empty<string>();
            // The files are checked only when the options passed, so an option's message is not
            // replaced by one about files.
            problem ??= ToolFiles.CheckInputsAndOutput(files, parse.GetRequiredValue(output));
            if (problem != null)
            {
                config.Error.WriteLine("calibrate-review: " + problem);
                return ToolFiles.Failed;
            }
            // The arguments after the subcommand's name are kept as text for the table's header,
            // so that a reader can see which settings produced it.
            var request = new Request(files, chosen!, parse.GetValue(table), AnalysisBudget.OfNodes(parse.GetValue(nodes)), parse.GetValue(threads),
                parse.GetValue(maxGames), parse.GetValue(floor), parse.GetValue(reach), parse.GetRequiredValue(output),
                "gambitor calibrate-review " + string.Join(" ", Environment.GetCommandLineArgs().SkipWhile(a => a != "calibrate-review").Skip(1)));
            return Run(request, config.Output, config.Error);
        });
        return command;
    }

    /// <summary>
    /// Levels holds level numbers counted from 1, each within the defined levels, since Run uses
    /// number - 1 as an index. LevelsTable may be null to let Run choose, and MaxGames 0 means no
    /// limit.
    /// </summary>
    public sealed record Request(IReadOnlyList<string> Pgn, IReadOnlyList<int> Levels, string? LevelsTable, AnalysisBudget Budget, int Threads,
        int MaxGames, int Floor, int Reach, string Out, string CommandLine);

    /// <summary>One side of one game to analyse: the level that played it.</summary>
    readonly record struct Sample(int Level, bool White, string StartFen, IReadOnlyList<Move> Moves);

    /// <summary>
    /// Returns 0 when the table was written, otherwise a failure code with the reason on the error
    /// writer. Progress and results go to the output writer.
    /// </summary>
    public static int Run(Request request, TextWriter output, TextWriter error)
    {
        IReadOnlyList<Level> levels;
        // An explicit table wins, then the repository's file if it exists under the current
        // directory; null leaves the ratings built into the program.
        string? path = request.LevelsTable ?? (File.Exists(LevelsTablePath) ? LevelsTablePath : null);
        string ratingsFrom = path ?? "the levels table this build ships";
        try
        {
            levels = path != null ? Levels.WithTable(Levels.ParseTable(File.ReadAllText(path))) : Levels.All;
            output.WriteLine("Ratings from " + ratingsFrom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine("calibrate-review: the levels table does not read: " + e.Message);
            return ToolFiles.Failed;
        }
        // Zero games marks a level whose rating was not measured, which cannot anchor or check the
        // line. The lookup relies on the list being in level order, with level 1 at index 0.
        var unrated = request.Levels.Where(n => levels[n - 1].Games == 0).ToList();
        if (unrated.Count > 0)
        {
            error.WriteLine("calibrate-review: not measured in the levels table: level " + string.Join(", ", unrated));
            return ToolFiles.Failed;
        }

        var samples = new List<Sample>();
        // Counts only unreadable games that involve a chosen level, because the others are skipped
        // before they are imported.
        int unread = 0;
        foreach (string file in request.Pgn)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("calibrate-review: cannot read " + file + ": " + e.Message);
                return ToolFiles.Failed;
            }
            foreach (PgnGame game in MultiPGNParser.ReadGames(text))
            {
                // A name such as "Stockfish 1320" gives 0, which ParseLevels never lets into the
                // chosen levels, so that side is left out below.
                int white = LevelOf(game.Tag("White")), black = LevelOf(game.Tag("Black"));
                if (!request.Levels.Contains(white) && !request.Levels.Contains(black))
                    continue;
                GameImport.Result read = GameImport.Import(game);
                if (!read.IsValid)
                {
                    unread++;
                    continue;
                }
                // A game between two chosen levels gives two samples, one a side, and is analysed
                // once for each. The limit is counted per level in reading order, so with a
                // maximum of 20 a level keeps its first 20 sides.
                foreach (var (level, isWhite) in new[] { (white, true), (black, false) })
                {
                    if (request.Levels.Contains(level) && (request.MaxGames == 0 || samples.Count(s => s.Level == level) < request.MaxGames))
                        samples.Add(new Sample(level, isWhite, read.StartFen, read.Moves));
                }
            }
        }
        // Each chosen level needs at least one sample, because averaging an empty array further
        // down would throw.
        var missing = request.Levels.Where(n => !samples.Any(s => s.Level == n)).ToList();
        if (missing.Count > 0)
        {
            error.WriteLine("calibrate-review: no game of level " + string.Join(", ", missing) + " in " + string.Join(", ", request.Pgn));
            return ToolFiles.Failed;
        }

        output.WriteLine(FormattableString.Invariant($"Analysing {samples.Count} games' sides of levels {string.Join(", ", request.Levels)} at {request.Budget} per search, {request.Threads} at a time{(unread > 0 ? $" ({unread} games did not read)" : "")}"));
        var clock = Stopwatch.StartNew();
        // Slot i belongs to samples[i]. Each parallel pass writes only its own slot, so the array
        // needs no lock, and the results do not depend on the order in which passes finish.
        var accuracies = new double[samples.Count];
        int done = 0;
        Parallel.For(0, samples.Count, new ParallelOptions { MaxDegreeOfParallelism = request.Threads }, i =>
        {
            // A new analyser for each sample shares no instance between threads, and its single
            // worker leaves the Threads option in charge of how much runs at once.
            var analyser = new GameAnalyser(request.Budget, workers: 1);
            Sample s = samples[i];
            // The whole game is analysed, but only the sampled side's accuracy is kept.
            accuracies[i] = analyser.Analyse(s.StartFen, s.Moves).Side(s.White).Accuracy;
            // The increment hands each pass a different number, so every multiple of ten is
            // reported exactly once. The lock keeps progress lines from mixing, though they may
            // appear slightly out of order.
            int n = Interlocked.Increment(ref done);
            if (n % 10 == 0)
                lock (output) output.WriteLine(FormattableString.Invariant($"  {n} of {samples.Count} ({clock.Elapsed.TotalMinutes:0.0} min)"));
        });
        // Stopped here so that the table's header and the closing message give the same number of
        // minutes.
        clock.Stop();

        var yardsticks = new List<(int Level, PerformanceTable.Yardstick Yardstick, double Error, int Games)>();
        foreach (int number in request.Levels)
        {
            // The index is attached before filtering; filtering first would renumber the samples
            // and pick other games' accuracies.
            double[] mine = samples.Select((s, i) => (s, i)).Where(x => x.s.Level == number).Select(x => accuracies[x.i]).ToArray();
            double mean = mine.Average();
            // Sample standard deviation, dividing by n - 1. A single game would divide by zero, so
            // it counts as 0 and its interval prints as ±0.0.
            double sd = mine.Length > 1 ? Math.Sqrt(mine.Sum(a => (a - mean) * (a - mean)) / (mine.Length - 1)) : 0;
            // Half-width of a 95 % interval for the mean under a normal approximation. Accuracies
            // 80, 84 and 88 give mean 84, deviation 4 and 1.96 * 4 / √3, about 4.5.
            double interval = 1.96 * sd / Math.Sqrt(mine.Length);
            Level level = levels[number - 1];
            string note = FormattableString.Invariant($"level {number} ({level.Name}): {mine.Length} games, accuracy {mean:0.0} ±{interval:0.0}, rated {level.Rating} ±{level.RatingError}");
            yardsticks.Add((number, new PerformanceTable.Yardstick(mean, level.Rating, note), interval, mine.Length));
            output.WriteLine("  " + note);
        }

        // The ends are chosen by measured rating, not by level number, so a higher-numbered level
        // that measured weaker can be the lower end. Index 0 is the weaker end from here on.
        var ends = new[] { yardsticks.MinBy(y => y.Yardstick.Rating), yardsticks.MaxBy(y => y.Yardstick.Rating) };
        var points = PerformanceTable.FromYardsticks(ends.Select(y => y.Yardstick).ToList(), request.Floor, request.Reach);
        // No line can be drawn when accuracy does not rise enough between the ends. Leaving here
        // keeps any table already at the output path as it was.
        if (points == null)
        {
            error.WriteLine(FormattableString.Invariant($"calibrate-review: level {ends[1].Level} is not a point more accurate than level {ends[0].Level} ({ends[1].Yardstick.Accuracy:0.0} against {ends[0].Yardstick.Accuracy:0.0}): its games cannot set a line; no table written"));
            return ToolFiles.Failed;
        }
        string source = FormattableString.Invariant($"the levels' own games: level {ends[0].Level} ({ends[0].Yardstick.Rating}) at accuracy {ends[0].Yardstick.Accuracy:0.0}, level {ends[1].Level} ({ends[1].Yardstick.Rating}) at {ends[1].Yardstick.Accuracy:0.0}");
        // Built in memory so that the check below reads ratings through the table's own lookup.
        var table = new PerformanceTable(points.Select(p => (p.Accuracy, p.Rating)).ToList(), source);
        // The levels between the ends do not shape the line; printing their looked-up rating
        // beside the measured one shows how well it fits them. With just two levels nothing is
        // printed.
        foreach (var y in yardsticks.Where(y => y.Level != ends[0].Level && y.Level != ends[1].Level))
            output.WriteLine(FormattableString.Invariant($"  check: level {y.Level} at accuracy {y.Yardstick.Accuracy:0.0} reads as {table.RatingFor(y.Yardstick.Accuracy)}; rated {y.Yardstick.Rating}"));

        var comments = new List<string>
        {
            "From a game's accuracy (the review's figure, 0-100) to the rating of a player who plays like that: straight",
            "lines between the rows, flat beyond the first and the last. Written by `gambitor calibrate-review`; read by the review.",
            "The rows are the line through the weakest and the strongest level: their own calibration games analysed as a",
            FormattableString.Invariant($"review does ({request.Budget} per search), each level's mean accuracy at its rating in the levels table;"),
            FormattableString.Invariant($"the line carried down to {request.Floor} and up to {request.Reach} above the strongest, flat beyond."),
            "Command: " + request.CommandLine,
            "Ratings from " + ratingsFrom + ".",
            FormattableString.Invariant($"Games: {string.Join(", ", request.Pgn.Select(Path.GetFileName))}; {samples.Count} games' sides analysed in {clock.Elapsed.TotalMinutes:0.0} min."),
        };
        // The same text goes to the file and to the console, so what is shown is what was written.
        string textOut = PerformanceTable.Format(points, source, comments);
        // A failed write comes back as a non-zero code, which is returned before the success
        // message can be printed.
        int written = ToolFiles.Run(error, () =>
        {
            AtomicFileWriter.Standard.WriteAllText(request.Out, textOut);
            return 0;
        });
        if (written != 0)
            return written;
        output.Write(textOut);
        output.WriteLine(FormattableString.Invariant($"Wrote {request.Out} ({clock.Elapsed.TotalMinutes:0.0} min of analysis)."));
        return 0;
    }

    /// <summary>The level of a player named "level N" by the calibration; 0 for any other name.</summary>
    internal static int LevelOf(string? name) =>
        name != null && name.StartsWith("level ", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Levels.Definitions.Count ? n : 0;
}
