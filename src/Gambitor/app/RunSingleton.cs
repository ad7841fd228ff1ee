using Gambitor.Engine;

namespace Gambitor.App;

/// <summary>
/// The one rule for a component that lives once for the whole run (the settings store, the sound
/// player): the first to wake becomes the live one of its engine, leaves its parent and survives
/// scene loads; a later copy in the same engine destroys its object at once. The live one is held in
/// the engine's <see cref="RunServices"/>, so engines side by side each have theirs.
/// </summary>
public static class RunSingleton<T> where T : Component
{
    /// <summary>The live component of <paramref name="engine"/>, or null.</summary>
    public static T? Of(Gambitor.Engine.Engine? engine) => engine?.Services.Get<T>() is { IsDestroyed: false } live ? live : null;

    /// <summary>The live component of the engine this thread drives, or null (also when no engine runs here).</summary>
    public static T? Current => Of(Gambitor.Engine.Engine.CurrentOrNull);

    /// <summary>Makes <paramref name="component"/> the live one of its engine, without the checks of <see cref="Claim"/>.</summary>
    public static void Set(T? component)
    {
        if (component != null) component.Engine.Services.Set(component);
        else Gambitor.Engine.Engine.CurrentOrNull?.Services.Set<T>(null);
    }

    /// <summary>From the component's Awake: true when it is now the live one; false when another is, and this one's object is being destroyed.</summary>
    public static bool Claim(T component)
    {
        T? live = Of(component.Engine);
        if (live != null && live != component)
        {
            GameObject.Destroy(component.GameObject);
            return false;
        }
        component.Engine.Services.Set(component);
        component.Transform.SetParent(null);
        GameObject.DontDestroyOnLoad(component.GameObject);
        return true;
    }

    /// <summary>From the component's OnDestroy: the live one leaves; a destroyed copy changes nothing.</summary>
    public static void Release(T component) => component.Engine.Services.Release(component);
}
