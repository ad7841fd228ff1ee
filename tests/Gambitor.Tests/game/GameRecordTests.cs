/*
 * Exercises GameRecord and the two parts that work on it: GameReview, which looks back through the
 * moves, and ImportedGameReplay, which decides whether imported moves fit a game. Tests build a
 * record by playing moves given as text, then change it by undo, restart, review or replay. After
 * most changes AssertInStep replays the record's moves on a fresh board and compares, so a board,
 * position list or move list that has drifted is caught.
 */
using Chess;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The game's record without a screen: both boards, the positions and the move list in step; looking back; imported moves.</summary>
public class GameRecordTests
{
    /// <summary>
    /// Each text is parsed against the board as it then stands, so a move must be made before the
    /// next is read. A null position means the standard start. A move that does not parse fails the
    /// test with its text.
    /// </summary>
    private static GameRecord Played(string fen, params string[] moves)
    {
        var record = new GameRecord();
        record.Start(fen);
        foreach (var text in moves)
        {
            Assert.True(UciMove.TryParse(record.Board, text, out Move move), text);
            record.Make(move);
        }
        return record;
    }

    /// <summary>
    /// The main board is checked against an independent replay, and the search board against the
    /// main one by key. Positions number one more than moves because the start counts: seven moves
    /// give eight positions and seven plies.
    /// </summary>
    private static void AssertInStep(GameRecord record)
    {
        var replayed = new Board();
        replayed.LoadPosition(record.StartFen);
        foreach (var move in record.Moves) replayed.MakeMove(move, inSearch: false);
        Assert.Equal(FenUtility.CurrentFen(replayed), FenUtility.CurrentFen(record.Board));
        Assert.Equal(record.Board.ZobristKey, record.SearchBoard.ZobristKey);
        Assert.Equal(record.Count + 1, record.Positions.Count);
        Assert.Equal(record.Count, record.Plies.Count);
    }

    [Fact]
    public void Moves_and_take_backs_keep_the_boards_the_positions_and_the_san_in_step()
    {
        var record = Played(null, "e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6", "h5f7");
        AssertInStep(record);
        Assert.Equal(new[] { "e4", "e5", "Qh5", "Nc6", "Bc4", "Nf6", "Qxf7#" }, record.Plies.Select(p => p.San));
        Assert.Equal(record.Plies[^1].Move, record.Last);

        // The two undos remove Qxf7# and Nf6, which leaves Bc4 as the last ply.
        Assert.True(record.Undo());
        Assert.True(record.Undo());
        AssertInStep(record);
        Assert.Equal("Bc4", record.Plies[^1].San);
        // Undo returns false once nothing is left, which ends the loop. At the start the last move
        // is InvalidMove rather than null or an error.
        while (record.Undo()) { }
        AssertInStep(record);
        Assert.Equal(Move.InvalidMove, record.Last);
        Assert.False(record.Undo());
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(record.Board));
    }

    [Fact]
    public void A_start_from_a_position_is_kept_and_a_new_start_forgets_the_moves()
    {
        // Black moves first here and the move number is 12, so a record that assumed White or move
        // 1 would fail. The text must come back unchanged as StartFen.
        const string fen = "4k3/8/8/8/8/8/4P3/4K3 b - - 0 12";
        var record = Played(fen, "e8d7", "e2e4");
        Assert.Equal(fen, record.StartFen);
        Assert.Equal(new[] { "Kd7", "e4" }, record.Plies.Select(p => p.San));
        record.Start(null);
        Assert.Equal(0, record.Count);
        Assert.Equal(FenUtility.startFen, record.StartFen);
        AssertInStep(record);
    }

    [Fact]
    public void Looking_back_shows_earlier_positions_on_its_own_board_and_the_last_ply_returns_to_the_game()
    {
        var record = Played(null, "e2e4", "e7e5", "g1f3");
        var review = new GameReview(record);
        // With no looking back in progress the review hands out the game's own board, the same
        // object and not a copy.
        Assert.Same(record.Board, review.Shown);
        Assert.Equal(record.Last, review.ShownMove);

        // A ply number counts the moves already made, so ply 1 is the position after the first
        // move, and its shown move is the one at index 0.
        Assert.True(review.ShowPly(1));
        Assert.Equal(1, review.Ply);
        Assert.Equal(FenUtility.CurrentFen(Played(null, "e2e4").Board), FenUtility.CurrentFen(review.Shown));
        Assert.Equal(record.Moves[0], review.ShownMove);
        // The game's board still stands after three plies: looking back must not move it.
        Assert.Equal("rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", FenUtility.CurrentFen(record.Board));
        Assert.Equal(0, review.Step(-1));

        // A number below zero is held at 0. The call still returns true, since the start is an
        // earlier position than the game's.
        Assert.True(review.ShowPly(-5));
        Assert.Equal(0, review.Ply);
        Assert.Equal(Move.InvalidMove, review.ShownMove);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(review.Shown));

        // A move of the game meanwhile lengthens the way back; the shown position stays.
        Assert.True(UciMove.TryParse(record.Board, "b8c6", out Move reply));
        record.Make(reply);
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(review.Shown));

        // Going to or past the last ply ends the look back: the call returns false and the review
        // shows the live board again. Ending it once more has nothing to do and returns false.
        Assert.False(review.ShowPly(99));
        Assert.False(review.IsActive);
        Assert.Same(record.Board, review.Shown);
        Assert.False(review.End());
    }

    /// <summary>
    /// In the second row the two texts are equal, yet the moves do not apply, because the game did
    /// not start from the custom position.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool> Applies => new()
    {
        // imported from, game's custom position, from a custom position, importedFen equals, replays
        { "from its own start", "x", true, "x", true },
        { "from the standard start", "x", false, "x", false },
        { "from another position", "x", true, "y", false },
    };

    [Theory]
    [MemberData(nameof(Applies))]
    public void Imported_moves_belong_only_to_a_game_from_their_start(string name, string importedFen, bool fromCustom, string customPosition, bool applies)
    {
        Assert.True(applies == ImportedGameReplay.Applies(new[] { new Move(12, 28) }, importedFen, fromCustom, customPosition), name);
        Assert.False(ImportedGameReplay.Applies(null, importedFen, fromCustom, customPosition));
    }

    [Fact]
    public void An_imported_game_is_replayed_up_to_its_first_move_that_is_not_legal()
    {
        var record = new GameRecord();
        record.Start(null);
        var board = new Board();
        board.LoadStartPosition();
        Assert.True(UciMove.TryParse(board, "g1f3", out Move nf3));
        // Squares count from a1 as 0, eight to a rank, so 52 to 36 is e7 to e5. The third move
        // repeats the knight's move from g1, which is empty by then, so replay stops there and
        // returns 2.
        var moves = new[] { nf3, new Move(52, 36, Move.Flag.PawnTwoForward), nf3 };
        Assert.Equal(2, record.Replay(moves));
        Assert.Equal(new[] { "Nf3", "e5" }, record.Plies.Select(p => p.San));
        AssertInStep(record);
    }
}
