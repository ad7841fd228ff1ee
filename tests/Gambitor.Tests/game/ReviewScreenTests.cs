/*
 * Drives the game review in a test screen: a fixture plays moves, the review opens with a small
 * node budget, and the engine is stepped until the session is done before the list, graph, panel,
 * arrows or exported text are read. Rules that need no screen, such as graph heights, line
 * numbering, text fitting, layout, level suggestions and threat wording, are tested by direct
 * calls. The hint and threat tests watch the undo counter in the settings, which pays for both.
 * The last class takes the review through the viewer of a game read from PGN.
 */
using System.Numerics;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.GameScreen;
using Gambitor.View;

namespace Gambitor.Tests.GamePlay;

/// <summary>The game's review on the game screen and in the viewer, the evaluation graph, and the hints against the computer.</summary>
public class ReviewScreenTests
{
    // 1. e4 d5 2. Qg4?? Bxg4 3. Nf3: the queen left where the bishop takes it.
    private static readonly string[] QueenHung = { "e2e4", "d7d5", "d1g4", "c8g4", "g1f3" };
    /// <summary>
    /// Counts nodes rather than time, so the amount of search does not hang on the speed of the
    /// machine. The cache test gives the same budget to its second session.
    /// </summary>
    private static readonly AnalysisBudget Small = AnalysisBudget.OfNodes(20_000);

    /// <summary>
    /// Looked up anew at each use, so the result belongs to the screen loaded at that moment. A
    /// fixture must have built the game screen first.
    /// </summary>
    private static ReviewController Review => GameObject.FindObjectOfType<ReviewController>();
    private static MoveListView List => GameObject.FindObjectOfType<MoveListView>();

    /// <summary>
    /// Sets the budget and the workers before Open, because opening starts the analysis. The two
    /// steps after the session is done let the list, graph and panel take up the result before a
    /// test reads them. Error is checked on its own, so a failed analysis stops here and not in
    /// some later, less telling check.
    /// </summary>
    private static ReviewController OpenReview(ChessScreenFixture f)
    {
        var review = Review;
        review.budget = Small;
        review.workers = 2;
        review.Open();
        Assert.True(f.StepUntil(() => review.Session.IsDone, 60), "the analysis did not finish");
        f.Engine.Step(2);
        Assert.Null(review.Session.Error);
        return review;
    }

    // ---- The graph's points ----

    public static TheoryData<int, double> Heights => new()
    {
        { 0, 0 },
        { 1000, 1 },
        { 2500, 1 },
        { -1000, -1 },
        { Search.immediateMateScore - 3, 1 },
        { -(Search.immediateMateScore - 5), -1 },
    };

    /// <summary>
    /// Scores are hundredths of a pawn from White's side, so 1000 is ten pawns and gives height 1;
    /// 2500 is held at 1 as well. Mate scores lie far outside that range and land on the same edge,
    /// with the sign telling who mates.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heights))]
    public void The_graph_clamps_at_ten_pawns_and_draws_mates_at_the_edge(int whiteScore, double height) =>
        Assert.Equal(height, EvalGraph.HeightOf(new AnalysisScore(whiteScore)), 6);

    /// <summary>
    /// Heights must rise strictly, so no two of these scores may fall together, not even 300 and
    /// 900 near the flatter end. Swapping the sign of a score must only swap the sign of its
    /// height. A straight scale would put 100 at 0.1; asking for more than 0.25 forces a curve that
    /// is steeper near zero.
    /// </summary>
    [Fact]
    public void The_graph_rises_with_white_s_advantage_and_is_the_same_for_either_side()
    {
        int[] scores = { -900, -300, -100, -20, 0, 20, 100, 300, 900 };
        var heights = scores.Select(s => EvalGraph.HeightOf(new AnalysisScore(s))).ToArray();
        for (int i = 1; i < heights.Length; i++) Assert.True(heights[i] > heights[i - 1], $"{scores[i]} is not above {scores[i - 1]}");
        Assert.Equal(-EvalGraph.HeightOf(new AnalysisScore(300)), EvalGraph.HeightOf(new AnalysisScore(-300)), 9);
        // A pawn shows plainly, not as a sliver of a ten-pawn scale.
        Assert.True(EvalGraph.HeightOf(new AnalysisScore(100)) > 0.25);
    }

    /// <summary>
    /// The fraction runs from 0 at the left edge to 1 at the right and is scaled by the number of
    /// plies: 0.51 of 10 is 5.1 and gives ply 5. A point left of the graph is held at 0, and a game
    /// with no plies also gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 10, 0)]
    [InlineData(1.0, 10, 10)]
    [InlineData(0.51, 10, 5)]
    [InlineData(0.44, 10, 4)]
    [InlineData(-0.2, 10, 0)]
    [InlineData(0.7, 0, 0)]
    public void A_point_on_the_graph_stands_for_the_nearest_ply(double fraction, int plies, int ply) => Assert.Equal(ply, EvalGraph.PlyAt(fraction, plies));

    // ---- The shown move's words ----

    [Theory]
    [InlineData(MoveMark.Best, null, "As good as the engine's dxe4.")]
    [InlineData(MoveMark.Good, null, "The engine preferred dxe4.")]
    [InlineData(MoveMark.Inaccuracy, null, "Better was dxe4.")]
    [InlineData(MoveMark.Blunder, "hangs the queen on g4", "Hangs the queen on g4. Better was dxe4.")]
    public void A_move_that_lost_nothing_is_not_told_a_better_one(MoveMark mark, string reason, string words)
    {
        // Played and Best differ on purpose: the wording follows the mark, not whether the two
        // moves are equal. With a null reason the sentence about the engine's move stands alone;
        // otherwise the reason comes first, with a capital and a full stop added.
        var move = new MoveAnalysis { Played = new Move(52, 36), Best = new Move(35, 28), BestSan = "dxe4", Mark = mark, Explanation = reason };
        Assert.Equal(words, ReviewPanel.Explanation(move));
    }

    // ---- The review on the game screen ----

    [Fact]
    public void The_review_marks_the_blunder_in_the_list_draws_its_points_and_a_click_on_the_graph_goes_to_a_move()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play(QueenHung);
        f.Engine.Step(2);
        var entry = f.Control<Button>("Review Entry");
        Assert.True(entry.GameObject.ActiveInHierarchy);
        var review = OpenReview(f);

        // The list: the symbol after the move and a dot in the blunder's colour.
        Assert.Equal("2. Qg4?? Bxg4", RichText.Strip(List.RowText(1)));
        // Marks are kept by the zero-based index of the move: 0 is e4, 1 is d5 and 2 is Qg4. List
        // rows hold a pair of moves, so index 2 is the first move of row 1. A move such as e4,
        // with nothing to flag, has no dot.
        Assert.Equal(MoveMarkColours.Blunder, List.DotOf(2));
        Assert.Null(List.DotOf(0));
        Assert.False(entry.GameObject.ActiveInHierarchy);

        // The graph: the start and one point a move; the queen lost sends it down (good for black).
        var points = EvalGraph.Points(review.Session.Moves);
        // Five moves give six points, since ply 0 is the start position. Point 2 is therefore the
        // position before Qg4 and point 3 the one after it, and the drop between them is the cost
        // of the blunder.
        Assert.Equal(QueenHung.Length + 1, points.Count);
        Assert.Equal(Enumerable.Range(0, QueenHung.Length + 1), points.Select(p => p.Ply));
        Assert.True(points[3].Height < points[2].Height - 0.3, "the blunder does not show on the graph");
        // A dot carries the index of its move, 2, while the position that move leads to is ply 3.
        // Mixing the two countings shifts every mark by one.
        Assert.Contains(review.graph.Dots, d => d.Ply == 2 && d.Color == MoveMarkColours.Blunder);

        // A press at the point of ply 3 shows the position after the blunder, and its better move's arrow.
        var rect = review.graph.GetComponent<RectTransform>().ScreenRect;
        // The plies are spread evenly over the width, so ply 3 of 5 lies at 0.6 of it. The step
        // after the move lets the graph take up the hover before the press, and press and release
        // fall in separate steps so that the input is seen as a click.
        f.Engine.Script.MoveTo(rect.X + rect.Width * 3 / QueenHung.Length, rect.Y + rect.Height / 2);
        f.Engine.Step();
        Assert.Equal(3, review.graph.HoveredPly);
        Assert.StartsWith("2. Qg4??", review.graph.TipText);
        f.Engine.Script.Press();
        f.Engine.Step();
        f.Engine.Script.Release();
        f.Engine.Step(2);
        Assert.Equal(3, f.Game.ReviewPly);
        var shown = review.ShownMove;
        Assert.Equal(MoveMark.Blunder, shown.Mark);
        var arrows = GameObject.FindObjectOfType<MoveArrows>();
        Assert.Equal(new[] { shown.Best }, arrows.Moves);
        Assert.Equal(MoveArrows.Better, arrows.Colours[0]);
        Assert.Contains("blunder", review.panel.headline.Text);
        // The line that punishes the blunder starts with the reply, so its first number is Black's
        // second move, written with an ellipsis.
        Assert.StartsWith("Punished by: 2… ", review.panel.punishingLine.Text);
    }

    [Fact]
    public void The_better_line_plays_out_on_the_board_and_a_key_returns_to_the_game()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play(QueenHung);
        var review = OpenReview(f);
        f.Game.ReviewTo(3);
        f.Engine.Step(2);
        // Kept before the click, because the shown position changes once the better line plays.
        // The line needs at least two moves for the check of its second step.
        var move = review.ShownMove;
        Assert.True(move.BetterMoves.Count >= 2);

        f.Click(review.panel.playBetter);
        // The position before the blunder with the better move made on it.
        Assert.Equal(2, f.Game.ReviewPly);
        // LineStep counts the moves of the better line already made on the board: 1 straight after
        // the click, then 2 once the line has advanced by itself. It is -1 when no line is
        // playing.
        Assert.Equal(1, review.LineStep);
        Assert.Equal(move.BetterMoves[0], f.View.lastMadeMove);
        Assert.True(f.StepUntil(() => review.LineStep == 2, 5));
        Assert.Equal(move.BetterMoves[1], f.View.lastMadeMove);

        // The key moves on from ply 2, where the line branched off, and not from the line's own
        // position. So the board shows ply 3 of the game, whose last move is gameMoves[2], the
        // blunder itself.
        f.Engine.Script.KeyTap(Key.Right);
        f.Engine.Step(2);
        Assert.Equal(3, f.Game.ReviewPly);
        Assert.Equal(-1, review.LineStep);
        Assert.Equal(f.Game.gameMoves[2], f.View.lastMadeMove);
    }

    [Fact]
    public void The_review_opens_from_the_result_panel_a_second_review_is_instant_and_the_export_carries_the_analysis()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play("f2f3", "e7e5", "g2g4", "d8h4");
        Assert.True(f.StepUntil(() => f.Screen.p2Wins.ActiveSelf, 5));
        // The budget has to be in place before the click, since the button on the result panel
        // opens the review and starts its analysis at once.
        Review.budget = Small;
        f.Click(ChessScreenFixture.Control<Button>(f.Screen.p2Wins, "Review Button"));
        var review = Review;
        Assert.True(review.IsOpen);
        Assert.False(f.Screen.p2Wins.ActiveSelf);
        Assert.True(f.StepUntil(() => review.Session.IsDone, 60));
        Assert.False(review.Session.Analysis.FromCache);
        Assert.Equal("2. g4?? Qh4#", RichText.Strip(List.RowText(1)));

        // The export takes its evaluations and marks from the finished analysis, so it is read
        // only after the session is done. In PGN, $4 is the numeric sign for a blunder, the same
        // mark the list shows as ??.
        string pgn = f.Game.ExportText();
        Assert.Contains("[%eval", pgn);
        Assert.Contains("g4 $4", pgn);
        Assert.Contains("#", pgn);

        // Closed and opened again: the same analysis, at once; a new screen finds it in the cache.
        f.Engine.Script.KeyTap(Key.Escape);
        f.Engine.Step();
        Assert.False(review.IsOpen);
        // The session outlives the closing of the review: opening it again must hand back the very
        // same object, with no new analysis for an unchanged game.
        var first = review.Session;
        review.Open();
        Assert.Same(first, review.Session);
        Assert.True(Directory.EnumerateFiles(Path.Combine(f.Data.Path, "analysis")).Any());
        // This session has the same start, moves and budget but shares no memory with the first,
        // so its result has to come from the files in the analysis folder. No screen steps it,
        // which is why the test itself waits and then calls Pump before reading Analysis.
        var again = new ReviewSession(f.Game.StartFen, f.Game.gameMoves, ReviewSession.CacheOf(f.Engine), Small);
        Assert.True(again.Wait(TimeSpan.FromSeconds(10)));
        again.Pump();
        Assert.True(again.Analysis.FromCache);
        again.Dispose();
    }

    [Fact]
    public void A_move_taken_back_drops_the_marks_that_no_longer_belong_to_the_game()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsHuman);
        f.Play(QueenHung);
        var review = OpenReview(f);
        Assert.Equal(MoveMark.Blunder, review.MarkOf(2));
        review.Close();
        // The undo takes back only the last knight move, so Qg4 and Bxg4 are still in row 1. Their
        // marks go all the same, because the analysis was made for a longer game: the whole
        // session is dropped, not just the mark of the removed move.
        f.Game.UndoMove();
        f.Engine.Step(2);
        Assert.Null(review.Session);
        Assert.Null(review.MarkOf(2));
        Assert.Equal("2. Qg4 Bxg4", List.RowText(1));
    }

    // ---- The layout of the review ----

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1349, 759)]
    [InlineData(800, 1280)]
    [InlineData(1024, 768)]
    public void The_review_s_parts_stay_inside_the_window_and_off_the_board(float cw, float ch)
    {
        // The plan is worked out from the window's size alone, so no screen is needed. Each part
        // is checked against the board and against each later part, which covers every pair once.
        // The overlap is measured as an area, so parts may share an edge. The 0.01 allows for
        // float rounding at the far sides.
        var plan = ReviewLayout.PlanFor(cw, ch);
        Assert.True(plan.Board.Width > 300, "the board got no room");
        var parts = new[] { plan.Graph, plan.Summary, plan.Moves, plan.Detail, plan.Actions, plan.Notice };
        foreach (var r in parts.Append(plan.Board))
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= cw + 0.01f && r.YMax <= ch + 0.01f, $"{r} is outside {cw}×{ch}");
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.Equal(0, plan.Board.Intersect(parts[i]).Width * plan.Board.Intersect(parts[i]).Height);
            for (int j = i + 1; j < parts.Length; j++)
                Assert.Equal(0, parts[i].Intersect(parts[j]).Width * parts[i].Intersect(parts[j]).Height);
        }
        Assert.True(plan.Moves.Height >= ReviewLayout.MinMovesHeight);
        Assert.Equal(cw > ch, plan.Wide);
    }

    [Fact]
    public void Closing_the_review_gives_the_column_back_as_it_was()
    {
        // The review takes over the column that holds the game's buttons. The undo button must be
        // hidden while the review is open and shown again after Close, and the graph the other way
        // round; the steps between let each change take effect.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi);
        f.Engine.Step(2);
        var undo = f.Screen.undoButton;
        Assert.True(undo.GameObject.ActiveInHierarchy);
        var review = Review;
        review.budget = Small;
        review.Open();
        f.Engine.Step(2);
        Assert.False(undo.GameObject.ActiveInHierarchy);
        Assert.True(review.graph.GameObject.ActiveInHierarchy);
        review.Close();
        f.Engine.Step(2);
        Assert.True(undo.GameObject.ActiveInHierarchy);
        Assert.False(review.graph.GameObject.ActiveInHierarchy);
    }

    // ---- The words ----

    [Fact]
    public void A_side_s_summary_gives_its_accuracy_performance_and_every_count()
    {
        // Every mark needs an entry, so those without moves are filled with 0 and still print, as
        // in \"? 0\". The counts add up to the 18 moves: 12, 3, 1 and 2. Accuracy is rounded to a
        // whole number, 83.6 to 84.
        var counts = MoveMarks.All.ToDictionary(m => m, m => m switch { MoveMark.Best => 12, MoveMark.Good => 3, MoveMark.Blunder => 1, MoveMark.OnlyMove => 2, _ => 0 });
        string text = RichText.Strip(ReviewPanel.SideText("White", new SideSummary { White = true, Accuracy = 83.6, Counts = counts, Moves = 18, Performance = 1700 }));
        Assert.Equal("White · accuracy 84\nplayed like about 1700\n?! 0   ? 0   ?? 1\n! 2 · best 12 · good 3", text);
    }

    /// <summary>
    /// The first number depends on who makes the first move of the line. With afterMove the line
    /// begins with the reply, so after White's move 2 it opens with \"2…\". When Black starts, the
    /// next white move takes the following number: 7… Nf6, then 8. Bg5.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, "Qg4 Bxg4 Nf3", "2. Qg4 Bxg4 3. Nf3")]
    [InlineData(2, true, true, "Bxg4 Nf3", "2… Bxg4 3. Nf3")]
    [InlineData(7, false, false, "Nf6 Bg5", "7… Nf6 8. Bg5")]
    public void A_line_is_numbered_from_the_position_it_starts_in(int number, bool white, bool afterMove, string line, string text) =>
        Assert.Equal(text, ReviewPanel.LineText(new MoveAnalysis { MoveNumber = number, White = white }, line.Split(' '), afterMove));

    /// <summary>
    /// A cut text ends in an ellipsis that must fit the width too; when not even one word fits,
    /// only the ellipsis is left. The last row shows that a move number is not left hanging: \"2.\"
    /// goes along with the move that did not fit after it.
    /// </summary>
    [Theory]
    [InlineData("Better: 1. e4 e5 2. Nf3", 1000, "Better: 1. e4 e5 2. Nf3")]
    [InlineData("Better: 1. e4 e5 2. Nf3", 160, "Better: 1. e4 e5 …")]
    [InlineData("Better: 1. e4 e5 2. Nf3", 8, "…")]
    [InlineData("Better: 1. e4 e5 2. Nf3 Nc6", 190, "Better: 1. e4 e5 …")]
    public void A_line_too_long_for_its_box_is_cut_after_a_word(string text, float width, string shown) =>
        Assert.Equal(shown, ReviewPanel.Fit(new FixedTextMeasurer(), text, 16, width));

    // Levels rated 800, 1000, ... 2600: two hundred apart.
    static readonly IReadOnlyList<Level> EvenLevels = Levels.WithTable(Enumerable.Range(1, 10).Select(n => new Levels.Row(n, 600 + 200 * n, 100, 40)));

    /// <summary>
    /// Difficulty 103 stands for level 3, rated 1200 in this table. The level nearest the
    /// performance is found first, then held to a range set by the result: one to two up after a
    /// win, two down to the same after a loss, one either way after a draw. A win at 2000 is
    /// nearest level 7 but gives 5.
    /// </summary>
    [Theory]
    [InlineData(103, 1.0, 1200, 4)]     // a win where the level stands: one up all the same
    [InlineData(103, 1.0, 1400, 4)]     // a win played like the next level: that one
    [InlineData(103, 1.0, 2000, 5)]     // a win played far above: two up, no more
    [InlineData(110, 1.0, 2600, 10)]    // the strongest level stays
    [InlineData(103, 0.0, 1200, 3)]     // a loss played like the level: the same again
    [InlineData(105, 0.0, 800, 3)]      // a loss played far below: two down, no more
    [InlineData(103, 0.0, 2400, 3)]     // a loss never goes up, however well played
    [InlineData(101, 0.0, 400, 1)]      // the weakest level stays
    [InlineData(102, 0.5, 1600, 3)]     // a draw: within one level of where it was
    [InlineData(102, 0.5, 1000, 2)]
    public void The_level_to_play_next_is_the_one_rated_nearest_the_performance_moved_by_the_result(int difficulty, double score, int performance, int level) =>
        Assert.Equal(level, LevelSuggestion.Next(EvenLevels, difficulty, score, performance));

    [Fact]
    public void The_suggestion_names_the_level_with_its_rating()
    {
        // Both cases start at level 3 with a win. A performance equal to the rating of level 4
        // gives one level up; 5000 is beyond the scale and is held to two.
        Assert.Equal($"Next, try {Levels.Get(4)!.Label} (level 4): one level up", LevelSuggestion.Words(103, 1.0, Levels.Get(4)!.Rating));
        Assert.Equal($"Next, try {Levels.Get(5)!.Label} (level 5): two levels up", LevelSuggestion.Words(103, 1.0, 5000));
    }

    /// <summary>
    /// A null score means the game has no result yet, and without one there is no range to choose a
    /// level from.
    /// </summary>
    [Fact]
    public void A_game_still_going_on_suggests_no_level() => Assert.Null(LevelSuggestion.Words(3, null, 80));

    // ---- Hints and threats against the computer ----

    [Fact]
    public void A_hint_spends_one_undo_and_shows_the_best_move_as_an_arrow()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, more: s => s.hintsInGames = true);
        f.Engine.Step(2);
        var hints = GameObject.FindObjectOfType<GameHints>();
        hints.nodes = 20_000;
        // Read before the click, as the undo is spent when the hint is asked for, not when the
        // search ends. The counter on the screen must follow at once.
        int budget = ChessScreenFixture.Settings.UndoCounter;
        f.Click(f.Control<Button>("Hint Button"));
        Assert.Equal(budget - 1, ChessScreenFixture.Settings.UndoCounter);
        Assert.Equal((budget - 1).ToString(), f.Screen.undoCounter.Text);
        Assert.True(f.StepUntil(() => !hints.IsSearching, 20));
        f.Engine.Step();
        var arrows = GameObject.FindObjectOfType<MoveArrows>();
        var hint = Assert.Single(arrows.Moves);
        // The arrow must be a move the player can make in this position, which also lets the test
        // play it next.
        Assert.Contains(hint, f.Game.Record.Status.LegalMoves);
        Assert.Equal(MoveArrows.Better, arrows.Colours[0]);
        Assert.StartsWith("Hint: ", hints.LastAnswer);

        // The arrow goes with the next move.
        f.Game.OnMoveChosen(hint);
        f.Engine.Step(2);
        Assert.Empty(arrows.Moves);
    }

    [Fact]
    public void A_threat_searches_the_position_with_the_computer_to_move_and_spends_one_undo()
    {
        // The black queen on h8 eyes the rook on a1 along the long diagonal.
        using var f = new ChessScreenFixture(GameMode.HumanVsAi, fen: "1k5q/8/8/8/8/8/8/R3K3 w - - 0 1", more: s => s.hintsInGames = true);
        f.Engine.Step(2);
        var hints = GameObject.FindObjectOfType<GameHints>();
        hints.nodes = 20_000;
        int budget = ChessScreenFixture.Settings.UndoCounter;
        f.Click(f.Control<Button>("Threat Button"));
        Assert.True(f.StepUntil(() => !hints.IsSearching, 20));
        f.Engine.Step();
        var arrows = GameObject.FindObjectOfType<MoveArrows>();
        var threat = Assert.Single(arrows.Moves);
        Assert.Equal(("h8", "a1"), (BoardRepresentation.SquareNameFromIndex(threat.StartSquare), BoardRepresentation.SquareNameFromIndex(threat.TargetSquare)));
        Assert.Equal(MoveArrows.Threat, arrows.Colours[0]);
        Assert.Equal("The computer threatens Qxa1+", hints.LastAnswer);
        Assert.Equal(budget - 1, ChessScreenFixture.Settings.UndoCounter);
    }

    [Fact]
    public void Without_the_setting_there_are_no_hint_controls_and_with_no_undo_left_a_hint_is_refused()
    {
        // The block disposes of the first screen before the second is built, so the lookup further
        // down cannot find anything of the first.
        using (var plain = new ChessScreenFixture(GameMode.HumanVsAi))
            Assert.Null(GameObject.FindObjectOfType<GameHints>());

        using var f = new ChessScreenFixture(GameMode.HumanVsAi, more: s => s.hintsInGames = true);
        f.Engine.Step(2);
        // Emptied after the screen has started, then the hint is asked for directly and not
        // through its button. A refusal starts no search and leaves the counter at 0 rather than
        // below it.
        ChessScreenFixture.Settings.UndoCounter = 0;
        var hints = GameObject.FindObjectOfType<GameHints>();
        hints.AskHint();
        Assert.False(hints.IsSearching);
        Assert.Equal(0, ChessScreenFixture.Settings.UndoCounter);
        Assert.Contains("No undo left", f.Screen.notice.Text);
    }

    /// <summary>
    /// The side to move is swapped and the en passant square cleared, because that right lasts for
    /// one move only. Castling rights and both counters stay, even after Black: move 40 remains 40.
    /// </summary>
    [Theory]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w KQkq e6 0 2", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR b KQkq - 0 2")]
    [InlineData("8/8/8/8/8/8/8/K6k b - - 3 40", "8/8/8/8/8/8/8/K6k w - - 3 40")]
    public void The_threat_s_position_is_the_same_with_the_other_side_to_move(string fen, string nullMove) =>
        Assert.Equal(nullMove, GameHints.NullMoveFen(fen));

    /// <summary>
    /// The distance below immediateMateScore is in plies: 1 is mate at once, 3 is the computer's
    /// move, a reply and the mate, so mate in 2. Without a mate the score decides: 250 is called a
    /// threat, while 10 is too little and gives only the move it would play.
    /// </summary>
    [Theory]
    [InlineData("Qxf7#", Search.immediateMateScore - 1, "The computer threatens mate with Qxf7#")]
    [InlineData("Qh5", Search.immediateMateScore - 3, "The computer threatens mate in 2 with Qh5")]
    [InlineData("Nxe5", 250, "The computer threatens Nxe5")]
    [InlineData("a6", 10, "If it could move again, the computer would play a6")]
    public void The_threat_is_said_in_words(string san, int eval, string words) => Assert.Equal(words, GameHints.ThreatWords(san, eval));
}

/// <summary>The game viewer's review: R opens it, the marks join the list, the graph goes to a move.</summary>
public class ViewerReviewTests
{
    [Fact]
    public void R_reviews_the_viewed_game_its_list_shows_the_marks_and_the_graph_goes_to_a_move()
    {
        // The game comes from PGN text in memory and ends in mate after four plies. White's second
        // move, g4, is ply 3 and the blunder to be found.
        var game = new PgnReader(new StringReader("[White \"A\"]\n[Black \"B\"]\n\n1. f3 e5 2. g4 Qh4# 0-1\n")).Next();
        using var f = Gambitor.Tests.View.ViewerFixture.Game(game);
        var viewer = f.GameViewer;
        viewer.review.budget = AnalysisBudget.OfNodes(20_000);
        Assert.True(GameObject.Find("Review Entry") != null);
        f.Engine.Script.KeyTap(Key.R);
        f.Engine.Step();
        Assert.True(viewer.review.IsOpen);
        // The deadline keeps an analysis that never finishes from hanging the run; the checks
        // after the loop then fail instead.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!viewer.review.Session.IsDone && DateTime.UtcNow < deadline) f.Engine.Step();
        f.Engine.Step(2);
        Assert.Contains("g4??", RichText.Strip(viewer.blackLabel.Text + viewer.listLabel.Text));

        // Calls the graph's handler directly, so this covers what follows a pick and not the
        // mouse. Ply 3 is the position after g4, and ShownMove is the move that led there.
        viewer.review.graph.onPick(3);
        f.Engine.Step(2);
        Assert.Equal(3, viewer.moveIndex);
        Assert.Equal(MoveMark.Blunder, viewer.review.ShownMove.Mark);
        Assert.Single(GameObject.FindObjectOfType<MoveArrows>().Moves);

        f.Engine.Script.KeyTap(Key.Escape);
        f.Engine.Step();
        Assert.False(viewer.review.IsOpen);
    }
}
