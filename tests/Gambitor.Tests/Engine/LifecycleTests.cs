/*
 * Pins down when the engine calls a component's notifications: across scene loads, hiding,
 * destruction and exceptions. Each test starts its own headless engine and steps frames by hand,
 * so it decides which frames have run. The probes of a test write into one shared journal;
 * comparing the whole list makes an extra, missing or reordered call fail. Several tests clear the
 * journal between phases, so that a list covers only the steps since then.
 */
using Gambitor.Engine;
using Gambitor.App;

namespace Gambitor.Tests.Engine;

/// <summary>Records its notifications into a shared journal as "name:Notification".</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// May stay null, as for probes added without MakeProbe; Note then records nothing.
    /// </summary>
    public List<string> Journal;
    public string Label;
    public Action<Probe> OnUpdate;
    public Action<Probe> OnStart;
    /// <summary>
    /// The label as it stood when Awake ran. It would be null if AddComponent called Awake at once,
    /// before MakeProbe sets the label.
    /// </summary>
    public string SeenInAwake;

    private void Note(string what) => Journal?.Add(Label + ":" + what);
    protected internal override void Awake() { SeenInAwake = Label; Note("Awake"); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    private static Probe MakeProbe(string name, List<string> journal)
    {
        var p = new GameObject(name).AddComponent<Probe>();
        // Set after AddComponent, as a scene builder does: Awake must still see it.
        p.Journal = journal; p.Label = name;
        return p;
    }

    [Fact]
    public void Notifications_follow_the_engine_order_across_a_scene_load()
    {
        var j = new List<string>();
        Probe keeper = null, a = null;
        var scenes = new SceneList()
            .Add("A", _ =>
            {
                a = MakeProbe("a1", j);
                MakeProbe("a2", j);
                keeper = MakeProbe("keep", j);
                GameObject.DontDestroyOnLoad(keeper.GameObject);
            })
            .Add("B", _ => MakeProbe("b1", j));
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Scenes = scenes });
        e.LoadScene("A");
        e.Step();
        // Awake and OnEnable come as a pair for each object in order of creation; the Starts
        // follow for all three objects, and only then the Updates.
        Assert.Equal(new[]
        {
            "a1:Awake", "a1:OnEnable", "a2:Awake", "a2:OnEnable", "keep:Awake", "keep:OnEnable",
            "a1:Start", "a2:Start", "keep:Start",
            "a1:Update", "a2:Update", "keep:Update",
        }, j);
        Assert.Equal("a1", a.SeenInAwake);

        j.Clear();
        // The first object updated asks for the load, so the journal shows that a2 and keep still
        // get their Update before the scenes change.
        a.OnUpdate = p => p.Engine.LoadScene(1);
        e.Step();
        Assert.Equal(new[]
        {
            "a1:Update", "a2:Update", "keep:Update",
            // End of the frame: the old scene goes, the survivor stays, the new scene is created.
            "a1:OnDisable", "a1:OnDestroy", "a2:OnDisable", "a2:OnDestroy",
            "b1:Awake", "b1:OnEnable",
        }, j);
        Assert.Equal("B", e.ActiveScene.Name);
        Assert.Equal(1, e.ActiveScene.BuildIndex);

        j.Clear();
        e.Step();
        // keep had its Start in the first frame and gets no second one. b1, created at the end of
        // the last frame, starts only now, and is updated after the older keep.
        Assert.Equal(new[] { "b1:Start", "keep:Update", "b1:Update" }, j);
    }

    [Fact]
    public void Start_runs_after_every_object_of_the_scene_exists()
    {
        Probe found = null;
        var scenes = new SceneList().Add("S", _ =>
        {
            var first = new GameObject("first").AddComponent<Probe>();
            // Looks for an object that the builder creates after this one, so it is found only if
            // Start waits for the builder to finish.
            first.OnStart = _ => found = GameObject.FindObjectsOfType<Probe>().Single(p => p.Name == "last");
            new GameObject("last").AddComponent<Probe>();
        });
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Scenes = scenes });
        e.LoadScene("S");
        e.Step();
        Assert.NotNull(found);
    }

    [Fact]
    public void Hiding_and_showing_notify_and_stop_frame_calls_for_the_whole_subtree()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var j = new List<string>();
        var parent = MakeProbe("p", j);
        var child = MakeProbe("c", j);
        child.Transform.SetParent(parent.Transform);
        e.Step();
        j.Clear();

        parent.GameObject.SetActive(false);
        // A full frame passes while both are hidden; an Update in it would show up in the journal.
        e.Step();
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, j);
        // The child was not switched off itself: it is inactive through its parent.
        Assert.False(child.GameObject.ActiveInHierarchy);

        j.Clear();
        parent.GameObject.SetActive(true);
        e.Step();
        // Start is not repeated on showing again, and Update resumes in the very next step.
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable", "p:Update", "c:Update" }, j);
    }

    [Fact]
    public void An_object_created_hidden_wakes_when_first_shown()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var j = new List<string>();
        e.Scenes.Add("S", _ =>
        {
            var p = MakeProbe("h", j);
            // Hidden while the builder still runs, so even Awake must be held back through both
            // frames below.
            p.GameObject.SetActive(false);
        });
        e.LoadScene("S");
        e.Step(2);
        Assert.Empty(j);
        // Hidden objects are not found.
        Assert.Null(GameObject.Find("h"));
        // AllObjects includes hidden objects, so it reaches the one that Find does not return.
        var hidden = e.Objects.AllObjects.Single(g => g.Name == "h");
        hidden.SetActive(true);
        e.Step();
        Assert.Equal(new[] { "h:Awake", "h:OnEnable", "h:Start", "h:Update" }, j);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var j = new List<string>();
        var parent = MakeProbe("p", j);
        var child = MakeProbe("c", j);
        child.Transform.SetParent(parent.Transform);
        var other = MakeProbe("o", j);
        e.Step();
        j.Clear();

        // other was created last and is updated last, so parent and child have already had their
        // Update when the destruction is asked for.
        other.OnUpdate = _ => { GameObject.Destroy(parent.GameObject); j.Add("destroy asked"); };
        e.Step();
        // The child goes before its parent, each with OnDisable and then OnDestroy; hiding
        // notifies the parent first instead.
        Assert.Equal(new[] { "p:Update", "c:Update", "o:Update", "destroy asked", "c:OnDisable", "c:OnDestroy", "p:OnDisable", "p:OnDestroy" }, j);
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Probe>(), p => p == parent || p == child);

        j.Clear();
        // Left in place, the action would ask for the destruction again and add another "destroy
        // asked" to the journal.
        other.OnUpdate = null;
        e.Step();
        Assert.Equal(new[] { "o:Update" }, j);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless();
        var j = new List<string>();
        var p = MakeProbe("p", j);
        var r = p.GameObject.AddComponent<MeshRenderer>();
        e.Step();
        GameObject.Destroy(p);
        // The component can no longer be found right after the call, before any step has run.
        Assert.Null(p.GameObject.GetComponent<Probe>());
        e.Step();
        Assert.Contains("p:OnDestroy", j);
        Assert.Same(r, p.GameObject.GetComponent<MeshRenderer>());
        Assert.False(p.GameObject.IsDestroyed);
    }

    [Fact]
    public void Scenes_load_by_name_and_build_index_and_reject_unknown_ones()
    {
        var scenes = new SceneList().Add("Splash", _ => { }).Add("Menu", _ => { }).Add("Chess", _ => new GameObject("board"));
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { Scenes = scenes });
        // Build indexes follow the order of Add: Splash 0, Menu 1, Chess 2. That makes 3, used
        // below, the first index out of range.
        e.LoadScene(2);
        e.Step();
        Assert.Equal("Chess", e.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("board"));
        e.LoadScene("Menu");
        e.Step();
        Assert.Equal(1, e.ActiveScene.BuildIndex);
        Assert.Null(GameObject.Find("board"));
        // A wrong name or index is refused by the call itself, although a valid load takes effect
        // only with a later step. Scene names must be unique in the list, so adding a second
        // "Menu" throws as well.
        Assert.Throws<ArgumentException>(() => e.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => e.LoadScene(3));
        Assert.Throws<ArgumentException>(() => scenes.Add("Menu", _ => { }));
    }

    [Fact]
    public void An_exception_in_a_notification_is_logged_and_the_frame_goes_on_when_not_rethrown()
    {
        using var e = Gambitor.Engine.Engine.StartHeadless(new EngineOptions { RethrowExceptions = false });
        var cap = e.CaptureLog();
        var j = new List<string>();
        // bad is created first and so updated first: good:Update can be in the journal only if the
        // frame went on after the exception.
        MakeProbe("bad", j).OnUpdate = _ => throw new InvalidOperationException("boom");
        MakeProbe("good", j);
        e.Step();
        Assert.Contains("good:Update", j);
        Assert.Contains(cap.Texts, t => t.Contains("boom") && t.Contains("Update of Probe"));
    }
}
