using System.Numerics;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;

namespace Gambitor.Tests;

/// <summary>
/// The game's own scenes in a headless engine with a data folder and preference store of their
/// own, driven as a person would: clicks and presses on what the screen shows.
/// </summary>
public sealed class MenuTestHost : IDisposable
{
    private readonly TestHost host;
    public TempDataFolder Data => host.Data;
    public PreferenceStore Preferences => host.Preferences;
    public EngineRun Engine => host.Engine;

    public MenuTestHost(int seed = 1, Action<PreferenceStore> before = null) =>
        host = new TestHost(GameScenes.Create(), seed: seed, preferences: before);

    public string Scene => Engine.ActiveScene?.Name;
    public GameSettings Settings => GameSettings.Instance;
    public MenuManager Menu => GameObject.FindObjectOfType<MenuManager>();

    /// <summary>Loads a scene by name and runs its first frame.</summary>
    public void Load(string scene) => host.Load(scene);

    /// <summary>The active object of that name, failing when there is none.</summary>
    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"nothing named \"{name}\" is shown");

    /// <summary>Moves the pointer to the middle of a shown element, presses and releases it, and runs a frame.</summary>
    public void Click(GameObject target)
    {
        var at = CentreOf(target);
        Engine.Script.MoveTo(at.X, at.Y);
        Engine.Step();
        Engine.Script.Click();
        Engine.Step();
    }

    public void Click(string name) => Click(Find(name));

    /// <summary>The shown button whose text reads <paramref name="text"/> (first in the hierarchy order).</summary>
    public Button ButtonWithText(string text) =>
        GameObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && Styles.LabelOf(b)?.Text == text)
        ?? throw new InvalidOperationException($"no shown button reads \"{text}\"");

    public void ClickText(string text) => Click(ButtonWithText(text).GameObject);

    public Vector2 CentreOf(GameObject target)
    {
        var rect = target.GetComponent<RectTransform>().ScreenRect;
        Assert.True(rect.Width > 0 && rect.Height > 0, $"{target.Name} is not laid out");
        return rect.Center;
    }

    public void Dispose() => host.Dispose();
}
