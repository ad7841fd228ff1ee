/*
 * Checks the parts `gambitor calibrate` is built from without playing a game: EloFit turns scores
 * into a rating and an error, ParseLevels reads the level list, and ChooseOpponent picks whom a
 * level meets next. The clock parser of `match` and the printed `levels` table are covered too.
 * The last tests go through the whole command line, so they also cover option parsing and exit
 * codes.
 */
using System.CommandLine;
using Chess;
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;

/// <summary>The rating arithmetic of `gambitor calibrate`, its level lists and opponents, `match --tc`, and `gambitor levels`.</summary>
public class CalibrateToolTests
{
    [Theory]
    // score of n games against one opponent rated 1500 → the rating (the logistic formula: 1500 + 400·log10(s/(1−s)))
    [InlineData(20, 40, 1500)]
    [InlineData(30, 40, 1691)]
    [InlineData(10, 40, 1309)]
    [InlineData(36, 40, 1882)]
    public void A_score_against_one_opponent_gives_the_logistic_rating(double score, int games, int rating)
    {
        // The first games are wins and the rest losses. For 30 of 40 that is 30 ones and 10 zeros,
        // and 1500 + 400·log10(3) is 1690.8.
        var list = Enumerable.Range(0, games).Select(i => new EloFit.Game(1500, i < score ? 1 : 0)).ToList();
        if (score % 1 != 0) list[games - 1] = new EloFit.Game(1500, 0.5);
        var (fitted, error) = EloFit.Fit(list);
        // The expected ratings are rounded to whole numbers, so the tolerance must exceed half a
        // point.
        Assert.Equal(rating, fitted, 0.6);
        Assert.InRange(error, 50, 250);
    }

    [Fact]
    public void Games_against_several_opponents_meet_where_the_expected_score_is_the_score_made()
    {
        // The scores add up to 3 of 6, so the fitted rating must make the expected scores add up
        // to 3 as well.
        var games = new List<EloFit.Game> { new(1400, 1), new(1400, 1), new(1600, 0.5), new(1600, 0), new(1800, 0), new(1800, 0.5) };
        var (rating, _) = EloFit.Fit(games);
        Assert.Equal(games.Sum(g => g.Score), games.Sum(g => EloFit.Expected(rating, g.OpponentRating)), 3);
        // More games, a narrower interval.
        Assert.True(EloFit.Fit(games.Concat(games).ToList()).Error < EloFit.Fit(games).Error);
    }

    [Fact]
    public void A_clean_sweep_gives_a_finite_bound()
    {
        // With only wins or only losses, s/(1−s) is infinite or zero and the plain formula has no
        // finite answer, yet the fit must still return a usable number.
        var (won, _) = EloFit.Fit(Enumerable.Repeat(new EloFit.Game(1320, 1), 8).ToList());
        var (lost, _) = EloFit.Fit(Enumerable.Repeat(new EloFit.Game(1320, 0), 8).ToList());
        Assert.InRange(won, 1500, 2200);
        Assert.InRange(lost, 400, 1150);
    }

    /// <summary>
    /// A null means the whole text is refused, even if part of it is valid, as in "0-3". In
    /// "2,4-6,5" the 5 comes twice and is kept once.
    /// </summary>
    [Theory]
    [InlineData("1-10", "1 2 3 4 5 6 7 8 9 10")]
    [InlineData("3", "3")]
    [InlineData("2,4-6,5", "2 4 5 6")]
    [InlineData("0-3", null)]
    [InlineData("1-11", null)]
    [InlineData("5-3", null)]
    [InlineData("a", null)]
    [InlineData("", null)]
    [InlineData("1--2", null)]
    public void The_levels_to_measure_read_as_numbers_ranges_and_lists(string text, string levels)
    {
        Assert.Equal(levels, CalibrateCommand.ParseLevels(text) is { } list ? string.Join(" ", list) : null);
    }

    [Theory]
    // level, estimate → the opponent
    [InlineData(5, 1500, "Stockfish 1500")]
    [InlineData(5, 1283, "Stockfish 1320")]      // under the floor: the floor itself still tells
    [InlineData(5, 1030, "Stockfish 1320")]
    [InlineData(5, 3400, "Stockfish 3190")]
    [InlineData(3, 1000, "level 4 (1100)")]       // the rated level nearest above the estimate
    [InlineData(5, 800, "Stockfish 1320")]        // nothing rated above: the floor
    public void A_level_plays_stockfish_from_its_floor_up_and_a_rated_level_of_ours_below_it(int level, int estimate, string opponent)
    {
        // For level 5 only level 2, rated 700, is left in the table. An estimate of 800 then has
        // no rated level above it, which leads to the floor of 1320.
        var rated = new Dictionary<int, Levels.Row> { [4] = new(4, 1100, 60, 40), [5] = new(5, 1250, 50, 40), [2] = new(2, 700, 90, 40) };
        if (level == 5) rated.Remove(5);
        if (level == 5) rated.Remove(4);
        Assert.Equal(opponent, CalibrateCommand.ChooseOpponent(level, estimate, rated).ToString());
    }

    /// <summary>
    /// A millis of -1 marks a text that must be refused; the increment is then not looked at. "3+2"
    /// gives 3 · 60000 and 2 · 1000 milliseconds.
    /// </summary>
    [Theory]
    [InlineData("1+0", 60000, 0)]
    [InlineData("3+2", 180000, 2000)]
    [InlineData("60s+0", 60000, 0)]
    [InlineData("0.5+0.1", 30000, 100)]
    [InlineData("3", -1, 0)]
    [InlineData("x+1", -1, 0)]
    [InlineData("0+1", -1, 0)]
    public void A_clock_reads_as_minutes_and_seconds_of_increment(string text, int millis, int increment)
    {
        // The 100 is no part of the clock text: it must come back unchanged in the pace.
        bool read = MatchCommand.TryParseClock(text, 100, out RefereeGame.Pace pace);
        Assert.Equal(millis >= 0, read);
        if (read)
            Assert.Equal(new RefereeGame.Pace(100, millis, increment), pace);
    }

    [Fact]
    public void Levels_prints_every_level_with_its_label_and_budget()
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Build().Parse(new[] { "levels" }).Invoke(new InvocationConfiguration { Output = output }));
        string[] lines = output.ToString().Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line comes before the levels and one after, so level i stands on line i + 1.
        Assert.Equal(Levels.All.Count + 2, lines.Length);
        for (int i = 0; i < Levels.All.Count; i++)
        {
            Level level = Levels.All[i];
            Assert.Contains(level.Label, lines[i + 1]);
            Assert.Contains(level.Nodes.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[i + 1]);
        }
    }

    [Theory]
    [InlineData("--levels 0", "calibrate: --levels needs numbers 1 to 10")]
    [InlineData("--games 1", "calibrate: --games must be at least 2, got 1")]
    [InlineData("--parallel 0", "calibrate: --parallel must be at least 1, got 0")]
    [InlineData("--movetime 0", "calibrate: --movetime must be at least 1, got 0")]
    public void Calibrate_refuses_what_cannot_be_measured(string arguments, string error)
    {
        var errors = new StringWriter();
        int code = CommandLine.Build().Parse(new[] { "calibrate" }.Concat(arguments.Split(' ')).ToArray()).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = errors });
        Assert.Equal(1, code);
        // Only the start is compared, so the message may go on after the part given here.
        Assert.StartsWith(error, errors.ToString(), StringComparison.Ordinal);
    }
}
