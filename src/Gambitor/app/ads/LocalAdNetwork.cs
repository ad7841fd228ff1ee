using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>
/// Our stand-in for an advertising network, entirely on this machine: starting it and loading an
/// advertisement finish on pool threads after a short delay, as a network's calls would, and an
/// advertisement shown is one of our own house advertisements covering the window, with a countdown
/// and a close control. Nothing leaves the machine.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    /// <summary>The unit the network publishes for testing rewarded advertisements.</summary>
    public const string TestRewardedUnitId = "house-rewarded-test";

    /// <summary>Environment variable that sets the fill: "always" or "never".</summary>
    public const string FillVariable = "GAMBITOR_AD_FILL";

    public static readonly TimeSpan DefaultLoadDelay = TimeSpan.FromSeconds(0.8);

    private readonly MainThreadExecutor executor = new();
    private readonly List<Task> running = new();
    private readonly List<AdRequest> requests = new();
    public const int MaxKeptRequests = 64;
    private volatile int fill;
    private long loadDelayTicks = DefaultLoadDelay.Ticks;
    private HouseAdOverlay? overlay;
    private int shows;

    /// <summary>A network with the fill the environment asks for (always when unset or unreadable).</summary>
    public LocalAdNetwork() => Fill = FillFromEnvironment();

    /// <summary>Read by loads on pool threads: a change applies to the loads that finish after it.</summary>
    public AdFill Fill
    {
        get => (AdFill)fill;
        set => fill = (int)value;
    }

    /// <summary>How long a load takes; zero lets tests run a load as soon as they wait for it.</summary>
    public TimeSpan LoadDelay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref loadDelayTicks));
        set => Interlocked.Exchange(ref loadDelayTicks, Math.Max(0, value.Ticks));
    }

    /// <summary>
    /// Loads started while this is set finish only once it has completed too (after their delay):
    /// tests hold an advertisement in its loading state with it. Null: loads wait for nothing.
    /// </summary>
    public Task? LoadsWaitFor { get; set; }

    /// <summary>Seconds the house advertisement runs before the reward is earned.</summary>
    public float ShowSeconds { get; set; } = 5f;

    /// <summary>Every request loaded so far, oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    public bool IsShowingAd => overlay != null && !overlay.IsDestroyed;

    /// <summary>The house advertisement on screen, or null.</summary>
    public HouseAdOverlay? Overlay => IsShowingAd ? overlay : null;

    public static AdFill FillFromEnvironment() =>
        ParseFill(Environment.GetEnvironmentVariable(FillVariable)) ?? AdFill.Always;

    /// <summary>"always" or "never" (any case, spaces around ignored); null for anything else.</summary>
    public static AdFill? ParseFill(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "always" => AdFill.Always,
        "never" => AdFill.Never,
        _ => null,
    };

    // ---- IAdNetwork ----

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Track(Task.Run(() => Report(() => onComplete(new AdInitStatus(true, "Local house advertisements ready")))));
    }

    public void ExecuteInUpdate(Action step) => executor.Enqueue(step);

    public void RunMainThreadSteps() => executor.RunPending();

    public IRewardedAd CreateRewardedAd(string unitId) => new LocalRewardedAd(this, unitId);

    // ---- For tests ----

    /// <summary>Steps handed to the main thread and not yet run.</summary>
    public int PendingMainThreadSteps => executor.Count;

    /// <summary>
    /// Waits until no work of the network is running on a pool thread (work started by such work
    /// included), at most <paramref name="timeout"/>; false when it ran out. The steps that work
    /// handed to the main thread then wait for the next frame.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task[] snapshot;
            lock (running)
            {
                running.RemoveAll(t => t.IsCompleted);
                snapshot = running.ToArray();
            }
            if (snapshot.Length == 0) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !Task.WaitAll(snapshot, left)) return false;
        }
    }

    // ---- For the advertisements ----

    internal void Track(Task task)
    {
        lock (running)
        {
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }
    }

    internal void RecordRequest(AdRequest request)
    {
        lock (requests)
        {
            // A record for tests and the curious, not a log: a long run keeps only the latest ones.
            if (requests.Count >= MaxKeptRequests) requests.RemoveAt(0);
            requests.Add(request);
        }
    }

    /// <summary>Runs a report's handlers; one that throws is logged, as a network would, and does not stop the others' reports.</summary>
    internal static void Report(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Chess.Log.Warning("Advertising event handler failed: " + e); }
    }

    /// <summary>Main thread: covers the window with the next house advertisement; <paramref name="finished"/> gets true when it ran to its end.</summary>
    internal bool ShowHouseAd(LocalRewardedAd ad, AdRequest? request, Action<bool> finished)
    {
        if (IsShowingAd || Gambitor.Engine.Engine.CurrentOrNull == null) return false;
        var tip = HouseAdTip.All[shows++ % HouseAdTip.All.Count];
        overlay = HouseAdOverlay.Create(tip, ShowSeconds, ad.UnitId == TestRewardedUnitId, request?.NonPersonalized == true, earned =>
        {
            overlay = null;
            finished(earned);
        });
        return true;
    }
}
