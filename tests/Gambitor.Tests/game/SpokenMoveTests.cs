/*
 * Checks the spoken words at two ends. MoveAnnouncer gets a speaker that only records, so its
 * sentences for moves, clocks and positions can be compared exactly. ProcessSpeaker runs small
 * shell scripts placed in a temporary folder under the names of the real speech programs; each
 * script writes down its arguments, and the tests read that file once the speaker is silent.
 */
using Chess;
using Gambitor.Engine;
using Gambitor.Game;

namespace Gambitor.Tests.GamePlay;

/// <summary>The words a listening player hears, through a stand-in speaker, and the real speaker's program calls.</summary>
public class SpokenMoveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has an empty folder of its own and
    /// sees no program made by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gambitor-speech-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // while clearing up is swallowed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Board Position(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return board;
    }

    /// <summary>
    /// The rows cover what changes the wording: captures, where a pawn is named by its file, en
    /// passant, castling on both sides, promotion, check and mate, and a start file or rank when
    /// two like pieces reach the square.
    /// </summary>
    [Theory]
    [InlineData(FenUtility.startFen, "g1f3", "knight f3")]
    [InlineData(FenUtility.startFen, "e2e4", "e4")]
    [InlineData("8/5k2/8/4p3/8/5N2/8/4K3 w - - 0 1", "f3e5", "knight takes e5, check")]
    [InlineData("4k3/8/8/3p4/4P3/8/8/4K3 w - - 0 1", "e4d5", "e pawn takes d5")]
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 2", "e5d6", "e pawn takes d6 en passant")]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "e1g1", "castles kingside")]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", "e8c8", "castles queenside")]
    // The move text writes no sign after castling; the words still say the check, and the mate.
    [InlineData("5k2/8/8/8/8/8/8/4K2R w K - 0 1", "e1g1", "castles kingside, check")]
    [InlineData("k7/8/8/8/8/8/5PPP/4K2R w K - 0 1", "e1g1", "castles kingside")]
    [InlineData("2rkr3/2p1p3/8/8/8/8/8/R3K3 w Q - 0 1", "e1c1", "castles queenside, checkmate")]
    [InlineData("8/4P3/8/8/8/8/k7/4K3 w - - 0 40", "e7e8q", "e8 promotes to queen")]
    [InlineData("8/4P3/8/8/8/8/k7/4K3 w - - 0 40", "e7e8n", "e8 promotes to knight")]
    [InlineData("3r2k1/4P3/8/8/8/8/8/4K3 w - - 0 1", "e7d8q", "e pawn takes d8, promotes to queen, check")]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/6P1/5P2/PPPPP2P/RNBQKBNR b KQkq g3 0 2", "d8h4", "queen h4, checkmate")]
    // Two knights reach d2: the start file tells them apart; two rooks on one file: the rank.
    [InlineData("4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1", "b1d2", "knight b to d2")]
    [InlineData("4k3/8/8/R7/8/8/8/R3K3 w - - 0 1", "a1a3", "rook 1 to a3")]
    [InlineData("4k3/8/8/8/8/8/4p3/4K3 w - - 0 1", "e1e2", "king takes e2")]
    public void EachMoveIsSpokenInWords(string fen, string uci, string words)
    {
        var board = Position(fen);
        Assert.True(UciMove.TryParse(board, uci, out var move), uci);
        var speaker = new RecordingSpeaker();
        var announcer = new MoveAnnouncer(speaker) { SpeakMoves = true };
        // MovePlayed is given the board as it stands before the move. Telling check or mate needs
        // the position after it, so the FEN is compared to make sure the caller's board comes back
        // unchanged.
        string before = FenUtility.CurrentFen(board);

        announcer.MovePlayed(board, move);

        Assert.Equal(words, Assert.Single(speaker.Said));
        Assert.Equal(before, FenUtility.CurrentFen(board));
    }

    [Fact]
    public void MovesAreSpokenOnlyWithTheSettingOnButTheLastMoveIsKeptForTheClocksKey()
    {
        var board = Position(FenUtility.startFen);
        UciMove.TryParse(board, "g1f3", out var move);
        var speaker = new RecordingSpeaker();
        // SpeakMoves is left at its default, off. MovePlayed must then say nothing but still
        // remember the move: the list holds just the two answers to the clocks call. The times are
        // in seconds, so 598 is 9 minutes 58 seconds and 61 uses the singular for both units.
        var announcer = new MoveAnnouncer(speaker);
        announcer.SpeakLastMoveAndClocks(600, 600);
        announcer.MovePlayed(board, move);
        announcer.SpeakLastMoveAndClocks(598, 61);

        Assert.Equal(new[]
        {
            "No move yet. White 10 minutes, Black 10 minutes.",
            "Last move: knight f3. White 9 minutes 58 seconds, Black 1 minute 1 second.",
        }, speaker.Said);
    }

    /// <summary>
    /// White comes first whoever is to move. Types run from king to pawn, squares within a type
    /// from the a-file to the h-file, and a type with no piece is left out. The name is plural only
    /// for two or more.
    /// </summary>
    [Theory]
    [InlineData(FenUtility.startFen,
        "White: king e1, queen d1, rooks a1 and h1, bishops c1 and f1, knights b1 and g1, pawns a2, b2, c2, d2, e2, f2, g2 and h2. " +
        "Black: king e8, queen d8, rooks a8 and h8, bishops c8 and f8, knights b8 and g8, pawns a7, b7, c7, d7, e7, f7, g7 and h7. White to move.")]
    [InlineData("6k1/5ppp/8/8/8/8/8/R3K2R b KQ - 0 1", "White: king e1, rooks a1 and h1. Black: king g8, pawns f7, g7 and h7. Black to move.")]
    public void ThePositionIsSpokenByColourAndType(string fen, string words)
    {
        var speaker = new RecordingSpeaker();
        new MoveAnnouncer(speaker).SpeakPosition(Position(fen));
        Assert.Equal(words, Assert.Single(speaker.Said));
    }

    // ---- The speaker that runs a program ----

    /// <summary>A stand-in program that writes each argument it got on a line of its own.</summary>
    private string FakeProgram(string name)
    {
        string path = Path.Combine(dir, name);
        // The arguments go to a file named after the script with .args added. A line break inside
        // an argument would show up there as an extra line.
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args\"\n");
        // Unix runs a file only with the execute permission; Windows has no such mode to set.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void WithNeitherProgramInstalledTheSpeakerSaysSo()
    {
        // The constructor takes the folders to search in place of the system's own path, so
        // programs installed on the machine cannot affect the result.
        using var speaker = new ProcessSpeaker(dir);
        Assert.False(speaker.Available);
        Assert.Contains("spd-say", speaker.Unavailable);
        Assert.Contains("espeak-ng", speaker.Unavailable);
        speaker.Say("knight f3");   // nothing to run: no throw
    }

    [Theory]
    [InlineData("knight takes e5, check")]
    // A text a shell would act on, and one a program would take for its options, are still one argument of text.
    [InlineData("\"; rm -rf ~ #$(id) `id` |cat")]
    [InlineData("-v de --stdin")]
    public void TheTextGoesToTheProgramAsOneArgumentAfterTheOptions(string text)
    {
        string program = FakeProgram("espeak-ng");
        // Two entries are joined with the platform's separator, and the program is found in the
        // second.
        using var speaker = new ProcessSpeaker("relative/dir" + Path.PathSeparator + dir);
        Assert.Equal(program, speaker.ProgramPath);

        speaker.Say(text);
        // Say does not wait for the program, so the arguments file may be missing or incomplete
        // until the speaker is silent.
        Assert.True(speaker.WaitForSilence(10000));

        // By convention \"--\" ends the options, so a text that starts with a dash is still read
        // as text. Exactly two lines also prove that the text was not split at its spaces.
        Assert.Equal(new[] { "--", text }, File.ReadAllLines(program + ".args"));
    }

    [Fact]
    public void SpeechDispatcherIsPreferredAndControlCharactersNeverReachIt()
    {
        // Both programs are in the folder, so the choice of spd-say comes from preference and not
        // from what is missing.
        FakeProgram("espeak-ng");
        string dispatcher = FakeProgram("spd-say");
        using var speaker = new ProcessSpeaker(dir);
        Assert.Equal(dispatcher, speaker.ProgramPath);

        // The line break becomes a space, so the words on either side stay apart, and the control
        // character at the end leaves nothing behind.
        speaker.Say("e4\nrm -rf ~\u0007");
        Assert.True(speaker.WaitForSilence(10000));

        Assert.Equal(new[] { "--", "e4 rm -rf ~" }, File.ReadAllLines(dispatcher + ".args"));
    }
}
