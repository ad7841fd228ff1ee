using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Chess;

namespace Gambitor.Cli.Bench;

/// <summary>
/// `gambitor calibrate`: measures the levels' ratings and writes the levels table that ships. Each level
/// plays, through our own `uci` with its Level option, games against Stockfish limited to a UCI_Elo
/// (its ladder starts at <see cref="StockfishFloor"/>), with alternating colours, in rounds: after each
/// round the opponent is moved to the rating measured so far, so most games are played where they
/// tell the most. A level measured below the ladder's floor plays the rest of its games against an
/// already rated level above it, whose own error is carried into the result. The strongest levels
/// are measured first so that the weaker ones find their references rated.
/// </summary>
public static class CalibrateCommand
{
    /// <summary>Stockfish's lowest and highest UCI_Elo.</summary>
    public const int StockfishFloor = 1320, StockfishCeiling = 3190;

    public static Command Create()
    {
        var levelsOption = new Option<string>("--levels") { Description = "The levels to measure: a number, a range (1-10) or a list (2,4-6)", DefaultValueFactory = _ => "1-" + Levels.Definitions.Count };
        var games = new Option<int>("--games") { Description = "Games a level", DefaultValueFactory = _ => 40 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at the same time", DefaultValueFactory = _ => 4 };
        var moveTime = new Option<int>("--movetime") { Description = "Stockfish's milliseconds a move (our levels search their node budgets)", DefaultValueFactory = _ => 200 };
        var cap = new Option<int>("--our-cap") { Description = "The most milliseconds a move of ours may take, should a node budget run slowly", DefaultValueFactory = _ => 10000 };
        var opponent = new Option<string>("--opponent") { Description = "Stockfish's executable", DefaultValueFactory = _ => "/usr/games/stockfish" };
        var output = new Option<string>("--out") { Description = "The levels table to write (the rows of levels not measured are kept)", DefaultValueFactory = _ => "src/Chess/ai/Resources/levels.txt" };
        var notes = new Option<string[]>("--note") { Description = "A comment line for the table, e.g. which build of the search was measured (repeatable)" };
        var pgn = new Option<string>("--pgn") { Description = "Append every game to this file" };
        var command = new Command("calibrate", "Measure the levels' ratings against Stockfish's UCI_Elo ladder and write the levels table");
        foreach (Option o in new Option[] { levelsOption, games, parallel, moveTime, cap, opponent, output, notes, pgn })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            List<int>? chosen = ParseLevels(parseResult.GetValue(levelsOption));
            string? problem = chosen == null ? $"--levels needs numbers 1 to {Levels.Definitions.Count}, ranges or lists such as 1-10 or 2,4-6, not \"{parseResult.GetValue(levelsOption)}\""
                : parseResult.GetValue(games) < 2 ? "--games must be at least 2, got " + parseResult.GetValue(games)
                : parseResult.GetValue(parallel) < 1 ? "--parallel must be at least 1, got " + parseResult.GetValue(parallel)
                : parseResult.GetValue(moveTime) < 1 ? "--movetime must be at least 1, got " + parseResult.GetValue(moveTime)
                : parseResult.GetValue(cap) < 1 ? "--our-cap must be at least 1, got " + parseResult.GetValue(cap)
                : null;
            if (problem != null)
            {
                config.Error.WriteLine("calibrate: " + problem);
                return 1;
            }
            var run = new Calibration(parseResult.GetRequiredValue(opponent), parseResult.GetValue(games), parseResult.GetValue(parallel), parseResult.GetValue(moveTime),
                parseResult.GetValue(cap), parseResult.GetRequiredValue(output), parseResult.GetValue(pgn), parseResult.GetValue(notes) ?? Array.Empty<string>(), config.Output);
            try
            {
                return run.Measure(chosen!, "gambitor calibrate " + string.Join(" ", Environment.GetCommandLineArgs().SkipWhile(a => a != "calibrate").Skip(1)));
            }
            catch (Exception e) when (e is UciEngineException or IOException or UnauthorizedAccessException or FormatException
                || e is AggregateException a && a.Flatten().InnerExceptions.All(x => x is UciEngineException or IOException))
            {
                config.Error.WriteLine("calibrate: " + (e is AggregateException ae ? ae.Flatten().InnerExceptions[0].Message : e.Message));
                return 1;
            }
        });
        return command;
    }

    /// <summary>"1-10", "3", "2,4-6" into level numbers, or null when it does not read or names no level.</summary>
    internal static List<int>? ParseLevels(string? text)
    {
        var numbers = new SortedSet<int>();
        foreach (string part in (text ?? "").Split(',', StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-');
            if (ends.Length > 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from))
                return null;
            int to = from;
            if (ends.Length == 2 && !int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out to))
                return null;
            if (from < 1 || to > Levels.Definitions.Count || from > to)
                return null;
            for (int n = from; n <= to; n++)
                numbers.Add(n);
        }
        return numbers.Count == 0 ? null : numbers.ToList();
    }

    /// <summary>Who a level plays next: Stockfish at a UCI_Elo, or one of our rated levels.</summary>
    internal readonly record struct Opponent(int Rating, int Level, int Error)
    {
        public bool IsLevel => Level > 0;
        public override string ToString() => IsLevel ? $"level {Level} ({Rating})" : "Stockfish " + Rating;
    }

    /// <summary>
    /// The opponent for a level estimated at <paramref name="estimate"/>: Stockfish at the estimate (in steps
    /// of 10), or at its floor for an estimate up to 300 below it; further down the rated level above
    /// <paramref name="self"/> nearest the estimate (from above where there is one), else Stockfish at its floor.
    /// </summary>
    internal static Opponent ChooseOpponent(int self, double estimate, IReadOnlyDictionary<int, Levels.Row> rated)
    {
        // Stockfish at its floor still tells down to about this far below it (a 13 % score); games between
        // our own levels, which stretch the gaps as games between relatives do, only below that.
        const int floorReach = 300;
        if (estimate >= StockfishFloor - floorReach)
            return new Opponent(Math.Clamp((int)Math.Round(estimate / 10) * 10, StockfishFloor, StockfishCeiling), 0, 0);
        var above = rated.Values.Where(r => r.Number > self && r.Games > 0).ToList();
        if (above.Count == 0)
            return new Opponent(StockfishFloor, 0, 0);
        Levels.Row reference = above.Where(r => r.Rating >= estimate).OrderBy(r => r.Rating).Cast<Levels.Row?>().FirstOrDefault()
            ?? above.OrderBy(r => r.Rating).First();
        return new Opponent(reference.Rating, reference.Number, reference.Error);
    }

    sealed class Calibration
    {
        readonly string stockfish, tablePath;
        readonly string? pgnPath;
        readonly int gamesPerLevel, parallel, moveTime, cap;
        readonly IReadOnlyList<string> notes;
        readonly TextWriter output;
        readonly object outputLock = new();
        readonly Dictionary<int, Levels.Row> rated = new();
        readonly Dictionary<int, string> howMeasured = new();

        public Calibration(string stockfish, int games, int parallel, int moveTime, int cap, string tablePath, string? pgnPath, IReadOnlyList<string> notes, TextWriter output)
        {
            this.stockfish = stockfish;
            gamesPerLevel = games;
            this.parallel = parallel;
            this.moveTime = moveTime;
            this.cap = cap;
            this.tablePath = tablePath;
            this.pgnPath = pgnPath;
            this.notes = notes;
            this.output = output;
        }

        public int Measure(List<int> chosen, string commandLine)
        {
            // The rows already measured stay, and rate the references of levels below the floor.
            string existing = File.Exists(tablePath) ? File.ReadAllText(tablePath) : Levels.ShippedTableText();
            foreach (Levels.Row row in Levels.ParseTable(existing))
                rated[row.Number] = row;
            foreach (string line in existing.Split('\n'))
            {
                string[] words = line.Split((char[]?)null, 5, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 5 && !line.TrimStart().StartsWith('#') && int.TryParse(words[0], CultureInfo.InvariantCulture, out int n) && words[4].Contains(';'))
                    howMeasured[n] = words[4][(words[4].IndexOf(';') + 1)..].Trim();
            }

            var clock = Stopwatch.StartNew();
            foreach (int number in chosen.OrderByDescending(n => n))
            {
                MeasureLevel(Levels.Definitions[number - 1]);
                Write(commandLine, clock.Elapsed);
            }
            Say($"Calibrated {chosen.Count} levels in {clock.Elapsed.TotalMinutes:0.0} min; the table is in {tablePath}.");
            LevelsCommand.Print(Levels.WithTable(rated.Values), output);
            return 0;
        }

        void MeasureLevel(Level level)
        {
            // The first guess: a step below the level above when it is measured, else the rating designed for.
            double estimate = rated.TryGetValue(level.Number + 1, out Levels.Row up) && up.Games > 0
                ? up.Rating - 150
                : level.DesignRating;
            var games = new List<(EloFit.Game Game, Opponent Against)>();
            int round = Math.Max(2, 2 * parallel);
            while (games.Count < gamesPerLevel)
            {
                Opponent opponent = ChooseOpponent(level.Number, estimate, rated);
                int count = Math.Min(round, gamesPerLevel - games.Count);
                var scores = new double[count];
                int first = games.Count;
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => scores[i] = PlayOne(level, opponent, first + i));
                games.AddRange(scores.Select(s => (new EloFit.Game(opponent.Rating, s), opponent)));
                estimate = EloFit.Fit(games.Select(g => g.Game).ToList()).Rating;
                Say($"level {level.Number}: {games.Sum(g => g.Game.Score)} of {games.Count}; estimate {estimate:0}");
            }

            var (rating, error) = EloFit.Fit(games.Select(g => g.Game).ToList());
            // The references' own errors, in proportion to the games played against them.
            double carried = games.Where(g => g.Against.IsLevel).Sum(g => (double)g.Against.Error) / games.Count;
            int total = (int)Math.Round(Math.Sqrt(error * error + carried * carried));
            rated[level.Number] = new Levels.Row(level.Number, (int)Math.Round(rating), total, games.Count);
            howMeasured[level.Number] = string.Join(", ", games.GroupBy(g => g.Against).OrderBy(g => g.Key.Rating)
                .Select(g => $"{g.Sum(x => x.Game.Score).ToString(CultureInfo.InvariantCulture)}/{g.Count()} v {g.Key}"));
            Say($"level {level.Number}: {rating:0} ±{total} from {games.Count} games ({howMeasured[level.Number]})");
        }

        /// <summary>One game of the level against the opponent, colours alternating; the level's score.</summary>
        double PlayOne(Level level, Opponent opponent, int index)
        {
            bool levelWhite = index % 2 == 0;
            var ours = RefereeGame.Ours(new[] { "Level=" + level.Number }, "level " + level.Number);
            RefereeGame.Side theirs = opponent.IsLevel
                ? RefereeGame.Ours(new[] { "Level=" + opponent.Level }, "level " + opponent.Level)
                : new RefereeGame.Side(stockfish, Array.Empty<string>(), new[] { "UCI_LimitStrength=true", "UCI_Elo=" + opponent.Rating }, "Stockfish " + opponent.Rating);
            int? theirTime = opponent.IsLevel ? cap : null;
            var pace = new RefereeGame.Pace(moveTime);
            RefereeGame.Outcome outcome = levelWhite
                ? RefereeGame.Play(ours, theirs, pace, whiteMoveTime: cap, blackMoveTime: theirTime)
                : RefereeGame.Play(theirs, ours, pace, whiteMoveTime: theirTime, blackMoveTime: cap);
            double score = outcome.Result == 0 ? 0.5 : (outcome.Result > 0) == levelWhite ? 1 : 0;
            lock (outputLock)
            {
                output.WriteLine($"  level {level.Number} {(levelWhite ? "white" : "black")} v {opponent}: {RefereeGame.ResultText(outcome.Result)} ({outcome.Reason}), {outcome.Moves.Count} plies");
                output.Flush();
                if (pgnPath != null)
                    File.AppendAllText(pgnPath, RefereeGame.Pgn(index + 1, levelWhite ? ours.Name : theirs.Name, levelWhite ? theirs.Name : ours.Name, outcome));
            }
            return score;
        }

        void Write(string commandLine, TimeSpan elapsed)
        {
            var comments = new List<string>
            {
                "The computer's levels, measured: each level's rating on Stockfish's UCI_Elo scale, the half-width",
                "of its 95 % interval, and the games it rests on. Written by `gambitor calibrate`; read by `gambitor levels`.",
                $"Command: {commandLine} ({elapsed.TotalMinutes:0} min for the levels it measured)",
                $"Opponent: {stockfish} with UCI_LimitStrength at {moveTime} ms a move, UCI_Elo {StockfishFloor} and up; below that, rated levels of ours.",
                "Our levels search their own node budgets (defined in Levels.cs), with the opening book.",
            };
            comments.AddRange(notes);
            string text = Levels.FormatTable(Levels.WithTable(rated.Values).Where(l => rated.ContainsKey(l.Number)), comments,
                l => howMeasured.TryGetValue(l.Number, out string? how) ? how : null);
            string? folder = Path.GetDirectoryName(Path.GetFullPath(tablePath));
            if (folder != null)
                Directory.CreateDirectory(folder);
            string temporary = tablePath + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, tablePath, overwrite: true);
        }

        void Say(string line)
        {
            lock (outputLock)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }
    }
}
