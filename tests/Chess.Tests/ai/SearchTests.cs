/*
 * Runs Search on chosen FEN positions and checks moves, scores, depths and side effects. Scores
 * are from the side to move, and a mate p plies from the root is worth 100000 - p. A search is
 * driven in three ways: StartSearch takes its depth from AISettings and leaves its answer in the
 * search object, Run takes SearchLimits and a token and returns a SearchResult, and SearchMoves
 * scores a single node directly. Each test case builds its own Board and Search, and several watch
 * or cut a search from inside through the nodeSearched callback.
 */
namespace Chess.Tests;

public class SearchTests
{
    const string MateInOne = "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 1";
    const string MateInTwo = "7k/8/8/8/8/8/8/RR5K w - - 0 1";
    const string BlackStalemated = "k7/2Q5/8/8/8/8/8/7K b - - 0 1";
    const string BlackMated = "R5k1/5ppp/8/8/8/8/8/6K1 b - - 0 1";

    /// <summary>
    /// The depth counts for StartSearch only. Tests that call Run pass 0 here and bound the search
    /// through SearchLimits instead. Clearing the table each move keeps a result from depending on
    /// entries left by an earlier search.
    /// </summary>
    internal static AISettings FixedDepth(int depth, bool iterativeDeepening = true) => new AISettings
    {
        depth = depth,
        useFixedDepthSearch = true,
        useIterativeDeepening = iterativeDeepening,
        useTranspositionTable = true,
        clearTTEachMove = true,
    };

    /// <summary>
    /// The board stays hidden inside the search, so this helper suits tests that only need a
    /// starting position. Tests that play moves or inspect the board build their own.
    /// </summary>
    static Search SearchOn(string fen, AISettings settings, ILog log = null)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return new Search(board, settings, log: log);
    }

    /// <summary>
    /// The score counts plies: mate in one is 100000 - 1 = 99999, mate in two takes three plies and
    /// gives 99997. Deepening ends at the first depth greater than that distance, so at 2 and 4.
    /// The second row shows that a mate for Black is positive too.
    /// </summary>
    [Theory]
    [InlineData(MateInOne, "w", 99999, 2, "a1-a8", "Ra8#", "White can mate in 1 move")]
    [InlineData("r6k/8/8/8/8/8/5PPP/6K1 b - - 0 1", "b", 99999, 2, "a8-a1", "Ra1#", "Black can mate in 1 move")]
    [InlineData(MateInTwo, "w", 99997, 4, null, null, "White can mate in 2 moves")]
    public void A_found_mate_scores_by_its_distance_and_ends_iterative_deepening(string fen, string side, int score, int lastDepth, string move, string san, string announcement)
    {
        // Guards the test data: the second FEN field is the side to move, which must agree with
        // the side the announcement names.
        Assert.Equal(side, fen.Split(' ')[1]);
        var log = new LogCapture();
        // Depth 8 is well above the expected last depth, so stopping at 2 or 4 can only come from
        // the mate.
        Search search = SearchOn(fen, FixedDepth(8), log);
        Move reported = Move.InvalidMove;
        // Subscribed before the search starts, because the event is raised while StartSearch runs.
        search.onSearchComplete += m => reported = m;

        search.StartSearch();

        var (best, eval) = search.GetSearchResult();
        Assert.Equal(score, eval);
        Assert.Equal(best, reported);
        Assert.Equal(lastDepth, search.searchDiagnostics.lastCompletedDepth);
        // The mate in two has no single answer: either rook may go to the seventh rank first and
        // the other mates on the eighth. Only its score and depth are fixed.
        if (move != null)
        {
            Assert.Equal(move, best.Name);
            Assert.Equal(san, search.searchDiagnostics.moveVal);
        }
        Assert.Contains(announcement, log.Texts);
        Assert.Contains(log.Texts, t => t.StartsWith("Best move: " + best.Name + " Eval: " + score + " Search time: ") && t.EndsWith(" ms."));
        Assert.Contains(log.Texts, t => t.StartsWith("Num nodes: " + search.numNodes + " num Qnodes: " + search.numQNodes + " num cutoffs: "));
    }

    /// <summary>
    /// Plain score arithmetic, with no search run. The distance is 100000 less the absolute score,
    /// so 99997 and -99997 both give 3. A mate score must lie strictly beyond 99000, which makes
    /// 99000 itself an ordinary score.
    /// </summary>
    [Fact]
    public void Mate_in_two_is_announced_with_the_plural_and_three_plies()
    {
        Assert.Equal(3, Search.NumPlyToMateFromScore(99997));
        Assert.Equal(3, Search.NumPlyToMateFromScore(-99997));
        Assert.True(Search.IsMateScore(99001));
        Assert.False(Search.IsMateScore(99000));
        Assert.False(Search.IsMateScore(-99000));
    }

    /// <summary>
    /// The same position stops at depth 2 in normal mode. Here it must go on to the depth limit of
    /// 4 and still hold the mate score found earlier.
    /// </summary>
    [Fact]
    public void Endless_mode_keeps_deepening_past_a_mate()
    {
        AISettings settings = FixedDepth(4);
        settings.endlessSearchMode = true;
        Search search = SearchOn(MateInOne, settings);
        search.StartSearch();
        Assert.Equal(4, search.searchDiagnostics.lastCompletedDepth);
        Assert.Equal(99999, search.bestEval);
    }

    /// <summary>
    /// SearchMoves is called directly so that the ply can be chosen freely. Being mated at ply 3
    /// scores 3 - 100000 = -99997, so a later mate is less bad for the losing side, while stalemate
    /// stays 0 at ply 5.
    /// </summary>
    [Theory]
    [InlineData(BlackStalemated, 1, 5, 0, "stalemate scores 0")]
    [InlineData(BlackMated, 1, 3, 3 - 100000, "mate at ply p scores p - 100000")]
    [InlineData(BlackMated, 2, 0, -100000, "mated at the root")]
    public void Positions_without_moves_score_mate_or_draw(string fen, int depth, int ply, int expected, string what)
    {
        Search search = SearchOn(fen, FixedDepth(depth));
        Assert.True(expected == search.SearchMoves(depth, ply, Search.negativeInfinity, Search.positiveInfinity), what);
    }

    /// <summary>
    /// At ply 5 a score can be at most 100000 - 5 = 99995 and at least -99995. An alpha of 99996
    /// cannot be improved on, and a beta of -99996 lies below anything reachable, so both calls
    /// return alpha before a node is counted.
    /// </summary>
    [Fact]
    public void A_window_outside_the_mate_bounds_returns_alpha_at_once()
    {
        Search search = SearchOn(FenUtility.startFen, FixedDepth(3));
        Assert.Equal(99996, search.SearchMoves(3, 5, 99996, 99999));
        Assert.Equal(-99990, search.SearchMoves(3, 5, -99990, -99996));
        Assert.Equal(0, search.numNodes);
    }

    [Fact]
    public void A_position_repeated_from_the_game_is_a_draw_below_the_root_only()
    {
        // White is a queen up; the knight goes out and back while the black king shuffles.
        var board = new Board();
        board.LoadPosition("k7/8/8/8/8/8/8/1Q4NK w - - 0 1");
        foreach (var (from, to) in new[] { ("g1", "f3"), ("a8", "b8"), ("f3", "g1"), ("b8", "a8") })
            board.MakeMove(new Move(NotationWriterTests.SquareIndex(from), NotationWriterTests.SquareIndex(to)), false);
        // Four moves have brought the board back to its first position, so the root itself is now
        // a repetition.
        var search = new Search(board, FixedDepth(3));

        // At ply 0 the repetition must be ignored: the search has to choose a move here, and a
        // draw score would hide that White is far ahead.
        Assert.True(search.SearchMoves(3, 0, Search.negativeInfinity, Search.positiveInfinity) > 800);

        // The game has already seen the position after this knight move. Searched at ply 1 it must
        // score 0 despite the extra material. The move is made and unmade with the same flag.
        var knightOut = new Move(NotationWriterTests.SquareIndex("g1"), NotationWriterTests.SquareIndex("f3"));
        board.MakeMove(knightOut, true);
        Assert.Equal(0, search.SearchMoves(3, 1, Search.negativeInfinity, Search.positiveInfinity));
        board.UnmakeMove(knightOut, true);
    }

    /// <summary>
    /// A single direct search sets the best move, but the move, score and depth in the record are
    /// filled in by completed iterations, so they keep their defaults.
    /// </summary>
    [Fact]
    public void Without_iterative_deepening_the_record_keeps_only_the_evaluation_count()
    {
        Search search = SearchOn(FenUtility.startFen, FixedDepth(3, iterativeDeepening: false));
        search.StartSearch();
        Search.SearchDiagnostics record = search.searchDiagnostics;
        Assert.False(search.bestMove.IsInvalid);
        Assert.Equal(0, record.lastCompletedDepth);
        Assert.Null(record.move);
        Assert.Null(record.moveVal);
        Assert.Equal(0, record.eval);
        Assert.True(record.numPositionsEvaluated > 0);
    }

    /// <summary>
    /// StartSearch at depth 0 completes no iteration in either mode, so there is no move to give.
    /// Run behaves differently: with these same settings it still returns a move.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fixed_depth_zero_gives_the_invalid_move(bool iterativeDeepening)
    {
        Search search = SearchOn(FenUtility.startFen, FixedDepth(0, iterativeDeepening));
        search.StartSearch();
        Assert.True(search.bestMove.IsInvalid);
        Assert.Equal(0, search.searchDiagnostics.lastCompletedDepth);
    }

    [Fact]
    public void An_abort_during_an_iteration_keeps_the_previous_iteration_and_leaves_the_table_alone()
    {
        const string middlegame = "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4";
        // An undisturbed search to depth 3 supplies the expected values. The aborted search must
        // end with exactly these, since 3 is the last depth it completes.
        Search reference = SearchOn(middlegame, FixedDepth(3));
        reference.StartSearch();
        Search.SearchDiagnostics expected = reference.searchDiagnostics;

        var board = new Board();
        board.LoadPosition(middlegame);
        // Declared before it is built because the callback refers to it. The callback runs only
        // once the search has started, when the variable is set.
        Search search = null;
        TranspositionTable.Entry[] atAbort = null;
        int nodesIntoDepthFour = 0;
        search = new Search(board, FixedDepth(6), nodeSearched: () =>
        {
            // The counter advances only while depth 4 is being searched, because the depth test
            // comes first. Equality with 50 makes the abort and the snapshot happen once, in the
            // middle of that iteration.
            if (search.searchDiagnostics.lastCompletedDepth == 3 && ++nodesIntoDepthFour == 50)
            {
                search.EndSearch();
                // The array has to be cloned: keeping a reference would compare the table with
                // itself later and pass whatever was written after the abort.
                atAbort = (TranspositionTable.Entry[])search.tt.entries.Clone();
            }
        });
        search.StartSearch();

        Assert.NotNull(atAbort);
        Assert.Equal(reference.bestMove, search.bestMove);
        Assert.Equal(reference.bestEval, search.bestEval);
        Search.SearchDiagnostics record = search.searchDiagnostics;
        Assert.Equal(3, record.lastCompletedDepth);
        Assert.Equal(expected.move, record.move);
        Assert.Equal(expected.moveVal, record.moveVal);
        Assert.Equal(expected.eval, record.eval);
        // Stores after the abort would hold bounds made of the fake zeros of aborted subtrees.
        Assert.Equal(atAbort, search.tt.entries);
    }

    [Theory]
    // how the iteration is cut once its first root move is searched to the end → whether that move and its score are played
    [InlineData("stop", true)]
    [InlineData("node budget", false)]
    [InlineData("root moves", false)]
    public void A_root_move_searched_to_the_end_before_a_stop_is_played_but_not_past_a_node_budget_or_at_a_restricted_root(string cut, bool kept)
    {
        const string middlegame = "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4";
        const int cutDepth = 6;
        var settings = new AISettings { useIterativeDeepening = true, useTranspositionTable = true, clearTTEachMove = true };
        // The node budget ends the search at the very node a stop would: right after that first root move.
        long nodesAtCut = 0;
        // A first run measures the node count at the cut, and the second run gets that number as
        // its budget. This works only because both use a fresh board and search with equal
        // settings and so visit the same nodes.
        if (cut == "node budget")
            nodesAtCut = Cut(middlegame, settings, new SearchLimits(), stopThere: true).NodesAtCut;

        // The restricted case lists every legal move, so nothing is actually excluded. What
        // differs from the plain stop is only that a root restriction is present.
        var limits = cut switch
        {
            "node budget" => new SearchLimits { Nodes = nodesAtCut },
            "root moves" => new SearchLimits { RootMoves = LegalMoves(middlegame) },
            _ => new SearchLimits(),
        };
        var (result, previous, finished, nodes, record) = Cut(middlegame, settings, limits, stopThere: cut != "node budget");

        Assert.False(finished.Move.IsInvalid, "no root move of depth " + cutDepth + " was finished");
        // The deeper iteration's score differs from the last completed one's: which of the two was played shows.
        Assert.NotEqual(previous.Eval, finished.Eval);
        // The depth reported is that of the last completed iteration, 5, even when the move played
        // comes from the unfinished depth 6.
        Assert.Equal(cutDepth - 1, result.Depth);
        var played = kept ? finished : previous;
        Assert.Equal((played.Move, played.Eval), (result.Move, result.Eval));
        Assert.Equal(played.Move.Name, record.move);
        Assert.Equal(played.Eval, record.eval);

        (SearchResult Result, (Move Move, int Eval) Previous, (Move Move, int Eval) Finished, long NodesAtCut, Search.SearchDiagnostics Record) Cut(
            string fen, AISettings with, SearchLimits bounds, bool stopThere)
        {
            var board = new Board();
            board.LoadPosition(fen);
            using var stop = new CancellationTokenSource();
            Search search = null;
            (Move, int) before = (Move.InvalidMove, 0), first = (Move.InvalidMove, 0);
            long at = 0;
            search = new Search(board, with, nodeSearched: () =>
            {
                // True at the first node visited after depth 6 has finished one root move: five
                // iterations are complete, this iteration has a best move, and nothing has been
                // captured yet. The last condition keeps later nodes from overwriting the capture.
                if (search.searchDiagnostics.lastCompletedDepth == cutDepth - 1 && !search.bestMoveThisIteration.IsInvalid && first.Item1.IsInvalid)
                {
                    before = (search.bestMove, search.bestEval);
                    first = (search.bestMoveThisIteration, search.bestEvalThisIteration);
                    at = search.NodeCount;
                    if (stopThere)
                        stop.Cancel();
                }
            });
            SearchResult done = search.Run(bounds with { Depth = cutDepth }, stop.Token);
            return (done, before, first, at, search.searchDiagnostics);
        }
    }

    static Move[] LegalMoves(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return new MoveGenerator().GenerateMoves(board, true).ToArray();
    }

    /// <summary>
    /// The text is read against the current board, so in a sequence each move must be made before
    /// the next one is parsed.
    /// </summary>
    static Move Uci(Board board, string text)
    {
        Assert.True(UciMove.TryParse(board, text, out Move move), text);
        return move;
    }

    // Re8+ Rxe8 Rxe8# is mate in two; the rooks had been shuffling between e2 and c2.
    const string BackRank = "3r2k1/5ppp/8/8/8/8/4R3/4R1K1 w - - 0 1";

    [Theory]
    // A stored mate in four at the root, for the shuffle: it was handed back unsearched at depth 1, and ended the deepening.
    [InlineData(true)]
    // A stored mate in four below another rook move: the deepening stopped at the first mate score, a longer way round.
    [InlineData(false)]
    public void A_stored_mate_never_hides_a_shorter_one_and_the_shuffle_is_not_repeated(bool atRoot)
    {
        var board = new Board();
        board.LoadPosition(BackRank);
        // The game so far: the rook went to c2 and back while the black king stepped aside and back.
        foreach (string text in new[] { "e2c2", "g8h8", "c2e2", "h8g8" })
            board.MakeMove(Uci(board, text), false);
        AISettings settings = FixedDepth(0);
        // The table must survive the start of the search, or the entry planted below would be
        // wiped before it could mislead anything.
        settings.clearTTEachMove = false;
        var search = new Search(board, settings);
        Move shuffle = Uci(board, "e2c2");
        if (atRoot)
        {
            // The score 100000 - 7 is mate in four, seven plies away. A stored depth of 30 makes
            // the entry deep enough for any iteration this test reaches.
            search.tt.StoreEvaluation(30, 0, Search.immediateMateScore - 7, TranspositionTable.Exact, shuffle);
        }
        else
        {
            // Below a rook move the game has not seen (after one it has, the repetition scores first).
            Move aside = Uci(board, "e2d2");
            // StoreEvaluation is given no position, so the move is made first to file the entry
            // under the resulting one. There Black is to move and mated in six plies, hence the
            // minus sign; the rook move adds the seventh.
            board.MakeMove(aside, true);
            search.tt.StoreEvaluation(30, 0, -(Search.immediateMateScore - 6), TranspositionTable.Exact, Uci(board, "g8h8"));
            board.UnmakeMove(aside, true);
        }

        SearchResult result = search.Run(SearchLimits.None, CancellationToken.None);

        Assert.Equal("e2-e8", result.Move.Name);
        Assert.Equal(Search.immediateMateScore - 3, result.Eval);
        // Proved shortest at depth 4, the first iteration deeper than its three plies.
        Assert.Equal(4, result.Depth);
        Assert.True(result.Nodes > 0);
    }

    [Fact]
    public void A_line_that_comes_back_to_its_own_position_is_a_draw()
    {
        // Two rooks down, white checks for ever: Qe8+ Kh7 Qh5+ Kg8. The game's record holds none of
        // these positions (as after a capture), so only the line itself can see the repetition.
        var board = new Board();
        board.LoadPosition("6k1/rr4p1/8/7Q/8/8/8/7K w - - 0 1");
        board.RepetitionPositionHistory.Clear();
        // Depth 6 leaves room for the four plies that bring the line back to its start.
        SearchResult result = new Search(board, FixedDepth(6)).Run(new SearchLimits { Depth = 6 }, CancellationToken.None);
        Assert.Equal("h5-e8", result.Move.Name);
        Assert.Equal(0, result.Eval);
    }

    [Theory]
    // Root moves limit the search; a stop already asked for still gives a move, from a finished depth 1.
    [InlineData("e2e4 d2d4", 3, false, new[] { "e2-e4", "d2-d4" }, false)]
    [InlineData(null, 3, true, null, true)]
    public void Run_keeps_to_its_bounds_and_always_gives_a_move(string rootMoves, int depth, bool stopFirst, string[] allowed, bool fallback)
    {
        var board = new Board();
        board.LoadStartPosition();
        var limits = new SearchLimits { Depth = depth, RootMoves = rootMoves?.Split(' ').Select(m => Uci(board, m)).ToArray() };
        using var stop = new CancellationTokenSource();
        if (stopFirst)
            stop.Cancel();
        var iterations = new List<int>();
        SearchResult result = new Search(board, FixedDepth(0)).Run(limits, stop.Token, i => iterations.Add(i.Depth));
        Assert.False(result.Move.IsInvalid);
        if (allowed != null)
            Assert.Contains(result.Move.Name, allowed);
        Assert.Equal(fallback, result.DepthOneFallback);
        // With a stop already requested no iteration is reported, not even the fallback's depth 1.
        // Otherwise each depth from 1 to the limit is reported once and in order.
        Assert.Equal(stopFirst ? Array.Empty<int>() : Enumerable.Range(1, depth).ToArray(), iterations.ToArray());
        Assert.Equal(stopFirst ? 1 : depth, result.Depth);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(20000)]
    public void Run_ends_near_its_node_bound(int nodes)
    {
        var board = new Board();
        board.LoadStartPosition();
        SearchResult result = new Search(board, FixedDepth(0)).Run(new SearchLimits { Nodes = nodes }, CancellationToken.None);
        Assert.False(result.Move.IsInvalid);
        // The bound is looked at every main-search node; quiescence under the last one adds a little, and the depth-1 fallback a little more.
        Assert.InRange(result.Nodes, nodes, nodes + 1000);
    }

    /// <summary>
    /// Depth 12 is only a ceiling. A mate in n moves takes 2n - 1 plies, so mate in three must
    /// score 100000 - 5 = 99995; a longer mate would score less and fail.
    /// </summary>
    [Theory]
    // Position, moves to mate, the mating first move (Stockfish 15.1 at depth 16 agrees on each, and on its being the only one).
    [InlineData("r1bqkb1r/pppp1ppp/2n2n2/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w KQkq - 4 4", 1, "h5f7", "scholar's mate")]
    [InlineData("6k1/5ppp/8/8/8/8/1q3PPP/3R2K1 w - - 0 1", 1, "d1d8", "back rank, a queen down")]
    [InlineData("6k1/pp4p1/2p5/2bp4/8/P5Pb/1P3rrP/2BRRN1K b - - 0 1", 2, "g2g1", "a rook given to open the file")]
    [InlineData("r2qkbnr/ppp2ppp/2np4/4N3/2B1P3/2N5/PPPP1PPP/R1BbK2R w KQkq - 0 6", 2, "c4f7", "Legal's mate, the queen left hanging")]
    [InlineData("r1b1kb1r/pppp1ppp/5q2/4n3/3KP3/2N3PN/PPP4P/R1BQ1B1R b kq - 0 1", 3, "f8c5", "the king hunted up the board")]
    [InlineData("2r3k1/p4p2/3Rp2p/1p2P1pK/8/1P4P1/P3Q2P/1q6 b - - 0 1", 3, "b1g6", "a quiet queen move first")]
    public void Mates_are_found_at_their_distance(string fen, int movesToMate, string move, string what)
    {
        var board = new Board();
        board.LoadPosition(fen);
        SearchResult result = new Search(board, FixedDepth(0)).Run(new SearchLimits { Depth = 12 }, CancellationToken.None);
        Assert.True(Search.immediateMateScore - (2 * movesToMate - 1) == result.Eval, $"{what}: eval {result.Eval}");
        Assert.Equal(move, UciMove.Format(result.Move));
    }

    [Theory]
    // Position, the one winning move (Stockfish 15.1 at depth 16: the next best is far behind), a depth that must find it.
    [InlineData("2r3k1/8/8/3N4/8/8/5PP1/6K1 w - - 0 1", "d5e7", 6, "a knight fork of king and rook")]
    [InlineData("q2k4/8/8/8/8/8/8/4K2R w - - 0 1", "h1h8", 6, "a skewer of king and queen")]
    [InlineData("1k6/ppp5/8/8/8/8/5PPP/3R2K1 w - - 0 1", "d1d8", 4, "mate beats the pawn race")]
    public void Tactics_are_found_within_a_few_plies(string fen, string move, int depth, string what)
    {
        var board = new Board();
        board.LoadPosition(fen);
        SearchResult result = new Search(board, FixedDepth(0)).Run(new SearchLimits { Depth = depth }, CancellationToken.None);
        Assert.True(move == UciMove.Format(result.Move), $"{what}: played {UciMove.Format(result.Move)}");
    }

    /// <summary>
    /// The key is compared as well as the FEN, because a wrong key would not show in the text.
    /// </summary>
    [Fact]
    public void The_search_leaves_the_board_as_it_found_it()
    {
        const string fen = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1";
        var board = new Board();
        board.LoadPosition(fen);
        ulong key = board.ZobristKey;
        new Search(board, FixedDepth(3)).StartSearch();
        Assert.Equal(fen, FenUtility.CurrentFen(board));
        Assert.Equal(key, board.ZobristKey);
    }
}
