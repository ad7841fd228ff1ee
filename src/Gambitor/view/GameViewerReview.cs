/*
 * Builds the review's controls inside the game viewer's column and keeps them laid out as the
 * review opens and closes. AddTo must be the way in: it creates the controller, gives it a Host
 * that reads the viewer's game, and hands the graph and panel callbacks into the viewer. From then
 * on LateUpdate polls review.IsOpen each frame. A change of state switches visibility and column
 * height once, while the list's insets are written back to the viewer every frame. Heights run
 * downwards from the column's top edge, so anchor 1 is its foot.
 */
using System.Numerics;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;

namespace Gambitor.View;

/// <summary>
/// The game viewer's review: a "Review the game" control at the foot of the column (and the R key)
/// opens it; while open, the column holds the evaluation graph and the summary under the heading, the
/// move list with its marks, and the shown move's detail at the foot. A tall window gives the column
/// more of its height meanwhile.
/// </summary>
public sealed class GameViewerReview : Component
{
    /// <summary>World units the column takes below the board in a tall window while the review is open.</summary>
    public const float TallColumnHeight = 10f;
    /// <summary>
    /// Counted both in the graph's own rectangle and in the list's top inset, so the two move
    /// together.
    /// </summary>
    private const float GraphHeight = 72;

    // Given by AddTo, which every one comes from.
    public GameViewer viewer = null!;
    public ReviewController review = null!;
    /// <summary>
    /// Null when the camera has no ViewerLayout; the column height is then left alone.
    /// </summary>
    public ViewerLayout? layout;
    public RectTransform graph = null!, summary = null!, detail = null!;
    public Button openButton = null!;
    /// <summary>
    /// The open state last applied; null before the first pass, so that pass applies the closed
    /// state too.
    /// </summary>
    private bool? placedOpen;

    public static GameViewerReview AddTo(GameViewer viewer, ViewerScreen.Parts parts)
    {
        var column = parts.column;
        var glue = column.GameObject.AddComponent<GameViewerReview>();
        glue.viewer = viewer;
        glue.layout = parts.camera.GetComponent<ViewerLayout>();
        var review = new GameObject("Review").AddComponent<ReviewController>();
        // The controller reaches the game and board through this adapter, which reads the viewer
        // at each call and so follows a change of game.
        var host = new Host(viewer, parts.boardUI);
        review.host = host;
        review.arrows = MoveArrows.AddTo(parts.boardUI);
        review.graph = EvalGraph.Create(column.Transform);
        review.graph.sanOf = host.San;
        // A lambda, so the graph gets the current ply whenever it asks, not the one at set-up.
        review.graph.shownPly = () => viewer.moveIndex;
        review.graph.onPick = viewer.ShowPly;
        review.panel = ReviewPanel.Create(column.Transform, () => review.PlayLine(true), () => review.PlayLine(false));
        glue.review = review;
        viewer.review = review;
        glue.graph = review.graph.RectOf();
        glue.summary = review.panel.summary;
        glue.detail = review.panel.detail;
        glue.openButton = Styles.Button(column.Transform, "Review the game (R)", review.Open, Styles.Kind.Normal, Styles.Small, "Review Entry");
        glue.openButton.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -Styles.Space3), new Vector2(240, Styles.DenseButtonHeight), new Vector2(0.5f, 1));
        return glue;
    }

    protected internal override void LateUpdate()
    {
        if (viewer == null || review == null) return;
        bool open = review.IsOpen;
        if (review.graph != null)
        {
            // Fields of a FEN are split by spaces: 1 is the side to move, 5 the full-move number.
            // A start ending in "b - - 0 23" gives blackFirst true and first move 23; a missing,
            // unreadable or non-positive number gives 1.
            var fields = (viewer.startFen ?? FenUtility.startFen).Split(' ');
            review.graph.blackFirst = fields.ElementAtOrDefault(1) == "b";
            review.graph.firstMoveNumber = int.TryParse(fields.ElementAtOrDefault(5), out int n) && n > 0 ? n : 1;
        }
        if (placedOpen != open)
        {
            placedOpen = open;
            // Written only when the state changes, not every frame.
            if (layout != null) layout.columnHeight = open ? TallColumnHeight : ViewerLayout.ColumnHeight;
            graph.GameObject.SetActive(open);
            summary.GameObject.SetActive(open);
            detail.GameObject.SetActive(open);
            openButton.GameObject.SetActive(!open);
            if (!open) review.arrows?.Clear();
        }
        float top = open ? ViewerScreen.ListTop + GraphHeight + Styles.Space1 + ReviewPanel.SummaryHeight + Styles.Space1 : ViewerScreen.ListTop;
        // The foot is reserved for the detail while open, for the button while closed.
        float bottom = open ? Styles.Space3 + ReviewPanel.DetailHeight + Styles.Space1 : Styles.Space3 + Styles.DenseButtonHeight + Styles.Space1;
        viewer.listTop = top;
        viewer.listBottom = bottom;
        foreach (var label in new[] { viewer.listLabel, viewer.numberLabel, viewer.blackLabel })
        {
            if (label == null) continue;
            // Keeps each label's left edge and width; only its top and height follow the review.
            label.Rect.AnchorMin = new Vector2(label.Rect.AnchorMin.X, 0);
            label.Rect.AnchorMax = new Vector2(label.Rect.AnchorMax.X, 1);
            label.Rect.Pivot = new Vector2(label.Rect.Pivot.X, 0);
            // With the anchors stretched from 0 to 1, a negative size is taken off the column's
            // height: 600 high with insets of 100 and 50 leaves 450.
            label.Rect.SizeDelta = new Vector2(label.Rect.SizeDelta.X, -top - bottom);
            label.Rect.AnchoredPosition = new Vector2(label.Rect.AnchoredPosition.X, top);
        }
        if (!open) return;
        Put(graph, ViewerScreen.ListTop, GraphHeight);
        Put(summary, ViewerScreen.ListTop + GraphHeight + Styles.Space1, ReviewPanel.SummaryHeight);
        // Pinned to the foot, growing upwards from it.
        detail.AnchorMin = new Vector2(0, 1);
        detail.AnchorMax = new Vector2(1, 1);
        detail.Pivot = new Vector2(0.5f, 1);
        detail.SizeDelta = new Vector2(-2 * Styles.Space2, ReviewPanel.DetailHeight);
        detail.AnchoredPosition = new Vector2(0, -Styles.Space2);
    }

    private static void Put(RectTransform rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so this leaves a margin of Space2 on either side of the
        // centred pivot.
        rect.SizeDelta = new Vector2(-2 * Styles.Space2, height);
        rect.AnchoredPosition = new Vector2(0, top);
    }

    /// <summary>The viewer's game for a review.</summary>
    private sealed class Host : IReviewHost
    {
        private readonly GameViewer viewer;
        private readonly BoardUI view;

        public Host(GameViewer viewer, BoardUI view) => (this.viewer, this.view) = (viewer, view);

        public string StartFen => viewer.startFen ?? FenUtility.startFen;
        public IReadOnlyList<Move> Moves => viewer.gameMoves ?? Array.Empty<Move>();
        /// <summary>
        /// An empty string stands for a ply without notation, including when no list exists yet.
        /// </summary>
        public string San(int index) => viewer.sanMoves != null && index >= 0 && index < viewer.sanMoves.Length ? viewer.sanMoves[index] : "";
        public int ShownPly => viewer.moveIndex;
        public void ShowPly(int ply) => viewer.ShowPly(ply);

        public void ShowLinePosition(Board board, Move last)
        {
            // Set before the redraw calls, so neither runs with the previous move. The viewer's
            // moveIndex is not assigned here, as a line's position is not a ply of the game.
            view.lastMadeMove = last;
            view.UpdatePosition(board);
            view.ResetSquareColours(true);
        }
    }
}
