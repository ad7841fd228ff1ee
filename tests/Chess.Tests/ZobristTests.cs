/*
 * Covers the random numbers behind Zobrist hashing and the position keys made from them. The first
 * tests check the seeded generator and the number file: how it is written, read, judged damaged
 * and replaced, each in a TempFolder of its own. The later ones compare the key a board carries
 * from move to move with the key computed in full from the position. The static Zobrist tables and
 * the data folder's file serve as the reference throughout, so tests only read them.
 */
namespace Chess.Tests;

public class ZobristTests
{
    /// <summary>
    /// The number file must come out the same wherever it is generated, so the generator has to
    /// match the seeded Random draw for draw. int.MinValue is a case of its own because its
    /// absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(Zobrist.seed)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void OurSubtractiveGeneratorDrawsWhatTheRuntimesSeededRandomDraws(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var runtime = new Random(seed);
        for (int i = 0; i < 2000; i++)
            Assert.Equal(runtime.Next(), ours.NextSample());

        // The bytes are drawn from the same two generators after 2000 samples, so this also shows
        // that their states are still in step.
        var ourBytes = new byte[333];
        var runtimeBytes = new byte[333];
        ours.NextBytes(ourBytes);
        runtime.NextBytes(runtimeBytes);
        Assert.Equal(runtimeBytes, ourBytes);
    }

    [Fact]
    public void AMissingFileIsWrittenFromTheSeedAndFillsTheTablesInFileOrder()
    {
        using var folder = new TempFolder();
        var log = new LogCapture();

        Queue<ulong> numbers = Zobrist.ReadRandomNumbers(folder.File, log: log);

        Assert.Contains("Create", log.Texts);
        byte[] bytes = File.ReadAllBytes(folder.File);
        // The length covers the digits of 1050 numbers and the 1049 commas between them, with no
        // comma or line break at the end.
        Assert.Equal(21396, bytes.Length);
        Assert.All(bytes, b => Assert.True(b == ',' || (b >= '0' && b <= '9')));
        // The data folder's file was written the same way at first use in this run.
        Assert.Equal(File.ReadAllBytes(Zobrist.randomNumbersPath), bytes);

        ulong[] list = numbers.ToArray();
        // 8 * 2 * 64 = 1024 piece numbers, then 16 for castling, 9 for en passant and 1 for the
        // side to move make 1050.
        Assert.Equal(1050, list.Length);
        // The square is the outer loop, then the first index, then colour, so [t, c, s] sits at s
        // * 16 + t * 2 + c. For [7, 1, 63] that is 1008 + 14 + 1 = 1023. Changing the loop order
        // would give different keys from the same file.
        Assert.Equal(Zobrist.piecesArray[0, 0, 0], list[0]);
        Assert.Equal(Zobrist.piecesArray[0, 1, 0], list[1]);
        Assert.Equal(Zobrist.piecesArray[1, 0, 0], list[2]);
        Assert.Equal(Zobrist.piecesArray[7, 1, 63], list[1023]);
        Assert.Equal(Zobrist.castlingRights[0], list[1024]);
        Assert.Equal(Zobrist.enPassantFile[0], list[1040]);
        Assert.Equal(Zobrist.sideToMove, list[1049]);
    }

    /// <summary>
    /// Each row is a label and a file content that must be refused. 18446744073709551616 is 2^64,
    /// one more than a ulong holds. Zeros and repeats parse well but are useless for hashing: XOR
    /// with 0 changes nothing, and two equal numbers cancel out or make two features look alike.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "" },
        { "too few numbers", string.Join(",", Standard().Take(1049)) },
        { "a piece that is not a number", string.Join(",", Standard().Take(500)) + ",12x4," + string.Join(",", Standard().Skip(501)) },
        { "a negative number", "-1," + string.Join(",", Standard().Skip(1)) },
        { "a number beyond 64 bits", "18446744073709551616," + string.Join(",", Standard().Skip(1)) },
        { "a comma after the last number", string.Join(",", Standard()) + "," },
        { "random bytes", "\u0001\u00ff garbage \n\r" },
        { "1050 zeros", string.Join(",", Enumerable.Repeat("0", 1050)) },
        { "one zero among the numbers", string.Join(",", Standard().Take(700)) + ",0," + string.Join(",", Standard().Skip(701)) },
        { "a number repeated", string.Join(",", Standard().Take(1049)) + "," + Standard()[3] },
        { "all the same number", string.Join(",", Enumerable.Repeat(Standard()[0], 1050)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideAndReplacedByAFreshOne(string what, string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File, content);
        var log = new LogCapture();

        // The callback moves the file away and returns its new path, which the warning then has to
        // name.
        Queue<ulong> numbers = Zobrist.ReadRandomNumbers(folder.File, folder.SetAside, log);

        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(folder.File, warning.Text);
        Assert.Contains("damaged", warning.Text);
        Assert.Contains(folder.Aside, warning.Text);
        // Kept byte for byte under its new name, never overwritten.
        Assert.Equal(content, File.ReadAllText(folder.Aside));
        // Comparing as a bool lets the row's label serve as the failure message.
        Assert.True(File.ReadAllBytes(Zobrist.randomNumbersPath).AsSpan().SequenceEqual(File.ReadAllBytes(folder.File)), what);
        Assert.Equal(Standard(), numbers.ToArray());
        // Written through a temporary file and a rename: nothing else is left beside it.
        Assert.Equal(new[] { folder.File, folder.Aside }.Order(), Directory.GetFiles(folder.Path).Order());
    }

    [Fact]
    public void ADamagedFileThatCannotBeSetAsideIsKeptAndTheNumbersComeFromMemory()
    {
        using var folder = new TempFolder();
        string content = string.Join(",", Enumerable.Repeat("0", 1050));
        File.WriteAllText(folder.File, content);
        var log = new LogCapture();

        // The callback throws, as a folder without write permission would. The damaged file must
        // then stay where it is, and the numbers are still the standard ones.
        Queue<ulong> numbers = Zobrist.ReadRandomNumbers(folder.File, _ => throw new IOException("Permission denied"), log);

        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("cannot be set aside (Permission denied)", warning.Text);
        Assert.Equal(content, File.ReadAllText(folder.File));
        Assert.Equal(Standard(), numbers.ToArray());
        // A single file means that no fresh copy or temporary file was left beside the damaged
        // one.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    /// <summary>
    /// A longer file is still valid: only the first 1050 numbers fill the tables. It must be
    /// neither logged nor rewritten, even when the surplus would not be worth using.
    /// </summary>
    [Theory]
    [InlineData(",1,2,3")]
    [InlineData(",18446744073709551615")]
    public void NumbersBeyondTheNeededOnesChangeNothing(string extra)
    {
        using var folder = new TempFolder();
        string content = File.ReadAllText(Zobrist.randomNumbersPath) + extra;
        File.WriteAllText(folder.File, content);
        var log = new LogCapture();

        Queue<ulong> numbers = Zobrist.ReadRandomNumbers(folder.File, log: log);

        Assert.Empty(log.Lines);
        Assert.Equal(content, File.ReadAllText(folder.File));
        // Filling fresh arrays from the longer queue and comparing them with the static tables
        // shows that the surplus shifts nothing.
        var pieces = new ulong[8, 2, 64];
        var castling = new ulong[16];
        var enPassant = new ulong[9];
        Zobrist.Fill(numbers, pieces, castling, enPassant, out ulong side);
        Assert.Equal(Zobrist.piecesArray, pieces);
        Assert.Equal(Zobrist.castlingRights, castling);
        Assert.Equal(Zobrist.enPassantFile, enPassant);
        Assert.Equal(Zobrist.sideToMove, side);
    }

    [Fact]
    public void WhiteSpaceAroundNumbersIsAccepted()
    {
        using var folder = new TempFolder();
        // Puts a space before and a line break after each comma, plus white space at both ends of
        // the file.
        File.WriteAllText(folder.File, " " + string.Join(" ,\n", Standard()) + "\n");
        var log = new LogCapture();

        Assert.Equal(Standard(), Zobrist.ReadRandomNumbers(folder.File, log: log).ToArray());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void CarriedKeyOfAGameFromTheStartDiffersFromTheFullKeyRightAfterDoublePushes()
    {
        var board = new Board();
        board.LoadStartPosition();
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);

        board.MakeMove(new Move(12, 28, Move.Flag.PawnTwoForward));
        // The full key includes enPassantFile[0] when no en passant file is set. A move that turns
        // the field from clear to set leaves the carried key apart from the full one by exactly
        // that number.
        Assert.Equal(Zobrist.CalculateZobristKey(board) ^ Zobrist.enPassantFile[0], board.ZobristKey);

        board.MakeMove(new Move(62, 45));
        // The reply clears the field again, which toggles the same number a second time, so the
        // two keys agree.
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);

        foreach (Board position in RandomGames.Positions(seed: 11, games: 10, maxPlies: 150))
        {
            // Bits 4 to 7 of the game state hold the en passant file, with 0 for none. Games here
            // start with the field clear, so the keys differ exactly while it is set.
            bool hasEnPassantFile = (position.currentGameState & 0xF0) != 0;
            ulong expected = Zobrist.CalculateZobristKey(position) ^ (hasEnPassantFile ? Zobrist.enPassantFile[0] : 0);
            Assert.Equal(expected, position.ZobristKey);
        }
    }

    /// <summary>
    /// The rows cover the four changes of the en passant field: set to set, set to clear, clear to
    /// clear and clear to set. The keys part only when the field changes between set and clear. In
    /// the second row that happens after loading with e3 set, so there is no earlier toggle to
    /// cancel it.
    /// </summary>
    [Theory]
    // loaded FEN, move played, whether the carried key still equals the full key
    [InlineData("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1", 52, 36, Move.Flag.PawnTwoForward, true)]
    [InlineData("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1", 62, 45, Move.Flag.None, false)]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 6, 21, Move.Flag.None, true)]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 12, 28, Move.Flag.PawnTwoForward, false)]
    public void CarriedKeyEqualsTheFullKeyWhenBothEnPassantFieldsAreSetOrBothClear(string fen, int start, int target, int flag, bool equal)
    {
        var board = new Board();
        board.LoadPosition(fen);
        Assert.Equal(Zobrist.CalculateZobristKey(board), board.ZobristKey);

        board.MakeMove(new Move(start, target, flag));

        ulong full = Zobrist.CalculateZobristKey(board);
        Assert.Equal(equal ? full : full ^ Zobrist.enPassantFile[0], board.ZobristKey);
    }

    [Fact]
    public void TheFullKeyCountsSideCastlingAndEnPassant()
    {
        var board = new Board();
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3 w - - 0 1");
        ulong white = board.ZobristKey;
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3 b - - 0 1");
        Assert.Equal(white ^ Zobrist.sideToMove, board.ZobristKey);
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3 b Kq - 0 1");
        // Having no rights counts as castlingRights[0], so that number is taken out before the new
        // one goes in. K is 1 and q is 8, which gives index 9.
        Assert.Equal(white ^ Zobrist.sideToMove ^ Zobrist.castlingRights[0] ^ Zobrist.castlingRights[9], board.ZobristKey);
        board.LoadPosition("4k3/8/8/8/8/8/8/4K3 b Kq c3 0 1");
        // Files are counted from 1 because 0 means none, so c3 uses enPassantFile[3] in place of
        // enPassantFile[0].
        Assert.Equal(white ^ Zobrist.sideToMove ^ Zobrist.castlingRights[0] ^ Zobrist.castlingRights[9] ^ Zobrist.enPassantFile[0] ^ Zobrist.enPassantFile[3], board.ZobristKey);
    }

    /// <summary>
    /// The reference sequence, read from the default file. The slice keeps comparisons at 1050
    /// numbers even if that file holds more.
    /// </summary>
    private static ulong[] Standard() => Zobrist.ReadRandomNumbers().ToArray()[..1050];

    private sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gambitor-zobrist-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        /// <summary>
        /// Only the path is made here, not the file, so a test can begin with the file missing. The
        /// name hides System.IO.File inside this class, hence the full name in SetAside.
        /// </summary>
        public string File => System.IO.Path.Combine(Path, Zobrist.randomNumbersFileName);

        public string Aside => File + ".set-aside";

        /// <summary>A stand-in for the program's damaged-files rule: a rename, never over an earlier copy.</summary>
        public string SetAside(string path)
        {
            // With overwrite off, a second call while the earlier copy exists throws and leaves
            // that copy untouched.
            System.IO.File.Move(path, Aside, overwrite: false);
            return Aside;
        }

        public void Dispose() => Directory.Delete(Path, true);
    }
}
