using Chess;
using Gambitor.App;
using Gambitor.Engine;

namespace Gambitor.Tests;

/// <summary>
/// Runs side by side keep their lines apart: what a run's thread writes, and what objects made there
/// write later from other threads, goes to the log that run was given, and nowhere else.
/// </summary>
public class RunLogTests
{
    [Fact]
    public void Each_run_reads_its_own_lines_and_those_of_the_objects_made_on_its_thread()
    {
        const int runs = 4;
        var captures = new LogCapture[runs];
        var threads = Enumerable.Range(0, runs).Select(i => new Thread(() =>
        {
            using var engine = Gambitor.Engine.Engine.StartHeadless();
            captures[i] = engine.CaptureLog();
            Log.Info("screen " + i);
            EngineLog.Warning("engine " + i);
            // A book that names e2e5 for the start position: the refusal is written on a pool thread.
            var board = new Board();
            board.LoadStartPosition();
            var book = new Book();
            book.Add(board.ZobristKey, new Move(12, 36));
            Assert.True(Task.Run(() => book.PickMove(board, 10)).Result.IsInvalid);
            // Handed no log, a pool thread writes to the program's log, not to this run's.
            Task.Run(() => Log.Info("pool " + i)).Wait();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        for (int i = 0; i < runs; i++)
        {
            // The first run to touch the key tables may also note their file's creation; nothing else is there.
            var lines = captures[i].Lines.Where(l => l.Text != "Create").ToArray();
            Assert.Equal(new[] { "screen " + i, "engine " + i }, lines.Take(2).Select(l => l.Text));
            var refusal = Assert.Single(lines.Skip(2));
            Assert.Equal(LogLevel.Warning, refusal.Level);
            Assert.Contains("not legal", refusal.Text);
        }
    }
}
