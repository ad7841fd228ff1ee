using System.Numerics;
using Chess;
using Gambitor.Engine;
using EngineRun = Gambitor.Engine.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.GameScreen;

namespace Gambitor.Tests.Ads;

/// <summary>
/// A headless engine with a small game screen ("Screen": a settings store, the in-game screen with
/// its undo counter, the advertising hook, the not-available notice and a button that must not be
/// pressed through an advertisement) and a second screen without a hook ("Other"). The bridge runs on
/// a local network whose loads finish as soon as a test waits for them.
/// </summary>
public sealed class AdsTestHost : IDisposable
{
    private readonly TestHost host;
    public TempDataFolder Data => host.Data;
    public PreferenceStore Preferences => host.Preferences;
    public EngineRun Engine => host.Engine;
    public LocalAdNetwork Network { get; }
    public AdsBridge Bridge { get; private set; }
    /// <summary>The run's log from its start.</summary>
    public LogCapture Log => host.Log;

    public AdsCallManager Hook => GameObject.FindObjectOfType<AdsCallManager>();
    public GameplayManager Gameplay => GameObject.FindObjectOfType<GameplayManager>();
    public GameObject Notice { get; private set; }
    public Label Counter => Gameplay.undoCounter;
    public Button ScreenButton { get; private set; }
    public int ScreenButtonClicks { get; private set; }

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <param name="initialise">Create the bridge and start the network, as the splash screen does.</param>
    public AdsTestHost(AdFill fill = AdFill.Always, string consent = null, bool initialise = true)
    {
        var scenes = new SceneList().Add("Screen", BuildScreen).Add("Other", _ => new GameObject("Nothing"));
        host = new TestHost(scenes, preferences: p => { if (consent != null) p.SetString(Consent.Key, consent); });
        Network = new LocalAdNetwork { LoadDelay = TimeSpan.Zero, Fill = fill };
        host.Load("Screen");
        if (initialise)
        {
            Bridge = AdsBridge.Ensure(Network);
            Hook.bridge = Bridge;
            Settle();
        }
    }

    /// <summary>A bridge that has not been initialised: it has no advertisement yet.</summary>
    public AdsBridge CreateIdleBridge()
    {
        var go = new GameObject("AdsBridge");
        Bridge = go.AddComponent<AdsBridge>();
        Bridge.Network = Network;
        Hook.bridge = Bridge;
        return Bridge;
    }

    private void BuildScreen(Scene scene)
    {
        var settings = new GameObject("Settings").AddComponent<GameSettings>();
        var canvas = UI.CreateCanvas();
        var counter = UI.CreateLabel(canvas.Transform, "", 20, Color.White, TextAlign.Center, "Undo Counter");
        counter.Rect.Place(Vector2.Zero, new Vector2(16, 16), new Vector2(160, 48));
        var gameplay = new GameObject("Gameplay").AddComponent<GameplayManager>();
        gameplay.undoCounter = counter;
        gameplay.settings = settings;
        Notice = UI.CreateLabel(canvas.Transform, "Advertisement not available", 20, Color.White, TextAlign.Center, "Not Available").GameObject;
        Notice.SetActive(false);
        ScreenButton = UI.CreateButton(canvas.Transform, "Undo", () => ScreenButtonClicks++);
        ScreenButton.GetComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        var ads = new GameObject("Ads").AddComponent<AdsCallManager>();
        ads.settings = settings;
        ads.bridge = Bridge;   // none yet at the first build: the constructor hands it over once made
        ads.undoBudgetChanged = gameplay.UpdateUndoCounterText;
    }

    /// <summary>Lets the network finish its pool-thread work and runs frames until it has handed nothing more to the main thread.</summary>
    public void Settle()
    {
        for (int i = 0; i < 50; i++)
        {
            Assert.True(Network.WaitIdle(Patience), "the advertising network's threads did not finish");
            if (Network.PendingMainThreadSteps == 0) return;
            Engine.Step();
        }
        Assert.Fail("the advertising network kept handing over steps");
    }

    /// <summary>The undo budget at 0, as when the player has used it up, and the counter showing it.</summary>
    public void EmptyBudget()
    {
        GameSettings.Instance.UndoCounter = 0;
        Gameplay.UpdateUndoCounterText();
        Assert.Equal("Watch AD", Counter.Text);
    }

    public int Count(string line) => Log.Texts.Count(t => t == line);

    private static readonly HashSet<string> AdTexts = new()
    {
        "Initialization complete", "Requesting Rewarded Ad.", "Rewarded Ad Loaded...", "Rewarded Ad Failed To Be Loaded...",
        "Rewarded Ad is Opening...", "Rewarded Ad Failed To Show...", "Rewarded Ad Closed...", "Rewarded ad is not ready yet.",
        "Reward Not Avaible", "Give Reward here",
    };

    /// <summary>The lines of the advertising hooks logged so far, in order.</summary>
    public IEnumerable<string> AdLines => Log.Texts.Where(t => AdTexts.Contains(t) || t.StartsWith("Reward Earned ", StringComparison.Ordinal));

    public void Dispose() => host.Dispose();
}
