namespace Gambitor.Engine;

/// <summary>
/// The per-user folder where the program keeps what it writes (the Zobrist numbers, preferences,
/// saved games, board pictures, exports, the log), with the writer its files go through. An engine
/// run is given one (<see cref="EngineOptions.DataFolder"/>); a test gives each run a folder of its
/// own and, for a moment, a writer that fails. The folder is created when its path is first asked for.
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "GAMBITOR_DATA_DIR";

    /// <summary>The folder's full path, whether or not it exists yet.</summary>
    public string Location { get; }

    /// <summary>How files of this folder are written; a test may put a failing writer in for a while.</summary>
    public AtomicFileWriter Writer { get; set; }

    public DataFolder(string path, AtomicFileWriter? writer = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Location = System.IO.Path.GetFullPath(path);
        Writer = writer ?? AtomicFileWriter.Standard;
    }

    /// <summary>The folder, created first when missing.</summary>
    /// <exception cref="IOException">It cannot be created (a file stands there, a read-only parent, ...).</exception>
    public string Path
    {
        get
        {
            Directory.CreateDirectory(Location);
            return Location;
        }
    }

    /// <summary>The path of <paramref name="name"/> in the folder (which is created first).</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The user's folder as the environment gives it now (see <see cref="ResolveUserFolder"/>).</summary>
    public static DataFolder User() => new(ResolveUserFolder());

    /// <summary>$GAMBITOR_DATA_DIR, else $XDG_DATA_HOME/gambitor, else ~/.local/share/gambitor; not created.</summary>
    public static string ResolveUserFolder()
    {
        string? explicitDir = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(explicitDir))
            return System.IO.Path.GetFullPath(explicitDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "gambitor");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "gambitor");
    }

    public override string ToString() => Location;
}
