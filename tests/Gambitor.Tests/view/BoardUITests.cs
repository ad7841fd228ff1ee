/*
 * Checks the board view itself: where squares and pieces sit, how a pointer finds a square, which
 * squares are coloured, how moves slide and how themes are chosen. Tests of the first class open a
 * SandboxFixture, act through scripted input or call the view directly, step the engine by frames
 * and then read holders and colours. A piece holder belongs to a square, so a move slides the
 * start square's holder and the redraw afterwards hands the mesh to the target's. The second class
 * builds a bare view with no sandbox to show what it falls back on.
 */
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class BoardUITests
{
    /// <summary>
    /// Squares are one unit wide and centred on the origin: from white's side x = file - 3.5 and y
    /// = rank - 3.5, counting from 0, so e2 (4, 1) is at (0.5, -2.5). From black's side both signs
    /// turn.
    /// </summary>
    public static TheoryData<bool, string, float, float> Geometry => new()
    {
        { true, "a1", -3.5f, -3.5f },
        { true, "h8", 3.5f, 3.5f },
        { true, "e2", 0.5f, -2.5f },
        { false, "a1", 3.5f, 3.5f },
        { false, "h8", -3.5f, -3.5f },
        { false, "e2", -0.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void Squares_sit_where_the_perspective_puts_them_and_the_pointer_finds_them(bool whiteIsBottom, string square, float x, float y)
    {
        using var f = SandboxFixture.Open(whiteIsBottom: whiteIsBottom);
        var c = SandboxFixture.Square(square);
        var mesh = f.View.squareRenderers[c.fileIndex, c.rankIndex].GameObject;
        Assert.Equal(square, mesh.Name);
        Assert.Equal("Square", mesh.Tag);
        Assert.Equal(new Vector3(x, y, 0), mesh.Transform.Position);
        Assert.Equal(new Vector3(x, y, BoardUI.pieceDepth), f.View.squarePieceRenderers[c.fileIndex, c.rankIndex].Transform.Position);

        // Through the camera, as the human player does: a screen point over the square's mesh.
        var cam = Camera.Main;
        // Off the centre but within the half unit to the edge, so the whole square has to answer,
        // not just its middle. Going to the screen and back also tests that the two camera
        // conversions agree.
        var screen = cam.WorldToScreenPoint(new Vector3(x + 0.3f, y - 0.3f, 0));
        var world = cam.ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
        Assert.True(f.View.TryGetSquareUnderMouse(world, out var found));
        Assert.Equal(square, BoardRepresentation.SquareNameFromCoordinate(found));
    }

    [Fact]
    public void Off_the_board_there_is_no_square_and_pieces_do_not_block_the_ray()
    {
        using var f = SandboxFixture.Open();
        // The board ends at x = 4, so 4.2 is just past its right edge. A miss returns false and
        // the coordinate (-1, -1), which must not be used as an index.
        Assert.False(f.View.TryGetSquareUnderMouse(new Vector3(4.2f, 0, -10), out var none));
        Assert.Equal((-1, -1), (none.fileIndex, none.rankIndex));
        // A piece stands on e1; the ray from in front of it still reaches the square.
        Assert.True(f.View.TryGetSquareUnderMouse(new Vector3(0.5f, -3.5f, -10), out var e1));
        Assert.Equal("e1", e1.ToString());
        Assert.Null(f.Holder("e1").GetComponent<Collider>());
        // Child 0 is the piece's shadow, which must not catch the ray either.
        Assert.Null(f.Holder("e1").Transform.GetChild(0).GameObject.GetComponent<Collider>());
    }

    [Fact]
    public void Set_perspective_moves_every_square_and_keeps_the_last_move_marked()
    {
        using var f = SandboxFixture.Open();
        f.Run("down e2, up e4");
        // 12 frames are 0.2 s, longer than the slide, so the perspective changes on a board at
        // rest.
        f.Engine.Step(12);
        f.View.SetPerspective(false);
        Assert.Equal(new Vector3(3.5f, 3.5f, 0), f.View.squareRenderers[0, 0].Transform.Position);
        Assert.Equal(new Vector3(-0.5f, 0.5f, BoardUI.pieceDepth), f.Holder("e4").Transform.Position);
        Assert.Equal(f.RoleColour("e2", c => c.moveFromHighlight), f.SquareColour("e2"));
        Assert.Equal(f.RoleColour("e4", c => c.moveToHighlight), f.SquareColour("e4"));
    }

    /// <summary>
    /// Targets are separated by spaces, and an empty string expects none. In the last row the pawn
    /// on e7 has four legal moves, all to e8, so the list names that square once.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> LegalMarks => new()
    {
        { "knight with marks", FenUtility.startFen, "g1", true, "f3 h3" },
        { "pawn with marks", FenUtility.startFen, "e2", true, "e3 e4" },
        { "marks switched off", FenUtility.startFen, "e2", false, "" },
        { "four promotions to one square mark it once", "7k/4P3/8/8/8/8/8/4K3 w - - 0 1", "e7", true, "e8" },
    };

    [Theory]
    [MemberData(nameof(LegalMarks))]
    public void Selecting_a_piece_marks_its_legal_targets_and_itself_only(string what, string fen, string square, bool highlight, string legal)
    {
        using var f = SandboxFixture.Open(fen, highlightMoves: highlight);
        f.Run($"down {square}");
        var expectedLegal = legal.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // Reading all 64 squares is what proves "only": a stray mark anywhere fails. The selected
        // square is tested first, then the targets, and the rest must be normal.
        for (int i = 0; i < 64; i++)
        {
            string name = BoardRepresentation.SquareNameFromIndex(i);
            var expected = name == square ? f.RoleColour(name, c => c.selected)
                : expectedLegal.Contains(name) ? f.RoleColour(name, c => c.legal)
                : f.RoleColour(name, c => c.normal);
            Assert.True(expected == f.SquareColour(name), $"{what}: {name} shows {f.SquareColour(name)}");
        }
    }

    [Fact]
    public void A_capture_slides_for_0_15_s_with_the_captured_piece_visible_then_the_board_is_redrawn()
    {
        // The rooks face each other on an open file, so the slide covers seven squares and the
        // captured piece stands at its far end.
        using var f = SandboxFixture.Open("r3k3/8/8/8/8/8/8/R3K3 w - - 0 1");
        var whiteRook = f.View.pieceTheme.whitePieces.rook.GetComponent<MeshRenderer>().Mesh;
        var blackRook = f.View.pieceTheme.blackPieces.rook.GetComponent<MeshRenderer>().Mesh;
        f.Run("down a1, up a8"); // the slide starts in the frame of the release
        // Taken before the loop because this one transform stays with a1 throughout, while the
        // meshes change hands at the end.
        var mover = f.Holder("a1").Transform;

        float last = mover.Position.Y;
        for (int frame = 1; frame <= 8; frame++) // 8 frames of 1/60 s: under 0.15 s
        {
            f.Do("wait");
            Assert.True(mover.Position.Y > last, $"frame {frame}: the rook did not move on");
            last = mover.Position.Y;
            // Both meshes stay put during the slide: the mover is still drawn by a1's holder, and
            // the captured rook must not vanish before it is reached.
            Assert.Same(blackRook, f.Holder("a8").Mesh);
            Assert.Same(whiteRook, f.Holder("a1").Mesh);
            Assert.Equal(f.RoleColour("a1", c => c.moveFromHighlight), f.SquareColour("a1"));
        }
        // The sliding holder is at depth 0, not at the piece depth it has at rest.
        Assert.Equal(0f, mover.Position.Z);
        f.Engine.Step(2); // past 0.15 s

        // The redraw gives the white mesh to a8 and empties a1, whose shadow must go too or it
        // would lie on a bare square.
        Assert.Same(whiteRook, f.Holder("a8").Mesh);
        Assert.Null(f.Holder("a1").Mesh);
        Assert.False(f.Holder("a1").Transform.GetChild(0).GameObject.ActiveSelf, "the empty square's shadow shows");
        Assert.True(f.Holder("a8").Transform.GetChild(0).GameObject.ActiveSelf);
        // The empty start holder is left at its square's centre at depth 0 until the next redraw.
        Assert.Equal(f.View.PositionFromCoord(SandboxFixture.Square("a1"), 0), mover.Position);
        Assert.Equal(f.RoleColour("a1", c => c.moveFromHighlight), f.SquareColour("a1"));
        Assert.Equal(f.RoleColour("a8", c => c.moveToHighlight), f.SquareColour("a8"));
    }

    [Fact]
    public void Several_slides_run_at_once()
    {
        using var f = SandboxFixture.Open();
        var board = f.Board;
        var e4 = new Move(12, 28, Move.Flag.PawnTwoForward);
        var d4 = new Move(11, 27, Move.Flag.PawnTwoForward);
        board.MakeMove(e4);
        // Black's e7 to e6 keeps the turns alternating. It is made on the board only and no slide
        // is started for it.
        board.MakeMove(new Move(52, 44));
        board.MakeMove(d4);
        f.View.StartRoutine(f.View.AnimateMove(e4, board));
        f.View.StartRoutine(f.View.AnimateMove(d4, board));
        f.Engine.Step(4);
        // After 4 frames, about 0.07 s, both pawns have left y = -2.5, so the second slide did not
        // wait for the first or stop it.
        Assert.True(f.Holder("e2").Transform.Position.Y > -2.5f && f.Holder("d2").Transform.Position.Y > -2.5f);
        f.Engine.Step(8);
        Assert.NotNull(f.Holder("e4").Mesh);
        Assert.NotNull(f.Holder("d4").Mesh);
        // The pawn appears on e6 without a slide of its own, because the redraw takes the whole
        // position from the board, not just the animated move.
        Assert.NotNull(f.Holder("e6").Mesh);
        Assert.Null(f.Holder("e2").Mesh);
    }

    [Fact]
    public void Without_a_last_move_a_reset_marks_nothing()
    {
        using var f = SandboxFixture.Open();
        f.View.lastMadeMove = Move.InvalidMove;
        // True asks for the last move to be marked, so only the invalid move stored above keeps
        // the squares plain.
        f.View.ResetSquareColours(true);
        Assert.Equal(f.RoleColour("a1", c => c.normal), f.SquareColour("a1"));
        Assert.True(Enumerable.Range(0, 64).All(i =>
        {
            string n = BoardRepresentation.SquareNameFromIndex(i);
            return f.SquareColour(n) == f.RoleColour(n, c => c.normal);
        }));
    }

    [Fact]
    public void Holders_share_the_templates_mesh_and_material_and_squares_own_theirs()
    {
        using var f = SandboxFixture.Open();
        var template = f.View.pieceTheme.whitePieces.king.GetComponent<MeshRenderer>();
        Assert.Same(template.Mesh, f.Holder("e1").Mesh);
        Assert.Same(template.SharedMaterial, f.Holder("e1").SharedMaterial);
        var materials = new HashSet<Material>();
        foreach (var r in f.View.squareRenderers) materials.Add(r.SharedMaterial);
        // Squares are recoloured one by one, so each needs its own material; with a shared one,
        // marking a square would colour others too. Pieces can share the template's, as asserted
        // above.
        Assert.Equal(64, materials.Count);
        // The board model stands behind the squares, scaled and turned as the view places it.
        var model = f.View.BoardModel.Transform;
        Assert.Equal(0.28f, model.Position.Z, 5);
        Assert.Equal(0.3f, model.LocalScale.X, 5);
    }

    [Fact]
    public void A_theme_index_past_the_end_draws_the_first_theme()
    {
        // Indices run from 0 to count - 1, so count itself is the first one out of range. The
        // expected colour is the dark one because a1 is a dark square.
        int count = ThemeCatalogue.Themes.Count;
        using var f = SandboxFixture.Open(theme: count);
        Assert.Same(SandboxFixture.Settings.piecesThemes[0], f.View.pieceTheme);
        Assert.Same(SandboxFixture.Settings.boardThemes[0], f.View.boardTheme);
        Assert.Equal(ThemeLibrary.ToColor(ThemeCatalogue.Themes[0].Dark.Normal), f.SquareColour("a1"));
    }

    [Fact]
    public void T_moves_on_to_the_next_theme_keeping_the_position()
    {
        using var f = SandboxFixture.Open();
        f.Run("down e2, up e4");
        f.Engine.Step(12);
        // White's clock ran until the move, black's since.
        double white = f.Sandbox.whiteClock.Seconds, black = f.Sandbox.blackClock.Seconds;
        Assert.True(white < 300 && black < 300 && !f.Sandbox.whiteClock.isTurnToMove && f.Sandbox.blackClock.isTurnToMove);
        f.Engine.Script.KeyTap(Key.T);
        f.Engine.Step(2);
        // White's clock is stopped, so it must come back exactly. Black's runs on during the two
        // frames, about 0.03 s, hence a range rather than equality.
        Assert.Equal(white, f.Sandbox.whiteClock.Seconds);
        Assert.InRange(f.Sandbox.blackClock.Seconds, black - 0.1, black);
        Assert.Equal(1, SandboxFixture.Settings.selectedTheme);
        Assert.Equal(ThemeLibrary.ToColor(ThemeCatalogue.Themes[1].Dark.Normal), f.SquareColour("a1"));
        // The theme change must carry over the board, the mark of the last move and the side to
        // move, not only the colours.
        Assert.NotNull(f.Holder("e4").Mesh);
        Assert.Equal(f.RoleColour("e4", c => c.moveToHighlight), f.SquareColour("e4"));
        Assert.False(f.Board.WhiteToMove);
    }
}

public class BoardUIWithoutSettingsTests
{
    [Fact]
    public void Without_the_settings_store_the_view_draws_the_first_theme_and_says_so()
    {
        using var engine = Gambitor.Engine.Engine.StartHeadless();
        // Capturing starts before the view exists, so a warning given while it is being set up is
        // not missed.
        var cap = engine.CaptureLog();
        var view = new GameObject("Board UI").AddComponent<BoardUI>();
        var board = new Board();
        board.LoadStartPosition();
        view.UpdatePosition(board);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("settings store"));
        // [4, 0] is e1, file first and then rank, so the white king's mesh shows that pieces are
        // drawn as well as squares.
        Assert.NotNull(view.squarePieceRenderers[4, 0].Mesh);
        Assert.Equal(ThemeLibrary.ToColor(ThemeCatalogue.Themes[0].Dark.Normal), view.squareRenderers[0, 0].SharedMaterial.Color);
    }
}
