/*
 * Connects the review, its graph and panel, the move list, the result panels and the hint buttons
 * to one running game, mostly by handing each of them delegates. AddTo does the wiring in a single
 * pass and the class itself keeps no state, so the connections live in the objects it links.
 * Because most links are delegates, they read the game when called, while the move list, panels
 * and settings are looked up once, during the pass. A nested host adapts the game manager and
 * board view to what the review asks for: record, start position and the means to show a ply or a
 * side line.
 */
using System.Numerics;
using Chess;
using Gambitor.Engine;
using Gambitor.App.Widgets;
using Gambitor.Game;
using Gambitor.View;

namespace Gambitor.App.GameScreen;

/// <summary>
/// Gives the game screen its review and hints: the review's parts (graph, summary, detail, actions)
/// laid out by <see cref="ReviewLayout"/> while open, the move list's marks and its review entry, the
/// result panels' Review action, the export's annotations, and the Hint and Threat controls when the
/// setting allows them. The scene builder calls <see cref="AddTo"/> once, after the panels are built.
/// </summary>
public static class GameScreenReview
{
    /// <summary>
    /// The elements of the screen layout and the result panels of the gameplay manager must be in
    /// place before this runs: an absent move list or panel is skipped, not picked up later.
    /// </summary>
    public static ReviewController AddTo(Canvas canvas, GameScreenLayout screen, GameManager game, GameplayManager gameplay, BoardUI boardUI, GameSettings settings)
    {
        var arrows = MoveArrows.AddTo(boardUI);
        var review = new GameObject("Review").AddComponent<ReviewController>();
        // Host and review refer to each other, so the review component is created first and given
        // its host on the next line.
        var host = new GameHost(game, boardUI, review);
        review.host = host;
        review.arrows = arrows;

        var layout = new ReviewLayout(screen);
        review.layout = layout;
        review.graph = EvalGraph.Create(canvas.Transform);
        review.graph.sanOf = host.San;
        review.graph.shownPly = () => host.ShownPly;
        review.graph.onPick = host.ShowPly;
        review.panel = ReviewPanel.Create(canvas.Transform, () => review.PlayLine(true), () => review.PlayLine(false));
        layout.graph = review.graph.RectOf();
        layout.summary = review.panel.summary;
        layout.detail = review.panel.detail;
        layout.actions = Actions(canvas.Transform, review, game);
        review.suggest = analysis => Suggestion(game, settings, analysis);
        // The parts start inactive, so the ordinary game screen shows alone until the review is
        // opened.
        foreach (var part in new[] { layout.graph, layout.summary, layout.detail, layout.actions }) part?.GameObject.SetActive(false);

        var list = screen.elements.Select(e => e.Rect.GetComponent<MoveListView>()).FirstOrDefault(l => l != null);
        if (list != null)
        {
            list.markOf = review.MarkOf;
            list.onReview = review.Open;
            // Offered again once the game has moves the analysis has not seen.
            list.offerReview = () => !review.IsOpen || review.Session == null || review.Session.GameMoves.Count < host.Moves.Count;
            review.marksChanged = list.Refresh;
        }
        // Unlike the delegates above, these two are plain values taken from StartFen at this
        // moment.
        review.graph.firstMoveNumber = host.FirstMoveNumber;
        review.graph.blackFirst = host.BlackFirst;
        game.analysisForExport = review.AnalysisOfGame;
        gameplay.review = review;
        // The panel is hidden through ShowPanel, which also drops it from the list of open panels.
        // While a panel is on that list, the arrow, Home and End keys do not step through the
        // game.
        foreach (var panel in new[] { gameplay.p1Wins, gameplay.p2Wins, gameplay.aiWins, gameplay.stalemate, gameplay.threefold, gameplay.fiftyMove, gameplay.insufficientMaterial })
            AddReviewAction(panel, () => { gameplay.ShowPanel(panel, false); review.Open(); });

        if (settings.gameMode == GameMode.HumanVsAi && settings.hintsInGames) AddHints(game, gameplay, settings, arrows);
        return review;
    }

    private static RectTransform Actions(Transform canvas, ReviewController review, GameManager game)
    {
        var rect = UI.CreateElement("Review Actions", canvas);
        var grid = rect.GameObject.AddComponent<ActionGrid>();
        grid.columns = 2;
        var close = Styles.Button(grid.Transform, "Close review", review.Close, Styles.Kind.Normal, Styles.Body, "Close Review");
        grid.Add(close.RectOf(), 0);
        var export = Styles.Button(grid.Transform, "Export", game.ExportGame, Styles.Kind.Normal, Styles.Body, "Export Review");
        grid.Add(export.RectOf(), 1);
        return rect;
    }

    /// <summary>A "Review" action left of a result panel's others; the panel widens to hold it.</summary>
    private static void AddReviewAction(GameObject panel, Action open)
    {
        if (panel == null) return;
        // The search includes inactive objects, since result panels may be hidden while the screen
        // is built.
        var box = panel.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.Name == "Box");
        var actions = panel.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.Name == "Actions");
        if (box == null || actions == null) return;
        const float width = 120;
        // Each existing button counts as its width plus one space. This is summed before the new
        // button is created, which would otherwise count itself and be placed too far left.
        float used = actions.GameObject.GetComponentsInChildren<Button>(true).Sum(b => b.RectOf().SizeDelta.X + Styles.Space2);
        box.SizeDelta = new Vector2(Math.Max(box.SizeDelta.X, used + width + 2 * Styles.Space3), box.SizeDelta.Y);
        actions.SizeDelta = new Vector2(box.SizeDelta.X - 2 * Styles.Space3, actions.SizeDelta.Y);
        var button = Styles.Button(actions.Transform, "Review", open, Styles.Kind.Normal, Styles.Body, "Review Button");
        button.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-used, 0), new Vector2(width, Styles.ButtonHeight), new Vector2(1, 0.5f));
    }

    /// <summary>The level to play next, against the computer once the game has a result.</summary>
    private static string? Suggestion(GameManager game, GameSettings settings, GameAnalysis analysis)
    {
        // The score is seen from the person's side: with the person as Black, WhiteIsMated gives 1
        // and BlackIsMated gives 0. It is null while the game is still being played.
        if (settings.gameMode != GameMode.HumanVsAi) return null;
        bool white = game.humanPlaysWhite;
        double? score = game.gameResult switch
        {
            GameManager.Result.Playing => null,
            GameManager.Result.BlackIsMated => white ? 1 : 0,
            GameManager.Result.WhiteIsMated => white ? 0 : 1,
            _ => 0.5,
        };
        return LevelSuggestion.Words(settings.difficulty, score, analysis.Side(white).Performance);
    }

    private static void AddHints(GameManager game, GameplayManager gameplay, GameSettings settings, MoveArrows arrows)
    {
        var grid = gameplay.versaceCanvas?.GetComponentInChildren<ActionGrid>(true);
        if (grid == null) return;
        var hints = grid.GameObject.AddComponent<GameHints>();
        hints.game = game;
        hints.gameplay = gameplay;
        hints.settings = settings;
        hints.arrows = arrows;
        // The grid's last cell, shared by the two: each takes half of it.
        var cell = UI.CreateElement("Hint Cell", grid.Transform);
        // Index 7 is the last of eight cells both in 2 columns by 4 rows and in 4 by 2, so the
        // cell stays last when the grid re-flows.
        grid.Add(cell, 7);
        hints.hintButton = HalfButton(cell.Transform, "Hint", hints.AskHint, 0);
        hints.threatButton = HalfButton(cell.Transform, "Threat", hints.AskThreat, 1);
    }

    private static Button HalfButton(Transform cell, string text, Action onClick, int half)
    {
        var button = Styles.Button(cell, text, onClick, Styles.Kind.Normal, Styles.Body, text + " Button");
        var rt = button.RectOf();
        // Half 0 spans 0 to 0.5 of the cell and half 1 spans 0.5 to 1. Each pivots on its outer
        // edge, so the width taken off below comes from the middle, leaving a gap of one Space1
        // between the buttons.
        rt.AnchorMin = new Vector2(half * 0.5f, 0);
        rt.AnchorMax = new Vector2(half * 0.5f + 0.5f, 1);
        rt.Pivot = new Vector2(half, 0.5f);
        rt.SizeDelta = new Vector2(-Styles.Space1 / 2, 0);
        rt.AnchoredPosition = Vector2.Zero;
        return button;
    }

    /// <summary>The game screen's game for a review: its record, and its board view through the game manager.</summary>
    private sealed class GameHost : IReviewHost
    {
        private readonly GameManager game;
        private readonly BoardUI view;
        private readonly ReviewController review;

        public GameHost(GameManager game, BoardUI view, ReviewController review) => (this.game, this.view, this.review) = (game, view, review);

        public string StartFen => game.StartFen;
        public IReadOnlyList<Move> Moves => game.gameMoves ?? Array.Empty<Move>();
        public string San(int index) => game.Record != null && index >= 0 && index < game.Record.Count ? game.Record.Plies[index].San : "";
        /// <summary>
        /// Outside a look back, the shown ply is the number of moves recorded, or 0 without a
        /// record.
        /// </summary>
        public int ShownPly => game.IsReviewing ? game.ReviewPly : game.Record?.Count ?? 0;
        public bool BlackFirst => StartFen.Split(' ').ElementAtOrDefault(1) == "b";
        /// <summary>
        /// The sixth FEN field is the move number: "... b KQkq - 0 12" gives 12, with Black first.
        /// A missing, unreadable or non-positive number gives 1.
        /// </summary>
        public int FirstMoveNumber => int.TryParse(StartFen.Split(' ').ElementAtOrDefault(5), out int n) && n > 0 ? n : 1;

        public void ShowPly(int ply)
        {
            // Ply n is the position after n moves, so with 40 moves ply 39 is a look back and 40
            // or more is the game's current position.
            if (ply >= Moves.Count)
            {
                bool wasReviewing = game.IsReviewing;
                game.EndReview();
                // A side line may have been drawn on the view without the game manager reviewing,
                // so the board is redrawn explicitly in that case.
                if (!wasReviewing) game.RedrawBoard();
            }
            else game.ReviewTo(ply);
            review.GameShown();
        }

        /// <summary>
        /// Draws straight to the view and leaves the game manager's review state alone, so ShownPly
        /// does not change; ShowPly brings the game's own position back.
        /// </summary>
        public void ShowLinePosition(Board board, Move last)
        {
            view.lastMadeMove = last;
            view.UpdatePosition(board);
            view.ResetSquareColours(true);
        }
    }
}
