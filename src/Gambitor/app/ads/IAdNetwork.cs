namespace Gambitor.App.Ads;

/// <summary>
/// The advertising network as the bridge sees it: start it, run steps on the main thread, create
/// rewarded advertisements. A network reports on its own threads; whatever a report does to the game
/// goes through <see cref="ExecuteInUpdate"/>, whose steps run when the owner of the network calls
/// <see cref="RunMainThreadSteps"/> once per frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> is called once, on one of the network's threads.</summary>
    void Initialize(Action<AdInitStatus> onComplete);

    /// <summary>Queues a step for the main thread; safe from any thread.</summary>
    void ExecuteInUpdate(Action step);

    /// <summary>Main thread, once per frame: runs the steps queued before this call (later ones wait for the next frame).</summary>
    void RunMainThreadSteps();

    /// <summary>A new, unloaded rewarded advertisement for the unit.</summary>
    IRewardedAd CreateRewardedAd(string unitId);

    /// <summary>Whether an advertisement covers the window now (main thread).</summary>
    bool IsShowingAd { get; }
}
