/*
 * Runs GameEnding with its surroundings replaced by recorders: events are written to one list in
 * order, delayed calls are collected instead of waited for, and stops of play are counted. xUnit
 * builds a new instance for each test, so each starts from the constructor's Begin with empty
 * lists. A test ends the game, may reopen or restart it, and then calls RunTimers to see whether
 * the panel still arrives.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.Game;
using Result = Gambitor.Game.GameManager.Result;
using Timer = Gambitor.Engine.Timer;

namespace Gambitor.Tests.GamePlay;

/// <summary>The game's ending without a screen: what the screen hears, what a second later brings, and what a take-back undoes.</summary>
public class GameEndingRulesTests
{
    private readonly GameEvents events = new();
    private readonly List<string> heard = new();
    private readonly List<Timer> timers = new();
    private int stops;
    private readonly GameEnding ending;

    public GameEndingRulesTests()
    {
        events.onEnded += r => heard.Add("ended " + r);
        events.onGameOver += (r, shown) => heard.Add((shown ? "panel " : "panel taken back ") + r);
        // The delay function only stores the timer and returns it, so no time passes until
        // RunTimers is called. The next argument counts how often play is stopped.
        ending = new GameEnding(events, (action, seconds) => { var t = new Timer(seconds, action, null!); timers.Add(t); return t; }, () => stops++, () => null);
        ending.Begin();
    }

    // Runs the delayed calls still due, as the frames would.
    private void RunTimers()
    {
        // Works on a copy, since an action may add a timer while the loop runs. A timer whose
        // action is null is passed over, and the clearing afterwards means no call runs twice.
        foreach (var t in timers.ToArray()) t.action?.Invoke();
        timers.Clear();
    }

    [Theory]
    [InlineData(true, Result.WhiteResigned)]
    [InlineData(false, Result.BlackResigned)]
    public void A_resignation_stops_play_once_and_shows_its_panel_a_second_later(bool white, Result result)
    {
        ending.Resign(white);
        ending.Resign(!white);   // the game is over: nothing more ends it
        ending.AgreeDraw();
        Assert.Equal(result, ending.Current);
        Assert.Equal(1, stops);
        Assert.Equal(new[] { "ended " + result }, heard);
        // Single also proves that the later resignation and the draw queued no panel of their own.
        Assert.Equal(1f, (float)timers.Single().due);
        RunTimers();
        Assert.Equal(new[] { "ended " + result, "panel " + result }, heard);
    }

    [Fact]
    public void A_take_back_into_a_finished_game_reopens_it_and_its_panel_never_comes()
    {
        // Until the timers run, these two calls let only the ending be heard. Reopening then
        // reports the panel as taken back and the result as Playing, in that order, and the
        // delayed call must add nothing.
        ending.Judge(Result.WhiteIsMated);
        ending.ShowPanel(Result.WhiteIsMated);
        ending.Reopen();
        RunTimers();
        Assert.True(ending.Playing);
        Assert.Equal(new[] { "ended WhiteIsMated", "panel taken back WhiteIsMated", "ended Playing" }, heard);
        ending.Reopen();   // a game going on has nothing to reopen
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_new_game_drops_the_panel_still_to_come()
    {
        ending.Judge(Result.Stalemate);
        ending.ShowPanel(Result.Stalemate);
        // Unlike Reopen, starting a new game announces nothing: the pending panel is dropped in
        // silence.
        ending.Begin();
        RunTimers();
        Assert.True(ending.Playing);
        Assert.Equal(new[] { "ended Stalemate" }, heard);
    }

    [Theory]
    [InlineData(GameMode.HumanVsAi, false, true)]
    [InlineData(GameMode.HumanVsAi, true, false)]
    [InlineData(GameMode.HumanVsHuman, false, false)]
    [InlineData(GameMode.AiVsAi, false, false)]
    public void Only_a_person_against_the_computer_offers_it_a_draw_and_not_over_a_promotion(GameMode mode, bool promotionPending, bool may)
    {
        var record = new GameRecord();
        record.Start(null);
        Assert.Equal(may, ending.MayOfferDraw(mode, record, promotionPending));
        // Without a record there is no game to draw, so even the mode that allows offers gives
        // false.
        Assert.False(ending.MayOfferDraw(mode, null, promotionPending));
    }

    [Fact]
    public void After_a_declined_offer_the_person_offers_again_only_after_a_move()
    {
        var record = new GameRecord();
        Assert.Null(record.Start("4k3/8/8/8/8/8/q7/4K3 w - - 0 1"));
        var notices = new List<string>();
        events.onNotice += (text, _) => notices.Add(text);
        // The computer has black and a queen more: it plays on.
        Assert.False(ending.AnswerDrawOffer(record, record.Board, computerIsWhite: false));
        // The refusal reaches the player as exactly one notice.
        Assert.Single(notices);
        Assert.False(ending.MayOfferDraw(GameMode.HumanVsAi, record, false));
        // After this king move it is black's turn, and the offer is open again: what counts is
        // that a move was made, not whose turn it is.
        Assert.True(UciMove.TryParse(record.Board, "e1f1", out Move move));
        record.Make(move);
        Assert.True(ending.MayOfferDraw(GameMode.HumanVsAi, record, false));
        Assert.True(ending.Playing);
    }
}
