using System.Globalization;
using System.Text;
using System.Text.Json;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>
/// Our stand-in for an analytics service: each event is one JSON line (UTC time, status, name)
/// appended to "analytics.jsonl" in the data folder. Nothing leaves the machine. A player who
/// declined consent ("Consent" = "1") is not recorded at all.
/// </summary>
public static class LocalAnalytics
{
    public const string FileName = "analytics.jsonl";

    public enum ProgressionStatus { Start, Complete, Fail }

    private static readonly object gate = new();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Records a progression event, unless the player declined consent. A file that cannot be written is logged and skipped.</summary>
    public static void NewProgressionEvent(ProgressionStatus status, string name) =>
        NewProgressionEvent(Gambitor.Engine.Engine.CurrentOrNull, status, name);

    /// <summary>
    /// As <see cref="NewProgressionEvent(ProgressionStatus, string)"/> for <paramref name="run"/>'s data
    /// folder and consent answer (outside a run: the user's folder, no answer). Safe from any thread.
    /// </summary>
    public static void NewProgressionEvent(Gambitor.Engine.Engine? run, ProgressionStatus status, string? name)
    {
        if (Consent.DeclinedIn(run?.Preferences)) return;
        string line = Line(DateTime.UtcNow, status, name ?? "");
        var folder = run?.DataFolder ?? DataFolder.User();
        try { Append(Path.Combine(folder.Path, FileName), line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Analytics event not recorded: " + e.Message);
        }
    }

    /// <summary>One event as a JSON object on one line: {"time":"…Z","status":"start","name":"…"}.</summary>
    public static string Line(DateTime utc, ProgressionStatus status, string name)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("status", status.ToString().ToLowerInvariant());
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Appends the line with one write in append mode, which never touches what is already there;
    /// a last line left without its line break (a crash mid-write) gets one first, so it stays a line
    /// of its own and the new one is whole.
    /// </summary>
    private static void Append(string path, string line)
    {
        lock (gate)
        {
            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            bool needsBreak = false;
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                needsBreak = fs.ReadByte() != '\n';
            }
            fs.Seek(0, SeekOrigin.End);
            var bytes = Encoding.UTF8.GetBytes((needsBreak ? "\n" : "") + line + "\n");
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
    }
}
