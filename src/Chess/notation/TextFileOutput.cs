using System.Runtime.InteropServices;
using System.Text;

namespace Chess;

/// <summary>
/// How the tools write their outputs: streamed into a temporary file in the target's folder and
/// renamed over the target at the end, so a failed run never leaves a half-written file behind.
/// Only a regular file (or a name not yet taken) is written: a device, FIFO or socket is refused,
/// and a symbolic link is written through, replacing its target and keeping the link.
/// Appending copies the old contents into the temporary file first.
/// </summary>
public sealed class TextFileOutput : IDisposable
{
    public enum Kind { Missing, Regular, Folder, CharacterDevice, BlockDevice, Fifo, Socket, Other }

    private readonly string target, temporary;
    // Both null once disposed.
    private FileStream? stream;
    private StreamWriter? writer;
    private bool committed;

    private TextFileOutput(string target, string temporary, FileStream stream)
    {
        this.target = target;
        this.temporary = temporary;
        this.stream = stream;
    }

    /// <summary>The output as text (UTF-8, no byte-order mark).</summary>
    public TextWriter Writer => writer ??= new StreamWriter(Open, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };

    /// <summary>The output as bytes; flush <see cref="Writer"/> first if both are used.</summary>
    public Stream Stream => Open;

    private FileStream Open => stream ?? throw new ObjectDisposedException(nameof(TextFileOutput));

    /// <summary>The path of the file written: <c>path</c>, or the file its links lead to.</summary>
    public string Target => target;

    /// <summary>Opens the output at <paramref name="path"/>, appending to its contents or replacing them.</summary>
    /// <exception cref="IOException">The path is not a regular file, or its folder cannot be written.</exception>
    public static TextFileOutput Create(string path, bool append)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("No output file given.", nameof(path));
        string? problem = Problem(path);
        if (problem != null)
            throw new IOException(problem);
        string target = FinalTarget(path);
        // The target is a full path to a file, which always has a folder.
        string folder = Path.GetDirectoryName(target) ?? throw new IOException("cannot write " + path + ": it is no file");
        string temporary = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        FileStream stream;
        try
        {
            stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Renamed(e, temporary, path);
        }
        var output = new TextFileOutput(target, temporary, stream);
        try
        {
            if (append && File.Exists(target))
            {
                using (var old = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
                    old.CopyTo(stream);
                // The outputs are read line by line: a last line without its line end would swallow the first new one.
                if (stream.Length > 0)
                {
                    stream.Position = stream.Length - 1;
                    bool endsInNewline = stream.ReadByte() == '\n';
                    stream.Position = stream.Length;
                    if (!endsInNewline)
                        stream.WriteByte((byte)'\n');
                }
            }
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                // The replacement keeps the permissions of the file it replaces.
                if (File.Exists(target))
                    File.SetUnixFileMode(temporary, File.GetUnixFileMode(target));
            }
        }
        catch (Exception e)
        {
            output.Dispose();
            if (e is IOException or UnauthorizedAccessException)
                throw Renamed(e, temporary, path);
            throw;
        }
        return output;
    }

    /// <summary>Flushes the output to disk and renames it over the target.</summary>
    public void Commit()
    {
        try
        {
            FileStream open = Open;
            writer?.Flush();
            open.Flush(true);
            writer?.Dispose();
            writer = null;
            open.Dispose();
            File.Move(temporary, target, true);
            committed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Renamed(e, temporary, target);
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Without <see cref="Commit"/>: the temporary file is removed and the target stays as it was.</summary>
    public void Dispose()
    {
        if (stream == null)
            return;
        try { writer?.Dispose(); } catch (IOException) { }
        try { stream.Dispose(); } catch (IOException) { }
        writer = null;
        stream = null;
        if (!committed)
        {
            try { File.Delete(temporary); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes <paramref name="text"/> whole, or appended to what the file holds.</summary>
    public static void Write(string path, string text, bool append)
    {
        using var output = Create(path, append);
        output.Writer.Write(text);
        output.Commit();
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        using var output = Create(path, append: false);
        output.Stream.Write(bytes);
        output.Commit();
    }

    /// <summary>
    /// Null when <paramref name="path"/> can take an output (a regular file, or a new name in an
    /// existing folder, links followed), else why not, naming the path. Nothing is opened: a FIFO
    /// would block the caller.
    /// </summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path))
            return "no output file given";
        Kind kind = KindOf(path);
        if (kind == Kind.Missing)
        {
            string? folder = Path.GetDirectoryName(FinalTarget(path));
            if (!string.IsNullOrEmpty(folder) && KindOf(folder) != Kind.Folder)
                return "cannot write " + path + ": there is no folder " + folder;
            return null;
        }
        return kind switch
        {
            Kind.Regular => null,
            Kind.Folder => "cannot write " + path + ": it is a folder",
            _ => "cannot write " + path + ": it is " + Describe(kind) + ", not a regular file",
        };
    }

    /// <summary>What is at <paramref name="path"/>, links followed; <see cref="Kind.Missing"/> for nothing (or a link to nothing).</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            Kind? kind = LinuxKind(path);
            if (kind != null)
                return kind.Value;
        }
        if (Directory.Exists(path))
            return Kind.Folder;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.CharacterDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Fifo => "a FIFO (named pipe)",
        Kind.Socket => "a socket",
        Kind.Folder => "a folder",
        Kind.Regular => "a regular file",
        Kind.Missing => "missing",
        _ => "a special file",
    };

    /// <summary>The file a path names once every link is followed; the path itself when it is no link.</summary>
    public static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget != null)
            {
                // A link to a missing file is followed by hand: the writer creates the file it names.
                FileSystemInfo? final = info.ResolveLinkTarget(returnFinalTarget: true);
                if (final != null)
                    return Path.GetFullPath(final.FullName);
            }
        }
        catch (IOException)
        {
            // A loop of links: the path as given, which the write then fails on with its own message.
        }
        return full;
    }

    private static Exception Renamed(Exception e, string temporary, string path)
    {
        // The temporary file is ours: a message about it would send the user looking for a file they never named.
        string message = e.Message.Replace(temporary, path, StringComparison.Ordinal);
        return e switch
        {
            UnauthorizedAccessException => new UnauthorizedAccessException(message, e),
            DirectoryNotFoundException => new DirectoryNotFoundException(message, e),
            _ => new IOException(message, e),
        };
    }

    // ---- The file's type, which .NET does not give ----

    // statx has one layout on every Linux architecture; stx_mode is the 16 bits at byte 28.
    private const int AtFdCwd = -100, StatxType = 1, ModeOffset = 28, StatxSize = 256;
    private const int NoSuchFile = 2, NotAFolder = 20, LinkLoop = 40, NameTooLong = 36;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern unsafe int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static unsafe Kind? LinuxKind(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is NoSuchFile or NotAFolder or LinkLoop or NameTooLong ? Kind.Missing : null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int mode = *(ushort*)(buffer + ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Folder,
            0x2000 => Kind.CharacterDevice,
            0x6000 => Kind.BlockDevice,
            0x1000 => Kind.Fifo,
            0xC000 => Kind.Socket,
            _ => Kind.Other,
        };
    }
}
