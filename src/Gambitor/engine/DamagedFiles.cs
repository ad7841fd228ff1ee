using System.Globalization;

namespace Gambitor.Engine;

/// <summary>
/// Setting aside a file that cannot be read, for every file the program keeps (preferences, saved
/// games): it is renamed, never deleted or overwritten, so a person can still look at it, and an
/// earlier set-aside copy is never replaced.
/// </summary>
public static class DamagedFiles
{
    /// <summary>
    /// The file's bytes when it holds at most <paramref name="maxBytes"/>, else null: never more than one
    /// byte past the limit is read, so a huge file or a link to an endless device (/dev/zero) costs
    /// nothing but the limit. Past the limit a file of ours is damaged.
    /// </summary>
    public static byte[]? ReadBounded(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // A regular file's length is known, but a device may say 0 and never end: read whatever comes, up to the limit.
        if (stream.CanSeek && stream.Length > maxBytes) return null;
        var bytes = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length + 1, maxBytes + 1L) : 0);
        var chunk = new byte[81920];
        int read;
        while (bytes.Length <= maxBytes && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - bytes.Length))) > 0)
            bytes.Write(chunk, 0, read);
        return bytes.Length > maxBytes ? null : bytes.ToArray();
    }

    /// <summary>What follows the file's own name in the name of its set-aside copy; a UTC time follows it.</summary>
    public const string Suffix = ".unreadable-";

    /// <summary>
    /// Renames the file to "&lt;name&gt;.unreadable-&lt;UTC time&gt;", with "-1", "-2", … added while
    /// that name is taken. Returns the new path, or null (with the reason in <paramref name="error"/>)
    /// when the folder refuses the rename.
    /// </summary>
    public static string? SetAside(string path, out string? error)
    {
        error = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string target = path + Suffix + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                // Never with overwrite: a copy that appeared since the test above is kept, and the next name tried.
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
    }
}
