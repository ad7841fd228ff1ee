/*
 * Plays games on the real game screen and checks the moves, results, markers, exports, clocks and
 * speech that a person would meet. A test builds a ChessScreenFixture with a mode, an optional
 * start FEN and a callback that edits the settings, sends input by mouse, keys or Play, and steps
 * the engine so the screen can react. RunFor lets game time pass for delays and clocks, while
 * StepUntil waits for something with no fixed moment, such as the computer's reply. The outcome is
 * read from the screen, the game, its boards and the static ChessScreenFixture.Settings.
 */
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.Game;
using Gambitor.App.Saves;

namespace Gambitor.Tests.GamePlay;

/// <summary>Whole games on the real game screen, driven frame by frame as a person would.</summary>
public class GameScreenTests
{
    private static int Square(string name) => ChessScreenFixture.Index(name);

    [Fact]
    public void A_person_plays_e4_by_mouse_the_computer_answers_and_one_undo_takes_both_back_for_one_unit()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi);
        Assert.IsType<HumanPlayer>(f.Game.playerToMove);
        Assert.True(f.View.whiteIsBottom);
        f.Drag("e2", "e4");
        Assert.Single(f.Game.gameMoves);
        Assert.False(f.Screen.undoButton.Interactable);   // the computer is to move
        // The search takes as long as it takes, so the test waits for the second move instead of
        // running a fixed number of frames.
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 2));
        Assert.True(f.Board.WhiteToMove);
        // The undo control is brought up to date on a frame, so one more step is run after the
        // computer's move before reading it.
        f.Engine.Step();
        Assert.True(f.Screen.undoButton.Interactable);
        int budget = ChessScreenFixture.Settings.UndoCounter;

        f.Click(f.Screen.undoButton);

        Assert.Empty(f.Game.gameMoves);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(f.Board));
        // The computer searches on a board of its own. If the undo left that one behind, the next
        // search would start from a position that is not on the screen.
        Assert.Equal(FenUtility.CurrentFen(f.Board), FenUtility.CurrentFen(f.Game.searchBoard));
        // Two moves were taken back, the person's and the computer's, but the budget falls by one.
        Assert.Equal(budget - 1, ChessScreenFixture.Settings.UndoCounter);
        Assert.Equal((budget - 1).ToString(), f.Screen.undoCounter.Text);
        Assert.True(f.Screen.whiteTurn.ActiveSelf);
        Assert.False(f.Screen.blackTurn.ActiveSelf);
    }

    [Fact]
    public void A_promotion_by_mouse_waits_for_the_panel_and_the_third_piece_is_a_bishop()
    {
        // A lone pawn on e7 with e8 empty, so the drag is a plain promotion without a capture.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: "7k/4P3/8/8/8/8/8/4K3 w - - 0 1");
        f.Drag("e7", "e8");
        Assert.True(f.Screen.piecePromotionPanel.ActiveSelf);
        Assert.True(f.Game.IsPromotionPending);
        Assert.Empty(f.Game.gameMoves);
        // Until a piece is chosen the board is untouched: the pawn still stands on e7 and no move
        // is recorded.
        Assert.Equal(Piece.White | Piece.Pawn, f.Board.Square[Square("e7")]);

        f.Click(f.Control<Button>("Bishop"));

        Assert.False(f.Screen.piecePromotionPanel.ActiveSelf);
        Assert.Equal(Piece.White | Piece.Bishop, f.Board.Square[Square("e8")]);
        Assert.Equal(Move.Flag.PromoteToBishop, f.Game.gameMoves[0].MoveFlag);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("right button")]
    [InlineData("cancel control")]
    public void A_cancelled_promotion_makes_no_move_and_undo_waits_for_the_choice(string how)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: "7k/4P3/8/8/8/8/8/4K3 w - - 0 1");
        // The kings step out and back, which restores the position but leaves four moves in the
        // record. Without them a refused undo would look the same as having nothing to undo. The
        // position stands only twice, so no repetition ends the game.
        f.Play("e1d1", "h8g8", "d1e1", "g8h8");
        f.Drag("e7", "e8");
        Assert.True(f.Game.IsPromotionPending);
        int budget = ChessScreenFixture.Settings.UndoCounter;

        // Undo under the open panel is refused: the key and the control.
        f.Engine.Script.KeyTap(Key.Backspace);
        f.Engine.Step();
        f.Game.UndoMove();
        // Both attempts must leave the record and the budget as they were; taking a move back now
        // would change the board under the pending pawn move.
        Assert.Equal(4, f.Game.gameMoves.Count);
        Assert.Equal(budget, ChessScreenFixture.Settings.UndoCounter);
        Assert.False(f.Screen.undoButton.Interactable);

        switch (how)
        {
            case "escape": f.Engine.Script.KeyTap(Key.Escape); f.Engine.Step(); break;
            case "right button": f.Engine.Script.Press(MouseButton.Secondary).Release(MouseButton.Secondary); f.Engine.Step(); break;
            default: f.Click(f.Control<Button>("Cancel Button")); break;
        }

        Assert.False(f.Game.IsPromotionPending);
        Assert.False(f.Screen.piecePromotionPanel.ActiveSelf);
        Assert.Equal(4, f.Game.gameMoves.Count);
        Assert.Equal(Piece.White | Piece.Pawn, f.Board.Square[Square("e7")]);
        // The person can move again, and this time the queen is chosen.
        f.Drag("e7", "e8");
        // Choice 0 is the queen. The call goes straight to the game, as the click path is covered
        // by the bishop test.
        f.Game.OnPiecePromotionSelected(0);
        Assert.Equal(Piece.White | Piece.Queen, f.Board.Square[Square("e8")]);
    }

    [Fact]
    public void A_mate_ends_the_game_logs_Game_Over_and_opens_the_result_panel_one_second_later()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        var log = f.Log;
        // Fool's mate except for its last move, which is then dragged so that the mate arrives
        // through mouse input.
        f.Play("f2f3", "e7e5", "g2g4");
        f.Drag("d8", "h4");
        Assert.Equal(GameManager.Result.WhiteIsMated, f.Game.gameResult);
        Assert.Equal("Checkmate!", f.Game.resultUI.Text);
        Assert.Contains(log.Lines, l => l.Text == "Game Over");
        Assert.True(f.Screen.whiteCheck.ActiveSelf);
        Assert.Equal("Checkmate", f.Screen.whiteCheckText.Text);
        // The game is over: no side is to move.
        Assert.False(f.Screen.whiteTurn.ActiveSelf);
        Assert.False(f.Screen.blackTurn.ActiveSelf);
        Assert.False(f.Screen.p2Wins.ActiveSelf);
        // The panel waits one second: at 0.9 it is still closed, and after 0.2 more, at 1.1, it is
        // open.
        f.Engine.RunFor(0.9f);
        Assert.False(f.Screen.p2Wins.ActiveSelf);
        f.Engine.RunFor(0.2f);
        // White is mated, so it is the second player's panel that opens.
        Assert.True(f.Screen.p2Wins.ActiveSelf);
        Assert.False(f.Screen.p1Wins.ActiveSelf);
        // The board takes no more moves.
        f.Drag("a2", "a3");
        Assert.Equal(4, f.Game.gameMoves.Count);
    }

    [Fact]
    public void An_undo_out_of_a_mate_closes_the_result_panel_and_the_game_goes_on()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("f2f3", "e7e5", "g2g4", "d8h4");
        // Past the one-second delay, so that the result panel is open and its take-back control
        // can be clicked.
        f.Engine.RunFor(1.2f);
        Assert.True(f.Screen.p2Wins.ActiveSelf);

        f.Click(f.Control<Button>("Take back Button"));

        Assert.Equal(GameManager.Result.Playing, f.Game.gameResult);
        Assert.False(f.Screen.p2Wins.ActiveSelf);
        Assert.Equal("", f.Game.resultUI.Text);
        Assert.False(f.Board.WhiteToMove);
        // Between two people an undo takes back one move, so the turn returns to black, who gave
        // the mate.
        Assert.Same(f.Game.blackPlayer, f.Game.playerToMove);
        Assert.True(f.Screen.blackTurn.ActiveSelf);
        Assert.False(f.Screen.whiteTurn.ActiveSelf);
        Assert.False(f.Screen.whiteCheck.ActiveSelf);
        // Legal only if the queen is back on d8 and black is to move. It becomes the fourth move,
        // because three were left after the undo.
        f.Drag("d8", "e7");
        Assert.Equal(4, f.Game.gameMoves.Count);
        Assert.True(f.Board.WhiteToMove);
    }

    [Fact]
    public void An_undo_of_the_persons_mating_move_against_the_computer_gives_the_person_the_move_again()
    {
        // Scholar's mate pattern: white mates with Qxf7.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: "r1bqkbnr/pppp1ppp/2n5/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w KQkq - 2 4");
        f.Drag("h5", "f7");
        Assert.Equal(GameManager.Result.BlackIsMated, f.Game.gameResult);
        f.Engine.RunFor(1.2f);
        Assert.True(f.Screen.p1Wins.ActiveSelf);

        f.Click(f.Control<Button>("Take back Button"));

        // Against the computer an undo normally takes back two moves. The mate left no reply to
        // remove, so just the person's own move goes and the turn is theirs again.
        Assert.Empty(f.Game.gameMoves);
        Assert.True(f.Board.WhiteToMove);
        Assert.IsType<HumanPlayer>(f.Game.playerToMove);
        Assert.False(f.Screen.p1Wins.ActiveSelf);
        Assert.Equal(GameManager.Result.Playing, f.Game.gameResult);
    }

    [Theory]
    [InlineData(GameMode.HumanVsHuman)]
    [InlineData(GameMode.AiVsAi)]
    public void A_mate_leaves_no_side_to_move_and_its_marker_reads_Checkmate_until_taken_back(GameMode mode)
    {
        // Fool's mate, then taken back and a plain check given instead. A watched match starts at the
        // mate: its computers search while moves are made, so none is made under them.
        bool watch = mode == GameMode.AiVsAi;
        // The FEN for the watched match is the position that the four moves below reach. The pause
        // and the 1000-second timer keep computers from moving while the markers are read.
        using var f = new ChessScreenFixture(mode, fen: watch ? "rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3" : null, more: s => { s.turnTimer = 1000f; s.pauseGame = true; });
        // The turn markers belong to a different object in each mode, while the check marker is
        // read from the screen in both.
        var (white, black) = watch ? (f.Watch.whiteTurn, f.Watch.blackTurn) : (f.Screen.whiteTurn, f.Screen.blackTurn);
        if (!watch) f.Play("f2f3", "e7e5", "g2g4", "d8h4");
        Assert.False(white.ActiveSelf || black.ActiveSelf);
        // Being active in the hierarchy requires the parents to be active too, so this also shows
        // that the marker is not sitting on a hidden canvas in watch mode.
        Assert.True(f.Screen.whiteCheck.ActiveInHierarchy);
        Assert.Equal("Checkmate", f.Screen.whiteCheckText.Text);
        if (mode == GameMode.AiVsAi) return;   // a watched match takes nothing back
        f.Game.UndoMove();
        Assert.True(black.ActiveSelf);
        // The bishop lands on f2 next to the king, unprotected, so the king can take it and this
        // is check but not mate.
        f.Play("f8c5", "a2a3", "c5f2");
        Assert.True(f.Screen.whiteCheck.ActiveSelf);
        Assert.Equal("Check", f.Screen.whiteCheckText.Text);
        Assert.True(white.ActiveSelf);
    }

    [Fact]
    public void After_an_undo_the_turn_and_check_markers_show_the_position_on_the_board()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        // The queen on h5 checks along the diagonal that f7f6 opened to e8.
        f.Play("e2e4", "f7f6", "d1h5");
        Assert.True(f.Screen.blackCheck.ActiveSelf);
        Assert.True(f.Screen.blackTurn.ActiveSelf);
        f.Click(f.Screen.undoButton);
        Assert.False(f.Screen.blackCheck.ActiveSelf);
        Assert.True(f.Screen.whiteTurn.ActiveSelf);
        Assert.False(f.Screen.blackTurn.ActiveSelf);
        Assert.Same(f.Game.whitePlayer, f.Game.playerToMove);
    }

    [Fact]
    public void The_king_in_check_stands_on_the_danger_colour_until_the_check_is_taken_back()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        var e8 = BoardRepresentation.CoordFromIndex(Square("e8"));
        var squares = e8.IsLightSquare() ? f.View.boardTheme.lightSquares : f.View.boardTheme.darkSquares;
        // Reads the material each time it is called, so the same square can be compared during the
        // check and after the undo.
        Color Shown() => f.View.squareRenderers[e8.fileIndex, e8.rankIndex].SharedMaterial.Color;
        f.Play("e2e4", "f7f6", "d1h5");
        f.Engine.RunFor(0.3f);   // past the slide, whose end redraws the board
        // The danger colour is mixed in at four fifths, so the square keeps a trace of its normal
        // colour.
        Assert.Equal(Color.Lerp(squares.normal, Styles.Danger, 0.8f), Shown());
        f.Game.UndoMove();
        Assert.Equal(squares.normal, Shown());
    }

    [Fact]
    public void Threefold_repetition_counts_the_start_and_ends_the_game()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        // The start position stands at move 0 and again after four single moves. These seven stop
        // one short of its third appearance, so the game must still be running.
        f.Play("g1f3", "g8f6", "f3g1", "f6g8", "g1f3", "g8f6", "f3g1");
        Assert.Equal(GameManager.Result.Playing, f.Game.gameResult);
        // The eighth single move brings the start position back for the third time.
        f.Play("f6g8");
        Assert.Equal(GameManager.Result.Repetition, f.Game.gameResult);
        Assert.StartsWith("Draw<color=#787878> <size=22.5>\n(3-fold repetition)", f.Game.resultUI.Text);
        f.Engine.RunFor(1.2f);
        Assert.True(f.Screen.threefold.ActiveSelf);
    }

    [Fact]
    public void A_repetition_completed_after_a_capture_was_taken_back_is_seen()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: "4k3/8/8/3p4/8/2N5/8/4K3 w - - 0 1");
        // Knight out and back once: the start stands twice.
        f.Play("c3b1", "e8d8", "b1c3", "d8e8");
        // A capture clears the history a board keeps; take it back, then complete the third time.
        f.Play("c3d5");
        f.Game.UndoMove();
        Assert.Equal(GameManager.Result.Playing, f.Game.gameResult);
        // The start stood twice before the capture, and this is the way to its third time. If
        // those two were lost with the capture, the game would go on after d8e8.
        f.Play("c3b1", "e8d8", "b1c3");
        Assert.Equal(GameManager.Result.Playing, f.Game.gameResult);
        f.Play("d8e8");
        Assert.Equal(GameManager.Result.Repetition, f.Game.gameResult);
    }

    [Fact]
    public void A_custom_position_with_black_to_move_lets_the_computer_move_first()
    {
        // The position after 1. e4 with black to move. The person has white, so the computer must
        // be asked to move without any input first.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1");
        Assert.IsType<AIPlayer>(f.Game.playerToMove);
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 1));
        Assert.IsType<HumanPlayer>(f.Game.playerToMove);
    }

    [Fact]
    public void A_position_without_legal_moves_ends_at_once_and_no_player_is_told_to_move()
    {
        // Black is not in check, but the queen and king cover g8, g7 and h7, so this is stalemate
        // before any move. The turn would be the computer's, and asking it to move would start a
        // search with no legal move to find.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: "7k/5Q2/6K1/8/8/8/8/8 b - - 0 1");
        var log = f.Log;
        Assert.Equal(GameManager.Result.Stalemate, f.Game.gameResult);
        Assert.Null(f.Game.playerToMove);
        Assert.Contains(log.Lines, l => l.Text == "Game Over");
        Assert.Contains("(Stalemate)", f.Game.resultUI.Text);
        f.Engine.RunFor(1.2f);
        Assert.True(f.Screen.stalemate.ActiveSelf);
    }

    [Fact]
    public void Export_puts_the_game_on_the_board_on_the_clipboard_opens_the_paste_page_and_keeps_a_file()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("e2e4", "e7e5", "g1f3");
        // Taking back g1f3 checks that the export follows the board: the text must end after e4
        // e5.
        f.Game.UndoMove();
        f.Engine.Script.KeyPress(Key.LeftControl).KeyTap(Key.E);
        f.Engine.Step();
        string pgn = f.Engine.Record.Clipboard;
        Assert.Contains("[White \"Player 1\"]\n[Black \"Player 2\"]\n[Result \"*\"]\n", pgn);
        // A game from the normal start carries no start position; compare the test with a custom
        // position, where the tag is required.
        Assert.DoesNotContain("[FEN", pgn);
        Assert.EndsWith("\n1. e4 e5 *\n\n", pgn);
        // The page gets the same text as the clipboard, escaped because it holds line breaks,
        // quotes and brackets that cannot stand in a query as they are.
        Assert.Equal("https://lichess.org/paste?pgn=" + Uri.EscapeDataString(pgn), Assert.Single(f.Engine.Record.OpenedUrls));
        var file = Assert.Single(Directory.GetFiles(f.Data.File("games"), "*.pgn"));
        Assert.Matches(@"\d{4}-\d\d-\d\d-\d{6}\.pgn$", file);
        Assert.Equal(pgn, File.ReadAllText(file));
        Assert.Contains("games", f.Screen.notice.Text);
    }

    /// <summary>
    /// A row holds the mode, an edit to the settings, and the names expected for white and black.
    /// The level's label is looked up instead of written out, so that renaming a level does not
    /// break the rows.
    /// </summary>
    public static TheoryData<GameMode, Action<GameSettings>, string, string> ExportNames => new()
    {
        // The old depth 2 plays as its nearest level, and the export names the level.
        { GameMode.HumanVsAi, s => { }, "Player", "Gambitor " + GameSettings.LevelFromDifficulty(2).Label },
        { GameMode.HumanVsAi, s => s.humanPlaysWhite = false, "Gambitor " + GameSettings.LevelFromDifficulty(2).Label, "Player" },
        { GameMode.AiVsAi, s => s.matchInfo = new MatchInfo(new TeamInfo { playerName = "Ada" }, new TeamInfo { playerName = "Boris" }), "Ada", "Boris" },
    };

    [Theory]
    [MemberData(nameof(ExportNames))]
    public void The_export_names_the_sides_by_mode(GameMode mode, Action<GameSettings> more, string white, string black)
    {
        // The row's own edit runs first, then the long timer is set for all rows, so a row cannot
        // change the timer.
        using var f = new ChessScreenFixture(mode, depth: 2, more: s => { more(s); s.turnTimer = 1000f; });
        if (mode == GameMode.AiVsAi) f.Game.aiSettings.depth = 2;
        string pgn = f.Game.ExportText();
        Assert.Contains("[White \"" + white + "\"]", pgn);
        Assert.Contains("[Black \"" + black + "\"]", pgn);
    }

    [Fact]
    public void A_game_from_a_custom_position_exports_its_start_and_reads_back_to_the_same_moves()
    {
        // Rooks and kings on their home squares with nothing between them, so both sides can
        // castle at once.
        const string fen = "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1";
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: fen);
        // Black's rook leaves a8 when castling, so the white rook can reach a8 and check the king
        // on c8. This puts both kinds of castling and a check sign in the text.
        f.Play("e1g1", "e8c8", "a1a8");
        string pgn = f.Game.ExportText();
        Assert.Contains("[SetUp \"1\"]\n[FEN \"" + fen + "\"]\n", pgn);
        Assert.Contains("1. O-O O-O-O 2. Ra8+", pgn);
        Assert.Contains("[Result \"*\"]", pgn);
        var game = Assert.Single(MultiPGNParser.ReadGames(pgn));
        // The FEN tag is passed along because short move names have meaning only on the board they
        // start from; read from the normal start these would not be legal.
        Assert.Equal(f.Game.gameMoves, PGNLoader.MovesFromPGN(game.MoveText, game.Tag("FEN")));
    }

    [Fact]
    public void A_paste_host_that_is_not_a_plain_host_name_falls_back_to_the_default()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        // The value holds a slash and a query, so it is not a bare host name, and the link is
        // built on the default host instead.
        f.Game.pasteHost = "evil.example/phish?x=";
        f.Game.ExportGame();
        Assert.StartsWith("https://lichess.org/paste?pgn=", Assert.Single(f.Engine.Record.OpenedUrls));
    }

    [Fact]
    public void The_screens_choices_are_applied_once_and_a_replay_keeps_the_store_as_it_is()
    {
        int runs = 0;
        // The callback counts its own runs, which shows how often the fixture's choices are
        // written to the settings.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s => runs++);
        Assert.Equal(1, runs);
        // Changed after the start. If the replay applied the first choices again, black would be a
        // person; finding a computer there shows that the stored mode was kept.
        ChessScreenFixture.Settings.gameMode = GameMode.HumanVsAi;
        f.Screen.Replay();
        f.Engine.Step(2);
        Assert.Equal(1, runs);
        Assert.IsType<AIPlayer>(f.Game.blackPlayer);
    }

    [Fact]
    public void Leaving_the_screen_ends_the_computers_search_before_the_boards_go()
    {
        // Depth 8 and a 30-second timer are meant to keep the computer thinking, so that leaving
        // happens in the middle of its search.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, depth: 8, more: s => s.turnTimer = 30f);
        f.Drag("e2", "e4");
        var computer = Assert.IsType<AIPlayer>(f.Game.playerToMove);
        f.Engine.Step(5);
        f.Screen.ExitToMenu();
        f.Engine.Step();
        Assert.True(computer.IsAbandoned);
        // A null task passes as well, since then no search is left that could still be using a
        // board.
        Assert.True(computer.searchTask == null || computer.searchTask.IsCompleted);
    }
}

/// <summary>The clocks stand still while the game is covered or a decision about leaving it is open, and a resumed game goes on from its record.</summary>
public class GameClockScreenTests
{
    [Theory]
    [InlineData("Adjourn Panel")]
    [InlineData("Save Panel")]
    [InlineData("Restart Panel")]
    public void The_clocks_stop_while_the_leave_save_or_restart_panel_is_open(string panelName)
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s => s.timeControl = TimeControl.Minutes(5, 0));
        f.Engine.RunFor(0.5f);
        // The row's name is matched against the panels themselves; a name that fits none of them
        // makes First throw and fails the test.
        var panel = new[] { f.Screen.adjournPanel, f.Screen.savePanel, f.Screen.restartPanel }.First(p => p.Name == panelName);
        f.Screen.ShowPanel(panel, true);
        // One frame lets the clocks notice the open panel before they are read, so the later
        // comparison can be exact.
        f.Engine.Step();
        double white = f.Game.whiteClock.Seconds, black = f.Game.blackClock.Seconds;
        f.Engine.RunFor(1f);
        Assert.Equal((white, black), (f.Game.whiteClock.Seconds, f.Game.blackClock.Seconds));
        // Esc closes it and white's time runs again.
        f.Engine.Script.KeyTap(Key.Escape);
        f.Engine.Step();
        Assert.False(panel.ActiveSelf);
        Assert.False(f.Game.Clocks!.Paused);
        f.Engine.RunFor(1f);
        // One second has run, with 0.2 either way for the frames around the key. Black is not to
        // move, so that clock must not change at all.
        Assert.InRange(f.Game.whiteClock.Seconds, white - 1.2, white - 0.8);
        Assert.Equal(black, f.Game.blackClock.Seconds);
    }

    [Fact]
    public void The_clocks_stop_under_the_advertisement_and_go_on_when_it_closes()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s => { s.UndoCounter = 0; s.timeControl = TimeControl.Minutes(5, 0); });
        // After this move it is black's clock that runs, so black's is the one to watch under the
        // advertisement.
        f.Play("e2e4");
        f.SettleAds();
        f.Game.UndoMove();   // an empty budget offers the advertisement
        f.SettleAds();
        Assert.True(f.Game.IsCovered);
        double black = f.Game.blackClock.Seconds;
        f.Engine.RunFor(1f);
        Assert.Equal(black, f.Game.blackClock.Seconds);
        // The advertisement is left to finish by itself, with 20 seconds as the limit.
        Assert.True(f.StepUntil(() => !f.Game.IsCovered, 20f));
        f.Engine.RunFor(0.5f);
        // Half a second has run since; asking for more than 0.3 leaves room for the frames around
        // the closing.
        Assert.True(f.Game.blackClock.Seconds < black - 0.3);
    }

    [Fact]
    public void A_resumed_game_replays_its_moves_goes_on_from_its_clocks_and_is_saved_again_under_its_id()
    {
        var reached = new Board();
        reached.LoadStartPosition();
        foreach (string uci in new[] { "e2e4", "e7e5" })
        {
            // A move is read against the position it is played from, so each one has to be made
            // before the next is parsed.
            Assert.True(UciMove.TryParse(reached, uci, out Move m));
            reached.MakeMove(m, inSearch: false);
        }
        var saved = new SaveData
        {
            date = "01/02/2025", time = "10:00", mode = GameMode.HumanVsHuman, fen = FenUtility.CurrentFen(reached),
            startFen = FenUtility.startFen, moves = "e2e4 e7e5", whiteClockMillis = 123_456, blackClockMillis = 65_432, timeControl = "300+0", gameId = "resumed-1",
        };
        // Replays the saved moves from the saved start. If that fails, its Problem text becomes
        // the assertion's message.
        var line = SavedGameLine.Of(saved);
        Assert.True(line.Replayed, line.Problem);
        // The game starts from the line's first position and the imported moves carry it to the
        // saved one, so the record keeps both moves and can be taken back or saved again.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, fen: line.StartFen, more: s =>
        {
            s.savedGames = new List<SaveData> { saved };
            s.selectedSavedGame = 0;
            s.importedFen = line.StartFen;
            s.importedMoves = line.Moves.ToList();
            SavedGameRecord.ResumeClocks(s, saved, 0);
        });
        Assert.Equal(2, f.Game.gameMoves.Count);
        // White is to move, so a few frames may already have gone from 123.456 seconds. Black's
        // clock has not run and must match to three decimals.
        Assert.InRange(f.Game.whiteClock.Seconds, 123.0, 123.456);
        Assert.Equal(65.432, f.Game.blackClock.Seconds, 3);
        f.Engine.RunFor(1f);
        // 123.456 less one second is 122.456, inside the range with room for some extra frames.
        Assert.InRange(f.Game.whiteClock.Seconds, 122.0, 122.7);
        f.Screen.SaveCurrentGame();
        // A single entry means the resumed game replaced its old record, and the kept id is what
        // ties the two together.
        var again = Assert.Single(ChessScreenFixture.Settings.savedGames);
        Assert.Equal("resumed-1", again.gameId);
        Assert.InRange(again.whiteClockMillis, 122_000, 122_700);
        Assert.Equal(65_432, again.blackClockMillis);
    }
}

/// <summary>The game spoken: each move when the setting is on, the position and the last move with the clocks on their keys.</summary>
public class GameSpeechScreenTests
{
    /// <summary>
    /// Control is held for the frame with the key and released in a later one, so that the input
    /// after it is not taken as a shortcut.
    /// </summary>
    private static void CtrlKey(ChessScreenFixture f, Key key)
    {
        f.Engine.Script.KeyPress(Key.LeftControl).KeyTap(key);
        f.Engine.Step();
        f.Engine.Script.KeyRelease(Key.LeftControl);
        f.Engine.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moves_are_spoken_when_the_setting_is_on_and_the_keys_speak_the_position_and_the_last_move_with_the_clocks(bool speakMoves)
    {
        var speaker = new RecordingSpeaker();
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, speaker: speaker,
            more: s => { s.Engine.Preferences.SetInt(AppConstants.SpeakMoves, speakMoves ? 1 : 0); s.timeControl = TimeControl.Minutes(10, 0); });
        f.Play("e2e4", "g8f6");
        // A pawn move is spoken by its square alone and a piece move with the piece's name first.
        // With the setting off the list must stay empty.
        Assert.Equal(speakMoves ? new[] { "e4", "knight f6" } : Array.Empty<string>(), speaker.Said);
        // Clearing the list makes entry 0 the position and entry 1 the last move, whether or not
        // the moves were spoken.
        speaker.Said.Clear();
        // The keys are pressed in both rows, as they have to answer even when moves are not spoken
        // by themselves.
        CtrlKey(f, Key.P);
        Assert.StartsWith("White", Assert.Single(speaker.Said));
        Assert.Contains("pawn", speaker.Said[0]);
        CtrlKey(f, Key.L);
        // White is to move and that clock has lost some frames, so its seconds may be anything
        // from 50 to 59, while black's is read out as a full ten minutes.
        Assert.Matches(@"^Last move: knight f6\. White 9 minutes 5\d seconds, Black 10 minutes\.$", speaker.Said[1]);
        Assert.Empty(f.Game.gameMoves.Skip(2));   // Control held: no move box, no move
        Assert.Contains("Ctrl+P position", f.Screen.keyHelp!.Text);
    }

    [Fact]
    public void Without_a_speech_program_nothing_is_said_and_the_key_help_names_no_speaking_keys()
    {
        // The headless run's own speaker finds no program.
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman, more: s => s.Engine.Preferences.SetInt(AppConstants.SpeakMoves, 1));
        Assert.NotNull(f.Screen.announcer!.Unavailable);
        // The preference was set to 1 above, yet this is false: moves are spoken only when a
        // speech program is there as well.
        Assert.False(f.Screen.announcer.SpeakMoves);
        Assert.DoesNotContain("Ctrl+P", f.Screen.keyHelp!.Text);
        // Compared as a whole, so a speaking key under any other wording would fail here too.
        Assert.Equal("Type a move · ← → review · Ctrl+Z undo · Ctrl+E export · Ctrl+F flip · Esc menu", f.Screen.keyHelp.Text);
    }
}
