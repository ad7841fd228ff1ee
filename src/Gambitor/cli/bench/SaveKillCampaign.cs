using System.Diagnostics;
using System.Globalization;
using System.Text;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Saves;

namespace Gambitor.Cli.Bench;
/// <summary>
/// Kills `gambitor save-loop` with SIGKILL at random moments, over and over in one data folder, and
/// after every kill checks what a new start would find: every save the loop acknowledged is in the
/// saved-games list, each entry is a game a loop saved, every listed game's picture is whole or absent,
/// the preferences hold the entry before or after, and the only temporary files are the killed
/// processes' own (an earlier one's were cleaned by the start that followed it). With two or more
/// processes, that many loops save at once on the folder and each is killed at its own moment; the
/// loops then leave the preferences out (one process's store). The tests and `gambitor bench kill` run it.
/// </summary>
public static class SaveKillCampaign
{
    public sealed class Report
    {
        public int Kills { get; set; }
        /// <summary>Kills that came before the process had saved anything (during its start).</summary>
        public int KillsDuringStart { get; set; }
        /// <summary>Kills that left a temporary file behind (cut off mid-write), each cleaned by the next start.</summary>
        public int LeftTemporaries { get; set; }
        /// <summary>Kills after which the file held the list of the save that was cut off (written, not yet acknowledged).</summary>
        public int CaughtAfterWrite { get; set; }
        public int GamesOnDisk { get; set; }
        /// <summary>Saves the loops acknowledged over the whole campaign; every one must be on disk.</summary>
        public int Acknowledged { get; set; }
        public int PreferenceRounds { get; set; }
        /// <summary>Listed games whose picture was absent (none expected: the picture is written first).</summary>
        public int MissingPictures { get; set; }
        public List<string> Problems { get; } = new();
    }

    /// <summary>Runs <paramref name="kills"/> rounds of kills in <paramref name="dataDir"/> (which should start empty), <paramref name="processes"/> loops at once.</summary>
    public static Report Run(string dataDir, int kills, int seed, TextWriter? progress = null, int processes = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(processes, 1);
        var report = new Report();
        var random = new Random(seed);
        var acknowledged = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 0; k < kills && report.Problems.Count < 10; k++)
        {
            var before = Inspect(dataDir, report, "before kill " + (k + 1), acknowledged, previousPids: null);
            if (before == null) break;
            KillOnce(dataDir, random, report, k + 1, before.Value, processes, acknowledged);
            progress?.WriteLine($"kill {k + 1}: {report.GamesOnDisk} games, {report.PreferenceRounds} preference rounds on disk");
        }
        report.Acknowledged = acknowledged.Count;
        // The start after the last kill cleans its leftovers and reads both files.
        var preferences = PreferenceStore.Open(Path.Combine(dataDir, PreferenceStore.FileName));
        var loaded = SavedGamesFile.Load(Path.Combine(dataDir, SavedGamesFile.FileName));
        if (loaded.Outcome == SavedGamesFile.Outcome.SetAside)
            report.Problems.Add("the last start could not read the saved games: " + loaded.Reason);
        var onDisk = new HashSet<string>((loaded.Games ?? new List<SaveData>()).Select(g => g.gameId).OfType<string>(), StringComparer.Ordinal);
        var lost = acknowledged.Where(id => !onDisk.Contains(id)).ToList();
        if (lost.Count > 0)
            report.Problems.Add($"{lost.Count} acknowledged saves are not in the final file: " + string.Join(", ", lost.Take(10)));
        string[] left = Temporaries(dataDir);
        if (left.Length > 0)
            report.Problems.Add("temporary files left after a start: " + string.Join(", ", left.Select(Path.GetFileName)));
        if (SaveLoopCommand.ParsePreferenceCount(preferences.GetString(SaveLoopCommand.PreferenceKey, null)) != report.PreferenceRounds)
            report.Problems.Add("the preference store opened on another value than the file held");
        return report;
    }

    readonly record struct State(int Games, int PreferenceRounds);

    /// <summary>One save loop under way: its process, what it acknowledged, and when it is to be killed.</summary>
    sealed class Loop
    {
        public readonly Process Process;
        public readonly object Gate = new();
        public int LastGame, LastPreferences, Acks;
        public readonly List<string> Saved = new();
        public readonly ManualResetEventSlim FirstAck = new();
        public readonly StringBuilder Stderr = new();
        /// <summary>Reads the loop's acknowledgements; started once the error stream is drained.</summary>
        public readonly Thread Reader;
        public bool DuringStart;

        public Loop(Process process)
        {
            Process = process;
            Reader = new Thread(ReadAcknowledgements) { IsBackground = true };
        }

        void ReadAcknowledgements()
        {
            string? line;
            while ((line = Process.StandardOutput.ReadLine()) != null)
            {
                string[] words = line.Split(' ');
                if (words.Length < 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
                lock (Gate)
                {
                    if (words[0] == "game" && words.Length == 3) { LastGame = n; Saved.Add(words[2]); }
                    else if (words[0] == "preferences") LastPreferences = n;
                    Acks++;
                }
                FirstAck.Set();
            }
        }
    }

    static void KillOnce(string dataDir, Random random, Report report, int kill, State before, int processes, HashSet<string> acknowledged)
    {
        var loops = new List<Loop>();
        for (int p = 0; p < processes; p++)
            loops.Add(StartLoop(dataDir, before, processes == 1 ? SaveLoopCommand.DefaultTag : "P" + (char)('a' + p), preferences: processes == 1));

        // A quarter of the kills land anywhere in the start-up, the rest somewhere in the saving.
        foreach (var loop in loops.OrderBy(_ => random.Next()))
        {
            loop.DuringStart = random.Next(4) == 0;
            if (loop.DuringStart)
            {
                Thread.Sleep(random.Next(0, 400));
            }
            else
            {
                if (!loop.FirstAck.Wait(TimeSpan.FromSeconds(30)))
                {
                    report.Problems.Add($"kill {kill}: the save loop saved nothing in 30 s; {(loop.Process.HasExited ? "it ended with " + loop.Process.ExitCode : "still running")}: {loop.Stderr}");
                    foreach (var l in loops) { try { l.Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } l.Process.WaitForExit(); l.Process.Dispose(); }
                    return;
                }
                Thread.Sleep(random.Next(0, 40));
                // Spin a random sliver more, so kills also fall between the timer's ticks.
                var spin = Stopwatch.StartNew();
                long ticks = random.Next(0, (int)(Stopwatch.Frequency / 200));
                while (spin.ElapsedTicks < ticks) { }
            }
            if (loop.Process.HasExited)
            {
                report.Problems.Add($"kill {kill}: the save loop ended by itself with {loop.Process.ExitCode}: {loop.Stderr}");
                continue;
            }
            loop.Process.Kill(entireProcessTree: true);
            loop.Process.WaitForExit();
            report.Kills++;
        }
        var pids = new HashSet<int>();
        int lastGame = before.Games, lastPreferences = before.PreferenceRounds, acks = 0;
        foreach (var loop in loops)
        {
            loop.Process.WaitForExit();
            loop.Reader.Join();
            lock (loop.Gate)
            {
                if (loop.Acks == 0) report.KillsDuringStart++;
                pids.Add(loop.Process.Id);
                foreach (string id in loop.Saved) acknowledged.Add(id);
                lastGame = Math.Max(lastGame, loop.LastGame);
                lastPreferences = Math.Max(lastPreferences, loop.LastPreferences);
                acks += loop.Acks;
            }
            loop.Process.Dispose();
        }
        // Only a loop that got past its start has cleaned the temporaries before it: when one was killed
        // sooner, earlier leftovers may still stand, and the next start cleans them.
        bool allStarted = loops.All(l => l.Acks > 0);
        var after = Inspect(dataDir, report, $"kill {kill}", acknowledged, allStarted ? pids : null);
        if (after == null) return;
        // One process: the list holds the last acknowledged save, or the one after it, cut off once written.
        // Several: each may have one such save beyond all that were acknowledged.
        if (after.Value.Games < lastGame || after.Value.Games > lastGame + processes)
            report.Problems.Add($"kill {kill}: {after.Value.Games} games on disk, but the last save done had {lastGame}");
        if (after.Value.PreferenceRounds != lastPreferences && after.Value.PreferenceRounds != lastPreferences + 1)
            report.Problems.Add($"kill {kill}: preference round {after.Value.PreferenceRounds} on disk, but the last one done was {lastPreferences}");
        if (after.Value.Games > lastGame || after.Value.PreferenceRounds == lastPreferences + 1)
            report.CaughtAfterWrite++;
    }

    /// <summary>How to start `gambitor save-loop` on <paramref name="dataDir"/>, its output redirected.</summary>
    public static ProcessStartInfo SaveLoopStart(string dataDir, string tag, int rounds = 0, bool preferences = true)
    {
        var start = new ProcessStartInfo(Host()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (string arg in HostArguments()) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("save-loop");
        start.ArgumentList.Add("--tag");
        start.ArgumentList.Add(tag);
        if (rounds > 0)
        {
            start.ArgumentList.Add("--rounds");
            start.ArgumentList.Add(rounds.ToString(CultureInfo.InvariantCulture));
        }
        if (!preferences) start.ArgumentList.Add("--no-preferences");
        start.Environment[DataFolder.EnvironmentVariable] = dataDir;
        return start;
    }

    static Loop StartLoop(string dataDir, State before, string tag, bool preferences)
    {
        var start = SaveLoopStart(dataDir, tag, preferences: preferences);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the save loop did not start");
        var loop = new Loop(process) { LastGame = before.Games, LastPreferences = before.PreferenceRounds };
        loop.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (loop.Stderr) loop.Stderr.AppendLine(e.Data); };
        loop.Process.BeginErrorReadLine();
        loop.Reader.Start();
        return loop;
    }

    /// <summary>
    /// What a start would find, read without touching anything; null (with a problem noted) when the
    /// files are not as a save leaves them. Temporary files may only be <paramref name="previousPid"/>'s.
    /// </summary>
    static State? Inspect(string dataDir, Report report, string when, HashSet<string> acknowledged, HashSet<int>? previousPids)
    {
        string listPath = Path.Combine(dataDir, SavedGamesFile.FileName);
        List<SaveData> games = new();
        if (File.Exists(listPath))
        {
            try { games = SavedGamesReader.Read(File.ReadAllBytes(listPath)); }
            catch (UnreadableSavedGamesException e)
            {
                report.Problems.Add($"{when}: the saved-games file is damaged: {e.Message}");
                return null;
            }
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < games.Count; i++)
        {
            SaveData got = games[i];
            if (got.gameId is not string id || !ids.Add(id) || !SavedGamesStore.SameContent(got, SaveLoopCommand.Game(id)))
            {
                report.Problems.Add($"{when}: saved game {i} ({got.gameId ?? "no id"}) is not one that was saved");
                return null;
            }
        }
        var lost = acknowledged.Where(id => !ids.Contains(id)).Take(5).ToList();
        if (lost.Count > 0)
        {
            report.Problems.Add($"{when}: acknowledged saves are missing from the list: " + string.Join(", ", lost));
            return null;
        }
        int missing = 0;
        for (int i = 0; i < games.Count; i++)
        {
            string picture = BoardPictures.PathIn(dataDir, games[i], i);
            if (!File.Exists(picture)) { missing++; continue; }
            if (games[i].gameId is not string pictured || !File.ReadAllBytes(picture).AsSpan().SequenceEqual(SaveLoopCommand.Picture(pictured)))
            {
                report.Problems.Add($"{when}: the picture of saved game {i} is not whole, or not its own");
                return null;
            }
        }

        int rounds = 0;
        string prefsPath = Path.Combine(dataDir, PreferenceStore.FileName);
        if (File.Exists(prefsPath))
        {
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            string? fault = PreferenceStore.Parse(File.ReadAllText(prefsPath, Encoding.UTF8), ints, strings);
            if (fault != null)
            {
                report.Problems.Add($"{when}: the preferences file {fault}");
                return null;
            }
            if (strings.TryGetValue(SaveLoopCommand.PreferenceKey, out string? value))
            {
                rounds = SaveLoopCommand.ParsePreferenceCount(value);
                if (value != SaveLoopCommand.PreferenceValue(rounds))
                {
                    report.Problems.Add($"{when}: the preference entry is not one that was written");
                    return null;
                }
            }
        }
        if (File.Exists(prefsPath + ".damaged") || Directory.EnumerateFiles(dataDir, SavedGamesFile.FileName + SavedGamesFile.UnreadableSuffix + "*").Any())
        {
            report.Problems.Add($"{when}: a file was set aside as unreadable");
            return null;
        }

        string[] temporaries = Temporaries(dataDir);
        bool afterKill = previousPids != null;
        var foreign = temporaries.Where(t => previousPids == null || !previousPids.Any(pid => Path.GetFileName(t).Contains("." + pid.ToString(CultureInfo.InvariantCulture) + "."))).ToArray();
        if (afterKill && foreign.Length > 0)
        {
            report.Problems.Add($"{when}: temporary files of an earlier run were not cleaned at start: " + string.Join(", ", foreign.Select(Path.GetFileName)));
            return null;
        }
        if (afterKill && temporaries.Length > 0) report.LeftTemporaries++;

        report.GamesOnDisk = games.Count;
        report.PreferenceRounds = rounds;
        report.MissingPictures = missing;
        return new State(games.Count, rounds);
    }

    static string[] Temporaries(string dataDir) => Directory.GetFiles(dataDir, ".*.tmp");

    // The loop runs in the same program as the caller: through the dotnet host when this is gambitor.dll,
    // else (a single-file publish, which has no gambitor.dll) the program itself.
    static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "gambitor.dll");

    static string Host()
    {
        string self = Environment.ProcessPath ?? "";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        if (!File.Exists(AssemblyPath)) return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    static string[] HostArguments() => File.Exists(AssemblyPath) ? new[] { AssemblyPath } : Array.Empty<string>();
}
