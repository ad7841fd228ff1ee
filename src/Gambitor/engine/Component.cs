using System.Collections;

namespace Gambitor.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the notifications you need; the engine
/// calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: at creation, once, when the object is first active. For objects a scene
/// builder creates, after the builder has returned (so references and tuning values set by the builder
/// are in place), in creation order, before any frame.</item>
/// <item><see cref="OnEnable"/>: right after Awake and whenever the object becomes active again.</item>
/// <item><see cref="Start"/>: once, before the component's first <see cref="Update"/>, after every
/// object of its scene exists.</item>
/// <item><see cref="Update"/> each frame, then <see cref="LateUpdate"/> after all updates, routines and tweens.</item>
/// <item><see cref="OnDisable"/>: when hidden, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which it was destroyed, or when its scene is unloaded.</item>
/// </list>
/// Exceptions thrown by a notification are logged and do not stop the frame.
/// </summary>
public abstract class Component
{
    // Set by GameObject.AddComponent (or a copy) before the component is seen by anyone.
    internal GameObject gameObject = null!;
    internal bool awoken, started, enabledState, destroyPending, destroyed;
    internal int order;                  // creation order, for deterministic iteration
    internal List<Routine>? routines;    // running routines owned by this component; null until the first

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    public string Name => gameObject.Name;
    public string Tag => gameObject.Tag;

    /// <summary>The engine that runs this component.</summary>
    public Engine Engine => gameObject.engine;

    public bool IsDestroyed => destroyed || destroyPending;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy (before its Awake) so a component can drop per-instance caches.</summary>
    protected internal virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- Routines and delayed calls (stopped when the object is hidden or destroyed) ----

    /// <summary>
    /// Starts a routine: its first step runs at once, up to its first yield. Yield null to wait for the
    /// next frame, <see cref="Wait.Seconds"/> for game time, <see cref="Wait.EndOfFrame"/>, or another
    /// IEnumerator to run it to its end first. The routine stops when this object is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, unless this component is destroyed first.</summary>
    public Timer Invoke(Action action, float seconds) => Engine.Timers.After(seconds, action, this);

    internal object CloneShallow() => MemberwiseClone();
}
