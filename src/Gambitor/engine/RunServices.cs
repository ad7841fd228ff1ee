namespace Gambitor.Engine;

/// <summary>
/// The objects one engine run holds once, by type: the application's run-wide components and the
/// listener lists of its static events. Each engine has its own, so engines side by side (tests,
/// soak workers) never share them. Main thread only, as the rest of an engine.
/// </summary>
public sealed class RunServices
{
    private readonly Dictionary<Type, object> byType = new();

    /// <summary>The object held for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The object held for <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (byType.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = create();
        byType[typeof(T)] = made;
        return made;
    }

    /// <summary>Holds <paramref name="value"/> for <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) byType.Remove(typeof(T));
        else byType[typeof(T)] = value;
    }

    /// <summary>Forgets <paramref name="value"/> if it is the one held for <typeparamref name="T"/>; another is left in place.</summary>
    public void Release<T>(T value) where T : class
    {
        if (byType.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, value)) byType.Remove(typeof(T));
    }
}
