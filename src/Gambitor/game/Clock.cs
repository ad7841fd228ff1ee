using System.Globalization;
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App.Sounds;

namespace Gambitor.Game;
/// <summary>
/// One side's clock. With a time control it counts the side's time down while the side is to move,
/// gains the increment after each of its moves and says once when it reaches 0; under ten seconds
/// it shows tenths in smaller type, turns to the warning colour and ticks each second. Untimed it
/// counts the side's time used up from 0:00 and ends nothing. Dimmed while the other side is to move.
/// </summary>
/// <remarks>
/// The game says whose turn it is (<see cref="isTurnToMove"/>); whoever covers the game (a panel, an
/// advertisement) holds it with <see cref="Paused"/>. Only the clock changes its reading.
/// </remarks>
public sealed class Clock : Component
{
    /// <summary>The rich-text label that shows the time; its font size sets the size of the tenths. None: the clock only counts.</summary>
    public Label? timerUI;
    /// <summary>The clock's side is to move in a game going on.</summary>
    public bool isTurnToMove;
    public float inactiveAlpha = 0.75f;
    public float decimalFontSizeMultiplier = 0.75f;
    public Color normalCol = Color.White;
    public Color lowTimeCol = new(0.93f, 0.3f, 0.25f);
    /// <summary>Plays the tick of the last seconds; none without it.</summary>
    public AudioManager? sound;
    public float tickVolume = 0.35f;

    /// <summary>Under this many seconds left a counting-down clock shows tenths, the warning colour, and ticks.</summary>
    public const double LowTimeSeconds = 10;

    /// <summary>Raised once when a counting-down clock reaches 0 while running.</summary>
    public event Action? onTimeUp;

    /// <summary>The time control; untimed clocks count up.</summary>
    public TimeControl Control { get; private set; } = TimeControl.Untimed;
    public bool CountsDown => !Control.IsUntimed;

    /// <summary>Stands still while true, whatever the turn.</summary>
    public bool Paused { get; set; }

    /// <summary>The reading in seconds: left when counting down, used when counting up; never below 0.</summary>
    public double Seconds
    {
        get => seconds;
        set
        {
            seconds = Math.Max(0, value);
            if (seconds > 0) timeUpRaised = false;
        }
    }

    /// <summary>The reading in whole milliseconds, rounded.</summary>
    public long Millis => (long)Math.Round(seconds * 1000);

    public bool IsRunning => isTurnToMove && !Paused && !IsTimeUp;
    public bool IsTimeUp => CountsDown && seconds <= 0;
    public bool IsLow => CountsDown && seconds < LowTimeSeconds;

    /// <summary>What the label shows now, kept so a frame with the same time builds no new text.</summary>
    public string Text { get; private set; } = "";
    public Color Colour { get; private set; } = Color.White;

    private double seconds;
    private bool timeUpRaised;
    private long shownUnits = -1;
    private float shownFontSize = -1;
    private float fontSize = 40;

    /// <summary>The label's font size (without a label, a size of its own), which sets the size of the tenths.</summary>
    public float FontSize
    {
        get => timerUI != null ? timerUI.FontSize : fontSize;
        set
        {
            fontSize = value;
            if (timerUI != null) timerUI.FontSize = value;
        }
    }

    /// <summary>Sets the clock to <paramref name="control"/>: its full time (0:00 untimed), or <paramref name="millis"/> when given (a resumed game's).</summary>
    public void Reset(TimeControl control, long? millis = null)
    {
        Control = control;
        seconds = millis is long ms ? Math.Max(0, ms) / 1000.0 : control.IsUntimed ? 0 : control.BaseSeconds;
        timeUpRaised = IsTimeUp;
        Show();
    }

    /// <summary>The increment, after one of this side's moves; a clock that ran out gains nothing.</summary>
    public void AddIncrement()
    {
        if (!CountsDown || IsTimeUp) return;
        seconds += Control.IncrementSeconds;
        Show();
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>The clock step of one frame of <paramref name="frameTime"/> seconds.</summary>
    public void Step(float frameTime)
    {
        if (IsRunning && frameTime > 0)
        {
            if (!CountsDown) seconds += frameTime;
            else
            {
                double before = seconds;
                seconds = Math.Max(0, seconds - frameTime);
                // A tick each whole second crossed in the last ten, none at 0 itself.
                if (seconds > 0 && seconds < LowTimeSeconds && Math.Floor(seconds) != Math.Floor(before))
                    sound?.Play(SoundName.Tick, tickVolume);
                if (seconds <= 0 && !timeUpRaised)
                {
                    timeUpRaised = true;
                    Show();
                    onTimeUp?.Invoke();
                    return;
                }
            }
        }
        Show();
    }

    private void Show()
    {
        bool tenths = IsLow;
        // What the text depends on: tenths under ten seconds, whole seconds otherwise.
        long units = tenths ? -1 - (long)Math.Floor(seconds * 10) : (long)Math.Floor(seconds);
        if (units != shownUnits || FontSize != shownFontSize)
        {
            Text = Format(seconds, tenths, FontSize * decimalFontSizeMultiplier);
            (shownUnits, shownFontSize) = (units, FontSize);
        }
        var colour = tenths ? lowTimeCol : normalCol;
        if (!isTurnToMove) colour.A = inactiveAlpha;
        Colour = colour;
        if (timerUI != null)
        {
            timerUI.Text = Text;
            timerUI.Color = colour;
        }
    }

    /// <summary>
    /// "m:ss" ("h:mm:ss" from an hour), and with <paramref name="tenths"/> a smaller ".t" in size
    /// markup. Every part is rounded down, so a clock never shows more than it has.
    /// </summary>
    public static string Format(double seconds, bool tenths, float tenthsSize)
    {
        long tenthsTotal = (long)Math.Floor(Math.Max(0, seconds) * 10 + 1e-9);
        long whole = tenthsTotal / 10;
        long hours = whole / 3600, minutes = whole / 60 % 60, secs = whole % 60;
        string text = hours > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", minutes, secs);
        if (tenths)
            text += string.Format(CultureInfo.InvariantCulture, "<size={0}>.{1}</size>", tenthsSize, tenthsTotal % 10);
        return text;
    }

    /// <summary>
    /// A white and a black clock for a screen, both counting down from <paramref name="seconds"/>, with their
    /// labels at the right of the window: the clock of the side at the top above, the other below.
    /// </summary>
    public static (Clock White, Clock Black) CreatePair(int seconds, bool whiteIsBottom = true)
    {
        var canvas = UI.CreateCanvas("Clocks");
        Clock Make(string name, bool top)
        {
            var label = UI.CreateLabel(canvas.Transform, "", 44, Color.White, TextAlign.Right, name + " Label");
            label.Rect.Place(new Vector2(1, top ? 0 : 1), new Vector2(-40, top ? 40 : -40), new Vector2(200, 60), new Vector2(1, top ? 0 : 1));
            var clock = label.GameObject.AddComponent<Clock>();
            clock.timerUI = label;
            clock.Reset(new TimeControl(seconds, 0));
            return clock;
        }
        return (Make("White Clock", top: !whiteIsBottom), Make("Black Clock", top: whiteIsBottom));
    }
}
