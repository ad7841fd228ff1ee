/*
 * Carries one advertisement from loading to closing. LoadAd must come first and Show only once
 * Loaded has been raised; each moves the state under the gate and queues its events through Raise.
 * The network supplies the fill, the delay and the overlay, and the overlay's end comes back
 * through Finished.
 */
namespace Gambitor.App.Ads;

/// <summary>
/// A rewarded advertisement of the local network. Its events are raised one after another on pool
/// threads, in the order they happen, through one chain of tasks.
/// </summary>
public sealed class LocalRewardedAd : IRewardedAd
{
    private enum State { Created, Loading, Loaded, Failed, Shown }

    private readonly LocalAdNetwork network;
    private readonly object gate = new();
    private Task chain = Task.CompletedTask;
    /// <summary>
    /// Volatile because the load step writes it on a pool thread without the gate, while IsLoaded
    /// reads it from any thread.
    /// </summary>
    private volatile State state = State.Created;
    private AdRequest? request;

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action<AdReward>? EarnedReward;

    /// <summary>What one completed viewing earns.</summary>
    public static readonly AdReward Reward = new("undo moves", 5);

    internal LocalRewardedAd(LocalAdNetwork network, string unitId)
    {
        this.network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public bool IsLoaded() => state == State.Loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            // A second call reports failure but leaves the state alone, so an advertisement
            // already loaded can still be shown. Raise takes the gate again, which works because a
            // C# lock is reentrant.
            if (state != State.Created) { Raise(() => FailedToLoad?.Invoke(new AdError("Already loaded"))); return; }
            state = State.Loading;
            this.request = request;
        }
        network.RecordRequest(request);
        var hold = network.LoadsWaitFor;
        // Delay and hold are fixed at the call, but the fill is read when the load finishes.
        Raise(() =>
        {
            if (network.Fill == AdFill.Never)
            {
                state = State.Failed;
                FailedToLoad?.Invoke(new AdError("No fill"));
            }
            else
            {
                // Set before the event, so a Loaded handler already sees IsLoaded return true.
                state = State.Loaded;
                Loaded?.Invoke();
            }
        }, network.LoadDelay, hold);
    }

    public void Show()
    {
        lock (gate)
        {
            if (state != State.Loaded) { Raise(() => FailedToShow?.Invoke(new AdError("The advertisement is not loaded"))); return; }
            // A refusal keeps the state at Loaded, so Show can be tried again later.
            if (!network.ShowHouseAd(this, request, Finished)) { Raise(() => FailedToShow?.Invoke(new AdError("Another advertisement is showing"))); return; }
            state = State.Shown;
        }
        Raise(() => Opening?.Invoke());
    }

    private void Finished(bool earned) => Raise(() =>
    {
        if (earned) EarnedReward?.Invoke(Reward);
        Closed?.Invoke();
    });

    /// <summary>Raises an event on a pool thread after those raised before it (and after <paramref name="delay"/> and <paramref name="hold"/>).</summary>
    private void Raise(Action raise, TimeSpan delay = default, Task? hold = null)
    {
        lock (gate)
        {
            // Unwrap makes the chain wait for the whole async body; without it, a later event
            // could overtake one still in its delay.
            chain = chain.ContinueWith(async _ =>
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                if (hold != null) await hold.ConfigureAwait(false);
                LocalAdNetwork.Report(raise);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            network.Track(chain);
        }
    }
}
