using System.Numerics;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.View;

using Chess;
using Chess.Game;

namespace Gambitor.Game;
/// <summary>
/// The person at the board: turns presses of the pointer into a legal move, either by pressing on a
/// piece and releasing on the target square (the piece follows the pointer meanwhile) or by tapping
/// the piece and then the target. The side moved is always the board's side to move, so after
/// a take-back between two people whichever player object is ticked moves the right colour.
/// </summary>
public sealed class HumanPlayer : Player
{
    /// <summary>Where the player is in a gesture.</summary>
    public enum InputState { None = 0, PieceSelected = 1, DraggingPiece = 2 }

    public InputState currentState;
    public BoardUI boardUI;
    /// <summary>The camera the pointer is read through; none: the pointer does nothing (the keys' cursor still moves).</summary>
    public Camera? cam;
    public Coord selectedPieceSquare;
    public Board board;

    // Where the chosen move's squares are written for the promotion choice; may be null.
    private readonly GameSettings? settings;
    // The game's legal moves of the board's position, worked out once a move; null: generated here.
    private readonly Func<IReadOnlyList<Move>>? legalMoves;

    /// <summary>A person moving on <paramref name="board"/> as <paramref name="boardUI"/> draws it, seen through <paramref name="cam"/>.</summary>
    public HumanPlayer(Board board, BoardUI boardUI, Camera? cam, GameSettings? settings, Func<IReadOnlyList<Move>>? legalMoves = null)
    {
        this.board = board;
        this.boardUI = boardUI;
        this.cam = cam;
        this.settings = settings;
        this.legalMoves = legalMoves;
    }

    public override void NotifyTurnToMove() { }

    public override void Tick() => HandleInput();

    private void HandleInput()
    {
        if (cam == null) return;
        Vector3 pointer = cam.ScreenToWorldPoint(Input.MousePosition);
        switch (currentState)
        {
            case InputState.None: HandlePieceSelection(pointer); break;
            case InputState.PieceSelected: HandlePointAndClickMovement(pointer); break;
            case InputState.DraggingPiece: HandleDragMovement(pointer); break;
        }
        if (Input.GetMouseButtonDown(MouseButton.Secondary)) CancelPieceSelection();
    }

    // A held button counts from the frame of its press, so a tap on the target moves at once.
    private void HandlePointAndClickMovement(Vector3 pointer)
    {
        if (Input.GetMouseButton(MouseButton.Primary)) HandlePiecePlacement(pointer);
    }

    private void HandleDragMovement(Vector3 pointer)
    {
        if (Input.GetMouseButtonUp(MouseButton.Primary)) HandlePiecePlacement(pointer);
        else boardUI.DragPiece(selectedPieceSquare, new Vector2(pointer.X, pointer.Y));
    }

    private void HandlePiecePlacement(Vector3 pointer)
    {
        if (!boardUI.TryGetSquareUnderMouse(pointer, out Coord targetSquare))
        {
            CancelPieceSelection();
            return;
        }
        if (targetSquare.CompareTo(selectedPieceSquare) == 0)
        {
            boardUI.ResetPiecePosition(selectedPieceSquare);
            if (currentState == InputState.DraggingPiece) currentState = InputState.PieceSelected;
            else
            {
                // A second tap on the selected piece lets it go.
                currentState = InputState.None;
                boardUI.DeselectSquare(selectedPieceSquare);
            }
            return;
        }
        int targetIndex = BoardRepresentation.IndexFromCoord(targetSquare);
        if (Piece.IsColour(board.Square[targetIndex], board.ColourToMove))
        {
            // Another own piece: a press there selects it at once; a release there only cancels.
            CancelPieceSelection();
            HandlePieceSelection(pointer);
        }
        else TryMakeMove(selectedPieceSquare, targetSquare);
    }

    private void HandlePieceSelection(Vector3 pointer)
    {
        if (!Input.GetMouseButtonDown(MouseButton.Primary)) return;
        if (!boardUI.TryGetSquareUnderMouse(pointer, out selectedPieceSquare)) return;
        int index = BoardRepresentation.IndexFromCoord(selectedPieceSquare);
        if (!Piece.IsColour(board.Square[index], board.ColourToMove)) return;
        if (legalMoves != null) boardUI.HighlightLegalMoves(legalMoves(), selectedPieceSquare);
        else boardUI.HighlightLegalMoves(board, selectedPieceSquare);
        boardUI.SelectSquare(selectedPieceSquare);
        currentState = InputState.DraggingPiece;
        boardUI.DragPiece(selectedPieceSquare, new Vector2(pointer.X, pointer.Y));
    }

    /// <summary>
    /// Plays a move typed on the keyboard as a chosen one: the squares are written for the promotion
    /// choice, and a typed promotion goes through with its piece unless <paramref name="choosePiece"/>.
    /// </summary>
    public void PlayTypedMove(Move move, bool choosePiece = false)
    {
        CancelPieceSelection();
        if (settings != null)
        {
            settings.startTileIndex = move.StartSquare;
            settings.endTileIndex = move.TargetSquare;
        }
        TypedPieceChosen = move.IsPromotion && !choosePiece;
        try
        {
            ChoseMove(move);
        }
        finally
        {
            TypedPieceChosen = false;
        }
    }

    /// <summary>True while a typed promotion with its piece is being handed over: it needs no choice.</summary>
    public bool TypedPieceChosen { get; private set; }

    /// <summary>A move from one square to another by the keyboard's board cursor, through the pointer's own path.</summary>
    public void MoveBySquares(Coord from, Coord to) => TryMakeMove(from, to);

    /// <summary>Lets a selected piece go (the screen turned away from the board).</summary>
    public void CancelSelection() => CancelPieceSelection();

    private void CancelPieceSelection()
    {
        if (currentState == InputState.None) return;
        currentState = InputState.None;
        boardUI.ResetSquareColours(true);
        boardUI.ResetPiecePosition(selectedPieceSquare);
    }

    private void TryMakeMove(Coord startSquare, Coord targetSquare)
    {
        int startIndex = BoardRepresentation.IndexFromCoord(startSquare);
        int targetIndex = BoardRepresentation.IndexFromCoord(targetSquare);
        // Left Alt asks for an under-promotion: the first non-queen promotion generated, the knight.
        bool wantsUnderPromotion = Input.GetKey(Key.LeftAlt);
        var moves = legalMoves?.Invoke() ?? new MoveGenerator().GenerateMoves(board);
        Move chosen = Move.InvalidMove;
        bool found = false;
        for (int i = 0; i < moves.Count && !found; i++)
        {
            var move = moves[i];
            if (move.StartSquare != startIndex || move.TargetSquare != targetIndex) continue;
            if (move.IsPromotion && (move.MoveFlag == Move.Flag.PromoteToQueen) == wantsUnderPromotion) continue;
            chosen = move;
            found = true;
        }
        if (!found)
        {
            CancelPieceSelection();
            return;
        }
        // The game manager rebuilds a human promotion from these two squares once the piece is picked.
        if (settings != null)
        {
            settings.startTileIndex = startIndex;
            settings.endTileIndex = targetIndex;
        }
        ChoseMove(chosen);
        currentState = InputState.None;
    }
}
