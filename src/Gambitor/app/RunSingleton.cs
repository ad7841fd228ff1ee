using System.Threading;
using Gambitor.Engine;

namespace Gambitor.App;

/// <summary>
/// The one rule for a component that lives once for the whole run (the settings store, the sound
/// player): the first to wake becomes the live one, leaves its parent and survives scene loads; a
/// later copy in the same engine destroys its object at once. The live one is kept per flow of
/// execution, like <see cref="Engine.Current"/>, so tests running engines side by side each have theirs.
/// </summary>
public sealed class RunSingleton<T> where T : Component
{
    private readonly AsyncLocal<T> live = new();

    /// <summary>The live component of this flow, or null.</summary>
    public T Value
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>From the component's Awake: true when it is now the live one; false when another is, and this one's object is being destroyed.</summary>
    public bool Claim(T component)
    {
        T current = live.Value;
        if (current != null && current != component && !current.IsDestroyed && current.Engine == component.Engine)
        {
            GameObject.Destroy(component.GameObject);
            return false;
        }
        live.Value = component;
        component.Transform.SetParent(null);
        GameObject.DontDestroyOnLoad(component.GameObject);
        return true;
    }

    /// <summary>From the component's OnDestroy: the live one leaves; a destroyed copy changes nothing.</summary>
    public void Release(T component)
    {
        if (live.Value == component)
            live.Value = null;
    }
}
