using System.Collections;
using Chess;
using Gambitor.Engine;
using Gambitor.App.GameScreen;

namespace Gambitor.App.Ads;

/// <summary>
/// The game screen's hook for rewarded advertisements: asks the bridge for one and grants the reward
/// when the viewer has earned it. Its handlers are attached only while it is enabled, so only the
/// screen on display receives the request and the reward.
/// </summary>
public sealed class AdsCallManager : Component
{
    /// <summary>Takes the screen object to show as the not-available notice; true when an advertisement was shown.</summary>
    public delegate bool callWatchVideo_Reward(GameObject notAvailableNotice);

    /// <summary>The reward to grant when the next advertisement is completed; -1 refills the undo budget.</summary>
    public int giveRewardindex;

    /// <summary>How long the not-available notice stays up.</summary>
    public const float NoticeSeconds = 1f;

    /// <summary>The undo budget after a watched advertisement: set to this, not raised by it.</summary>
    public const int RewardedUndoBudget = 5;

    // Per flow of execution, as GameSettings.Instance is.
    private static readonly AsyncLocal<AdsCallManager> live = new();
    private static readonly AsyncLocal<callWatchVideo_Reward> requestListeners = new();

    private Routine noticeRoutine;

    /// <summary>The newest hook to be created, or null.</summary>
    public static AdsCallManager current
    {
        get => live.Value;
        set => live.Value = value;
    }

    public static event callWatchVideo_Reward callWatchAds_VideoReward
    {
        add => requestListeners.Value += value;
        remove => requestListeners.Value -= value;
    }

    protected internal override void Awake() => current = this;

    protected internal override void OnEnable()
    {
        callWatchAds_VideoReward += IsRewardVideoCall;
        AdsBridge.videoRewardComplete += GiveReward_EndOfWatchadsVideo;
    }

    protected internal override void OnDisable()
    {
        callWatchAds_VideoReward -= IsRewardVideoCall;
        AdsBridge.videoRewardComplete -= GiveReward_EndOfWatchadsVideo;
    }

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>
    /// Asks for a rewarded advertisement whose completion grants <paramref name="rewardIndex"/>.
    /// Returns at once: the reward comes, if at all, when the viewer has watched it to the end.
    /// </summary>
    public void ShowRewardedAd(int rewardIndex, GameObject notAvainleText)
    {
        giveRewardindex = rewardIndex;
        requestListeners.Value?.Invoke(notAvainleText);
    }

    /// <summary>Shows the advertisement if one is loaded (true); otherwise shows the notice for a second (false).</summary>
    public bool IsRewardVideoCall(GameObject RewardNotAvaibleText)
    {
        var bridge = AdsBridge.current;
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
        var settings = GameSettings.Instance;
        if (settings != null) settings.UndoCounter = RewardedUndoBudget;
        else Engine.Preferences.SetInt(AppConstants.UndoCounter, RewardedUndoBudget);
        GameObject.FindObjectOfType<GameplayManager>()?.UpdateUndoCounterText();
    }
}
