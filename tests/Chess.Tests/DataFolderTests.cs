/*
 * Checks that the tests' random-numbers file sits under the system's temporary path, and that
 * using Zobrist leaves it there.
 */
namespace Chess.Tests;

public class DataFolderTests
{
    [Fact]
    public void TestsWriteIntoTheirOwnTemporaryFolder()
    {
        string dir = RandomNumbersFile.Folder;
        Assert.StartsWith(Path.GetTempPath(), dir);
        _ = Zobrist.sideToMove;
        Assert.True(File.Exists(Zobrist.randomNumbersPath));
    }
}
