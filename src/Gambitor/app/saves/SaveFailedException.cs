using System;
using System.IO;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Saves;

/// <summary>
/// A save of the game could not be written: the saved-games file or a board picture. The file on
/// disk is as it was before the save, and so is the settings store's list of saved games; the game
/// goes on and the player is told. <see cref="Path"/> is the file that could not be written and
/// <see cref="Fault"/> why; the system's own exception is the inner one.
/// </summary>
public sealed class SaveFailedException : IOException
{
    public enum Reason
    {
        /// <summary>No space left on the device.</summary>
        DiskFull,
        /// <summary>The data folder or the file may not be written (read-only file system, no permission).</summary>
        ReadOnly,
        /// <summary>Any other failure of the file system; the inner exception says which.</summary>
        Other,
    }

    public string Path { get; }
    public Reason Fault { get; }

    public SaveFailedException(string path, Exception cause)
        : base(Describe(path, Classify(cause), cause), cause)
    {
        Path = path;
        Fault = Classify(cause);
    }

    /// <summary>
    /// Unix gives the errno as the HResult; Windows a full disk as ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL
    /// and a write-protected one as ERROR_WRITE_PROTECT in the low word. The atomic write may wrap the system's exception to name the user's file; the code is on the innermost.
    /// </summary>
    private static Reason Classify(Exception cause)
    {
        for (Exception? e = cause; e != null; e = e.InnerException)
        {
            if (e is UnauthorizedAccessException)
                return Reason.ReadOnly;
            int code = e.HResult & 0xFFFF;
            if (code == AtomicFileWriter.NoSpaceErrno || code == 112 || code == 39)
                return Reason.DiskFull;
            if (code == AtomicFileWriter.ReadOnlyFileSystemErrno || code == 19)
                return Reason.ReadOnly;
        }
        return Reason.Other;
    }

    private static string Describe(string path, Reason fault, Exception cause)
    {
        string why = fault switch
        {
            Reason.DiskFull => "the disk is full",
            Reason.ReadOnly => "the folder is read-only",
            _ => "the file could not be written",
        };
        return $"The game could not be saved to {path}: {why} ({cause.Message})";
    }
}
