/*
 * Runs the perft command in-process through the parser from CommandLine.Build, and the perft
 * benchmark through BenchPerftCommand.Run with a small hand-made suite. String writers stand in
 * for the console, so the tests can check the exit code, the printed lines and the error text.
 * Node counts are compared exactly, while the time and speed are matched only by shape because
 * they differ from run to run.
 */
using System.CommandLine;
using Chess;
using Gambitor.Cli;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;

public class PerftToolsTests
{
    /// <summary>
    /// Blank lines are dropped from the output, so the indexes used by the tests count printed rows
    /// only.
    /// </summary>
    private static (int Exit, string[] Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void PerftEndsWithTheSpeedAndTheNodeCount()
    {
        var (exit, output, error) = Run("perft", "--depth", "3");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Equal(2, output.Length);
        Assert.Matches(@"^Time: \d+ ms, \d+\.\d Mnps$", output[0]);
        Assert.Equal("Nodes: 8902", output[1]);
    }

    [Fact]
    public void DividePrintsEachRootMoveInUciFormFirst()
    {
        var (exit, output, _) = Run("perft", "--fen", "k2r1r2/4P3/8/8/8/8/8/4K3 w - - 0 1", "--depth", "2", "--divide");

        Assert.Equal(0, exit);
        Assert.Equal("e1e2: 23", output[0]);
        Assert.Contains("e7e8q: 16", output);
        Assert.Contains("e7d8n: 13", output);
        // The last two rows are the speed and the total, so what is left must be root moves only.
        string[] rows = output[..^2];
        Assert.All(rows, row => Assert.Matches(@"^[a-h][1-8][a-h][1-8][qnrb]?: \d+$", row));
        // The count starts after the space: in "e1e2: 23" the space is at index 5, so "23" is
        // parsed from index 6. The moves' counts must add up to the printed total.
        ulong sum = rows.Aggregate(0ul, (total, row) => total + ulong.Parse(row[(row.IndexOf(' ') + 1)..]));
        Assert.Equal($"Nodes: {sum}", output[^1]);
    }

    [Theory]
    [InlineData("--fen", "rnbqkbnr/ppxppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "--depth", "1", "'x'")]
    [InlineData("--fen", "8/8/8/8/8/8/8/8", "--depth", "1", "side to move")]
    [InlineData("--depth", "-1", "", "", "--depth")]
    [InlineData("--depth", "21", "", "", "at most 20")]
    [InlineData("--depth", "100000", "", "", "at most 20")]
    [InlineData("--fen", "k6R/8/8/8/8/8/8/K7 w - - 0 1", "--depth", "2", "black is in check")]
    [InlineData("--fen", "8/8/8/8/8/8/8/8 w - - 0 1", "--depth", "1", "no king")]
    public void BadInputIsReportedWithoutCounting(string option1, string value1, string option2, string value2, string word)
    {
        // Each row has to fill four option slots, so unused ones are empty strings and are removed
        // here. "--depth", "-1", "", "" becomes perft --depth -1.
        var args = new[] { "perft", option1, value1, option2, value2 }.Where(a => a.Length > 0).ToArray();
        var (exit, output, error) = Run(args);

        Assert.NotEqual(0, exit);
        Assert.Empty(output);
        Assert.Contains(word, error);
    }

    [Fact]
    public void BenchPerftExitsWithOneWhenACountIsWrong()
    {
        // The start position has 400 nodes at depth 2, so 401 is wrong on purpose. The total
        // printed is of counted nodes, not expected ones: 8902 + 400 = 9302.
        var suite = new[]
        {
            ("start", FenUtility.startFen, 3, 8902ul),
            ("start, wrong figure", FenUtility.startFen, 2, 401ul),
        };
        var output = new StringWriter();

        int exit = BenchPerftCommand.Run(suite, output);

        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, exit);
        Assert.DoesNotContain("WRONG", lines[0]);
        Assert.Contains("WRONG: expected 401", lines[1]);
        Assert.Equal("Nodes: 9302", lines[^1]);
        // With the wrong row sliced off, the same suite must exit with 0.
        Assert.Equal(0, BenchPerftCommand.Run(suite[..1], new StringWriter()));
    }
}
