/*
 * Checks how `gambitor calibrate-review` picks games by player name and turns them into a
 * performance table. The runs go through CalibrateReviewCommand.Run with a small node budget, on
 * PGN files written into a temporary folder that a finally block deletes. One run has games for
 * both requested levels and must write a table that parses; the other lacks games of one level and
 * must leave no table behind.
 */
using Chess;
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;

/// <summary>`gambitor calibrate-review`: the levels' games read by their players' names, analysed, and the table written.</summary>
public class CalibrateReviewToolTests
{
    /// <summary>
    /// 0 stands for "not a level": numbers outside 1 to 10, other names and null give it instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("level 1", 1)]
    [InlineData("level 10", 10)]
    [InlineData("level 11", 0)]
    [InlineData("level 0", 0)]
    [InlineData("Stockfish 1320", 0)]
    [InlineData("level -3", 0)]
    [InlineData(null, 0)]
    public void Players_are_levels_by_the_calibrations_names(string name, int level) =>
        Assert.Equal(level, CalibrateReviewCommand.LevelOf(name));

    [Fact]
    public void The_weakest_levels_blunders_and_the_strongest_levels_mate_make_a_rising_table()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-calibrate-review-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string pgn = Path.Combine(folder, "games.pgn"), table = Path.Combine(folder, "performance.txt");
            // Level 1 walks into the quickest mate; level 10 gives one. Games of other players are passed over.
            File.WriteAllText(pgn,
                "[White \"level 1\"]\n[Black \"level 2\"]\n[Result \"0-1\"]\n\n1. f3 e5 2. g4 Qh4# 0-1\n\n" +
                "[White \"level 10\"]\n[Black \"Stockfish 2100\"]\n[Result \"1-0\"]\n\n1. e4 e5 2. Bc4 Nc6 3. Qh5 Nf6 4. Qxf7# 1-0\n\n" +
                "[White \"level 5\"]\n[Black \"Stockfish 1400\"]\n[Result \"*\"]\n\n1. e4 *\n\n");
            var output = new StringWriter();
            var error = new StringWriter();
            // Only levels 1 and 10 are asked for, so the level 5 game and the level 2 side of the
            // first game add no level of their own.
            var request = new CalibrateReviewCommand.Request(new[] { pgn }, new[] { 1, 10 }, null, AnalysisBudget.OfNodes(5_000), 2, 0, 400, 300, table, "gambitor calibrate-review (test)");
            Assert.Equal(0, CalibrateReviewCommand.Run(request, output, error));
            Assert.Equal("", error.ToString());

            PerformanceTable read = PerformanceTable.Parse(File.ReadAllText(table));
            // Parsing the written file back shows that it is a readable table, with a point at the
            // rating of each level asked for.
            Assert.Contains(read.Points, p => p.Rating == Levels.Weakest.Rating);
            Assert.Contains(read.Points, p => p.Rating == Levels.Strongest.Rating);
            // The comparison is strict, so a flat table fails as well as a falling one.
            Assert.True(read.RatingFor(90) > read.RatingFor(40));
            Assert.Contains("Command: gambitor calibrate-review (test)", File.ReadAllText(table));
            Assert.Contains("level 1 (", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_level_without_games_is_refused_and_nothing_is_written()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gambitor-calibrate-review-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string pgn = Path.Combine(folder, "games.pgn"), table = Path.Combine(folder, "performance.txt");
            File.WriteAllText(pgn, "[White \"level 1\"]\n[Black \"level 2\"]\n[Result \"0-1\"]\n\n1. f3 e5 2. g4 Qh4# 0-1\n");
            var error = new StringWriter();
            // Level 10 is asked for again, but the file holds a single game between levels 1 and
            // 2.
            var request = new CalibrateReviewCommand.Request(new[] { pgn }, new[] { 1, 10 }, null, AnalysisBudget.OfNodes(5_000), 1, 0, 400, 300, table, "test");
            Assert.Equal(ToolFiles.Failed, CalibrateReviewCommand.Run(request, new StringWriter(), error));
            Assert.Contains("no game of level 10", error.ToString());
            // The table must not appear even though level 1 did have a game to measure.
            Assert.False(File.Exists(table));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
