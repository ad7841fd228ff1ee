/*
 * Runs AnalyseCommand in process on a small PGN file and checks the text report, the annotated
 * PGN, the JSON and the cached second run. xUnit builds a new instance for each test, so the
 * constructor makes a fresh temporary folder with the input, and Dispose deletes it. Analyse puts
 * the data folder below that one, which keeps one test's cache out of the next. The node budget
 * and the game are fixed in Analyse, and the tests vary only the output form.
 */
using System.CommandLine;
using Gambitor.Cli;
using Gambitor.Engine;

namespace Gambitor.Tests;

/// <summary>`gambitor analyse` on a small game: its report, its annotated PGN read back by the other tools, its JSON, its cache.</summary>
public class AnalyseToolTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-analyse-" + Guid.NewGuid().ToString("N"));

    public AnalyseToolTests()
    {
        Directory.CreateDirectory(dir);
        // The tests analyse the second game, the one tagged "club". There 1... d5 opens the c8
        // bishop's diagonal, so 2. Qg4 loses the queen to Bxg4.
        File.WriteAllText(Path.Combine(dir, "games.pgn"),
            "[Event \"first\"]\n\n1. e4 e5 *\n\n[Event \"club\"]\n[White \"Ann\"]\n[Black \"Bob\"]\n[Result \"0-1\"]\n\n1. e4 d5 2. Qg4 Bxg4 0-1\n");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that passed, so an IOException is
        // swallowed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int Exit, string Output, string Error) Analyse(bool json = false, string outFile = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var request = new AnalyseCommand.Request(Path.Combine(dir, "games.pgn"), 2, 5000, null, 2, outFile, json, false);
        int exit = AnalyseCommand.Run(request, output, error, new DataFolder(Path.Combine(dir, "data")));
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_report_names_the_blunder_and_the_annotated_game_reads_in_the_other_tools()
    {
        string annotated = Path.Combine(dir, "annotated.pgn");
        var (exit, output, error) = Analyse(outFile: annotated);
        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Contains("Qg4??", output);
        Assert.Contains("blunder", output);
        Assert.Contains("hangs the queen on g4", output);
        Assert.Contains("White: accuracy", output);
        Assert.Contains("Black: accuracy", output);
        // The report says what the estimate rests on: the table measured on the levels.
        Assert.Contains("Performance table: " + Chess.PerformanceTable.Shipped.Source, output);

        string pgn = File.ReadAllText(annotated);
        Assert.Contains("[White \"Ann\"]", pgn);
        Assert.Contains("[Result \"0-1\"]", pgn);
        // $4 is PGN's numeric sign for the "??" seen in the report.
        Assert.Contains("$4", pgn);

        // pgn split gives the game's plain move text.
        string split = Path.Combine(dir, "split.txt");
        int splitExit = CommandLine.Build().Parse(new[] { "pgn", "split", annotated, "--out", split }).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = new StringWriter() });
        Assert.Equal(0, splitExit);
        Assert.Equal("e4 d5 Qg4 Bxg4 0-1\n", File.ReadAllText(split));
        // view game prepares the same game.
        Chess.PgnGame game = ViewGameCommand.Prepare(annotated, null, 1, out string problem);
        Assert.Null(problem);
        // Only the four moves may come back: the added notes and the result are not move tokens.
        Assert.Equal(new[] { "e4", "d5", "Qg4", "Bxg4" }, game.MoveTokens());
    }

    [Fact]
    public void A_second_run_comes_from_the_cache_in_the_data_folder()
    {
        // The order matters: the first run must find an empty cache and store its one file, which
        // the last run then reads.
        Assert.DoesNotContain("from the cache", Analyse().Output);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", AnalysisFolderStore.FolderName)));
        Assert.Contains("from the cache", Analyse().Output);
    }

    [Fact]
    public void Json_gives_the_same_analysis()
    {
        var (exit, output, _) = Analyse(json: true);
        Assert.Equal(0, exit);
        using var json = System.Text.Json.JsonDocument.Parse(output);
        Assert.Equal("club", json.RootElement.GetProperty("tags").GetProperty("Event").GetString());
        var moves = json.RootElement.GetProperty("moves");
        Assert.Equal(4, moves.GetArrayLength());
        // The array holds half-moves from index 0, so index 2 is White's second move.
        Assert.Equal("Qg4", moves[2].GetProperty("san").GetString());
        Assert.Equal("hangs the queen on g4", moves[2].GetProperty("explanation").GetString());
    }
}
