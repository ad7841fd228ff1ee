/*
 * Drives an AIPlayer turn by turn and checks when it hands a move over and that the move is legal.
 * Two kinds of time run side by side: the turn timer lives on fake time, which advances only in
 * Game.Tick, while threaded searches, time limits and the book delay run on real time. A typical
 * test builds a Game, calls NotifyTurnToMove, waits in real time until the player has found a
 * move, then ticks frames until the move arrives in the chosen list. The player never plays the
 * move on the board, so a test that needs a next turn makes the move itself.
 */
using Chess.Game;

namespace Chess.Tests;

public class AIPlayerTests
{
    /// <summary>
    /// Stands still unless a test ticks. With the defaults one interval is 2 / 0.25 = 8 frames, and
    /// since 0.25 is an exact binary fraction, the summed times can be compared with == and no
    /// tolerance.
    /// </summary>
    sealed class FakeClock : IPlayerClock
    {
        public bool PauseGame { get; set; }
        public float TurnInterval { get; set; } = 2f;
        public float DeltaTime { get; set; } = 0.25f;
    }

    sealed class Game
    {
        public readonly Board board = new Board();
        public readonly FakeClock clock = new FakeClock();
        /// <summary>
        /// Given the same board, settings and clock objects the test holds, so a change a test
        /// makes to them between turns reaches the player.
        /// </summary>
        public readonly AIPlayer player;
        /// <summary>
        /// Grows by one for each hand-over and is not emptied between turns; a test that plays
        /// several turns must clear it, or TickUntilChosen returns at once.
        /// </summary>
        public readonly List<Move> chosen = new List<Move>();
        /// <summary>What the player and its search log.</summary>
        public readonly LogCapture log = new LogCapture();
        /// <summary>
        /// Fake seconds spent outside a pause, counted from construction and not from the start of
        /// a turn.
        /// </summary>
        public float elapsed;

        /// <param name="nodeSearched">The search's node hook, given this game; null for none.</param>
        public Game(AISettings settings, string fen = null, Action<Game> nodeSearched = null)
        {
            board.LoadPosition(fen ?? FenUtility.startFen);
            // The hook closes over this Game before the player field is set. That works because
            // the hook runs only when a node is searched, which is after the constructor has
            // finished. Without a hook the player gets null and still has a search of its own by
            // the time tests read player.search.
            Search search = nodeSearched == null ? null : new Search(board, settings, () => nodeSearched(this), log);
            player = new AIPlayer(board, settings, clock, search, log);
            player.onMoveChosen += chosen.Add;
        }

        /// <summary>
        /// Adds the frame's time before the player sees the frame, so a move handed over in the
        /// eighth frame is stamped 2 s and not 1.75 s. The player is ticked during a pause too,
        /// because ignoring those frames is the player's own duty and is under test.
        /// </summary>
        public void Tick(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                if (!clock.PauseGame)
                    elapsed += clock.DeltaTime;
                player.Tick();
            }
        }

        /// <summary>Ticks until the move is handed over; the fake time it took, or -1.</summary>
        public float TickUntilChosen(int maxFrames = 100)
        {
            // The default of 100 frames is 25 s of fake time. A move already in the list ends the
            // loop before its first tick, and the result is then just the time elapsed so far.
            for (int i = 0; i < maxFrames && chosen.Count == 0; i++)
                Tick();
            return chosen.Count == 0 ? -1 : elapsed;
        }

        /// <summary>
        /// Blocks in real time for up to 10 s without ticking, so the fake turn timer does not move
        /// however long the search takes.
        /// </summary>
        public void WaitUntilFound()
        {
            Assert.True(SpinWait.SpinUntil(() => player.MoveFound, 10000), "the search never reported");
        }
    }

    /// <summary>
    /// The search runs inside NotifyTurnToMove and is bounded by depth alone, so MoveFound can be
    /// asserted right after the call without waiting.
    /// </summary>
    static AISettings Unthreaded(int depth) => new AISettings
    {
        depth = depth, useFixedDepthSearch = true, useIterativeDeepening = true, useTranspositionTable = true,
    };

    /// <summary>
    /// Without fixedDepth the search is ended by searchTimeMillis or an abort request, and the
    /// depth of 0 does not bound it.
    /// </summary>
    static AISettings Threaded(int searchTimeMillis, bool fixedDepth = false, int depth = 0) => new AISettings
    {
        depth = depth, useFixedDepthSearch = fixedDepth, useIterativeDeepening = true, useTranspositionTable = true,
        useThreading = true, searchTimeMillis = searchTimeMillis,
    };

    /// <summary>True when <paramref name="task"/> ends within <paramref name="millis"/>.</summary>
    static async Task<bool> Finishes(Task task, int millis) => await Task.WhenAny(task, Task.Delay(millis)) == task;

    /// <summary>
    /// Must run before the chosen move is made, since it generates the moves of the position the
    /// board holds now.
    /// </summary>
    static void AssertLegal(Board board, Move move) =>
        Assert.Contains(move, new MoveGenerator().GenerateMoves(board, true));

    [Fact]
    public void A_quick_search_is_handed_over_one_interval_into_the_turn()
    {
        var game = new Game(Threaded(3000, fixedDepth: true, depth: 3));
        game.player.NotifyTurnToMove();
        game.Tick();            // 0.25 s: the search is still thinking, in fake time
        game.WaitUntilFound();  // it reports at about 0.3 s
        // One frame was ticked before the wait, so seven more reach 8 x 0.25 = 2 s, however long
        // the real search took.
        Assert.Equal(2f, game.TickUntilChosen());
        AssertLegal(game.board, game.chosen[0]);
        Assert.Same(game.player.search.searchDiagnostics, game.player.search.settings.diagnostics);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(6, true)]
    [InlineData(10, false)]
    public void A_level_plays_a_legal_move_after_a_human_think_time_of_whole_intervals(int level, bool threaded)
    {
        var settings = threaded ? Threaded(3000) : Unthreaded(1);
        // The with expression copies the level, so the cap of 20000 nodes shortens this test's
        // search and leaves the shared level as it was.
        settings.level = Levels.Get(level) with { Nodes = Math.Min(Levels.Get(level).Nodes, 20000) };
        var game = new Game(settings, "r1bqkbnr/pppp1ppp/2n5/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R w KQkq - 2 3");
        game.player.NotifyTurnToMove();
        game.WaitUntilFound();
        float at = game.TickUntilChosen();
        AssertLegal(game.board, game.chosen[0]);
        // Handed over at a crossing of the interval, within the pacing's bounds.
        Assert.True(at >= 2f && at <= ThinkPacing.Most * 2f + 2f && at % 2f == 0, at.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    // legal moves, a recapture, ply → the factor's bounds
    [InlineData(1, false, 30, 0.5f, 0.5f)]
    [InlineData(2, true, 30, 0.6f, 1.2f)]
    [InlineData(40, false, 30, 1.6f, 2.2f)]
    [InlineData(40, false, 4, 1.12f, 1.54f)]
    public void The_think_time_answers_an_only_move_at_once_and_weighs_a_rich_position_longer(int legal, bool recapture, int ply, float least, float most)
    {
        // A fixed seed makes the 200 draws the same on each run. The last row shows the effect of
        // an early ply: 0.7 times the bounds of the row above, 1.6 x 0.7 = 1.12 and 2.2 x 0.7 =
        // 1.54.
        var random = new Random(2);
        for (int i = 0; i < 200; i++)
        {
            float factor = ThinkPacing.Factor(legal, recapture, ply, random);
            // The small margin absorbs float rounding at the ends of the range.
            Assert.InRange(factor, least - 1e-4f, most + 1e-4f);
        }
    }

    [Fact]
    public void A_search_that_misses_the_first_crossing_is_handed_over_at_the_next()
    {
        var settings = Threaded(3000);
        var game = new Game(settings);
        game.player.NotifyTurnToMove();
        game.Tick(8);           // 2 s: nothing ready, the timer starts over
        Assert.Empty(game.chosen);
        game.Tick(2);           // 2.5 s: the search ends
        settings.RequestAbortSearch();
        game.WaitUntilFound();
        // 2.5 s have passed, so six more frames reach the second crossing at 4 s. A result of 2.5
        // s would mean that a late move skips the wait for a crossing.
        Assert.Equal(4f, game.TickUntilChosen());
        AssertLegal(game.board, game.chosen[0]);
    }

    [Fact]
    public void Pause_holds_the_move_and_the_timer_resumes_where_it_stopped()
    {
        var game = new Game(Unthreaded(2));
        game.player.NotifyTurnToMove();
        Assert.True(game.player.MoveFound);
        // Four frames bring the timer to 1 s, half an interval. The 100 paused frames would be 25
        // s and many crossings if they counted.
        game.Tick(4);
        game.clock.PauseGame = true;
        game.Tick(100);
        Assert.Empty(game.chosen);
        game.clock.PauseGame = false;
        // Four more frames complete the interval. A timer that started over after the pause would
        // give 3 s instead.
        Assert.Equal(2f, game.TickUntilChosen());
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_book_is_consulted_up_to_its_last_ply(int plyCount, bool fromBook)
    {
        var board = new Board();
        board.LoadStartPosition();
        var e2e4 = new Move(12, 28, Move.Flag.PawnTwoForward);
        AISettings settings = Unthreaded(1);
        settings.useBook = true;
        settings.maxBookPly = 10;
        // One book line: position key, move value and play count. The key comes from a separate
        // board in the start position, which is where the game under test begins.
        settings.book = board.ZobristKey + ": " + e2e4.Value + " (5)\n";
        var game = new Game(settings);
        // Only the ply counter changes. The pieces still stand in the start position and the book
        // still knows it, so the counter alone decides between the rows: 10 equals maxBookPly and
        // uses the book, 11 exceeds it.
        game.board.plyCount = plyCount;

        game.player.NotifyTurnToMove();

        Search.SearchDiagnostics record = game.player.search.searchDiagnostics;
        Assert.Equal(fromBook, record.isBook);
        if (fromBook)
        {
            Assert.Equal("e4", record.moveVal);
            Assert.Same(record, settings.diagnostics);
            Assert.False(game.player.MoveFound);     // ready after the 250 ms delay
            game.WaitUntilFound();
            Assert.Equal(2f, game.TickUntilChosen());
            Assert.Equal(e2e4, game.chosen[0]);
        }
        else
        {
            Assert.True(game.player.MoveFound);      // the unthreaded search ran at once
            Assert.Equal(1, record.lastCompletedDepth);
        }
    }

    [Fact]
    public void A_position_not_in_the_book_is_searched()
    {
        AISettings settings = Unthreaded(2);
        settings.useBook = true;
        // Well-formed text whose only key is not the start position's, so the lookup misses and
        // the search has to answer.
        settings.book = "123: 796 (45)\n";
        var game = new Game(settings);
        game.player.NotifyTurnToMove();
        Assert.False(game.player.search.searchDiagnostics.isBook);
        Assert.Equal(2, game.player.search.searchDiagnostics.lastCompletedDepth);
        Assert.Equal(2f, game.TickUntilChosen());
    }

    [Fact]
    public async Task An_endless_search_ends_only_on_an_abort_request()
    {
        // Mate in one: without endless mode the search would stop at depth 2.
        AISettings settings = Threaded(50);
        settings.endlessSearchMode = true;
        var game = new Game(settings, "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1");
        game.player.NotifyTurnToMove();
        Thread.Sleep(300);      // well past the 50 ms limit, which endless mode does not arm
        // Forty frames are 10 s of fake time, five crossings at which a finished search would have
        // been handed over.
        game.Tick(40);
        Assert.False(game.player.MoveFound);
        Assert.Empty(game.chosen);

        settings.RequestAbortSearch();
        game.WaitUntilFound();
        game.TickUntilChosen();
        // Square 0 is a1 and 56 is a8: the rook mates on the back rank, where the king is shut in
        // by its own pawns.
        Assert.Equal(new Move(0, 56), game.chosen[0]);
        // The abort has to end the worker task itself, not just deliver a move.
        Assert.True(await Finishes(game.player.searchTask, 5000));
    }

    [Fact]
    public async Task An_abort_request_right_after_the_turn_starts_is_not_lost()
    {
        // The search clears its abort flag as it begins; a request that comes first must still end it.
        AISettings settings = Threaded(50);
        settings.endlessSearchMode = true;
        // The outcome depends on whether the worker or the request gets there first, so the race
        // is run 20 times to meet different timings.
        for (int i = 0; i < 20; i++)
        {
            var game = new Game(settings);
            game.player.NotifyTurnToMove();
            settings.RequestAbortSearch();
            Assert.True(await Finishes(game.player.searchTask, 5000), $"round {i}: the endless search missed the abort request");
            Assert.True(game.player.MoveFound);
        }
    }

    [Fact]
    public void A_late_time_out_does_not_end_the_next_search()
    {
        AISettings settings = Threaded(300, fixedDepth: true, depth: 1);
        var game = new Game(settings);
        // Shorter than one 0.25 s frame, so the first tick already crosses it and the turn is over
        // well before the 300 ms limit.
        game.clock.TurnInterval = 0.001f;
        game.player.NotifyTurnToMove();
        game.WaitUntilFound();
        game.TickUntilChosen();
        // Changes the position so that the second turn is a real next turn on the same player and
        // search.
        game.board.MakeMove(game.chosen[0], false);

        // The next turn searches without a depth bound under a longer limit.
        settings.useFixedDepthSearch = false;
        settings.searchTimeMillis = 1500;
        game.player.NotifyTurnToMove();
        Thread.Sleep(700);      // past the first search's 300 ms
        // 700 ms lies between the two limits: the old one of 300 ms has run out, the new one of
        // 1500 ms has not. A move found by now would mean that the first turn's timer ended the
        // second search.
        Assert.False(game.player.MoveFound);
        game.WaitUntilFound();
        Assert.True(game.player.search.searchDiagnostics.lastCompletedDepth >= 1);
    }

    [Fact]
    public void A_search_ended_before_depth_one_hands_over_a_completed_depth_one_move()
    {
        const string fen = "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4";
        var reference = new Board();
        reference.LoadPosition(fen);
        // An undisturbed depth 1 search on a board of its own gives the move that the interrupted
        // search is expected to fall back to.
        var referenceSearch = new Search(reference, Unthreaded(1));
        referenceSearch.StartSearch();

        int nodes = 0;
        var game = new Game(Unthreaded(5), fen, g =>
        {
            // Ends the search at the very first node only. The counter keeps rising, so the depth
            // 1 search that follows the interruption runs undisturbed. The lambda uses its
            // parameter g because the variable game is not assigned until the constructor returns.
            if (++nodes == 1)
                g.player.search.EndSearch();
        });
        var log = game.log;
        game.player.NotifyTurnToMove();

        Assert.True(game.player.MoveFound);
        game.TickUntilChosen();
        Assert.Equal(referenceSearch.bestMove, game.chosen[0]);
        Assert.Equal(1, game.player.search.searchDiagnostics.lastCompletedDepth);
        Assert.Contains(log.Texts, t => t.Contains("before depth 1 completed"));
    }

    [Fact]
    public void Fixed_depth_zero_still_hands_over_a_legal_move()
    {
        // Depth 0 leaves no iteration to complete, yet the turn must still produce one move.
        var game = new Game(Unthreaded(0));
        game.player.NotifyTurnToMove();
        game.TickUntilChosen();
        Assert.Single(game.chosen);
        AssertLegal(game.board, game.chosen[0]);
    }

    [Fact]
    public async Task Hundreds_of_threaded_searches_with_short_limits_hand_over_only_legal_moves()
    {
        var random = new Random(20261222);
        AISettings settings = Threaded(1);
        var game = new Game(settings);
        game.clock.TurnInterval = 0.001f;
        var generator = new MoveGenerator();

        for (int turn = 0; turn < 300; turn++)
        {
            // Starts a new game when no legal move is left, or at 80 plies, so all 300 turns have
            // a move to find.
            if (generator.GenerateMoves(game.board, true).Count == 0 || game.board.plyCount >= 80)
                game.board.LoadStartPosition();
            // The upper bound of Next is exclusive, so the limits run from 1 to 11 ms.
            settings.searchTimeMillis = random.Next(1, 12);
            game.chosen.Clear();
            game.player.NotifyTurnToMove();

            // The condition ticks the game itself, so real waiting and fake frames advance
            // together until the move arrives.
            Assert.True(SpinWait.SpinUntil(() => { game.Tick(); return game.chosen.Count > 0; }, 10000), $"turn {turn}: no move handed over");
            Assert.Single(game.chosen);
            Move move = game.chosen[0];
            Assert.False(move.IsInvalid);
            AssertLegal(game.board, move);
            // The worker has to be done before MakeMove below, because the player works on this
            // same board.
            Assert.True(await Finishes(game.player.searchTask, 5000), $"turn {turn}: the worker is still running");
            game.board.MakeMove(move, false);
        }
    }

    /// <summary>
    /// Changes the settings it is given and returns the same object. The book holds just the start
    /// position, so a turn in another position finds no entry.
    /// </summary>
    static AISettings WithBookMove(AISettings settings, Move bookMove)
    {
        var start = new Board();
        start.LoadStartPosition();
        settings.useBook = true;
        settings.book = start.ZobristKey + ": " + bookMove.Value + " (5)\n";
        return settings;
    }

    static readonly Move e2e4 = new Move(12, 28, Move.Flag.PawnTwoForward);

    [Fact]
    public void A_turn_abandoned_mid_book_delay_hands_nothing_over()
    {
        var game = new Game(WithBookMove(Unthreaded(1), e2e4));
        game.player.NotifyTurnToMove();
        Assert.True(game.player.search.searchDiagnostics.isBook);
        game.player.Abandon();
        // Twice the delay in real time, so a book move that was still pending would have come due
        // before the frames are ticked.
        Thread.Sleep(AIPlayer.bookMoveDelayMillis * 2);
        game.Tick(40);
        Assert.False(game.player.MoveFound);
        Assert.Empty(game.chosen);
    }

    [Fact]
    public void A_turn_abandoned_mid_search_hands_nothing_over()
    {
        AISettings settings = Threaded(50);
        settings.endlessSearchMode = true;
        var game = new Game(settings);
        game.player.NotifyTurnToMove();
        Thread.Sleep(50);
        game.player.Abandon();
        // Completion is checked without any wait: when Abandon returns, the worker must already
        // have ended.
        Assert.True(game.player.searchTask.IsCompleted, "Abandon waits for the worker");
        game.Tick(40);
        Assert.Empty(game.chosen);
        // An abort request after the player left reaches it no more.
        settings.RequestAbortSearch();
        game.player.NotifyTurnToMove();
        game.Tick(40);
        Assert.Empty(game.chosen);
    }

    [Fact]
    public void A_book_move_whose_turn_is_over_is_dropped()
    {
        var game = new Game(WithBookMove(Unthreaded(1), e2e4));
        game.player.NotifyTurnToMove();     // the book move waits out its delay
        // The turn is taken again in another position before the delay ends: its own search answers.
        game.board.MakeMove(e2e4);
        game.player.NotifyTurnToMove();
        // The new position is not in the book, so the unthreaded search answers inside the call
        // while the first turn's book move is still waiting.
        Assert.True(game.player.MoveFound);
        Thread.Sleep(AIPlayer.bookMoveDelayMillis * 2);
        Assert.Equal(2f, game.TickUntilChosen());
        Assert.Single(game.chosen);
        AssertLegal(game.board, game.chosen[0]);
        // Five more crossings after the hand-over, to catch a stale book move that arrives as a
        // second one.
        game.Tick(40);
        Assert.Single(game.chosen);
    }

    [Fact]
    public void A_book_move_that_is_not_legal_here_is_searched_instead()
    {
        // e2e5 is no move at all; the book names it for the start position.
        var game = new Game(WithBookMove(Unthreaded(1), new Move(12, 36)));
        var log = game.log;
        game.player.NotifyTurnToMove();
        Assert.False(game.player.search.searchDiagnostics.isBook);
        Assert.Contains(log.Texts, t => t.Contains("not legal"));
        Assert.Equal(2f, game.TickUntilChosen());
        AssertLegal(game.board, game.chosen[0]);
    }
}
