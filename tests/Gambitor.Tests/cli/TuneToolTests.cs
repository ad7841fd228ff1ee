/*
 * Runs the tune command in its self-play mode and checks the games and labels it writes. Both
 * tests need a separate chess engine at a fixed path and return at once, counted as passed, where
 * it is not installed. One replays the label lines on a board and uses a Search to confirm that
 * they are quiet, then tries two command lines that must be refused. The other works out the ply
 * of each label to see that the random opening was left out. The constructor and Dispose give each
 * test a temporary folder of its own.
 */
using System.CommandLine;
using System.Globalization;
using Chess;
using Gambitor.Cli;

namespace Gambitor.Tests;

/// <summary>`gambitor tune --generate --scored`: games of the judge against itself, each quiet position labelled as it is played.</summary>
public class TuneToolTests : IDisposable
{
    private const string Judge = "/usr/games/stockfish";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-tune-" + Guid.NewGuid().ToString("N"));

    public TuneToolTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Scored_games_write_quiet_positions_with_an_expected_score_for_white()
    {
        if (!File.Exists(Judge))
            return; // the judge is a separate program; CI installs it
        string games = Path.Combine(dir, "games.txt"), labels = Path.Combine(dir, "labels.txt");
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(new[] { "tune", "--generate", "2", "--scored", "--depth", "3", "--games", games, "--labels", labels, "--epochs", "0", "--parallel", "2" })
            .Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        Assert.True(exit == 0, error.ToString());
        // The games file holds one line for each game, so --generate 2 must give two.
        Assert.Equal(2, File.ReadAllLines(games).Length);

        string[] lines = File.ReadAllLines(labels);
        Assert.NotEmpty(lines);
        var board = new Board();
        // The search works on this same board object, so loading a line's position below is enough
        // to point it there. With the transposition table off, no score stored for an earlier line
        // can answer for a later one.
        var search = new Search(board, new AISettings { useTranspositionTable = false });
        foreach (string line in lines)
        {
            string[] parts = line.Split(';');
            Assert.Equal(2, parts.Length);
            double target = double.Parse(parts[1], CultureInfo.InvariantCulture);
            Assert.InRange(target, 0, 1);
            board.LoadPosition(parts[0]);
            // Quiet: not in check, and no capture changes the static score.
            Assert.False(See.InCheck(board), line);
            // The window is as wide as it can be, so neither bound clips the result. Equal scores
            // then mean that standing pat was at least as good as any capture.
            Assert.Equal(search.evaluation.Evaluate(board), search.QuiescenceSearch(-Search.positiveInfinity, Search.positiveInfinity));
        }

        // --scored needs somewhere to write its labels.
        var refused = new StringWriter();
        Assert.Equal(2, CommandLine.Build().Parse(new[] { "tune", "--generate", "1", "--scored", "--games", games }).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = refused }));
        Assert.Contains("--labels", refused.ToString());

        // A fresh writer, so that the text of the first refusal cannot satisfy the check on the
        // second.
        refused = new StringWriter();
        Assert.Equal(2, CommandLine.Build().Parse(new[] { "tune", "--generate", "1", "--random-plies", "-1", "--games", games }).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = refused }));
        Assert.Contains("--random-plies", refused.ToString());
    }

    [Fact]
    public void Labels_begin_two_plies_after_the_random_opening()
    {
        if (!File.Exists(Judge))
            return;
        string games = Path.Combine(dir, "games.txt"), labels = Path.Combine(dir, "labels.txt");
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(new[] { "tune", "--generate", "2", "--scored", "--depth", "3", "--random-plies", "12", "--games", games, "--labels", labels, "--epochs", "0" })
            .Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        Assert.True(exit == 0, error.ToString());
        foreach (string line in File.ReadAllLines(labels))
        {
            string[] fields = line.Split(';')[0].Split(' ');
            // Field 5 is the full-move number, which goes up after Black's move. Move 8 with White
            // to move is (8 - 1) * 2 + 0 = 14, the earliest ply allowed after 12 random ones; move
            // 7 with Black to move gives 13 and fails.
            int ply = (int.Parse(fields[5], CultureInfo.InvariantCulture) - 1) * 2 + (fields[1] == "b" ? 1 : 0);
            Assert.True(ply >= 14, line);
        }
    }
}
