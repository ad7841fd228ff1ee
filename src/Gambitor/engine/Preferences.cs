using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Gambitor.Engine;

/// <summary>
/// The key–value preference store: integers and strings in one text file, rewritten through a
/// temporary file and a rename on every change. A file that cannot be read, for any reason, is set
/// aside by <see cref="DamagedFiles.SetAside"/> (an earlier copy is never replaced) with a logged
/// warning, and the store starts empty, so the callers' defaults apply.
///
/// File format, UTF-8, one entry a line after the header line "gambitor-preferences 1":
/// "i &lt;key&gt; &lt;decimal int&gt;" or "s &lt;key&gt; &lt;escaped text&gt;"; in keys and texts
/// "\\" is written "\\\\", a line break "\\n", a carriage return "\\r", a space in a key "\\s".
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "Preferences.txt";

    /// <summary>Past this many bytes the file is damaged: preferences are a few short lines, and a huge file must not stop the game at start.</summary>
    public const int MaxFileBytes = 4 << 20;
    private const string Header = "gambitor-preferences 1";

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly object gate = new();

    /// <summary>The file, or null for a store in memory only.</summary>
    public string? Path { get; }

    // Asked for the writer at each save, so a test can make the folder's writes fail for a moment.
    private readonly Func<AtomicFileWriter> writer;

    private PreferenceStore(string? path, Func<AtomicFileWriter> writer) { Path = path; this.writer = writer; }

    public static PreferenceStore InMemory() => new(null, () => AtomicFileWriter.Standard);

    /// <summary>"Preferences.txt" in <paramref name="data"/>, written through the folder's writer.</summary>
    public static PreferenceStore OpenDefault(DataFolder data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string folder;
        try
        {
            folder = data.Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The choices hold for this run; the defaults come back next time.
            EngineLog.Warning($"Preferences are kept in memory only: the data folder cannot be used ({e.Message})");
            return InMemory();
        }
        return Open(System.IO.Path.Combine(folder, FileName), () => data.Writer);
    }

    /// <summary>The store in the file at <paramref name="path"/>; <paramref name="writer"/> gives the writer of each save (null: the standard one).</summary>
    public static PreferenceStore Open(string path, Func<AtomicFileWriter>? writer = null)
    {
        var s = new PreferenceStore(path, writer ?? (() => AtomicFileWriter.Standard));
        s.Load();
        return s;
    }

    // ---- Access ----

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return ints.TryGetValue(key, out int v) ? v : defaultValue; }
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = "") { lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue; }
    public bool HasKey(string key) { lock (gate) return ints.ContainsKey(key) || strings.ContainsKey(key); }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        lock (gate)
        {
            if (ints.TryGetValue(key, out int old) && old == value && !strings.ContainsKey(key)) return;
            strings.Remove(key);
            ints[key] = value;
            Save();
        }
    }

    public void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (strings.TryGetValue(key, out var old) && old == value && !ints.ContainsKey(key)) return;
            ints.Remove(key);
            strings[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate) { if (ints.Remove(key) | strings.Remove(key)) Save(); }
    }

    public void DeleteAll()
    {
        lock (gate) { ints.Clear(); strings.Clear(); Save(); }
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference key must not be empty.", nameof(key));
    }

    // ---- File ----

    private void Load()
    {
        if (Path == null) return;
        // A write interrupted by a crash or a kill leaves its temporary file beside the store.
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (Directory.Exists(folder))
        {
            string name = System.IO.Path.GetFileName(Path);
            AtomicFileWriter.RemoveLeftoverTemporaries(folder, target => target == name);
        }
        if (Directory.Exists(Path))
        {
            EngineLog.Warning($"Preferences file {Path} is a folder, not a file; defaults apply and changes are not kept");
            return;
        }
        if (!File.Exists(Path)) return;
        string text;
        string? fault;
        try
        {
            byte[]? bytes = DamagedFiles.ReadBounded(Path, MaxFileBytes);
            if (bytes == null)
                fault = $"is longer than {MaxFileBytes} bytes";
            else
            {
                text = new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
                fault = Parse(text, ints, strings);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever keeps the file from being read (permissions, a device error, a file too large), the game starts with defaults.
            fault = $"cannot be read ({e.Message})";
        }
        if (fault != null) SetAside(Path, fault);
    }

    /// <summary>
    /// Reads the file's text into the two maps; null when it follows the format, else what is wrong
    /// ("has no valid header", "is damaged at line N"), with the maps then partly filled.
    /// </summary>
    internal static string? Parse(string text, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header) return "has no valid header";
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 3);
            if (parts.Length != 3 || parts[0].Length != 1 || !TryUnescape(parts[1], out string? key) || key.Length == 0)
                return $"is damaged at line {n + 1}";
            if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) ints[key] = v;
            else if (parts[0] == "s" && TryUnescape(parts[2], out string? s)) strings[key] = s;
            else return $"is damaged at line {n + 1}";
        }
        return null;
    }

    private void SetAside(string path, string why)
    {
        ints.Clear(); strings.Clear();
        string? aside = DamagedFiles.SetAside(path, out string? error);
        EngineLog.Warning(aside != null
            ? $"Preferences file {path} {why}; set aside as {aside}, defaults apply"
            : $"Preferences file {path} {why} and cannot be set aside ({error}); defaults apply");
    }

    private void Save()
    {
        if (Path == null) return;
        string text = Format(ints, strings);
        try { writer().WriteAllText(Path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in force for this run; the player is not interrupted for it.
            EngineLog.Warning($"Preferences not saved to {Path}: {e.Message}");
        }
    }

    /// <summary>The file's text for the two maps, entries in ordinal key order.</summary>
    internal static string Format(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("i ").Append(Escape(k, key: true)).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("s ").Append(Escape(k, key: true)).Append(' ').Append(Escape(v, key: false)).Append('\n');
        return sb.ToString();
    }

    private static string Escape(string s, bool key)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case ' ' when key: sb.Append(@"\s"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static bool TryUnescape(string s, [NotNullWhen(true)] out string? result)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) { result = null; return false; }
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 's': sb.Append(' '); break;
                default: result = null; return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}

/// <summary>The running engine's preference store (see <see cref="PreferenceStore"/>).</summary>
public static class Preferences
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Preferences.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Preferences.SetInt(key, value);
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = "") => Engine.Current.Preferences.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Engine.Current.Preferences.SetString(key, value);
    public static bool HasKey(string key) => Engine.Current.Preferences.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Preferences.DeleteKey(key);
    public static void DeleteAll() => Engine.Current.Preferences.DeleteAll();
}
