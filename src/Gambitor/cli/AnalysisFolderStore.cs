using Chess;
using Gambitor.Engine;

namespace Gambitor.Cli;

/// <summary>
/// The analysis cache's files in the data folder's "analysis" folder. The names are the cache's own
/// hashes, never text from outside; reads are size-limited and any file fault only means "not cached".
/// </summary>
public sealed class AnalysisFolderStore : IAnalysisStore
{
    public const string FolderName = "analysis";

    readonly DataFolder folder;
    readonly TextWriter? warnings;

    public AnalysisFolderStore(DataFolder folder, TextWriter? warnings = null)
    {
        this.folder = folder;
        this.warnings = warnings;
    }

    string PathOf(string name)
    {
        if (name.Length == 0 || name.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '.'))
            throw new ArgumentException("not a cache file name: " + name, nameof(name));
        return Path.Combine(folder.Location, FolderName, name);
    }

    public string? Read(string name)
    {
        string path = PathOf(name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > AnalysisCache.MaxFileChars)
                return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(string name, string text)
    {
        string path = PathOf(name);
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.Location, FolderName));
            folder.Writer.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The analysis is there; only the next run will have to search again.
            warnings?.WriteLine("warning: the analysis could not be cached: " + e.Message);
        }
    }
}
