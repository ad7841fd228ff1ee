/*
 * Checks the game's history as the player sees it: the numbered move list, stepping back to
 * earlier positions, taking moves back, playing Black, flipping the board and starting from an
 * imported game. The tests make moves through the chess screen fixture, let frames pass so the
 * screen can catch up, and compare the list, the shown board and the buttons with the game's own
 * moves. Review changes only the position shown; the game itself goes on underneath. The import
 * tests hand parsed moves to the settings before the screen opens and check when they are made on
 * the board.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The move list, looking back through the game, the person's colour and flipping the board.</summary>
public class MoveListAndReviewTests
{
    private static MoveListView List => GameObject.FindObjectOfType<MoveListView>();

    /// <summary>
    /// Reads the whole list as text, one string a row, so a test can compare numbering, notation
    /// and row breaks at once.
    /// </summary>
    private static string[] Rows()
    {
        var list = List;
        return Enumerable.Range(0, list.RowCount).Select(list.RowText).ToArray();
    }

    [Fact]
    public void The_list_shows_numbered_moves_in_san_two_a_row_and_loses_a_move_taken_back()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4", "e7e5", "g1f3", "b8c6", "f1b5", "g8f6", "b5c6", "d7c6", "d1e2", "f8b4");
        f.Engine.Step();
        Assert.Equal(new[] { "1. e4 e5", "2. Nf3 Nc6", "3. Bb5 Nf6", "4. Bxc6 dxc6", "5. Qe2 Bb4" }, Rows());
        // Between two people an undo takes back a single move: the tenth goes, and row 5 keeps
        // White's half.
        f.Game.UndoMove();
        f.Engine.Step();
        Assert.Equal("5. Qe2", Rows()[^1]);
    }

    [Fact]
    public void A_game_from_a_position_with_black_to_move_starts_its_list_at_that_move_number()
    {
        // The position's last field sets move number 12 with Black to move, so the first row shows
        // "…" in White's place and White's move opens row 13.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: "4k3/8/8/8/8/8/4P3/4K3 b - - 0 12");
        f.Play("e8d7", "e2e4");
        f.Engine.Step();
        Assert.Equal(new[] { "12. … Kd7", "13. e4" }, Rows());
    }

    [Fact]
    public void Stepping_back_shows_the_earlier_position_takes_no_board_moves_and_End_returns()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4", "e7e5", "g1f3", "b8c6");
        // The expected position is built on a separate board from the first move alone, so it does
        // not depend on the review code under test.
        var expected = new Board();
        expected.LoadStartPosition();
        expected.MakeMove(f.Game.gameMoves[0]);

        // One tap a frame: three steps back from ply 4 end at ply 1, the position after 1. e4.
        for (int i = 0; i < 3; i++) { f.Engine.Script.KeyTap(Key.Left); f.Engine.Step(); }

        Assert.Equal(1, f.Game.ReviewPly);
        Assert.Equal(FenUtility.CurrentFen(expected), FenUtility.CurrentFen(f.Game.ShownBoard));
        Assert.Equal(f.Game.gameMoves[0], f.View.lastMadeMove);
        Assert.Equal(1, List.MarkedPly);
        Assert.True(f.Screen.backToGame.ActiveSelf);
        // Bf1-c4 is legal in the game itself, as the same drag after End proves. Here the count
        // stays at 4 only because an earlier position is being shown.
        f.Drag("f1", "c4");
        Assert.Equal(4, f.Game.gameMoves.Count);
        Assert.False(f.Screen.undoButton.Interactable);

        f.Engine.Script.KeyTap(Key.End);
        f.Engine.Step();
        Assert.False(f.Game.IsReviewing);
        Assert.False(f.Screen.backToGame.ActiveSelf);
        f.Drag("f1", "c4");
        Assert.Equal(5, f.Game.gameMoves.Count);
    }

    [Fact]
    public void A_click_on_a_move_jumps_there_and_Right_steps_forward_to_the_game()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("d2d4", "d7d5", "c2c4");
        f.Engine.Step(2);
        // The Black move in row 1 is the game's second ply, so the click should land on ply 2.
        var black = ChessScreenFixture.Control<Button>(GameObject.Find("Move Row 1"), "Black Move");
        f.Click(black);
        Assert.Equal(2, f.Game.ReviewPly);
        // One step from ply 2 reaches ply 3, the last one, and arriving there ends the review
        // without a press of End.
        f.Engine.Script.KeyTap(Key.Right);
        f.Engine.Step();
        Assert.False(f.Game.IsReviewing);
        f.Engine.Script.KeyTap(Key.Home);
        f.Engine.Step();
        Assert.Equal(0, f.Game.ReviewPly);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(f.Game.ShownBoard));
    }

    [Fact]
    public void A_computer_move_during_review_joins_the_list_and_the_view_stays()
    {
        // The half-second timer leaves room to step back before the computer replies.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, more: s => s.turnTimer = 0.5f);
        f.Drag("e2", "e4");
        f.Engine.Script.KeyTap(Key.Left);
        f.Engine.Step();
        Assert.Equal(0, f.Game.ReviewPly);
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 2));
        f.Engine.Step();
        // The reply has joined the game and its record, yet the view still stands at ply 0. Both
        // moves share the first row, so the list has one row for two plies.
        Assert.Equal(0, f.Game.ReviewPly);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(f.Game.ShownBoard));
        Assert.Equal(2, f.Game.Record.Plies.Count);
        Assert.Equal(1, List.RowCount);
    }

    [Fact]
    public void Playing_black_the_computer_opens_the_person_sits_on_black_and_the_colour_is_saved()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, more: s => s.humanPlaysWhite = false);
        Assert.False(f.View.whiteIsBottom);
        Assert.IsType<AIPlayer>(f.Game.playerToMove);
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 1));
        Assert.IsType<HumanPlayer>(f.Game.playerToMove);
        // After a single White move the knight on g8 can still go to f6 or h6, so First finds a
        // move whatever the computer opened with.
        var reply = new MoveGenerator().GenerateMoves(f.Board).First(m => m.StartSquare == ChessScreenFixture.Index("g8"));
        f.Game.OnMoveChosen(reply);
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 3));
        f.Engine.Step();
        Assert.True(f.Screen.undoButton.Interactable);
        // Against the computer an undo takes back its reply and the person's move together: three
        // moves become one, and it is Black's turn again.
        f.Game.UndoMove();
        Assert.Single(f.Game.gameMoves);
        Assert.False(f.Board.WhiteToMove);

        f.Screen.SaveCurrentGame();
        Assert.True(Assert.Single(ChessScreenFixture.Settings.savedGames).humanPlaysBlack);
    }

    [Fact]
    public void Ctrl_F_flips_the_board_between_two_people_only()
    {
        using var two = new ChessScreenFixture(GameMode.HumanVsHuman);
        two.Engine.Script.KeyTap(Key.F);
        two.Engine.Step();
        Assert.True(two.View.whiteIsBottom);   // F alone types a move
        // Closes the box that the plain F opened, so the next F is not typed into it.
        two.Engine.Script.KeyTap(Key.Escape);
        two.Engine.Step();
        two.Engine.Script.KeyPress(Key.LeftControl).KeyTap(Key.F);
        two.Engine.Step();
        two.Engine.Script.KeyRelease(Key.LeftControl);
        two.Engine.Step();
        Assert.False(two.View.whiteIsBottom);
        // The drag names squares, not screen places, so it also shows that the pointer finds the
        // right squares on the flipped board.
        two.Drag("e2", "e4");
        Assert.Single(two.Game.gameMoves);
        // The first screen is closed before the second opens. The using declaration disposes it
        // again at the end of the method, so Dispose has to bear a second call.
        two.Dispose();

        using var computer = new ChessScreenFixture(GameMode.HumanVsAi);
        computer.Engine.Script.KeyPress(Key.LeftControl).KeyTap(Key.F);
        computer.Engine.Step();
        Assert.True(computer.View.whiteIsBottom);
    }
}

/// <summary>A game imported from a pasted text starts with its moves made.</summary>
public class ImportedGameTests
{
    [Fact]
    public void An_imported_games_moves_are_on_the_board_in_the_list_and_can_be_taken_back_and_exported()
    {
        // The comment in braces and the side line in brackets are not part of the game, which
        // leaves seven plies.
        var import = GameImport.Import("[Event \"x\"]\n\n1. Nf3 {a comment} Nf6 (1... d5) 2. Ng1 Ng8 3. Nf3 Nf6 4. Ng1 *");
        Assert.True(import.IsValid, import.Error);
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: import.StartFen, more: s =>
        {
            // The import's start is given twice, as the game's own position and as the position
            // its moves belong to; the moves are made when the two agree.
            s.importedFen = import.StartFen;
            s.importedMoves = import.Moves.ToList();
        });
        Assert.Equal(7, f.Game.gameMoves.Count);
        // The computer's search board must have gone through the imported moves too, or it would
        // stand on another position than the game.
        Assert.Equal(FenUtility.CurrentFen(f.Board), FenUtility.CurrentFen(f.Game.searchBoard));
        Assert.Equal("Nf3", f.Game.Record.Plies[0].San);
        Assert.Contains("1. Nf3 Nf6 2. Ng1 Ng8 3. Nf3 Nf6 4. Ng1", f.Game.ExportText());
        // The repetition rule counts the imported positions: Ng8 now stands the start a third time.
        f.Play("f6g8");
        Assert.Equal(GameManager.Result.Repetition, f.Game.gameResult);
        // Undo also works on a finished game: the first takes back the move that ended it, the
        // second an imported one, from 8 moves to 6.
        f.Game.UndoMove();
        f.Game.UndoMove();
        Assert.Equal(6, f.Game.gameMoves.Count);
    }

    [Fact]
    public void Imported_moves_are_left_out_of_a_game_from_another_start()
    {
        var import = GameImport.Import("1. e4 e5");
        // No position is passed to the fixture this time, only the import's start and moves in the
        // settings, and the game must begin without them.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s =>
        {
            s.importedFen = import.StartFen;
            s.importedMoves = import.Moves.ToList();
        });
        Assert.Empty(f.Game.gameMoves);
    }
}
