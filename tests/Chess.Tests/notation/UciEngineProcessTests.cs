/*
 * Starts ordinary programs, cat and short sh scripts, in the place of a chess engine to check the
 * handshake, waits that time out and a child that exits. Both scripts open with "read l; echo
 * uciok", which takes the "uci" line and lets Start return.
 */
namespace Chess.Tests;

public class UciEngineProcessTests
{
    [Fact]
    public void AProgramThatNeverSaysUciokIsRefused()
    {
        // cat answers "uci" with "uci": alive, but no engine.
        var e = Assert.Throws<UciEngineException>(() => UciEngineProcess.Start("/bin/cat", null, handshakeMillis: 300));
        Assert.Contains("did not answer \"uci\" with \"uciok\"", e.Message);
    }

    [Fact]
    public void AWaitThatTimesOutLosesNoLineAndLeavesNoSecondRead()
    {
        // The program answers only after its second line: the first two waits must time out.
        using var engine = UciEngineProcess.Start("/bin/sh", new[] { "-c", "read l; echo uciok; read l; read l; echo first; echo second; read l" });
        engine.Send("go");
        Assert.Null(engine.WaitFor("first", 20));
        Assert.Null(engine.WaitFor("first", 20));
        engine.Send("now");
        Assert.Equal("first", engine.WaitFor("first", 10000));
        // The script prints both lines together, so "second" may arrive during the wait for
        // "first" and must still be there for this one.
        Assert.Equal("second", engine.WaitFor("second", 10000));
    }

    [Fact]
    public void AnEngineThatEndsIsReportedWithItsExitCode()
    {
        using var engine = UciEngineProcess.Start("/bin/sh", new[] { "-c", "read l; echo uciok; read l; exit 4" });
        engine.Send("isready");
        var e = Assert.Throws<UciEngineException>(() => engine.WaitFor("readyok", 10000));
        Assert.Equal("/bin/sh ended with exit code 4", e.Message);
    }
}
