/*
 * Runs the splash scene in a headless host and checks what it stores, shows and loads, depending
 * on the first-time preference. Any stored value but 1 shows the privacy panel and holds
 * everything until an answer; 1 skips the panel. Either way the menu follows about three seconds
 * after the loading sign appears, so the tests step simulated time to just before and just after
 * that point. The remaining cases cover the policy link, a handler used outside the splash, and
 * the objects that the splash creates for the whole run.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Ads;
using Gambitor.App.Menu;
using Gambitor.App.Scenes;
using Gambitor.App.Sounds;

namespace Gambitor.Tests;

public class SplashTests
{
    [Theory]
    [InlineData("Accept", "0")]
    [InlineData("Decline", "1")]
    public void FirstRunShowsThePanelAloneUntilAnswered_ThenTheMenuThreeSecondsLater(string answer, string consent)
    {
        // A fresh host has no first-time value, which counts as a first run. The log is captured
        // before the scene loads so that no early message is missed.
        using var host = new MenuTestHost();
        var log = host.Engine.CaptureLog();
        host.Load(GameScenes.Splash);
        var handler = GameObject.FindObjectOfType<SplashSceneHandler>();

        // Far longer than the three-second wait, so a countdown that ran without an answer would
        // show up as a scene change.
        host.Engine.RunFor(10f);
        // The advertising bridge exists for the whole run but is not started before the answer.
        Assert.NotNull(AdsBridge.current);
        // The completion message stands for the advertising network having been started; its
        // absence, with the request count of zero below, shows that nothing began before consent.
        Assert.DoesNotContain("Initialization complete", log.Texts);
        Assert.Equal(GameScenes.Splash, host.Scene);
        Assert.True(handler.PrivacyPolicyPanel.ActiveSelf);
        Assert.False(handler.Loading.ActiveSelf);
        Assert.Equal(0, handler.advertisingRequests);
        Assert.False(host.Preferences.HasKey(SplashSceneHandler.FirstTimeKey));
        // The policy is shown as text in the panel: no address is set, so there is no link.
        Assert.Contains("analytics.jsonl", host.Find("Policy Text").GetComponent<Label>().Text);
        Assert.Null(GameObject.Find("Full policy Button"));

        host.ClickText(answer);
        Assert.False(handler.PrivacyPolicyPanel.ActiveSelf);
        Assert.True(handler.Loading.ActiveSelf);
        Assert.True(handler.advertisingRequests > 0);
        // The answer is stored at once, with 1 for "asked" and the consent as text: "0" for
        // Accept, "1" for Decline.
        Assert.Equal(1, host.Preferences.GetInt(SplashSceneHandler.FirstTimeKey));
        Assert.Equal(consent, host.Preferences.GetString(SplashSceneHandler.ConsentKey));

        // The wait counts from the answer, not from the scene's load: 1.5 s later the splash is
        // still up, and at 3.1 s the menu has replaced it.
        host.Engine.RunFor(1.5f);
        Assert.Equal(GameScenes.Splash, host.Scene);
        host.Engine.RunFor(1.6f);
        Assert.Equal(GameScenes.Menu, host.Scene);
        Assert.Single(GameObject.FindObjectsOfType<AdsBridge>());
        // The network answers on its own thread; its completion runs in a later frame.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Simulated time cannot hurry another thread, so this waits in real time, at most 15 s.
        // The sleep gives that thread room and the step runs the frame that delivers its
        // completion.
        while (!log.Texts.Contains("Initialization complete") && DateTime.UtcNow < deadline) { Thread.Sleep(5); host.Engine.Step(); }
        Assert.Contains("Initialization complete", log.Texts);
    }

    [Fact]
    public void WithAPolicyAddressThePanelOffersTheLinkAndOpensIt()
    {
        // The address is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        string before = SplashScene.PrivacyPolicyUrl;
        SplashScene.PrivacyPolicyUrl = "https://example.org/gambitor/privacy";
        try
        {
            using var host = new MenuTestHost();
            host.Load(GameScenes.Splash);
            host.ClickText("Full policy");
            // The headless engine records the address instead of opening it. Following the link is
            // not an answer, so the panel must stay up.
            Assert.Equal(new[] { "https://example.org/gambitor/privacy" }, host.Engine.Record.OpenedUrls);
            Assert.Equal(GameScenes.Splash, host.Scene);
            Assert.True(GameObject.FindObjectOfType<SplashSceneHandler>().PrivacyPolicyPanel.ActiveSelf);
        }
        finally
        {
            SplashScene.PrivacyPolicyUrl = before;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]   // anything but 1 asks again
    public void FirstTimeOtherThanOneAsksAgain(int stored)
    {
        using var host = new MenuTestHost(before: p => p.SetInt(SplashSceneHandler.FirstTimeKey, stored));
        host.Load(GameScenes.Splash);
        Assert.True(GameObject.FindObjectOfType<SplashSceneHandler>().PrivacyPolicyPanel.ActiveSelf);
    }

    [Fact]
    public void SecondRunNeverShowsThePanelAndLoadsTheMenuAfterThreeSeconds()
    {
        using var host = new MenuTestHost(before: p => p.SetInt(SplashSceneHandler.FirstTimeKey, 1));
        var log = host.Engine.CaptureLog();
        host.Load(GameScenes.Splash);
        var handler = GameObject.FindObjectOfType<SplashSceneHandler>();
        // Checked on every frame, so a panel that flashed up only briefly would fail too. After
        // these 170 frames the splash is still showing, and 0.3 s later the menu is, which
        // brackets the end of the wait.
        for (int frame = 0; frame < 170; frame++)
        {
            Assert.False(handler.PrivacyPolicyPanel.ActiveSelf);
            Assert.True(handler.Loading.ActiveSelf);
            host.Engine.Step();
        }
        Assert.Equal(GameScenes.Splash, host.Scene);
        Assert.True(handler.advertisingRequests >= 1);
        host.Engine.RunFor(0.3f);
        Assert.Equal(GameScenes.Menu, host.Scene);
        // Skipping the question must not invent an answer: the consent key stays absent.
        Assert.False(host.Preferences.HasKey(SplashSceneHandler.ConsentKey));
    }

    [Fact]
    public void AHandlerThatIsNotTheFirstSceneStoresTheAnswerHidesThePanelAndStays()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var panel = new GameObject("Consent Panel");
        var handler = new GameObject("Consent Handler").AddComponent<SplashSceneHandler>();
        // Both fields are set before the first step, because the handler's start runs in that step
        // and depends on them.
        handler.firstScene = false;
        handler.PrivacyPolicyPanel = panel;
        host.Engine.Step();
        Assert.True(panel.ActiveSelf);   // that handler's start does nothing

        handler.ConsentSet(false);
        Assert.False(panel.ActiveSelf);
        // False is stored as "1", the same value the Decline button gives.
        Assert.Equal((1, "1"), (host.Preferences.GetInt(SplashSceneHandler.FirstTimeKey), host.Preferences.GetString(SplashSceneHandler.ConsentKey)));
        Assert.Equal(1, handler.advertisingRequests);
        // Longer than the splash's wait, so a delayed scene load set off by the answer would have
        // happened by now.
        host.Engine.RunFor(4f);
        Assert.Equal(GameScenes.Menu, host.Scene);
    }

    [Fact]
    public void TheSplashProvidesTheStoreAndTheSoundPlayerForTheWholeRun()
    {
        using var host = new MenuTestHost(before: p => p.SetInt(SplashSceneHandler.FirstTimeKey, 1));
        host.Load(GameScenes.Splash);
        var settings = GameSettings.Instance;
        var audio = AudioManager.instance;
        Assert.NotNull(settings);
        // The themes and the sounds come on the frames after the first, well within the wait.
        host.Engine.Step(6);
        Assert.NotEmpty(settings.piecesThemes);
        // Piece and board themes come in equal numbers, so the two lists can be paired by index.
        Assert.Equal(settings.piecesThemes.Count, settings.boardThemes.Count);
        Assert.NotEmpty(audio.sounds);
        host.Engine.RunFor(3.2f);
        // Two more scene changes would replace or duplicate anything that belonged to a single
        // scene. The same instances must survive them.
        host.Load(GameScenes.Chess);
        host.Load(GameScenes.Menu);
        Assert.Same(settings, GameSettings.Instance);
        Assert.Same(audio, AudioManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<GameSettings>());
    }
}
