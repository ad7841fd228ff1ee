namespace Chess.Tests;

public class DataFolderTests
{
    [Fact]
    public void TestsWriteIntoTheirOwnTemporaryFolder()
    {
        string dir = PersistentDataPath.Path;
        Assert.StartsWith(Path.GetTempPath(), dir);
        Assert.True(Directory.Exists(dir));
    }
}
