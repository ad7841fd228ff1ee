using System.Globalization;
using Gambitor.Engine;

namespace Chess.Game;

/// <summary>
/// One side's countdown clock. The game only says whether its side is to move; the clock counts its
/// own time down and shows it as minutes and seconds, with tenths in smaller type and a warning
/// colour when time runs low, dimmed while the other side is to move. Reaching 0 ends nothing.
/// </summary>
public sealed class Clock : Component
{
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

    /// <summary>The label's font size, which sets the size of the tenths.</summary>
    public float FontSize { get; set; } = 40;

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
    }

    /// <summary>"mm:ss", and with tenths (0 to 9; -1 for none) a smaller ".t" in size markup.</summary>
    public static string FormatTime(int minutes, int seconds, int tenths, float tenthsSize)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        if (tenths >= 0)
            text += string.Format(CultureInfo.InvariantCulture, "<size={0}>.{1}</size>", tenthsSize, tenths);
        return text;
    }

    /// <summary>A white and a black clock for a screen, each on its own object, both starting at <paramref name="seconds"/>.</summary>
    public static (Clock White, Clock Black) CreatePair(int seconds)
    {
        Clock Make(string name)
        {
            var clock = new GameObject(name).AddComponent<Clock>();
            clock.startSeconds = seconds;
            return clock;
        }
        return (Make("White Clock"), Make("Black Clock"));
    }
}
