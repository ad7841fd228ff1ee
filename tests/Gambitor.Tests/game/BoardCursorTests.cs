using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Scenes;
using Gambitor.Game;
using static Gambitor.Tests.KeyboardScreensTests;

namespace Gambitor.Tests.GamePlay;

/// <summary>The board's key cursor, and a whole game from the menu to its end by keys alone.</summary>
public class BoardCursorTests
{
    private static BoardCursor Cursor => GameObject.FindObjectOfType<BoardCursor>();

    /// <summary>Keys as letters: ↑↓←→ arrows, ⏎ Enter, ␣ Space, ⎋ Esc; letters and digits type (upper case with Shift).</summary>
    internal static void Keys(Gambitor.Engine.Engine e, string keys)
    {
        foreach (char c in keys)
        {
            Key k = c switch
            {
                '↑' => Key.Up, '↓' => Key.Down, '←' => Key.Left, '→' => Key.Right,
                '⏎' => Key.Enter, '␣' => Key.Space, '⎋' => Key.Escape, '⇥' => Key.Tab,
                >= '0' and <= '9' => Key.Digit0 + (c - '0'),
                _ => Key.A + (char.ToLowerInvariant(c) - 'a'),
            };
            bool shift = char.IsUpper(c);
            if (shift) e.Script.KeyPress(Key.LeftShift);
            e.Script.KeyTap(k);
            e.Step();
            if (shift) { e.Script.KeyRelease(Key.LeftShift); e.Step(); }
        }
    }

    public static TheoryData<string, string, string, string> Moves => new()
    {
        // position, keys, the move played ("" none), where the cursor ends
        { FenUtility.startFen, "↑⏎↑↑⏎", "e2e4", "e4" },
        { FenUtility.startFen, "↓↓↓→→⏎←↑↑⏎", "g1f3", "f3" },    // Down brings it too; the arrows stop at the edge
        { FenUtility.startFen, "↑⏎⏎↑↑⏎", "", "e4" },             // Enter on the picked piece lets it go
        { FenUtility.startFen, "↑⏎↑↑↑⏎", "", "e5" },             // no legal move there: nothing, the piece let go
        { FenUtility.startFen, "↑⏎→⏎↑⏎", "f2f3", "f3" },          // Enter on another own piece picks that one
        { FenUtility.startFen, "↑⏎⎋↑↑⏎", "", "e4" },             // Esc lets the piece go
        { "4k3/8/8/8/8/8/8/R3K3 b - - 0 1", "↑↑⏎←␣", "e8d8", "d8" },    // black to move: from e7; Space as Enter
        { "7k/4P3/8/8/8/8/8/4K3 w - - 0 1", "↑↑↑↑↑↑⏎↑⏎", "e7e8q", "e8" },  // a promotion asks for its piece on the panel
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_cursor_picks_a_piece_up_and_puts_it_down_through_the_pointers_path(string fen, string keys, string played, string at)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: fen);
        Keys(f.Engine, keys);
        if (played.Length == 5)
        {
            f.Engine.Step();
            Assert.True(f.Game.IsPromotionPending);
            Assert.Equal("Queen", f.Engine.UI.FocusedElement?.Name);
            Keys(f.Engine, "⏎⏎");
        }
        Assert.Equal(played, string.Join(" ", f.Game.gameMoves.Select(UciMove.Format)));
        Assert.Equal(at, BoardRepresentation.SquareNameFromCoordinate(Cursor.Square.fileIndex, Cursor.Square.rankIndex));
        Assert.False(f.Game.IsReviewing);   // the arrows were the cursor's, not the review's
        Assert.False(f.Screen.moveBox.IsOpen);
        Assert.False(f.Screen.adjournPanel.ActiveSelf);
    }

    [Fact]
    public void Without_the_cursor_the_arrows_review_and_a_pointer_press_takes_it_away()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4", "e7e5");
        Keys(f.Engine, "←");
        Assert.True(f.Game.IsReviewing);
        Assert.False(Cursor.Shown);   // no move to make while the board shows the past
        Keys(f.Engine, "↑");
        Assert.False(Cursor.Shown);
        f.Engine.Script.KeyTap(Key.End);
        f.Engine.Step();
        Assert.False(f.Game.IsReviewing);
        Keys(f.Engine, "↑");
        Assert.True(Cursor.Shown);
        Assert.Equal(new Coord(4, 4), Cursor.Square);   // on the last move's target
        Keys(f.Engine, "⏎");
        Assert.False(Cursor.HasPicked);   // Black's pawn on e5 is not White's: nothing picked
        Keys(f.Engine, "↓⏎");   // White's pawn on e4
        Assert.True(Cursor.HasPicked);
        f.Engine.Script.MoveTo(5, 5).Click();
        Assert.False(Cursor.Shown);
        Assert.False(Cursor.HasPicked);
    }

    [Fact]
    public void A_whole_game_from_the_menu_to_its_end_by_keys_alone()
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        var e = host.Engine;
        Assert.Equal("Two players", FocusedText(e));
        Keys(e, "⏎⏎");   // the first key shows the focus, the second acts
        e.Step(3);
        // The dialog of the time control: on to Start.
        for (int i = 0; i < 40 && FocusedText(e) != "Start"; i++) Keys(e, "⇥");
        Keys(e, "⏎");
        e.Step(3);
        Assert.Equal(GameScenes.Chess, host.Scene);
        var game = GameObject.FindObjectOfType<GameManager>();

        Keys(e, "↑→⏎↑⏎");          // f2f3 by the cursor
        Keys(e, "←↑↑↑↑⏎↓↓⏎");       // e7e5: the cursor goes on from f3
        Keys(e, "g4⏎");              // g2g4 in the move box
        Keys(e, "Qh4⏎");             // Qh4#
        Assert.Equal("f2f3 e7e5 g2g4 d8h4", string.Join(" ", game.gameMoves.Select(UciMove.Format)));
        Assert.Equal(GameManager.Result.WhiteIsMated, game.gameResult);

        e.RunFor(1.2f);
        var screen = GameObject.FindObjectOfType<Gambitor.App.GameScreen.GameplayManager>();
        Assert.True(screen.p2Wins.ActiveSelf);
        Keys(e, "→");
        while (FocusedText(e) != "Menu") Keys(e, "→");
        Keys(e, "⏎");
        e.Step(3);
        Assert.Equal(GameScenes.Menu, host.Scene);
    }
}
