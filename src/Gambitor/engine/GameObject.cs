namespace Gambitor.Engine;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// Created in the running engine's active scene (or in the scene being built). Templates
/// (<see cref="CreateTemplate"/>) are objects that stay out of the scene: never notified, drawn or
/// hit; <see cref="Instantiate(GameObject, Transform)"/> makes live copies of them (or of any object).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    internal Scene? scene;         // the scene of a root object (always set); null on children, which follow their root
    internal bool destroyPending;
    internal bool destroyed;
    internal bool isTemplate;
    internal readonly Engine engine;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>0..31; ray casts and cameras filter by layer mask (bit = 1 &lt;&lt; layer).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }

    public GameObject(string name = "GameObject") : this(name, Engine.Current, template: false) { }

    private GameObject(string name, Engine owner, bool template)
    {
        Name = name;
        engine = owner;
        isTemplate = template;
        Transform = new Transform(this);
        engine.Objects.Register(this);
    }

    /// <summary>A template: kept out of the scene (no notifications, not drawn, not hit, not found), made to be copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, Engine.Current, template: true);

    internal static GameObject CreateDetached(string name, Engine owner, bool template) => new(name, owner, template);

    // ---- Active flag ----
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not a template.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf || t.GameObject.isTemplate) return false;
            return !destroyed;
        }
    }

    public bool IsTemplate { get { for (var t = Transform; t != null; t = t.Parent) if (t.GameObject.isTemplate) return true; return false; } }

    /// <summary>Shows or hides the object and its children: hidden objects get no frame calls, are not drawn and not hit.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) engine.Objects.ActiveChanged(this, after);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void OnParentChanged(GameObject oldRoot, bool wasActive)
    {
        if (Transform.Parent == null) scene = oldRoot.scene ?? scene;
        else scene = null;
        bool now = ActiveInHierarchy;
        if (now != wasActive) engine.Objects.ActiveChanged(this, now);
    }

    /// <summary>The scene this object belongs to (that of its root).</summary>
    public Scene Scene => Transform.Root.GameObject.scene ?? throw new InvalidOperationException($"'{Name}' has no scene.");

    public bool IsDestroyed => destroyed || destroyPending;

    // ---- Components ----
    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"{type.Name} cannot be made.", nameof(type)));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.gameObject = this;
        components.Add(c);
        engine.Objects.ComponentAdded(c);
    }

    internal void AttachCloned(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyPending) return t;
        return null;
    }

    /// <summary>First component of type T on this object or a descendant (depth first); hidden ones included when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g.activeSelf) return;
            foreach (var c in g.components) if (c is T t && !c.destroyPending) into.Add(t);
            for (int i = 0; i < g.Transform.ChildCount; i++) Collect(g.Transform.GetChild(i).GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- Creation, copies and destruction ----

    /// <summary>
    /// A deep copy of <paramref name="original"/> with its components and children, made a child of
    /// <paramref name="parent"/> (null: a root of the active scene), keeping the original's local
    /// values. References between objects inside the copied tree point into the copy; lists and arrays
    /// are copied; meshes, materials, textures and other objects are shared. The copy is never a template.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        original.engine.Objects.Clone(original, parent);

    /// <summary>Copies the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(component.GameObject, parent);
        return (T)copy.engine.Objects.LastCloneMap[component];
    }

    /// <summary>Destroys the object and its children at the end of the frame (hidden and notified then).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.engine.Objects.RequestDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.GameObject.engine.Objects.RequestDestroy(c);
    }

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.engine.Objects.MarkSurvivor(obj.Transform.Root.GameObject);

    /// <summary>First live, active component of type T in any loaded scene (creation order); null if none.</summary>
    public static T? FindObjectOfType<T>() where T : class => Engine.Current.Objects.Find<T>();

    /// <summary>Every live, active component of type T, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => Engine.Current.Objects.FindAll<T>();

    /// <summary>First live, active object with this name; null if none.</summary>
    public static GameObject? Find(string name) => Engine.Current.Objects.FindByName(name);

    public override string ToString() => Name;
}
