using Chess;
using Gambitor.Engine;
using Gambitor.App.Ads;

namespace Gambitor.App.Menu;

/// <summary>
/// The splash screen's controller. On the first run it shows the privacy panel and waits for an
/// answer; once answered (or on any later run) it starts the advertising bridge, shows the loading
/// indicator and, after <see cref="loadDelay"/> seconds of the frame loop, loads the next scene in
/// the build order. A handler with <see cref="firstScene"/> false only records consent answers.
/// </summary>
public sealed class SplashSceneHandler : Component
{
    public const string FirstTimeKey = "FirstTime";
    public const string ConsentKey = "Consent";

    public GameObject? PrivacyPolicyPanel;
    public GameObject? Loading;
    /// <summary>The run's advertising bridge, started once the player has answered; none in a screen without advertising.</summary>
    public AdsBridge? ads;
    public bool firstScene = true;
    /// <summary>The full policy's address; when empty the panel shows the policy text itself and no link.</summary>
    public string privacyPolicyUrl = "";
    public float loadDelay = 3f;

    /// <summary>How many times this handler asked for the advertising start (asking again is harmless).</summary>
    public int advertisingRequests;

    protected internal override void Start()
    {
        if (!firstScene) return;
        if (Engine.Preferences.GetInt(FirstTimeKey, 0) != 1)
        {
            PrivacyPolicyPanel?.SetActive(true);
            return;
        }
        RequestAdvertising();
        Log.Info("Advertising initialised");
        PrivacyPolicyPanel?.SetActive(false);
        NextScene();
    }

    /// <summary>The privacy panel's answers: accept passes true, decline false.</summary>
    public void ConsentSet(bool Value)
    {
        var prefs = Engine.Preferences;
        prefs.SetString(ConsentKey, Value ? Consent.Accepted : Consent.DeclinedValue);
        prefs.SetInt(FirstTimeKey, 1);
        if (firstScene)
        {
            PrivacyPolicyPanel?.SetActive(false);
            NextScene();
        }
        PrivacyPolicyPanel?.SetActive(false);
        RequestAdvertising();
    }

    /// <summary>Opens the privacy policy's address (the panel offers it only when one is set).</summary>
    public void OpenUrl(string? URL)
    {
        if (!string.IsNullOrWhiteSpace(URL)) Application.OpenURL(URL);
    }

    public void NextScene()
    {
        if (!firstScene) return;
        RequestAdvertising();
        Loading?.SetActive(true);
        Invoke(LoadScene, loadDelay);
    }

    /// <summary>Loads the scene after this one in the build order.</summary>
    public void LoadScene() => Engine.LoadScene(Engine.ActiveScene.BuildIndex + 1);

    private void RequestAdvertising()
    {
        advertisingRequests++;
        ads?.Initialize();
    }
}
