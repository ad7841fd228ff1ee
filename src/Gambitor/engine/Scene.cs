namespace Gambitor.Engine;

/// <summary>A loaded screen: its name, build index and root objects.</summary>
public sealed class Scene
{
    public string Name { get; }
    /// <summary>Position in the build order; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    // What the builder offers to drivers from outside the scene (tools, tests), one object per type.
    private readonly Dictionary<Type, object> published = new();

    /// <summary>From the builder: offers <paramref name="value"/> to whoever drives this scene from outside.</summary>
    public void Publish<T>(T value) where T : class => published[typeof(T)] = value;

    /// <summary>The object the builder published as <typeparamref name="T"/>, or null (none, or destroyed with the scene).</summary>
    public T? Published<T>() where T : class =>
        published.TryGetValue(typeof(T), out var o) && o is not Component { IsDestroyed: true } ? (T)o : null;

    /// <summary>The object the builder published as <typeparamref name="T"/>, for a driver that cannot go on without it: throws when there is none.</summary>
    public T Require<T>() where T : class =>
        Published<T>() ?? throw new InvalidOperationException($"The scene {Name} offers no {typeof(T).Name}.");

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// The build-ordered list of scenes. A scene is assembled by code: its builder creates the objects,
/// sets their references and tuning values and wires the controls. Builders run with notifications
/// held back; <see cref="Component.Awake"/> follows once the builder returns.
/// </summary>
public sealed class SceneList
{
    private readonly List<(string Name, Action<Scene> Builder)> entries = new();

    public int Count => entries.Count;

    /// <summary>Appends a scene; its build index is its position. Names are unique.</summary>
    public SceneList Add(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named \"{name}\" is already in the list.", nameof(name));
        entries.Add((name, builder));
        return this;
    }

    /// <summary>Replaces the builder of a listed scene, keeping its build index.</summary>
    public SceneList Replace(string name, Action<Scene> builder)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named \"{name}\" in the list.", nameof(name));
        entries[i] = (name, builder);
        return this;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int buildIndex) => entries[buildIndex].Name;
    internal Action<Scene> BuilderOf(int buildIndex) => entries[buildIndex].Builder;
}
