/*
 * Checks which engine counts as current and how long the services of a run live. An engine is
 * current on the thread that started it until it is disposed, and RunServices holds one object per
 * type. GameSettings joins the two: its Instance is null while only another thread's run has a
 * store, and null again once its object is destroyed.
 */
using Gambitor.Engine;
using Gambitor.App;
using EngineRun = Gambitor.Engine.Engine;

namespace Gambitor.Tests.Engine;

public class RunServicesTests
{
    private sealed class Marker { }

    [Fact]
    public void An_engine_is_current_on_the_thread_that_drives_it_and_never_on_another()
    {
        using var mine = EngineRun.StartHeadless();
        // Starts out as mine, so the null found later can only have been written by the thread,
        // which reads it before starting its own engine.
        EngineRun seenElsewhere = mine, startedElsewhere = null;
        GameSettings storeElsewhere = null;
        var thread = new Thread(() =>
        {
            seenElsewhere = EngineRun.CurrentOrNull;
            using var other = EngineRun.StartHeadless();
            startedElsewhere = other;
            storeElsewhere = new GameObject("Settings").AddComponent<GameSettings>();
        });
        thread.Start();
        // The thread fills the captured locals, so it has to finish before they are checked.
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));

        Assert.Null(seenElsewhere);
        Assert.Same(mine, EngineRun.Current);
        Assert.NotSame(mine, startedElsewhere);
        // The other engine's store lives in the other run, not in this one.
        Assert.NotNull(storeElsewhere);
        Assert.Null(GameSettings.Instance);
    }

    [Fact]
    public void A_disposed_engine_is_no_longer_current()
    {
        var e = EngineRun.StartHeadless();
        Assert.Same(e, EngineRun.CurrentOrNull);
        e.Dispose();
        Assert.Null(EngineRun.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => EngineRun.Current);
    }

    [Fact]
    public void Services_hold_one_object_per_type_and_release_only_the_one_held()
    {
        var services = new RunServices();
        var first = new Marker();
        Assert.Same(first, services.GetOrAdd(() => first));
        // The type is already held, so the stored object comes back and not a new Marker.
        Assert.Same(first, services.GetOrAdd(() => new Marker()));
        // Release compares identity: a different Marker leaves the held one in place.
        services.Release(new Marker());
        Assert.Same(first, services.Get<Marker>());
        services.Release(first);
        Assert.Null(services.Get<Marker>());
    }

    [Fact]
    public void A_store_destroyed_with_its_object_leaves_the_run_and_a_new_one_takes_its_place()
    {
        using var host = new TestHost(new SceneList());
        var e = host.Engine;
        var first = new GameObject("Settings").AddComponent<GameSettings>();
        e.Step();
        Assert.Same(first, GameSettings.Instance);
        GameObject.Destroy(first.GameObject);
        e.Step();
        Assert.Null(GameSettings.Instance);
        var second = new GameObject("Settings").AddComponent<GameSettings>();
        e.Step();
        Assert.Same(second, GameSettings.Instance);
    }
}
