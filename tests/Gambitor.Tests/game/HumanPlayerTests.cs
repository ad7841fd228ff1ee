/*
 * Drives the human player's input with scripted pointer and key actions on a sandbox board, and
 * checks what each gesture leaves behind. The main test feeds rows of a gesture table through the
 * fixture: the script runs to its end, then the player's state, the chosen moves, the square
 * colours and the piece positions are read once. Two further tests cover the choice of promotion
 * piece and the passing of the turn from White to Black. Every test opens its own fixture, so no
 * selection or move carries over from one script to another.
 */
using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.Tests.View;
using InputState = Gambitor.Game.HumanPlayer.InputState;
using Gambitor.View;

namespace Gambitor.Tests.GamePlay;

public class HumanPlayerTests
{
    /// <summary>
    /// Every row of the gesture table, from the start position with white to move. Each script
    /// action is one frame; the result is the white player's state, the move chosen ("-" for none)
    /// and the square left coloured as selected ("-" for none).
    /// </summary>
    public static TheoryData<string, string, InputState, string, string> Gestures => new()
    {
        { "None: press on an own piece selects it", "down e2", InputState.DraggingPiece, "-", "e2" },
        { "None: press on an opponent's piece", "down e7", InputState.None, "-", "-" },
        { "None: press on an empty square", "down e4", InputState.None, "-", "-" },
        { "None: press off the board", "down off", InputState.None, "-", "-" },
        { "None: no press", "wait, wait", InputState.None, "-", "-" },
        { "Dragging: release on the selected square", "down e2, up e2", InputState.PieceSelected, "-", "e2" },
        { "Dragging: release on a legal target", "down e2, up e4", InputState.None, "e2e4", "-" },
        { "Dragging: release on another own piece", "down e2, up d2", InputState.None, "-", "-" },
        { "Dragging: release where no legal move goes", "down e2, up e5", InputState.None, "-", "-" },
        { "Dragging: release off the board", "down e2, up off", InputState.None, "-", "-" },
        { "Dragging: held without release", "down g1, wait, wait", InputState.DraggingPiece, "-", "g1" },
        { "Selected: press on the selected square", "down e2, up e2, down e2", InputState.None, "-", "-" },
        { "Selected: press on another own piece", "down e2, up e2, down g1", InputState.DraggingPiece, "-", "g1" },
        { "Selected: press on a legal target", "down e2, up e2, down e3", InputState.None, "e2e3", "-" },
        { "Selected: knight tap-tap", "down g1, up g1, down f3", InputState.None, "g1f3", "-" },
        { "Selected: press where no legal move goes", "down e2, up e2, down e5", InputState.None, "-", "-" },
        { "Selected: press off the board", "down e2, up e2, down off", InputState.None, "-", "-" },
        { "Selected: press on an opponent's piece", "down e2, up e2, down d7", InputState.None, "-", "-" },
        { "Selected: secondary press cancels", "down e2, up e2, right", InputState.None, "-", "-" },
        { "Dragging: secondary press cancels", "down e2, right", InputState.None, "-", "-" },
        { "Reselection then a release on its target", "down e2, up e2, down g1, up f3", InputState.None, "g1f3", "-" },
    };

    /// <summary>
    /// Checks one row of the table against five things: state, chosen move, stored move squares,
    /// colours and piece positions. The row's first text takes no part in the script; it only names
    /// the row in failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gesture_table(string row, string script, InputState state, string move, string selected)
    {
        using var f = SandboxFixture.Open();
        f.Run(script);

        Assert.True(state == f.White.currentState, $"{row}: state {f.White.currentState}, expected {state}");
        // The chosen moves are joined into one text, so a gesture that played two moves would give
        // "e2e4 e7e5" and fail against a single expected move.
        Assert.Equal(move, f.Chosen.Count == 0 ? "-" : string.Join(" ", f.Chosen.Select(Uci)));
        if (move != "-")
        {
            // A played move must also reach the shared settings as its start and target squares,
            // and the board must have advanced by exactly one ply. Without a move the board stays
            // at ply 0.
            var m = f.Chosen.Single();
            Assert.Equal(m.StartSquare, SandboxFixture.Settings.startTileIndex);
            Assert.Equal(m.TargetSquare, SandboxFixture.Settings.endTileIndex);
            Assert.Equal(1, f.Board.plyCount);
        }
        else Assert.Equal(0, f.Board.plyCount);

        // The square coloured as selected, and none other; after a cancel every square is plain.
        for (int i = 0; i < 64; i++)
        {
            string name = BoardRepresentation.SquareNameFromIndex(i);
            // A square counts as selected when its colour equals the selected colour for that very
            // square, since light and dark squares have colours of their own.
            bool isSelected = f.SquareColour(name) == f.RoleColour(name, c => c.selected);
            Assert.True(isSelected == (name == selected), $"{row}: {name} {(isSelected ? "is" : "is not")} coloured as selected");
            // Rows that end with neither a move nor a selection need every square back in its
            // normal colour, so a leftover mark for legal targets fails here as well.
            if (move == "-" && selected == "-")
                Assert.True(f.SquareColour(name) == f.RoleColour(name, c => c.normal), $"{row}: {name} keeps a mark after the cancel");
        }

        // Only a piece held in a drag leaves its square: it rides at the drag depth under the
        // pointer (here still over its own square); every other holder stands on its square.
        for (int i = 0; i < 64 && f.Chosen.Count == 0; i++)
        {
            // The loop's condition skips this check once a move was chosen, because a moved piece
            // no longer stands where the start position had it.
            string name = BoardRepresentation.SquareNameFromIndex(i);
            var at = f.View.PositionFromCoord(SandboxFixture.Square(name), BoardUI.pieceDepth);
            var holder = f.Holder(name).Transform.Position;
            if (state == InputState.DraggingPiece && name == selected)
            {
                // The depth is compared exactly, but the position across the board gets a small
                // tolerance, as it comes from the pointer and not straight from the square's
                // coordinates.
                Assert.Equal(BoardUI.pieceDragDepth, holder.Z);
                Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(holder.X, holder.Y)) < 1e-3f, $"{row}: {name} under the pointer");
            }
            else Assert.Equal(at, holder);
        }
    }

    /// <summary>
    /// Pairs the state of the left Alt key with the promotion flag the chosen move must carry.
    /// </summary>
    public static TheoryData<bool, int> Promotions => new()
    {
        { false, Move.Flag.PromoteToQueen },
        { true, Move.Flag.PromoteToKnight },
    };

    [Theory]
    [MemberData(nameof(Promotions))]
    public void Promotion_is_the_queen_unless_left_alt_is_held(bool leftAlt, int flag)
    {
        // White's pawn stands on e7 with e8 empty, so a single drag promotes it.
        using var f = SandboxFixture.Open("7k/4P3/8/8/8/8/8/4K3 w - - 0 1");
        // The key is pressed and not released, so it is still down in the frame where the pawn is
        // dropped on e8.
        if (leftAlt) f.Engine.Script.KeyPress(Key.LeftAlt);
        f.Run("down e7, up e8");
        var move = Assert.Single(f.Chosen);
        Assert.Equal(flag, move.MoveFlag);
        // Squares are numbered rank by rank from a1 = 0, eight to a rank: e7 is 6 * 8 + 4 = 52 and
        // e8 is 7 * 8 + 4 = 60.
        Assert.Equal((52, 60), (SandboxFixture.Settings.startTileIndex, SandboxFixture.Settings.endTileIndex));
    }

    [Fact]
    public void After_a_move_the_other_side_moves_with_the_same_gestures()
    {
        // A waiting frame follows each release, so Black's press on e7 comes in a later frame than
        // White's drop on e4. Both moves land in the same list, in the order played.
        using var f = SandboxFixture.Open();
        f.Run("down e2, up e4, wait, down e7, up e5, wait");
        Assert.Equal(new[] { "e2e4", "e7e5" }, f.Chosen.Select(Uci));
        Assert.Equal(Piece.Black | Piece.Pawn, f.Board.Square[SandboxFixture.Index("e5")]);
    }

    /// <summary>
    /// Writes only the two squares, such as "e2e4"; a promotion piece is not shown, which is why
    /// the promotion test compares the flag instead.
    /// </summary>
    private static string Uci(Move m) =>
        BoardRepresentation.SquareNameFromIndex(m.StartSquare) + BoardRepresentation.SquareNameFromIndex(m.TargetSquare);
}
