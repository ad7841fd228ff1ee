/*
 * Gives a test its own folder under the system temp path, named with a new GUID so that parallel
 * tests do not collide, and deletes it with its contents on Dispose.
 */
namespace Chess.Tests;

/// <summary>A fresh folder for one test's files, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gambitor-files-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string Write(string name, string text)
    {
        string path = System.IO.Path.Combine(Path, name);
        File.WriteAllText(path, text);
        return path;
    }

    public string[] FileNames() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // An IOException, such as a file still in use, must not fail a test that has passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
