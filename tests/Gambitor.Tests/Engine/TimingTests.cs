/*
 * Pins down when delayed calls, routines and tweens run, counted in frames. Most tests get an
 * engine with 0.1 s frames and a Host component from Start, schedule work on that host and advance
 * the clock with Step, so one second is ten frames and every expected frame number can be worked
 * out by hand. The work belongs to its host: destroying or hiding the object, or cancelling, ends
 * it. The clock's TimeScale decides how much game time a frame brings.
 */
using System.Collections;
using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

/// <summary>Delayed calls, routines and tweens in game time (headless frames are 1/60 s unless set).</summary>
public class TimingTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// Each caller has to dispose the returned engine, which the tests do with a using on it.
    /// </summary>
    private static (Gambitor.Engine.Engine, Host) Start(float frame = 0.1f)
    {
        var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { FixedFrameTime = frame });
        return (e, new GameObject("host").AddComponent<Host>());
    }

    [Fact]
    public void A_delayed_call_fires_once_in_game_time_and_can_be_cancelled()
    {
        var (e, host) = Start();
        using var _ = e;
        var fired = new List<long>();
        // Stores the frame number, so the list shows both when and how often the call fired.
        host.Invoke(() => fired.Add(e.Clock.FrameCount), 1f);
        var cancelled = host.Invoke(() => fired.Add(-1), 0.5f);
        cancelled.Cancel();
        // Nine frames make 0.9 s, just short of the delay.
        e.Step(9);
        Assert.Empty(fired);
        e.Step();                 // game time 1.0
        Assert.Equal(new long[] { 10 }, fired);
        e.Step(20);
        Assert.Single(fired);

        // Paused game time holds the call back; a destroyed owner drops it.
        host.Invoke(() => fired.Add(99), 0.2f);
        e.Clock.TimeScale = 0;
        e.Step(10);
        Assert.Single(fired);
        // The owner goes while time stands still. When time runs again, a full second passes and
        // the 0.2 s call must not fire.
        GameObject.Destroy(host.GameObject);
        e.Clock.TimeScale = 1;
        e.Step(10);
        Assert.Single(fired);
    }

    private static IEnumerator Steps(List<string> log, Gambitor.Engine.Engine e)
    {
        log.Add("first " + e.Clock.FrameCount);
        yield return null;
        log.Add("next " + e.Clock.FrameCount);
        // Starts waiting in frame 2; 0.5 s is five frames, so the routine goes on in frame 7.
        yield return Wait.Seconds(0.5f);
        log.Add("after 0.5s " + e.Clock.FrameCount);
        // A yielded routine begins in the same frame, here 7, and waits one frame. When it ends in
        // frame 8, the outer one continues in that frame too, without losing another.
        yield return Inner(log, e);
        log.Add("after inner " + e.Clock.FrameCount);
        yield return Wait.EndOfFrame;
        log.Add("end of frame " + e.Clock.FrameCount);
    }

    private static IEnumerator Inner(List<string> log, Gambitor.Engine.Engine e)
    {
        yield return null;
        log.Add("inner " + e.Clock.FrameCount);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_then_waits_as_it_yields()
    {
        var (e, host) = Start();
        using var _ = e;
        var log = new List<string>();
        e.Step();                                   // frame 1
        var r = host.StartRoutine(Steps(log, e));
        // StartRoutine runs up to the first yield before it returns, so the entry is there without
        // a Step.
        Assert.Equal(new[] { "first 1" }, log);
        e.Step(7);                                  // frames 2..8
        Assert.Equal(new[] { "first 1", "next 2", "after 0.5s 7", "inner 8", "after inner 8", "end of frame 8" }, log);
        Assert.False(r.IsRunning);
    }

    private static IEnumerator Forever(List<long> ticks, Gambitor.Engine.Engine e)
    {
        // Ticks once at the start and once in each later frame, and ends only when something stops
        // it.
        while (true) { ticks.Add(e.Clock.FrameCount); yield return null; }
    }

    [Fact]
    public void Headless_frames_keep_their_fixed_length_however_long()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { FixedFrameTime = 1f });
        e.Step(3);
        // Even a frame of a whole second isn't shortened: three steps give exactly 3 s.
        Assert.Equal((1f, 3.0), (e.Clock.DeltaTime, e.Clock.Time));
    }

    [Fact]
    public void A_routine_stops_when_asked_and_when_its_object_is_hidden()
    {
        var (e, host) = Start();
        using var _ = e;
        var ticks = new List<long>();
        var r = host.StartRoutine(Forever(ticks, e));
        e.Step(3);
        r.Stop();
        e.Step(3);
        // One tick at the start and three from the steps; the frames after Stop add none.
        Assert.Equal(4, ticks.Count);

        ticks.Clear();
        host.StartRoutine(Forever(ticks, e));
        e.Step(2);
        host.GameObject.SetActive(false);
        e.Step(3);
        host.GameObject.SetActive(true);
        e.Step(3);
        // One tick at the start plus two frames. Hiding ends the routine instead of pausing it, so
        // showing the object again brings no more ticks.
        Assert.Equal(3, ticks.Count);
        // A hidden object can't start a routine at all: the call throws.
        Assert.Throws<InvalidOperationException>(() => { host.GameObject.SetActive(false); host.StartRoutine(Forever(ticks, e)); });
    }

    /// <summary>
    /// At the midpoint an Out curve mirrors its In curve, 1 minus the value: InCubic 0.125 and
    /// OutCubic 0.875. Back and Elastic leave the range from 0 to 1 on the way, so InBack is
    /// negative and OutBack above 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    public void Each_easing_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void A_scale_tween_reaches_its_end_exactly_and_calls_back()
    {
        var (e, host) = Start();
        using var _ = e;
        var go = host.GameObject;
        var steps = new List<float>();
        int done = 0;
        Tween.Scale(go, new Vector3(1.2f), 1f).SetEase(Ease.InQuad).OnStep(steps.Add).OnComplete(() => done++);
        e.Step(5);
        Assert.Equal(1f + 0.2f * 0.25f, go.Transform.LocalScale.X, 4);  // half way in time, a quarter in value
        Assert.True(Tween.IsTweening(go));
        e.Step(5);
        // Compared without a tolerance: the last frame must land on the target itself, with no
        // rounding left over.
        Assert.Equal(new Vector3(1.2f), go.Transform.LocalScale);
        Assert.Equal(1, done);
        // One step call for each of the ten frames, the last with the value 1.
        Assert.Equal(10, steps.Count);
        Assert.Equal(1f, steps[^1]);
        e.Step(5);
        Assert.Equal(1, done);
        Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void Cancelling_stops_every_tween_of_the_object_without_completion()
    {
        var (e, host) = Start();
        using var _ = e;
        var go = host.GameObject;
        int done = 0;
        Tween.Scale(go, new Vector3(2f), 1f).OnComplete(() => done++);
        Tween.Rotate(go, new Vector3(0, 0, 90), 1f).OnComplete(() => done++);
        e.Step(3);
        Tween.Cancel(go);
        // Read after the cancel, since the object stays where the third frame left it and doesn't
        // go back to its start.
        var scale = go.Transform.LocalScale;
        e.Step(10);
        Assert.Equal(0, done);
        Assert.Equal(scale, go.Transform.LocalScale);
    }

    [Fact]
    public void Rotation_tweens_go_the_short_way_and_colour_values_reach_their_end()
    {
        var (e, host) = Start();
        using var _ = e;
        var rig = host.GameObject;
        rig.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Tween.Rotate(rig, Vector3.Zero, 1f).SetEase(Ease.InOutSine);
        e.Step(5);
        Assert.Equal(45f, rig.Transform.LocalEulerAngles.Z, 2);
        e.Step(5);
        Assert.Equal(Vector3.Zero, rig.Transform.LocalEulerAngles);

        // From 350 to 10 the short way is 20 degrees forward, so the half-way angle is 360, or 0
        // after the remainder. The long way back would pass 180.
        rig.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        Tween.Rotate(rig, new Vector3(0, 0, 10), 1f);
        e.Step(5);
        Assert.Equal(0f, rig.Transform.LocalEulerAngles.Z % 360f, 2);

        var seen = new List<Color>();
        Tween.Value(rig, Color.Black, Color.White, 3f, seen.Add).SetEase(Ease.InOutSine);
        e.Step(30);
        Assert.Equal(Color.White, seen[^1]);
        // Index 14 is the fifteenth frame, 1.5 of 3 s, where the easing gives one half.
        Assert.Equal(0.5f, seen[14].R, 2);   // 1.5 s
    }
}
