/*
 * Turns the command line into a series of refereed games and a running score. Create declares the
 * options, and its action gathers them into MatchSettings and a pace, refuses the first bad value,
 * then hands over to Run. Run plays the games on parallel workers that share the score counters,
 * the output and the games file under one lock. Exceptions from a game travel out of the parallel
 * loop to the action, which turns the expected kinds into one error line and exit code 1.
 */
using System.CommandLine;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor match`: a small referee for development. Plays our `gambitor uci` against another UCI
/// engine from the start position with alternating colours, at a time per move or on a clock, each
/// game refereed by <see cref="RefereeGame"/>. Prints one line per game and the score; an engine that
/// cannot be started, ends or speaks no UCI ends the match with one line and exit code 1.
/// </summary>
public static class MatchCommand
{
    public static Command Create()
    {
        var opponent = new Option<string>("--opponent") { Description = "The other engine's executable", DefaultValueFactory = _ => "/usr/games/stockfish" };
        // Each value needs its own --opponent-arg, whereas the setoption lists below accept
        // several values after one flag.
        var opponentArgs = new Option<string[]>("--opponent-arg") { Description = "An argument for the other engine's program, e.g. uci for another build of ours (repeatable)", AllowMultipleArgumentsPerToken = false };
        var options = new Option<string[]>("--opponent-option") { Description = "name=value, sent to the other engine as setoption (repeatable)", AllowMultipleArgumentsPerToken = true };
        var games = new Option<int>("--games") { Description = "Number of games", DefaultValueFactory = _ => 20 };
        var moveTime = new Option<int>("--movetime") { Description = "Milliseconds per move for both engines", DefaultValueFactory = _ => 1000 };
        var parallel = new Option<int>("--parallel") { Description = "Games played at the same time", DefaultValueFactory = _ => 1 };
        var pgnOut = new Option<string>("--pgn") { Description = "Append each game's move text to this file" };
        var clock = new Option<string>("--tc") { Description = "A clock instead of a move time: minutes+seconds of increment, e.g. 1+0 (or 60s+0 for seconds)" };
        var ourOptions = new Option<string[]>("--our-option") { Description = "name=value, sent to our engine as setoption (repeatable), e.g. UCI_LimitStrength=true", AllowMultipleArgumentsPerToken = true };
        var command = new Command("match", "Referee games between our UCI engine and another UCI engine (development)");
        // The parser knows only the options added here, so a new one must join this array as well
        // as be declared.
        foreach (Option o in new Option[] { opponent, opponentArgs, options, games, moveTime, parallel, pgnOut, clock, ourOptions })
            command.Options.Add(o);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            var settings = new MatchSettings(parseResult.GetRequiredValue(opponent), parseResult.GetValue(opponentArgs) ?? Array.Empty<string>(), parseResult.GetValue(options) ?? Array.Empty<string>(),
                parseResult.GetValue(moveTime), parseResult.GetValue(pgnOut), parseResult.GetValue(ourOptions) ?? Array.Empty<string>());
            string? tc = parseResult.GetValue(clock);
            // A plain time per move stands unless --tc is given; TryParseClock then replaces it.
            RefereeGame.Pace? pace = new(settings.MoveTime);
            // The first failing test supplies the message. The file check comes last because it
            // touches the disk, so bad numbers are refused before that. --movetime is tested even
            // with --tc, since the clock's pace carries it too.
            string? problem = tc != null && !TryParseClock(tc, settings.MoveTime, out pace) ? "--tc needs minutes+seconds such as 1+0 or 3+2 (or 60s+0), not \"" + tc + "\""
                : parseResult.GetValue(games) < 1 ? "--games must be at least 1, got " + parseResult.GetValue(games)
                : settings.MoveTime < 1 ? "--movetime must be at least 1, got " + settings.MoveTime
                : parseResult.GetValue(parallel) < 1 ? "--parallel must be at least 1, got " + parseResult.GetValue(parallel)
                : CheckWritable(settings.PgnPath);
            if (problem != null)
            {
                config.Error.WriteLine("match: " + problem);
                return 1;
            }
            try
            {
                // pace is null only after a failed clock parse, which has already returned through
                // problem.
                return Run(settings, pace!, parseResult.GetValue(games), parseResult.GetValue(parallel), config.Output);
            }
            catch (AggregateException e) when (e.Flatten().InnerExceptions.FirstOrDefault(x => x is UciEngineException or IOException or UnauthorizedAccessException) is { } first)
            {
                // The parallel loop wraps what its games throw, so the message comes from the
                // first inner exception of an expected kind; with none of those the filter lets
                // the whole exception pass.
                config.Error.WriteLine("match: " + first.Message);
                return 1;
            }
            catch (Exception e) when (e is UciEngineException or IOException or UnauthorizedAccessException)
            {
                config.Error.WriteLine("match: " + e.Message);
                return 1;
            }
        });
        return command;
    }

    // PgnPath: null when the games are not kept.
    record MatchSettings(string Opponent, string[] OpponentArguments, string[] OpponentOptions, int MoveTime, string? PgnPath, string[] OurOptions);

    /// <summary>"3+2" (minutes + seconds of increment) or "60s+0" (seconds) into a clock; false when it does not read.</summary>
    internal static bool TryParseClock(string text, int moveTime, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RefereeGame.Pace? pace)
    {
        pace = null;
        string[] parts = text.Split('+');
        if (parts.Length != 2)
            return false;
        // Only the main time may carry the s: "60s+1s" is refused because "1s" does not parse as a
        // number.
        bool seconds = parts[0].EndsWith('s');
        string main = seconds ? parts[0][..^1] : parts[0];
        // Admits a decimal point but no sign, spaces or exponent, so "-1+0" does not read while
        // "0.5+0" gives 30000 ms.
        var style = System.Globalization.NumberStyles.AllowDecimalPoint;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (!double.TryParse(main, style, culture, out double time) || !double.TryParse(parts[1], style, culture, out double increment))
            return false;
        double millis = time * (seconds ? 1000 : 60000);
        // The upper bounds keep both casts below within int. A main time under one millisecond is
        // refused, but an increment of zero is fine.
        if (millis < 1 || millis > int.MaxValue / 2 || increment * 1000 > int.MaxValue / 2)
            return false;
        // "3+2" becomes 180000 ms with 2000 ms added; fractions of a millisecond are cut off.
        pace = new RefereeGame.Pace(moveTime, (int)millis, (int)(increment * 1000));
        return true;
    }

    /// <summary>Null when the games file can be appended to (or made), else why not: found out before the first game, not after it.</summary>
    static string? CheckWritable(string? path)
    {
        if (path == null)
            return null;
        if (Directory.Exists(path))
            return "cannot write " + path + ": it is a folder";
        // Must be asked before the open below, which creates a missing file.
        bool existed = File.Exists(path);
        try
        {
            // Append mode leaves existing games untouched, and nothing is written.
            using (new FileStream(path, FileMode.Append, FileAccess.Write))
            {
            }
            // Removes the empty file the probe made, so a match that fails early leaves none
            // behind.
            if (!existed)
                File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot write " + path + ": " + e.Message;
        }
    }

    static int Run(MatchSettings settings, RefereeGame.Pace pace, int games, int parallel, TextWriter output)
    {
        double score = 0;
        int wins = 0, draws = 0, losses = 0;
        var outputLock = new object();
        var ours = RefereeGame.Ours(settings.OurOptions);
        var theirs = new RefereeGame.Side(settings.Opponent, settings.OpponentArguments, settings.OpponentOptions, "opponent");
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, game =>
        {
            // Even indexes give us White, so an odd number of games gives us one White more than
            // Black.
            bool weAreWhite = game % 2 == 0;
            RefereeGame.Outcome outcome = weAreWhite ? RefereeGame.Play(ours, theirs, pace) : RefereeGame.Play(theirs, ours, pace);
            int result = outcome.Result;
            // The result is seen from White's side: a negative one while we are Black compares
            // false with false and scores 1.
            double our = result == 0 ? 0.5 : (result > 0) == weAreWhite ? 1 : 0;
            lock (outputLock)
            {
                // Counters, line and games file change under the same lock, so each line's score
                // matches the games reported so far. With several workers, games appear in the
                // order they finish, not by number.
                score += our;
                if (our == 1) wins++; else if (our == 0) losses++; else draws++;
                // White's remaining time is at index 0 and Black's at 1; without clock times the
                // text stays empty.
                string clocks = outcome.ClockLeftMillis is int[] left
                    ? $", clocks left: Gambitor {left[weAreWhite ? 0 : 1] / 1000.0:0.0} s, opponent {left[weAreWhite ? 1 : 0] / 1000.0:0.0} s"
                    : "";
                output.WriteLine($"game {game + 1}: Gambitor {(weAreWhite ? "white" : "black")}: {RefereeGame.ResultText(result)} ({outcome.Reason}), {outcome.Moves.Count} plies{clocks}; score so far {score} of {wins + draws + losses}");
                // Written as each game ends, so finished games survive a later failure.
                if (settings.PgnPath != null)
                    File.AppendAllText(settings.PgnPath, RefereeGame.Pgn(game + 1, weAreWhite ? "Gambitor" : "Opponent", weAreWhite ? "Opponent" : "Gambitor", outcome));
            }
        });
        output.WriteLine($"Score: Gambitor {score} of {games} (won {wins}, drawn {draws}, lost {losses})");
        // The exit code tells that the match was completed, not who won it.
        return 0;
    }
}
