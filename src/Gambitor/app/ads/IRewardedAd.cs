namespace Gambitor.App.Ads;

/// <summary>
/// One rewarded advertisement: load it once, show it once. Its events are raised on the network's
/// threads, one at a time and in the order they happen.
/// </summary>
public interface IRewardedAd
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action<AdError>? FailedToShow;
    /// <summary>The viewer watched to the end; raised before <see cref="Closed"/>.</summary>
    event Action<AdReward>? EarnedReward;

    string UnitId { get; }

    /// <summary>True once loading has finished and until it is shown.</summary>
    bool IsLoaded();

    void LoadAd(AdRequest request);

    /// <summary>Main thread. An advertisement that is not loaded reports <see cref="FailedToShow"/>.</summary>
    void Show();
}
