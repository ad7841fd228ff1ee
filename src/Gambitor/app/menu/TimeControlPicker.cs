using System.Collections.Generic;
using System.Globalization;
using Gambitor.Engine;
using Gambitor.App.Sounds;
using Gambitor.Game;

namespace Gambitor.App.Menu;

/// <summary>
/// The time-control row of a new-game dialog: one control per preset, a custom one with its minutes
/// and increment, and a line that says what the choice means. The choice is the preference
/// <see cref="AppConstants.TimeControl"/>, written at once; every picker shows it when it opens.
/// </summary>
public sealed class TimeControlPicker : Component
{
    /// <summary>A choice and its control, with the mark that shows it is the chosen one.</summary>
    public sealed record Choice(TimeControl? Control, Button Button, GameObject Mark);

    /// <summary>The presets in order, then the custom choice (its control null).</summary>
    public readonly List<Choice> choices = new();
    /// <summary>The custom minutes and increment with their steppers; shown while the custom choice is.</summary>
    public GameObject? customRow;
    public Label? customMinutes, customIncrement;
    /// <summary>What the choice means, in words.</summary>
    public Label? summary;
    public AudioManager? audio;

    // The custom choice stays chosen while stepped through values a preset also has.
    private bool customChosen;
    private TimeControl custom = TimeControl.DefaultCustom;

    /// <summary>The values the custom steppers go through: whole minutes, and seconds of increment.</summary>
    public static readonly int[] CustomMinutes = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15, 20, 25, 30, 40, 45, 60, 75, 90, 120, 150, 180 };
    public static readonly int[] CustomIncrements = { 0, 1, 2, 3, 4, 5, 6, 8, 10, 12, 15, 20, 25, 30, 45, 60 };

    /// <summary>The time control the player chose last (untimed when none was, or what is stored does not read).</summary>
    public static TimeControl Stored(PreferenceStore? prefs) =>
        prefs != null && TimeControl.TryParse(prefs.GetString(AppConstants.TimeControl, ""), out var control) ? control : TimeControl.Untimed;

    public TimeControl Chosen => Stored(Engine.Preferences);

    protected internal override void OnEnable()
    {
        var stored = Chosen;
        customChosen = !stored.IsPreset;
        if (customChosen) custom = stored;
        Show();
    }

    /// <summary>Chooses one of the presets.</summary>
    public void Choose(TimeControl control)
    {
        customChosen = !control.IsPreset;
        if (customChosen) custom = control;
        Store(control);
        Click();
    }

    /// <summary>Chooses the custom control at its current minutes and increment.</summary>
    public void ChooseCustom()
    {
        customChosen = true;
        Store(custom);
        Click();
    }

    /// <summary>Steps the custom minutes and increment through their values (by <paramref name="minutes"/> and <paramref name="increment"/> places), and chooses it.</summary>
    public void StepCustom(int minutes, int increment)
    {
        custom = TimeControl.Minutes(Step(CustomMinutes, custom.BaseSeconds / 60, minutes), Step(CustomIncrements, custom.IncrementSeconds, increment));
        ChooseCustom();
    }

    // The value <paramref name="by"/> places from the nearest one at or below <paramref name="now"/>, held at the ends.
    private static int Step(int[] values, int now, int by)
    {
        int at = 0;
        while (at + 1 < values.Length && values[at + 1] <= now) at++;
        return values[Math.Clamp(at + by, 0, values.Length - 1)];
    }

    private void Store(TimeControl control)
    {
        Engine.Preferences.SetString(AppConstants.TimeControl, control.Text);
        Show();
    }

    private void Show()
    {
        var chosen = Chosen;
        foreach (var choice in choices)
        {
            bool on = choice.Control is TimeControl c ? !customChosen && c == chosen : customChosen;
            choice.Mark?.SetActive(on);
        }
        customRow?.SetActive(customChosen);
        if (customMinutes != null) customMinutes.Text = (custom.BaseSeconds / 60).ToString(CultureInfo.InvariantCulture) + " min";
        if (customIncrement != null) customIncrement.Text = "+" + custom.IncrementSeconds.ToString(CultureInfo.InvariantCulture) + " s";
        if (summary != null) summary.Text = Describe(chosen);
    }

    /// <summary>The choice in words: "3 minutes each, 2 seconds added after every move".</summary>
    public static string Describe(TimeControl control)
    {
        if (control.IsUntimed) return "No time limit: the clocks count the time each side takes.";
        int minutes = control.BaseSeconds / 60;
        string each = minutes == 1 ? "1 minute each" : minutes.ToString(CultureInfo.InvariantCulture) + " minutes each";
        if (control.BaseSeconds % 60 != 0) each = control.BaseSeconds.ToString(CultureInfo.InvariantCulture) + " seconds each";
        if (control.IncrementSeconds == 0) return each + "; running out of time loses.";
        string added = control.IncrementSeconds == 1 ? "1 second" : control.IncrementSeconds.ToString(CultureInfo.InvariantCulture) + " seconds";
        return each + ", " + added + " added after every move.";
    }

    private void Click() => audio?.Play(SoundName.Click, 0.5f);
}
