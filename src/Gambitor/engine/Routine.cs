/*
 * Runs enumerators as routines spread over frames. `Start` runs a routine at once to its first
 * wait, and each `Resume` pass continues those whose wait for that phase is over. `Advance` steps
 * the enumerator and turns what it yields into the wait fields of `Routine`, which the next passes
 * test. A routine that ends, fails or is stopped only loses its running flag; `Resume` drops it
 * from the list afterwards.
 */
using System.Collections;

namespace Gambitor.Engine;

internal enum RoutinePhase { AfterUpdate, EndOfFrame }

/// <summary>A routine spread over frames (see <see cref="Component.StartRoutine"/>).</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested enumerators, innermost on top; the one below continues when the top runs out.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal RoutinePhase phase;
    internal long resumeAfterFrame;
    internal double resumeAtTime;
    internal Func<bool>? until;
    internal Routine? awaited;
    private bool running = true;

    public bool IsRunning => running;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        stack.Clear();
        owner?.routines?.Remove(this);
    }

    internal void Finish() => Stop();
}

internal sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private Routine[] buffer = new Routine[16];

    public RoutineRunner(Engine engine) => this.engine = engine;

    /// <summary>
    /// A null owner is allowed. The routine returned may already have ended, if its steps never had
    /// to wait.
    /// </summary>
    public Routine Start(Component? owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine { owner = owner };
        if (owner != null)
        {
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
                throw new InvalidOperationException($"Cannot start a routine on '{owner.Name}': the object is hidden or destroyed.");
            (owner.routines ??= new List<Routine>()).Add(r);
        }
        r.stack.Push(steps);
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Works on a copy, because a routine may start others while it runs; those wait for a later
    /// pass.
    /// </summary>
    public void Resume(RoutinePhase phase)
    {
        int n = running.Count;
        if (buffer.Length < n) buffer = new Routine[Math.Max(n, buffer.Length * 2)];
        running.CopyTo(buffer);
        long frame = engine.Clock.FrameCount;
        double now = engine.Clock.Time;
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            if (!r.IsRunning || r.phase != phase) continue;
            if (phase == RoutinePhase.AfterUpdate)
            {
                // A plain yield in frame 10 stores 10, so frame 10 is skipped and 11 resumes; -1
                // lets the other waits pass here.
                if (frame <= r.resumeAfterFrame) continue;
                // The small margin keeps rounding in the clock from costing an extra frame.
                if (now + 1e-9 < r.resumeAtTime) continue;
                // Routines go in start order, so one waiting on a later-started routine notices
                // its end a pass later.
                if (r.awaited != null && r.awaited.IsRunning) continue;
                if (r.until != null && !r.until()) continue;
            }
            Advance(r);
        }
        // The copy holds no routine past this pass.
        Array.Clear(buffer, 0, n);
        running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    private void Advance(Routine r)
    {
        r.until = null;
        r.awaited = null;
        r.resumeAtTime = 0;
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Warning($"Routine on '{r.owner?.Name}' failed: {e}");
                // Ended before any rethrow, so a failed routine is never resumed and its waiters
                // go on.
                r.Finish();
                if (engine.RethrowExceptions) throw;
                return;
            }
            if (!more) { r.stack.Pop(); continue; }
            r.phase = RoutinePhase.AfterUpdate;
            r.resumeAfterFrame = engine.Clock.FrameCount;
            switch (top.Current)
            {
                case null: return;
                case WaitSeconds w: r.resumeAtTime = engine.Clock.Time + w.Seconds; r.resumeAfterFrame = -1; return;
                case Wait.WaitEndOfFrame: r.phase = RoutinePhase.EndOfFrame; return;
                // Tested at once: a condition already true costs no frame.
                case WaitUntil u: r.until = u.Condition; r.resumeAfterFrame = -1; if (u.Condition()) continue; return;
                case Routine other: r.awaited = other; r.resumeAfterFrame = -1; if (!other.IsRunning) continue; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: return;  // any other value: next frame
            }
        }
        if (r.stack.Count == 0) r.Finish();
    }
}
