using System.Globalization;
using Gambitor.Engine;

namespace Gambitor.App.Files;

/// <summary>
/// The in-window stand-in for the desktop's file chooser: to open, the PGN and FEN files of the
/// games folder and the home folder, newest first; to save, those two folders. A row's press
/// closes the panel and hands over the path. FilePanels builds it and sets its parts before it shows.
/// </summary>
public sealed class FileListPanel : Component
{
    /// <summary>Files listed at most from each folder.</summary>
    public const int MaxFilesPerFolder = 200;
    public static readonly string[] Extensions = { ".pgn", ".fen" };

    public Label heading = null!, hint = null!, emptyText = null!;
    public RectTransform content = null!;
    public ListRow rowTemplate = null!;
    /// <summary>Shows or hides the panel through the screen's own panel order (so Esc closes it).</summary>
    public Action<GameObject, bool> showPanel = null!;

    private readonly List<string> paths = new();
    private Action<string>? chosen;

    /// <summary>The paths the rows stand for, in row order.</summary>
    public IReadOnlyList<string> Paths => paths;

    public void ShowOpen(IReadOnlyList<string> folders, Action<string> onChosen)
    {
        var files = new List<FileInfo>();
        foreach (string folder in folders.Where(Directory.Exists).Distinct())
            files.AddRange(GameFilesIn(folder));
        Fill("Open a game", "No desktop file chooser answered. The game files of your games folder and home folder:",
            "No PGN or FEN file is in your games folder or home folder.\nCtrl+S in a game saves one there.",
            files.Select(f => (f.FullName, f.Name, Detail(f))), onChosen);
    }

    public void ShowSave(IReadOnlyList<string> folders, string name, Action<string> onChosen)
    {
        var rows = folders.Select((folder, i) => (System.IO.Path.Combine(folder, name), i == 0 ? "In the games folder" : "In the home folder", folder));
        Fill("Save the game", "No desktop file chooser answered. Save it as " + name + ":", "There is no folder to save in.", rows, onChosen);
    }

    /// <summary>The PGN and FEN files directly in <paramref name="folder"/>, newest first; none where it cannot be read.</summary>
    public static IEnumerable<FileInfo> GameFilesIn(string folder)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => Extensions.Contains(f.Extension.ToLowerInvariant()))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Take(MaxFilesPerFolder)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Chess.Log.Info("Folder " + folder + " is not listed: " + e.Message);
            return Array.Empty<FileInfo>();
        }
    }

    private static string Detail(FileInfo f) =>
        Tilde(f.DirectoryName ?? "") + "  ·  " + Size(f.Length) + "  ·  " + f.LastWriteTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A folder under the home folder written from "~", as the desktop writes it.</summary>
    private static string Tilde(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || home == "/") return folder;
        return folder == home ? "~" : folder.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    private static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    private void Fill(string title, string hintText, string empty, IEnumerable<(string Path, string Title, string Detail)> rows, Action<string> onChosen)
    {
        chosen = onChosen;
        if (heading != null) heading.Text = title;
        if (hint != null) hint.Text = hintText;
        foreach (var child in new List<Transform>(content.Transform.Children)) GameObject.Destroy(child.GameObject);
        paths.Clear();
        foreach (var (path, rowTitle, detail) in rows)
        {
            var row = GameObject.Instantiate(rowTemplate, content.Transform);
            row.title.Text = rowTitle;
            row.detail.Text = detail;
            row.index = paths.Count;
            row.chosen = Choose;
            paths.Add(path);
        }
        emptyText.Text = empty;
        emptyText.GameObject.SetActive(paths.Count == 0);
        showPanel(GameObject, true);
    }

    /// <summary>Closes the panel and hands over the row's path.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= paths.Count) return;
        showPanel(GameObject, false);
        chosen?.Invoke(paths[index]);
    }

    public void Close() => showPanel(GameObject, false);
}
