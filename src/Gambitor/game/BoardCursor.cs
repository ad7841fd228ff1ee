using System.Numerics;
using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.View;

namespace Gambitor.Game;

/// <summary>
/// The keyboard's square cursor on the board. Up or Down brings it onto the board when the person
/// has a move to make; then the arrows move it (as the board is seen: Up is away from the player
/// at the bottom), Enter or Space picks up the piece under it and, on another square, puts it down
/// through the pointer's own move path; Esc lets a picked-up piece go, or takes the cursor away.
/// Typing opens the move box as before, and a press of the pointer takes the cursor away. The keys
/// it acts on are claimed, so the screen's own uses of them (stepping through the game, the move
/// box's Enter, Esc's leave panel) do not also happen; it is updated before the screen for that.
/// </summary>
public sealed class BoardCursor : Component
{
    // Given by the scene's builder; the cursor does nothing until they are.
    public GameManager game = null!;
    public BoardUI boardUI = null!;
    public MoveBox? moveBox;
    public GameplayManager? gameplay;

    /// <summary>Where the cursor stands, and the square of the piece picked up (file -1: none).</summary>
    public Coord Square { get; private set; } = new(4, 1);
    public Coord Picked { get; private set; } = new(-1, -1);
    public bool Shown { get; private set; }
    public bool HasPicked => Picked.fileIndex >= 0;

    private MeshRenderer frame = null!, inner = null!;
    public const float Depth = -0.006f;

    protected internal override void Start()
    {
        var shader = Shader.Find(Shader.UnlitColorAlpha) ?? throw new InvalidOperationException("The engine has no unlit shader.");
        // Two frames, dark inside light, so the cursor reads on every square of every theme.
        frame = Part("Cursor Frame", BoardMarkShapes.Outline(0.0f, 0.07f), new Color(1, 1, 1, 0.95f), shader);
        inner = Part("Cursor Inner", BoardMarkShapes.Outline(0.07f, 0.04f), new Color(0.08f, 0.09f, 0.12f, 0.95f), shader);
        Show(false);
    }

    private MeshRenderer Part(string name, Mesh mesh, Color color, Shader shader)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(shader) { Name = name, Color = color };
        return r;
    }

    /// <summary>Whether the person can move now: their turn in the live game, no panel, no box open.</summary>
    private bool CanMove =>
        game != null && game.board != null && game.gameResult == GameManager.Result.Playing && !game.IsReviewing && !game.IsPromotionPending
        && game.playerToMove is HumanPlayer && (gameplay == null || !gameplay.IsPanelOpen) && (moveBox == null || !moveBox.IsOpen)
        && !Gambitor.App.Ads.AdsBridge.IsShowingAd;

    protected internal override void Update()
    {
        if (boardUI == null || game == null) return;
        if (!CanMove || Engine.Input.RawButtonDown(MouseButton.Primary))
        {
            // A pointer press or the screen turning away (a panel, the computer's turn) takes the cursor away.
            if (Engine.Input.RawButtonDown(MouseButton.Primary)) Shown = false;
            Drop();
            Show(false);
            return;
        }
        if (!Shown)
        {
            if (!Input.GetKeyDown(Key.Up) && !Input.GetKeyDown(Key.Down)) return;
            Input.UseKey(Key.Up);
            Input.UseKey(Key.Down);
            Shown = true;
            Square = StartSquare();
        }
        else
        {
            Steer();
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
            {
                Input.UseKey(Key.Enter);
                Input.UseKey(Key.Space);
                Act();
            }
            if (Input.GetKeyDown(Key.Escape))
            {
                Input.UseKey(Key.Escape);
                if (HasPicked) Drop();
                else Shown = false;
            }
        }
        Show(Shown);
    }

    private void Steer()
    {
        // Screen directions: Up moves away from the side at the bottom.
        int towardTop = boardUI.whiteIsBottom ? 1 : -1;
        foreach (var (key, df, dr) in new[] { (Key.Up, 0, 1), (Key.Down, 0, -1), (Key.Left, -1, 0), (Key.Right, 1, 0) })
        {
            if (!Input.GetKeyDown(key)) continue;
            Input.UseKey(key);
            int file = Math.Clamp(Square.fileIndex + df * towardTop, 0, 7), rank = Math.Clamp(Square.rankIndex + dr * towardTop, 0, 7);
            Square = new Coord(file, rank);
        }
    }

    /// <summary>Enter: picks up an own piece, puts a picked one down (on its own square: lets it go, on another own piece: picks that one).</summary>
    private void Act()
    {
        var board = game.Started.Board;
        int index = BoardRepresentation.IndexFromCoord(Square);
        bool own = Piece.IsColour(board.Square[index], board.ColourToMove);
        if (HasPicked && Square.CompareTo(Picked) == 0)
        {
            Drop();
            return;
        }
        if (!HasPicked || own)
        {
            Drop();
            if (!own) return;
            Picked = Square;
            boardUI.HighlightLegalMoves(board, Square);
            boardUI.SelectSquare(Square);
            return;
        }
        var from = Picked;
        Picked = new Coord(-1, -1);
        int before = game.Started.Count;
        (game.playerToMove as HumanPlayer)?.MoveBySquares(from, Square);
        if (game.Started.Count == before && !game.IsPromotionPending) boardUI.ResetSquareColours(true);
    }

    private void Drop()
    {
        if (!HasPicked) return;
        Picked = new Coord(-1, -1);
        boardUI.ResetSquareColours(true);
    }

    /// <summary>The last move's target, or the king's-pawn square of the side to move.</summary>
    private Coord StartSquare()
    {
        var last = boardUI.lastMadeMove;
        if (!last.IsInvalid) return BoardRepresentation.CoordFromIndex(last.TargetSquare);
        return new Coord(4, game.Started.Board.WhiteToMove ? 1 : 6);
    }

    private void Show(bool on)
    {
        if (frame == null) return;
        if (frame.GameObject.ActiveSelf != on) { frame.GameObject.SetActive(on); inner.GameObject.SetActive(on); }
        if (!on) return;
        var p = boardUI.PositionFromCoord(Square, Depth);
        frame.Transform.Position = p;
        inner.Transform.Position = p;
    }
}
