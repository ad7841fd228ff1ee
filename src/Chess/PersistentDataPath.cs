namespace Chess;

/// <summary>
/// The per-user folder where the game keeps what it writes: the Zobrist numbers, preferences,
/// saved games and the log. Resolved on every call so that tests can point it elsewhere
/// before first use; created when first asked for.
/// </summary>
public static class PersistentDataPath
{
    public const string EnvironmentVariable = "GAMBITOR_DATA_DIR";

    // A folder set for one flow of execution (tests running side by side), ahead of the environment.
    private static readonly AsyncLocal<string> scoped = new();

    public static string Path
    {
        get
        {
            string dir = Resolve();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The folder without creating it: the one <see cref="UseFolder"/> set for this flow, else $GAMBITOR_DATA_DIR, else $XDG_DATA_HOME/gambitor, else ~/.local/share/gambitor.</summary>
    public static string Resolve()
    {
        string scopedDir = scoped.Value;
        if (!string.IsNullOrEmpty(scopedDir))
            return scopedDir;
        string explicitDir = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(explicitDir))
            return System.IO.Path.GetFullPath(explicitDir);
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "gambitor");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "gambitor");
    }

    /// <summary>
    /// Points the data folder at <paramref name="dir"/> for the current flow of execution (and the
    /// tasks it starts) until the scope is disposed; other flows keep theirs. For tests.
    /// </summary>
    public static IDisposable UseFolder(string dir)
    {
        string previous = scoped.Value;
        scoped.Value = System.IO.Path.GetFullPath(dir);
        return new Scope(previous);
    }

    private sealed class Scope : IDisposable
    {
        private readonly string previous;
        public Scope(string previous) => this.previous = previous;
        public void Dispose() => scoped.Value = previous;
    }

    /// <summary>Writes a file through a temporary file in the same folder and a rename, so a crash never leaves it half written.</summary>
    public static void WriteAllTextAtomic(string path, string contents) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(contents));

    public static void WriteAllBytesAtomic(string path, byte[] bytes) =>
        WriteAtomic(path, fs => fs.Write(bytes, 0, bytes.Length));

    /// <summary>
    /// Lets <paramref name="write"/> fill a temporary file in the target's folder, flushes it to disk
    /// and renames it over <paramref name="path"/>. If anything fails before the rename the old file
    /// stays as it was and the temporary file is removed.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        string tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                write(fs);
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
