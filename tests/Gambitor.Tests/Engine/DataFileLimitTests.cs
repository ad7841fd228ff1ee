using Chess;
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>
/// The data folder's small files are read with a size limit: one far past it (a 1.2 GB file, a link to
/// an endless device) is damaged, set aside with a warning like any unreadable file, and the program
/// goes on from its defaults, never reading more than the limit.
/// </summary>
public sealed class DataFileLimitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gambitor-limits-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string> BadFiles => new()
    {
        { PreferenceStore.FileName, "1.2 GB" },
        { PreferenceStore.FileName, "just past the limit" },
        { PreferenceStore.FileName, "a link to /dev/zero" },
        { SavedGamesFile.FileName, "1.2 GB" },
        { SavedGamesFile.FileName, "just past the limit" },
        { SavedGamesFile.FileName, "a link to /dev/zero" },
        { Zobrist.randomNumbersFileName, "1.2 GB" },
        { Zobrist.randomNumbersFileName, "just past the limit" },
        { Zobrist.randomNumbersFileName, "a link to /dev/zero" },
    };

    private static long Limit(string file) => file switch
    {
        PreferenceStore.FileName => PreferenceStore.MaxFileBytes,
        SavedGamesFile.FileName => SavedGamesReader.MaxFileBytes,
        _ => RandomNumbersFile.MaxBytes,
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_past_its_size_limit_is_set_aside_with_a_warning(string file, string what)
    {
        string path = Path.Combine(dir, file);
        if (what == "a link to /dev/zero")
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }
        else
        {
            // Sparse: the length without the disk space.
            using var fs = new FileStream(path, FileMode.CreateNew);
            fs.SetLength(what == "1.2 GB" ? 1_200_000_000 : Limit(file) + 1);
        }
        long length = new FileInfo(path).Length;
        // The readers warn into the log of the run that reads.
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var log = engine.CaptureLog();

        switch (file)
        {
            case PreferenceStore.FileName:
                Assert.Equal(7, PreferenceStore.Open(path).GetInt("Volume", 7));
                break;
            case SavedGamesFile.FileName:
                var result = SavedGamesFile.Load(path);
                Assert.Equal(SavedGamesFile.Outcome.SetAside, result.Outcome);
                Assert.Contains("longer than", result.Reason);
                break;
            default:
                Assert.Equal(Zobrist.ReadRandomNumbers().ToArray()[..1050], Zobrist.ReadRandomNumbers(path).ToArray()[..1050]);
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("longer than") && l.Text.Contains(path));
                break;
        }

        string aside = Assert.Single(Directory.GetFiles(dir, file + DamagedFiles.Suffix + "*"));
        // Renamed, never read whole or overwritten: the link stays a link, the large file keeps its length.
        var info = new FileInfo(aside);
        if (what == "a link to /dev/zero") Assert.Equal("/dev/zero", info.LinkTarget);
        else Assert.Equal(length, info.Length);
        if (file != SavedGamesFile.FileName)
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside));
        // Only the numbers file is written afresh at once; the others come back at the next save.
        Assert.Equal(file == Zobrist.randomNumbersFileName, File.Exists(path));
    }

    [Theory]
    [InlineData(PreferenceStore.FileName)]
    [InlineData(SavedGamesFile.FileName)]
    [InlineData("RandomNumbers.txt")]
    public void A_file_at_the_limit_is_read_as_usual(string file)
    {
        string path = Path.Combine(dir, file);
        byte[] content = file switch
        {
            PreferenceStore.FileName => System.Text.Encoding.UTF8.GetBytes("gambitor-preferences 1\ni Volume 0\n"),
            SavedGamesFile.FileName => SavedGamesWriter.ToBytes(SavedGamesFixtures.WithCapacity(1, SavedGamesFixtures.Game())),
            _ => System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(Zobrist.randomNumbersPath)),
        };
        // Padded to the limit where the format allows trailing white space.
        if (file != SavedGamesFile.FileName)
            content = content.Concat(Enumerable.Repeat((byte)'\n', (int)Limit(file) - content.Length)).ToArray();
        File.WriteAllBytes(path, content);
        // The readers warn into the log of the run that reads.
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var log = engine.CaptureLog();

        switch (file)
        {
            case PreferenceStore.FileName: Assert.Equal(0, PreferenceStore.Open(path).GetInt("Volume", 1)); break;
            case SavedGamesFile.FileName: Assert.Equal(SavedGamesFile.Outcome.Loaded, SavedGamesFile.Load(path).Outcome); break;
            default: Zobrist.ReadRandomNumbers(path); break;
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(content, File.ReadAllBytes(path));
    }
}
