using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Saves;

/// <summary>
/// The saved-games file on disk. Writes go through a temporary file and a rename, so a crash
/// mid-save keeps the previous list. A file that cannot be read is never overwritten: it is
/// renamed aside and the caller starts from an empty list.
/// </summary>
public static class SavedGamesFile
{
    public const string FileName = "SavedGames.sav";

    /// <summary>Suffix of a file set aside because it could not be read; a timestamp follows it.</summary>
    public const string UnreadableSuffix = DamagedFiles.Suffix;

    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, FileName);

    public enum Outcome
    {
        /// <summary>No file at the path.</summary>
        Missing,
        /// <summary>The file was read; <see cref="Result.Games"/> holds its list.</summary>
        Loaded,
        /// <summary>The file could not be read and was renamed to <see cref="Result.SetAsidePath"/>.</summary>
        SetAside,
        /// <summary>Something other than a file (a folder) stands at the path; it is left alone.</summary>
        NotAFile,
    }

    public sealed record Result(Outcome Outcome, List<SaveData>? Games, string? SetAsidePath, string? Reason);

    /// <summary>Writes the list whole or not at all, through <paramref name="writer"/> (null: the data folder's).</summary>
    public static void Save(string path, List<SaveData> games, AtomicFileWriter? writer = null) =>
        (writer ?? Application.Data.Writer).Write(path, stream => SavedGamesWriter.Write(stream, games));

    /// <summary>
    /// Reads the list at <paramref name="path"/>. First removes what a save interrupted by a crash or a
    /// kill left beside it: temporary files of the list and of the board pictures.
    /// </summary>
    public static Result Load(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (Directory.Exists(folder))
        {
            string name = Path.GetFileName(path);
            AtomicFileWriter.RemoveLeftoverTemporaries(folder, target => target == name || BoardPictures.IsPictureName(target));
        }
        if (Directory.Exists(path))
            return new Result(Outcome.NotAFile, null, null, "it is a folder, not a file");
        if (!File.Exists(path))
            return new Result(Outcome.Missing, null, null, null);
        try
        {
            return new Result(Outcome.Loaded, SavedGamesReader.Read(ReadBounded(path)), null, null);
        }
        catch (UnreadableSavedGamesException e)
        {
            return new Result(Outcome.SetAside, null, SetAside(path), e.Message);
        }
    }

    private static byte[] ReadBounded(string path) =>
        DamagedFiles.ReadBounded(path, (int)SavedGamesReader.MaxFileBytes)
        ?? throw new UnreadableSavedGamesException("the file is longer than " + SavedGamesReader.MaxFileBytes + " bytes");

    /// <summary>Null when the rename failed (with a warning); see <see cref="DamagedFiles.SetAside"/>.</summary>
    private static string? SetAside(string path)
    {
        string? target = DamagedFiles.SetAside(path, out string? error);
        // The folder refuses the rename; the game goes on with an empty list regardless.
        if (target == null)
            Log.Warning("cannot set the unreadable saved-games file aside: " + error);
        return target;
    }
}
