using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Gambitor.Engine;
using Gambitor.Game;

using Chess;
using Chess.Game;

namespace Gambitor.View;
/// <summary>
/// The opening book on a board of its own: one arrow per book move of the position shown, its colour
/// running from <see cref="rarestCol"/> to <see cref="mostCommonCol"/> and its depth forward with how
/// often the move was played, and beside the board the same moves in SAN with their counts. The person
/// plays moves with the mouse and takes them back with U. Nothing slides and no sound plays.
/// </summary>
public sealed class BookViewer : Component
{
    // The builder sets the screen values (the board view, the labels, the book); Start makes the state.
    public const string SceneName = "Book Viewer";
    public const string KeyHelp = "Click or drag a piece to play   ·   U take back   ·   right-drag draw an arrow   ·   left click clear arrows   ·   Esc quit";
    public const string ArrowName = ArrowDrawer.ArrowName;

    // ---- Screen values ----
    public string bookFile = null!;
    public float arrowWidth = 0.1f;
    public float arrowHeadSize = 0.1f;
    public Material arrowMaterial = null!;
    public Color mostCommonCol = new(0.91f, 0.33f, 0.16f, 0.9f);
    public Color rarestCol = new(0.30f, 0.58f, 0.92f, 0.55f);
    public BoardUI boardUI = null!;
    public Label listLabel = null!, countLabel = null!, heading = null!, subheading = null!;
    public RectTransform column = null!;

    // ---- State ----
    public Book book = null!;
    public HumanPlayer player = null!;
    public List<MeshRenderer> arrowObjects = new();
    public int arrowIndex;
    public Board board = new();
    public Stack<Move> moves = new();
    public bool whiteIsBottom = true;

    // What the side list shows now, so it is written again only when the position or room changes.
    private ulong listedKey;
    private int listedRows = -1;

    /// <summary>The screen's builder: <paramref name="bookText"/> in the book format, seen from white unless <paramref name="whiteIsBottom"/> is false.</summary>
    public static Action<Scene> Builder(string bookText, bool whiteIsBottom) => _ =>
    {
        if (!ViewerScreen.EnsureSettings(out var settings))
            return;
        var parts = ViewerScreen.Build(whiteIsBottom, KeyHelp, settings);
        var viewer = new GameObject("Book Viewer").AddComponent<BookViewer>();
        viewer.bookFile = bookText;
        viewer.whiteIsBottom = whiteIsBottom;
        viewer.arrowWidth = 0.14f;
        viewer.arrowHeadSize = 0.18f;
        viewer.boardUI = parts.boardUI;
        viewer.column = parts.column;
        (viewer.heading, viewer.subheading, viewer.listLabel, viewer.countLabel) = (parts.heading, parts.subheading, parts.list, parts.listRight);
        viewer.heading.Text = "Opening book";
    };

    protected internal override void Start()
    {
        moves = new Stack<Move>();
        arrowObjects = new List<MeshRenderer>();
        board = new Board();
        arrowMaterial ??= new Material(Shader.Find(Shader.UnlitColorAlpha) ?? throw new InvalidOperationException("The engine has no unlit shader.")) { Name = "Book Arrows" };

        var watch = Stopwatch.StartNew();
        book = BookCreator.LoadBookFromFile(bookFile);
        Log.Info("Book loaded: " + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms.");

        board.LoadStartPosition();
        boardUI.UpdatePosition(board);
        player = new HumanPlayer(board, boardUI, boardUI.viewCamera, boardUI.settings);
        player.onMoveChosen += OnMoveChosen;
        player.NotifyTurnToMove();
        DrawBookMoves();
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();
        if (Input.GetKeyDown(Key.U) && moves.Count > 0)
        {
            board.UnmakeMove(moves.Pop());
            if (moves.Count == 0)
            {
                // Nothing is left to mark; a later redraw must not mark the move taken back.
                boardUI.lastMadeMove = Move.InvalidMove;
                boardUI.UpdatePosition(board);
                boardUI.ResetSquareColours(false);
            }
            else
            {
                boardUI.lastMadeMove = moves.Peek();
                boardUI.UpdatePosition(board);
                boardUI.ResetSquareColours(true);
            }
            DrawBookMoves();
        }
        player.Tick();
    }

    protected internal override void LateUpdate() => UpdateList();

    public void OnMoveChosen(Move move)
    {
        board.MakeMove(move);
        moves.Push(move);
        boardUI.lastMadeMove = move;
        boardUI.UpdatePosition(board);
        boardUI.ResetSquareColours(true);
        DrawBookMoves();
    }

    /// <summary>The arrows of the board's position in the book, drawn again from the pool.</summary>
    public void DrawBookMoves()
    {
        ClearArrows();
        foreach (var (move, _, t) in BookMoves())
        {
            Vector3 start = boardUI.PositionFromCoord(BoardRepresentation.CoordFromIndex(move.StartSquare), 0);
            Vector3 end = boardUI.PositionFromCoord(BoardRepresentation.CoordFromIndex(move.TargetSquare), 0);
            DrawArrow2D(new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), arrowWidth, arrowHeadSize, ColourAt(t), true, -1 - t);
        }
    }

    /// <summary>Where a count lies between the position's rarest and most played move, 0 to 1; 1 when all are equal.</summary>
    public static float Frequency(int count, int smallest, int largest) =>
        smallest == largest ? 1f : Math.Clamp((count - smallest) / (float)(largest - smallest), 0f, 1f);

    /// <summary>rarestCol + (mostCommonCol − rarestCol) × t, written so that both ends come out exact.</summary>
    public Color ColourAt(float t) => new(
        rarestCol.R * (1 - t) + mostCommonCol.R * t,
        rarestCol.G * (1 - t) + mostCommonCol.G * t,
        rarestCol.B * (1 - t) + mostCommonCol.B * t,
        rarestCol.A * (1 - t) + mostCommonCol.A * t);

    /// <summary>The book moves of the board's position in book order, each with its count and <see cref="Frequency"/>; none out of book.</summary>
    private IEnumerable<(Move Move, int Count, float T)> BookMoves()
    {
        if (!book.HasPosition(board.ZobristKey))
            yield break;
        var counts = book.GetBookPosition(board.ZobristKey).numTimesMovePlayed;
        var (smallest, largest) = CountRange(counts);
        foreach (var (moveValue, count) in counts)
            yield return (new Move(moveValue), count, Frequency(count, smallest, largest));
    }

    private static (int Smallest, int Largest) CountRange(OrderedDictionary<ushort, int> counts)
    {
        int smallest = int.MaxValue, largest = 0;
        foreach (var (_, count) in counts)
        {
            smallest = Math.Min(smallest, count);
            largest = Math.Max(largest, count);
        }
        return (smallest, largest);
    }

    public void DrawArrow2D(Vector2 start, Vector2 end, float lineWidth, float headSize, Color color, bool flatHead, float zPos)
    {
        if (arrowIndex >= arrowObjects.Count)
            arrowObjects.Add(ArrowDrawer.NewArrow(Transform, arrowMaterial));
        var renderer = arrowObjects[arrowIndex];
        renderer.Transform.LocalPosition = new Vector3(0, 0, zPos);
        renderer.Visible = true;
        if (renderer.Material is Material material) material.Color = color;
        var mesh = renderer.Mesh ?? new Mesh { Name = ArrowDrawer.ArrowName };
        ArrowMesh.CreateArrowMesh(ref mesh, start, end, lineWidth, headSize, flatHead);
        renderer.Mesh = mesh;
        arrowIndex++;
    }

    /// <summary>Hides every pooled arrow; the pool keeps them for the next drawing.</summary>
    public void ClearArrows()
    {
        foreach (var arrow in arrowObjects)
            arrow.Visible = false;
        arrowIndex = 0;
    }

    // ---- The side list ----

    /// <summary>The book moves of the board's position, most played first (equal counts in book order).</summary>
    public List<(Move Move, string San, int Count, float T)> ListedMoves()
    {
        // The sort is stable: equal counts keep the book's order.
        return BookMoves().Select(m => (m.Move, PGNCreator.NotationFromMove(board, m.Move), m.Count, m.T))
            .OrderByDescending(entry => entry.Count).ToList();
    }

    private void UpdateList()
    {
        int rows = ViewerScreen.ListRows(column, listLabel);
        if (board.ZobristKey == listedKey && rows == listedRows)
            return;
        (listedKey, listedRows) = (board.ZobristKey, rows);

        int ply = moves.Count;
        string side = board.WhiteToMove ? "White" : "Black";
        var entries = ListedMoves();
        subheading.Text = entries.Count == 0
            ? $"Move {ply / 2 + 1}, {side} to play · out of book"
            : $"Move {ply / 2 + 1}, {side} to play · {entries.Count} book move{(entries.Count == 1 ? "" : "s")}";

        var names = new StringBuilder();
        var counts = new StringBuilder();
        if (entries.Count == 0)
        {
            names.Append("No book moves in this position.\nU takes the last move back.");
        }
        else
        {
            int shown = entries.Count > rows ? rows - 1 : entries.Count;
            for (int i = 0; i < shown; i++)
            {
                var (_, san, count, t) = entries[i];
                names.Append("<color=").Append(Hex(ColourAt(t))).Append(">→</color>  ").Append(san).Append('\n');
                counts.Append(count.ToString("N0", CultureInfo.InvariantCulture)).Append('\n');
            }
            if (shown < entries.Count)
                names.Append("<color=#A3A9B8>… and ").Append(entries.Count - shown).Append(" more</color>");
        }
        listLabel.Text = names.ToString().TrimEnd('\n');
        countLabel.Text = counts.ToString().TrimEnd('\n');
    }

    /// <summary>A colour as rich text writes it, opaque: each row's little arrow has its arrow's hue.</summary>
    private static string Hex(Color c) => $"#{Color.ToByte(c.R):X2}{Color.ToByte(c.G):X2}{Color.ToByte(c.B):X2}";
}
