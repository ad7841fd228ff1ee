namespace Gambitor.Cli;

/// <summary>File checks shared by the notation and book tools: a missing, unreadable or non-text input,
/// or an output that is one of the inputs, is named with its path and ends the tool with exit code 1
/// before anything is written.</summary>
internal static class ToolFiles
{
    public const int Failed = 1;

    // How much of an input is looked at for the bytes that no text file holds.
    const int TextProbeBytes = 8192;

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

    /// <summary>
    /// Null when every input is a readable text file and the output is none of them, else the message
    /// naming the fault. Writing onto an input would replace what is being read with what was made of it.
    /// </summary>
    public static string CheckInputsAndOutput(IReadOnlyList<string> inputs, string output)
    {
        string problem = CheckReadable(inputs);
        if (problem != null)
            return problem;
        foreach (string path in inputs)
        {
            if (!LooksLikeText(path))
                return "cannot read " + path + ": it is not a text file";
        }
        if (string.IsNullOrEmpty(output))
            return "no output file given";
        if (Directory.Exists(output))
            return "cannot write " + output + ": it is a folder";
        string target = Identity(output);
        foreach (string path in inputs)
        {
            if (Identity(path) == target)
                return "cannot write " + output + ": it is also an input (" + path + "), which would be lost";
        }
        return null;
    }

    /// <summary>No NUL byte in the first few kilobytes: program files and pictures have them, text in any of the tools' encodings never does.</summary>
    static bool LooksLikeText(string path)
    {
        var buffer = new byte[TextProbeBytes];
        int read;
        using (var stream = File.OpenRead(path))
            read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return Array.IndexOf(buffer, (byte)0, 0, read) < 0;
    }

    /// <summary>The full path with every link on the way followed, so two names of one file compare equal.</summary>
    static string Identity(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            try
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    next = Path.GetFullPath(target.FullName);
            }
            catch (IOException)
            {
                // An unreadable link: compare the name as given.
            }
            current = next;
        }
        return current;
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
