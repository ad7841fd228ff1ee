/*
 * Runs whole games through GameAnalyser with real searches and checks the judgements, the
 * callbacks, cancellation, caching and the refusal of bad input. A game of n moves has n + 1
 * positions, and MoveResults[i] judges the move that leads from position i to position i + 1.
 * Budgets are counted in nodes, not time, so two runs can be compared exactly. The cache tests put
 * a new AnalysisCache over the same MemoryStore, so that a hit can come only from the stored text.
 */
namespace Chess.Tests;

public class GameAnalyserTests
{
    [Fact]
    public void A_queen_left_hanging_is_a_blunder_explained_as_hanging_it()
    {
        GameAnalysis analysis = new GameAnalyser(AnalysisBudget.OfNodes(50_000), workers: 2).Analyse(FenUtility.startFen, AnalysisGames.Moves(AnalysisGames.QueenHung));
        MoveAnalysis qg4 = analysis.MoveResults[2];
        Assert.Equal("Qg4", qg4.San);
        Assert.Equal(MoveMark.Blunder, qg4.Mark);
        Assert.Equal("hangs the queen on g4", qg4.Explanation);
        Assert.NotEqual("Qg4", qg4.BestSan);
        // The two lines start from different positions: the better line before Qg4, with the move
        // that should have been played, and the punishing line after it, with Black's reply.
        Assert.Equal(qg4.BestSan, qg4.BetterLine[0]);
        Assert.Equal("Bxg4", qg4.PunishingLine[0]);
        Assert.InRange(qg4.PunishingLine.Count, 3, PositionProbe.MaxLinePlies);
        Assert.Equal(1, analysis.White.Count(MoveMark.Blunder));
        Assert.True(analysis.White.Accuracy < analysis.Black.Accuracy);
    }

    [Fact]
    public void A_move_that_allows_mate_is_a_blunder_and_the_mate_ends_the_scores()
    {
        GameAnalysis analysis = new GameAnalyser(AnalysisGames.Small, workers: 2).Analyse(FenUtility.startFen, AnalysisGames.Moves(AnalysisGames.FoolsMate));
        MoveAnalysis g4 = analysis.MoveResults[2];
        Assert.Equal(MoveMark.Blunder, g4.Mark);
        Assert.Equal("allows mate in 1", g4.Explanation);
        Assert.Equal("#-1", g4.After.ToPgn());
        // The last position is the one after Qh4#: White is to move and has no legal move, so its
        // score is the mate on the board itself.
        Assert.Equal(AnalysisScore.MatedOnBoard(whiteToMove: true), analysis.Final);
        Assert.Equal(0, analysis.Positions[^1].LegalMoves);
    }

    [Fact]
    public void Moves_arrive_in_order_once_each_with_the_progress_reaching_the_end()
    {
        Move[] moves = RandomGames.Game(7, 16);
        var arrived = new List<int>();
        var progress = new List<AnalysisProgress>();
        GameAnalysis analysis = new GameAnalyser(AnalysisGames.Small, workers: 4).Analyse(FenUtility.startFen, moves, m => arrived.Add(m.Ply), progress.Add);
        // Four workers may finish positions in any order, yet the plies must be handed over as 0,
        // 1, 2 and so on, without gaps or repeats.
        Assert.Equal(Enumerable.Range(0, moves.Length), arrived);
        Assert.Equal(moves.Length, analysis.MoveResults.Count);
        // There is one report per position, the final one included, hence one more than the moves.
        Assert.Equal(moves.Length + 1, progress.Count);
        Assert.Equal(new AnalysisProgress(moves.Length + 1, moves.Length + 1, moves.Length, moves.Length), progress[^1]);
        // Each report is paired with the next. Equal counts are allowed, because a finished
        // position need not complete a move: judging one takes the positions on both sides of it.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.MovesReady <= p.Second.MovesReady));
    }

    [Fact]
    public void A_node_budget_gives_the_same_analysis_on_one_worker_or_many()
    {
        Move[] moves = RandomGames.Game(11, 12);
        GameAnalysis one = new GameAnalyser(AnalysisGames.Small, workers: 1).Analyse(FenUtility.startFen, moves);
        GameAnalysis many = new GameAnalyser(AnalysisGames.Small, workers: 3).Analyse(FenUtility.startFen, moves);
        // Equal node totals show that a search does not depend on which worker ran it or on what
        // that worker searched before.
        Assert.Equal(one.Nodes, many.Nodes);
        Assert.Equal(one.MoveResults.Select(Summary), many.MoveResults.Select(Summary));
    }

    /// <summary>
    /// Flattens a judgement and its two lines into one string, so that analyses are compared by
    /// content and a failure shows the move that differs.
    /// </summary>
    static string Summary(MoveAnalysis m) => $"{m.San} {m.After} {m.Mark} {m.BestSan} {string.Join(' ', m.BetterLine)} {string.Join(' ', m.PunishingLine)} {m.Explanation}";

    [Fact]
    public void Cancelling_ends_the_analysis_and_caches_nothing()
    {
        var cache = new AnalysisCache();
        var analyser = new GameAnalyser(AnalysisGames.Small, workers: 2, cache: cache);
        Move[] moves = RandomGames.Game(3, 30);
        using var stop = new CancellationTokenSource();
        int seen = 0;
        // The callback cancels on the second move delivered. ThrowsAny also accepts types derived
        // from OperationCanceledException, such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => analyser.Analyse(FenUtility.startFen, moves, _ => { if (++seen == 2) stop.Cancel(); }, stop: stop.Token));
        Assert.True(seen < moves.Length);
        Assert.Null(cache.Find(FenUtility.startFen, moves, AnalysisGames.Small));
    }

    [Fact]
    public void A_second_analysis_comes_from_the_cache_with_the_same_judgements()
    {
        var store = new AnalysisGames.MemoryStore();
        Move[] moves = AnalysisGames.Moves(AnalysisGames.QueenHung);
        GameAnalysis first = new GameAnalyser(AnalysisGames.Small, 2, cache: new AnalysisCache(store)).Analyse(FenUtility.startFen, moves);
        Assert.False(first.FromCache);
        Assert.Single(store.Files);

        // A new cache over the same store: the file, not the memory, answers.
        var arrived = new List<MoveAnalysis>();
        GameAnalysis second = new GameAnalyser(AnalysisGames.Small, 2, cache: new AnalysisCache(store)).Analyse(FenUtility.startFen, moves, arrived.Add);
        Assert.True(second.FromCache);
        Assert.Equal(first.MoveResults.Select(Summary), second.MoveResults.Select(Summary));
        // A cached analysis must still hand each move to the callback, so callers need no separate
        // path for it.
        Assert.Equal(moves.Length, arrived.Count);

        // Another budget is another entry.
        Assert.False(new GameAnalyser(AnalysisBudget.OfNodes(30_000), 2, cache: new AnalysisCache(store)).Analyse(FenUtility.startFen, moves).FromCache);
    }

    /// <summary>
    /// The texts fail at different stages: one does not parse, one parses but holds no positions,
    /// one has version 99 and no positions, and "null" is valid JSON that yields no object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Version\":1,\"Positions\":[]}")]
    [InlineData("{\"Version\":99}")]
    [InlineData("null")]
    public void A_damaged_cache_file_is_ignored_and_the_game_searched_again(string text)
    {
        var store = new AnalysisGames.MemoryStore();
        Move[] moves = AnalysisGames.Moves(AnalysisGames.QueenHung);
        // The name must be the one the cache will look up; otherwise the test would pass on a
        // plain miss without the text being read.
        store.Write(AnalysisCache.Key(FenUtility.startFen, moves, AnalysisGames.Small) + ".json", text);
        GameAnalysis analysis = new GameAnalyser(AnalysisGames.Small, 2, cache: new AnalysisCache(store)).Analyse(FenUtility.startFen, moves);
        Assert.False(analysis.FromCache);
        Assert.Equal(moves.Length, analysis.MoveResults.Count);
    }

    [Fact]
    public void A_cache_file_with_a_move_that_is_not_legal_is_ignored()
    {
        var store = new AnalysisGames.MemoryStore();
        Move[] moves = AnalysisGames.Moves(AnalysisGames.QueenHung);
        // This run only fills the store with a well-formed file to tamper with.
        new GameAnalyser(AnalysisGames.Small, 2, cache: new AnalysisCache(store)).Analyse(FenUtility.startFen, moves);
        string name = store.Files.Keys.Single();
        // The first position's line starts with the best move; a1-a1 (value 0) or h8-h1 are moves no position here has.
        string text = store.Files[name];
        int at = text.IndexOf("\"Line\":[", StringComparison.Ordinal) + "\"Line\":[".Length;
        // Lines are stored as move values, so putting h8-h1 and a comma in front of the first one
        // keeps the JSON valid. The file can then be turned down only by checking its moves
        // against the position.
        store.Files[name] = text[..at] + new Move(63, 7).Value + "," + text[at..];
        Assert.False(new GameAnalyser(AnalysisGames.Small, 2, cache: new AnalysisCache(store)).Analyse(FenUtility.startFen, moves).FromCache);
    }

    [Fact]
    public void A_move_that_is_not_legal_is_refused_before_anything_is_searched()
    {
        Move[] moves = AnalysisGames.Moves("e4 e5");
        // Replaces Black's reply with e1-e3, a two-square step by White's king. It sits at index
        // 1, and the message counts half-moves from one, hence "move 2".
        moves[1] = new Move(BoardRepresentation.e1, BoardRepresentation.e1 + 16);
        var e = Assert.Throws<ArgumentException>(() => new GameAnalyser(AnalysisGames.Small).Analyse(FenUtility.startFen, moves));
        Assert.Contains("move 2", e.Message);
        // A board without kings is refused even when there are no moves to check.
        Assert.Throws<ArgumentException>(() => new GameAnalyser(AnalysisGames.Small).Analyse("8/8/8/8/8/8/8/8 w - - 0 1", Array.Empty<Move>()));
    }

    [Fact]
    public void A_game_from_a_set_up_position_is_analysed_from_there()
    {
        // Black to move, mate in one with Ra1#.
        const string fen = "r6k/8/8/8/8/8/5PPP/6K1 b - - 0 1";
        GameAnalysis analysis = new GameAnalyser(AnalysisGames.Small, 2).Analyse(fen, AnalysisGames.Moves("Kg8", fen));
        MoveAnalysis kg8 = analysis.MoveResults[0];
        // The side comes from the position, not from the index: the first move of this game is
        // Black's.
        Assert.False(kg8.White);
        Assert.Equal(MoveMark.Blunder, kg8.Mark);
        Assert.Equal("misses mate in 1", kg8.Explanation);
        Assert.Equal("Ra1#", kg8.BestSan);
    }
}
