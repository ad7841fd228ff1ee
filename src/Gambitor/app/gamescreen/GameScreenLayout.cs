using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.App.GameScreen;

/// <summary>
/// Places the game screen for the window's shape. In a wide window the board stands left of centre
/// with the column of controls at its right; in a tall one the players' rows go above and below the
/// board and the rest of the column under it. Whichever arrangement gives the larger board wins. The
/// move list takes whatever height the other parts leave; the diagnostics box (open or closed) and
/// the result line take room only while shown. One line of key help runs under everything. The
/// board camera is sized and moved so the framed board fills its square exactly; no two parts overlap.
/// </summary>
public sealed class GameScreenLayout : Component
{
    /// <summary>Where an element of the column goes.</summary>
    public enum Slot { TopRow, BottomRow, Info, Result, Actions, Notice, WhiteRow, BlackRow, Moves, Keys }

    /// <summary>Which of the parts that come and go are shown, and the lines the key help needs.</summary>
    public readonly record struct Parts(bool Diagnostics = false, bool DiagnosticsOpen = false, bool Result = false, int KeyLines = 1, int WideActionRows = WideActionRows, int TallActionRows = TallActionRows)
    {
        /// <summary>The move list's rows (height and the space between) and its padding: the list is made a whole number of rows high, so no row shows cut. 0: any height.</summary>
        public float MovesRowPitch { get; init; }
        public float MovesPadding { get; init; }
        public float MovesSpacing { get; init; }

        /// <summary>The largest height up to <paramref name="room"/> that shows whole rows only (n rows: the padding twice, n pitches less one spacing).</summary>
        public float WholeRows(float room)
        {
            if (MovesRowPitch <= 0 || room <= 2 * MovesPadding + MovesRowPitch) return room;
            float rows = MathF.Floor((room - 2 * MovesPadding + MovesSpacing) / MovesRowPitch);
            return 2 * MovesPadding + rows * MovesRowPitch - MovesSpacing;
        }
    }

    /// <summary>The board's camera, fitted to the board's square; none: only the column is placed.</summary>
    public Camera? boardCamera;
    /// <summary>The column's canvas, whose scale turns pixels into canvas units; none: one to one.</summary>
    public Canvas? canvas;
    /// <summary>The board view, which side is at the bottom; none: white.</summary>
    public BoardUI? boardUI;
    /// <summary>World units the board square shows: the framed board with a little room.</summary>
    public float boardWorldSize = 9.1f;
    /// <summary>The elements placed each time the window changes, with their slot.</summary>
    public readonly List<(RectTransform Rect, Slot Slot)> elements = new();
    /// <summary>Called with true for a wide arrangement, false for a tall one, whenever it changes (action rows re-flow).</summary>
    public Action<bool>? onArrangement;
    /// <summary>Whether the computer's diagnostics have a box in the column (a game with the computer in it).</summary>
    public bool showDiagnostics = true;
    /// <summary>The diagnostics box's read-out, shown while the box is open and has its room.</summary>
    public GameObject? diagnosticsBody;
    /// <summary>The key help, measured to know whether it needs a second line.</summary>
    public Label? keyHelp;

    /// <summary>The rows of actions in the wide arrangement and in the tall one (a watched match has fewer actions).</summary>
    public int wideActionRows = WideActionRows, tallActionRows = TallActionRows;
    /// <summary>The move list's row pitch and padding (see <see cref="Parts.MovesRowPitch"/>).</summary>
    public float movesRowPitch, movesPadding, movesSpacing;
    /// <summary>The diagnostics box is open (its read-out shown) rather than only its heading.</summary>
    public bool DiagnosticsOpen { get; set; }
    /// <summary>The result line is shown: the game is over, or the board shows an earlier position.</summary>
    public bool ResultShown { get; set; }

    public const float DiagnosticsClosedHeight = 44, DiagnosticsOpenHeight = 120;
    /// <summary>The least height the move list gets: three rows.</summary>
    public const float MinMovesHeight = 96;
    /// <summary>The least the move list keeps under an open diagnostics box, which the person asked for: two rows.</summary>
    public const float MinMovesBesideOpenBox = 70;
    /// <summary>The tall arrangement's least room under the board for the result, diagnostics and moves.</summary>
    public const float MinTallLower = 144;

    public const float Margin = 24, Gap = 16, RowHeight = 64, ResultHeight = 56, NoticeHeight = 32, KeyLineHeight = 22;
    public const float MinColumnWidth = 320, MaxColumnWidth = 440;
    /// <summary>The least canvas the screen is laid out on (a large UI scale gives way to it): the column's fixed parts and three move rows.</summary>
    public static readonly Vector2 LeastCanvas = new(640, 2 * Margin + 2 * RowHeight + ResultHeight + 4 * Styles.ButtonHeight + 3 * Styles.Space1 + NoticeHeight + 5 * Gap + MinMovesHeight);

    /// <summary>The board's square in canvas units at the last layout.</summary>
    public Rect BoardRect { get; private set; }
    public bool Wide { get; private set; } = true;
    /// <summary>The arrangement of the last layout.</summary>
    public Arrangement Current { get; private set; }

    private (int W, int H, bool WhiteBottom, bool Open, bool Result, string? Keys)? laidOut;
    private readonly HashSet<RectTransform> hiddenForRoom = new();
    private bool? shownWide;

    /// <summary>While set, places the screen instead of the plan (the game review) and gives the board's square: (canvas width, height, white at the bottom).</summary>
    public Func<float, float, bool, Rect>? placeInstead;

    /// <summary>Lays the screen out again at the next frame (after <see cref="placeInstead"/> changed).</summary>
    public void Invalidate() => laidOut = null;

    public void Add(RectTransform rect, Slot slot)
    {
        elements.Add((rect, slot));
        laidOut = null;
    }

    /// <summary>Actions height for the number of rows the arrangement gives them.</summary>
    public static float ActionsHeight(int rows) => rows * Styles.ButtonHeight + (rows - 1) * Styles.Space1;

    public const int WideActionRows = 4, TallActionRows = 2;
    public const int WideActionColumns = 2, TallActionColumns = 4;

    protected internal override void Start() => Layout();

    protected internal override void LateUpdate() => Layout();

    /// <summary>Lays the screen out when the window, the board's perspective or a part shown changed since the last time.</summary>
    public void Layout()
    {
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        bool whiteBottom = boardUI == null || boardUI.whiteIsBottom;
        var key = (w, h, whiteBottom, DiagnosticsOpen, ResultShown, keyHelp?.Text);
        if (laidOut == key) return;
        laidOut = key;

        float scale = canvas != null ? canvas.ScaleFactor(w, h) : 1f;
        float cw = w / scale, ch = h / scale;
        if (placeInstead != null)
        {
            BoardRect = placeInstead(cw, ch, whiteBottom);
            FitCamera(BoardRect, scale, w, h);
            return;
        }
        var parts = new Parts(showDiagnostics, DiagnosticsOpen, ResultShown, 1, wideActionRows, tallActionRows) { MovesRowPitch = movesRowPitch, MovesPadding = movesPadding, MovesSpacing = movesSpacing };
        var plan = Plan(cw, ch, parts);
        // A key help too long for its line gets a second one.
        if (keyHelp != null && Engine.UI.Measurer.Width(keyHelp.Text, keyHelp.FontSize) > plan.Keys.Width - 2 * Styles.Space1)
            plan = Plan(cw, ch, parts with { KeyLines = 2 });
        Current = plan;
        Wide = plan.Wide;
        BoardRect = plan.Board;
        diagnosticsBody?.SetActive(plan.Info.Height >= DiagnosticsOpenHeight);
        foreach (var (rect, slot) in elements)
        {
            var resolved = slot switch
            {
                Slot.WhiteRow => whiteBottom ? Slot.BottomRow : Slot.TopRow,
                Slot.BlackRow => whiteBottom ? Slot.TopRow : Slot.BottomRow,
                _ => slot,
            };
            var r = plan.SlotRect(resolved);
            // A part the window has no room for is hidden, and shown again when there is room.
            bool fits = r.Width >= 1 && r.Height >= 1;
            if (!fits && rect.GameObject.ActiveSelf)
            {
                rect.GameObject.SetActive(false);
                hiddenForRoom.Add(rect);
            }
            else if (fits && hiddenForRoom.Remove(rect))
            {
                rect.GameObject.SetActive(true);
            }
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(r.X, r.Y);
            rect.SizeDelta = new Vector2(r.Width, r.Height);
        }
        if (shownWide != plan.Wide)
        {
            shownWide = plan.Wide;
            onArrangement?.Invoke(plan.Wide);
        }
        FitCamera(plan.Board, scale, w, h);
    }

    private void FitCamera(Rect board, float scale, int w, int h)
    {
        if (boardCamera == null || board.Width <= 0) return;
        float sidePixels = board.Width * scale;
        float unitsPerPixel = boardWorldSize / sidePixels;
        boardCamera.OrthographicSize = h * 0.5f * unitsPerPixel;
        float cx = (board.X + board.Width / 2) * scale, cy = (board.Y + board.Height / 2) * scale;
        var p = boardCamera.Transform.Position;
        // Screen y runs down and world y up: a board above the middle needs the camera lower.
        boardCamera.Transform.Position = new Vector3((w * 0.5f - cx) * unitsPerPixel, (cy - h * 0.5f) * unitsPerPixel, p.Z);
    }

    /// <summary>The arrangement of a canvas of <paramref name="cw"/> × <paramref name="ch"/> units showing <paramref name="parts"/>.</summary>
    public static Arrangement Plan(float cw, float ch, Parts parts)
    {
        var wide = WidePlan(cw, ch, parts);
        var tall = TallPlan(cw, ch, parts);
        return wide.Board.Width >= tall.Board.Width ? wide : tall;
    }

    private static float InfoHeight(Parts parts) => !parts.Diagnostics ? 0 : parts.DiagnosticsOpen ? DiagnosticsOpenHeight : DiagnosticsClosedHeight;

    /// <summary>
    /// Stacks the result line, the diagnostics box and the move list in <paramref name="area"/>: the
    /// moves on top with whatever the other two leave. When the moves would get less than their least
    /// height (two rows beside an open box), an open box shows only its heading, and then not even that: the moves stay.
    /// </summary>
    private static (Rect Moves, Rect Info, Rect Result) Stack(Rect area, Parts parts, bool movesFirst)
    {
        float result = parts.Result ? ResultHeight : 0;
        float info = InfoHeight(parts);
        float Room(float i) => area.Height - result - (result > 0 ? Gap : 0) - i - (i > 0 ? Gap : 0);
        if (Room(info) < MinMovesBesideOpenBox && info > DiagnosticsClosedHeight) info = DiagnosticsClosedHeight;
        if (info <= DiagnosticsClosedHeight && Room(info) < MinMovesHeight) info = 0;
        float moves = parts.WholeRows(Math.Max(0, Room(info)));
        if (movesFirst)
        {
            // Top to bottom: moves, diagnostics, result.
            var m = new Rect(area.X, area.Y, area.Width, moves);
            var r = new Rect(area.X, area.YMax - result, area.Width, result);
            var i = new Rect(area.X, (result > 0 ? r.Y - Gap : area.YMax) - info, area.Width, info);
            return (m, i, r);
        }
        // Top to bottom: result, diagnostics, moves.
        var rt = new Rect(area.X, area.Y, area.Width, result);
        var it = new Rect(area.X, result > 0 ? rt.YMax + Gap : area.Y, area.Width, info);
        float movesY = info > 0 ? it.YMax + Gap : result > 0 ? rt.YMax + Gap : area.Y;
        return (new Rect(area.X, movesY, area.Width, parts.WholeRows(Math.Max(0, area.YMax - movesY))), it, rt);
    }

    private static Arrangement WidePlan(float cw, float ch, Parts parts)
    {
        float column = Math.Clamp(cw * 0.3f, MinColumnWidth, MaxColumnWidth);
        float keys = parts.KeyLines * KeyLineHeight;
        // The height for board and column, above the key help.
        float content = Math.Max(0, ch - 2 * Margin - keys - Styles.Space1);
        float actions = ActionsHeight(parts.WideActionRows);
        float fixedParts = 2 * RowHeight + actions + NoticeHeight + 3 * Gap + Styles.Space1;
        float side = Math.Max(0, Math.Min(cw - column - 3 * Margin, content));
        float total = side + Margin + column;
        float x0 = Math.Max(Margin, (cw - total) / 2);
        var board = new Rect(x0, Margin + (content - side) / 2, side, side);
        float colHeight = Math.Min(content, Math.Max(side, fixedParts + MinMovesHeight));
        var col = new Rect(x0 + side + Margin, Margin + (content - colHeight) / 2, column, colHeight);
        var top = new Rect(col.X, col.Y, col.Width, RowHeight);
        var notice = new Rect(col.X, col.YMax - NoticeHeight, col.Width, NoticeHeight);
        var act = new Rect(col.X, notice.Y - Styles.Space1 - actions, col.Width, actions);
        var bottom = new Rect(col.X, act.Y - Gap - RowHeight, col.Width, RowHeight);
        var middle = new Rect(col.X, top.YMax + Gap, col.Width, Math.Max(0, bottom.Y - Gap - top.YMax - Gap));
        var (moves, info, result) = Stack(middle, parts, movesFirst: true);
        var keyLine = new Rect(x0, Margin + content + Styles.Space1, Math.Min(total, cw - x0 - Margin), keys);
        return new Arrangement(true, board, top, bottom, info, result, act, notice, moves, keyLine);
    }

    private static Arrangement TallPlan(float cw, float ch, Parts parts)
    {
        float actions = ActionsHeight(parts.TallActionRows);
        float keys = parts.KeyLines * KeyLineHeight;
        float above = RowHeight + Gap;
        // The diagnostics box and the result stand at the left of the moves, the result under the box.
        float lowerMin = parts.Diagnostics && parts.DiagnosticsOpen ? DiagnosticsOpenHeight + Gap + ResultHeight + Styles.Space1 : MinTallLower;
        float below = Gap + RowHeight + Gap + lowerMin + Gap + actions + Styles.Space1 + NoticeHeight + Styles.Space1 + keys;
        float side = Math.Max(0, Math.Min(cw - 2 * Margin, ch - 2 * Margin - above - below));
        float width = Math.Min(cw - 2 * Margin, Math.Max(side, 640));
        // What the board leaves goes to the moves.
        float lower = lowerMin + Math.Max(0, ch - 2 * Margin - above - side - below);
        float x0 = (cw - width) / 2;
        var top = new Rect((cw - side) / 2, Margin, side, RowHeight);
        var board = new Rect((cw - side) / 2, top.YMax + Gap, side, side);
        var bottom = new Rect(board.X, board.YMax + Gap, side, RowHeight);
        var area = new Rect(x0, bottom.YMax + Gap, width, lower);
        Rect moves, info, result;
        if (parts.Diagnostics || parts.Result)
        {
            float half = (width - Gap) / 2;
            info = new Rect(x0, area.Y, half, InfoHeight(parts));
            result = new Rect(x0, info.Height > 0 ? info.YMax + Gap : area.Y, half, parts.Result ? ResultHeight : 0);
            moves = new Rect(x0 + half + Gap, area.Y, half, parts.WholeRows(lower));
        }
        else (moves, info, result) = Stack(area, parts, movesFirst: false);
        var act = new Rect(x0, bottom.YMax + Gap + lower + Gap, width, actions);
        var notice = new Rect(x0, act.YMax + Styles.Space1, width, NoticeHeight);
        var keyLine = new Rect(x0, notice.YMax + Styles.Space1, width, keys);
        return new Arrangement(false, board, top, bottom, info, result, act, notice, moves, keyLine);
    }

    public readonly record struct Arrangement(bool Wide, Rect Board, Rect Top, Rect Bottom, Rect Info, Rect Result, Rect Actions, Rect Notice, Rect Moves, Rect Keys)
    {
        public Rect SlotRect(Slot slot) => slot switch
        {
            Slot.TopRow => Top,
            Slot.BottomRow => Bottom,
            Slot.Info => Info,
            Slot.Result => Result,
            Slot.Actions => Actions,
            Slot.Moves => Moves,
            Slot.Keys => Keys,
            _ => Notice,
        };
    }
}
