/*
 * Drives the PGN game viewer with simulated keys and checks its board, marked squares and text.
 * The constructor writes three sample games to a temporary file, FromFile reads one through the
 * same Prepare call as the view command, and ViewerFixture shows it. Key tests compare moveIndex
 * and the board's FEN, which must move together, while the text tests read the labels or call
 * ListText directly.
 */
using Chess;
using Chess.Game;
using Gambitor.Cli;
using Gambitor.View;

namespace Gambitor.Tests.View;

public class GameViewerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test its own file,
    /// which Dispose deletes.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), "gambitor-viewer-" + Guid.NewGuid().ToString("N") + ".pgn");

    public GameViewerTests() => File.WriteAllText(file, ViewerFixtures.ThreeGames);

    public void Dispose() => File.Delete(file);

    /// <summary>
    /// Games are numbered from 1. A null problem is the sign of success, so a failed read stops the
    /// test here with its message.
    /// </summary>
    private PgnGame FromFile(int number)
    {
        var game = ViewGameCommand.Prepare(file, null, number, out string problem);
        Assert.Null(problem);
        return game;
    }

    [Fact]
    public void Space_plays_the_game_to_its_end_and_then_does_nothing()
    {
        using var f = ViewerFixture.Game(FromFile(1));
        var viewer = f.GameViewer;
        Assert.Equal(41, viewer.gameMoves.Length);   // comments, NAGs and the nested variation left out
        Assert.Equal("Ann Lee – Bo Park", GameViewer.TitleLine(FromFile(1)));

        f.Run("key Space");
        Assert.Equal(1, viewer.moveIndex);
        Assert.Equal(new[] { "e2", "e4" }, f.MarkedSquares());
        // Move 1 is already played; these 40 presses alternate Right and Space, so both keys must
        // advance for the index to reach 41.
        for (int i = 1; i < 41; i++)
            f.Run(i % 2 == 0 ? "key Space" : "key Right");
        // Taken at the last move, so the two extra presses can be shown to change neither the
        // index nor the position.
        string end = FenUtility.CurrentFen(viewer.board);
        f.Run("key Space, key Right");
        Assert.Equal((41, end), (viewer.moveIndex, FenUtility.CurrentFen(viewer.board)));
        Assert.Contains("1-0 · White won", viewer.listLabel.Text);
        Assert.Contains("<color=#E8B04B>Na3</color>", viewer.listLabel.Text);
    }

    [Fact]
    public void Left_arrow_takes_back_exactly_one_move()
    {
        using var f = ViewerFixture.Game(FromFile(1));
        var viewer = f.GameViewer;
        f.Run("key Left");   // at the start: nothing
        Assert.Equal(0, viewer.moveIndex);

        f.Run("key Space, key Space, key Space");
        // The expected position is replayed on a separate board, so it doesn't depend on the
        // viewer's own way of taking moves back.
        string afterTwo = FenUtility.CurrentFen(PlayedBoard(viewer.gameMoves, 2));
        f.Run("key Left");
        Assert.Equal((2, afterTwo), (viewer.moveIndex, FenUtility.CurrentFen(viewer.board)));
        Assert.Equal(new[] { "c5", "c7" }, f.MarkedSquares());
        // Two moves remain, so this returns to the start, where no last move is left to mark.
        f.Run("key Left, key Left");
        Assert.Equal(FenUtility.startFen, FenUtility.CurrentFen(viewer.board));
        Assert.Empty(f.MarkedSquares());
    }

    [Fact]
    public void The_second_game_of_the_file_is_shown_with_its_tags()
    {
        var game = FromFile(2);
        using var f = ViewerFixture.Game(game);
        Assert.Equal(8, f.GameViewer.gameMoves.Length);
        Assert.Equal("Cy – Di", GameViewer.TitleLine(game));
        Assert.Equal("Second", GameViewer.DetailLine(game));
        f.Engine.Step();
        Assert.Contains("½-½ · drawn", f.GameViewer.listLabel.Text);
    }

    [Fact]
    public void A_game_that_stops_reading_says_where()
    {
        var game = FromFile(3);
        using var f = ViewerFixture.Game(game, whiteIsBottom: false);
        // The moves before the unreadable one are kept and can still be played through.
        Assert.Equal(5, f.GameViewer.gameMoves.Length);
        Assert.Equal("Game", GameViewer.TitleLine(game));
        f.Engine.Step();
        Assert.Contains(GameViewer.EndOfReadableMoves + ": \"Kxe1\" does not read", f.GameViewer.listLabel.Text);
    }

    [Fact]
    public void A_long_game_keeps_the_current_move_in_view()
    {
        using var f = ViewerFixture.Game(FromFile(1));
        var viewer = f.GameViewer;
        // Stops one short of the 41 moves, so the highlighted move is black's 20th and not the
        // last in the list.
        for (int i = 0; i < 40; i++)
            viewer.NextMove();
        var (numbers, white, black) = viewer.ListText(6);
        // 41 half-moves fill 21 numbered rows and the result adds one. The last six of those 22
        // are rows 17 to 21 and the result, hence the start at "17.".
        Assert.Equal(6, numbers.Split('\n').Length);
        Assert.StartsWith("17.", numbers);                       // the last lines, scrolled to the end
        Assert.Contains("<color=#E8B04B>axb3</color>", black);  // move 40, black's 20th
        Assert.EndsWith("1-0 · White won</color>", white);
    }

    [Fact]
    public void Long_names_are_cut_to_the_column()
    {
        var game = MultiPGNParser.ReadGames("[White \"Nepomniachtchi, Ian Alexandrovich\"]\n[Black \"Vachier-Lagrave, Maxime\"]\n[Event \"Candidates\"]\n\n1. e4 *")[0];
        using var f = ViewerFixture.Game(game);
        f.Engine.Step();
        var viewer = f.GameViewer;
        Assert.EndsWith("…", viewer.heading.Text);
        Assert.StartsWith("Nepomniachtchi", viewer.heading.Text);
        // Measured with the heading's own font size, because the cut depends on drawn width and
        // not on a number of characters.
        Assert.True(f.Engine.UI.Measurer.Width(viewer.heading.Text, viewer.heading.FontSize) <= ViewerScreen.TextWidth(viewer.column));
        Assert.Equal("Candidates", viewer.subheading.Text);
    }

    private static Board PlayedBoard(Move[] moves, int count)
    {
        var board = new Board();
        board.LoadStartPosition();
        foreach (var move in moves.Take(count))
            board.MakeMove(move);
        return board;
    }
}
