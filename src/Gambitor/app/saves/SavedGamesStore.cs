using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Saves;

/// <summary>
/// The one way the saved-games list changes, so that two copies of the game on one data folder lose
/// nothing: take an exclusive lock on "SavedGames.lock" beside the list, read the list as it is on
/// disk now, apply the change (add, replace, delete), write the pictures and then the list, each
/// through a temporary file and a rename, and release the lock. A change never works on a list read
/// earlier, so another copy's saves in between are kept.
///
/// Entries from before ids were kept are given one at the first change, and their pictures move from
/// "&lt;index&gt;.png" to the id's name (copied before the list names the id, the old file removed
/// after), so deleting an entry never leaves a later entry with its neighbour's picture. Pictures of
/// no listed game (a deleted or replaced entry's, or a change cut off by a crash) go after the list
/// is written.
/// </summary>
public static class SavedGamesStore
{
    public const string LockFileName = "SavedGames.lock";

    /// <summary>How long a change waits for another copy of the game to finish its own before giving up.</summary>
    public static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The list as a change sees it, with the operations a change may make.</summary>
    public sealed class Edit
    {
        private readonly List<SaveData> games;
        private readonly HashSet<SaveData> hadNoId;
        /// <summary>New pictures, by entry.</summary>
        internal readonly Dictionary<SaveData, byte[]> Pictures = new(ReferenceEqualityComparer.Instance);
        /// <summary>Where each entry's picture is on disk now, by entry; a replacing entry takes its predecessor's.</summary>
        internal readonly Dictionary<SaveData, string> PictureFiles;

        internal Edit(List<SaveData> games, HashSet<SaveData> hadNoId, Dictionary<SaveData, string> pictureFiles)
        {
            this.games = games;
            this.hadNoId = hadNoId;
            PictureFiles = pictureFiles;
        }

        /// <summary>The entries as they are on disk now, with the changes made so far.</summary>
        public IReadOnlyList<SaveData> Games => games;

        public bool Changed { get; private set; }

        /// <summary>Where the game with this id is, or -1.</summary>
        public int IndexOf(string? gameId)
        {
            if (string.IsNullOrEmpty(gameId)) return -1;
            for (int i = 0; i < games.Count; i++)
                if (games[i].gameId == gameId && !hadNoId.Contains(games[i])) return i;
            return -1;
        }

        /// <summary>
        /// Where <paramref name="entry"/> (as read from the list earlier, perhaps by another copy of the
        /// game) is now, or -1 when it is gone: found by its id, or, for an entry read before ids were
        /// kept, by its content: at <paramref name="near"/> if it is there, else the first such entry
        /// still without an id, else the first that another copy has given one since.
        /// </summary>
        public int IndexOf(SaveData entry, int near = -1)
        {
            ArgumentNullException.ThrowIfNull(entry);
            if (!string.IsNullOrEmpty(entry.gameId) && IndexOf(entry.gameId) is int byId && byId >= 0) return byId;
            if (!string.IsNullOrEmpty(entry.gameId)) return -1;
            // Read before ids were kept: the same content, still without an id or given one since by another copy.
            if (near >= 0 && near < games.Count && SameContent(games[near], entry)) return near;
            int given = -1;
            for (int i = 0; i < games.Count; i++)
            {
                if (!SameContent(games[i], entry)) continue;
                if (hadNoId.Contains(games[i])) return i;
                if (given < 0) given = i;
            }
            return given;
        }

        /// <summary>Appends <paramref name="game"/> (given an id when it has none, or one in use) with its picture (null: none).</summary>
        public int Add(SaveData game, byte[]? picture)
        {
            ArgumentNullException.ThrowIfNull(game);
            if (string.IsNullOrEmpty(game.gameId) || games.Any(g => g.gameId == game.gameId)) game.gameId = NewId();
            games.Add(game);
            if (picture != null) Pictures[game] = picture;
            Changed = true;
            return games.Count - 1;
        }

        /// <summary>
        /// Puts <paramref name="game"/> in place of entry <paramref name="index"/>. It keeps that entry's id
        /// when it has none of its own, and that entry's picture when <paramref name="picture"/> is null.
        /// </summary>
        public void Replace(int index, SaveData game, byte[]? picture)
        {
            ArgumentNullException.ThrowIfNull(game);
            SaveData old = games[index];
            if (string.IsNullOrEmpty(game.gameId) && !hadNoId.Contains(old)) game.gameId = old.gameId;
            if (picture != null) Pictures[game] = picture;
            else if (Pictures.Remove(old, out byte[]? kept)) Pictures[game] = kept;
            if (PictureFiles.Remove(old, out string? file)) PictureFiles[game] = file;
            games[index] = game;
            Changed = true;
        }

        public void Delete(int index)
        {
            Pictures.Remove(games[index]);
            PictureFiles.Remove(games[index]);
            games.RemoveAt(index);
            Changed = true;
        }
    }

    public sealed record Result(List<SaveData> Games, SavedGamesFile.Result Read);

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Runs <paramref name="change"/> on the list at <paramref name="listPath"/> under the lock and writes
    /// what it made, pictures first. When the change makes none, nothing is written. Returns the list
    /// as it is on disk afterwards, and how the file read (it may have been unreadable and set aside).
    /// </summary>
    /// <exception cref="SaveFailedException">The lock, a picture or the list could not be had or written; the list
    /// on disk is as it was, and so is every picture it names.</exception>
    public static Result Change(string listPath, Action<Edit> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        string folder = Path.GetDirectoryName(Path.GetFullPath(listPath))
            ?? throw new ArgumentException("the saved-games file needs a folder: " + listPath, nameof(listPath));
        using FileStream held = Lock(folder);

        SavedGamesFile.Result read;
        try
        {
            read = SavedGamesFile.Load(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(listPath, e);
        }
        if (read.Outcome == SavedGamesFile.Outcome.NotAFile)
            throw Failure(listPath, new IOException("a folder stands where the saved-games file goes: " + listPath));
        List<SaveData> games = read.Games ?? new List<SaveData>();

        // Entries from before ids (and any whose id another entry already has) get one if the list changes.
        var hadNoId = new HashSet<SaveData>(ReferenceEqualityComparer.Instance);
        var pictureFiles = new Dictionary<SaveData, string>(ReferenceEqualityComparer.Instance);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < games.Count; i++)
        {
            SaveData game = games[i];
            pictureFiles[game] = BoardPictures.PathIn(folder, game, i);
            if (string.IsNullOrEmpty(game.gameId) || !seen.Add(game.gameId)) hadNoId.Add(game);
        }

        var edit = new Edit(games, hadNoId, pictureFiles);
        change(edit);
        if (!edit.Changed)
            return new Result(games, read);
        foreach (SaveData game in games)
        {
            if (hadNoId.Contains(game) || string.IsNullOrEmpty(game.gameId)) game.gameId = NewId();
        }

        // Pictures first: a list is never written naming a game whose picture is still to come.
        for (int i = 0; i < games.Count; i++)
        {
            SaveData game = games[i];
            string target = BoardPictures.PathIn(folder, game, i);
            if (edit.Pictures.TryGetValue(game, out byte[]? png))
                BoardPictures.WritePngTo(target, png);
            else if (pictureFiles.TryGetValue(game, out string? from) && from != target && ReadPicture(from) is byte[] moved)
                BoardPictures.WritePngTo(target, moved);
        }
        try
        {
            SavedGamesFile.Save(listPath, games);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(listPath, e);
        }
        RemoveUnlisted(folder, games);
        return new Result(games, read);
    }

    /// <summary>Whether two entries record the same game in the same state (their ids aside).</summary>
    public static bool SameContent(SaveData a, SaveData b) =>
        a.date == b.date && a.time == b.time && a.difficulty == b.difficulty && a.mode == b.mode && a.fen == b.fen
        && a.theme == b.theme && a.humanPlaysBlack == b.humanPlaysBlack && a.startFen == b.startFen && a.moves == b.moves
        && a.whiteClockMillis == b.whiteClockMillis && a.blackClockMillis == b.blackClockMillis && a.timeControl == b.timeControl;

    private static byte[]? ReadPicture(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Board picture " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes the pictures that belong to no entry of <paramref name="games"/>; a file that will not go stays, with a warning.</summary>
    private static void RemoveUnlisted(string folder, List<SaveData> games)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < games.Count; i++) listed.Add(Path.GetFileName(BoardPictures.PathIn(folder, games[i], i)));
        string[] files;
        try { files = Directory.GetFiles(folder, "*.png"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            if (!BoardPictures.IsPictureName(name) || listed.Contains(name)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Board picture " + file + " of no saved game cannot be removed: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Takes the lock: the lock file opened for this process alone (an exclusive lock the system drops
    /// when the process ends, however it ends). Another copy holding it is waited for.
    /// </summary>
    private static FileStream Lock(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        var waited = Stopwatch.StartNew();
        int pause = 1;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(folder);
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldElsewhere(e) && waited.Elapsed < LockTimeout)
            {
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 16);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Failure(path, IsHeldElsewhere(e) ? new IOException("another copy of the game keeps the saved games locked", e) : e);
            }
        }
    }

    // Unix reports a held lock as EWOULDBLOCK (11); Windows as a sharing (32) or lock (33) violation.
    private static bool IsHeldElsewhere(Exception e) =>
        e is IOException && e is not FileNotFoundException and not DirectoryNotFoundException && (e.HResult & 0xFFFF) is 11 or 32 or 33;

    private static SaveFailedException Failure(string path, Exception cause)
    {
        if (cause is SaveFailedException failed) return failed;
        var failure = new SaveFailedException(path, cause);
        Log.Warning(failure.Message);
        return failure;
    }
}
