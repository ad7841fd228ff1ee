using Gambitor.Engine;
using Gambitor.App.Menu;
using Gambitor.App.Sounds;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The watch-mode overlay of the game screen: the two opponents of the recorded match (team 1
/// plays white), whose turn it is, play and pause, normal and double speed, and leaving. The scene
/// builder gives it the settings store and the default match before its first frame; each control
/// it shows may be missing.
/// </summary>
public sealed class WatchMatchUI : Component
{
    public GameObject? playButton, pauseButton;
    public GameObject? whiteTurn, blackTurn;
    public MatchInfoButton? matchInfoButton;
    /// <summary>Seconds per computer move at normal and at double speed.</summary>
    public float turnTimer1x = 2f;
    public float turnTimer2x = 1f;
    public GameObject? exitPanel;
    /// <summary>The highlighted (gold) and plain faces of the two speed buttons.</summary>
    public Styles.Kind gold1x = Styles.Kind.Accent, black1x = Styles.Kind.Normal, gold2x = Styles.Kind.Accent, black2x = Styles.Kind.Normal;
    public Button? button1x, button2x;
    /// <summary>The opponents shown when the screen was opened without a recorded match.</summary>
    public MatchInfo defaultMatch = null!;
    /// <summary>Keeps the order of open panels; without it the exit panel is shown directly.</summary>
    public GameplayManager? gameplayManager;
    public GameSettings settings = null!;
    public AudioManager? sound;

    protected internal override void OnEnable()
    {
        var match = settings?.matchInfo ?? defaultMatch;
        if (match != null) matchInfoButton?.SetButton(match.team1, match.team2);
    }

    /// <summary>Shows the marker of the side to move (null: neither, the game is over).</summary>
    public void TurnHighlight(bool? isWhiteTurn)
    {
        whiteTurn?.SetActive(isWhiteTurn == true);
        blackTurn?.SetActive(isWhiteTurn == false);
    }

    public void PlayButtonClicked()
    {
        playButton?.SetActive(false);
        pauseButton?.SetActive(true);
        settings.pauseGame = false;
        Click();
    }

    public void PauseButtonClicked()
    {
        playButton?.SetActive(true);
        pauseButton?.SetActive(false);
        settings.pauseGame = true;
        Click();
    }

    /// <summary>Pauses a running match, resumes a paused one (the Space key).</summary>
    public void TogglePause()
    {
        if (settings.pauseGame) PlayButtonClicked();
        else PauseButtonClicked();
    }

    public void SlowerPlay()
    {
        settings.turnTimer = turnTimer1x;
        SetFaces(gold1x, black2x);
        Click();
    }

    public void FasterPlay()
    {
        settings.turnTimer = turnTimer2x;
        SetFaces(black1x, gold2x);
        Click();
    }

    private void SetFaces(Styles.Kind face1x, Styles.Kind face2x)
    {
        if (button1x != null) Styles.Paint(button1x, face1x);
        if (button2x != null) Styles.Paint(button2x, face2x);
    }

    public void OpenExit(bool open)
    {
        Click();
        if (exitPanel == null) return;
        if (gameplayManager != null) gameplayManager.ShowPanel(exitPanel, open);
        else exitPanel.SetActive(open);
    }

    private void Click() => sound?.Play(SoundName.Click, 0.5f);
}
