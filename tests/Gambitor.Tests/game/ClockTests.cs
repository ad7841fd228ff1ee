using Chess.Game;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

public class ClockTests
{
    private static readonly Color LowTime = new(1, 0.2f, 0.2f);

    /// <summary>Remaining seconds, running or not, one frame's time: the text and colour the label gets.</summary>
    public static TheoryData<string, float, bool, float, string, Color> Cases => new()
    {
        { "over a minute, running", 65.3f, true, 0f, "01:05", Color.White },
        { "over a minute, stopped is dimmed", 65.3f, false, 0f, "01:05", new Color(1, 1, 1, 0.75f) },
        { "under the threshold shows smaller tenths", 9.46f, true, 0f, "00:09<size=30>.4</size>", LowTime },
        { "low and stopped keeps the warning colour, dimmed", 9.46f, false, 0f, "00:09<size=30>.4</size>", new Color(1, 0.2f, 0.2f, 0.75f) },
        { "10.5 s: no tenths yet but already low", 10.5f, true, 0f, "00:10", LowTime },
        { "exactly the threshold shows tenths", 10f, true, 0f, "00:10<size=30>.0</size>", LowTime },
        { "a long game", 3599.9f, true, 0f, "59:59", Color.White },
        { "a running clock stops at zero", 0.05f, true, 0.1f, "00:00<size=30>.0</size>", LowTime },
        { "a stopped clock does not count", 65.3f, false, 1f, "01:05", new Color(1, 1, 1, 0.75f) },
        { "counting down crosses a second", 61.02f, true, 0.05f, "01:00", Color.White },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_and_colour(string what, float remaining, bool running, float frameTime, string text, Color colour)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var clock = new GameObject("Clock").AddComponent<Clock>();
        clock.FontSize = 40;
        clock.lowTimeCol = LowTime;
        clock.secondsRemaining = remaining;
        clock.isTurnToMove = running;
        clock.Step(frameTime);
        Assert.True(text == clock.Text, $"{what}: text {clock.Text}");
        Assert.True(colour == clock.Colour, $"{what}: colour {clock.Colour}");
        Assert.True(clock.secondsRemaining >= 0);
        if (!running) Assert.Equal(remaining, clock.secondsRemaining);
    }

    [Fact]
    public void Starts_at_its_start_time_and_runs_with_the_frames()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var (clock, other) = Clock.CreatePair(3);
        clock.FontSize = 40;
        engine.Step();
        Assert.Equal(3f, clock.secondsRemaining);
        clock.isTurnToMove = true;
        engine.RunFor(1f);
        Assert.InRange(clock.secondsRemaining, 1.95f, 2.05f);
        Assert.StartsWith("00:0", clock.Text);
        engine.RunFor(3f);
        Assert.Equal(0f, clock.secondsRemaining);
        Assert.Equal("00:00<size=30>.0</size>", clock.Text);
        // The label shows it: the text, and the warning colour at full alpha while running.
        Assert.Equal(clock.Text, clock.timerUI.Text);
        Assert.Equal(clock.lowTimeCol, clock.timerUI.Color);
        Assert.Equal("00:03<size=33>.0</size>", other.timerUI.Text);
        Assert.Equal(0.75f, other.timerUI.Color.A);
    }
}
