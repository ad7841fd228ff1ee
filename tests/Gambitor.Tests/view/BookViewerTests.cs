using Chess;
using Chess.Game;
using Gambitor.Engine;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class BookViewerTests
{
    private static readonly Move E4 = new(12, 28, Move.Flag.PawnTwoForward);
    private static readonly Move D4 = new(11, 27, Move.Flag.PawnTwoForward);
    private static readonly Move C4 = new(10, 26, Move.Flag.PawnTwoForward);
    private static readonly Move C5 = new(50, 34, Move.Flag.PawnTwoForward);

    /// <summary>From the start: e4 played 10 times, d4 5, c4 once; after 1. e4 only c5; nothing after 1. d4.</summary>
    private static string BookText()
    {
        var board = new Board();
        board.LoadStartPosition();
        var book = new Book();
        ulong start = board.ZobristKey;
        book.Add(start, E4, 10);
        book.Add(start, D4, 5);
        book.Add(start, C4, 1);
        board.MakeMove(E4);
        book.Add(board.ZobristKey, C5, 3);
        return BookCreator.BookText(book, 0);
    }

    private static List<MeshRenderer> Shown(BookViewer viewer) => viewer.arrowObjects.Where(a => a.Visible).ToList();

    [Fact]
    public void Arrows_take_their_colour_and_depth_from_how_often_each_move_was_played()
    {
        using var f = ViewerFixture.Book(BookText());
        var viewer = f.BookViewer;
        var shown = Shown(viewer);
        Assert.Equal(3, shown.Count);

        // In book order: e4 (10, the most), d4 (5), c4 (1, the rarest).
        Assert.Equal(viewer.mostCommonCol, shown[0].Material.Color);
        Assert.Equal(-2f, shown[0].Transform.LocalPosition.Z, 5);
        Assert.Equal(viewer.ColourAt(4f / 9), shown[1].Material.Color);
        Assert.NotEqual(viewer.rarestCol, viewer.ColourAt(4f / 9));
        Assert.Equal(-1 - 4f / 9, shown[1].Transform.LocalPosition.Z, 5);
        Assert.Equal(viewer.rarestCol, shown[2].Material.Color);
        Assert.Equal(-1f, shown[2].Transform.LocalPosition.Z, 5);

        // Each arrow runs from its move's start square to its target square.
        var tip = shown[0].Mesh.Vertices[4];
        var e4 = f.View.PositionFromCoord(ViewerFixture.Square("e4"), 0);
        Assert.Equal((e4.X, e4.Y), (tip.X, tip.Y));
        Assert.All(shown, a => Assert.Equal(ArrowDrawer.ArrowsLayer, a.GameObject.Layer));

        // The list beside the board: most played first, with the counts.
        Assert.Equal(new[] { "e4", "d4", "c4" }, viewer.ListedMoves().Select(m => m.San));
        f.Engine.Step();
        Assert.Contains("e4", viewer.listLabel.Text);
        Assert.Equal("10\n5\n1", viewer.countLabel.Text);
    }

    [Fact]
    public void Moves_played_with_the_mouse_follow_the_book_and_U_takes_them_back()
    {
        using var f = ViewerFixture.Book(BookText());
        var viewer = f.BookViewer;
        var startKey = viewer.board.ZobristKey;

        f.Run("key U");   // nothing to take back
        Assert.Equal(startKey, viewer.board.ZobristKey);
        Assert.Equal(3, Shown(viewer).Count);
        Assert.Empty(f.MarkedSquares());

        f.Run("down e2, up e4");
        Assert.Equal(new[] { E4 }, viewer.moves);
        // After 1. e4 the book has one reply: it alone is drawn, at the full colour.
        var shown = Shown(viewer);
        Assert.Single(shown);
        Assert.Equal(viewer.mostCommonCol, shown[0].Material.Color);
        Assert.Equal(-2f, shown[0].Transform.LocalPosition.Z, 5);
        Assert.Equal(new[] { "e2", "e4" }, f.MarkedSquares());
        Assert.Equal(new[] { "c5" }, viewer.ListedMoves().Select(m => m.San));

        f.Run("down c7, up c5");
        Assert.Empty(Shown(viewer));   // out of the book
        Assert.Equal(new[] { "c5", "c7" }, f.MarkedSquares());
        int pool = viewer.arrowObjects.Count;

        f.Run("key U");
        Assert.Equal(new[] { "e2", "e4" }, f.MarkedSquares());   // the move before is marked again
        f.Run("key U");
        Assert.Equal(startKey, viewer.board.ZobristKey);
        Assert.Empty(f.MarkedSquares());
        // A selection let go after the take-back must not mark the move taken back.
        f.Run("down e2, up e2, down e2, up e2");
        Assert.Empty(f.MarkedSquares());
        Assert.Equal(3, Shown(viewer).Count);
        Assert.True(viewer.arrowObjects.Count >= pool);   // the pool only grows

        f.Run("down d2, up d4");
        Assert.Empty(Shown(viewer));
        f.Engine.Step();
        Assert.Contains("No book moves", viewer.listLabel.Text);
        Assert.Contains("out of book", viewer.subheading.Text);
        Assert.Equal(3, viewer.arrowObjects.Count);
    }

    [Fact]
    public void Loading_the_book_is_timed_in_the_log_and_the_shipped_book_draws_the_common_first_moves()
    {
        using var f = ViewerFixture.Book(ShippedBook.Text, whiteIsBottom: false);
        var log = f.Log;
        Assert.Contains(log.Texts, t => t.StartsWith("Book loaded: ") && t.EndsWith(" ms."));
        var listed = f.BookViewer.ListedMoves();
        Assert.Equal("e4", listed[0].San);
        Assert.Equal(1f, listed[0].T);
        Assert.Equal(listed.Count, Shown(f.BookViewer).Count);
        // Seen from black's side, e4's arrow ends where that view draws e4.
        var tip = Shown(f.BookViewer).First(a => a.Material.Color == f.BookViewer.mostCommonCol).Mesh.Vertices[4];
        var e4 = f.View.PositionFromCoord(ViewerFixture.Square("e4"), 0);
        Assert.Equal((e4.X, e4.Y), (tip.X, tip.Y));
    }

    [Theory]
    [InlineData(10, 1, 10, 1f)]
    [InlineData(5, 1, 10, 4f / 9)]
    [InlineData(1, 1, 10, 0f)]
    [InlineData(7, 7, 7, 1f)]   // a single move, or all played equally often
    public void Frequency_runs_from_the_rarest_to_the_most_played(int count, int smallest, int largest, float t)
    {
        Assert.Equal(t, BookViewer.Frequency(count, smallest, largest), 5);
    }
}
