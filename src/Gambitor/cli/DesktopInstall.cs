using System.Buffers;
using System.Diagnostics;
using System.Text;
using Gambitor.App.Widgets;
using Gambitor.Engine;

namespace Gambitor.Cli;

/// <summary>
/// Puts the game into a desktop's applications menu the freedesktop way, under a data folder
/// (`$XDG_DATA_HOME`, `~/.local/share`, or a prefix's `share`): the desktop entry, the icon at the
/// sizes menus ask for, painted from our logo, and the MIME type of PGN files with the entry named
/// as able to open them. Every file and folder it makes is listed in a manifest beside the game's
/// own data, so <see cref="Uninstall"/> removes exactly those and nothing of the player's.
/// </summary>
public sealed class DesktopInstall
{
    /// <summary>The desktop file id and icon name: the application identifier, in reverse-domain form as desktop files want it.</summary>
    public const string Id = "com.gambitor.chess";
    public const string PgnMimeType = "application/x-chess-pgn";
    public static readonly int[] IconSizes = { 48, 64, 128, 256 };

    private const string ManifestName = "install-manifest.txt";

    /// <summary>The data folder the files go under ("applications", "icons", "mime" are its children).</summary>
    public string DataRoot { get; }

    public DesktopInstall(string dataRoot) => DataRoot = Path.GetFullPath(dataRoot);

    /// <summary>
    /// The data folder for a prefix (its "share"), else `$XDG_DATA_HOME` when it is an absolute path
    /// (a relative one is ignored, as the desktop's base-directory rules say), else `~/.local/share`.
    /// </summary>
    public static string DataRootFor(string? prefix)
    {
        if (!string.IsNullOrEmpty(prefix)) return Path.Combine(Path.GetFullPath(prefix), "share");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public string DesktopEntryPath => Path.Combine(DataRoot, "applications", Id + ".desktop");
    public string MimePackagePath => Path.Combine(DataRoot, "mime", "packages", Id + ".xml");
    public string IconPath(int size) => Path.Combine(DataRoot, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");
    public string ManifestPath => Path.Combine(DataRoot, "gambitor", ManifestName);

    // ---- Installing ----

    /// <summary>
    /// Writes the entry (starting <paramref name="command"/>, the program and the arguments before the
    /// file), the icons and the MIME package, and lists them in the manifest. A second install writes
    /// the files again and keeps the folders the first one made on the list.
    /// </summary>
    public IReadOnlyList<string> Install(IReadOnlyList<string> command)
    {
        var manifest = ReadManifest();
        var files = new List<(string Path, byte[] Bytes)>
        {
            (DesktopEntryPath, Encoding.UTF8.GetBytes(DesktopEntry(command))),
            (MimePackagePath, Encoding.UTF8.GetBytes(MimePackage())),
        };
        foreach (int size in IconSizes)
        {
            var icon = Logo.Render(size);
            files.Add((IconPath(size), Png.Encode(size, size, icon.RawPixels, hasAlpha: true)));
        }
        foreach (var (path, bytes) in files)
        {
            CreateFolders(Path.GetDirectoryName(path), manifest.Folders);
            File.WriteAllBytes(path, bytes);
            manifest.Files.Add(Relative(path));
        }
        CreateFolders(Path.GetDirectoryName(ManifestPath), manifest.Folders);
        WriteManifest(manifest);
        return files.Select(f => f.Path).ToList();
    }

    /// <summary>Creates the folders down to <paramref name="folder"/>, noting those that did not exist.</summary>
    private void CreateFolders(string? folder, SortedSet<string> made)
    {
        var missing = new Stack<string>();
        for (var d = folder; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0)
        {
            string d = missing.Pop();
            Directory.CreateDirectory(d);
            if (IsInside(d) || IsRoot(d)) made.Add(Relative(d));
        }
    }

    /// <summary>The desktop entry; <paramref name="command"/> is the program and the arguments before the file.</summary>
    public static string DesktopEntry(IReadOnlyList<string> command)
    {
        var exec = string.Join(" ", command.Select(ExecArgument)) + " %f";
        return string.Join("\n",
            "[Desktop Entry]",
            "Type=Application",
            "Version=1.4",
            "Name=Gambitor",
            "GenericName=Chess",
            "Comment=Play chess against a friend or the computer",
            "Exec=" + exec,
            "Icon=" + Id,
            "Terminal=false",
            "Categories=Game;BoardGame;",
            "MimeType=" + PgnMimeType + ";",
            "Keywords=chess;pgn;",
            "") ;
    }

    // Characters for which a desktop entry's Exec line wants an argument quoted.
    private static readonly SearchValues<char> reserved = SearchValues.Create(" \t\n\"'\\><~|&;$*?#()`");

    /// <summary>
    /// One argument of an Exec line, as a desktop entry reads it: quoted in double quotes when
    /// it holds a reserved character, with `"`, `` ` ``, `$` and `\` backslashed inside the quotes, `%`
    /// doubled (a field code otherwise), and then every backslash doubled again because the whole
    /// value is a string whose own escapes are read first. A launcher that reads Exec this way hands
    /// the program exactly this argument and no shell ever reads it. Control characters (a line
    /// break would end the entry's line) cannot be written and are refused.
    /// </summary>
    public static string ExecArgument(string argument)
    {
        if (string.IsNullOrEmpty(argument)) throw new ArgumentException("An Exec argument cannot be empty.", nameof(argument));
        if (argument.Any(char.IsControl))
            throw new ArgumentException($"The path holds a control character and cannot go in a desktop entry: {argument.Replace("\n", "\\n")}", nameof(argument));
        string text = argument.Replace("%", "%%");
        if (text.AsSpan().IndexOfAny(reserved) >= 0)
        {
            var quoted = new StringBuilder("\"");
            foreach (char ch in text)
            {
                if (ch is '"' or '`' or '$' or '\\') quoted.Append('\\');
                quoted.Append(ch);
            }
            text = quoted.Append('"').ToString();
        }
        return text.Replace("\\", "\\\\");
    }

    public static string MimePackage() => string.Join("\n",
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>",
        "<mime-info xmlns=\"http://www.freedesktop.org/standards/shared-mime-info\">",
        $"  <mime-type type=\"{PgnMimeType}\">",
        "    <comment>Chess game notation (PGN)</comment>",
        "    <sub-class-of type=\"text/plain\"/>",
        "    <glob pattern=\"*.pgn\"/>",
        "  </mime-type>",
        "</mime-info>",
        "");

    /// <summary>
    /// How to start this very program: the executable itself, or the dotnet host and our assembly
    /// when run through the host (`dotnet run`, `dotnet gambitor.dll`).
    /// </summary>
    public static IReadOnlyList<string> RunningProgram()
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("The path of the running program is not known.");
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            string assembly = Path.Combine(AppContext.BaseDirectory, "gambitor.dll");
            return new[] { self, assembly };
        }
        return new[] { self };
    }

    // ---- Uninstalling ----

    /// <summary>
    /// Removes the files on the manifest; then, with <paramref name="refreshCaches"/>, has the desktop's
    /// tools forget them (<see cref="RefreshDesktopCaches"/>); then the caches those tools keep in a
    /// folder install made, once nothing of anyone else's is left for them to describe; then the
    /// folders install made where they are empty, and the manifest. Returns what was removed;
    /// nothing when there is no manifest.
    /// </summary>
    public IReadOnlyList<string> Uninstall(bool refreshCaches = false)
    {
        var removed = new List<string>();
        if (!File.Exists(ManifestPath)) return removed;
        var manifest = ReadManifest();
        foreach (string rel in manifest.Files)
        {
            string path = Absolute(rel);
            if (File.Exists(path)) { File.Delete(path); removed.Add(path); }
        }
        if (refreshCaches) RefreshDesktopCaches();
        RemoveOwnCaches(manifest, removed);
        File.Delete(ManifestPath);
        removed.Add(ManifestPath);
        // Deepest first, so a parent is emptied of its children before its turn (the data folder itself, ".", last).
        foreach (string rel in manifest.Folders.OrderByDescending(f => f == "." ? -1 : f.Length))
        {
            string path = Absolute(rel);
            if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any())
            {
                Directory.Delete(path);
                removed.Add(path);
            }
        }
        return removed;
    }

    /// <summary>
    /// The MIME database (everything in "mime" but its "packages") is made by update-mime-database
    /// from the packages alone, and "applications/mimeinfo.cache" by update-desktop-database from the
    /// entries alone: in a folder install made, with no package or entry left, they describe
    /// nothing and go too.
    /// </summary>
    private void RemoveOwnCaches(Manifest manifest, List<string> removed)
    {
        string mime = Path.Combine(DataRoot, "mime"), packages = Path.Combine(mime, "packages");
        if (manifest.Folders.Contains("mime") && Directory.Exists(mime)
            && (!Directory.Exists(packages) || !Directory.EnumerateFileSystemEntries(packages).Any()))
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(mime).Where(e => e != packages).ToList())
            {
                // A link is removed, never followed.
                if (File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint)) { if (Directory.Exists(entry)) Directory.Delete(entry); else File.Delete(entry); }
                else if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
                removed.Add(entry);
            }
        }
        string applications = Path.Combine(DataRoot, "applications"), cache = Path.Combine(applications, "mimeinfo.cache");
        if (manifest.Folders.Contains("applications") && File.Exists(cache)
            && Directory.EnumerateFileSystemEntries(applications).All(e => e == cache))
        {
            File.Delete(cache);
            removed.Add(cache);
        }
    }

    // ---- The manifest ----

    private sealed class Manifest
    {
        public SortedSet<string> Files { get; } = new(StringComparer.Ordinal);
        public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);
    }

    // One line a path, relative to the data folder: "file <path>" or "folder <path>" (a folder install made).
    private Manifest ReadManifest()
    {
        var m = new Manifest();
        if (!File.Exists(ManifestPath)) return m;
        foreach (string line in File.ReadAllLines(ManifestPath))
        {
            int space = line.IndexOf(' ');
            if (space < 0) continue;
            string kind = line[..space], rel = line[(space + 1)..];
            // The manifest is a file anyone could edit: only the files install writes are taken from it
            // (never a player's file, nor one outside the data folder), and folders only inside it.
            if (kind == "file" && OwnFiles().Contains(Absolute(rel))) m.Files.Add(rel);
            else if (kind == "folder" && (IsInside(Absolute(rel)) || IsRoot(Absolute(rel)))) m.Folders.Add(rel);
        }
        return m;
    }

    private HashSet<string> OwnFiles()
    {
        var files = new HashSet<string>(StringComparer.Ordinal) { DesktopEntryPath, MimePackagePath };
        foreach (int size in IconSizes) files.Add(IconPath(size));
        return files;
    }

    private void WriteManifest(Manifest m)
    {
        var text = new StringBuilder("# Written by `gambitor install`; `gambitor uninstall` removes these.\n");
        foreach (string f in m.Files) text.Append("file ").Append(f).Append('\n');
        foreach (string d in m.Folders) text.Append("folder ").Append(d).Append('\n');
        File.WriteAllText(ManifestPath, text.ToString());
    }

    private string Relative(string path) => Path.GetRelativePath(DataRoot, path).Replace('\\', '/');
    private string Absolute(string rel) => Path.GetFullPath(Path.Combine(DataRoot, rel));

    private bool IsRoot(string path) => Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar) == DataRoot.TrimEnd(Path.DirectorySeparatorChar);

    private bool IsInside(string path)
    {
        string full = Path.GetFullPath(path);
        return full.StartsWith(DataRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    // ---- The desktop's caches ----

    /// <summary>
    /// Has the desktop read the new entry and MIME type now rather than at the next log-in, with
    /// its own tools where they are installed (each started directly, the folder its one argument).
    /// Returns what could not be run.
    /// </summary>
    public IReadOnlyList<string> RefreshDesktopCaches()
    {
        var missing = new List<string>();
        Run("update-mime-database", Path.Combine(DataRoot, "mime"));
        Run("update-desktop-database", Path.Combine(DataRoot, "applications"));
        return missing;

        void Run(string program, string folder)
        {
            if (!Directory.Exists(folder)) return;
            try
            {
                var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(folder);
                using var p = Process.Start(psi);
                if (p == null) return;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                if (!p.WaitForExit(30000)) p.Kill();
            }
            catch (System.ComponentModel.Win32Exception) { missing.Add(program); }
        }
    }
}
