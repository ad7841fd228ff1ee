using System.Collections;
using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>
/// The game screen's hook for rewarded advertisements: asks the bridge for one and grants the reward
/// when the viewer has earned it. Its handlers are attached only while it is enabled, so only the
/// screen on display receives the request and the reward.
/// </summary>
public sealed class AdsCallManager : Component
{
    /// <summary>Takes the screen object to show as the not-available notice; true when an advertisement was shown.</summary>
    public delegate bool callWatchVideo_Reward(GameObject? notAvailableNotice);

    /// <summary>The reward to grant when the next advertisement is completed; -1 refills the undo budget.</summary>
    public int giveRewardindex;

    /// <summary>How long the not-available notice stays up.</summary>
    public const float NoticeSeconds = 1f;

    /// <summary>The undo budget after a watched advertisement: set to this, not raised by it.</summary>
    public const int RewardedUndoBudget = 5;

    /// <summary>The run's advertising bridge, which shows the advertisement.</summary>
    public AdsBridge? bridge;
    /// <summary>The settings store that holds the undo budget; without one the budget goes to the preference store.</summary>
    public GameSettings? settings;
    /// <summary>Called after a reward changed the undo budget, so the screen shows the new count.</summary>
    public Action? undoBudgetChanged;

    private Routine? noticeRoutine;

    /// <summary>
    /// The newest hook of the engine this thread drives, or null. Held per engine; only the scene
    /// builders read it and hand the hook to the screen.
    /// </summary>
    public static AdsCallManager? current
    {
        get => Gambitor.Engine.Engine.CurrentOrNull?.Services.Get<AdsCallManager>();
        set
        {
            if (value != null) value.Engine.Services.Set(value);
            else Gambitor.Engine.Engine.CurrentOrNull?.Services.Set<AdsCallManager>(null);
        }
    }

    /// <summary>Who answers a request for an advertisement in one engine run.</summary>
    private sealed class RequestListeners
    {
        public callWatchVideo_Reward? Handlers;
    }

    private static RequestListeners RequestListenersOf(Gambitor.Engine.Engine engine) => engine.Services.GetOrAdd(() => new RequestListeners());

    /// <summary>The request for an advertisement, heard by the enabled hooks of the engine this thread drives.</summary>
    public static event callWatchVideo_Reward callWatchAds_VideoReward
    {
        add => RequestListenersOf(Gambitor.Engine.Engine.Current).Handlers += value;
        remove => RequestListenersOf(Gambitor.Engine.Engine.Current).Handlers -= value;
    }

    protected internal override void Awake() => Engine.Services.Set(this);

    protected internal override void OnEnable()
    {
        RequestListenersOf(Engine).Handlers += IsRewardVideoCall;
        AdsBridge.RewardListenersOf(Engine).Handlers += GiveReward_EndOfWatchadsVideo;
    }

    protected internal override void OnDisable()
    {
        RequestListenersOf(Engine).Handlers -= IsRewardVideoCall;
        AdsBridge.RewardListenersOf(Engine).Handlers -= GiveReward_EndOfWatchadsVideo;
    }

    protected internal override void OnDestroy() => Engine.Services.Release(this);

    /// <summary>
    /// Asks for a rewarded advertisement whose completion grants <paramref name="rewardIndex"/>.
    /// Returns at once: the reward comes, if at all, when the viewer has watched it to the end.
    /// </summary>
    public void ShowRewardedAd(int rewardIndex, GameObject? notAvainleText)
    {
        giveRewardindex = rewardIndex;
        RequestListenersOf(Engine).Handlers?.Invoke(notAvainleText);
    }

    /// <summary>Shows the advertisement if one is loaded (true); otherwise shows the notice for a second (false).</summary>
    public bool IsRewardVideoCall(GameObject? RewardNotAvaibleText)
    {
        if (bridge != null && !bridge.IsDestroyed)
        {
            if (bridge.rewardedAd == null)
            {
                bridge.RequestAndLoadRewardedAd();
            }
            else if (bridge.rewardedAd.IsLoaded())
            {
                bridge.ShowRewardedAd();
                return true;
            }
        }

        if (RewardNotAvaibleText != null)
        {
            RewardNotAvaibleText.SetActive(true);
            // A second request while the notice is up keeps it for a full second from now.
            StopRoutine(noticeRoutine);
            noticeRoutine = StartRoutine(DelayToOffNotAvaibleText(RewardNotAvaibleText));
        }
        Log.Info("Reward Not Avaible");
        return false;
    }

    /// <summary>Hides the notice again after one second.</summary>
    public IEnumerator DelayToOffNotAvaibleText(GameObject text)
    {
        yield return Wait.Seconds(NoticeSeconds);
        if (text != null && !text.IsDestroyed) text.SetActive(false);
    }

    /// <summary>Grants the pending reward: -1 sets the undo budget to <see cref="RewardedUndoBudget"/> and shows it on the counter.</summary>
    public void GiveReward_EndOfWatchadsVideo()
    {
        Log.Info("Give Reward here");
        if (giveRewardindex != -1) return;
        if (settings != null && !settings.IsDestroyed) settings.UndoCounter = RewardedUndoBudget;
        else Engine.Preferences.SetInt(AppConstants.UndoCounter, RewardedUndoBudget);
        undoBudgetChanged?.Invoke();
    }
}
