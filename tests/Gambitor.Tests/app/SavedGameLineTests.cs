/*
 * Checks how a saved game's recorded moves become a playable game again, first directly and then
 * through the menu. SavedGameLine.Of gets a hand-built SaveData and must either replay the moves
 * to the saved position or fall back to that position, with a reason when there were moves it
 * could not use. The resume tests write one such game to the saved-games file, click it in the
 * menu and inspect the GameManager that comes up.
 */
using Chess;
using Gambitor.App;
using Gambitor.App.Menu;
using Gambitor.App.Saves;
using Gambitor.App.Scenes;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>A saved game's start and moves replayed to its saved position, and a resume that makes them the game's.</summary>
public class SavedGameLineTests
{
    private const string AfterNf3 = "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2";

    /// <summary>
    /// The saved position defaults to the one after 1. e4 e5 2. Nf3, so "e2e4" without a fen of its
    /// own makes a game whose moves and position disagree.
    /// </summary>
    private static SaveData Line(string startFen, string moves, string fen = AfterNf3) => new() { startFen = startFen, moves = moves, fen = fen, mode = GameMode.HumanVsHuman };

    /// <summary>
    /// A null problem demands that none is reported. A failed replay keeps no moves, not even the
    /// legal ones before the bad one: "e2e4 e7e5 e1e3" gives 0, not 2. The last case repeats a
    /// four-move knight shuffle 1501 times, which makes 6004 moves, just past 6000.
    /// </summary>
    public static TheoryData<string, SaveData, bool, int, string> Cases => new()
    {
        { "whole game", Line(StartFen, "e2e4 e7e5 g1f3"), true, 3, null },
        { "no moves yet", Line(StartFen, "", StartFen), true, 0, null },
        { "from a set-up position", Line("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", "e2e4 e8d7", "8/3k4/8/8/4P3/8/8/4K3 w - - 1 2"), true, 2, null },
        { "saved before moves were kept", Game(fen: AfterNf3), false, 0, null },
        { "a start without moves", Line(StartFen, null), false, 0, null },
        { "moves that lead elsewhere", Line(StartFen, "e2e4"), false, 0, "its moves lead to" },
        { "an illegal move", Line(StartFen, "e2e4 e7e5 e1e3"), false, 0, "move 3 \"e1e3\" is not a legal move" },
        { "two spaces", Line(StartFen, "e2e4  e7e5 g1f3"), false, 0, "move 2 \"\" is not a legal move" },
        { "an upper-case promotion letter", Line("8/4P3/8/8/8/8/k7/4K3 w - - 0 40", "e7e8Q", "4Q3/8/8/8/8/8/k7/4K3 b - - 0 40"), false, 0, "is not a legal move" },
        { "a start that does not read", Line("rnbqkbnr/pppppppp w", "e2e4"), false, 0, "its start position does not read" },
        { "too many moves", Line(StartFen, string.Join(' ', Enumerable.Repeat("g1f3 g8f6 f3g1 f6g8", 1501))), false, 0, "more than 6000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_line_replays_to_its_position_or_falls_back_to_it(string name, SaveData game, bool replayed, int moves, string problem)
    {
        _ = name;
        var line = SavedGameLine.Of(game);
        Assert.Equal((replayed, moves), (line.Replayed, line.Moves.Count));
        if (problem == null) Assert.Null(line.Problem);
        else Assert.Contains(problem, line.Problem);
        // Either way the game goes on from where it was saved.
        Assert.Equal(replayed ? PositionCheck.Check(game.startFen).Fen : game.fen, line.StartFen);
    }

    [Fact]
    public void A_damaged_saved_position_has_no_line()
    {
        // The move is legal from the start position, so the refusal comes from the unreadable
        // saved position, which leaves nothing to fall back to.
        var line = SavedGameLine.Of(Line(StartFen, "e2e4", "rnbqkbnr/pppp w"));
        Assert.Null(line.StartFen);
        Assert.Contains("its position does not read", line.Problem);
    }

    /// <summary>
    /// The game has to be on disk before the menu opens its list. Single() throws unless that list
    /// shows exactly one entry.
    /// </summary>
    private static GameManager ResumeFromMenu(MenuTestHost host, SaveData game)
    {
        SavedGamesFile.Save(GameSettings.SavedGamesPath, new List<SaveData> { game });
        host.Load(GameScenes.Menu);
        host.Menu.OpenLoadHumanGames(true);
        host.Engine.Step();
        host.Click(host.Menu.loadHumanGamePanel.parentScrollContent.Transform.Children.Single().GameObject);
        host.Engine.Step(2);
        Assert.Equal(GameScenes.Chess, host.Scene);
        return GameObject.FindObjectOfType<GameManager>();
    }

    [Fact]
    public void A_resumed_whole_game_has_its_moves_on_the_board_the_list_and_the_export()
    {
        using var host = new MenuTestHost();
        var game = ResumeFromMenu(host, Line(StartFen, "e2e4 e7e5 g1f3"));
        Assert.Equal(AfterNf3, FenUtility.CurrentFen(game.board));
        Assert.Equal(new[] { "e2e4", "e7e5", "g1f3" }, game.gameMoves.Select(UciMove.Format));
        Assert.Equal(new[] { "e4", "e5", "Nf3" }, game.Record.Plies.Select(p => p.San));
        Assert.Equal("g1f3", UciMove.Format(game.boardUI.lastMadeMove));
        Assert.Contains("1. e4 e5 2. Nf3 *", game.ExportText());
        // Undo takes back the game's own last move, as in a game played on.
        Assert.True(game.CanUndo);
        game.UndoMove();
        Assert.Equal(new[] { "e2e4", "e7e5" }, game.gameMoves.Select(UciMove.Format));
    }

    [Fact]
    public void A_resumed_game_whose_moves_do_not_replay_starts_from_its_saved_position_and_says_why()
    {
        using var host = new MenuTestHost();
        // Capture starts before the resume because the message is logged on the way into the game.
        // The message counts games from zero, so the only one is 0.
        var log = host.Engine.CaptureLog();
        var game = ResumeFromMenu(host, Line(StartFen, "e2e4"));
        Assert.Equal(AfterNf3, FenUtility.CurrentFen(game.board));
        Assert.Empty(game.gameMoves);
        Assert.Contains(log.Texts, t => t.StartsWith("Saved game 0 resumes from its saved position alone: its moves lead to", StringComparison.Ordinal));
    }
}
