using System.Collections;
using System.Numerics;
using Gambitor.Engine;
using Gambitor.App;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// The drawn board: 64 coloured squares in front of the theme's board model, a piece holder on
/// every square showing the template mesh of the piece there, the marks of the last move, of a
/// selection, of its legal targets and of a king in check (each a tint and a shape, so they read
/// without telling colours apart), and the slide of each move. It answers which square lies under the
/// pointer. It keeps no game state beyond the last move to mark: every redraw reads the board
/// its caller passes.
/// </summary>
public sealed class BoardUI : Component
{
    public const float pieceDepth = -0.01f;
    public const float pieceDragDepth = -0.2f;
    /// <summary>The coordinates lie just in front of the squares, behind every piece.</summary>
    public const float coordinateDepth = -0.004f;
    /// <summary>The shape marks lie between the squares and the coordinates.</summary>
    public const float markDepth = -0.002f;
    /// <summary>A dragged piece is drawn this much larger, lifted off the board.</summary>
    public const float dragScale = 1.12f;
    /// <summary>The preference that hides the file letters and rank numbers (0 hides them).</summary>
    public const string ShowCoordinatesKey = "ShowCoordinates";
    private const float coordinateInset = 0.04f;
    /// <summary>How long a move's slide lasts, in seconds.</summary>
    public const float moveAnimDuration = 0.15f;
    private const float boardModelDepth = 0.28f;
    private const float modelScale = 0.3f;
    public const string SquareTag = "Square";

    // ---- Screen values ----
    /// <summary>Copied under each piece as its shadow; none: no shadows.</summary>
    public GameObject? shadowPieceTemplate;
    public float scaleFactor = 1f;
    public bool whiteIsBottom = true;

    // ---- Taken from the settings store at creation (Awake sets both; a screen may give them before) ----
    public PieceTheme pieceTheme = null!;
    public BoardTheme boardTheme = null!;
    public bool showLegalMoves;
    public bool showCoordinates = true;

    // ---- Built at creation ----
    public MeshRenderer[,] squareRenderers = new MeshRenderer[8, 8];
    public MeshRenderer[,] squarePieceRenderers = new MeshRenderer[8, 8];
    public MoveGenerator moveGenerator = new();
    /// <summary>The move marked as last move; the invalid move marks nothing. Callers set it before redrawing.</summary>
    public Move lastMadeMove;
    /// <summary>The square of the king in check on the board last shown, or -1.</summary>
    public int checkedKingSquare = -1;
    /// <summary>The file letters, a to h, then the rank numbers, 1 to 8; null entries where the font has none.</summary>
    public MeshRenderer?[]? coordinateRenderers;
    /// <summary>The run's settings store, whose theme and move hints the view takes when it is built; null draws the first theme.</summary>
    public GameSettings? settings;
    /// <summary>The camera the board is seen through; its view direction is the pointer's ray. Null looks along +z.</summary>
    public Camera? viewCamera;
    /// <summary>Whether the marks take the colour-blind-safe palette (read from the preferences when built).</summary>
    public bool safeColours;
    /// <summary>The shape mark of each square (a dot, a ring, corners, an outline, a cross), hidden where there is none.</summary>
    public MeshRenderer[,] markRenderers = new MeshRenderer[8, 8];
    /// <summary>What each square is marked as now.</summary>
    public BoardMark[,] marks = new BoardMark[8, 8];

    private GameObject? boardModel;
    private static readonly Quaternion holderRotation = Transform.FromEuler(new Vector3(180, 0, 0));
    private static readonly Quaternion boardModelRotation = Transform.FromEuler(new Vector3(180, 0, 180));

    protected internal override void Awake()
    {
        // A view's own: a copied view must not share the copy's generator.
        moveGenerator = new MoveGenerator();
        if (settings != null && !settings.IsDestroyed && settings.piecesThemes.Count > 0 && settings.boardThemes.Count > 0)
        {
            pieceTheme = settings.GetSelectedPieceTheme();
            boardTheme = settings.GetSelectedBoardTheme();
            showLegalMoves = settings.highlightMoves;
        }
        else
        {
            // A screen without the settings store or its themes (a tool, a test) still draws: with
            // the first theme, or what the screen gave the view.
            Log.Warning("Board view without the settings store's themes: drawing the first theme");
            pieceTheme ??= ThemeLibrary.CreatePieceTheme(0);
            boardTheme ??= ThemeLibrary.CreateBoardTheme(0);
        }
        var prefs = Gambitor.Engine.Engine.CurrentOrNull?.Preferences;
        if (prefs != null) showCoordinates = prefs.GetInt(ShowCoordinatesKey, 1) != 0;
        safeColours = Accessibility.SafeColours(prefs);
        CreateBoardUI();
    }

    // ---- Building ----

    public void CreateBoardUI()
    {
        var shader = Shader.Find(Shader.UnlitColorAlpha) ?? throw new InvalidOperationException("The engine has no unlit shader.");
        squareRenderers = new MeshRenderer[8, 8];
        squarePieceRenderers = new MeshRenderer[8, 8];

        if (boardTheme?.boardTemplate != null)
        {
            boardModel = GameObject.Instantiate(boardTheme.boardTemplate, Transform);
            boardModel.Name = "Board";
            boardModel.Transform.LocalPosition = new Vector3(0, 0, boardModelDepth);
            boardModel.Transform.LocalScale = Vector3.One * (modelScale * scaleFactor);
            boardModel.Transform.LocalRotation = boardModelRotation;
        }

        var quad = Mesh.Quad(1, 1);
        quad.Name = "Square";
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                var square = new GameObject(BoardRepresentation.SquareNameFromCoordinate(file, rank)) { Tag = SquareTag };
                square.Transform.SetParent(Transform);
                square.Transform.Position = PositionFromCoord(file, rank, 0);
                var renderer = square.AddComponent<MeshRenderer>();
                renderer.Mesh = quad;
                renderer.Material = new Material(shader) { Name = square.Name };
                square.AddComponent<Collider>();
                var index = square.AddComponent<SquareIndex>();
                index.file = file;
                index.rank = rank;
                squareRenderers[file, rank] = renderer;
            }

        // The holders come after all the squares, and each shadow just before its holder: the
        // renderer draws objects at equal depth in creation order, so a piece sliding at the
        // squares' depth stays on top of every square, and a shadow stays under its piece.
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                var square = squareRenderers[file, rank].Transform;
                GameObject? shadow = null;
                if (shadowPieceTemplate != null)
                {
                    shadow = GameObject.Instantiate(shadowPieceTemplate);
                    shadow.SetActive(false);
                }
                var holder = new GameObject("Piece");
                holder.Transform.SetParent(square);
                holder.Transform.Position = PositionFromCoord(file, rank, pieceDepth);
                holder.Transform.LocalRotation = holderRotation;
                holder.Transform.LocalScale = Vector3.One * (modelScale * scaleFactor);
                var pieceRenderer = holder.AddComponent<MeshRenderer>();
                pieceRenderer.Mesh = new Mesh { Name = "Piece" };
                if (shadow != null)
                {
                    shadow.Transform.SetParent(holder.Transform);
                    shadow.Transform.LocalPosition = Vector3.Zero;
                }
                squarePieceRenderers[file, rank] = pieceRenderer;
            }

        CreateMarks(shader);
        CreateCoordinates(shader);
        ResetSquareColours(true);
    }

    /// <summary>One mark holder a square, just in front of it and behind its coordinate and piece.</summary>
    private void CreateMarks(Shader shader)
    {
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                var square = squareRenderers[file, rank].Transform;
                var go = new GameObject("Mark");
                go.Transform.SetParent(square);
                go.Transform.Position = PositionFromCoord(file, rank, markDepth);
                var r = go.AddComponent<MeshRenderer>();
                r.Material = new Material(shader) { Name = "Mark " + square.GameObject.Name };
                go.SetActive(false);
                markRenderers[file, rank] = r;
            }
    }

    private void CreateCoordinates(Shader shader)
    {
        coordinateRenderers = new MeshRenderer[16];
        for (int i = 0; i < 16; i++)
        {
            char c = CoordinateGlyphs.Characters[i];
            var mesh = CoordinateGlyphs.MeshOf(c);
            if (mesh == null) continue;
            var label = new GameObject("Coordinate " + c);
            var renderer = label.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = new Material(shader) { Name = label.Name };
            coordinateRenderers[i] = renderer;
        }
        PlaceCoordinates();
    }

    /// <summary>
    /// The letters along the bottom edge squares, each in the bottom-right corner, and the numbers
    /// up the left edge squares, each in the top-left corner, from the player's side; each in the
    /// plain colour of the other kind of square, so it reads on its own.
    /// </summary>
    public void PlaceCoordinates()
    {
        if (coordinateRenderers == null) return;
        int bottomRank = whiteIsBottom ? 0 : 7, leftFile = whiteIsBottom ? 0 : 7;
        for (int i = 0; i < 16; i++)
        {
            var r = coordinateRenderers[i];
            if (r?.Mesh is not Mesh glyph) continue;
            var coord = i < 8 ? new Coord(i, bottomRank) : new Coord(leftFile, i - 8);
            var square = squareRenderers[coord.fileIndex, coord.rankIndex].Transform;
            r.Transform.SetParent(square);
            var (min, max) = glyph.Bounds;
            var local = i < 8
                ? new Vector3(0.5f - coordinateInset - max.X, -0.5f + coordinateInset - min.Y, 0)
                : new Vector3(-0.5f + coordinateInset - min.X, 0.5f - coordinateInset - max.Y, 0);
            r.Transform.Position = square.Position + local + new Vector3(0, 0, coordinateDepth);
            if (r.Material is Material glyphMaterial)
                glyphMaterial.Color = coord.IsLightSquare() ? boardTheme.darkSquares.normal : boardTheme.lightSquares.normal;
            r.GameObject.SetActive(showCoordinates);
        }
    }

    /// <summary>Shows or hides the coordinates.</summary>
    public void SetShowCoordinates(bool show)
    {
        showCoordinates = show;
        PlaceCoordinates();
    }

    // ---- Pieces ----

    /// <summary>Shows the pieces of <paramref name="board"/> on all squares.</summary>
    public void UpdatePosition(Board board)
    {
        checkedKingSquare = KingInCheck(board);
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                int piece = board.Square[BoardRepresentation.IndexFromCoord(file, rank)];
                var holder = squarePieceRenderers[file, rank];
                var template = pieceTheme?.GetPieceSprite(piece);
                var source = template?.GetComponent<MeshRenderer>();
                if (source != null)
                {
                    holder.Mesh = source.Mesh;
                    holder.SharedMaterial = source.SharedMaterial;
                }
                else
                {
                    holder.Mesh = null;
                    holder.SharedMaterial = null;
                }
                var shadow = Shadow(holder);
                if (shadow != null && shadow.ActiveSelf != (source != null)) shadow.SetActive(source != null);
                PlaceHolder(holder.Transform, file, rank, pieceDepth);
            }
    }

    /// <summary>Whether the side to move on a board is in check, from an owner that knows it already (the game); null: worked out here.</summary>
    public Func<Board, bool?>? knownCheck;

    /// <summary>The king's square of the side to move when it is in check, else -1.</summary>
    private int KingInCheck(Board board)
    {
        if (board == null) return -1;
        bool inCheck = knownCheck?.Invoke(board) ?? InCheck(board);
        return inCheck ? board.KingSquare[board.ColourToMoveIndex] : -1;
    }

    private static bool InCheck(Board board)
    {
        var generator = new MoveGenerator();
        generator.GenerateMoves(board, true);
        return generator.inCheck;
    }

    /// <summary>The piece on <paramref name="pieceCoord"/> under the pointer, in front of every other piece and a little larger.</summary>
    public void DragPiece(Coord pieceCoord, Vector2 mousePos)
    {
        var holder = squarePieceRenderers[pieceCoord.fileIndex, pieceCoord.rankIndex].Transform;
        holder.Position = new Vector3(mousePos, pieceDragDepth);
        holder.LocalScale = Vector3.One * (modelScale * scaleFactor * dragScale);
    }

    public void ResetPiecePosition(Coord pieceCoord)
    {
        var holder = squarePieceRenderers[pieceCoord.fileIndex, pieceCoord.rankIndex].Transform;
        holder.Position = PositionFromCoord(pieceCoord, pieceDepth);
        holder.LocalScale = Vector3.One * (modelScale * scaleFactor);
    }

    /// <summary>
    /// The slide of a move already made on <paramref name="board"/>: 0.15 s, linear. Only the moving
    /// piece changes until the end, when the whole board is redrawn from <paramref name="board"/>; so a
    /// captured piece stays visible under way, and castling's rook, an en-passant capture and a
    /// promotion show at the end. Several slides may run at once.
    /// </summary>
    public IEnumerator AnimateMove(Move move, Board board)
    {
        float t = 0;
        var startCoord = BoardRepresentation.CoordFromIndex(move.StartSquare);
        var targetCoord = BoardRepresentation.CoordFromIndex(move.TargetSquare);
        var piece = squarePieceRenderers[startCoord.fileIndex, startCoord.rankIndex].Transform;
        var dropAt = piece.Position - PositionFromCoord(targetCoord, piece.Position.Z);
        if (piece.Position.Z == pieceDragDepth && MathF.Abs(dropAt.X) <= 0.5f && MathF.Abs(dropAt.Y) <= 0.5f)
        {
            // Dropped by hand on its target: it is there already, a slide from its square would bounce back.
            UpdatePosition(board);
            ResetSquareColours(true);
            yield break;
        }
        var startPos = PositionFromCoord(startCoord, 0);
        var targetPos = PositionFromCoord(targetCoord, 0);
        SetSquareColour(startCoord, boardTheme.lightSquares.moveFromHighlight, boardTheme.darkSquares.moveFromHighlight);

        yield return null;
        while (true)
        {
            t += Time.DeltaTime / moveAnimDuration;
            piece.Position = Vector3.Lerp(startPos, targetPos, Math.Clamp(t, 0f, 1f));
            if (t > 1) break;
            yield return null;
        }
        UpdatePosition(board);
        ResetSquareColours(true);
        piece.Position = startPos;
    }

    /// <summary>Marks <paramref name="move"/> as the last move and shows it, sliding or at once.</summary>
    public void OnMoveMade(Board board, Move move, bool animate = false)
    {
        lastMadeMove = move;
        if (animate) StartRoutine(AnimateMove(move, board));
        else
        {
            UpdatePosition(board);
            ResetSquareColours(true);
        }
    }

    // ---- Square colours ----

    public void HighlightLegalMoves(Board board, Coord fromSquare)
    {
        if (showLegalMoves) HighlightLegalMoves(moveGenerator.GenerateMoves(board), fromSquare);
    }

    /// <summary>Marks the targets of the moves from <paramref name="fromSquare"/> among a position's legal moves, already known to the caller.</summary>
    public void HighlightLegalMoves(IReadOnlyList<Move> moves, Coord fromSquare)
    {
        if (!showLegalMoves) return;
        int from = BoardRepresentation.IndexFromCoord(fromSquare);
        for (int i = 0; i < moves.Count; i++)
        {
            if (moves[i].StartSquare != from) continue;
            var target = BoardRepresentation.CoordFromIndex(moves[i].TargetSquare);
            SetSquareColour(target, Tint(true, BoardMark.Quiet), Tint(false, BoardMark.Quiet));
            // A capture lands where a piece is shown (or takes en passant beside it).
            bool capture = squarePieceRenderers[target.fileIndex, target.rankIndex].Mesh != null || moves[i].MoveFlag == Move.Flag.EnPassantCapture;
            SetMark(target, capture ? BoardMark.Capture : BoardMark.Quiet);
        }
    }

    public void SelectSquare(Coord coord)
    {
        SetSquareColour(coord, Tint(true, BoardMark.Selected), Tint(false, BoardMark.Selected));
        SetMark(coord, BoardMark.Selected);
    }

    public void DeselectSquare(Coord coord) => ResetSquareColours(true);

    public void HighlightMove(Move move)
    {
        var from = BoardRepresentation.CoordFromIndex(move.StartSquare);
        var to = BoardRepresentation.CoordFromIndex(move.TargetSquare);
        SetSquareColour(from, Tint(true, BoardMark.LastMove, from: true), Tint(false, BoardMark.LastMove, from: true));
        SetSquareColour(to, Tint(true, BoardMark.LastMove), Tint(false, BoardMark.LastMove));
        SetMark(from, BoardMark.LastMove);
        SetMark(to, BoardMark.LastMove);
    }

    /// <summary>All squares to their plain colour; with <paramref name="highlight"/>, the last move marked again.</summary>
    public void ResetSquareColours(bool highlight = true)
    {
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                SetSquareColour(new Coord(file, rank), boardTheme.lightSquares.normal, boardTheme.darkSquares.normal);
                SetMark(new Coord(file, rank), BoardMark.None);
            }
        if (highlight && !lastMadeMove.IsInvalid) HighlightMove(lastMadeMove);
        MarkCheck();
    }

    /// <summary>The danger colour under the king in check and a cross behind it, over any other mark of its square.</summary>
    private void MarkCheck()
    {
        if (checkedKingSquare < 0) return;
        var coord = BoardRepresentation.CoordFromIndex(checkedKingSquare);
        SetSquareColour(coord, Tint(true, BoardMark.Check), Tint(false, BoardMark.Check));
        SetMark(coord, BoardMark.Check);
    }

    // ---- Shape marks ----

    private static Mesh? dotMesh, ringMesh, cornersMesh, outlineMesh, crossMesh;
    /// <summary>The last move's corner marks: each arm's length and width, in squares.</summary>
    public const float CornerArm = 0.24f, CornerThickness = 0.08f;

    private static Mesh? ShapeOf(BoardMark mark) => mark switch
    {
        BoardMark.Quiet => dotMesh ??= BoardMarkShapes.Dot(0.17f),
        BoardMark.Capture => ringMesh ??= BoardMarkShapes.Ring(0.39f, 0.48f),
        BoardMark.LastMove => cornersMesh ??= BoardMarkShapes.Corners(CornerArm, CornerThickness),
        BoardMark.Selected => outlineMesh ??= BoardMarkShapes.Outline(0.02f, 0.08f),
        BoardMark.Check => crossMesh ??= BoardMarkShapes.Cross(1.3f, 0.14f),
        _ => null,
    };

    /// <summary>Gives a square its shape mark, coloured to stand out from the square as it is now tinted.</summary>
    public void SetMark(Coord square, BoardMark mark)
    {
        var r = markRenderers[square.fileIndex, square.rankIndex];
        if (r == null) return;   // not built yet
        marks[square.fileIndex, square.rankIndex] = mark;
        if (mark == BoardMark.None)
        {
            if (r.GameObject.ActiveSelf) r.GameObject.SetActive(false);
            return;
        }
        r.Mesh = ShapeOf(mark) ?? throw new ArgumentOutOfRangeException(nameof(mark), mark, "a mark with no shape");
        if (r.Material is Material markMaterial)
            markMaterial.Color = MarkPalette.Contrasting(MarkPalette.Hue(mark, safeColours, boardTheme), SquareMaterial(square).Color);
        if (!r.GameObject.ActiveSelf) r.GameObject.SetActive(true);
    }

    /// <summary>The fill of a marked square: the theme's role colour, or with the safe palette the square blended towards its mark's hue.</summary>
    private Color Tint(bool light, BoardMark mark, bool from = false)
    {
        var roles = light ? boardTheme.lightSquares : boardTheme.darkSquares;
        if (mark == BoardMark.Check) return Color.Lerp(roles.normal, safeColours ? MarkPalette.SafeCheck : Styles.Danger, 0.8f);
        if (safeColours) return Color.Lerp(roles.normal, MarkPalette.Hue(mark, true, boardTheme), from ? 0.25f : 0.4f);
        return mark switch
        {
            BoardMark.Quiet or BoardMark.Capture => roles.legal,
            BoardMark.Selected => roles.selected,
            _ => from ? roles.moveFromHighlight : roles.moveToHighlight,
        };
    }

    public void SetSquareColour(Coord square, Color lightCol, Color darkCol) =>
        SquareMaterial(square).Color = square.IsLightSquare() ? lightCol : darkCol;

    // Every square is built with its own material.
    private Material SquareMaterial(Coord square) =>
        squareRenderers[square.fileIndex, square.rankIndex].SharedMaterial ?? throw new InvalidOperationException("The square " + square + " has no material.");

    // ---- Pointer ----

    /// <summary>
    /// The square under a world point, by a ray along the camera's view: the camera is orthographic,
    /// so the ray stays over the same spot of the board. Pieces carry no collider, so the ray
    /// reaches the square behind them. Off the board: false, with (-1, -1).
    /// </summary>
    public bool TryGetSquareUnderMouse(Vector3 mouseWorld, out Coord selectedCoord)
    {
        selectedCoord = new Coord(-1, -1);
        var forward = viewCamera != null && !viewCamera.IsDestroyed ? viewCamera.Forward : Vector3.UnitZ;
        if (Physics.Raycast(mouseWorld, forward, out var hit) && hit.Tag.Contains(SquareTag))
        {
            var index = hit.GameObject.GetComponent<SquareIndex>();
            if (index != null) selectedCoord = new Coord(index.file, index.rank);
        }
        return selectedCoord.fileIndex >= 0 && selectedCoord.fileIndex < 8 && selectedCoord.rankIndex >= 0 && selectedCoord.rankIndex < 8;
    }

    // ---- Perspective and geometry ----

    public void SetPerspective(bool whitePOV)
    {
        whiteIsBottom = whitePOV;
        ResetSquarePositions();
    }

    public void ResetSquarePositions()
    {
        for (int rank = 0; rank < 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                squareRenderers[file, rank].Transform.Position = PositionFromCoord(file, rank, 0);
                if (markRenderers[file, rank] is { } mark) mark.Transform.Position = PositionFromCoord(file, rank, markDepth);
                PlaceHolder(squarePieceRenderers[file, rank].Transform, file, rank, pieceDepth);
            }
        if (!lastMadeMove.IsInvalid) HighlightMove(lastMadeMove);
        PlaceCoordinates();
    }

    /// <summary>The centre of a square at a depth: white at the bottom puts a1 at (-3.5, -3.5), black at the bottom at (3.5, 3.5).</summary>
    public Vector3 PositionFromCoord(int file, int rank, float depth) =>
        whiteIsBottom ? new Vector3(file - 3.5f, rank - 3.5f, depth) : new Vector3(3.5f - file, 3.5f - rank, depth);

    public Vector3 PositionFromCoord(Coord coord, float depth) => PositionFromCoord(coord.fileIndex, coord.rankIndex, depth);

    private void PlaceHolder(Transform holder, int file, int rank, float depth)
    {
        holder.Position = PositionFromCoord(file, rank, depth);
        holder.LocalRotation = holderRotation;
        holder.LocalScale = Vector3.One * (modelScale * scaleFactor);
    }

    private static GameObject? Shadow(MeshRenderer holder) =>
        holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0).GameObject : null;

    /// <summary>The board model made from the theme, or null when the theme has none.</summary>
    public GameObject? BoardModel => boardModel;
}
