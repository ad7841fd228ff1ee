using System.Diagnostics;
using System.Globalization;
using System.Text;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Saves;

namespace Gambitor.Cli.Bench;
/// <summary>
/// Kills `gambitor save-loop` with SIGKILL at random moments, over and over in one data folder, and
/// after every kill checks what a new start would find: the saved-games list is the one before or
/// the one after the save that was cut off, every listed game's picture is whole or absent, the
/// preferences hold the entry before or after, and the only temporary files are the killed process's
/// own (an earlier one's were cleaned by the start that followed it). The tests and `gambitor bench
/// kill` run it.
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
        public int PreferenceRounds { get; set; }
        /// <summary>Listed games whose picture was absent (none expected: the picture is written first).</summary>
        public int MissingPictures { get; set; }
        public List<string> Problems { get; } = new();
    }

    /// <summary>Runs <paramref name="kills"/> kills in <paramref name="dataDir"/> (which should start empty).</summary>
    public static Report Run(string dataDir, int kills, int seed, TextWriter progress = null)
    {
        var report = new Report();
        var random = new Random(seed);
        for (int k = 0; k < kills && report.Problems.Count < 10; k++)
        {
            var before = Inspect(dataDir, report, "before kill " + (k + 1), previousPid: -1);
            if (before == null) break;
            KillOnce(dataDir, random, report, k + 1, before.Value);
            progress?.WriteLine($"kill {k + 1}: {report.GamesOnDisk} games, {report.PreferenceRounds} preference rounds on disk");
        }
        // The start after the last kill cleans its leftovers and reads both files.
        var preferences = PreferenceStore.Open(Path.Combine(dataDir, PreferenceStore.FileName));
        var loaded = SavedGamesFile.Load(Path.Combine(dataDir, SavedGamesFile.FileName));
        if (loaded.Outcome == SavedGamesFile.Outcome.SetAside)
            report.Problems.Add("the last start could not read the saved games: " + loaded.Reason);
        string[] left = Temporaries(dataDir);
        if (left.Length > 0)
            report.Problems.Add("temporary files left after a start: " + string.Join(", ", left.Select(Path.GetFileName)));
        if (SaveLoopCommand.ParsePreferenceCount(preferences.GetString(SaveLoopCommand.PreferenceKey, null)) != report.PreferenceRounds)
            report.Problems.Add("the preference store opened on another value than the file held");
        return report;
    }

    readonly record struct State(int Games, int PreferenceRounds);

    static void KillOnce(string dataDir, Random random, Report report, int kill, State before)
    {
        var start = new ProcessStartInfo(Host()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (string arg in HostArguments()) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("save-loop");
        start.Environment[DataFolder.EnvironmentVariable] = dataDir;
        using var process = Process.Start(start);
        int lastGame = before.Games, lastPreferences = before.PreferenceRounds, acks = 0;
        var firstAck = new ManualResetEventSlim();
        var gate = new object();
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var reader = new Thread(() =>
        {
            string line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                string[] words = line.Split(' ');
                if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
                lock (gate)
                {
                    if (words[0] == "game") lastGame = n;
                    else if (words[0] == "preferences") lastPreferences = n;
                    acks++;
                }
                firstAck.Set();
            }
        }) { IsBackground = true };
        reader.Start();

        // A quarter of the kills land anywhere in the start-up, the rest somewhere in the saving.
        bool duringStart = random.Next(4) == 0;
        if (duringStart)
        {
            Thread.Sleep(random.Next(0, 400));
        }
        else
        {
            if (!firstAck.Wait(TimeSpan.FromSeconds(30)))
            {
                report.Problems.Add($"kill {kill}: the save loop saved nothing in 30 s; {(process.HasExited ? "it ended with " + process.ExitCode : "still running")}: {stderr}");
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return;
            }
            Thread.Sleep(random.Next(0, 40));
            // Spin a random sliver more, so kills also fall between the timer's ticks.
            var spin = Stopwatch.StartNew();
            long ticks = random.Next(0, (int)(Stopwatch.Frequency / 200));
            while (spin.ElapsedTicks < ticks) { }
        }
        if (process.HasExited)
        {
            report.Problems.Add($"kill {kill}: the save loop ended by itself with {process.ExitCode}: {stderr}");
            return;
        }
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        reader.Join();
        report.Kills++;
        lock (gate)
        {
            if (acks == 0) report.KillsDuringStart++;
            var after = Inspect(dataDir, report, $"kill {kill}", acks > 0 ? process.Id : -1);
            if (after == null) return;
            if (after.Value.Games != lastGame && after.Value.Games != lastGame + 1)
                report.Problems.Add($"kill {kill}: {after.Value.Games} games on disk, but the last save done had {lastGame}");
            if (after.Value.PreferenceRounds != lastPreferences && after.Value.PreferenceRounds != lastPreferences + 1)
                report.Problems.Add($"kill {kill}: preference round {after.Value.PreferenceRounds} on disk, but the last one done was {lastPreferences}");
            if (after.Value.Games == lastGame + 1 || after.Value.PreferenceRounds == lastPreferences + 1)
                report.CaughtAfterWrite++;
        }
    }

    /// <summary>
    /// What a start would find, read without touching anything; null (with a problem noted) when the
    /// files are not as a save leaves them. Temporary files may only be <paramref name="previousPid"/>'s.
    /// </summary>
    static State? Inspect(string dataDir, Report report, string when, int previousPid)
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
        for (int i = 0; i < games.Count; i++)
        {
            SaveData want = SaveLoopCommand.Game(i), got = games[i];
            if (got.date != want.date || got.time != want.time || got.fen != want.fen || got.mode != want.mode || got.difficulty != want.difficulty || got.theme != want.theme)
            {
                report.Problems.Add($"{when}: saved game {i} is not the one saved");
                return null;
            }
        }
        int missing = 0;
        for (int i = 0; i < games.Count; i++)
        {
            string picture = Path.Combine(dataDir, i.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(picture)) { missing++; continue; }
            if (!File.ReadAllBytes(picture).AsSpan().SequenceEqual(ExpectedPicture(i)))
            {
                report.Problems.Add($"{when}: the picture of saved game {i} is not whole");
                return null;
            }
        }

        int rounds = 0;
        string prefsPath = Path.Combine(dataDir, PreferenceStore.FileName);
        if (File.Exists(prefsPath))
        {
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            string fault = PreferenceStore.Parse(File.ReadAllText(prefsPath, Encoding.UTF8), ints, strings);
            if (fault != null)
            {
                report.Problems.Add($"{when}: the preferences file {fault}");
                return null;
            }
            if (strings.TryGetValue(SaveLoopCommand.PreferenceKey, out string value))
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
        var foreign = temporaries.Where(t => previousPid < 0 || !Path.GetFileName(t).Contains("." + previousPid.ToString(CultureInfo.InvariantCulture) + ".")).ToArray();
        if (previousPid >= 0 && foreign.Length > 0)
        {
            report.Problems.Add($"{when}: temporary files of an earlier run were not cleaned at start: " + string.Join(", ", foreign.Select(Path.GetFileName)));
            return null;
        }
        if (previousPid >= 0 && temporaries.Length > 0) report.LeftTemporaries++;

        report.GamesOnDisk = games.Count;
        report.PreferenceRounds = rounds;
        report.MissingPictures = missing;
        return new State(games.Count, rounds);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> pictures = new();

    static byte[] ExpectedPicture(int index) => pictures.GetOrAdd(index, SaveLoopCommand.Picture);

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
