/*
 * Checks the undo rule, the promotion choice and the event channel as plain objects, with no
 * engine or board started. UndoRule is called with plain values only, so a table row is the
 * complete situation it judges. PromotionChoice is a small state machine: Open makes it pending,
 * and a valid Choose, a Close or a Cancel ends that, so the order of calls in a test matters. The
 * last two tests let a list listen to GameEvents and compare the complete sequence, so a missing,
 * extra or reordered notice fails too.
 */
using Chess;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The one undo rule, the plies an undo takes, the promotion panel's buttons and the screen's undo news, without a screen.</summary>
public class UndoAndPromotionRuleTests
{
    /// <summary>
    /// Columns follow the parameter order of the test; five of them are bool, so two swapped values
    /// would still compile. Rows that differ in one input pin that input: the computer to move
    /// after 1 move refuses undo, and the same row with the game over allows it.
    /// </summary>
    public static TheoryData<string, GameMode, int, bool, bool, bool, bool, bool> AllowCases => new()
    {
        // name, mode, moves made, promotion open, reviewing, game over, person to move, allowed
        { "two people with a move", GameMode.HumanVsHuman, 1, false, false, false, false, true },
        { "two people, nothing made", GameMode.HumanVsHuman, 0, false, false, false, false, false },
        { "promotion choice open", GameMode.HumanVsHuman, 4, true, false, false, false, false },
        { "looking back", GameMode.HumanVsHuman, 4, false, true, false, false, false },
        { "computer, person to move", GameMode.HumanVsAi, 2, false, false, false, true, true },
        { "computer to move", GameMode.HumanVsAi, 1, false, false, false, false, false },
        { "computer to move, game over", GameMode.HumanVsAi, 1, false, false, true, false, true },
        { "two computers", GameMode.AiVsAi, 6, false, false, false, false, false },
        { "two computers, game over", GameMode.AiVsAi, 6, false, false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(AllowCases))]
    public void Undo_is_allowed_by_one_rule(string name, GameMode mode, int moves, bool promotion, bool reviewing, bool over, bool personToMove, bool allowed) =>
        Assert.True(allowed == UndoRule.Allows(mode, moves, promotion, reviewing, over, personToMove), name);

    /// <summary>
    /// Against the computer with the person to move, the count is two plies but no more than were
    /// made: 4 moves give 2, 1 move gives 1. When it is not the person's turn, or two people play,
    /// one ply is enough, and an empty game gives 0.
    /// </summary>
    [Theory]
    [InlineData(GameMode.HumanVsHuman, 3, true, 1)]
    [InlineData(GameMode.HumanVsHuman, 3, false, 1)]
    [InlineData(GameMode.HumanVsAi, 4, true, 2)]    // the computer's reply and the person's move
    [InlineData(GameMode.HumanVsAi, 1, true, 1)]    // the computer opened: only its move
    [InlineData(GameMode.HumanVsAi, 3, false, 1)]   // the person's move ended the game
    [InlineData(GameMode.HumanVsHuman, 0, true, 0)]
    public void One_undo_goes_back_to_the_persons_turn(GameMode mode, int moves, bool personToMove, int plies) =>
        Assert.Equal(plies, UndoRule.Plies(mode, moves, personToMove));

    /// <summary>
    /// Squares count from a1 = 0 along the ranks, so 52 is e7 and 60 is e8. The order of the
    /// indices is the order of the panel's buttons.
    /// </summary>
    [Theory]
    [InlineData(0, Move.Flag.PromoteToQueen)]
    [InlineData(1, Move.Flag.PromoteToKnight)]
    [InlineData(2, Move.Flag.PromoteToBishop)]
    [InlineData(3, Move.Flag.PromoteToRook)]
    public void Each_button_of_the_panel_names_its_piece(int index, int flag)
    {
        var choice = new PromotionChoice();
        Assert.Null(choice.Choose(index, 52, 60));   // nothing waits
        choice.Open();
        Assert.Equal(new Move(52, 60, flag), choice.Choose(index, 52, 60));
        // A successful choice uses up the pending state, so another Open is needed before the next
        // one.
        Assert.False(choice.IsPending);
    }

    /// <summary>
    /// The indices just outside 0 to 3. A refused button must leave the choice pending, or the
    /// pawn's move could no longer be completed.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_button_that_names_no_piece_keeps_the_choice_open(int index)
    {
        var choice = new PromotionChoice();
        choice.Open();
        Assert.Null(choice.Choose(index, 52, 60));
        Assert.True(choice.IsPending);
        Assert.True(choice.Cancel());
        // Cancel reports whether anything was pending, so the second call has nothing left to end.
        Assert.False(choice.Cancel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screen_hears_the_choice_open_and_close_for_the_promoting_side_but_not_a_quiet_cancel(bool white)
    {
        var events = new GameEvents();
        var heard = new List<(bool Open, bool White)>();
        events.onPromotionAsked += (open, w) => heard.Add((open, w));
        var choice = new PromotionChoice(events);
        choice.Open(white);
        Assert.NotNull(choice.Choose(0, 52, 60));
        choice.Open(white);
        Assert.True(choice.Close());
        Assert.False(choice.Close());
        choice.Open(white);
        Assert.True(choice.Cancel());
        // Open, Choose, Open and Close give the first four entries. The second Close finds nothing
        // pending and adds none, the third Open adds the fifth, and Cancel ends the choice without
        // a notice.
        Assert.Equal(new[] { (true, white), (false, white), (true, white), (false, white), (true, white) }, heard);
    }

    [Fact]
    public void The_screen_hears_of_undo_once_per_change_and_the_first_time_always()
    {
        var events = new GameEvents();
        var heard = new List<bool>();
        // The first true is passed on although no earlier value exists to differ from; after that
        // only a changed value is, so five calls leave three entries.
        events.onUndoAllowed += heard.Add;
        events.UndoAllowed(true);
        events.UndoAllowed(true);
        events.UndoAllowed(false);
        events.UndoAllowed(false);
        events.UndoAllowed(true);
        Assert.Equal(new[] { true, false, true }, heard);
    }
}
