/*
 * Analyses short games with the real engine and checks what the two writers make of the result: a
 * PGN with evals, marks and variations, and a JSON document. Each test gets a GameAnalysis from
 * Analyse, passes it to a writer and inspects the text; one also sends the PGN back through the
 * game readers. The better moves the engine picks are read from the analysis instead of being
 * spelled out, so the tests don't depend on which move the search prefers.
 */
namespace Chess.Tests;

public class AnnotatedPgnTests
{
    static readonly PgnGame.Header header = new() { White = "Ann", Black = "Bob" };

    static GameAnalysis Analyse(string san, string fen = FenUtility.startFen) =>
        new GameAnalyser(AnalysisGames.Small, 2).Analyse(fen, AnalysisGames.Moves(san, fen));

    [Fact]
    public void The_annotated_game_carries_evals_marks_and_the_better_line()
    {
        GameAnalysis analysis = Analyse(AnalysisGames.QueenHung);
        string pgn = AnnotatedPgn.Write(header, analysis, "*");
        // The writer wraps its lines, so a newline may fall inside the phrase; turning newlines
        // into spaces lets the search find it.
        Assert.Contains("2. Qg4 $4 {[%eval ", pgn.Replace("\n", " "));
        Assert.Contains("hangs the queen on g4. Better was " + analysis.MoveResults[2].BestSan, pgn.Replace("\n", " "));
        Assert.Contains("(2. " + analysis.MoveResults[2].BestSan, pgn);
        // After a comment or variation, black's move is numbered again.
        Assert.Contains("2... Bxg4", pgn.Replace("\n", " "));
        // One eval for each played move, five here, so the moves inside variations must carry
        // none.
        Assert.Equal(analysis.Moves.Count, System.Text.RegularExpressions.Regex.Matches(pgn, @"\[%eval ").Count);
        Assert.All(pgn.Split('\n'), line => Assert.True(line.Length <= PgnGame.MaxLineLength, line));
    }

    [Fact]
    public void A_mate_is_written_as_a_mate_eval()
    {
        string pgn = AnnotatedPgn.Write(header, Analyse(AnalysisGames.FoolsMate), "0-1");
        // Scores are given from White's side: after 2. g4 Black mates in one, hence the minus.
        Assert.Contains("[%eval #-1]", pgn);
        Assert.Contains("g4 $4", pgn);
    }

    [Theory]
    [InlineData(AnalysisGames.QueenHung, FenUtility.startFen)]
    [InlineData(AnalysisGames.FoolsMate, FenUtility.startFen)]
    [InlineData("Kg8 Kf1 Ra1+", "r6k/8/8/8/8/8/5PPP/6K1 b - - 0 1")]
    public void The_game_readers_read_the_annotated_game_as_the_game(string san, string fen)
    {
        GameAnalysis analysis = Analyse(san, fen);
        string pgn = AnnotatedPgn.Write(header, analysis, "*");

        PgnGame game = Assert.Single(MultiPGNParser.ReadGames(pgn));
        // Comments, marks and the bracketed better lines must drop out, leaving the played moves
        // with their check and mate signs.
        Assert.Equal(san.Split(' '), game.MoveTokens());
        GameImport.Result read = GameImport.Import(pgn);
        Assert.True(read.IsValid, read.Error);
        Assert.Equal(analysis.Moves, read.Moves);
        Assert.Equal(analysis.StartFen, read.StartFen);
        // The games text has no room for a start position: a set-up game is left out of it.
        Assert.Equal(fen == FenUtility.startFen ? san + " *\n" : "", MultiPGNParser.Parse(pgn));
    }

    [Fact]
    public void Json_holds_every_move_and_both_sides()
    {
        GameAnalysis analysis = Analyse(AnalysisGames.QueenHung);
        using var json = System.Text.Json.JsonDocument.Parse(AnalysisJson.Write(analysis, new[] { KeyValuePair.Create("White", "Ann") }));
        var root = json.RootElement;
        Assert.Equal("Ann", root.GetProperty("tags").GetProperty("White").GetString());
        var moves = root.GetProperty("moves");
        Assert.Equal(analysis.Moves.Count, moves.GetArrayLength());
        Assert.Equal("blunder", moves[2].GetProperty("mark").GetString());
        Assert.Equal("hangs the queen on g4", moves[2].GetProperty("explanation").GetString());
        Assert.Equal(4, moves[2].GetProperty("nag").GetInt32());
        // White plays e4, Qg4 and Nf3; of these only the queen move may count as a blunder.
        Assert.Equal(1, root.GetProperty("white").GetProperty("counts").GetProperty("blunder").GetInt32());
        Assert.Equal(PerformanceTable.Shipped.Source, root.GetProperty("performanceTable").GetString());
    }
}
