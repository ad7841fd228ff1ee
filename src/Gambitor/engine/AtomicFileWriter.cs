using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Gambitor.Engine;

/// <summary>A fault that every write of an <see cref="AtomicFileWriter"/> made with it meets, as the system reports it.</summary>
public enum WriteFault
{
    None,
    /// <summary>The temporary file is filled, then the write refused for want of space.</summary>
    DiskFull,
    /// <summary>The temporary file cannot be created.</summary>
    ReadOnly,
}

/// <summary>
/// Writes a file whole or not at all: the bytes go into a temporary file in the target's folder,
/// are flushed to disk and renamed over the target. If anything fails before the rename the old file
/// stays as it was and the temporary file is removed. The temporary file is named
/// ".&lt;name&gt;.&lt;process id&gt;.&lt;32 hex digits&gt;.tmp"; one left by a process that was killed is
/// removed by <see cref="RemoveLeftoverTemporaries"/>. A writer made with a <see cref="WriteFault"/>
/// fails every write the way a full disk or a read-only folder does, for tests of what a failed save keeps.
/// </summary>
public sealed class AtomicFileWriter
{
    /// <summary>The errno values the system gives for a full disk and a read-only file system, which .NET carries as the exception's HResult.</summary>
    public const int NoSpaceErrno = 28, ReadOnlyFileSystemErrno = 30;

    /// <summary>The writer without faults.</summary>
    public static AtomicFileWriter Standard { get; } = new();

    public WriteFault Fault { get; }

    public AtomicFileWriter(WriteFault fault = WriteFault.None) => Fault = fault;

    public void WriteAllText(string path, string contents) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents));

    public void WriteAllBytes(string path, byte[] bytes) => Write(path, fs => fs.Write(bytes, 0, bytes.Length));

    /// <summary>Lets <paramref name="write"/> fill the temporary file, then puts it in place of <paramref name="path"/>.</summary>
    public void Write(string path, Action<Stream> write)
    {
        // A full path always has a parent (the root has none, and is no file to write).
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException("Not a file path: " + path, nameof(path));
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            if (Fault == WriteFault.ReadOnly)
                throw new IOException($"Read-only file system : '{tmp}'", ReadOnlyFileSystemErrno);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                write(fs);
                if (Fault == WriteFault.DiskFull)
                    throw new IOException($"No space left on device : '{tmp}'", NoSpaceErrno);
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

    // ---- Leftovers of a killed process ----

    private static readonly Regex temporaryName = new(@"^\.(?<name>.+)\.(?<pid>[0-9]+)\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Removes the temporary files of <see cref="Write"/> in <paramref name="folder"/> whose target name
    /// passes <paramref name="isTarget"/> and whose writing process is no longer running (a crash or a
    /// kill mid-save); another running copy of the game keeps its own. Returns how many were removed.
    /// </summary>
    public static int RemoveLeftoverTemporaries(string folder, Func<string, bool> isTarget)
    {
        int removed = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder, ".*.tmp").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string file in files)
        {
            var match = temporaryName.Match(Path.GetFileName(file));
            if (!match.Success || !isTarget(match.Groups["name"].Value))
                continue;
            if (!int.TryParse(match.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || pid == Environment.ProcessId || IsRunning(pid))
                continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("cannot remove the leftover temporary file " + file + ": " + e.Message);
            }
        }
        if (removed > 0)
            EngineLog.Info("Removed " + removed + " temporary file(s) left in " + folder + " by an interrupted save");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
