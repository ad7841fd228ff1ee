namespace Chess.Tests;

/// <summary>The marks from the scores alone: searches stood in for by the results they would give.</summary>
public class MoveClassifierTests
{
    static Move Uci(Board board, string text)
    {
        Assert.True(UciMove.TryParse(board, text, out Move move));
        return move;
    }

    static MoveAnalysis Judge(string fen, string played, string best, int root, int? afterBest, int after, int? second = null, bool recapture = false)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Move move = Uci(board, played), bestMove = Uci(board, best);
        var before = new PositionResult
        {
            WhiteToMove = board.WhiteToMove, LegalMoves = 20, Score = new AnalysisScore(root), Best = bestMove, Line = new[] { bestMove },
            AfterBest = afterBest is int a ? new AnalysisScore(a) : null, SecondBest = second is int s ? new AnalysisScore(s) : null,
        };
        var next = new PositionResult { Ply = 1, WhiteToMove = !board.WhiteToMove, LegalMoves = 20, Score = new AnalysisScore(after) };
        return MoveClassifier.Classify(board, move, recapture, before, next);
    }

    [Theory]
    [InlineData("e2e4", "e2e4", 30, null, 30, MoveMark.Best)]
    [InlineData("d2d4", "e2e4", 30, 30, 25, MoveMark.Best)]
    [InlineData("d2d4", "e2e4", 30, 30, -20, MoveMark.Good)]
    [InlineData("d2d4", "e2e4", 30, 30, -50, MoveMark.Inaccuracy)]
    [InlineData("d2d4", "e2e4", 30, 30, -120, MoveMark.Mistake)]
    [InlineData("d2d4", "e2e4", 30, 30, -250, MoveMark.Blunder)]
    // The engine's own move, found to lose when the next position was searched.
    [InlineData("e2e4", "e2e4", 30, null, -300, MoveMark.Blunder)]
    // Ten pawns up, three more or less change nothing.
    [InlineData("d2d4", "e2e4", 1500, 1500, 1200, MoveMark.Best)]
    public void The_mark_follows_the_loss_of_expected_score(string played, string best, int root, int? afterBest, int after, MoveMark mark)
    {
        Assert.Equal(mark, Judge(FenUtility.startFen, played, best, root, afterBest, after).Mark);
    }

    [Theory]
    // Six pawns down, three more are under a blunder's share of expected score, yet end the game.
    [InlineData(-600, -600, -900, MoveMark.Blunder)]
    // Two and a half are judged by the curve alone.
    [InlineData(-600, -600, -850, MoveMark.Inaccuracy)]
    // Walking into a mate from a bad position.
    [InlineData(-500, -500, -(Search.immediateMateScore - 5), MoveMark.Blunder)]
    // Already settled before the move: beyond the clamp the result does not change.
    [InlineData(-1200, -1200, -1600, MoveMark.Best)]
    // ... but walking into a mate in one is a blunder all the same; one far off is the search's horizon.
    [InlineData(-1100, -1100, -(Search.immediateMateScore - 1), MoveMark.Blunder)]
    [InlineData(-1100, -1100, -(Search.immediateMateScore - 15), MoveMark.Good)]
    // Still winning after the loss: the curve alone.
    [InlineData(1000, 1000, 650, MoveMark.Inaccuracy)]
    public void Where_the_curve_is_flat_three_pawns_given_away_by_a_side_left_worse_are_a_blunder(int root, int afterBest, int after, MoveMark mark)
    {
        Assert.Equal(mark, Judge(FenUtility.startFen, "d2d4", "e2e4", root, afterBest, after).Mark);
        // The same for Black, the scores turned.
        const string fen = "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1";
        Assert.Equal(mark, Judge(fen, "g7g6", "e7e5", -root, -afterBest, -after).Mark);
    }

    [Fact]
    public void Black_loses_when_the_score_rises()
    {
        const string fen = "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1";
        MoveAnalysis move = Judge(fen, "g7g5", "e7e5", -30, -30, 250);
        Assert.Equal(MoveMark.Blunder, move.Mark);
        Assert.False(move.White);
        Assert.Equal("g5", move.San);
        Assert.Equal("e5", move.BestSan);
        Assert.NotNull(move.Explanation);
    }

    [Theory]
    // Every other move loses: the only move.
    [InlineData(0, -400, false, MoveMark.OnlyMove)]
    // A recapture is not worth the mark.
    [InlineData(0, -400, true, MoveMark.Best)]
    // Far ahead, and the others still win: taking what was left is no only move.
    [InlineData(900, 300, false, MoveMark.Best)]
    // The others are no worse.
    [InlineData(0, -20, false, MoveMark.Best)]
    public void Only_move_needs_every_other_move_to_lose(int root, int second, bool recapture, MoveMark mark)
    {
        Assert.Equal(mark, Judge(FenUtility.startFen, "e2e4", "e2e4", root, null, root, second, recapture).Mark);
    }

    [Theory]
    // The knight goes where the pawn takes it, and the engine finds it best and level.
    [InlineData(0, 0, MoveMark.Brilliant)]
    // Already winning: no brilliancy needed.
    [InlineData(900, 900, MoveMark.Best)]
    // Level before and a little worse after: still the best move, but no sound sacrifice.
    [InlineData(0, -30, MoveMark.Best)]
    public void Brilliant_is_a_sound_sacrifice_of_the_best_move(int root, int after, MoveMark mark)
    {
        Assert.Equal(mark, Judge("4k3/8/4p3/8/8/2N5/8/4K3 w - - 0 1", "c3d5", "c3d5", root, null, after).Mark);
    }

    [Fact]
    public void A_mistake_carries_the_better_line_and_the_punishing_line()
    {
        var board = new Board();
        board.LoadPosition(FenUtility.startFen);
        Move e4 = Uci(board, "e2e4"), g4 = Uci(board, "g2g4");
        var after = new Board();
        after.LoadPosition(FenUtility.startFen);
        after.MakeMove(e4);
        Move e5 = Uci(after, "e7e5");
        var punisher = new Board();
        punisher.LoadPosition(FenUtility.startFen);
        punisher.MakeMove(g4);
        Move d5 = Uci(punisher, "d7d5");
        var before = new PositionResult { LegalMoves = 20, WhiteToMove = true, Score = new AnalysisScore(30), Best = e4, Line = new[] { e4, e5 }, AfterBest = new AnalysisScore(30), AfterBestLine = new[] { e5 } };
        var next = new PositionResult { Ply = 1, LegalMoves = 20, Score = new AnalysisScore(-200), Best = d5, Line = new[] { d5 } };
        MoveAnalysis move = MoveClassifier.Classify(board, g4, false, before, next);
        Assert.Equal(MoveMark.Blunder, move.Mark);
        Assert.Equal(new[] { "e4", "e5" }, move.BetterLine);
        Assert.Equal(new[] { "d5" }, move.PunishingLine);
        Assert.Equal("loses about 2.5 pawns", move.Explanation);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(board));
    }
}
