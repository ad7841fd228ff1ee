/*
 * Checks the opening book text in ShippedBook for coverage, variety and legal moves, and for
 * agreement with its source. The first three tests look up positions by Zobrist key in one book
 * loaded for the class, and the legality test walks it recursively from the start position. The
 * last test rebuilds the text with the build script's own settings and runs only where the ECO
 * file is installed.
 */
using System.Text.RegularExpressions;

namespace Chess.Tests;

public class ShippedBookTests
{
    private static readonly Book book = BookCreator.LoadBookFromFile(ShippedBook.Text);

    [Theory]
    [InlineData("")]
    [InlineData("1. e4")]
    [InlineData("1. d4")]
    [InlineData("1. c4")]
    [InlineData("1. Nf3")]
    public void AnswersTheStartAndTheCommonFirstMoves(string moves)
    {
        var board = new Board();
        board.LoadStartPosition();
        foreach (Move move in PGNLoader.MovesFromPGN(moves, int.MaxValue))
            board.MakeMove(move, false);
        Assert.True(book.HasPosition(board.ZobristKey));
    }

    /// <summary>
    /// The count is of different moves stored for the start position, not of how often they were
    /// played.
    /// </summary>
    [Fact]
    public void VariesTheFirstMove()
    {
        var board = new Board();
        board.LoadStartPosition();
        Assert.True(book.GetBookPosition(board.ZobristKey).numTimesMovePlayed.Count >= 4);
    }

    [Fact]
    public void EveryMoveReachedFromTheStartIsLegalInItsPosition()
    {
        var board = new Board();
        board.LoadStartPosition();
        var visited = new HashSet<ulong>();
        Visit(board, visited);
        // Most positions are reached through the book's own moves; the rest were recorded from moves that fell under the minimum.
        Assert.True(visited.Count > book.bookPositions.Count / 2, $"reached {visited.Count} of {book.bookPositions.Count} positions");
    }

    /// <summary>
    /// Depth-first walk on one shared board. The book check comes before the add, so the set holds
    /// book positions only and can be compared with the book's size. A position reached again by
    /// another move order ends the branch, which also stops cycles.
    /// </summary>
    private static void Visit(Board board, HashSet<ulong> visited)
    {
        if (!book.HasPosition(board.ZobristKey) || !visited.Add(board.ZobristKey))
            return;
        List<Move> legal = new MoveGenerator().GenerateMoves(board, true);
        foreach (ushort value in book.GetBookPosition(board.ZobristKey).numTimesMovePlayed.Keys)
        {
            var move = new Move(value);
            Assert.True(legal.Contains(move), $"book move {value} is not legal in {FenUtility.CurrentFen(board)}");
            board.MakeMove(move, true);
            Visit(board, visited);
            // Each move is taken back before the next is tried; otherwise the sibling moves would
            // be played from the wrong position.
            board.UnmakeMove(move, true);
        }
    }

    private const string EcoFile = "/usr/share/pgn-extract/eco.pgn";

    /// <summary>Runs only where Debian's pgn-extract has installed the ECO lines the book is built from.</summary>
    public sealed class EcoFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit reports a test as skipped when Skip is set, so a missing file does not count as a
        /// failure.
        /// </summary>
        public EcoFactAttribute()
        {
            if (!File.Exists(EcoFile))
                Skip = EcoFile + " is not installed (apt-get install pgn-extract)";
        }
    }

    [EcoFact]
    public void IsWhatTheRebuildScriptMakesFromTheEcoLines()
    {
        // The limits are read from the script so that the test follows any change there. Each must
        // stand alone on its line as plain digits; without a match the group is empty and
        // int.Parse throws.
        string script = File.ReadAllText(Path.Combine(RepositoryRoot(), "tools", "build-book.sh"));
        int maxPly = int.Parse(Regex.Match(script, @"^MAX_PLY=(\d+)$", RegexOptions.Multiline).Groups[1].Value);
        int minCount = int.Parse(Regex.Match(script, @"^MIN_COUNT=(\d+)$", RegexOptions.Multiline).Groups[1].Value);

        string games = MultiPGNParser.Parse(File.ReadAllText(EcoFile));
        string rebuilt = BookCreator.BookText(BookCreator.RecordGames(games, maxPly), minCount);

        Assert.True(rebuilt == ShippedBook.Text, "the shipped book is stale: run tools/build-book.sh");
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file. Parent
    /// is null at the top of the file system, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gambitor.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Gambitor.slnx above " + AppContext.BaseDirectory);
    }
}
