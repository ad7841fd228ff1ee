/*
 * Puts together the first screen in code and wires its parts to the components that run it. Build
 * takes the settings store, audio and ads from the run that AppServices provides, then lays out
 * the logo group, the loading bar and the privacy panel. SplashSceneHandler receives the loading
 * object and the panel and is told the player's answer, while StartupPreparation receives the
 * store, the audio and the logo image. The bar and panel are made here but driven through those
 * references, so a renamed or replaced element must still be assigned to them.
 */
using System.Numerics;
using Gambitor.App.GameScreen;
using Gambitor.Engine;
using Gambitor.App.Menu;
using Gambitor.App.Widgets;

namespace Gambitor.App.Scenes;

/// <summary>Builds the splash screen (build index 0): the logo, the loading indicator and, on a first run, the privacy panel.</summary>
public static class SplashScene
{
    /// <summary>The address of the full privacy policy; empty, so the panel shows the policy itself.</summary>
    public static string PrivacyPolicyUrl { get; set; } = "";

    public const string PolicyText =
        "Gambitor keeps everything on this computer, in its data folder: your settings, the games you save with a " +
        "picture of each board, a log of what the game did, and a local record of game events (analytics.jsonl).\n" +
        "Nothing leaves the machine. There is no account, nothing is sent over the network, and no advertisement " +
        "is fetched: the advertising and analytics hooks are local stand-ins on the desktop. Decline, and not even " +
        "the local record of events is kept.\n" +
        "You can delete the data folder at any time; the game starts afresh.";

    /// <summary>
    /// Set PrivacyPolicyUrl before calling this: it is read during the build, both to decide on the
    /// link button and to fill the handler's copy.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The themes, the sounds and the menu's pictures are made on the frames after the first (StartupPreparation).
        var run = AppServices.EnsureRun(startAdvertising: false, withThemes: false, withSounds: false);
        var store = run.Settings;
        var canvas = UI.CreateCanvas("Splash Canvas");
        var fill = UI.CreatePanel(canvas.Transform, Styles.Background, "Background");
        fill.RaycastTarget = false;

        // The logo, the name and the loading bar, centred, shrunk to fit a small window.
        var group = UI.CreateElement("Splash Group", canvas.Transform).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 320));
        group.GameObject.AddComponent<Styles.ScaleToFit>();
        // Has no picture and a clear colour, so nothing is drawn at first; StartupPreparation gets
        // the reference below.
        var logo = UI.CreateImage(group.Transform, null, Color.Clear, "Logo");
        logo.RaycastTarget = false;
        logo.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(Logo.Size, Logo.Size), new Vector2(0.5f, 0));
        var title = Styles.Label(group.Transform, "Gambitor", Styles.Title, Styles.Text, TextAlign.Center, "Title");
        // Offsets run downward from the group's top edge, so the title begins Space2 below the
        // logo's bottom.
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, Logo.Size + Styles.Space2), new Vector2(400, 72), new Vector2(0.5f, 0));

        var loading = UI.CreateElement("Loading", group.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -Styles.Space3), new Vector2(240, 6), new Vector2(0.5f, 1));
        loading.GameObject.AddComponent<Image>().Color = Styles.Raised;
        var bar = UI.CreateElement("Fill", loading.Transform);
        // Both anchors sit at x = 0 with no added size, so the bar starts with zero width and the
        // track's full height. Its width follows AnchorMax.X: 0.5 would cover 120 of the track's
        // 240 units.
        bar.AnchorMin = Vector2.Zero; bar.AnchorMax = new Vector2(0, 1); bar.Pivot = Vector2.Zero; bar.SizeDelta = Vector2.Zero; bar.AnchoredPosition = Vector2.Zero;
        bar.GameObject.AddComponent<Image>().Color = Styles.Accent;
        var indicator = loading.GameObject.AddComponent<LoadingIndicator>();
        indicator.fill = bar;
        // Hidden until something activates it; the handler holds this object as Loading.
        loading.GameObject.SetActive(false);

        var handler = new GameObject("Splash Scene Handler").AddComponent<SplashSceneHandler>();
        var preparation = handler.GameObject.AddComponent<StartupPreparation>();
        preparation.settings = store;
        preparation.audio = run.Audio;
        handler.ads = run.Ads;
        preparation.logo = logo;
        handler.firstScene = true;
        handler.privacyPolicyUrl = PrivacyPolicyUrl;
        handler.Loading = loading.GameObject;
        // Ties the bar's duration to the handler's delay, so the handler must exist first. The
        // value is read once, and a later change to loadDelay has to be passed on again.
        indicator.duration = handler.loadDelay;

        // The privacy panel: the policy, and two answers; it closes only by answering.
        var panel = Styles.Panel(canvas.Transform, "Privacy Policy Panel", "Your privacy", 600, 460, onClose: null, closeOnBackdrop: false);
        var text = Styles.Label(panel.Content.Transform, PolicyText, Styles.Body, Styles.Text, TextAlign.TopLeft, "Policy Text");
        text.LineSpacing = 1.3f;
        panel.AddAction("Accept", () => handler.ConsentSet(true), Styles.Kind.Accent);
        panel.AddAction("Decline", () => handler.ConsentSet(false));
        if (!string.IsNullOrWhiteSpace(PrivacyPolicyUrl))
        {
            // The click reads the handler's copy of the address, not the static property, so
            // changing the property after the build does not alter where this button leads.
            var link = Styles.Button(panel.Box.Transform, "Full policy", () => handler.OpenUrl(handler.privacyPolicyUrl));
            link.RectOf().Place(new Vector2(0, 1), new Vector2(Styles.Space3, -Styles.Space3), new Vector2(160, Styles.ButtonHeight), new Vector2(0, 1));
        }
        handler.PrivacyPolicyPanel = panel.Root;
    }
}
