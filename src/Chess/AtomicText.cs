namespace Chess;

/// <summary>
/// The tools' own whole-or-nothing write of a text output: a temporary file beside the target, flushed,
/// then renamed over it. The program's data files go through the engine's writer instead.
/// </summary>
internal static class AtomicText
{
    public static void Write(string path, string text)
    {
        // A full path always has a parent (the root has none, and is no file to write).
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException("Not a file path: " + path, nameof(path));
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                byte[] bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch (Exception e)
        {
            try { File.Delete(tmp); } catch { }
            // The temporary file is ours: a message about it would send the user looking for a file they never named.
            string message = e.Message.Replace(tmp, path, StringComparison.Ordinal);
            if (message == e.Message || e is not (IOException or UnauthorizedAccessException))
                throw;
            throw e switch
            {
                UnauthorizedAccessException => new UnauthorizedAccessException(message, e),
                DirectoryNotFoundException => new DirectoryNotFoundException(message, e),
                _ => new IOException(message, e),
            };
        }
    }
}
