/*
 * Checks the chess clock by itself, as a pair on the engine's frames, and under GameClocks, which
 * runs the two sides and lets several holders pause them. Most tests build a Clock with NewClock
 * inside a headless engine and call Step with chosen frame times, so no real time passes. A clock
 * moves only while it is its turn and it is not paused; the tests then read its seconds, text,
 * colour, events and ticks.
 */
using Chess.Game;
using Gambitor.App.Sounds;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

public class ClockTests
{
    private static readonly Color LowTime = new(1, 0.2f, 0.2f);
    private static readonly TimeControl Blitz = TimeControl.Minutes(3, 2);

    /// <summary>
    /// Reset sets the remaining time separately from the control's start time, so a test can begin
    /// anywhere in a game. Rounding matters because a product such as 9.46 * 1000 may land just
    /// below the whole millisecond, and a bare cast would cut one off.
    /// </summary>
    private static Clock NewClock(TimeControl control, double seconds, bool running)
    {
        var clock = new GameObject("Clock").AddComponent<Clock>();
        // Tenths are drawn at three quarters of this size, which is where size=30 in the expected
        // texts comes from.
        clock.FontSize = 40;
        clock.lowTimeCol = LowTime;
        clock.Reset(control, (long)Math.Round(seconds * 1000));
        clock.isTurnToMove = running;
        return clock;
    }

    /// <summary>Seconds on a counting-down clock, running or not, one frame's time: the text and colour the label gets.</summary>
    public static TheoryData<string, double, bool, float, string, Color> Cases => new()
    {
        { "over a minute, running", 65.3, true, 0f, "1:05", Color.White },
        { "over a minute, stopped is dimmed", 65.3, false, 0f, "1:05", new Color(1, 1, 1, 0.75f) },
        { "under ten seconds shows smaller tenths", 9.46, true, 0f, "0:09<size=30>.4</size>", LowTime },
        { "low and stopped keeps the warning colour, dimmed", 9.46, false, 0f, "0:09<size=30>.4</size>", new Color(1, 0.2f, 0.2f, 0.75f) },
        { "10.5 s: not low yet", 10.5, true, 0f, "0:10", Color.White },
        { "exactly ten seconds is not under ten", 10, true, 0f, "0:10", Color.White },
        { "crossing under ten seconds turns low", 10.01, true, 0.02f, "0:09<size=30>.9</size>", LowTime },
        { "a long game", 3599.9, true, 0f, "59:59", Color.White },
        { "past an hour shows hours", 5400, false, 0f, "1:30:00", new Color(1, 1, 1, 0.75f) },
        { "a running clock stops at zero", 0.05, true, 0.1f, "0:00<size=30>.0</size>", LowTime },
        { "a stopped clock does not count", 65.3, false, 1f, "1:05", new Color(1, 1, 1, 0.75f) },
        { "counting down crosses a second", 61.02, true, 0.05f, "1:00", Color.White },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_and_colour(string what, double remaining, bool running, float frameTime, string text, Color colour)
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        // A two-hour control without increment leaves room for the longest case, 5400 seconds.
        var clock = NewClock(new TimeControl(7200, 0), remaining, running);
        // A frame time of 0 refreshes nothing but the display, while 0.02 s takes 10.01 to 9.99,
        // shown as 0:09 and .9 because tenths are cut, not rounded.
        clock.Step(frameTime);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(text == clock.Text, $"{what}: text {clock.Text}");
        Assert.True(colour == clock.Colour, $"{what}: colour {clock.Colour}");
        Assert.True(clock.Seconds >= 0);
        if (!running) Assert.Equal(remaining, clock.Seconds, 3);
    }

    [Fact]
    public void Starts_at_its_start_time_and_runs_with_the_frames()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        // The pair starts with three seconds each and neither side running, so the first step
        // below must leave the time untouched.
        var (clock, other) = Clock.CreatePair(3);
        clock.FontSize = 40;
        engine.Step();
        Assert.Equal(3.0, clock.Seconds);
        clock.isTurnToMove = true;
        engine.RunFor(1f);
        // Frames come in whole steps, so one second of running may miss the exact figure by a
        // little.
        Assert.InRange(clock.Seconds, 1.95, 2.05);
        Assert.StartsWith("0:0", clock.Text);
        // Three more seconds exceed the two that are left, so the clock must stop at exactly zero
        // and not go negative.
        engine.RunFor(3f);
        Assert.Equal(0.0, clock.Seconds);
        Assert.Equal("0:00<size=30>.0</size>", clock.Text);
        // The label shows it: the text, and the warning colour at full alpha while running.
        Assert.Equal(clock.Text, clock.timerUI.Text);
        Assert.Equal(clock.lowTimeCol, clock.timerUI.Color);
        // The other clock never ran and still shows its full three seconds. Its font size was not
        // set to 40, hence tenths at 33 and not 30.
        Assert.Equal("0:03<size=33>.0</size>", other.timerUI.Text);
        Assert.Equal(0.75f, other.timerUI.Color.A);
    }

    [Fact]
    public void An_untimed_clock_counts_the_time_used_up_from_nothing_and_never_runs_out()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var clock = NewClock(TimeControl.Untimed, 0, running: true);
        int timeUps = 0;
        clock.onTimeUp += () => timeUps++;
        Assert.Equal("0:00", clock.Text);
        // Untimed clocks add the frame time: 75 steps of one second read 1:15.
        for (int i = 0; i < 75; i++) clock.Step(1f);
        Assert.Equal(75.0, clock.Seconds, 3);
        // Counting up: never tenths, never the warning colour, no increment.
        Assert.Equal(("1:15", Color.White), (clock.Text, clock.Colour));
        clock.AddIncrement();
        Assert.Equal(75.0, clock.Seconds, 3);
        Assert.False(clock.IsTimeUp);
        Assert.Equal(0, timeUps);
    }

    [Fact]
    public void Reaching_zero_is_told_once_and_the_increment_comes_after_a_move_only_while_time_is_left()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var clock = NewClock(Blitz, 1.0, running: true);
        int timeUps = 0;
        clock.onTimeUp += () => timeUps++;
        clock.AddIncrement();
        // One second left plus Blitz's increment of two makes three.
        Assert.Equal(3.0, clock.Seconds, 3);
        // Five seconds are stepped against three left, so zero is reached on the sixth step and
        // the other four must not raise the event again.
        for (int i = 0; i < 10; i++) clock.Step(0.5f);
        Assert.True(clock.IsTimeUp);
        Assert.False(clock.IsRunning);
        Assert.Equal(1, timeUps);
        // A clock that ran out gains nothing more.
        clock.AddIncrement();
        Assert.Equal(0.0, clock.Seconds);
    }

    [Fact]
    public void A_paused_clock_stands_still_on_its_turn()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var clock = NewClock(Blitz, 100, running: true);
        // isTurnToMove stays true throughout, so the pause alone holds the clock, and lifting it
        // is enough to let it run on from 100 to 95.
        clock.Paused = true;
        clock.Step(5f);
        Assert.Equal(100.0, clock.Seconds, 3);
        clock.Paused = false;
        clock.Step(5f);
        Assert.Equal(95.0, clock.Seconds, 3);
    }

    [Fact]
    public void The_last_seconds_tick_once_a_second_through_the_sound_player()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var audio = new GameObject("Sound").AddComponent<AudioManager>();
        audio.sounds = AudioManager.SynthesisedSounds();
        var clock = NewClock(Blitz, 12.5, running: true);
        clock.sound = audio;
        // 12.5 s down to 7.5 s in tenths: ticks as 10, 9 and 8 are crossed, none above ten seconds.
        for (int i = 0; i < 50; i++) clock.Step(0.1f);
        var ticks = engine.Record.PlayedSounds.Where(s => s.Clip.Name == nameof(SoundName.Tick)).ToList();
        Assert.Equal(3, ticks.Count);
        // A stopped clock is silent.
        clock.isTurnToMove = false;
        // If it were still running, these three seconds would cross 7, 6 and 5 and add three
        // ticks.
        for (int i = 0; i < 30; i++) clock.Step(0.1f);
        Assert.Equal(3, engine.Record.PlayedSounds.Count(s => s.Clip.Name == nameof(SoundName.Tick)));
    }

    [Fact]
    public void The_game_clocks_hold_while_anyone_holds_them_and_give_the_mover_its_increment()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        // Both clocks begin at zero, so the times read below can only come from Start.
        var clocks = new GameClocks(NewClock(Blitz, 0, false), NewClock(Blitz, 0, false));
        bool? ranOut = null;
        clocks.onTimeUp += white => ranOut = white;
        // A null time takes the control's full three minutes, 180,000 ms, while a given one
        // replaces it, as when a game resumes with Black at 4 seconds.
        clocks.Start(Blitz, whiteMillis: null, blackMillis: 4_000);
        Assert.Equal((180_000L, 4_000L), (clocks.MillisOf(true), clocks.MillisOf(false)));
        // Only the side that moved gains the increment: 180,000 + 2,000 ms.
        clocks.MoveMade(whiteMoved: true);
        Assert.Equal(182_000L, clocks.MillisOf(true));

        clocks.Run(whiteToMove: false);
        // Holds are told apart by the object that took them, so two plain objects can stand for
        // two independent holders.
        object panel = new(), advert = new();
        clocks.Pause(panel);
        clocks.Pause(advert);
        clocks.Resume(panel);
        // The panel has let go but the advert has not, so Black's clock must not move although it
        // is Black's turn.
        clocks.Black.Step(1f);
        Assert.Equal(4_000L, clocks.MillisOf(false));
        clocks.Resume(advert);
        for (int i = 0; i < 5; i++) clocks.Black.Step(1f);
        // The flag carries the side that ran out, with false for Black. Had the event never come,
        // ranOut would still be null and this assertion would fail too.
        Assert.False(ranOut);
        Assert.Equal(182_000L, clocks.MillisOf(true));
    }
}
