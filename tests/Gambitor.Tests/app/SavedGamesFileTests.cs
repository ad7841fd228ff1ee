/*
 * Exercises saving and loading the saved-games file in a temporary folder that belongs to one test
 * case. Load reports what it found as an outcome: missing, loaded, set aside or not a file. The
 * tests compare that outcome with the folder's contents, since the rule under test is that no
 * saved bytes are lost, whether the file is damaged or a write breaks off. Dispose removes the
 * folder with whatever copies a test left in it.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Saves;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>The saved-games file on disk: atomic writes, and damaged files set aside rather than lost.</summary>
public sealed class SavedGamesFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gambitor-savedgames-").FullName;
    private string FilePath => Path.Combine(dir, SavedGamesFile.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void MissingFileIsReportedAndNothingIsCreated()
    {
        var result = SavedGamesFile.Load(FilePath);
        Assert.Equal(SavedGamesFile.Outcome.Missing, result.Outcome);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void SavedListLoadsBackAndLeavesNoTemporaryFile()
    {
        // Two games in a list of capacity 4 leave two spare slots, which must not come back as
        // games.
        var games = WithCapacity(4, Game(), Game(GameMode.AiVsAi));
        SavedGamesFile.Save(FilePath, games);
        SavedGamesFile.Save(FilePath, games); // replacing an existing file goes the same way
        var result = SavedGamesFile.Load(FilePath);
        Assert.Equal(SavedGamesFile.Outcome.Loaded, result.Outcome);
        AssertSameGames(games, result.Games);
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    /// <summary>
    /// Four ways to be unreadable: no bytes, a valid stream cut after 60 bytes, a fixed pattern
    /// that is the same on each run (11, 48, 85 and so on, wrapping at 256), and a well-formed
    /// stream that holds strings instead of games.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", SavedGamesWriter.ToBytes(WithCapacity(2, Game(), Game()))[..60] },
        { "random", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "another type", FormatterBytes(new List<string> { "not a game" }) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFileIsSetAsideIntactAndALaterSaveStartsAfresh(string name, byte[] bytes)
    {
        _ = name;
        File.WriteAllBytes(FilePath, bytes);

        var result = SavedGamesFile.Load(FilePath);

        Assert.Equal(SavedGamesFile.Outcome.SetAside, result.Outcome);
        Assert.StartsWith("unreadable saved games: ", result.Reason);
        Assert.False(File.Exists(FilePath));
        // Only the start of the name is checked, because what follows the suffix has to vary to
        // keep several copies apart.
        Assert.StartsWith(FilePath + SavedGamesFile.UnreadableSuffix, result.SetAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(result.SetAsidePath));

        var fresh = WithCapacity(1, Game(GameMode.HumanVsHuman));
        SavedGamesFile.Save(FilePath, fresh);
        AssertSameGames(fresh, SavedGamesFile.Load(FilePath).Games);
        // The copy is read again after the save to show that starting afresh does not touch it.
        Assert.Equal(bytes, File.ReadAllBytes(result.SetAsidePath));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsReportedAsSuch()
    {
        // A folder is neither moved aside nor replaced; it must still be there after the load.
        Directory.CreateDirectory(FilePath);
        var result = SavedGamesFile.Load(FilePath);
        Assert.Equal(SavedGamesFile.Outcome.NotAFile, result.Outcome);
        Assert.Contains("folder", result.Reason);
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void TwoUnreadableFilesInOneSecondKeepBothCopies()
    {
        // The two loads normally run within the same second, so a name that differed only by the
        // second would collide and cost one of the copies. Different contents show which copy is
        // which.
        File.WriteAllBytes(FilePath, new byte[] { 1 });
        string first = SavedGamesFile.Load(FilePath).SetAsidePath;
        File.WriteAllBytes(FilePath, new byte[] { 2 });
        string second = SavedGamesFile.Load(FilePath).SetAsidePath;

        Assert.NotEqual(first, second);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(first));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(second));
    }

    [Fact]
    public void WriteInterruptedBeforeTheRenameKeepsThePreviousFile()
    {
        var games = WithCapacity(2, Game(), Game(GameMode.AiVsAi));
        SavedGamesFile.Save(FilePath, games);
        byte[] before = File.ReadAllBytes(FilePath);

        // The program dies half-way through writing the new list.
        Assert.Throws<IOException>(() => AtomicFileWriter.Standard.Write(FilePath, stream =>
        {
            // A complete one-game list is written and then cut to half its length, so the stream
            // holds what a broken-off write would leave. Assert.Throws accepts exactly
            // IOException, so the writer has to let the callback's exception through unwrapped.
            SavedGamesWriter.Write(stream, WithCapacity(1, Game()));
            stream.SetLength(stream.Length / 2);
            throw new IOException("power cut");
        }));

        // The target must be untouched and the partial temporary file gone, even though the write
        // failed.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
        AssertSameGames(games, SavedGamesFile.Load(FilePath).Games);
    }
}
