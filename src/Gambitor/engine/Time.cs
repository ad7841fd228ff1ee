namespace Gambitor.Engine;

/// <summary>Frame and game time of one engine run.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of game time of this frame (frame time × <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Seconds of game time since the run began, at the start of this frame.</summary>
    public double Time { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Multiplies the frame time into game time; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float frameSeconds)
    {
        frameSeconds = Math.Max(0f, frameSeconds);
        UnscaledDeltaTime = frameSeconds;
        UnscaledTime += frameSeconds;
        DeltaTime = frameSeconds * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The running engine's clock (see <see cref="FrameClock"/>).</summary>
public static class Time
{
    public static float DeltaTime => Engine.Current.Clock.DeltaTime;
    public static float TimeSinceStart => (float)Engine.Current.Clock.Time;
    public static float UnscaledDeltaTime => Engine.Current.Clock.UnscaledDeltaTime;
    public static long FrameCount => Engine.Current.Clock.FrameCount;
    public static float TimeScale { get => Engine.Current.Clock.TimeScale; set => Engine.Current.Clock.TimeScale = value; }
}

/// <summary>A one-shot delayed call; <see cref="Cancel"/> keeps it from running.</summary>
public sealed class Timer
{
    internal readonly double due;
    internal Action? action;             // null once run or cancelled
    internal readonly Component owner;

    internal Timer(double due, Action action, Component owner)
    {
        this.due = due;
        this.action = action;
        this.owner = owner;
    }

    public void Cancel() => action = null;
}

internal sealed class TimerQueue
{
    private readonly Engine engine;
    private readonly List<Timer> timers = new();

    public TimerQueue(Engine engine) => this.engine = engine;

    public Timer After(float seconds, Action action, Component owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new Timer(engine.Clock.Time + Math.Max(0f, seconds), action, owner);
        timers.Add(t);
        return t;
    }

    public void RunDue()
    {
        double now = engine.Clock.Time;
        // Only timers that exist now run in this pass; one added by a callback waits for the next frame.
        int n = timers.Count;
        for (int i = 0; i < n; i++)
        {
            var t = timers[i];
            if (t.action == null || t.due > now + 1e-9) continue;
            var a = t.action;
            t.action = null;
            try { a(); }
            catch (Exception e)
            {
                EngineLog.Warning($"Delayed call failed: {e}");
                if (engine.RethrowExceptions) { Compact(); throw; }
            }
        }
        Compact();
    }

    private void Compact() => timers.RemoveAll(t => t.action == null);

    public void CancelOwnedBy(Component c)
    {
        foreach (var t in timers) if (t.owner == c) t.action = null;
    }
}

/// <summary>Things a routine can yield.</summary>
public static class Wait
{
    /// <summary>Resume after this many seconds of game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly object EndOfFrame = new WaitEndOfFrame();

    /// <summary>Resume once <paramref name="condition"/> holds (checked each frame after the updates).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public sealed class WaitEndOfFrame { }
}

public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
}
