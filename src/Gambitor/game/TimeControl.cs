using System.Globalization;

namespace Gambitor.Game;

/// <summary>
/// A game's time control: the seconds each side starts with and the seconds added after each of its
/// moves, or none at all (untimed: the clocks count each side's time used and end nothing). Its
/// text is the PGN TimeControl tag's "seconds+increment" ("180+2"), and "" for untimed, as a saved
/// game and the preference hold it.
/// </summary>
public readonly record struct TimeControl(int BaseSeconds, int IncrementSeconds)
{
    public static readonly TimeControl Untimed = new(0, 0);

    /// <summary>What the menus offer before the custom one: untimed, then bullet to classical.</summary>
    public static readonly IReadOnlyList<TimeControl> Presets = new[]
    {
        Untimed, Minutes(1, 0), Minutes(3, 0), Minutes(3, 2), Minutes(5, 0), Minutes(5, 3),
        Minutes(10, 0), Minutes(10, 5), Minutes(15, 10), Minutes(30, 0),
    };

    /// <summary>The bounds of a custom control, and of what a saved game or the preference may hold.</summary>
    public const int MaxMinutes = 180, MaxIncrementSeconds = 60;

    /// <summary>The custom control offered first: ten minutes with no increment.</summary>
    public static readonly TimeControl DefaultCustom = Minutes(10, 0);

    public static TimeControl Minutes(int minutes, int incrementSeconds) => new(minutes * 60, incrementSeconds);

    public bool IsUntimed => BaseSeconds <= 0;

    public bool IsPreset => Presets.Contains(this);

    public int BaseMillis => BaseSeconds * 1000;
    public int IncrementMillis => IsUntimed ? 0 : IncrementSeconds * 1000;

    /// <summary>"3+2" (minutes + seconds), as players name it; "Untimed".</summary>
    public string Label
    {
        get
        {
            if (IsUntimed) return "Untimed";
            string minutes = BaseSeconds % 60 == 0
                ? (BaseSeconds / 60).ToString(CultureInfo.InvariantCulture)
                : (BaseSeconds / 60.0).ToString("0.##", CultureInfo.InvariantCulture);
            return minutes + "+" + IncrementSeconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>"180+2"; "" for untimed (a saved game's <c>timeControl</c>, the preference).</summary>
    public string Text => IsUntimed ? "" : BaseSeconds.ToString(CultureInfo.InvariantCulture) + "+" + IncrementSeconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>The PGN TimeControl tag's value: "180+2", "-" for a game without a clock.</summary>
    public string PgnTag => IsUntimed ? "-" : Text;

    /// <summary>
    /// Reads <see cref="Text"/> back ("" or "-" is untimed; "300" is five minutes without increment).
    /// False for anything else or past the bounds, with <paramref name="control"/> untimed.
    /// </summary>
    public static bool TryParse(string? text, out TimeControl control)
    {
        control = Untimed;
        if (string.IsNullOrEmpty(text) || text == "-") return true;
        int plus = text.IndexOf('+');
        string basePart = plus < 0 ? text : text[..plus], incrementPart = plus < 0 ? "0" : text[(plus + 1)..];
        if (!IsDigits(basePart) || !IsDigits(incrementPart)) return false;
        if (!int.TryParse(basePart, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)
            || !int.TryParse(incrementPart, NumberStyles.None, CultureInfo.InvariantCulture, out int increment)) return false;
        if (seconds < 1 || seconds > MaxMinutes * 60 || increment > MaxIncrementSeconds) return false;
        control = new TimeControl(seconds, increment);
        return true;
    }

    private static bool IsDigits(string s) => s.Length is > 0 and <= 6 && s.All(char.IsAsciiDigit);

    public override string ToString() => Label;
}
