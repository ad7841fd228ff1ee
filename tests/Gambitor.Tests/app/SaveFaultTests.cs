/*
 * Breaks saving in several ways and checks that earlier data survives. Kills are done by
 * SaveKillCampaign on real processes, while disk faults are injected into a data folder for the
 * length of a using block. The fault tests share one pattern: save successfully, keep the file's
 * bytes, fail a write, then compare the bytes and the message. The second class runs two saving
 * processes on one folder and checks that each save reported as done can be found there.
 */
using System.Diagnostics;
using Chess;
using Gambitor.Cli;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.Cli.Bench;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>
/// Saving against a crashing process and a failing disk: a kill at any moment and a full or read-only
/// folder each leave the previous files as they were, and a start cleans what a killed save left.
/// </summary>
public class SaveFaultTests
{
    /// <summary>
    /// The seed fixes the campaign's random choices, but real processes still run at their own
    /// speed, so the check on the number of games is a lower bound and not an exact count.
    /// </summary>
    [Fact]
    public void Killing_the_saving_process_at_random_moments_never_loses_or_damages_a_file()
    {
        string dir = Directory.CreateTempSubdirectory("gambitor-kill-").FullName;
        try
        {
            var report = SaveKillCampaign.Run(dir, kills: 24, seed: 20261223);
            // The problems are joined into the failure message, since a bare count would not tell
            // which file was damaged.
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
            Assert.Equal(24, report.Kills);
            // The list grew across the kills, so the saves really ran between them.
            Assert.True(report.GamesOnDisk >= 24 - report.KillsDuringStart, report.GamesOnDisk + " games on disk");
            Assert.Equal(0, report.MissingPictures);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the fault to inject, the reason the exception must carry and the words the
    /// player must read. Tests that don't need a column discard it.
    /// </summary>
    public static IEnumerable<object[]> Faults() => new[]
    {
        new object[] { WriteFault.DiskFull, SaveFailedException.Reason.DiskFull, "the disk is full" },
        new object[] { WriteFault.ReadOnly, SaveFailedException.Reason.ReadOnly, "the folder is read-only" },
    };

    /// <summary>
    /// Covers the list in memory as well as the file: a failed save must not leave an entry that
    /// exists only until the game closes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_save_keeps_the_file_and_the_list_and_says_why(WriteFault fault, SaveFailedException.Reason reason, string why)
    {
        using var host = new AppTestHost();
        host.Load("First");
        var s = GameSettings.Instance;
        s.SaveGame(Game(GameMode.HumanVsAi, StartFen, theme: 1));
        s.SaveGame(Game(GameMode.HumanVsHuman, MidgameFen, theme: 2));
        string path = host.Data.File(SavedGamesFile.FileName);
        byte[] before = File.ReadAllBytes(path);

        SaveFailedException e;
        // Writes fail only inside this block; disposing the returned object lets them through
        // again, which the last save below relies on.
        using (host.Data.FailWrites(fault))
        {
            // A new game appended, and a resumed game overwriting its entry: both roll back.
            s.selectedSavedGame = -1;
            e = Assert.Throws<SaveFailedException>(() => s.SaveGame(Game(GameMode.AiVsAi)));
            Assert.Equal(2, s.savedGames.Count);
            s.selectedSavedGame = 0;
            Assert.Throws<SaveFailedException>(() => s.SaveGame(Game(GameMode.AiVsAi, MidgameFen, theme: 3)));
        }
        // The exception kept in e is the one from the appended game, the first of the two
        // failures.
        Assert.Equal((path, reason), (e.Path, e.Fault));
        Assert.StartsWith($"The game could not be saved to {path}: {why} (", e.Message);
        Assert.IsAssignableFrom<IOException>(e.InnerException);
        // The player should read the name of the real file, not of the temporary one that was
        // being written.
        Assert.DoesNotContain(".tmp", e.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { (GameMode.HumanVsAi, StartFen, 1), (GameMode.HumanVsHuman, MidgameFen, 2) },
            s.savedGames.Select(g => (g.mode, g.fen, g.theme)));
        // A failed write must also clear away its own temporary file, whose name starts with a dot
        // and ends in .tmp.
        Assert.Empty(Directory.GetFiles(host.Data.Path, ".*.tmp"));

        // The disk recovers: the same save now goes through.
        s.SaveGame(Game(GameMode.AiVsAi, MidgameFen, theme: 3));
        // The selection is still 0 from the failed overwrite, so the repeated save replaces the
        // first entry instead of adding a third.
        Assert.Equal(3, s.savedGames[0].theme);
    }

    /// <summary>
    /// The first save succeeds, so there is a list and a picture to protect. After the second move
    /// the position differs, and a partly done save would show in either file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void On_the_game_screen_a_failed_save_tells_the_player_and_the_game_goes_on(WriteFault fault, SaveFailedException.Reason reason, string why)
    {
        _ = reason;
        using var f = new GamePlay.ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4");
        f.Screen.SaveCurrentGame();
        string list = f.Data.File(SavedGamesFile.FileName);
        byte[] before = File.ReadAllBytes(list), picture = File.ReadAllBytes(BoardPictures.PathFor(GameSettings.Instance.savedGames[0], 0));
        f.Play("e7e5");

        // No exception may reach the caller here: the screen has to catch the failure and turn it
        // into the notice checked below.
        using (f.Data.FailWrites(fault))
            f.Screen.SaveCurrentGame();

        Assert.True(f.Screen.notice.GameObject.ActiveSelf);
        Assert.StartsWith("The game could not be saved", f.Screen.notice.Text);
        Assert.Contains(why, f.Screen.notice.Text);
        Assert.Single(GameSettings.Instance.savedGames);
        Assert.Equal(before, File.ReadAllBytes(list));
        Assert.Equal(picture, File.ReadAllBytes(BoardPictures.PathFor(GameSettings.Instance.savedGames[0], 0)));
        Assert.Single(Directory.GetFiles(f.Data.Path, "*.png"));
        f.Play("g1f3");
        // The moves e2e4, e7e5 and g1f3 make three, so the move played after the failure was
        // accepted.
        Assert.Equal(3, f.Game.gameMoves.Count);
    }

    /// <summary>
    /// The number given to WritePng names the file, so both writes aim at 3.png and the second
    /// would replace the first if it went through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_picture_write_keeps_the_earlier_picture(WriteFault fault, SaveFailedException.Reason reason, string why)
    {
        using var data = new TempDataFolder();
        data.StartEngine();
        byte[] earlier = SaveLoopCommand.Picture(1);
        BoardPictures.WritePng(3, earlier);
        SaveFailedException e;
        using (data.FailWrites(fault))
            e = Assert.Throws<SaveFailedException>(() => BoardPictures.WritePng(3, SaveLoopCommand.Picture(2)));
        Assert.Equal((data.File("3.png"), reason), (e.Path, e.Fault));
        Assert.Contains(why, e.Message);
        Assert.Equal(earlier, File.ReadAllBytes(data.File("3.png")));
        Assert.Empty(Directory.GetFiles(data.Path, ".*.tmp"));
    }

    /// <summary>
    /// Unlike a game, a preference that can't be written doesn't throw. The new value counts for
    /// the rest of the run, the file keeps the old one, and a warning goes to the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_preference_write_keeps_the_file_and_the_value_for_the_run(WriteFault fault, SaveFailedException.Reason reason, string why)
    {
        _ = (reason, why);
        using var data = new TempDataFolder();
        string path = data.File(PreferenceStore.FileName);
        var store = PreferenceStore.OpenDefault(data.Folder);
        store.SetInt(AppConstants.Volume, 1);
        byte[] before = File.ReadAllBytes(path);
        // The store warns into the log of the run that writes.
        var log = data.StartEngine().CaptureLog();
        using (data.FailWrites(fault))
            store.SetInt(AppConstants.Volume, 0);
        Assert.Equal(0, store.GetInt(AppConstants.Volume));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(log.Texts, t => t.StartsWith("Preferences not saved to " + path, StringComparison.Ordinal));
        // A second store opened on the same file reads 1, as the next start of the game would.
        Assert.Equal(1, PreferenceStore.Open(path).GetInt(AppConstants.Volume));
    }

    /// <summary>
    /// Two good rounds first leave a list to compare with. The next run gets a writer that fails
    /// and must stop at its first write with exit code 1, the reason on the error output and
    /// nothing on the normal one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Save_loop_on_a_failing_folder_exits_1_with_the_reason(WriteFault fault, SaveFailedException.Reason reason, string why)
    {
        _ = reason;
        using var data = new TempDataFolder();
        var ok = new DataFolder(data.Path);
        Assert.Equal(0, SaveLoopCommand.Run(TextWriter.Null, 2, ok, TextWriter.Null));
        byte[] before = File.ReadAllBytes(data.File(SavedGamesFile.FileName));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = SaveLoopCommand.Run(output, 3, new DataFolder(data.Path, new AtomicFileWriter(fault)), error);

        Assert.Equal(1, code);
        Assert.Equal("", output.ToString());
        // The third game's picture, named by the game's id.
        string picture = BoardPictures.PathIn(data.Path, SaveLoopCommand.Game(SaveLoopCommand.IdOf(SaveLoopCommand.DefaultTag, 2)), 2);
        // The message names the picture and not the list, so the picture is written first; the
        // list is therefore never reached and keeps its bytes.
        Assert.StartsWith("The game could not be saved to " + picture + ": " + why, error.ToString());
        Assert.Equal(before, File.ReadAllBytes(data.File(SavedGamesFile.FileName)));
    }

    [Fact]
    public void A_start_removes_what_a_killed_save_left_and_nothing_else()
    {
        using var data = new TempDataFolder();
        int dead = DeadProcessId();
        // Temporary names have the form .target.pid.guid.tmp. The process id tells a leftover from
        // a save still in progress, and the target tells whether the file belongs to the game.
        string Temp(string target, int pid) => data.File("." + target + "." + pid + "." + Guid.NewGuid().ToString("N") + ".tmp");
        string[] removed = { Temp("SavedGames.sav", dead), Temp("0.png", dead), Temp("12.png", dead), Temp("Preferences.txt", dead) };
        string[] kept =
        {
            Temp("SavedGames.sav", Environment.ProcessId),   // a save in progress in a running copy
            Temp("notes.txt", dead),                         // not a file of ours
            Temp("a.png", dead),                             // not a board picture's name
            data.File(".SavedGames.sav.tmp"),                // not the temporary files' form
            data.File("SavedGames.sav.unreadable-20261223T000000Z"),
        };
        foreach (string f in removed.Concat(kept)) File.WriteAllBytes(f, new byte[] { 1, 2, 3 });

        // Opening the list and the preferences is what sets off the cleaning. Neither file exists
        // yet in this folder, so both calls must also cope with that.
        SavedGamesFile.Load(data.File(SavedGamesFile.FileName));
        PreferenceStore.Open(data.File(PreferenceStore.FileName));

        Assert.All(removed, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    /// <summary>
    /// Gives the id of a process that has just ended, by running the command named true and waiting
    /// for it. It needs that command on the path, and relies on the system not giving the id to a
    /// new process during the test.
    /// </summary>
    static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false });
        p.WaitForExit();
        return p.Id;
    }
}

/// <summary>Two copies of the game saving at once on one data folder.</summary>
public class SaveConcurrencyTests
{
    /// <summary>
    /// The tags A and B keep the game ids of the two loops apart, so an entry or picture can be
    /// traced to the loop that wrote it.
    /// </summary>
    [Fact]
    public void Two_save_loops_at_once_on_one_folder_keep_every_acknowledged_save()
    {
        string dir = Directory.CreateTempSubdirectory("gambitor-two-loops-").FullName;
        try
        {
            const int rounds = 60;
            var loops = new[] { "A", "B" }.Select(tag => Process.Start(SaveKillCampaign.SaveLoopStart(dir, tag, rounds, preferences: false))).ToArray();
            // Reading starts before the wait, because a child whose output pipe fills up would
            // block and never exit.
            var outputs = loops.Select(p => p.StandardOutput.ReadToEndAsync()).ToArray();
            foreach (var p in loops)
            {
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "a save loop did not finish");
                Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
            }
            // The third word of a line starting with "game" is the game's id, and such a line
            // counts as a promise that the save is on disk.
            var acknowledged = outputs.SelectMany(o => o.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                .Where(l => l.StartsWith("game ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
            // Two loops of 60 rounds must report 120 saves; with fewer, the comparison with the
            // file would prove too little.
            Assert.Equal(2 * rounds, acknowledged.Count);

            var games = SavedGamesReader.Read(File.ReadAllBytes(System.IO.Path.Combine(dir, SavedGamesFile.FileName)));
            // How the two loops interleave isn't fixed, so both sides are sorted by id. Equality
            // then rules out lost entries as well as extra or doubled ones.
            Assert.Equal(acknowledged.OrderBy(id => id, StringComparer.Ordinal), games.Select(g => g.gameId).OrderBy(id => id, StringComparer.Ordinal));
            for (int i = 0; i < games.Count; i++)
            {
                // A game's content and picture follow from its id alone, so the expected values
                // can be rebuilt here without asking the loops.
                Assert.True(SavedGamesStore.SameContent(SaveLoopCommand.Game(games[i].gameId), games[i]), games[i].gameId);
                // Each picture is its own game's, not the other loop's.
                Assert.Equal(SaveLoopCommand.Picture(games[i].gameId), File.ReadAllBytes(BoardPictures.PathIn(dir, games[i], i)));
            }
            // One picture per game and no temporary files: nothing was left behind when the loops
            // got in each other's way.
            Assert.Equal(games.Count, Directory.GetFiles(dir, "*.png").Length);
            Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
            foreach (var p in loops) p.Dispose();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each of the 8 rounds kills both processes, which makes 16 kills. More than 8 acknowledged
    /// saves are required so that the run can't pass by killing the loops before they had saved
    /// much.
    /// </summary>
    [Fact]
    public void Killing_two_save_loops_at_random_moments_loses_no_acknowledged_save()
    {
        string dir = Directory.CreateTempSubdirectory("gambitor-kill-two-").FullName;
        try
        {
            var report = SaveKillCampaign.Run(dir, kills: 8, seed: 20261225, processes: 2);
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
            Assert.Equal(16, report.Kills);
            Assert.True(report.Acknowledged > 8, report.Acknowledged + " acknowledged saves");
            Assert.Equal(0, report.MissingPictures);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
