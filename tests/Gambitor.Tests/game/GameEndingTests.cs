/*
 * Plays games on the chess screen through ChessScreenFixture, which makes moves, clicks buttons
 * and runs the engine for set spans of game time. Timed builds a screen with a time control and
 * starting clocks, and each ending goes through AssertEnded, which compares the result line, the
 * panel, the exported tags and the stopped clocks. The first frames of a screen already use a
 * little clock time, so running clocks are compared with ranges and standing ones exactly.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Saves;
using Gambitor.Game;
using Result = Gambitor.Game.GameManager.Result;

namespace Gambitor.Tests.GamePlay;

/// <summary>The clocks of a timed game and the endings off the board, on the real game screen.</summary>
public class GameEndingTests
{
    private static readonly TimeControl OneMinute = TimeControl.Minutes(1, 0);

    /// <summary>
    /// Leaving a clock at -1 starts it at the control's full time: the increment test passes only
    /// white's and finds black's at 3:00.
    /// </summary>
    private static ChessScreenFixture Timed(GameMode mode, TimeControl control, string fen = null, int whiteMillis = -1, int blackMillis = -1, bool personWhite = true) =>
        new(mode, fen: fen, more: s =>
        {
            s.timeControl = control;
            (s.resumedWhiteMillis, s.resumedBlackMillis) = (whiteMillis, blackMillis);
            s.humanPlaysWhite = personWhite;
        });

    /// <summary>
    /// Reads one tag's value from the exported game, or null when the tag is absent. For [Result
    /// "0-1"] the name has 6 letters, so the value starts at index 9, past the bracket, space and
    /// quote, and the last two characters are cut off. The quote in the prefix keeps a longer tag
    /// name from matching.
    /// </summary>
    private static string Tag(string pgn, string name)
    {
        var line = pgn.Split('\n').FirstOrDefault(l => l.StartsWith("[" + name + " \"", StringComparison.Ordinal));
        return line?[(name.Length + 3)..^2];
    }

    /// <summary>The game ended as <paramref name="result"/>: its line, its panel a second later, its export, and no take-back.</summary>
    private static void AssertEnded(ChessScreenFixture f, Result result, string panel, string token, string termination)
    {
        // The result and its line must be there at once, before any more time runs. The panel is
        // looked for only afterwards.
        Assert.Equal(result, f.Game.gameResult);
        Assert.Equal(GameResults.Text(result, f.Game.resultUI.FontSize), f.Game.resultUI.Text);
        // The panel comes one second after the end, so this waits slightly longer.
        f.Engine.RunFor(1.1f);
        var shown = f.Screen.ResultPanel(result);
        Assert.Equal(panel, shown?.Name);
        Assert.True(shown.ActiveSelf);
        string pgn = f.Game.ExportText();
        Assert.Equal(token, Tag(pgn, "Result"));
        Assert.Equal(termination, Tag(pgn, "Termination"));
        // A game ended by the clock, a resignation or an agreed draw offers no take-back.
        Assert.False(f.Game.CanUndo);
        // The clocks stand still once the game is over.
        long white = f.Game.Clocks.MillisOf(true), black = f.Game.Clocks.MillisOf(false);
        // Half a second is far longer than a frame, so a clock still running would show in the
        // exact comparison.
        f.Engine.RunFor(0.5f);
        Assert.Equal((white, black), (f.Game.Clocks.MillisOf(true), f.Game.Clocks.MillisOf(false)));
    }

    // ---- The clocks ----

    public static TheoryData<string, string, int, int, Result, string, string> TimeOuts => new()
    {
        // what, position, white's and black's millis, result, its panel, the PGN result
        { "white runs out", FenUtility.startFen, 400, 60_000, Result.WhiteOutOfTime, "Black On Time Panel", "0-1" },
        { "black runs out", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq - 0 1", 60_000, 400, Result.BlackOutOfTime, "White On Time Panel", "1-0" },
        { "white runs out against a bare king", "4k3/8/8/8/8/8/8/3QK3 w - - 0 1", 400, 60_000, Result.DrawOnTime, "Draw On Time Panel", "1/2-1/2" },
        { "black runs out against a lone knight", "3qk3/8/8/8/8/8/8/1N2K3 b - - 0 1", 60_000, 400, Result.DrawOnTime, "Draw On Time Panel", "1/2-1/2" },
    };

    /// <summary>
    /// The side to move has 400 ms. After 300 ms the game must still be on, and after 500 ms it
    /// must be over, which brackets the moment the flag falls. A bare king or a lone knight on the
    /// other side turns the loss into a draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void Running_out_of_time_loses_unless_the_other_side_could_never_mate(string what, string fen, int white, int black, Result result, string panel, string token)
    {
        using var f = Timed(GameMode.HumanVsHuman, OneMinute, fen, white, black);
        Assert.True(f.Game.Clocks.IsTimed, what);
        f.Engine.RunFor(0.3f);
        Assert.Equal(Result.Playing, f.Game.gameResult);
        f.Engine.RunFor(0.2f);
        AssertEnded(f, result, panel, token, "time forfeit");
        // The export gives the control the game was set to, not the 400 ms its clock was started
        // with.
        Assert.Equal("60+0", Tag(f.Game.ExportText(), "TimeControl"));
    }

    /// <summary>
    /// Without a time control the clocks count upwards from zero: white thinks for 5 seconds and
    /// black for 2, each within a tenth.
    /// </summary>
    [Fact]
    public void An_untimed_game_counts_each_sides_time_used_and_ends_nothing()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        Assert.False(f.Game.Clocks.IsTimed);
        Assert.Equal("0:00", f.Game.whiteClock.timerUI.Text);
        f.Engine.RunFor(5f);
        f.Play("e2e4");
        f.Engine.RunFor(2f);
        Assert.InRange(f.Game.Clocks.MillisOf(true), 4_900, 5_100);
        Assert.InRange(f.Game.Clocks.MillisOf(false), 1_900, 2_100);
        Assert.Equal("0:05", f.Game.whiteClock.timerUI.Text);
        // Two seconds on a counting-up clock is time used, not time left, so it keeps the ordinary
        // text colour.
        Assert.Equal(Styles.Text, f.Game.blackClock.timerUI.Color);
        // A dash stands for no time control, and a game still being played exports as
        // unterminated.
        Assert.Equal("-", Tag(f.Game.ExportText(), "TimeControl"));
        Assert.Equal("unterminated", Tag(f.Game.ExportText(), "Termination"));
    }

    /// <summary>
    /// White falls from 11 to about 8.5 seconds, into the last ten, and its move's increment lifts
    /// it out again. The label must follow both ways.
    /// </summary>
    [Fact]
    public void The_increment_comes_after_each_move_and_the_last_ten_seconds_show_tenths_in_the_danger_colour()
    {
        using var f = Timed(GameMode.HumanVsHuman, TimeControl.Minutes(3, 2), whiteMillis: 11_000);
        Assert.InRange(f.Game.Clocks.MillisOf(true), 10_900, 11_000);
        Assert.Equal("3:00", f.Game.blackClock.timerUI.Text);
        f.Engine.RunFor(2.5f);
        // The tenths follow inside a size tag, so only the start of the text is compared.
        Assert.StartsWith("0:08<size=", f.Game.whiteClock.timerUI.Text);
        Assert.Equal(Styles.Danger, f.Game.whiteClock.timerUI.Color);
        f.Play("e2e4");
        // A frame passes after the move before the clock's label is read.
        f.Engine.Step();
        // 8.5 s and 2 s more: ten seconds again, out of the last ten.
        Assert.InRange(f.Game.Clocks.MillisOf(true), 10_400, 10_550);
        Assert.Equal("0:10", f.Game.whiteClock.timerUI.Text);
        f.Engine.RunFor(1f);
        f.Play("e7e5");
        f.Engine.Step();
        // 180 less 1 used plus 2 added is 181 seconds: the increment may take a clock above its
        // starting time.
        Assert.InRange(f.Game.Clocks.MillisOf(false), 180_950, 181_050);
    }

    /// <summary>
    /// White uses 4 seconds and gains 2, leaving 178; black has used 1 of its 180 when the game is
    /// saved. The first screen is disposed before the second is opened from the saved data.
    /// </summary>
    [Fact]
    public void A_saved_timed_game_keeps_its_time_control_and_clocks_and_resumes_them()
    {
        SaveData saved;
        using (var f = Timed(GameMode.HumanVsHuman, TimeControl.Minutes(3, 2)))
        {
            f.Engine.RunFor(4f);
            f.Play("e2e4");
            f.Engine.RunFor(1f);
            f.Screen.SaveCurrentGame();
            saved = Assert.Single(ChessScreenFixture.Settings.savedGames);
            Assert.Equal("180+2", saved.timeControl);
            Assert.InRange(saved.whiteClockMillis, 177_900, 178_100);
            Assert.InRange(saved.blackClockMillis, 178_900, 179_100);
        }
        // The saved position has black to move, so after resuming, black's clock runs and white's
        // must stay at the saved value to the millisecond.
        using var resumed = new ChessScreenFixture(GameMode.HumanVsHuman, fen: saved.fen, more: s => SavedGameRecord.ResumeClocks(s, saved, 0));
        var clocks = resumed.Game.Clocks;
        Assert.Equal(TimeControl.Minutes(3, 2), clocks.Control);
        // Black is to move: its clock goes on from where it stood (the screen's first frames ran it a little).
        Assert.Equal(saved.whiteClockMillis, clocks.MillisOf(true));
        Assert.InRange(clocks.MillisOf(false), saved.blackClockMillis - 100, saved.blackClockMillis);
        long black = clocks.MillisOf(false);
        resumed.Engine.RunFor(1f);
        // Measured from a fresh reading, so the frames spent opening the screen do not count
        // against this second.
        Assert.InRange(clocks.MillisOf(false), black - 1_050, black - 950);
        Assert.Equal(saved.whiteClockMillis, clocks.MillisOf(true));
    }

    [Fact]
    public void A_time_control_that_does_not_read_resumes_untimed()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        var store = new GameObject("Store").AddComponent<GameSettings>();
        // The clock values 5 and 6 are dropped along with the unreadable control: both sides come
        // back as NoClock, so an untimed game does not start with leftover times.
        SavedGameRecord.ResumeClocks(store, new SaveData { timeControl = "ten minutes", whiteClockMillis = 5, blackClockMillis = 6 }, 3);
        Assert.Equal((TimeControl.Untimed, SaveData.NoClock, SaveData.NoClock), (store.timeControl, store.resumedWhiteMillis, store.resumedBlackMillis));
    }

    /// <summary>
    /// The hold is taken and released with the same object, the screen. Two seconds pass under it
    /// without a change, and after the release one second costs one second.
    /// </summary>
    [Fact]
    public void The_clocks_hold_while_the_screen_holds_them()
    {
        using var f = Timed(GameMode.HumanVsHuman, OneMinute);
        var clocks = f.Game.Clocks;
        clocks.Pause(f.Screen);
        long held = clocks.MillisOf(true);
        f.Engine.RunFor(2f);
        Assert.Equal(held, clocks.MillisOf(true));
        clocks.Resume(f.Screen);
        f.Engine.RunFor(1f);
        Assert.InRange(clocks.MillisOf(true), held - 1_050, held - 950);
    }

    // ---- Resigning ----

    public static TheoryData<GameMode, bool, string[], Result, string, string> Resignations => new()
    {
        // mode, person plays white, moves first, result, panel, PGN result
        { GameMode.HumanVsAi, true, new string[0], Result.WhiteResigned, "White Resigned Panel", "0-1" },
        { GameMode.HumanVsHuman, true, new[] { "e2e4" }, Result.BlackResigned, "Black Resigned Panel", "1-0" },
        { GameMode.HumanVsHuman, true, new[] { "e2e4", "e7e5" }, Result.WhiteResigned, "White Resigned Panel", "0-1" },
    };

    /// <summary>
    /// Against the computer it is the person who resigns; between two people it is the side to
    /// move, so one move played makes it black and two make it white.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resignations))]
    public void Resign_asks_first_and_then_ends_the_game_for_the_side_that_resigns(GameMode mode, bool personWhite, string[] moves, Result result, string panel, string token)
    {
        // Five minutes each keeps the clocks from ending the game before the resignation does.
        using var f = Timed(mode, TimeControl.Minutes(5, 0), personWhite: personWhite);
        f.Play(moves);
        f.Engine.Step();
        var resign = ChessScreenFixture.Control<Button>(f.Screen.versaceCanvas.Transform.Parent.GameObject, "Resign Button");
        f.Click(resign);
        // Looked up only while a panel is open, so a click that opened nothing leaves null and
        // fails below.
        var question = f.Screen.IsPanelOpen ? GameObject.Find("Resign Question") : null;
        Assert.NotNull(question);
        // Cancel keeps the game going; Esc too.
        f.Click(ChessScreenFixture.Control<Button>(question, "Cancel Button"));
        Assert.False(question.ActiveSelf);
        Assert.Equal(Result.Playing, f.Game.gameResult);
        // Cancelling only hid the question, so the reference found earlier serves for the second
        // round.
        f.Click(resign);
        f.Click(ChessScreenFixture.Control<Button>(question, "Resign Button"));
        AssertEnded(f, result, panel, token, "normal");
        // The controls give way to the result line.
        Assert.False(resign.GameObject.ActiveInHierarchy);
    }

    // ---- Draws ----

    [Theory]
    [InlineData(-400, 10, true)]   // the computer stands worse: it takes the draw
    [InlineData(-31, 5, true)]
    [InlineData(-30, 5, false)]    // level early on: there is a game to play
    [InlineData(0, 29, false)]
    [InlineData(0, 30, true)]      // level from move 30: a draw
    [InlineData(30, 40, true)]
    [InlineData(-30, 40, true)]
    [InlineData(31, 40, false)]    // the computer is better: it plays on
    [InlineData(900, 60, false)]
    public void The_computer_takes_a_draw_when_it_is_not_winning(int score, int moveNumber, bool accepts) =>
        Assert.Equal(accepts, DrawOffer.Accepts(score, moveNumber));

    /// <summary>
    /// The last number of each position is the move number that the answer depends on: the same
    /// level position is refused at move 5 and accepted at 35. A computer a queen down accepts even
    /// at move 12.
    /// </summary>
    public static TheoryData<string, string, bool> Offers => new()
    {
        // what, position (the person, white, to move), accepted
        { "the computer is a queen up", "3qk3/8/8/8/8/8/8/4K3 w - - 0 40", false },
        { "the computer is a queen down", "4k3/8/8/8/8/8/8/3QK3 w - - 0 12", true },
        { "level at move 35", "4k3/pppp4/8/8/8/8/PPPP4/4K3 w - - 0 35", true },
        { "level at move 5", "4k3/pppp4/8/8/8/8/PPPP4/4K3 w - - 0 5", false },
    };

    /// <summary>
    /// No frames are stepped between the click and the checks of the answer, so the reply has to be
    /// there when the click returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void The_computer_answers_a_draw_offer_at_once_from_a_short_search(string what, string fen, bool accepted)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: fen);
        var offer = ChessScreenFixture.Control<Button>(f.Screen.versaceCanvas.Transform.Parent.GameObject, "Offer Draw Button");
        // A frame passes before the button's state is read, here and again after a refusal.
        f.Engine.Step();
        Assert.True(offer.Interactable, what);
        f.Click(offer);
        if (accepted)
        {
            AssertEnded(f, Result.DrawAgreed, "Draw Agreed Panel", "1/2-1/2", "normal");
            return;
        }
        Assert.Equal(Result.Playing, f.Game.gameResult);
        Assert.Equal("The computer declines the draw and plays on", f.Screen.notice.Text);
        // Not again before a move has been made.
        f.Engine.Step();
        // Both ways in are closed until a move is made: the button is disabled and the direct call
        // returns false.
        Assert.False(offer.Interactable);
        Assert.False(f.Game.OfferDrawToComputer());
    }

    /// <summary>
    /// Three moves have been played, so black is to move and makes the offer, and the question is
    /// put to white.
    /// </summary>
    [Fact]
    public void Between_two_people_the_other_player_accepts_or_declines_the_offer()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4", "e7e5", "g1f3");
        f.Engine.Step();
        var offer = ChessScreenFixture.Control<Button>(f.Screen.versaceCanvas.Transform.Parent.GameObject, "Offer Draw Button");
        f.Click(offer);
        var question = GameObject.Find("Draw Question");
        Assert.NotNull(question);
        Assert.Equal("Black offers a draw. White, do you accept?", ChessScreenFixture.Control<Label>(question, "Body").Text);
        f.Click(ChessScreenFixture.Control<Button>(question, "Decline Button"));
        Assert.Equal(Result.Playing, f.Game.gameResult);
        Assert.Equal("White declines the draw", f.Screen.notice.Text);

        // Between two people a declined offer may be repeated with no move in between, unlike
        // against the computer. The same question object is shown again.
        f.Click(offer);
        f.Click(ChessScreenFixture.Control<Button>(question, "Accept draw Button"));
        AssertEnded(f, Result.DrawAgreed, "Draw Agreed Panel", "1/2-1/2", "normal");
    }
}
