using System.CommandLine;
using System.Diagnostics;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench kill --kills N`: the kill-during-save campaign of the tests at a larger count.
/// Kills `gambitor save-loop` with SIGKILL at random moments and checks the saved games, their
/// pictures, the preferences and the temporary files after each kill; a fresh data folder every
/// 100 kills keeps the list from growing without end. --processes 2 runs two loops at once on the
/// folder, each killed at its own moment, and checks that no acknowledged save of either is lost.
/// </summary>
public static class BenchKillCommand
{
    const int KillsPerFolder = 100;

    public static Command Create()
    {
        var kills = new Option<int>("--kills") { Description = "How many kills", DefaultValueFactory = _ => 300 }.AtLeast(1);
        var seed = new Option<int>("--seed") { Description = "Seed of the kill moments", DefaultValueFactory = _ => Environment.TickCount };
        var processes = new Option<int>("--processes") { Description = "How many save loops save at once on the folder", DefaultValueFactory = _ => 1 };
        var command = new Command("kill", "Kill the saving path with SIGKILL at random moments and check the files after each kill") { kills, seed, processes };
        command.SetAction(parse => Run(Console.Out, parse.GetValue(kills), parse.GetValue(seed), parse.GetValue(processes)));
        return command;
    }

    public static int Run(TextWriter output, int kills, int seed, int processes = 1)
    {
        if (processes < 1)
        {
            Console.Error.WriteLine("--processes must be at least 1");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        int done = 0, duringStart = 0, leftTemporaries = 0, caughtAfterWrite = 0, missingPictures = 0, problems = 0, acknowledged = 0;
        for (int batch = 0; done < kills; batch++)
        {
            string dir = Directory.CreateTempSubdirectory("gambitor-bench-kill-").FullName;
            try
            {
                var report = SaveKillCampaign.Run(dir, Math.Min(KillsPerFolder, kills - done), unchecked(seed + batch), processes: processes);
                done += report.Kills;
                duringStart += report.KillsDuringStart;
                leftTemporaries += report.LeftTemporaries;
                caughtAfterWrite += report.CaughtAfterWrite;
                missingPictures += report.MissingPictures;
                acknowledged += report.Acknowledged;
                problems += report.Problems.Count;
                output.WriteLine($"folder {batch + 1}: {report.Kills} kills, {report.GamesOnDisk} games and {report.PreferenceRounds} preference rounds on disk at the end, {report.Problems.Count} problems");
                foreach (string problem in report.Problems) output.WriteLine("  " + problem);
                if (report.Kills == 0) break;
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        output.WriteLine($"{processes} save loop(s) at once; {acknowledged} acknowledged saves, each checked in the final file");
        output.WriteLine($"seed {seed}: {done} kills in {clock.Elapsed.TotalSeconds:0} s; {duringStart} during start-up, {leftTemporaries} left a temporary file (each cleaned by the next start), "
            + $"{caughtAfterWrite} found the cut-off save already on disk; listed games without a picture: {missingPictures}");
        output.WriteLine($"Kills: {done}, problems: {problems}");
        return problems == 0 ? 0 : 1;
    }
}
