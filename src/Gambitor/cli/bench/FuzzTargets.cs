/*
 * Pairs valid sample inputs with a check for each reader of outside text or bytes. A damaged input
 * has no known right answer, so a check tests properties that must hold whatever came in: a
 * refusal gives its reason, accepted moves are legal by the move generator, and accepted data
 * reads back the same after writing. FuzzHarness picks and damages the seeds, then calls Check on
 * its worker thread, where a normal return means a right outcome, and a failed Expect or another
 * escaping exception is recorded as a failure. The target list is built once, on the first use of
 * All, Names or Find.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Chess;
using Gambitor.Engine;
using Gambitor.App;
using Gambitor.App.Saves;

namespace Gambitor.Cli.Bench;
/// <summary>
/// Every reader of outside input, as a fuzz target: what valid input looks like and what counts as
/// handling a damaged one. The tests and `gambitor bench fuzz` both take them from here.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Find compares these with ==, so case and hyphens count.
    /// </summary>
    public const string Position = "position", Paste = "paste", Typed = "typed", Moves = "moves", Pgn = "pgn", Book = "book", Preferences = "preferences", SavedGames = "saved-games", Numbers = "numbers", Uci = "uci";

    /// <summary>Every target, in the order the bench runs them.</summary>
    public static IReadOnlyList<FuzzTarget> All => all.Value;

    /// <summary>
    /// Reading the names builds every target with its seeds, since they come from All. Each call
    /// makes a new array.
    /// </summary>
    public static IReadOnlyList<string> Names => All.Select(t => t.Name).ToArray();

    // Built on first use: the seeds read the shipped book, which a command line that only parses need not.
    static readonly Lazy<FuzzTarget[]> all = new(() => new[]
    {
        OutsidePosition(), PastedGame(), TypedMove(), MoveText(), PgnConverter(), OpeningBook(), PreferenceFile(), SavedGamesFile(), NumbersFile(), FuzzUciScript.Target(),
    });

    /// <summary>
    /// An unknown name throws and never gives null; the message lists the valid names, so a
    /// mistyped one is answered with the choices.
    /// </summary>
    public static FuzzTarget Find(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException("no fuzz target named " + name + "; there are " + string.Join(", ", All.Select(t => t.Name)));

    /// <summary>Input bytes as the readers of text files see them: UTF-8, a byte-order mark dropped, broken bytes as U+FFFD.</summary>
    public static string Text(byte[] bytes)
    {
        // Detection also takes the UTF-16 marks: an input that damage has made to begin with FF FE
        // or FE FF is decoded as UTF-16, not as broken UTF-8. The bytes EF BB BF 65 34 give "e4",
        // where Encoding.UTF8.GetString would keep the mark as a first character.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// GetBytes writes no byte-order mark, so a seed starts with its own first character.
    /// </summary>
    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The attribute tells the compiler that the condition holds once the call returns, which is
    /// why result.Fen and result.StartFen can be used below as non-null. The message is an ordinary
    /// argument, built even when the condition holds, so it must be computable in both cases.
    /// </summary>
    static void Expect([DoesNotReturnIf(false)] bool condition, string problem)
    {
        // The worker reports this type by its message alone, and FuzzHarness.KindOf groups
        // failures by the first eight words with numbers as N. A message should therefore open
        // with fixed words and put the changing parts late, or one fault spreads over many kinds
        // and ends the run early.
        if (!condition) throw new FuzzCheckException(problem);
    }

    // ---- Positions from outside ----

    static FuzzTarget OutsidePosition() => new()
    {
        Name = Position,
        Seeds = new[]
        {
            FenUtility.startFen,
            "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1",
            "rnbqkbnr/pp1ppp1p/8/2pP2p1/8/8/PPP1PPPP/RNBQKBNR w KQkq c6 0 3",
            "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1",
            "n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 1",
            "8/8/8/4k3/8/8/4K3/8 w - - 99 80",
            "4k3/8/8/8/8/8/8/4K2R b K",
        }.Select(Utf8).ToArray(),
        Words = new[] { "/", "8", "1", "K", "k", "Q", "p", "P", " w ", " b ", "KQkq", "-", "e3", "e6", "a8", "h1", "0", "100", "4294967295" },
        Check = bytes =>
        {
            var result = PositionCheck.Check(Text(bytes));
            if (!result.IsValid)
            {
                // Both halves are tested, so a caller may look at either Error or Fen and reach
                // the same verdict as IsValid.
                Expect(!string.IsNullOrEmpty(result.Error) && result.Fen == null, "a refusal must name its fault and give no position");
                return;
            }
            Expect(result.Error == null && result.Fen != null, "an accepted position must come with its FEN and no fault");
            // What the check lets through, the game loads and plays without fault.
            var board = new Board();
            board.LoadPosition(result.Fen);
            // The comparison text is taken from the board and not from result.Fen, so a mere
            // difference in how the two write a FEN is not mistaken for a fault in unmaking moves.
            string loaded = FenUtility.CurrentFen(board);
            // The count is thrown away: the call is there to play every move and reply and take
            // them back, 20 × 20 = 400 lines from the start position. It fails the check by
            // throwing, or by leaving the board changed for the next line to see.
            Perft.Count(board, 2);
            Expect(FenUtility.CurrentFen(board) == loaded, "making and unmaking moves two plies deep changed the position " + result.Fen);
            var again = PositionCheck.Check(loaded);
            // Tests the other direction: a position the game has loaded and written out itself
            // must pass the check again.
            Expect(again.IsValid, $"the game's own FEN of an accepted position is refused: {again.Error} ({loaded})");
            var twice = PositionCheck.Check(result.Fen);
            // The first FEN returned must be a fixed point. It is compared with result.Fen and not
            // with the input, which may be written differently and still be accepted.
            Expect(twice.IsValid && twice.Fen == result.Fen, "checking an accepted position's FEN again changes it");
        },
    };

    // ---- A pasted game: a FEN or a PGN game ----

    static FuzzTarget PastedGame() => new()
    {
        Name = Paste,
        Seeds = new[]
        {
            "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1",
            Games[0],
            PgnFiles[1],
            "[Event \"From a position\"]\n[SetUp \"1\"]\n[FEN \"8/P7/8/8/8/8/8/k6K w - - 0 1\"]\n\n1. a8=N Kb2 2. Nb6 Kc3 (2... Kc2 3. Nc4) {a comment} 3. Nd5+ $2 Kd4 *\n",
            "1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 4. Ba4 Nf6 5. O-O Be7 1/2-1/2\n\n[Event \"second\"]\n\n1. d4 d5 *",
        }.Select(Utf8).ToArray(),
        Words = new[] { "[FEN \"", "[SetUp \"1\"]", "\"]", "{", "}", "(", ")", ";", "$1", "1.", "1...", "*", "1-0", "e8=Q", "O-O", "/", "8", "K", "k" },
        Check = bytes =>
        {
            var result = GameImport.Import(Text(bytes));
            if (!result.IsValid)
            {
                Expect(!string.IsNullOrEmpty(result.Error) && result.StartFen == null, "a refusal must name its fault and give no game");
                return;
            }
            Expect(result.Error == null && result.StartFen != null, "an accepted game must come with its start and no fault");
            // The import must agree with the position check, so a start position taken from a
            // pasted game meets the same standard as a pasted FEN.
            Expect(PositionCheck.Check(result.StartFen).IsValid, "an accepted game starts from a position the check refuses: " + result.StartFen);
            // What opens is a legal game from its start.
            var board = new Board();
            board.LoadPosition(result.StartFen);
            var generator = new MoveGenerator();
            for (int i = 0; i < result.Moves.Count; i++)
            {
                // Legality is judged before the move is made, in the position reached by the moves
                // before it, so the order of these two lines matters. Expect throws at the first
                // illegal move, and it is never played on the board. The number counts single
                // moves: Black's first reply is move 2.
                Expect(generator.GenerateMoves(board, true).Contains(result.Moves[i]), $"move {i + 1} ({result.Moves[i].Name}) is not legal in {FenUtility.CurrentFen(board)}");
                board.MakeMove(result.Moves[i], false);
            }
        },
    };

    // ---- A move typed on the game screen ----

    // Positions with castling both ways, en passant, promotions and two knights for one square.
    static readonly string[] typingPositions =
    {
        FenUtility.startFen,
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1",
        "rnbqkbnr/pp1ppp1p/8/2pP2p1/8/8/PPP1PPPP/RNBQKBNR w KQkq c6 0 3",
        "3qn3/4P3/8/8/8/8/8/k3K3 w - - 0 1",
        "1n2k3/8/5n2/8/8/8/8/4K3 b - - 0 1",
    };

    /// <summary>
    /// The position depends on the input alone, so a failing input fails again when replayed
    /// through CheckOne. "e4" has 2 bytes and 2 % 5 = 2, the en passant position; an edit that
    /// changes the length moves the input to another position.
    /// </summary>
    static FuzzTarget TypedMove() => new()
    {
        Name = Typed,
        Seeds = new[] { "e4", "Nf3", "O-O", "0-0-0", "exd6", "e8=Q", "exd8=N+", "Nbd7", "e2e4", "e7e8q", "d5c6", "Qxf7#", "e8" }.Select(Utf8).ToArray(),
        Words = new[] { "=", "x", "+", "#", "O-O", "-", "Q", "N", "e", "8", "e.p." },
        Check = bytes =>
        {
            // The position is not what is damaged: each input is typed in one of a few, chosen by its length.
            string fen = typingPositions[bytes.Length % typingPositions.Length];
            var board = new Board();
            board.LoadPosition(fen);
            var result = MoveInput.Match(board, Text(bytes));
            // Compares with the FEN as typed in typingPositions, so each entry there must be
            // exactly what CurrentFen writes, counters included. An entry written otherwise would
            // fail every input that lands on it.
            Expect(FenUtility.CurrentFen(board) == fen, "matching a typed move changed the board");
            // Generated here, apart from the matcher, so that its offers are judged against a list
            // of their own.
            var legal = new MoveGenerator().GenerateMoves(board, true);
            Expect(result.Named.All(c => legal.Contains(c.Move)) && result.Completions.All(c => legal.Contains(c.Move)), "a move offered is not legal here");
            // Move is looked at only when IsPlayable is set; otherwise its value does not matter.
            Expect(!result.IsPlayable || legal.Contains(result.Move), "the move to play is not legal here");
            // Two booleans are compared, so both directions are tested. Empty text or a playable
            // move must have no Problem, and any other text must have one. Emptiness is taken from
            // result.Text, the matcher's own view, not from the input bytes.
            Expect((result.Problem == null) == (result.Text.Length == 0 || result.IsPlayable), "a text that plays nothing must say why, and only then");
        },
    };

    // ---- Games as move text ----

    // Well-known games and lines, with checks, captures, both castlings, promotions and results.
    internal static readonly string[] Games =
    {
        "1. e4 e5 2. Nf3 d6 3. d4 Bg4 4. dxe5 Bxf3 5. Qxf3 dxe5 6. Bc4 Nf6 7. Qb3 Qe7 8. Nc3 c6 9. Bg5 b5 10. Nxb5 cxb5 11. Bxb5+ Nbd7 12. O-O-O Rd8 13. Rxd7 Rxd7 14. Rd1 Qe6 15. Bxd7+ Nxd7 16. Qb8+ Nxb8 17. Rd8# 1-0",
        "1. e4 d5 2. exd5 c6 3. dxc6 Qd6 4. cxb7 Qe6+ 5. Be2 Qxe2+ 6. Qxe2 Kd8 7. bxa8=Q Kc7 8. Qxb8+ Kxb8 1/2-1/2",
        "1. d4 Nf6 2. c4 e6 3. Nc3 Bb4 4. e3 O-O 5. Bd3 d5 6. Nf3 c5 7. O-O Nc6 8. a3 Bxc3 9. bxc3 dxc4 10. Bxc4 Qc7 0-1",
        "e4 c5 Nf3 d6 d4 cxd4 Nxd4 Nf6 Nc3 a6 Be3 e5 Nb3 Be6 f3 Be7 Qd2 O-O O-O-O Nbd7 g4 b5 g5 b4 Ne2 Ne8 f4 a5 f5 a4 Nbd4 exd4 Nxd4 b3 Kb1 bxc2+ Nxc2 Bb3 axb3 axb3",
        "1. e4 e6 2. d4 d5 3. Nc3 Bb4 4. e5 c5 5. a3 Bxc3+ 6. bxc3 Ne7\r\n7. Qg4 Qc7 8. Qxg7 Rg8 9. Qxh7 cxd4 10. Ne2 Nbc6 11. f4 Bd7 12. Qd3 dxc3 *",
    };

    static FuzzTarget MoveText() => new()
    {
        Name = Moves,
        Seeds = Games.Select(Utf8).ToArray(),
        Words = new[] { "O-O", "O-O-O", "0-0", "1-0", "0-1", "1/2-1/2", "e8=Q", "exd6", "Nbd7", "R1e2", "Qh4#", "+", "#", "x", "=", "--", "1.", "...", "{comment}", "$1", "(", ")" },
        Check = bytes =>
        {
            string text = Text(bytes);
            // There is no branch for a refusal: the loader must return an array for any text,
            // since an exception escaping here is recorded as its fault.
            Move[] moves = PGNLoader.MovesFromPGN(text);
            // The moves it returns must be a legal game from the start position.
            var board = new Board();
            board.LoadStartPosition();
            var generator = new MoveGenerator();
            for (int i = 0; i < moves.Length; i++)
            {
                // An empty array passes. The check proves that nothing illegal comes back, not
                // that every move in the text was found.
                Expect(generator.GenerateMoves(board, true).Contains(moves[i]), $"move {i + 1} ({moves[i].Name}) is not legal in {FenUtility.CurrentFen(board)}");
                board.MakeMove(moves[i], false);
            }
        },
    };

    // ---- Files of many games, for the converter ----

    internal static readonly string[] PgnFiles =
    {
        "[Event \"Paris\"]\n[Site \"Paris FRA\"]\n[Date \"1858.??.??\"]\n[White \"Morphy\"]\n[Black \"Duke Karl / Count Isouard\"]\n[Result \"1-0\"]\n\n"
            + Games[0].Replace(" 9. ", "\n9. ") + "\n\n[Event \"?\"]\n[Result \"1/2-1/2\"]\n\n" + Games[1] + "\n",
        "[Event \"A\"]\r\n[Result \"0-1\"]\r\n\r\n" + Games[2].Replace(". ", ".") + "\r\n\r\n[Event \"B\"]\r\n[Result \"*\"]\r\n\r\n1. e4 {best by test} e5 (1... c5) 2. Nf3 $1 Nc6 *\r\n",
        "\n\n[Event \"no moves\"]\n[Result \"*\"]\n\n[Event \"C\"]\n" + Games[4] + "\n",
    };

    static FuzzTarget PgnConverter() => new()
    {
        Name = Pgn,
        Seeds = PgnFiles.Select(Utf8).ToArray(),
        Words = new[] { "[Event \"x\"]", "[", "]", "\"", "{", "}", "(", ")", ";", "%", "$1", "1.", "1...", "*", "\n\n", "\r\n" },
        Check = bytes =>
        {
            string text = Text(bytes);
            string output = MultiPGNParser.Parse(text);
            // A ceiling that grows in step with the input catches a converter that repeats text:
            // 100 characters may give at most 202. The 2 added leaves an empty input room for a
            // line end.
            Expect(output.Length <= 2 * text.Length + 2, $"wrote {output.Length} characters for {text.Length}");
            // The loop below relies on this. "a\nb\n" splits into "a", "b" and an empty last
            // piece, which SkipLast drops; without the final line end it would drop a real game.
            // Empty output splits into one empty piece, so the loop does not run.
            Expect(output.Length == 0 || output.EndsWith('\n'), "the last game has no line end");
            // The book builder stops at the first empty line, and tags are not move text.
            foreach (string line in output.Split('\n').SkipLast(1))
            {
                Expect(line.Length > 0, "wrote an empty line, which ends the book builder's reading early");
                Expect(!line.Contains('['), "wrote a tag line as move text: " + line);
            }
            // The games as the viewer and the paste reader take them: comments, annotations and move numbers left out.
            foreach (PgnGame game in MultiPGNParser.ReadGames(text))
            {
                // The value is not used; the call is there so that a tag lookup that throws on
                // damaged tags shows up as a failure.
                game.Tag("FEN");
                foreach (string token in game.MoveTokens())
                {
                    // Must come before the two tests below, which index token[0].
                    Expect(token.Length > 0 && !token.Any(char.IsWhiteSpace), $"a move token \"{token}\" is empty or holds a space");
                    Expect(token[0] != '{' && token[0] != '$' && token[0] != ';', $"a comment or annotation \"{token}\" was left in the move text");
                    // Catches digits followed only by dots: "12." and "1..." fail, while "1-0",
                    // "12" and "1.e4" pass because they do not end in a dot. The test of the first
                    // character is needed for a token such as "...", where TrimEnd leaves nothing
                    // and All is true of an empty string.
                    Expect(!(char.IsAsciiDigit(token[0]) && token.TrimEnd('.').All(char.IsAsciiDigit) && token.EndsWith('.')), $"a move number \"{token}\" was left in the move text");
                }
            }
        },
    };

    // ---- Opening books ----

    static FuzzTarget OpeningBook() => new()
    {
        Name = Book,
        Seeds = new[]
        {
            Utf8(string.Join("\n", ShippedBook.Text.Split('\n').Take(40)) + "\n"),
            Utf8("1: 1 (1)\n18446744073709551615: 65535 (2147483647), 0 (0)\n 42 : 100 (3) ,200 (4)\n\nignored after the empty line\n"),
        },
        Words = new[] { ":", ",", " (", ") ", "()", "18446744073709551615", "65535", "2147483647" },
        Check = bytes =>
        {
            Book book;
            // Takes the book's text, not a path, whatever its name says. BookFormatException is
            // the one refusal that counts as right; anything else goes on to the worker as a
            // failure.
            try { book = BookCreator.LoadBookFromFile(Text(bytes)); }
            catch (BookFormatException) { return; }
            foreach (var (key, position) in book.bookPositions)
            {
                foreach (var (_, count) in position.numTimesMovePlayed)
                    Expect(count >= 0, $"position {key} has a move played {count} times");
                // Both picks are run only to see whether they throw. The second seed holds a move
                // played 2147483647 times, the largest int, so damage that raises the count beside
                // it takes the sum of the weights past that type.
                book.GetRandomBookMoveWeighted(key);
                book.GetRandomBookMove(key);
            }
            // What loaded must survive being written out and read back.
            string text = BookCreator.BookText(book, 0);
            string again = BookCreator.BookText(BookCreator.LoadBookFromFile(text), 0);
            // Two written texts are compared, not the input, whose spacing the writer need not
            // keep, as in " 42 : 100 (3) ,200 (4)". Both are written with the same second
            // argument, without which they could not be compared.
            Expect(again == text, "the loaded book does not read back the same after writing");
        },
    };

    // ---- The preferences file ----

    static FuzzTarget PreferenceFile() => new()
    {
        Name = Preferences,
        Seeds = new[]
        {
            Utf8("gambitor-preferences 1\ni UndoCounter 5\ni Volume 1\ni selected\\stheme -3\ns name White\\sKnight \\\\ \\n done\ns empty \n"),
            Utf8("gambitor-preferences 1\r\ni HighlightMoves 0\r\ns path C:\\\\games\\r\\n\r\n"),
        },
        Words = new[] { "gambitor-preferences 1", "i ", "s ", "\\s", "\\n", "\\r", "\\\\", "\\", "\n", "\r" },
        Check = bytes =>
        {
            // In memory the way the store reads its file; what it accepts must write and read back the same.
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            // Parse returns the fault, or null when it accepted the text, so a non-null result is
            // a proper refusal and ends the check.
            if (PreferenceStore.Parse(Text(bytes), ints, strings) != null) return;
            string written = PreferenceStore.Format(ints, strings);
            // Fresh dictionaries, so that an entry lost in writing cannot be hidden by one left
            // from the first parse.
            var ints2 = new Dictionary<string, int>();
            var strings2 = new Dictionary<string, string>();
            string? fault = PreferenceStore.Parse(written, ints2, strings2);
            Expect(fault == null, "its own writing of an accepted file " + fault);
            Expect(PreferenceStore.Format(ints2, strings2) == written, "an accepted file does not read back the same after writing");
            // Equal texts are not enough: a character that Format dropped would be missing from
            // both. The values are therefore compared too. All shows only that every first entry
            // is found in the second set; the equal counts rule out extra ones.
            Expect(ints.Count == ints2.Count && strings.Count == strings2.Count && ints.All(p => ints2.TryGetValue(p.Key, out int v) && v == p.Value)
                && strings.All(p => strings2.TryGetValue(p.Key, out string? s) && s == p.Value), "the values changed on writing and reading back");
        },
    };

    // ---- The Zobrist numbers file ----

    static FuzzTarget NumbersFile() => new()
    {
        Name = Numbers,
        Seeds = new[] { Utf8(StandardNumbersText()), Utf8(string.Join("\r\n", StandardNumbersText().Split(',', StringSplitOptions.TrimEntries)) + "\r\n") },
        Words = new[] { ",", " ", "\n", "-1", "18446744073709551615", "18446744073709551616", "0x1" },
        Check = bytes =>
        {
            // Read at start from the data folder: a damaged file is rewritten with the standard numbers.
            string dir = Directory.CreateTempSubdirectory("gambitor-fuzz-numbers-").FullName;
            try
            {
                string file = Path.Combine(dir, Zobrist.randomNumbersFileName);
                // Writes the raw bytes without going through Text, because this reader opens the
                // file and decodes it itself.
                File.WriteAllBytes(file, bytes);
                ulong[] first = Zobrist.ReadRandomNumbers(file).ToArray();
                // The sum is 1024 + 16 + 9 + 1 = 1050. More numbers are accepted, fewer are not,
                // even when the file is empty or cut short.
                Expect(first.Length >= 64 * 8 * 2 + 16 + 9 + 1, $"only {first.Length} numbers for the key tables");
                ulong[] again = Zobrist.ReadRandomNumbers(file).ToArray();
                // The second read sees whatever the first left on disk, so this catches a reader
                // that returns one set of numbers and stores another.
                Expect(first.AsSpan().SequenceEqual(again), "the numbers changed between two reads of the file");
            }
            finally
            {
                // Runs also when an Expect above throws, so a failing input leaves no folder
                // behind. An exception from the deletion itself reaches the worker as a failure.
                Directory.Delete(dir, recursive: true);
            }
        },
    };

    /// <summary>
    /// Filled by the first call and reused by the second, as NumbersFile asks for the text twice.
    /// It is reached only while the Lazy behind All builds its value, which one thread does at a
    /// time.
    /// </summary>
    static string? standardNumbers;

    /// <summary>The standard file's text, as a fresh data folder gets it.</summary>
    static string StandardNumbersText()
    {
        if (standardNumbers != null) return standardNumbers;
        string dir = Directory.CreateTempSubdirectory("gambitor-fuzz-numbers-").FullName;
        try
        {
            // Called for its side effect: the folder is empty, so the reader creates the file that
            // the next line reads. If it wrote none, ReadAllText would throw and no target at all
            // could be built.
            Zobrist.ReadRandomNumbers(Path.Combine(dir, Zobrist.randomNumbersFileName));
            return standardNumbers = File.ReadAllText(Path.Combine(dir, Zobrist.randomNumbersFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- The saved-games file ----

    static FuzzTarget SavedGamesFile() => new()
    {
        Name = SavedGames,
        Seeds = new[]
        {
            SavedGamesWriter.ToBytes(new List<SaveData>
            {
                new() { date = "05/03/2025", time = "21:07", difficulty = 3, mode = GameMode.HumanVsAi, fen = FenUtility.startFen, theme = 1 },
                new() { date = "31/12/2026", time = "00:00", mode = GameMode.AiVsAi, fen = "8/8/8/4k3/8/8/4K3/8 w - - 0 80", theme = 0 },
                new() { date = "01/01/2027", time = "12:30", mode = GameMode.HumanVsAi, fen = FenUtility.startFen, humanPlaysBlack = true },
            }),
            SavedGamesWriter.ToBytes(new List<SaveData> { new() { fen = "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4", date = null } }),
            SavedGamesWriter.ToBytes(new List<SaveData>()),
        },
        Check = bytes =>
        {
            List<SaveData> games;
            // Only this named exception counts as a refusal. The list it would have filled is not
            // looked at then.
            try { games = SavedGamesReader.Read(bytes); }
            catch (UnreadableSavedGamesException) { return; }
            foreach (var game in games)
            {
                Expect(game != null, "a null entry in the list");
                // An enum variable can hold a number that has no member, so a damaged mode must be
                // stopped by the reader and not by the type.
                Expect(Enum.IsDefined(game.mode), "mode " + (int)game.mode + " slipped through");
            }
            var again = SavedGamesReader.Read(SavedGamesWriter.ToBytes(games));
            // Comes before the loop, which indexes both lists by the same i.
            Expect(again.Count == games.Count, "the list does not read back the same after writing");
            for (int i = 0; i < games.Count; i++)
            {
                SaveData a = games[i], b = again[i];
                // The fields are listed by hand: one added to SaveData must be added here too, or
                // its loss in writing goes unnoticed. Strings are compared with null kept apart
                // from empty, so the seed whose date is null must read back as null if it was read
                // so.
                Expect(a.date == b.date && a.time == b.time && a.difficulty == b.difficulty && a.mode == b.mode && a.fen == b.fen && a.theme == b.theme && a.humanPlaysBlack == b.humanPlaysBlack,
                    $"entry {i} does not read back the same after writing");
            }
        },
    };
}
