/*
 * Follows the time control from its stored text to running clocks. The text form is seconds plus
 * increment, as in "180+2", while labels show minutes, as in "3+2". A picker in each new-game
 * dialog writes the choice to one shared preference as soon as it is clicked, and starting a game
 * turns it into the control of that game's clocks. A resumed game takes its control and remaining
 * times from the save instead and leaves the preference alone, which the last test checks by
 * starting a new game afterwards.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.Game;

namespace Gambitor.Tests;

/// <summary>The time control: its text, the menu's row in both new-game dialogs, and the game it starts.</summary>
public class TimeControlMenuTests
{
    [Theory]
    [InlineData("", 0, 0, true, "Untimed", "-")]
    [InlineData("-", 0, 0, true, "Untimed", "-")]
    [InlineData("180+2", 180, 2, true, "3+2", "180+2")]
    [InlineData("300", 300, 0, true, "5+0", "300+0")]
    [InlineData("90+5", 90, 5, true, "1.5+5", "90+5")]
    [InlineData("10800+60", 10800, 60, true, "180+60", "10800+60")]
    [InlineData("10801+0", 0, 0, false, "Untimed", "-")]   // past three hours
    [InlineData("60+61", 0, 0, false, "Untimed", "-")]     // past a minute of increment
    [InlineData("0+5", 0, 0, false, "Untimed", "-")]
    [InlineData("+5", 0, 0, false, "Untimed", "-")]
    [InlineData("3 + 2", 0, 0, false, "Untimed", "-")]
    [InlineData("-60+0", 0, 0, false, "Untimed", "-")]
    [InlineData("99999999999+0", 0, 0, false, "Untimed", "-")]
    public void A_time_control_reads_back_from_its_text_and_refuses_anything_else(string text, int seconds, int increment, bool reads, string label, string tag)
    {
        Assert.Equal(reads, TimeControl.TryParse(text, out var control));
        // Refused text must still yield the untimed control, since the cases that do not read
        // expect 0 and 0 here.
        Assert.Equal(new TimeControl(seconds, increment), control);
        Assert.Equal((label, tag), (control.Label, control.PgnTag));
        // The written form must read back to an equal control, so "300" may become "300+0" but
        // must still mean five minutes. A failed second read gives the default, which is untimed
        // and therefore cannot equal a timed control.
        if (reads && !control.IsUntimed) Assert.Equal(control, TimeControl.TryParse(control.Text, out var again) ? again : default);
    }

    [Fact]
    public void The_menus_offer_untimed_and_the_ten_presets()
    {
        // The order counts as well as the content, and Untimed is itself one of the ten.
        Assert.Equal(new[] { "Untimed", "1+0", "3+0", "3+2", "5+0", "5+3", "10+0", "10+5", "15+10", "30+0" }, TimeControl.Presets.Select(p => p.Label));
    }

    /// <summary>
    /// Each dialog has its own picker, so only the one in the open dialog is wanted. Single throws
    /// when no dialog is open or when two are.
    /// </summary>
    private static TimeControlPicker ShownPicker() => GameObject.FindObjectsOfType<TimeControlPicker>().Single(p => p.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Also checks that the choices exclude each other: Single throws unless exactly one mark is
    /// lit.
    /// </summary>
    private static string Chosen(TimeControlPicker picker) =>
        picker.choices.Single(c => c.Mark.ActiveSelf).Button.Name;

    [Fact]
    public void Two_players_start_at_the_time_control_chosen_in_their_dialog()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.ClickText("Two players");
        var picker = ShownPicker();
        Assert.Equal("Untimed Time Button", Chosen(picker));
        Assert.Equal("No time limit: the clocks count the time each side takes.", picker.summary.Text);

        host.Click("3+2 Time Button");
        // Stored on the click, before Start is pressed, so leaving the dialog keeps the choice.
        Assert.Equal("180+2", host.Preferences.GetString(AppConstants.TimeControl));
        Assert.Equal("3+2 Time Button", Chosen(picker));
        Assert.Equal("3 minutes each, 2 seconds added after every move.", picker.summary.Text);
        host.ClickText("Start");
        host.Engine.Step(2);

        var game = GameObject.FindObjectOfType<GameManager>();
        Assert.Equal(TimeControl.Minutes(3, 2), game.Clocks.Control);
        // Black's clock is read because White moves first, so Black's still shows the full 180 s.
        Assert.Equal("3:00", game.blackClock.timerUI.Text);
    }

    [Fact]
    public void A_custom_control_is_stepped_and_remembered_by_both_dialogs()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.ClickText("Play the computer");
        var picker = ShownPicker();
        Assert.False(picker.customRow.ActiveSelf);
        host.Click("Custom Time Button");
        Assert.True(picker.customRow.ActiveSelf);
        // With nothing stored, the custom row starts from ten minutes without increment.
        Assert.Equal(("10 min", "+0 s"), (picker.customMinutes.Text, picker.customIncrement.Text));
        // Still the custom choice at a value a preset has.
        Assert.Equal("Custom Time Button", Chosen(picker));
        host.Click("More Minutes Button");
        host.Click("More Minutes Button");
        host.Click("More Increment Button");
        // The minute step depends on the value: two clicks add five minutes from 10, while further
        // down three clicks add only three from 1.
        Assert.Equal(("15 min", "+1 s"), (picker.customMinutes.Text, picker.customIncrement.Text));
        Assert.Equal("900+1", host.Preferences.GetString(AppConstants.TimeControl));
        // More clicks than are needed to reach the bottom. The value stops at one minute, and the
        // surplus is not remembered: three clicks up then give 4 minutes, stored as 240 s.
        for (int i = 0; i < 40; i++) host.Click("Less Minutes Button");
        Assert.Equal("1 min", picker.customMinutes.Text);
        for (int i = 0; i < 3; i++) host.Click("More Minutes Button");
        Assert.Equal("240+1", host.Preferences.GetString(AppConstants.TimeControl));
        // The first dialog has to close, or ShownPicker could find two active pickers.
        host.Menu.OpenColourChoice(false);

        host.ClickText("Two players");
        var other = ShownPicker();
        Assert.NotSame(picker, other);
        Assert.Equal("Custom Time Button", Chosen(other));
        // A different picker shows the same values, so they came through the stored preference and
        // not from the first picker's own fields.
        Assert.Equal(("4 min", "+1 s"), (other.customMinutes.Text, other.customIncrement.Text));
        Assert.Equal("4 minutes each, 1 second added after every move.", other.summary.Text);
    }

    [Fact]
    public void The_choice_outlives_the_menu_and_a_stored_value_that_does_not_read_is_untimed()
    {
        using (var host = new MenuTestHost(before: p => p.SetString(AppConstants.TimeControl, "600+5")))
        {
            host.Load(GameScenes.Menu);
            host.ClickText("Play the computer");
            Assert.Equal("10+5 Time Button", Chosen(ShownPicker()));
            host.ClickText("White");
            // Picking a side starts the game, and by then the stored "600+5" has become the
            // settings' control of 10 minutes and 5 seconds.
            Assert.Equal(TimeControl.Minutes(10, 5), host.Settings.timeControl);
        }
        // The second host holds text that does not parse. It must fall back to untimed without an
        // error.
        using (var host = new MenuTestHost(before: p => p.SetString(AppConstants.TimeControl, "a while")))
        {
            host.Load(GameScenes.Menu);
            host.ClickText("Two players");
            Assert.Equal("Untimed Time Button", Chosen(ShownPicker()));
        }
    }

    [Fact]
    public void A_resumed_timed_game_continues_its_clocks_and_the_next_new_game_starts_them_afresh()
    {
        // The preference differs from the save's 300+3 on purpose, so the clocks show which of the
        // two was used.
        using var host = new MenuTestHost(before: p => p.SetString(AppConstants.TimeControl, "60+0"));
        // The save is on disk before the menu loads, so its list can find it.
        SavedGamesFile.Save(GameSettings.SavedGamesPath, new List<SaveData>
        {
            new() { date = "05/03/2025", time = "09:07", mode = GameMode.HumanVsHuman, difficulty = 1, fen = FenUtility.startFen,
                timeControl = "300+3", whiteClockMillis = 123_000, blackClockMillis = 45_000 },
        });
        host.Load(GameScenes.Menu);
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        host.Click(GameObject.FindObjectsOfType<GameDataButton>().Single(e => e.id == 0).GameObject);
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Chess, host.Scene);
        var clocks = GameObject.FindObjectOfType<GameManager>().Clocks;
        Assert.Equal(TimeControl.Minutes(5, 3), clocks.Control);
        // White is to move in the starting position, so its clock may already have run for up to
        // 200 ms. Black's stands still and must match exactly.
        Assert.InRange(clocks.MillisOf(true), 122_800, 123_000);
        Assert.Equal(45_000, clocks.MillisOf(false));

        GameObject.FindObjectOfType<GameplayManager>().ExitToMenu();
        host.Engine.Step(2);
        host.ClickText("Two players");
        host.ClickText("Start");
        host.Engine.Step(2);
        clocks = GameObject.FindObjectOfType<GameManager>().Clocks;
        // The new game uses the preference, one minute, and not the control of the game just left.
        Assert.Equal(OneMinute, clocks.Control);
        // A full 60,000 ms shows that the saved 45,000 ms did not carry over either.
        Assert.Equal(60_000, clocks.MillisOf(false));
    }

    private static readonly TimeControl OneMinute = TimeControl.Minutes(1, 0);
}
