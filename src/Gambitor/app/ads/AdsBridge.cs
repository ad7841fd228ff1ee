using Chess;
using Gambitor.Engine;

namespace Gambitor.App.Ads;

/// <summary>
/// Owns the rewarded advertisement for the whole run: starts the advertising network, requests and
/// reloads the advertisement, shows it when it is ready and reports an earned reward. The network
/// reports on its own threads; every handler here only hands a step to the network's main-thread
/// executor, which this bridge drains once per frame in its <see cref="Update"/>. All state of the
/// bridge is touched on the main thread only.
/// </summary>
public sealed class AdsBridge : Component
{
    /// <summary>The application's own unit for rewarded advertisements.</summary>
    public string reward_Id = "house-rewarded";
    /// <summary>Use <see cref="reward_Id_Test"/> instead of <see cref="reward_Id"/>.</summary>
    public bool useAndroidTestAds;
    public string reward_Id_Test = LocalAdNetwork.TestRewardedUnitId;
    /// <summary>The current rewarded advertisement; one that was shown keeps its handlers after it is replaced.</summary>
    public IRewardedAd? rewardedAd;

    private IAdNetwork? network;

    /// <summary>
    /// The live bridge of the engine this thread drives, or null. Held per engine, so engines side
    /// by side each have theirs; only the scene builders and the run's services read it.
    /// </summary>
    public static AdsBridge? current
    {
        get => Gambitor.Engine.Engine.CurrentOrNull?.Services.Get<AdsBridge>();
        set
        {
            if (value != null) value.Engine.Services.Set(value);
            else Gambitor.Engine.Engine.CurrentOrNull?.Services.Set<AdsBridge>(null);
        }
    }

    /// <summary>Who hears of an earned reward in one engine run.</summary>
    internal sealed class RewardListeners
    {
        public Action? Handlers;
    }

    /// <summary>The reward listeners of <paramref name="engine"/>'s run.</summary>
    internal static RewardListeners RewardListenersOf(Gambitor.Engine.Engine engine) => engine.Services.GetOrAdd(() => new RewardListeners());

    /// <summary>Raised on the main thread when the viewer has earned a reward (listeners of the engine this thread drives).</summary>
    public static event Action videoRewardComplete
    {
        add => RewardListenersOf(Gambitor.Engine.Engine.Current).Handlers += value;
        remove => RewardListenersOf(Gambitor.Engine.Engine.Current).Handlers -= value;
    }

    /// <summary>
    /// True while an advertisement covers the window. The game screen skips its per-frame step and
    /// its keys meanwhile; the advertisement's canvas already takes every press.
    /// </summary>
    public bool ShowingAd => !IsDestroyed && network != null && network.IsShowingAd;

    /// <summary><see cref="ShowingAd"/> of the live bridge; false without one.</summary>
    public static bool IsShowingAd => current is { } b && b.ShowingAd;

    /// <summary>The network, created on first use (a <see cref="LocalAdNetwork"/> unless one was given).</summary>
    public IAdNetwork Network
    {
        get => network ??= new LocalAdNetwork();
        set
        {
            if (network != null && network != value) throw new InvalidOperationException("The bridge already has its advertising network.");
            network = value;
        }
    }

    /// <summary>The local network's fill (always, never). Only a bridge on the local network has one.</summary>
    public AdFill Fill
    {
        get => Local.Fill;
        set => Local.Fill = value;
    }

    private LocalAdNetwork Local => Network as LocalAdNetwork
        ?? throw new InvalidOperationException("Only the local advertising network has a fill setting.");

    /// <summary>The unit the bridge requests: the test unit when <see cref="useAndroidTestAds"/> is set.</summary>
    public string RewardedUnitId => useAndroidTestAds ? reward_Id_Test : reward_Id;

    // ---- Creation ----

    /// <summary>
    /// The live bridge of the running engine; when there is none, creates one (kept through scene
    /// loads) on <paramref name="network"/> (the local network when null) and initialises it. The
    /// splash screen creates the bridge in the game; a screen opened directly gets one from here.
    /// Asking for a network other than the live bridge's is an error.
    /// </summary>
    public static AdsBridge Ensure(IAdNetwork? network = null)
    {
        var engine = Gambitor.Engine.Engine.Current;
        var b = engine.Services.Get<AdsBridge>();
        if (b != null && !b.IsDestroyed)
        {
            if (network != null && network != b.network)
                throw new InvalidOperationException("A bridge is already live on another advertising network: give the network before anything ensures a bridge.");
            return b;
        }
        var go = new GameObject("AdsBridge");
        b = go.AddComponent<AdsBridge>();
        if (network != null) b.Network = network;
        // Held back in a scene build, Awake comes later: the bridge is current from now on.
        engine.Services.Set(b);
        GameObject.DontDestroyOnLoad(go);
        b.Initialize();
        return b;
    }

    protected internal override void Awake()
    {
        Transform.SetParent(null);
        GameObject.DontDestroyOnLoad(GameObject);
        Engine.Services.Set(this);
    }

    protected internal override void OnDestroy() => Engine.Services.Release(this);

    /// <summary>Runs the steps the network handed to the main thread since the last frame.</summary>
    protected internal override void Update() => network?.RunMainThreadSteps();

    // ---- Starting the network ----

    /// <summary>Starts the network; every completion (re)requests the rewarded advertisement.</summary>
    public void Initialize() => Network.Initialize(HandleInitCompleteAction);

    /// <summary>The network's completion callback, on its thread: hands the work to the main thread.</summary>
    public void HandleInitCompleteAction(AdInitStatus status)
    {
        Network.ExecuteInUpdate(() =>
        {
            Log.Info("Initialization complete");
            RequestAndLoadRewardedAd();
        });
    }

    // ---- The rewarded advertisement ----

    /// <summary>Creates and loads one rewarded advertisement; it becomes <see cref="rewardedAd"/> (the previous one is left as it is).</summary>
    public void RequestAndLoadRewardedAd()
    {
        Log.Info("Requesting Rewarded Ad.");
        var ad = Network.CreateRewardedAd(RewardedUnitId);
        rewardedAd = ad;
        var net = Network;
        ad.Loaded += () => net.ExecuteInUpdate(() => Log.Info("Rewarded Ad Loaded..."));
        ad.FailedToLoad += _ => net.ExecuteInUpdate(() => Log.Info("Rewarded Ad Failed To Be Loaded..."));
        ad.Opening += () => net.ExecuteInUpdate(() => Log.Info("Rewarded Ad is Opening..."));
        ad.FailedToShow += _ => net.ExecuteInUpdate(() => Log.Info("Rewarded Ad Failed To Show..."));
        ad.Closed += () => net.ExecuteInUpdate(() =>
        {
            Log.Info("Rewarded Ad Closed...");
            RequestAndLoadRewardedAd();
        });
        ad.EarnedReward += reward => net.ExecuteInUpdate(() =>
        {
            Log.Info("Reward Earned " + reward);
            RewardListenersOf(Engine).Handlers?.Invoke();
        });
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// A request with nothing in it but the consent answer: a player who declined ("Consent" = "1")
    /// gets non-personalised advertisements.
    /// </summary>
    public AdRequest CreateAdRequest() => new() { NonPersonalized = Consent.DeclinedIn(Engine.Preferences) };

    /// <summary>Shows the rewarded advertisement and at once requests the next one; without one, only requests it.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Show();
            RequestAndLoadRewardedAd();
        }
        else
        {
            RequestAndLoadRewardedAd();
            Log.Info("Rewarded ad is not ready yet.");
        }
    }
}
