/*
 * Pins the strings that GameExport and GameResults produce from plain values, so a change in
 * wording, tag order or escaping shows up here. Most tests are tables that pass one value to one
 * method; the Pgn tests build a whole export from mode, names, date, start position, moves and
 * result, then look at its header lines. Dates are fixed values, and the check for taken file
 * names is passed in as a function, so no test depends on the clock or the disk. The tests share
 * no changing state and can run in any order.
 */
using Chess;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The export's text without a screen: tags, names, the result, the file name and the paste address.</summary>
public class GameExportTests
{
    /// <summary>
    /// The result names the side that lost, while the token puts White's score first, so
    /// BlackIsMated, BlackOutOfTime and BlackResigned give "1-0". Mixing up loser and winner is the
    /// easy mistake when a row is added.
    /// </summary>
    [Theory]
    [InlineData(GameManager.Result.BlackIsMated, "1-0")]
    [InlineData(GameManager.Result.WhiteIsMated, "0-1")]
    [InlineData(GameManager.Result.Stalemate, "1/2-1/2")]
    [InlineData(GameManager.Result.Repetition, "1/2-1/2")]
    [InlineData(GameManager.Result.Playing, "*")]
    [InlineData(GameManager.Result.BlackOutOfTime, "1-0")]
    [InlineData(GameManager.Result.WhiteOutOfTime, "0-1")]
    [InlineData(GameManager.Result.DrawOnTime, "1/2-1/2")]
    [InlineData(GameManager.Result.BlackResigned, "1-0")]
    [InlineData(GameManager.Result.WhiteResigned, "0-1")]
    [InlineData(GameManager.Result.DrawAgreed, "1/2-1/2")]
    public void Result_tags(GameManager.Result result, string token) => Assert.Equal(token, GameExport.ResultToken(result));

    /// <summary>
    /// The clock endings give "time forfeit", and that includes DrawOnTime, which is a draw in the
    /// result token. Resignation and agreement count as "normal", like mate and stalemate.
    /// </summary>
    [Theory]
    [InlineData(GameManager.Result.Playing, "unterminated")]
    [InlineData(GameManager.Result.BlackIsMated, "normal")]
    [InlineData(GameManager.Result.Stalemate, "normal")]
    [InlineData(GameManager.Result.InsufficientMaterial, "normal")]
    [InlineData(GameManager.Result.WhiteOutOfTime, "time forfeit")]
    [InlineData(GameManager.Result.BlackOutOfTime, "time forfeit")]
    [InlineData(GameManager.Result.DrawOnTime, "time forfeit")]
    [InlineData(GameManager.Result.WhiteResigned, "normal")]
    [InlineData(GameManager.Result.DrawAgreed, "normal")]
    public void Termination_tags(GameManager.Result result, string termination) => Assert.Equal(termination, GameExport.Termination(result));

    /// <summary>
    /// Covers a timed and an untimed game. The time control is an optional last argument; leaving
    /// it out must still write the tag, with "-" as its value.
    /// </summary>
    [Fact]
    public void The_time_control_and_the_termination_follow_the_seven_tags()
    {
        // Three minutes with two seconds added per move becomes "180+2": the base is written in
        // seconds, 3 × 60 = 180.
        string pgn = GameExport.Pgn(GameMode.HumanVsHuman, ("a", "b"), new DateTime(2025, 1, 2), FenUtility.startFen, Array.Empty<Move>(),
            GameManager.Result.WhiteOutOfTime, TimeControl.Minutes(3, 2));
        // Reading stops at the first line that does not start with a bracket, so the list holds
        // the header alone. Skipping six leaves the result, the seventh tag, and what follows it.
        // Because the whole remainder is compared, an extra tag at the end would fail too.
        var tags = pgn.Split('\n').TakeWhile(l => l.StartsWith('[')).ToList();
        Assert.Equal(new[] { "[Result \"0-1\"]", "[TimeControl \"180+2\"]", "[Termination \"time forfeit\"]" }, tags.Skip(6));
        string untimed = GameExport.Pgn(GameMode.HumanVsHuman, ("a", "b"), new DateTime(2025, 1, 2), FenUtility.startFen, Array.Empty<Move>(), GameManager.Result.Playing);
        Assert.Contains("[TimeControl \"-\"]\n[Termination \"unterminated\"]\n", untimed);
    }

    /// <summary>
    /// A game still being played has no ending, and that is null rather than an empty text.
    /// </summary>
    [Theory]
    [InlineData(GameManager.Result.BlackOutOfTime, "White wins on time")]
    [InlineData(GameManager.Result.WhiteOutOfTime, "Black wins on time")]
    [InlineData(GameManager.Result.WhiteResigned, "White resigns: black wins")]
    [InlineData(GameManager.Result.DrawAgreed, "Draw by agreement")]
    [InlineData(GameManager.Result.Playing, null)]
    public void The_ending_in_words(GameManager.Result result, string words) => Assert.Equal(words, GameResults.Ending(result));

    /// <summary>
    /// A port is optional, but after a colon there must be digits: "host:" and "host:8a" fail, and
    /// so does the six-digit "host:123456". A name may contain a hyphen yet not start with one or
    /// with a dot, and null is answered with false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("lichess.org", true)]
    [InlineData("localhost:8080", true)]
    [InlineData("my-site.example", true)]
    [InlineData("evil.example/phish?x=", false)]
    [InlineData("user@host", false)]
    [InlineData("host:", false)]
    [InlineData("host:123456", false)]
    [InlineData("host:8a", false)]
    [InlineData(".host", false)]
    [InlineData("-host", false)]
    [InlineData(":80", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_plain_host_name_is_a_paste_host(string host, bool plain) => Assert.Equal(plain, GameExport.IsPlainHost(host));

    [Fact]
    public void The_paste_address_escapes_the_game_and_refuses_a_host_that_is_not_plain()
    {
        // The port stays in the address while the game text is escaped: each space becomes %20 and
        // the star %2A.
        Assert.Equal("https://example.org:81/paste?pgn=1.%20e4%20%2A", GameExport.PasteAddress("example.org:81", "1. e4 *"));
        // A refused host does not throw; the address falls back to the default paste host.
        Assert.Equal("https://" + GameExport.DefaultPasteHost + "/paste?pgn=x", GameExport.PasteAddress("evil.example/phish?x=", "x"));
    }

    [Fact]
    public void A_second_export_in_the_same_second_gets_the_next_free_number()
    {
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        // The second argument answers whether a name is already taken. With nothing taken the
        // plain time stamp is used, without a number.
        Assert.Equal("2025-03-04-050607.pgn", GameExport.FreeFileName(now, _ => false));
        // The plain name counts as the first, so numbering begins at 2. With the plain name and
        // "-2" both taken, the search goes on to "-3".
        var taken = new HashSet<string> { "2025-03-04-050607.pgn", "2025-03-04-050607-2.pgn" };
        Assert.Equal("2025-03-04-050607-3.pgn", GameExport.FreeFileName(now, taken.Contains));
    }

    /// <summary>
    /// Match names count in a watched match alone: the two-person row passes Ada and Boris and
    /// still expects Player 1 and Player 2. A missing match name falls back to the engine's name
    /// with its depth, for that side only. The 3 in that name is the depth the test below passes.
    /// </summary>
    public static TheoryData<GameMode, bool, string, string, string, string> Names => new()
    {
        // mode, person plays white, match white, match black, white, black
        { GameMode.HumanVsAi, true, null, null, "Player", "Gambitor depth 3" },
        { GameMode.HumanVsAi, false, null, null, "Gambitor depth 3", "Player" },
        { GameMode.AiVsAi, true, "Ada", "Boris", "Ada", "Boris" },
        { GameMode.AiVsAi, true, null, "Boris", "Gambitor depth 3", "Boris" },
        { GameMode.HumanVsHuman, true, "Ada", "Boris", "Player 1", "Player 2" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_sides_are_named_by_the_mode(GameMode mode, bool humanPlaysWhite, string matchWhite, string matchBlack, string white, string black) =>
        Assert.Equal((white, black), GameExport.PlayerNames(mode, humanPlaysWhite, 3, matchWhite, matchBlack));

    [Fact]
    public void A_start_the_check_refuses_is_exported_as_its_move_text_alone()
    {
        // White to move while black's king stands in check: the board reads it, the header's check does not.
        const string fen = "4k3/4R3/8/8/8/8/8/4K3 w - - 0 1";
        // The position must be loaded before moves are generated from it. A real move is exported
        // so that there is move text to compare, not just a result.
        var board = new Board();
        board.LoadPosition(fen);
        var move = new MoveGenerator().GenerateMoves(board).First();
        string pgn = GameExport.Pgn(GameMode.HumanVsHuman, ("a", "b"), new DateTime(2025, 1, 2), fen, new[] { move }, GameManager.Result.Playing);
        Assert.DoesNotContain("[", pgn);
        // Equality with the bare move text shows that the refused start costs the header and
        // nothing else.
        Assert.Equal(PGNCreator.CreatePGN(fen, new[] { move }), pgn);
    }

    [Fact]
    public void The_header_names_the_event_by_the_mode_and_dates_the_game()
    {
        // StartsWith fixes the order of the seven tags and their line ends as well as their
        // values. Month and day are padded to two digits, and an unfinished game has "*" as its
        // result.
        string pgn = GameExport.Pgn(GameMode.AiVsAi, ("Ada", "Boris"), new DateTime(2025, 1, 2), FenUtility.startFen, Array.Empty<Move>(), GameManager.Result.Playing);
        Assert.StartsWith("[Event \"Recorded match\"]\n[Site \"Gambitor\"]\n[Date \"2025.01.02\"]\n[Round \"-\"]\n[White \"Ada\"]\n[Black \"Boris\"]\n[Result \"*\"]\n", pgn);
    }
}
