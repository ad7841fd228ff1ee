using Chess;

namespace Gambitor.Cli;

/// <summary>File checks shared by the notation and book tools: a missing, unreadable or non-text input,
/// an output that is not a regular file (a device, FIFO or socket) or is one of the inputs, is named
/// with its path and ends the tool with exit code 1 before anything is read or written.</summary>
internal static class ToolFiles
{
    public const int Failed = 1;

    /// <summary>The output name that means standard output.</summary>
    public const string StandardOutput = "-";

    // How much of an input is looked at, before anything is written, for the NUL that no text file holds.
    // The readers check the rest as they go and name the line.
    const int TextProbeChars = 8192;

    /// <summary>Null when every file can be opened for reading, else the message naming the first one that cannot.</summary>
    public static string? CheckReadable(IEnumerable<string> paths)
    {
        foreach (string path in paths)
        {
            if (Directory.Exists(path))
                return "cannot read " + path + ": it is a folder";
            if (!File.Exists(path))
                return "cannot read " + path + ": no such file";
            // Opening a FIFO waits for its writer: a pipe or device is tried when it is read.
            if (TextFileOutput.KindOf(path) != TextFileOutput.Kind.Regular)
                continue;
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
    public static string? CheckInputsAndOutput(IReadOnlyList<string> inputs, string output, bool append = false)
    {
        // The output first: a device or FIFO named by mistake must not wait for the inputs to be read.
        if (output == StandardOutput)
        {
            if (append)
                return "--append needs an output file, not \"-\" (standard output)";
        }
        else
        {
            string? outputProblem = TextFileOutput.Problem(output);
            if (outputProblem != null)
                return outputProblem;
        }
        string? problem = CheckReadable(inputs);
        if (problem != null)
            return problem;
        foreach (string path in inputs)
        {
            if (!LooksLikeText(path))
                return "cannot read " + path + ": it is not a text file";
        }
        if (output == StandardOutput)
            return null;
        string target = Identity(output);
        foreach (string path in inputs)
        {
            if (Identity(path) == target)
                return "cannot write " + output + ": it is also an input (" + path + "), which would be lost";
        }
        return null;
    }

    /// <summary>
    /// No NUL character in the first few thousand, read as the tools read text (UTF-8, or UTF-16/32 after
    /// a byte-order mark): program files and pictures have them, text never does. Only a regular file is
    /// probed: reading a pipe or device here would take what the tool is to read.
    /// </summary>
    static bool LooksLikeText(string path)
    {
        if (TextFileOutput.KindOf(path) != TextFileOutput.Kind.Regular)
            return true;
        var buffer = new char[TextProbeChars];
        int read;
        using (var reader = new StreamReader(path, new System.Text.UTF8Encoding(false), detectEncodingFromByteOrderMarks: true))
            read = reader.ReadBlock(buffer, 0, buffer.Length);
        return Array.IndexOf(buffer, '\0', 0, read) < 0;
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or BookFormatException)
        {
            error.WriteLine("error: " + e.Message);
            return Failed;
        }
    }
}
