using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.App.GameScreen;

/// <summary>
/// The game screen while a game is reviewed: the board keeps its place at the left (wide) or the top
/// (tall), and the column gives the players' rows, the result and the play actions up to the review:
/// the evaluation graph, the summary, the move list, the shown move's detail and the review's actions.
/// It places the screen through the screen layout's hook while the review is open, and gives every
/// part it hid back as it was when the review closes.
/// </summary>
public sealed class ReviewLayout
{
    public const float GraphHeight = 96, ActionsHeight = Styles.ButtonHeight, MinMovesHeight = 88;
    private const float Margin = GameScreenLayout.Margin, Gap = GameScreenLayout.Gap, Tight = Styles.Space1;

    private readonly GameScreenLayout screen;
    public RectTransform? graph, summary, detail, actions;
    private readonly List<RectTransform> hidden = new();

    public ReviewLayout(GameScreenLayout screen) => this.screen = screen;

    public bool IsOpen => screen.placeInstead != null;

    public readonly record struct Plan(bool Wide, Rect Board, Rect Graph, Rect Summary, Rect Moves, Rect Detail, Rect Actions, Rect Notice);

    /// <summary>The review's arrangement of a canvas of <paramref name="cw"/> × <paramref name="ch"/> units: the wide or the tall one, whichever gives the larger board.</summary>
    public static Plan PlanFor(float cw, float ch)
    {
        var wide = WidePlan(cw, ch);
        var tall = TallPlan(cw, ch);
        return wide.Board.Width >= tall.Board.Width ? wide : tall;
    }

    private static Plan WidePlan(float cw, float ch)
    {
        float column = Math.Clamp(cw * 0.3f, GameScreenLayout.MinColumnWidth, GameScreenLayout.MaxColumnWidth);
        float side = Math.Max(0, Math.Min(cw - column - 3 * Margin, ch - 2 * Margin));
        float x0 = Math.Max(Margin, (cw - side - Margin - column) / 2);
        var board = new Rect(x0, (ch - side) / 2, side, side);
        float colHeight = ch - 2 * Margin;
        float cx = board.XMax + Margin, y = Margin;
        var graph = new Rect(cx, y, column, GraphHeight);
        var summary = new Rect(cx, graph.YMax + Tight, column, ReviewPanel.SummaryHeight);
        var notice = new Rect(cx, Margin + colHeight - GameScreenLayout.NoticeHeight, column, GameScreenLayout.NoticeHeight);
        var actions = new Rect(cx, notice.Y - Tight - ActionsHeight, column, ActionsHeight);
        var detail = new Rect(cx, actions.Y - Gap - ReviewPanel.DetailHeight, column, ReviewPanel.DetailHeight);
        var moves = new Rect(cx, summary.YMax + Tight, column, Math.Max(0, detail.Y - Tight - summary.YMax - Tight));
        // A window too short for the list gives the board less room rather than cut the review.
        if (moves.Height < MinMovesHeight) board = new Rect(board.X, board.Y, 0, 0);
        return new Plan(true, board, graph, summary, moves, detail, actions, notice);
    }

    private static Plan TallPlan(float cw, float ch)
    {
        float halves = ReviewPanel.DetailHeight;
        float below = Gap + GraphHeight + Tight + ReviewPanel.SummaryHeight + Tight + halves + Gap + ActionsHeight + Tight + GameScreenLayout.NoticeHeight;
        float side = Math.Max(0, Math.Min(cw - 2 * Margin, ch - 2 * Margin - below));
        float width = Math.Min(cw - 2 * Margin, Math.Max(side, 640));
        float y0 = Math.Max(Margin, (ch - side - below) / 2);
        float x0 = (cw - width) / 2;
        var board = new Rect((cw - side) / 2, y0, side, side);
        var graph = new Rect(x0, board.YMax + Gap, width, GraphHeight);
        var summary = new Rect(x0, graph.YMax + Tight, width, ReviewPanel.SummaryHeight);
        float half = (width - Gap) / 2;
        var detail = new Rect(x0, summary.YMax + Tight, half, halves);
        var moves = new Rect(x0 + half + Gap, summary.YMax + Tight, half, halves);
        var actions = new Rect(x0, detail.YMax + Gap, width, ActionsHeight);
        var notice = new Rect(x0, actions.YMax + Tight, width, GameScreenLayout.NoticeHeight);
        return new Plan(false, board, graph, summary, moves, detail, actions, notice);
    }

    /// <summary>Opens the review's arrangement: the parts it has no place for are hidden until <see cref="Close"/>.</summary>
    public void Open()
    {
        if (IsOpen) return;
        hidden.Clear();
        foreach (var (rect, slot) in screen.elements)
        {
            if (slot is GameScreenLayout.Slot.Moves or GameScreenLayout.Slot.Notice || !rect.GameObject.ActiveSelf) continue;
            rect.GameObject.SetActive(false);
            hidden.Add(rect);
        }
        SetShown(true);
        screen.placeInstead = Place;
        screen.Invalidate();
    }

    public void Close()
    {
        if (!IsOpen) return;
        screen.placeInstead = null;
        foreach (var rect in hidden) rect.GameObject.SetActive(true);
        hidden.Clear();
        SetShown(false);
        screen.Invalidate();
    }

    private void SetShown(bool shown)
    {
        foreach (var rect in new[] { graph, summary, detail, actions })
            rect?.GameObject.SetActive(shown);
    }

    private Rect Place(float cw, float ch, bool whiteBottom)
    {
        var plan = PlanFor(cw, ch);
        Put(graph, plan.Graph);
        Put(summary, plan.Summary);
        Put(detail, plan.Detail);
        Put(actions, plan.Actions);
        foreach (var (rect, slot) in screen.elements)
        {
            if (slot == GameScreenLayout.Slot.Moves) Put(rect, plan.Moves);
            else if (slot == GameScreenLayout.Slot.Notice) Put(rect, plan.Notice);
        }
        return plan.Board;
    }

    private static void Put(RectTransform? rect, Rect r)
    {
        if (rect == null) return;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(r.X, r.Y);
        rect.SizeDelta = new Vector2(r.Width, r.Height);
    }
}

/// <summary>The rectangle of a UI element's control (every element has one; a control made bare gets one).</summary>
internal static class ElementRects
{
    public static RectTransform RectOf(this Component control) =>
        control.GetComponent<RectTransform>() ?? control.GameObject.AddComponent<RectTransform>();
}
