/*
 * Covers the ways a game starts from the menu other than a plain new one: pasted from the
 * clipboard, begun with a chosen side, or resumed from a save. The paste tests put text on the
 * engine's clipboard, send Ctrl+V and then expect either a notice with the menu still shown, or
 * the chess scene holding the pasted moves or position. The side tests follow the person's colour
 * from the menu or the save file into the settings, the game and the way the board is turned.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;

namespace Gambitor.Tests;

/// <summary>A copied game or position played from the menu, and the side chosen against the computer.</summary>
public class MenuImportTests
{
    /// <summary>
    /// The second position is refused because White is to move while the rook on h8 already checks
    /// the king on a8. The third text yields four moves, e4 e5 Nf3 Nc6, since its comment, side
    /// line and $1 mark are not counted. In the fourth, a bishop on a4 cannot reach f7, so the
    /// notice must name move 7.
    /// </summary>
    public static TheoryData<string, string, int> Pasted => new()
    {
        // clipboard, what the notice says (null: the game opens), moves made at the start
        { "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1", null, 0 },
        { "k6R/8/8/8/8/8/8/K7 w - - 0 1", "is in check but it is", 0 },
        { "[Event \"Club\"]\n[White \"A\"]\n\n1. e4 {best by test} e5 (1... c5 2. Nf3) 2. Nf3 $1 Nc6 1-0", null, 4 },
        { "1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 4. Ba4 Nf6 5. O-O Be7 6. Re1 b5 7. Bxf7 d6", "move 7", 0 },
        { "", "empty", 0 },
    };

    [Theory]
    [InlineData(10, "w", 5)]   // 1. e4 e5 ... 5. O-O Be7: a game of 5 moves
    [InlineData(9, "w", 5)]
    [InlineData(1, "w", 1)]
    [InlineData(1, "b", 1)]    // 1... e5
    [InlineData(2, "b", 2)]    // 1... e5 2. Nf3
    [InlineData(0, "w", 0)]
    [InlineData(0, "b", 0)]
    public void A_pasted_game_counts_its_moves_as_players_do(int plies, string side, int moves) =>
        Assert.Equal(moves, MenuManager.FullMoves(plies, "8/8/8/8/8/8/8/K6k " + side + " - - 0 1"));

    [Theory]
    [MemberData(nameof(Pasted))]
    public void Ctrl_V_on_the_menu_plays_a_copied_game_or_says_why_not(string clipboard, string says, int moves)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.Engine.Record.Clipboard = clipboard;
        host.Engine.Script.KeyPress(Key.LeftControl).KeyTap(Key.V);
        host.Engine.Step();
        host.Engine.Script.KeyRelease(Key.LeftControl);
        host.Engine.Step();
        if (says != null)
        {
            // A missing notice is replaced by readable text, so the failure says what went wrong.
            Assert.Contains(says, host.Menu.notice.Shown ?? "(no notice)");
            Assert.Equal(GameScenes.Menu, host.Scene);
            return;
        }
        // A text that can be played first brings up a choice of opponent; the chess scene opens
        // after this click.
        host.ClickText("Two people");
        Assert.Equal(GameScenes.Chess, host.Scene);
        host.Engine.Step(3);
        var game = GameObject.FindObjectOfType<Gambitor.Game.GameManager>();
        Assert.Equal(moves, game.gameMoves.Count);
        // With no moves made, the board must give back the pasted position exactly, en passant
        // square included.
        if (moves == 0) Assert.Equal(clipboard, FenUtility.CurrentFen(game.board));
        Assert.Equal(GameMode.HumanVsHuman, host.Settings.gameMode);
    }

    [Theory]
    [InlineData("White", true)]
    [InlineData("Black", false)]
    public void The_person_chooses_a_side_against_the_computer(string side, bool white)
    {
        using var host = new MenuTestHost();
        host.Load(GameScenes.Menu);
        host.ClickText("Play the computer");
        host.ClickText(side);
        Assert.Equal(GameScenes.Chess, host.Scene);
        Assert.Equal(white, host.Settings.humanPlaysWhite);
        host.Engine.Step(3);
        // The board is turned so that the person's own side is at the bottom.
        Assert.Equal(white, GameObject.FindObjectOfType<Gambitor.View.BoardUI>().whiteIsBottom);
    }
}

/// <summary>A game against the computer saved with the person on black resumes with the person still black.</summary>
public class ResumeSideTests
{
    [Fact]
    public void A_game_saved_as_black_resumes_as_black()
    {
        using var host = new MenuTestHost();
        // Black is to move, so the resumed game must wait for the person and not for the computer.
        const string fen = "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1";
        SavedGamesFile.Save(GameSettings.SavedGamesPath, new List<SaveData>
        {
            new() { date = "05/03/2025", time = "09:07", mode = GameMode.HumanVsAi, difficulty = 1, fen = fen, humanPlaysBlack = true },
        });
        host.Load(GameScenes.Menu);
        host.Menu.OpenLoadAIGames(true);
        host.Engine.Step();
        // Single also checks that the one saved game gives exactly one entry in the list.
        host.Click(GameObject.FindObjectsOfType<GameDataButton>().Single().GameObject);
        host.Engine.Step(3);
        Assert.Equal(GameScenes.Chess, host.Scene);
        var game = GameObject.FindObjectOfType<Gambitor.Game.GameManager>();
        Assert.False(game.humanPlaysWhite);
        Assert.False(game.boardUI.whiteIsBottom);
        Assert.IsType<Gambitor.Game.HumanPlayer>(game.playerToMove);
        // The position is unchanged after three steps, so the computer has not moved in the
        // person's place.
        Assert.Equal(fen, FenUtility.CurrentFen(game.board));
    }
}
