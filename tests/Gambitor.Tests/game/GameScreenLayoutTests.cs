/*
 * Builds the game screen at given window sizes through ChessScreenFixture, steps the engine, then
 * measures where the parts ended up. The first class works in screen pixels: it projects the board
 * through the camera and compares it with the rectangles of the layout's elements. The second also
 * reads the layout's own plan, whose heights are in layout units, to check how the column shares
 * its room as the result line and the diagnostics box come and go. Its later tests follow the
 * diagnostics box through clicks, stored preferences and a running search. Edges may be half a
 * pixel off and overlaps up to one square pixel, to absorb rounding.
 */
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;

namespace Gambitor.Tests.GamePlay;

/// <summary>The game screen at many window shapes: the board and the controls stay whole, on screen and apart.</summary>
public class GameScreenLayoutTests
{
    /// <summary>
    /// The last value says which arrangement the layout must choose. A square window, such as 900
    /// by 900, counts as wide; the two sizes higher than they are wide do not.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 1280, false)]
    [InlineData(1024, 768, true)]
    [InlineData(640, 480, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(600, 1000, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(900, 900, true)]
    [InlineData(1280, 600, true)]
    public void Board_and_controls_never_overlap_and_stay_on_screen(int width, int height, bool wide)
    {
        // The fixture is disposed at the end of each pass, before the next mode builds its screen,
        // so the lookups by type that follow belong to one screen.
        foreach (var mode in new[] { GameMode.HumanVsAi, GameMode.AiVsAi })
        {
            using var f = new ChessScreenFixture(mode, width: width, height: height, more: s => s.turnTimer = 1000f);
            // Positions are read after the engine has stepped; measuring straight after
            // construction would not test the layout the player sees.
            f.Engine.Step(2);
            var layout = GameObject.FindObjectOfType<GameScreenLayout>();
            Assert.Equal(wide, layout.Wide);

            // The framed board as the camera draws it, in screen pixels.
            var cam = Camera.Main;
            // Two opposite corners of the frame, 8.9 world units apart on each axis. Taking the
            // minimum and the absolute difference gives a proper rectangle whichever way the
            // screen's axes run.
            var a = cam.WorldToScreenPoint(new Vector3(-4.45f, 4.45f, 0));
            var b = cam.WorldToScreenPoint(new Vector3(4.45f, -4.45f, 0));
            var board = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            Assert.True(board.X >= 0 && board.Y >= 0 && board.XMax <= width + 0.5f && board.YMax <= height + 0.5f, $"board {board} off a {width}×{height} screen");
            // Keeps the layout from passing by shrinking the board: at 1280 by 800 it must be at
            // least 400 pixels wide.
            Assert.True(board.Width >= Math.Min(width, height) * 0.5f, $"board {board} too small for {width}×{height}");

            // Hidden elements are left out since they take no room. The check for an empty list
            // matters because the loop after it would otherwise pass without testing anything.
            var placed = layout.elements.Select(e => e.Rect).Where(r => r.GameObject.ActiveInHierarchy).ToList();
            Assert.NotEmpty(placed);
            foreach (var rect in placed)
            {
                var r = rect.ScreenRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{rect.Name} {r} off screen at {width}×{height}");
                Assert.True(Overlap(r, board) < 1f, $"{rect.Name} {r} overlaps the board {board} at {width}×{height}");
            }
            // The column's parts stand apart from each other too.
            var slots = layout.elements.Where(e => e.Rect.GameObject.ActiveInHierarchy && e.Rect.ScreenRect.Width > 0 && e.Rect.ScreenRect.Height > 0)
                .GroupBy(e => e.Slot).Select(g => (Slot: g.Key, Rect: g.First().Rect.ScreenRect)).ToList();
            // Elements that share a slot were reduced to one rectangle, so they are not tested
            // against each other. Comparing slots with "less than" takes each pair once and never
            // a part with itself.
            foreach (var x in slots)
                foreach (var y in slots)
                    if (x.Slot < y.Slot)
                        Assert.True(Overlap(x.Rect, y.Rect) < 1f, $"{x.Slot} {x.Rect} overlaps {y.Slot} {y.Rect} at {width}×{height}");
            // Every text in the column has the height of its lines.
            float scale = GameObject.FindObjectsOfType<Canvas>().First().ScaleFactor(width, height);
            // The canvas scale turns font sizes into screen pixels, the unit of the label's
            // rectangle. Labels outside the layout's elements are not measured.
            foreach (var label in GameObject.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && layout.elements.Any(e => IsUnder(l.Transform, e.Rect.Transform))))
            {
                // Two lines of size 20 with spacing 1.2 at scale 1 need 48 pixels. The check
                // allows 12 percent and 2 pixels over the rectangle, so one 50 pixels high accepts
                // up to 58.
                float needed = label.Lines.Count * label.FontSize * label.LineSpacing * scale;
                Assert.True(needed <= label.Rect.ScreenRect.Height * 1.12f + 2, $"{label.Name} \"{label.Text}\" needs {needed:0} px in {label.Rect.ScreenRect.Height:0} at {width}×{height}");
            }
            // Every button's text fits its face.
            foreach (var button in GameObject.FindObjectsOfType<Button>().Where(x => x.GameObject.ActiveInHierarchy && layout.elements.Any(e => IsUnder(x.Transform, e.Rect.Transform))))
            {
                // A button without a label, or with an empty one, has no text that could wrap and
                // is passed over.
                var label = button.GetComponentInChildren<Label>();
                if (label == null || label.Text.Length == 0) continue;
                Assert.True(label.Lines.Count == 1, $"{button.Name} text wraps at {width}×{height}");
            }
        }
    }

    /// <summary>
    /// Climbs from the transform through its parents. The transform itself counts, so an element
    /// that is its own label or button is found; running out of parents means it lies elsewhere.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Gives the shared area. If one rectangle ends at X 10 and the other begins at 8, the width is
    /// 2; mere touching gives 0. Both sides must be positive, because for rectangles apart on both
    /// axes two negative numbers would multiply to a positive area.
    /// </summary>
    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Fact]
    public void Seen_from_black_the_rows_swap_with_the_board()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        // The turn mark's parent is the whole row of that player, and the row is what changes
        // place. Screen Y grows downwards, so a value above 400 is the lower part of the window.
        var white = f.Screen.whiteTurn.Transform.Parent.GameObject.GetComponent<RectTransform>();
        Assert.True(white.ScreenRect.Y > 400);
        // Setting the flag alone is not enough for this test: the squares are placed anew, and the
        // steps after that let the rows follow.
        f.View.whiteIsBottom = false;
        f.View.ResetSquarePositions();
        f.Engine.Step(2);
        Assert.True(white.ScreenRect.Y < 400);
    }
}

/// <summary>The column's parts that come and go: the move list takes what they leave, the diagnostics box opens and closes.</summary>
public class GameScreenColumnTests
{
    /// <summary>
    /// Looked up at each use, not stored, since every test and every pass of a loop builds a new
    /// screen with its own layout.
    /// </summary>
    private static GameScreenLayout Layout => GameObject.FindObjectOfType<GameScreenLayout>();
    private const string FoolsMate = "rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3";

    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    [InlineData(1024, 768)]
    [InlineData(640, 480)]
    public void The_move_list_takes_the_free_height_shows_whole_rows_and_no_part_overlaps_another(int width, int height)
    {
        // Three modes, box open or closed, game running or over: twelve screens for each window
        // size. The paused game and long timer keep the computer from changing the screen while it
        // is measured.
        foreach (var mode in new[] { GameMode.HumanVsAi, GameMode.HumanVsHuman, GameMode.AiVsAi })
            foreach (bool open in new[] { false, true })
                foreach (bool over in new[] { false, true })
                {
                    // After fool's mate the result line comes.
                    using var f = new ChessScreenFixture(mode, width: width, height: height, fen: over ? FoolsMate : null, more: s => { s.turnTimer = 1000f; s.pauseGame = true; });
                    // The box is set before the steps, so that the layout is measured with that
                    // choice already in it.
                    f.Screen.ShowDiagnostics(open);
                    f.Engine.Step(2);
                    string where = $"{mode} open {open} over {over} at {width}×{height}";
                    var layout = Layout;
                    // With a person playing, the result's place is kept from the start; a watched
                    // match gets it when the game is over.
                    Assert.Equal(over || mode != GameMode.AiVsAi, layout.ResultShown);
                    // A part squeezed to less than a pixel counts as not shown, so a collapsed one
                    // cannot be reported as overlapping.
                    var shown = layout.elements.Where(e => e.Rect.GameObject.ActiveInHierarchy && e.Rect.ScreenRect.Width >= 1 && e.Rect.ScreenRect.Height >= 1)
                        .GroupBy(e => e.Slot).Select(g => (Slot: g.Key, Rect: g.First().Rect.ScreenRect)).ToList();
                    foreach (var x in shown)
                    {
                        Assert.True(x.Rect.X >= -0.5f && x.Rect.Y >= -0.5f && x.Rect.XMax <= width + 0.5f && x.Rect.YMax <= height + 0.5f, $"{x.Slot} {x.Rect} off screen, {where}");
                        foreach (var y in shown)
                            if (x.Slot < y.Slot) Assert.True(Overlap(x.Rect, y.Rect) < 1f, $"{x.Slot} {x.Rect} overlaps {y.Slot} {y.Rect}, {where}");
                    }
                    // The moves show whole rows, and under them stands less than a row's room before the next part.
                    var plan = layout.Current;
                    var moves = plan.Moves;
                    // The least height depends on the box: once it has more than its closed
                    // height, the moves are held to the minimum set for standing beside an open
                    // box.
                    Assert.True(moves.Height >= (plan.Info.Height > GameScreenLayout.DiagnosticsClosedHeight ? GameScreenLayout.MinMovesBesideOpenBox : GameScreenLayout.MinMovesHeight), $"moves {moves}, {where}");
                    // Solves the height for the number of rows. A height of 154 gives (154 - 16 +
                    // 2) / 28 = 5 and passes; 160 gives about 5.2 and fails, because a row would
                    // be cut.
                    float rows = (moves.Height - 2 * 8 + 2) / 28;
                    Assert.True(MathF.Abs(rows - MathF.Round(rows)) < 0.01f, $"moves {moves.Height} high show {rows} rows, {where}");
                    // Finds the top edge of the nearest part beneath the moves. Parts without
                    // height, parts higher up and parts in another column are filtered out. Min
                    // throws on an empty sequence, so the test also needs some part to stand
                    // below.
                    var below = new[] { plan.Info, plan.Result, plan.Bottom, plan.Actions }
                        .Where(r => r.Height >= 1 && r.Y >= moves.YMax - 0.5f && r.X < moves.XMax && r.XMax > moves.X).Min(r => r.Y);
                    Assert.True(below - moves.YMax < GameScreenLayout.Gap + 28, $"{below - moves.YMax:0} units stand under the moves, {where}");
                    // The box's read-out shows when it is open and has its room.
                    if (mode != GameMode.HumanVsHuman)
                        Assert.Equal(plan.Info.Height >= GameScreenLayout.DiagnosticsOpenHeight, layout.diagnosticsBody.ActiveSelf);
                }
    }

    /// <summary>
    /// The numbers are lower limits, not exact counts, so a layout that finds more room still
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(GameMode.HumanVsAi, 5)]
    [InlineData(GameMode.HumanVsHuman, 7)]
    [InlineData(GameMode.AiVsAi, 8)]
    public void At_1280_by_800_the_move_list_shows_the_rows_the_column_has_room_for(GameMode mode, int rows)
    {
        using var f = new ChessScreenFixture(mode, more: s => { s.turnTimer = 1000f; s.pauseGame = true; });
        // The same sum as in the test above, with 16 - 2 written as 14: five rows need 5 × 28 + 14
        // = 154 units.
        Assert.True((Layout.Current.Moves.Height - 14) / 28 >= rows, "moves " + Layout.Current.Moves);
    }

    [Theory]
    [InlineData(GameMode.HumanVsAi, false)]
    [InlineData(GameMode.AiVsAi, true)]
    public void The_diagnostics_box_is_closed_against_the_computer_and_open_in_a_watched_match_and_keeps_the_choice(GameMode mode, bool openByDefault)
    {
        // One store is handed to both screens in turn. It stands for the saved settings, so the
        // second screen can learn the choice from nowhere else.
        var store = PreferenceStore.InMemory();
        // The block closes the first screen before the second is built, as when a player leaves a
        // game and starts another.
        using (var f = new ChessScreenFixture(mode, more: s => { s.turnTimer = 1000f; s.pauseGame = true; }, store: store))
        {
            Assert.Equal(openByDefault, f.Screen.DiagnosticsOpen);
            Assert.Equal(openByDefault, Layout.diagnosticsBody.ActiveSelf);
            // The text names what a click will do, not the present state: an open box offers
            // "Hide".
            Assert.Equal(openByDefault ? "Hide" : "Show", f.Screen.diagnosticsState.Text);
            f.Click(f.Control<Button>("Diagnostics Heading"));
            f.Engine.Step();
            Assert.Equal(!openByDefault, f.Screen.DiagnosticsOpen);
            Assert.Equal(!openByDefault, Layout.diagnosticsBody.ActiveSelf);
        }
        // The second screen is not clicked, so a changed state here must come from the store and
        // not from the mode's default.
        using (var again = new ChessScreenFixture(mode, more: s => { s.turnTimer = 1000f; s.pauseGame = true; }, store: store))
            Assert.Equal(!openByDefault, again.Screen.DiagnosticsOpen);
        // Two people have no computer to report on, so the box gets no height at all, not even
        // that of a closed one.
        using var twoPlayers = new ChessScreenFixture(GameMode.HumanVsHuman);
        Assert.Equal(0, Layout.Current.Info.Height);
    }

    [Fact]
    public void The_diagnostics_show_the_computers_move_before_it_is_played()
    {
        // Out of the book: the move is the search's.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, depth: 2, fen: "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4", more: s => s.turnTimer = 1000f);
        // The long timer keeps a found move from being played, which opens the gap this test looks
        // into: the search has its answer, but the game still holds the person's move alone.
        f.Screen.ShowDiagnostics(true);
        f.Play("d2d3");
        // At a level the move shown is the one the level chose among its candidates.
        Assert.True(f.StepUntil(() => f.Game.playerToMove is AIPlayer { MoveFound: true }), f.Game.aiDiagnosticsUI.Text);
        // Some more steps let the screen write the found move before its text is read.
        f.Engine.Step(3);
        // Everything after the label is taken as the move, so this relies on the move being the
        // last entry in the read-out.
        string shown = f.Game.aiDiagnosticsUI.Text.Split("Move: ")[1];
        Assert.Single(f.Game.gameMoves);
        // Shortening the timer in the running game releases the held move; no second screen is
        // needed, so it is the same move that was shown.
        ChessScreenFixture.Settings.turnTimer = 0.05f;
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 2));
        // Ply 1 is the computer's reply, after the person's ply 0. The record's text ends in + or
        // # for check or mate, which is cut off before it is compared with the box.
        Assert.Equal(shown, f.Game.Record.Plies[1].San.TrimEnd('+', '#'));
    }
}
