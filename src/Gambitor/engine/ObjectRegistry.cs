/*
 * Tracks an engine's objects and components in lists and drives each component through Awake,
 * OnEnable, Start, the updates, OnDisable and OnDestroy. The flags on the component (awoken,
 * enabledState, started, destroyPending, destroyed) decide which notification may still be sent,
 * so the same component can be offered repeatedly without harm. Work that must wait goes into
 * three queues: awakes until FlushPendingAwake, starts until RunPendingStarts, and destructions
 * until ProcessDestroys. Copying builds a whole tree first, then redirects references inside it,
 * and only then lets the copies enter the same lists and notifications.
 */
using System.Collections;
using System.Reflection;

namespace Gambitor.Engine;

/// <summary>
/// Owns every object and component of an engine and sends their notifications in order. Frame
/// iteration runs over a copy of the lists, so notifications may create and destroy objects.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Engine engine;
    private readonly List<GameObject> objects = new();
    private readonly List<Component> updaters = new(), lateUpdaters = new();
    /// <summary>
    /// Appended to in Track right after an order number is given, so it stays in creation order;
    /// Find relies on this to return the oldest match.
    /// </summary>
    private readonly List<Component> all = new();
    private readonly List<Component> pendingAwake = new();
    /// <summary>
    /// May hold a component twice if it was disabled and enabled again before its Start; the
    /// started flag makes the second entry do nothing.
    /// </summary>
    private readonly List<Component> pendingStart = new();
    /// <summary>
    /// Holds both GameObject and Component entries, in the order requested; ProcessDestroys tells
    /// them apart by type.
    /// </summary>
    private readonly List<object> pendingDestroy = new();
    private Component[] buffer = new Component[64];
    private int nextOrder;
    internal int buildDepth;                 // > 0 while a scene builder runs: notifications held back
    internal Scene? buildingScene;
    // The originals and their copies of the last Clone, read right after it.
    internal Dictionary<object, object> LastCloneMap { get; private set; } = new(ReferenceEqualityComparer.Instance);

    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Canvas> canvases = new();

    public ObjectRegistry(Engine engine) => this.engine = engine;

    public IReadOnlyList<GameObject> AllObjects => objects;

    public void Register(GameObject go)
    {
        // While a scene builder runs, new objects belong to the scene being built, even though
        // another one may still be active.
        go.scene = buildingScene ?? engine.ActiveScene;
        objects.Add(go);
    }

    // ---- Notifications ----

    public void ComponentAdded(Component c)
    {
        // A component on an inactive object is numbered and tracked here but gets no notification;
        // ActiveChanged wakes it when the object is first activated.
        c.order = nextOrder++;
        Track(c);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.gameObject.ActiveInHierarchy) { DoAwake(c); DoEnable(c); }
    }

    private void Track(Component c)
    {
        all.Add(c);
        var t = c.GetType();
        // Only types that override the method enter the list, so a frame spends no call on
        // components with an empty update.
        if (Overrides(t, nameof(Component.Update))) updaters.Add(c);
        if (Overrides(t, nameof(Component.LateUpdate))) lateUpdaters.Add(c);
        switch (c)
        {
            case MeshRenderer r: renderers.Add(r); break;
            case Collider col: colliders.Add(col); break;
            case Camera cam: cameras.Add(cam); break;
            case Canvas cv: canvases.Add(cv); break;
        }
    }

    private void Untrack(Component c)
    {
        // Removes from each list without asking whether the component was in it, since List.Remove
        // does nothing for an absent item. Each removal keeps the order of the rest.
        all.Remove(c);
        updaters.Remove(c);
        lateUpdaters.Remove(c);
        switch (c)
        {
            case MeshRenderer r: renderers.Remove(r); break;
            case Collider col: colliders.Remove(col); break;
            case Camera cam: cameras.Remove(cam); break;
            case Canvas cv: canvases.Remove(cv); break;
        }
    }

    private static readonly Dictionary<(Type, string), bool> overrideCache = new();

    /// <summary>
    /// Reflection finds the most derived version of the method, and its declaring type tells
    /// whether anything below Component overrides it. If B inherits Update from A, and A overrides
    /// it, the declaring type is A and the answer for B is true. Answers are cached per type and
    /// method, under a lock because the cache is static and so shared by every registry.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue((t, method), out bool v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            overrideCache[(t, method)] = v;
            return v;
        }
    }

    private void DoAwake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        // Set before the call, so that an Awake which activates its own object again does not run
        // twice.
        c.awoken = true;
        Safe(c, Note.Awake);
    }

    private void DoEnable(Component c)
    {
        if (c.enabledState || c.destroyed || c.destroyPending) return;
        c.enabledState = true;
        Safe(c, Note.OnEnable);
        // Start is not sent here but queued for RunPendingStarts. A component that has already
        // started is only enabled again, so Start runs once in its life while OnEnable may run
        // many times.
        if (!c.started) pendingStart.Add(c);
    }

    private void DoDisable(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        // Routines end before OnDisable runs, and also on destruction, which passes through here.
        c.StopAllRoutines();
        Safe(c, Note.OnDisable);
    }

    /// <summary>
    /// Sends the notifications after an object's own flag has changed. The root skips the
    /// ActiveSelf test because, when switching off, its flag is already false and the walk would
    /// stop at once. A child with its flag off is skipped with its whole subtree: it was inactive
    /// before and stays so.
    /// </summary>
    public void ActiveChanged(GameObject go, bool nowActive)
    {
        if (buildDepth > 0) return;  // the end of the build sends what the final state calls for
        Walk(go, nowActive, root: true);

        void Walk(GameObject g, bool on, bool root)
        {
            // Below the changed object, only those whose own flag is set follow the change.
            if (!root && !g.ActiveSelf) return;
            var comps = g.Components;
            // The count is read anew on each turn, because a notification may add components to
            // this object while the loop runs.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyPending || c.destroyed) continue;
                if (on) { DoAwake(c); DoEnable(c); } else DoDisable(c);
            }
            var t = g.Transform;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, on, root: false);
        }
    }

    /// <summary>After a builder returns: Awake and OnEnable for what it created, in creation order.</summary>
    public void FlushPendingAwake()
    {
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.destroyed || c.destroyPending) continue;
            // A component whose object ended the build inactive is dropped from the queue without
            // Awake; ActiveChanged sends it on activation.
            if (c.gameObject.ActiveInHierarchy) { DoAwake(c); DoEnable(c); }
        }
        pendingAwake.Clear();
    }

    public void RunPendingStarts()
    {
        // Starts may create objects whose Start then runs in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            // A component disabled before its Start leaves the queue unstarted; DoEnable queues it
            // again when it is next enabled.
            if (c.started || c.destroyed || c.destroyPending || !c.enabledState) continue;
            c.started = true;
            Safe(c, Note.Start);
        }
        pendingStart.Clear();
    }

    public void RunUpdates(bool late)
    {
        var list = late ? lateUpdaters : updaters;
        // The count is fixed here, so a component added during the pass waits for the next one.
        // The buffer is kept between frames and at least doubles when too small: 65 components
        // turn 64 slots into 128.
        int n = list.Count;
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            // Tested at each turn, not when copying, because an earlier component in this pass may
            // have disabled or destroyed this one.
            if (!c.started || !c.enabledState || c.destroyPending || c.destroyed) continue;
            if (late) Safe(c, Note.LateUpdate); else Safe(c, Note.Update);
        }
        // The copy holds no component past this pass.
        Array.Clear(buffer, 0, n);
    }

    internal enum Note { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>Sends one notification (a switch, not a delegate, so frames allocate nothing).</summary>
    internal static void Safe(Component c, Note what)
    {
        try
        {
            switch (what)
            {
                case Note.Awake: c.Awake(); break;
                case Note.OnEnable: c.OnEnable(); break;
                case Note.Start: c.Start(); break;
                case Note.Update: c.Update(); break;
                case Note.LateUpdate: c.LateUpdate(); break;
                case Note.OnDisable: c.OnDisable(); break;
                case Note.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // A failure is logged and swallowed, so one faulty component does not stop the others'
            // notifications, unless the engine asks for exceptions to be rethrown.
            EngineLog.Warning($"{what} of {c.GetType().Name} on '{c.gameObject?.Name}' failed: {e}");
            if (c.gameObject?.engine.RethrowExceptions == true) throw;
        }
    }

    // ---- Destruction ----

    public void RequestDestroy(GameObject go)
    {
        // Marking the whole subtree stops its starts and updates at once, while OnDisable and
        // OnDestroy wait for ProcessDestroys. Only the top object is queued, and a later request
        // for a marked child returns here.
        if (go.destroyPending) return;
        MarkPending(go);
        pendingDestroy.Add(go);

        static void MarkPending(GameObject g)
        {
            g.destroyPending = true;
            foreach (var c in g.Components) c.destroyPending = true;
            for (int i = 0; i < g.Transform.ChildCount; i++) MarkPending(g.Transform.GetChild(i).GameObject);
        }
    }

    public void RequestDestroy(Component c)
    {
        if (c.destroyPending) return;
        c.destroyPending = true;
        pendingDestroy.Add(c);
    }

    public void ProcessDestroys()
    {
        // Indexing lets requests made by an OnDestroy join the end of the queue and be carried out
        // in this same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            if (pendingDestroy[i] is GameObject g) DestroyNow(g);
            else DestroyComponentNow((Component)pendingDestroy[i]);
        }
        pendingDestroy.Clear();
    }

    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Children first, so that a parent's OnDestroy still sees a consistent (emptying) tree.
        var t = go.Transform;
        // Runs from the last child down because each destroyed child detaches itself from this
        // transform, which would shift the indices of those after it.
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyNow(t.GetChild(i).GameObject);
        go.destroyPending = true;
        // The loop runs over a copy because OnDisable and OnDestroy may change the component list.
        // The components stay on the object, as it goes away with them.
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c, keepOnObject: true);
        go.destroyed = true;
        t.DetachFromParentSilently();
        objects.Remove(go);
    }

    private void DestroyComponentNow(Component c) => DestroyComponentNow(c, keepOnObject: false);

    private void DestroyComponentNow(Component c, bool keepOnObject)
    {
        if (c.destroyed) return;
        // Set before the notifications so that DoEnable refuses to enable the component again from
        // within them.
        c.destroyPending = true;
        DoDisable(c);
        // OnDestroy goes only to components that had Awake; one that was on an inactive object
        // throughout goes silently.
        if (c.awoken) Safe(c, Note.OnDestroy);
        c.destroyed = true;
        engine.Timers.CancelOwnedBy(c);
        engine.Tweens.KillOwnedBy(c.gameObject);
        Untrack(c);
        if (!keepOnObject) c.gameObject.RemoveComponent(c);
    }

    // ---- Scenes ----

    public void MarkSurvivor(GameObject root)
    {
        if (root.Transform.Parent != null) throw new InvalidOperationException("Only a root object can survive scene loads.");
        // UnloadScene compares the scene of roots only, so moving the root keeps the entire tree
        // alive.
        root.scene = engine.SurvivorScene;
    }

    /// <summary>Destroys at once every root of <paramref name="scene"/> (hidden, then destroyed, each).</summary>
    public void UnloadScene(Scene scene)
    {
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent == null && go.scene == scene && !go.destroyed) DestroyNow(go);
        // Destroyed components would be skipped by RunPendingStarts anyway; removing them here
        // lets go of them sooner.
        pendingStart.RemoveAll(c => c.destroyed);
    }

    public void DestroyAll()
    {
        foreach (var go in objects.ToArray())
            if (go.Transform.Parent == null && !go.destroyed) DestroyNow(go);
    }

    // ---- Finding ----

    public T? Find<T>() where T : class
    {
        // T may be an interface, since every component is tested by type. Components that are
        // inactive or awaiting destruction are passed over.
        foreach (var c in all)
            if (c is T t && IsLive(c)) return t;
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in all) if (c is T t && IsLive(c)) list.Add(t);
        return list;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var g in objects)
            if (g.Name == name && !g.IsDestroyed && g.ActiveInHierarchy) return g;
        return null;
    }

    private static bool IsLive(Component c) => !c.destroyPending && !c.destroyed && c.gameObject.ActiveInHierarchy;

    // ---- Copies ----

    public GameObject Clone(GameObject original, Transform? parent)
    {
        if (original.destroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it is destroyed.");
        // Keys are compared by reference, so a component type that defines its own equality cannot
        // make two originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map, root: true);
        var newComponents = new List<Component>();
        // Fields are redirected only after the whole tree is copied, because a component may refer
        // to one that is copied later.
        foreach (var (from, to) in map)
            if (from is Component src) { RemapFields(src, (Component)to, map); newComponents.Add((Component)to); }
        // Until renumbered below, the copies carry their originals' order, so sorting makes them
        // wake in the order the originals were created.
        newComponents.Sort((a, b) => a.order.CompareTo(b.order));
        if (parent != null) { parent.AddChildSilently(copy.Transform); copy.scene = null; }
        LastCloneMap = map;
        // All copies are tracked and told of the cloning before any of them gets Awake, so an
        // Awake meets a complete tree.
        foreach (var c in newComponents)
        {
            c.order = nextOrder++;
            Track(c);
            c.OnCloned();
        }
        foreach (var c in newComponents)
        {
            if (buildDepth > 0) pendingAwake.Add(c);
            else if (c.gameObject.ActiveInHierarchy) { DoAwake(c); DoEnable(c); }
        }
        return copy;
    }

    private GameObject CopyTree(GameObject src, Dictionary<object, object> map, bool root)
    {
        var dst = GameObject.CreateDetached(src.Name, engine, template: false);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        // A template's children may be templates only through their root; copies of them are live.
        if (!root && src.isTemplate) dst.isTemplate = true;
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.destroyed) continue;
            var cc = (Component)c.CloneShallow();
            // The shallow copy brings along the original's life-cycle state. Without this reset, a
            // copy of a running component would count as awoken and started and would get neither
            // Awake nor Start.
            cc.awoken = cc.started = cc.enabledState = cc.destroyPending = cc.destroyed = false;
            // Otherwise the copy would hold the very routines of the original, and disabling one
            // would act on the other's.
            cc.routines = null;
            dst.AttachCloned(cc);
            map[c] = cc;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i).GameObject;
            if (child.destroyed) continue;
            var cc = CopyTree(child, map, root: false);
            dst.Transform.AddChildSilently(cc.Transform);
            cc.scene = null;
        }
        return dst;
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    private static FieldInfo[] CopiedFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up level by level because reflection on a derived type does not return the
            // private fields of its bases. Component's own fields are left out; CopyTree sets
            // those that matter.
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType || fi.FieldType.IsGenericType) list.Add(fi);
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in CopiedFields(src.GetType()))
        {
            object? v = f.GetValue(src);
            if (v == null) continue;
            object? r = Remap(v, map);
            // The copy already holds the same reference from the shallow copy, so only a changed
            // value is written.
            if (!ReferenceEquals(r, v)) f.SetValue(dst, r);
        }
    }

    /// <summary>References into the copied tree point into the copy; arrays and lists are copied.</summary>
    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Transform or Component:
                // A reference to a child within the copied tree becomes that child's copy; one to
                // an object outside it is not in the map and stays shared.
                return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array a:
            {
                var copy = (Array)a.Clone();
                // Elements of value types are already complete after Clone; only references need
                // redirecting, which also reaches arrays and lists nested inside.
                if (a.GetType().GetElementType() is { IsValueType: false })
                    RemapArray(copy, map);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList?)Activator.CreateInstance(v.GetType(), v) ?? throw new InvalidOperationException($"Cannot copy a {v.GetType().Name}.");
                if (!v.GetType().GetGenericArguments()[0].IsValueType)
                    for (int i = 0; i < copy.Count; i++) copy[i] = Remap(copy[i], map);
                return copy;
            }
            // Other objects, such as meshes, materials, strings and dictionaries, stay shared
            // between original and copy.
            default: return v;
        }
    }

    private static void RemapArray(Array a, Dictionary<object, object> map)
    {
        if (a.Rank == 1) { for (int i = 0; i < a.Length; i++) a.SetValue(Remap(a.GetValue(i), map), i); return; }
        var idx = new int[a.Rank];
        foreach (var _ in Enumerable.Range(0, a.Length))
        {
            a.SetValue(Remap(a.GetValue(idx), map), idx);
            // Advances the indices like an odometer, last dimension fastest. In a 2 by 3 array,
            // after (0,2) the last index reaches 3, returns to 0 and carries into the first,
            // giving (1,0).
            for (int d = a.Rank - 1; d >= 0; d--)
            {
                if (++idx[d] < a.GetLength(d)) break;
                idx[d] = 0;
            }
        }
    }

    /// <summary>
    /// Rebinds each handler whose target was copied, so an event wired inside the tree calls the
    /// copy. With three handlers, one on a copied component, one static and one on an outside
    /// object, only the first changes. A lambda that captured locals has a closure as its target,
    /// which is not in the map, so it is kept as is. With nothing to change, the same delegate is
    /// returned.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts) ?? d : d;
    }
}
