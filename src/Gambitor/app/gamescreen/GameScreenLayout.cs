using System.Numerics;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.App.GameScreen;

/// <summary>
/// Places the game screen for the window's shape. In a wide window the board stands left of centre
/// with the column of controls at its right; in a tall one the players' rows go above and below the
/// board and the rest of the column under it. Whichever arrangement gives the larger board wins.
/// The board camera is sized and moved so the framed board fills its square exactly; board and
/// controls never overlap.
/// </summary>
public sealed class GameScreenLayout : Component
{
    /// <summary>Where an element of the column goes.</summary>
    public enum Slot { TopRow, BottomRow, Info, Result, Actions, Notice, WhiteRow, BlackRow, Moves }

    public Camera boardCamera;
    public Canvas canvas;
    public BoardUI boardUI;
    /// <summary>World units the board square shows: the framed board with a little room.</summary>
    public float boardWorldSize = 9.1f;
    /// <summary>The elements placed each time the window changes, with their slot.</summary>
    public readonly List<(RectTransform Rect, Slot Slot)> elements = new();
    /// <summary>Called with true for a wide arrangement, false for a tall one, whenever it changes (action rows re-flow).</summary>
    public Action<bool> onArrangement;
    /// <summary>Whether the computer's diagnostics take a part of the column (otherwise the move list has it all).</summary>
    public bool showDiagnostics = true;
    public const float DiagnosticsHeight = 104;
    /// <summary>The least height the move list gets: three rows.</summary>
    public const float MinMovesHeight = 96;

    public const float Margin = 24, Gap = 16, RowHeight = 64, ResultHeight = 72, NoticeHeight = 32;
    public const float MinColumnWidth = 320, MaxColumnWidth = 440;
    /// <summary>The least canvas the screen is laid out on (a large UI scale gives way to it): the column's fixed parts and three move rows.</summary>
    public static readonly Vector2 LeastCanvas = new(640, 2 * Margin + 2 * RowHeight + ResultHeight + 4 * Styles.ButtonHeight + 3 * Styles.Space1 + NoticeHeight + 5 * Gap + MinMovesHeight);

    /// <summary>The board's square in canvas units at the last layout.</summary>
    public Rect BoardRect { get; private set; }
    public bool Wide { get; private set; } = true;

    private int laidOutWidth = -1, laidOutHeight = -1;
    private readonly HashSet<RectTransform> hiddenForRoom = new();
    private bool laidOutWhiteBottom;
    private bool? shownWide;

    /// <summary>While set, places the screen instead of the plan (the game review) and gives the board's square: (canvas width, height, white at the bottom).</summary>
    public Func<float, float, bool, Rect>? placeInstead;

    /// <summary>Lays the screen out again at the next frame (after <see cref="placeInstead"/> changed).</summary>
    public void Invalidate() => laidOutWidth = -1;

    public void Add(RectTransform rect, Slot slot)
    {
        elements.Add((rect, slot));
        laidOutWidth = -1;
    }

    /// <summary>Actions height for the number of rows the arrangement gives them.</summary>
    public static float ActionsHeight(int rows) => rows * Styles.ButtonHeight + (rows - 1) * Styles.Space1;

    public const int WideActionRows = 4, TallActionRows = 2;
    public const int WideActionColumns = 2, TallActionColumns = 4;

    protected internal override void Start() => Layout();

    protected internal override void LateUpdate() => Layout();

    /// <summary>Lays the screen out when the window or the board's perspective changed since the last time.</summary>
    public void Layout()
    {
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        bool whiteBottom = boardUI == null || boardUI.whiteIsBottom;
        if (w == laidOutWidth && h == laidOutHeight && whiteBottom == laidOutWhiteBottom) return;
        (laidOutWidth, laidOutHeight, laidOutWhiteBottom) = (w, h, whiteBottom);

        float scale = canvas != null ? canvas.ScaleFactor(w, h) : 1f;
        float cw = w / scale, ch = h / scale;
        if (placeInstead != null)
        {
            BoardRect = placeInstead(cw, ch, whiteBottom);
            FitCamera(BoardRect, scale, w, h);
            return;
        }
        var plan = Plan(cw, ch, showDiagnostics);
        Wide = plan.Wide;
        BoardRect = plan.Board;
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

    /// <summary>The arrangement of a canvas of <paramref name="cw"/> × <paramref name="ch"/> units.</summary>
    public static Arrangement Plan(float cw, float ch, bool diagnostics = true)
    {
        var wide = WidePlan(cw, ch, diagnostics);
        var tall = TallPlan(cw, ch, diagnostics);
        return wide.Board.Width >= tall.Board.Width ? wide : tall;
    }

    private static Arrangement WidePlan(float cw, float ch, bool diagnostics)
    {
        float column = Math.Clamp(cw * 0.3f, MinColumnWidth, MaxColumnWidth);
        // The column's fixed parts, and room in the middle for the move list and the diagnostics.
        float fixedParts = 2 * RowHeight + ResultHeight + ActionsHeight(WideActionRows) + NoticeHeight + 5 * Gap;
        float minColumnHeight = fixedParts + MinMovesHeight + (diagnostics ? DiagnosticsHeight + Gap : 0);
        float side = Math.Max(0, Math.Min(cw - column - 3 * Margin, ch - 2 * Margin));
        float total = side + Margin + column;
        float x0 = Math.Max(Margin, (cw - total) / 2);
        float y0 = (ch - side) / 2;
        var board = new Rect(x0, y0, side, side);
        float colHeight = Math.Min(ch - 2 * Margin, Math.Max(side, minColumnHeight));
        float colY = (ch - colHeight) / 2;
        var col = new Rect(x0 + side + Margin, colY, column, colHeight);
        float actions = ActionsHeight(WideActionRows);
        var top = new Rect(col.X, col.Y, col.Width, RowHeight);
        var notice = new Rect(col.X, col.YMax - NoticeHeight, col.Width, NoticeHeight);
        var act = new Rect(col.X, notice.Y - Gap - actions, col.Width, actions);
        var bottom = new Rect(col.X, act.Y - Gap - RowHeight, col.Width, RowHeight);
        var result = new Rect(col.X, bottom.Y - Gap - ResultHeight, col.Width, ResultHeight);
        var middle = new Rect(col.X, top.YMax + Gap, col.Width, Math.Max(0, result.Y - Gap - top.YMax - Gap));
        // A short window keeps the move list and lets the diagnostics go rather than cut their lines.
        bool roomForDiagnostics = diagnostics && middle.Height >= DiagnosticsHeight + Gap + MinMovesHeight;
        float infoHeight = roomForDiagnostics ? DiagnosticsHeight : 0;
        var info = new Rect(col.X, middle.YMax - infoHeight, col.Width, infoHeight);
        var moves = new Rect(col.X, middle.Y, col.Width, Math.Max(0, middle.Height - infoHeight - (roomForDiagnostics ? Gap : 0)));
        return new Arrangement(true, board, top, bottom, info, result, act, notice, moves);
    }

    private static Arrangement TallPlan(float cw, float ch, bool diagnostics)
    {
        float actions = ActionsHeight(TallActionRows);
        float infoHeight = diagnostics ? 144 : 112;
        float below = Gap + RowHeight + Gap + infoHeight + Gap + actions + Gap + NoticeHeight;
        float above = RowHeight + Gap;
        float side = Math.Max(0, Math.Min(cw - 2 * Margin, ch - 2 * Margin - above - below));
        float width = Math.Min(cw - 2 * Margin, Math.Max(side, 640));
        float total = above + side + below;
        float y0 = Math.Max(Margin, (ch - total) / 2);
        float x0 = (cw - width) / 2;
        var top = new Rect((cw - side) / 2, y0, side, RowHeight);
        var board = new Rect((cw - side) / 2, top.YMax + Gap, side, side);
        var bottom = new Rect(board.X, board.YMax + Gap, side, RowHeight);
        float half = (width - Gap) / 2;
        // Left: the result over the diagnostics; right: the move list.
        float resultHeight = diagnostics ? 56 : infoHeight;
        var result = new Rect(x0, bottom.YMax + Gap, half, resultHeight);
        var info = new Rect(x0, result.YMax, half, diagnostics ? infoHeight - resultHeight : 0);
        var moves = new Rect(x0 + half + Gap, bottom.YMax + Gap, half, infoHeight);
        var act = new Rect(x0, moves.YMax + Gap, width, actions);
        var notice = new Rect(x0, act.YMax + Gap, width, NoticeHeight);
        return new Arrangement(false, board, top, bottom, info, result, act, notice, moves);
    }

    public readonly record struct Arrangement(bool Wide, Rect Board, Rect Top, Rect Bottom, Rect Info, Rect Result, Rect Actions, Rect Notice, Rect Moves)
    {
        public Rect SlotRect(Slot slot) => slot switch
        {
            Slot.TopRow => Top,
            Slot.BottomRow => Bottom,
            Slot.Info => Info,
            Slot.Result => Result,
            Slot.Actions => Actions,
            Slot.Moves => Moves,
            _ => Notice,
        };
    }
}
