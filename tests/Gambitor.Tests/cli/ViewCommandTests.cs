using System.CommandLine;
using Gambitor.Cli;
using Gambitor.Tests.View;

namespace Gambitor.Tests;

/// <summary>The viewers' commands refuse what they cannot show before any window opens.</summary>
public class ViewCommandTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-view-" + Guid.NewGuid().ToString("N"));

    public ViewCommandTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bad-book.txt"), "123: 456 (7)\nnot a book line\n");
        File.WriteAllText(Path.Combine(dir, "games.pgn"), ViewerFixtures.ThreeGames);
        File.WriteAllText(Path.Combine(dir, "unreadable.pgn"), "[Event \"x\"]\n\n1. Ke2 e5 *\n");
        File.WriteAllText(Path.Combine(dir, "tags-only.pgn"), "[Event \"x\"]\n[Site \"y\"]\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("view book --book {dir}/missing.txt", "no such file")]
    [InlineData("view book --book {dir}", "is a folder")]
    [InlineData("view book --book {dir}/bad-book.txt", "line 2")]
    [InlineData("view game {dir}/missing.pgn", "no such file")]
    [InlineData("view game {dir}/games.pgn --game 4", "no game 4")]
    [InlineData("view game {dir}/games.pgn --game 0", "no game 0")]
    [InlineData("view game {dir}/unreadable.pgn", "\"Ke2\" is not a legal first move")]
    [InlineData("view game {dir}/tags-only.pgn", "has no moves")]
    [InlineData("view game --pgn Qh9", "reads no move")]
    [InlineData("view game --pgn", "--pgn")]
    [InlineData("view game", "one of the two")]
    [InlineData("view game {dir}/games.pgn --pgn e4", "one of the two")]
    public void What_cannot_be_shown_is_refused_with_exit_code_1_and_a_reason(string command, string reason)
    {
        var error = new StringWriter();
        string[] args = command.Replace("{dir}", dir).Split(' ');
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        Assert.Equal(1, exit);
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public void Without_a_display_to_reach_a_viewer_reports_it_instead_of_crashing()
    {
        // A separate process: the display is the process's, and the window library used to kill it.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var arg in new[] { "view", "game", "--pgn", "1. e4 e5" })
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = ":97";
        start.Environment["GAMBITOR_DATA_DIR"] = dir;
        using var process = System.Diagnostics.Process.Start(start);
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("could not be opened", error);
    }
}
