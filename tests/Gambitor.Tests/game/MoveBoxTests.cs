/*
 * Types moves key by key into the game screen's move box and checks which of them are played,
 * refused or dropped. Each test opens a chess screen from a chosen position, sends its text
 * through the typing helper, and then reads the game's moves and the box's text, hint and open
 * state. The cases cover algebraic and square-to-square notation, ambiguous moves, castling,
 * promotion and the keys that close the box.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;

namespace Gambitor.Tests.GamePlay;

/// <summary>Moves typed on the keyboard on the game screen.</summary>
public class MoveBoxTests
{
    /// <summary>
    /// Looked up anew at each use, so it belongs to the screen the running test has opened.
    /// </summary>
    private static MoveBox Box => GameObject.FindObjectOfType<GameplayManager>().moveBox;

    /// <summary>Types a text a key a frame: upper-case letters with Shift held; "⏎" is Enter, "⌫" Backspace, "⎋" Esc.</summary>
    private static void Type(ChessScreenFixture f, string keys)
    {
        foreach (char c in keys)
        {
            var script = f.Engine.Script;
            bool shift = char.IsUpper(c);
            // Letters and digits are reached by offset from Key.A and Key.Digit0: 'N' becomes
            // Key.A + 13. A character outside the arms above falls to the letter arm and gives a
            // wrong key, so a new symbol needs its own arm.
            Key key = c switch
            {
                '⏎' => Key.Enter,
                '⌫' => Key.Backspace,
                '⎋' => Key.Escape,
                '=' => Key.Equal,
                '-' => Key.Minus,
                >= '0' and <= '9' => Key.Digit0 + (c - '0'),
                _ => Key.A + (char.ToLowerInvariant(c) - 'a'),
            };
            if (shift) script.KeyPress(Key.LeftShift);
            script.KeyTap(key);
            f.Engine.Step();
            // Shift is let go in a frame of its own, so in "Nf3" the f arrives without it.
            if (shift) { script.KeyRelease(Key.LeftShift); f.Engine.Step(); }
        }
    }

    /// <summary>
    /// A row may start with Enter to open the box, or with the move itself, whose first key then
    /// opens it. In the "Nd2" row the knights on b1 and f3 both reach d2, so nothing is played
    /// until "Nbd2" names one.
    /// </summary>
    public static TheoryData<string, string, string, string> Typed => new()
    {
        // position, keys typed, the move played (UCI) or "" for none, a word the box shows
        { FenUtility.startFen, "Nf3⏎", "g1f3", null },
        { FenUtility.startFen, "g1f3⏎", "g1f3", null },
        { FenUtility.startFen, "⏎e4⏎", "e2e4", null },
        { "4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1", "Nd2⏎", "", "fits 2" },
        { "4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1", "Nbd2⏎", "b1d2", null },
        { "7k/4P3/8/8/8/8/8/4K3 w - - 0 1", "⏎e8=N⏎", "e7e8n", null },
        { "7k/4P3/8/8/8/8/8/4K3 w - - 0 1", "⏎e7e8r⏎", "e7e8r", null },
        { FenUtility.startFen, "Zz9⏎", "", "no legal move" },
        // E and F are letters like the others: no export, no flip.
        { "rnbqkbnr/ppp1pppp/8/3p4/4P3/8/PPPP1PPP/RNBQKBNR w KQkq - 0 2", "exd5⏎", "e4d5", null },
        { FenUtility.startFen, "f4⏎", "f2f4", null },
        { "4k3/8/8/8/8/8/8/4K2R w K - 0 1", "0-0⏎", "e1g1", null },
        { FenUtility.startFen, "Nf3⎋", "", null },
        { FenUtility.startFen, "N⌫⌫", "", null },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_move_plays_when_it_names_exactly_one_legal_move(string fen, string keys, string played, string says)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: fen);
        Type(f, keys);
        if (played == "")
        {
            // A refused or abandoned text leaves the game without a move, even when it named a
            // legal one, as "Nf3" does before Esc.
            Assert.Empty(f.Game.gameMoves);
        }
        else
        {
            var move = Assert.Single(f.Game.gameMoves);
            Assert.Equal(played, UciMove.Format(move));
            Assert.False(Box.IsOpen);
            // "e8=N" and "e7e8r" already name the piece, so the promotion choice must not open.
            Assert.False(f.Game.IsPromotionPending);
        }
        if (says != null)
        {
            // After a refusal the box stays open and its hint tells why.
            Assert.True(Box.IsOpen);
            Assert.Contains(says, Box.Hint);
        }
        if (keys.EndsWith("⎋") || keys.EndsWith("⌫⌫")) Assert.False(Box.IsOpen);
    }

    [Fact]
    public void While_typing_the_fitting_moves_are_listed_and_E_is_a_letter()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        Type(f, "N");
        Assert.Contains("Nc3", Box.Hint);
        Assert.Contains("Nh3", Box.Hint);
        Assert.DoesNotContain("e4", Box.Hint);
        // Two Backspaces after one letter leave the box closed, so the next Enter opens it afresh
        // instead of submitting a text.
        Type(f, "⌫⌫");
        Type(f, "⏎e");
        Assert.Equal("e", Box.Text);
        Assert.Empty(f.Engine.Record.OpenedUrls);   // no export
        Assert.Contains("e4", Box.Hint);
    }

    [Fact]
    public void A_pawn_move_to_the_last_rank_without_a_piece_opens_the_choice()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: "7k/4P3/8/8/8/8/8/4K3 w - - 0 1");
        Type(f, "⏎e8⏎");
        Assert.True(f.Game.IsPromotionPending);
        // The choice is answered by number, and 3 gives the rook, as the next line checks. The
        // move joins the game only after this answer.
        f.Game.OnPiecePromotionSelected(3);
        Assert.Equal(Move.Flag.PromoteToRook, Assert.Single(f.Game.gameMoves).MoveFlag);
    }

    [Fact]
    public void The_box_does_not_open_on_the_computers_turn()
    {
        // The long turn timer holds back the computer's reply, so it is still its turn when N is
        // typed.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, more: s => s.turnTimer = 1000f);
        f.Play("e2e4");
        Type(f, "N");
        Assert.False(Box.IsOpen);
    }
}
