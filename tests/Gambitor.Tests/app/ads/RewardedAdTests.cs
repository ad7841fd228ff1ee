/*
 * Follows a rewarded advertisement from the hook's request through the bridge and the local
 * network to the undo budget. Network work happens on pool threads and its results reach the game
 * in a later frame, so tests call Settle to let both sides finish before they look at the outcome.
 * RunFor moves the five-second countdown on. Results are read from the budget, the counter, the
 * notice and the logged lines, whose counts tell how many loads, grants or failures took place.
 */
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;

namespace Gambitor.Tests.Ads;

/// <summary>The rewarded advertisement from the undo with an empty budget to the reward, over the local network.</summary>
public class RewardedAdTests
{
    /// <summary>
    /// Logged for each load the bridge requests, so counting this line counts requests.
    /// </summary>
    private const string Requesting = "Requesting Rewarded Ad.";

    [Fact]
    public void A_loaded_advertisement_is_shown_the_next_is_requested_at_once_and_watching_it_out_sets_the_budget_to_five()
    {
        using var host = new AdsTestHost();
        Assert.Equal(new[] { "Initialization complete", Requesting, "Rewarded Ad Loaded..." }, host.AdLines);
        host.EmptyBudget();
        // Kept because the show replaces the bridge's advertisement with the next one being
        // loaded.
        var shown = host.Bridge.rewardedAd;
        Assert.True(shown.IsLoaded());

        host.Hook.ShowRewardedAd(-1, host.Notice);

        Assert.True(AdsBridge.IsShowingAd);
        // One from the start of the bridge and one made during the show, without waiting for the
        // close.
        Assert.Equal(2, host.Count(Requesting));
        Assert.NotSame(shown, host.Bridge.rewardedAd);
        Assert.False(host.Notice.ActiveSelf);
        Assert.Equal(-1, host.Hook.giveRewardindex);

        // It covers the window and takes the presses meant for the screen under it.
        var overlay = host.Network.Overlay;
        host.Engine.Step();
        var middle = host.ScreenButton.GetComponent<RectTransform>().ScreenRect.Center;
        Assert.Same(overlay.GameObject, Root(host.Engine.UI.HitTest(middle)));
        host.Engine.Script.MoveTo(middle).Click();
        host.Engine.Step();
        Assert.Equal(0, host.ScreenButtonClicks);
        Assert.True(host.Engine.Input.PointerOverUI);

        // Nothing is granted before the end: one second to go, the counter still asks for an advertisement.
        host.Engine.RunFor(4.2f);
        host.Settle();
        Assert.True(AdsBridge.IsShowingAd);
        Assert.Equal("Reward in 1 s", overlay.Countdown.Text);
        Assert.Equal("Watch AD", host.Counter.Text);

        host.Engine.RunFor(1.1f);
        // The overlay goes as the countdown ends, but the reward still has to travel back from the
        // network's threads, hence the Settle before the budget is read.
        Assert.False(AdsBridge.IsShowingAd);
        host.Settle();
        Assert.Equal(5, GameSettings.Instance.UndoCounter);
        Assert.Equal("5", host.Counter.Text);
        // The shown one opens while the next loads (their reports may come in either order); then the
        // reward, its grant, the close and the reload after the close.
        var lines = host.AdLines.ToList();
        // Indexes 0 to 2 are the start-up lines compared at the top of the test.
        Assert.Equal(Requesting, lines[3]);
        Assert.Equal(new HashSet<string> { "Rewarded Ad Loaded...", "Rewarded Ad is Opening..." }, lines.Skip(4).Take(2).ToHashSet());
        Assert.Equal(new[] { "Reward Earned 5 undo moves", "Give Reward here", "Rewarded Ad Closed...", Requesting, "Rewarded Ad Loaded..." }, lines.Skip(6));
        // The next advertisement is ready for the next empty budget.
        Assert.True(host.Bridge.rewardedAd.IsLoaded());
    }

    /// <summary>
    /// Climbs to the topmost parent, so a hit on any child of the overlay counts as a hit on the
    /// overlay. A hit test that found nothing would pass null and end the test with an exception.
    /// </summary>
    private static GameObject Root(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>
    /// Ways to have nothing to show: the bridge holds no advertisement, holds one whose load has
    /// not finished, or holds one whose load failed.
    /// </summary>
    public enum NoAd { NoneRequested, StillLoading, NoFill }

    [Theory]
    [InlineData(NoAd.NoneRequested, 1)]
    [InlineData(NoAd.StillLoading, 0)]
    [InlineData(NoAd.NoFill, 0)]
    public void Without_a_loaded_advertisement_the_notice_shows_for_one_second_and_a_load_is_requested_only_if_none_existed(NoAd situation, int requests)
    {
        // Starting the bridge in the constructor also settles it, which suits the failed load. The
        // other two cases need a bridge that has not got that far, so they build an idle one.
        using var host = new AdsTestHost(situation == NoAd.NoFill ? AdFill.Never : AdFill.Always, initialise: situation == NoAd.NoFill);
        if (situation == NoAd.NoneRequested) host.CreateIdleBridge();
        if (situation == NoAd.StillLoading)
        {
            host.Network.LoadsWaitFor = new TaskCompletionSource().Task;   // never finishes
            host.CreateIdleBridge().RequestAndLoadRewardedAd();
        }
        if (situation == NoAd.NoFill) Assert.Contains("Rewarded Ad Failed To Be Loaded...", host.AdLines);
        host.EmptyBudget();
        // Leaves out requests made while setting up: none for NoneRequested, one for the others.
        // The hook then brings the total to one in all three cases, giving differences of 1, 0 and
        // 0.
        int before = host.Count(Requesting);

        host.Hook.ShowRewardedAd(-1, host.Notice);

        Assert.False(AdsBridge.IsShowingAd);
        Assert.True(host.Notice.ActiveSelf);
        Assert.Equal(1, host.Count("Reward Not Avaible"));
        Assert.Equal(requests, host.Count(Requesting) - before);
        // Brackets the one-second notice: still visible at 0.95 seconds, hidden by 1.05.
        host.Engine.RunFor(0.95f);
        Assert.True(host.Notice.ActiveSelf);
        host.Engine.RunFor(0.1f);
        Assert.False(host.Notice.ActiveSelf);
        Assert.Equal(0, GameSettings.Instance.UndoCounter);
        Assert.Equal("Watch AD", host.Counter.Text);
        Assert.Equal(0, host.Count("Give Reward here"));
    }

    [Fact]
    public void Closing_the_advertisement_early_grants_nothing_and_requests_a_new_one()
    {
        using var host = new AdsTestHost();
        host.EmptyBudget();
        host.Hook.ShowRewardedAd(-1, host.Notice);
        host.Settle();
        host.Engine.RunFor(2f);
        // Taken after the show has made its own request, so the one counted below is the reload
        // that follows the close.
        int before = host.Count(Requesting);

        var close = host.Network.Overlay.CloseButton.GetComponent<RectTransform>().ScreenRect;
        host.Engine.Script.MoveTo(close.Center).Click();
        host.Engine.Step();
        Assert.False(AdsBridge.IsShowingAd);
        host.Settle();
        // Runs past the point where the countdown would have ended, so a grant that merely came
        // late would be caught.
        host.Engine.RunFor(5f);
        host.Settle();

        Assert.Equal(1, host.Count("Rewarded Ad Closed..."));
        Assert.Equal(1, host.Count(Requesting) - before);
        Assert.Equal(0, host.Count("Give Reward here"));
        Assert.DoesNotContain(host.AdLines, l => l.StartsWith("Reward Earned", StringComparison.Ordinal));
        Assert.Equal(0, GameSettings.Instance.UndoCounter);
        Assert.Equal("Watch AD", host.Counter.Text);
        Assert.Equal(0, host.ScreenButtonClicks);
    }

    [Fact]
    public void The_earned_reward_raised_on_a_pool_thread_changes_nothing_until_the_next_frames_executor_step()
    {
        using var host = new AdsTestHost();
        host.EmptyBudget();
        var shown = host.Bridge.rewardedAd;
        // Stays null if the reward is never raised, and the later Assert.True fails on null as
        // well as on false.
        bool? raisedOnPool = null;
        int mainThread = Environment.CurrentManagedThreadId;
        shown.EarnedReward += _ => raisedOnPool = Thread.CurrentThread.IsThreadPoolThread && Environment.CurrentManagedThreadId != mainThread;
        host.Hook.ShowRewardedAd(-1, host.Notice);
        host.Settle();

        // Frame by frame up to the one in which the countdown ends and the network is told.
        for (int frame = 0; AdsBridge.IsShowingAd; frame++)
        {
            // The limit turns a countdown that never ends into a failure instead of an endless
            // loop.
            Assert.True(frame < 400, "the countdown did not end");
            host.Engine.Step();
        }
        // The network has raised the reward and handed its step over; nothing of the game has moved.
        Assert.True(host.Network.WaitIdle(AdsTestHost.Patience));
        Assert.True(raisedOnPool);
        Assert.True(host.Network.PendingMainThreadSteps > 0);
        Assert.Equal(0, GameSettings.Instance.UndoCounter);
        Assert.Equal("Watch AD", host.Counter.Text);
        Assert.Equal(0, host.Count("Give Reward here"));

        // This single frame runs the waiting step: budget, counter and log change together.
        host.Engine.Step();
        Assert.Equal(5, GameSettings.Instance.UndoCounter);
        Assert.Equal("5", host.Counter.Text);
        Assert.Equal(1, host.Count("Give Reward here"));
    }

    [Fact]
    public void Only_the_hook_of_the_screen_on_display_hears_the_request_and_the_reward()
    {
        using var host = new AdsTestHost();
        host.EmptyBudget();
        var first = host.Hook;

        // Replaying the screen leaves one hook listening: the reward is granted once.
        host.Engine.LoadScene("Screen");
        host.Engine.Step();
        Assert.NotSame(first, host.Hook);
        Assert.Same(host.Hook, AdsCallManager.current);
        AdsCallManager.current.ShowRewardedAd(-1, host.Notice);
        host.Settle();
        host.Engine.RunFor(5.1f);
        host.Settle();
        Assert.Equal(1, host.Count("Give Reward here"));
        Assert.Equal("5", host.Counter.Text);

        // A hidden hook hears nothing: no advertisement, no notice.
        host.EmptyBudget();
        host.Settle();
        var hook = host.Hook;
        hook.GameObject.SetActive(false);
        hook.ShowRewardedAd(-1, host.Notice);
        Assert.False(AdsBridge.IsShowingAd);
        Assert.False(host.Notice.ActiveSelf);
        // The missing line shows that the hidden hook did not even reach the branch for an
        // unavailable advertisement.
        Assert.Equal(0, host.Count("Reward Not Avaible"));

        // A screen without a hook: a reward earned there is not granted by the hook of the screen left behind.
        hook.GameObject.SetActive(true);
        hook.ShowRewardedAd(-1, host.Notice);
        Assert.True(AdsBridge.IsShowingAd);
        host.Engine.LoadScene("Other");
        host.Engine.Step();
        host.Engine.RunFor(5.1f);
        host.Settle();
        // The network reported both rewards, the replayed screen's and this one, while the grant
        // count stays at the first.
        Assert.Equal(2, host.Count("Reward Earned 5 undo moves"));
        Assert.Equal(1, host.Count("Give Reward here"));
    }

    [Fact]
    public void A_bridge_is_made_once_per_engine_and_lives_through_scene_loads()
    {
        using var host = new AdsTestHost();
        Assert.Same(host.Bridge, AdsBridge.Ensure());
        Assert.Same(host.Bridge, AdsBridge.Ensure(host.Network));
        // A live bridge keeps its network: asking with none or with the same one returns it,
        // asking with a different one throws.
        Assert.Throws<InvalidOperationException>(() => AdsBridge.Ensure(new LocalAdNetwork()));
        host.Engine.LoadScene("Other");
        host.Engine.Step();
        Assert.Same(host.Bridge, AdsBridge.current);
        Assert.False(host.Bridge.IsDestroyed);

        // Another engine, driven by another thread, gets its own.
        AdsBridge other = null;
        Exception failed = null;
        var thread = new Thread(() =>
        {
            // An exception escaping a thread would end the whole test process, so it is carried
            // back and asserted after the join.
            try
            {
                using var e = Gambitor.Engine.Engine.StartHeadless();
                other = AdsBridge.Ensure(new LocalAdNetwork { LoadDelay = TimeSpan.Zero });
                Assert.Same(other, AdsBridge.current);
            }
            catch (Exception x) { failed = x; }
        });
        thread.Start();
        Assert.True(thread.Join(AdsTestHost.Patience), "the other engine's thread did not finish");
        Assert.Null(failed);
        Assert.NotNull(other);
        Assert.NotSame(host.Bridge, other);
        Assert.Same(host.Bridge, AdsBridge.current);
    }

    [Fact]
    public void The_bridge_alone_requests_when_it_has_nothing_to_show_logs_a_failed_show_and_reloads_on_every_initialisation()
    {
        using var host = new AdsTestHost(initialise: false);
        var hold = new TaskCompletionSource();
        host.Network.LoadsWaitFor = hold.Task;
        var bridge = host.CreateIdleBridge();
        // With no advertisement held, the call requests one and reports that it is not ready, and
        // shows nothing.
        bridge.ShowRewardedAd();
        Assert.Equal(new[] { Requesting, "Rewarded ad is not ready yet." }, host.AdLines);

        // Shown while still loading: the network refuses, and the next one is requested all the same.
        var loading = bridge.rewardedAd;
        bridge.ShowRewardedAd();
        hold.SetResult();
        host.Settle();
        Assert.False(AdsBridge.IsShowingAd);
        Assert.Equal(1, host.Count("Rewarded Ad Failed To Show..."));
        // One request from each of the two shows.
        Assert.Equal(2, host.Count(Requesting));
        Assert.NotSame(loading, bridge.rewardedAd);

        // Each completion of a repeated start replaces the loaded advertisement.
        var loaded = bridge.rewardedAd;
        Assert.True(loaded.IsLoaded());
        bridge.Initialize();
        bridge.Initialize();
        host.Settle();
        Assert.Equal(2, host.Count("Initialization complete"));
        // The two earlier requests plus one for each completed start.
        Assert.Equal(4, host.Count(Requesting));
        Assert.NotSame(loaded, bridge.rewardedAd);
        Assert.True(bridge.rewardedAd.IsLoaded());
    }

    [Fact]
    public void The_test_switch_requests_the_networks_test_unit()
    {
        using var host = new AdsTestHost(initialise: false);
        var bridge = host.CreateIdleBridge();
        bridge.RequestAndLoadRewardedAd();
        Assert.Equal(bridge.reward_Id, bridge.rewardedAd.UnitId);
        // Affects the next request: an advertisement already held keeps the unit it was requested
        // with.
        bridge.useAndroidTestAds = true;
        bridge.RequestAndLoadRewardedAd();
        Assert.Equal(LocalAdNetwork.TestRewardedUnitId, bridge.rewardedAd.UnitId);
        host.Settle();
        bridge.ShowRewardedAd();
        Assert.Contains("(test unit)", host.Network.Overlay.Caption.Text);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Unknown, empty or null text gives null rather than
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("always", AdFill.Always)]
    [InlineData(" Never ", AdFill.Never)]
    [InlineData("NEVER", AdFill.Never)]
    [InlineData("sometimes", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_fill_setting_reads_always_and_never(string text, AdFill? fill) =>
        Assert.Equal(fill, LocalAdNetwork.ParseFill(text));

    [Fact]
    public void A_fill_changed_in_code_applies_to_the_next_load()
    {
        using var host = new AdsTestHost();
        // The start has already loaded an advertisement, which stays showable. Loads from here on
        // fail.
        host.Bridge.Fill = AdFill.Never;
        host.EmptyBudget();
        host.Hook.ShowRewardedAd(-1, host.Notice);   // shows the loaded one; the next finds no fill
        host.Settle();
        host.Engine.RunFor(5.1f);
        host.Settle();
        Assert.Equal("5", host.Counter.Text);
        // The load requested during the show and the reload after the close both found no fill.
        Assert.Equal(2, host.Count("Rewarded Ad Failed To Be Loaded..."));

        host.EmptyBudget();
        host.Hook.ShowRewardedAd(-1, host.Notice);
        Assert.False(AdsBridge.IsShowingAd);
        Assert.True(host.Notice.ActiveSelf);
        Assert.Equal(1, host.Count("Reward Not Avaible"));
    }
}
