namespace Gambitor.Cli;

/// <summary>File checks shared by the notation and book tools: a missing or unreadable input is named
/// with its path and ends the tool with exit code 1 before anything is written.</summary>
internal static class ToolFiles
{
    public const int Failed = 1;

    /// <summary>Null when every file can be opened for reading, else the message naming the first one that cannot.</summary>
    public static string CheckReadable(IEnumerable<string> paths)
    {
        foreach (string path in paths)
        {
            if (Directory.Exists(path))
                return "cannot read " + path + ": it is a folder";
            if (!File.Exists(path))
                return "cannot read " + path + ": no such file";
            try
            {
                using var stream = File.OpenRead(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "cannot read " + path + ": " + e.Message;
            }
        }
        return null;
    }

    /// <summary>Runs a tool step that reads and writes files, turning file errors into a message and exit code 1.</summary>
    public static int Run(TextWriter error, Func<int> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("error: " + e.Message);
            return Failed;
        }
    }
}
