using System.Globalization;
using System.Numerics;
using Gambitor.Engine;

using Chess;
using Chess.Game;

namespace Gambitor.Game;
/// <summary>
/// One side's countdown clock. The game only says whether its side is to move; the clock counts its
/// own time down and shows it as minutes and seconds, with tenths in smaller type and a warning
/// colour when time runs low, dimmed while the other side is to move. Reaching 0 ends nothing.
/// </summary>
public sealed class Clock : Component
{
    /// <summary>The rich-text label that shows the time; its font size sets the size of the tenths.</summary>
    public Label timerUI;
    public bool isTurnToMove;
    public int startSeconds;
    public float secondsRemaining;
    public int lowTimeThreshold = 10;
    public float inactiveAlpha = 0.75f;
    public float decimalFontSizeMultiplier = 0.75f;
    public Color lowTimeCol = new(0.93f, 0.3f, 0.25f);

    /// <summary>What the label shows now, kept so a frame with the same time builds no new text.</summary>
    public string Text { get; private set; } = "";
    public Color Colour { get; private set; } = Color.White;

    private int shownMinutes = -1, shownSeconds = -1, shownTenths = -2;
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

    protected internal override void Start() => secondsRemaining = startSeconds;

    protected internal override void Update() => Step(Time.DeltaTime);

    /// <summary>The clock step of one frame of <paramref name="frameTime"/> seconds.</summary>
    public void Step(float frameTime)
    {
        if (isTurnToMove) secondsRemaining = Math.Max(0f, secondsRemaining - frameTime);

        int minutes = (int)(secondsRemaining / 60);
        int seconds = (int)(secondsRemaining - minutes * 60);
        int tenths = secondsRemaining <= lowTimeThreshold ? (int)((secondsRemaining - minutes * 60 - seconds) * 10) : -1;
        if (minutes != shownMinutes || seconds != shownSeconds || tenths != shownTenths || FontSize != shownFontSize)
        {
            Text = FormatTime(minutes, seconds, tenths, FontSize * decimalFontSizeMultiplier);
            (shownMinutes, shownSeconds, shownTenths, shownFontSize) = (minutes, seconds, tenths, FontSize);
        }

        var colour = (int)secondsRemaining <= lowTimeThreshold ? lowTimeCol : Color.White;
        if (!isTurnToMove) colour.A = inactiveAlpha;
        Colour = colour;
        if (timerUI != null)
        {
            timerUI.Text = Text;
            timerUI.Color = colour;
        }
    }

    /// <summary>"mm:ss", and with tenths (0 to 9; -1 for none) a smaller ".t" in size markup.</summary>
    public static string FormatTime(int minutes, int seconds, int tenths, float tenthsSize)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        if (tenths >= 0)
            text += string.Format(CultureInfo.InvariantCulture, "<size={0}>.{1}</size>", tenthsSize, tenths);
        return text;
    }

    /// <summary>
    /// A white and a black clock for a screen, both starting at <paramref name="seconds"/>, with their
    /// labels at the right of the window: the clock of the side at the top above, the other below.
    /// </summary>
    public static (Clock White, Clock Black) CreatePair(int seconds, bool whiteIsBottom = true)
    {
        var canvas = UI.CreateCanvas("Clocks");
        Clock Make(string name, bool top)
        {
            var label = UI.CreateLabel(canvas.Transform, "", 44, Color.White, TextAlign.Right, name + " Label");
            var rect = label.GetComponent<RectTransform>();
            rect.Place(new Vector2(1, top ? 0 : 1), new Vector2(-40, top ? 40 : -40), new Vector2(200, 60), new Vector2(1, top ? 0 : 1));
            var clock = label.GameObject.AddComponent<Clock>();
            clock.timerUI = label;
            clock.startSeconds = seconds;
            return clock;
        }
        return (Make("White Clock", top: !whiteIsBottom), Make("Black Clock", top: whiteIsBottom));
    }
}
