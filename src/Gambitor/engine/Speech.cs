using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Gambitor.Engine;

/// <summary>Says a line of text aloud.</summary>
public interface ISpeaker
{
    /// <summary>Whether anything can be said at all.</summary>
    bool Available { get; }

    /// <summary>Why not, when <see cref="Available"/> is false (for the setting to show); else null.</summary>
    string? Unavailable { get; }

    /// <summary>Says the text after, or cutting short, what is still being said. Does nothing when not available.</summary>
    void Say(string text);
}

/// <summary>
/// The desktop's speech service: speech-dispatcher's `spd-say` where it is installed, else
/// `espeak-ng`, each started as a program of its own with the text as its last argument (after
/// "--", so a text that starts with a dash is still only text), never through a shell.
/// </summary>
public sealed class ProcessSpeaker : ISpeaker, IDisposable
{
    /// <summary>The programs tried, in order, with the arguments before the text.</summary>
    public static readonly IReadOnlyList<(string Program, string[] Arguments)> Programs = new[]
    {
        // The dispatcher queues what it is given: a quick reply waits behind the last move, never over it.
        ("spd-say", new[] { "--" }),
        ("espeak-ng", new[] { "--" }),
    };

    public const int MaxLength = 500;

    private readonly string[] arguments = Array.Empty<string>();
    private Process? speaking;

    /// <summary>The full path of the program used, or null.</summary>
    public string? ProgramPath { get; }

    [MemberNotNullWhen(true, nameof(ProgramPath))]
    public bool Available => ProgramPath != null;

    public string? Unavailable => Available ? null : "Speech needs speech-dispatcher (spd-say) or espeak-ng; neither is installed.";

    /// <summary>Finds the first of <see cref="Programs"/> in the folders of <paramref name="searchPath"/> (default: $PATH).</summary>
    public ProcessSpeaker(string? searchPath = null)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var (program, args) in Programs)
        {
            string? found = Find(program, searchPath);
            if (found == null) continue;
            ProgramPath = found;
            arguments = args;
            break;
        }
    }

    private static string? Find(string program, string searchPath)
    {
        foreach (string dir in searchPath.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;   // a relative entry would run whatever sits in the current folder
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The argument list for a text: the program's own, then the text, its control characters made spaces and cut to <see cref="MaxLength"/>.</summary>
    public IReadOnlyList<string> ArgumentsFor(string? text)
    {
        string clean = new string((text ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        if (clean.Length > MaxLength) clean = clean[..MaxLength];
        return arguments.Append(clean).ToArray();
    }

    public void Say(string text)
    {
        if (!Available || string.IsNullOrWhiteSpace(text)) return;
        StopSpeaking();
        var psi = new ProcessStartInfo(ProgramPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in ArgumentsFor(text)) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return;
            // Read and dropped, so a chatty program never blocks on a full pipe.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            speaking = p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Speech not started ({ProgramPath}: {e.Message})");
        }
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for the last line to be said (tools and tests).</summary>
    public bool WaitForSilence(int milliseconds) => speaking == null || speaking.WaitForExit(milliseconds);

    private void StopSpeaking()
    {
        if (speaking == null) return;
        try { if (!speaking.HasExited) speaking.Kill(); }
        catch (InvalidOperationException) { }
        speaking.Dispose();
        speaking = null;
    }

    public void Dispose() => StopSpeaking();
}

/// <summary>A speaker that only keeps what it was asked to say (tests; a machine without speech).</summary>
public sealed class RecordingSpeaker : ISpeaker
{
    public List<string> Said { get; } = new();
    public bool Available => true;
    public string? Unavailable => null;
    public void Say(string text) => Said.Add(text);
}
