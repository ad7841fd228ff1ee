using System.Diagnostics;
using Gambitor.Tests.Engine;

namespace Gambitor.Tests;

/// <summary>The built tool run as its own process with a data folder that cannot be used: the keys are made in memory and the warning reaches the error stream.</summary>
// One of these runs the game screen in a window of its own process: it waits its turn with the window tests.
[Collection(WindowCollection.Name)]
public class DataFolderToolTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderToolTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int Exit, string Output, string Error) RunTool(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "gambitor"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["GAMBITOR_DATA_DIR"] = dataDir;
        using var process = Process.Start(start);
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60000), "the tool did not end");
        return (process.ExitCode, output, error.Result);
    }

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("numbers-folder", "it is a folder")]
    [InlineData("/proc/gambitor-no-such-folder", "Cannot use \"/proc/gambitor-no-such-folder/RandomNumbers.txt\"")]
    [InlineData("damaged", "is damaged")]
    public void AnUnusableDataFolderLeavesTheRulesLibraryWorking(string dataDir, string warning)
    {
        string path = dataDir.StartsWith('/') ? dataDir : Path.Combine(dir, dataDir);
        if (dataDir == "file")
            File.WriteAllText(path, "not a folder");
        if (dataDir == "numbers-folder")
            Directory.CreateDirectory(Path.Combine(path, "RandomNumbers.txt"));
        if (dataDir == "damaged")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "RandomNumbers.txt"), "1,2,three");
        }

        var (exit, output, error) = RunTool(path, "perft", "--depth", "2");

        Assert.Equal(0, exit);
        Assert.Contains("Nodes: 400", output);
        Assert.Contains("warning: ", error);
        Assert.Contains(warning, error);
        // The book's keys are the standard ones whichever way the numbers came: the book still answers.
        var uci = RunToolWithInput(path, "position startpos\ngo depth 1\nquit\n");
        Assert.Contains("info string book move", uci);
    }

    [WindowFact]
    public void The_game_screen_opens_with_a_file_in_place_of_the_data_folder()
    {
        string path = Path.Combine(dir, "file");
        File.WriteAllText(path, "not a folder");
        string shot = Path.Combine(dir, "shot.png");

        var (exit, _, error) = RunTool(path, "play", "--screenshot", shot, "--frames", "10");

        Assert.Equal(0, exit);
        Assert.True(File.Exists(shot), error);
        // Each part that wanted the folder said so once; nothing failed on the way.
        Assert.Contains("No log file is kept", error);
        Assert.Contains("Preferences are kept in memory only", error);
        Assert.Contains("Saved games cannot be read from the data folder", error);
        Assert.DoesNotContain("   at ", error);
    }

    private static string RunToolWithInput(string dataDir, string input)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "gambitor"), "uci")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["GAMBITOR_DATA_DIR"] = dataDir;
        using var process = Process.Start(start);
        Task<string> error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60000), "the tool did not end");
        return output;
    }
}
