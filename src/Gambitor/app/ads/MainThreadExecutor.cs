using System.Collections.Concurrent;

namespace Gambitor.App.Ads;

/// <summary>
/// Steps handed over from other threads, run on the main thread when its owner drains the queue
/// once per frame. A step queued while the queue is being drained waits for the next drain, so a
/// report can never slip into the middle of the frame that is running it.
/// </summary>
public sealed class MainThreadExecutor
{
    private readonly ConcurrentQueue<Action> steps = new();

    /// <summary>Safe from any thread.</summary>
    public void Enqueue(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        steps.Enqueue(step);
    }

    public int Count => steps.Count;

    /// <summary>Main thread: runs the steps queued before this call, in order. A step that throws leaves the rest queued for the next drain.</summary>
    public void RunPending()
    {
        for (int n = steps.Count; n > 0 && steps.TryDequeue(out var step); n--) step();
    }
}
