/*
 * Runs whole command lines in-process against a temporary folder of fixture files, and checks the
 * exit code and the error text of each. The constructor fills the folder before every case and
 * Dispose deletes it afterwards, as xUnit creates a new instance of the class per case. The large
 * theory covers refusals and then compares each fixture with the bytes it was written from, to
 * show that a refused command changed nothing. Two further tests cover commands that must succeed.
 */
using System.CommandLine;
using Gambitor.Cli;

namespace Gambitor.Tests;

/// <summary>The tools given bad input as a careful new user would give it: each case ends with its exit code and a message naming the fault, and no input is touched.</summary>
public class ToolRefusalTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each case its own folder, so files left by one case cannot affect
    /// another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-refusal-" + Guid.NewGuid().ToString("N"));

    // Fixture files every case may name as {dir}/…; each is checked unchanged afterwards.
    private static readonly Dictionary<string, byte[]> fixtures = new()
    {
        ["a.pgn"] = "[Event \"?\"]\n\n1. e4 e5 2. Nf3 *\n"u8.ToArray(),
        ["games.txt"] = "e4 e5 Nf3 *\ne4 c5 *\n"u8.ToArray(),
        ["illegal.pgn"] = "1. e4 e5 2. Ke3 *\n"u8.ToArray(),
        ["program"] = new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0, 0, 0 },
        // Text for far longer than the first look at a file, then a NUL on line 1601.
        ["late-nul.pgn"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("[Event \"?\"]\n\n1. e4 e5 *\n\n", 400)) + "1. d4 \0 d5 *\n"),
        ["late-nul.txt"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("e4 e5 Nf3 Nc6 Bb5 a6 Ba4 Nf6 O-O Be7 *\n", 300)) + "d4 \0 d5 *\n"),
        ["not-a-book.txt"] = "e4 e5 *\n"u8.ToArray(),
        ["gap-book.txt"] = "123: 456 (7)\n\n789: 456 (7)\n"u8.ToArray(),
        ["setup.pgn"] = "[SetUp \"1\"]\n[FEN \"k6R/8/8/8/8/8/8/K7 w - - 0 1\"]\n\n1. Kb1 *\n"u8.ToArray(),
    };

    /// <summary>
    /// The order matters: the folder comes first, then the files in it, then the links that point
    /// to them. The fixture bytes are static and shared by all cases, so they must not be changed;
    /// only the copies on disk belong to a case.
    /// </summary>
    public ToolRefusalTests()
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in fixtures)
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        // An existing folder, used by the rows that give a folder where a file is expected, both
        // as input and as output.
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        // Another name of the fixtures: a linked folder and a linked file.
        Directory.CreateSymbolicLink(Path.Combine(dir, "alias"), dir);
        // Through these links one file has several paths. {dir}/games-link.txt and
        // {dir}/alias/games.txt both lead to games.txt, so a tool that compared only the path text
        // would miss that its output is also its input and could overwrite it.
        File.CreateSymbolicLink(Path.Combine(dir, "games-link.txt"), Path.Combine(dir, "games.txt"));
        // An engine that says "uciok" and then ends when asked whether it is ready.
        string dies = Path.Combine(dir, "dies.sh");
        // The exit code 3 and the line on standard error are what a match row expects to see
        // quoted in the message, so change them together. WriteAllText writes UTF-8 without a byte
        // order mark, which keeps "#!" as the first bytes, as the kernel needs to find the shell.
        File.WriteAllText(dies, "#!/bin/sh\nwhile read line; do\n  case \"$line\" in\n    uci) echo uciok;;\n    isready) echo 'out of memory' >&2; exit 3;;\n  esac\ndone\n");
        // Windows has no execute bit; the script runs under a Unix shell only.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dies, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A named pipe: opening it would wait for a writer, so the tools must refuse it unopened.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "fifo")))
            mkfifo.WaitForExit();
    }

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        // The recursive delete removes the alias link itself and does not follow it back into the
        // folder. An IOException is swallowed so that a failed clean-up does not turn a passed
        // case into a failed one; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the output as one string, line endings included, so a caller that compares it
    /// exactly has to trim it. The error text is kept apart, which lets a test require that it is
    /// empty or that it holds the reason.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    [Theory]
    // perft
    [InlineData("perft --depth 21", 2, "at most 20")]
    [InlineData("perft --depth 100000", 2, "at most 20")]
    [InlineData("perft --depth 2 --fen k6R/8/8/8/8/8/8/K7_w_-_-_0_1", 2, "black is in check")]
    [InlineData("perft --depth 1 --fen k6P/8/8/8/8/8/8/K7_w_-_-_0_1", 2, "h8")]
    [InlineData("perft --depth 1 --fen k7/8/8/8/8/8/8/K6K_w_-_-_0_1", 2, "2 kings")]
    [InlineData("perft --depth 1 --fen 8/8/8/8/8/8/8/8_w_-_-_0_1", 2, "no king")]
    [InlineData("perft --depth 1 --fen 4k3/8/8/3P4/8/8/8/4K3_w_-_e6_0_1", 2, "e5")]
    [InlineData("perft --depth 1 --fen rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR_w_KQkq_-_0_1", 2, "7 ranks")]
    [InlineData("perft --depth 1 --fen rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR_x_KQkq_-_0_1", 2, "\"w\" or \"b\"")]
    // play: refused before a window opens
    [InlineData("play --fen k6R/8/8/8/8/8/8/K7_w_-_-_0_1", 1, "black is in check")]
    [InlineData("play --fen 8/8/8/8/8/8/8/8_w_-_-_0_1", 1, "no king")]
    [InlineData("play --depth 0", 1, "--depth must be 1 to 10")]
    [InlineData("play --theme -1", 1, "--theme must be 0 or more")]
    [InlineData("play --size 10x10", 1, "--size")]
    [InlineData("play --fen {empty}", 1, "the position is empty")]
    [InlineData("play --fen _", 1, "the position is empty")]
    [InlineData("play --fen \u212A7/8/8/8/8/8/8/K7_w_-_-_0_1", 1, "neither a piece letter")]
    [InlineData("play --screenshot {dir}/missing/shot.png", 1, "no folder {dir}/missing")]
    [InlineData("play --screenshot {dir}/folder", 1, "it is a folder")]
    [InlineData("play --screenshot /dev/full", 1, "/dev/full: it is a character device")]
    // demo: the same screenshot refusals, before a window opens
    [InlineData("demo --screenshot {dir}/missing/shot.png", 1, "no folder {dir}/missing")]
    [InlineData("demo --screenshot {dir}/folder", 1, "it is a folder")]
    [InlineData("demo --screenshot /dev/full", 1, "/dev/full: it is a character device")]
    // bench: counts that cannot be run
    [InlineData("bench frames --frames -1", 1, "--frames must be 1 or more, not -1")]
    [InlineData("bench frames --frames 0", 1, "--frames must be 1 or more, not 0")]
    [InlineData("bench frames --warmup -1", 1, "--warmup must be 0 or more")]
    [InlineData("bench screens --rounds 0", 1, "--rounds must be 1 or more, not 0")]
    [InlineData("bench kill --kills -5", 1, "--kills must be 1 or more, not -5")]
    [InlineData("bench fuzz --seconds 0", 1, "--seconds must be 1 or more")]
    [InlineData("bench book --games 0", 1, "--games must be 1 or more")]
    // pgn split
    [InlineData("pgn split {dir}/a.pgn --out {dir}/a.pgn", 1, "also an input")]
    [InlineData("pgn split {dir}/a.pgn {dir}/games.txt --out {dir}/./games.txt --append", 1, "also an input")]
    [InlineData("pgn split {dir}/a.pgn --out {dir}/alias/a.pgn", 1, "also an input")]
    [InlineData("book build --games {dir}/games-link.txt --out {dir}/alias/games.txt", 1, "also an input")]
    [InlineData("pgn split {dir}/program --out {dir}/out.txt", 1, "not a text file")]
    [InlineData("pgn split {dir}/folder --out {dir}/out.txt", 1, "folder")]
    [InlineData("pgn split {dir}/a.pgn --out {dir}/folder", 1, "folder")]
    [InlineData("pgn split {dir}/a.pgn --out {dir}/missing/out.txt", 1, "{dir}/missing/out.txt")]
    [InlineData("pgn split {dir}/late-nul.pgn --out {dir}/out.txt", 1, "late-nul.pgn: line 1601 holds a NUL")]
    // outputs that are not regular files, refused before anything is read
    [InlineData("pgn split {dir}/a.pgn --out /dev/full", 1, "cannot write /dev/full: it is a character device, not a regular file")]
    [InlineData("pgn split {dir}/a.pgn --out /dev/full --append", 1, "it is a character device")]
    [InlineData("pgn split {dir}/a.pgn --out /dev/null", 1, "it is a character device")]
    [InlineData("pgn split {dir}/a.pgn --out {dir}/fifo", 1, "it is a FIFO")]
    [InlineData("pgn split {dir}/fifo --out /dev/zero", 1, "/dev/zero: it is a character device")]
    [InlineData("pgn split {dir}/a.pgn --out - --append", 1, "--append needs an output file")]
    // pgn to-uci
    [InlineData("pgn to-uci 1._e4_e5_2._Ke3", 1, "Ke3")]
    [InlineData("pgn to-uci --strict 1._e4", 1, "unknown option --strict")]
    [InlineData("pgn to-uci 1._e4 e5", 1, "unexpected argument \"e5\"")]
    [InlineData("pgn to-uci {setup.pgn}", 1, "position refused: its FEN tag is refused: black is in check")]
    [InlineData("pgn to-uci --fen k6R/8/8/8/8/8/8/K7_w_-_-_0_1 Kb7", 1, "position refused: black is in check")]
    [InlineData("pgn to-uci --fen 8/8/8/8/8/8/8/8_w_-_-_0_1 e4", 1, "no king")]
    [InlineData("pgn from-uci --fen k7/8/8/8/8/8/8/K6K_w_-_-_0_1 a1a2", 1, "position refused: white has 2 kings")]
    [InlineData("pgn from-uci --fen rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR_w_KQkq_-_0_1 e2e4", 1, "7 ranks")]
    [InlineData("pgn from-uci --fen 4k3/8/8/8/8/8/8/4K3_w_-_-_0_1 e2e4", 1, "move 1 \"e2e4\" is not a legal move")]
    // book build
    [InlineData("book build --games {dir}/games.txt --out {dir}/games.txt", 1, "also an input")]
    [InlineData("book build --games {dir}/program --out {dir}/book.txt", 1, "not a text file")]
    [InlineData("book build --games {dir}/games.txt --out {dir}/book.txt --max-ply -1", 1, "--max-ply")]
    [InlineData("book build --games {dir}/games.txt --out {dir}/book.txt --min-count -3", 1, "--min-count")]
    [InlineData("book build --games {dir}/games.txt --out {dir}/missing/book.txt", 1, "{dir}/missing/book.txt")]
    [InlineData("book build --games {dir}/late-nul.txt --out {dir}/book.txt", 1, "line 301 holds a NUL")]
    [InlineData("book build --pgn {dir}/late-nul.pgn --out {dir}/book.txt", 1, "late-nul.pgn: line 1601 holds a NUL")]
    [InlineData("book build --games {dir}/games.txt --out /dev/full", 1, "it is a character device")]
    [InlineData("book build --games {dir}/games.txt --out /dev/full --append", 1, "it is a character device")]
    [InlineData("book build --games {dir}/games.txt --out {dir}/not-a-book.txt --append", 1, "does not load as a book (Book text line 1")]
    [InlineData("book build --games {dir}/games.txt --out {dir}/gap-book.txt --append", 1, "line 2: an empty line")]
    [InlineData("book build --out {dir}/book.txt", 1, "one of the two")]
    [InlineData("book build --games {dir}/games.txt --pgn {dir}/a.pgn --out {dir}/book.txt", 1, "one of the two")]
    [InlineData("book build --games {dir}/games.txt --out {dir}/book.txt --threads -1", 1, "--threads")]
    [InlineData("pgn split {dir}/a.pgn --out {dir}/out.txt --threads -1", 1, "--threads must be 0 or more, got -1")]
    // match
    [InlineData("match --opponent {dir}/no-such-engine --games 1 --movetime 10", 1, "cannot start {dir}/no-such-engine")]
    [InlineData("match --opponent {dir}/games.txt --games 1 --movetime 10", 1, "cannot start")]
    [InlineData("match --opponent /bin/true --games 1 --movetime 10", 1, "/bin/true ended")]
    [InlineData("match --opponent {dir}/dies.sh --games 2 --movetime 10", 1, "ended with exit code 3 (its last error line: out of memory)")]
    // The opponent's arguments reach its program: here a shell told to fail at once.
    [InlineData("match --opponent /bin/sh --opponent-arg -c --opponent-arg echo_gone_>&2;_exit_4 --games 1 --movetime 10", 1, "/bin/sh ended with exit code 4 (its last error line: gone)")]
    [InlineData("match --games 0", 1, "--games")]
    [InlineData("match --movetime 0", 1, "--movetime")]
    [InlineData("match --movetime -5", 1, "--movetime")]
    [InlineData("match --pgn {dir}/folder", 1, "folder")]
    [InlineData("match --pgn {dir}/missing/games.pgn --opponent {dir}/dies.sh", 1, "{dir}/missing/games.pgn")]
    // analyse
    [InlineData("analyse {dir}/missing.pgn", 1, "cannot read {dir}/missing.pgn: no such file")]
    [InlineData("analyse {dir}/folder", 1, "folder")]
    [InlineData("analyse {dir}/a.pgn --game 2", 1, "there is no game 2 in {dir}/a.pgn: it holds 1 game")]
    [InlineData("analyse {dir}/a.pgn --game 0", 1, "there is no game 0")]
    [InlineData("analyse {dir}/illegal.pgn", 1, "game 1 of {dir}/illegal.pgn does not read: move 2: Ke3 is not legal here")]
    [InlineData("analyse {dir}/a.pgn --nodes 5", 1, "--nodes must be 1000 to 100000000")]
    [InlineData("analyse {dir}/a.pgn --movetime 0", 1, "--movetime must be 10 to 600000 ms")]
    [InlineData("analyse {dir}/a.pgn --nodes 5000 --movetime 100", 1, "--nodes or --movetime, not both")]
    [InlineData("analyse {dir}/a.pgn --threads 0", 1, "--threads must be 1 to 64")]
    [InlineData("analyse {dir}/a.pgn --out {dir}/alias/a.pgn", 1, "also an input")]
    [InlineData("analyse {dir}/a.pgn --out {dir}/folder", 1, "folder")]
    // soak
    [InlineData("soak --games 0", 1, "--games")]
    [InlineData("soak --depth 11", 1, "--depth")]
    [InlineData("soak --parallel 0", 1, "--parallel")]
    public void BadInputIsRefusedWithItsReason(string command, int exitCode, string word)
    {
        // Spaces split the arguments; '_' stands for a space inside one.
        // "{empty}" is an empty argument, "{name}" the text of fixture file name.
        string[] args = command.Split(' ').Select(a => a == "{empty}" ? ""
            : a.StartsWith('{') && a.EndsWith('}') && fixtures.TryGetValue(a[1..^1], out byte[] text) ? System.Text.Encoding.UTF8.GetString(text)
            : a.Replace("{dir}", dir).Replace('_', ' ')).ToArray();
        // By now the text is split into real arguments. "1._e4_e5_2._Ke3" has become the single
        // argument "1. e4 e5 2. Ke3", while "1._e4 e5" has become two, which is why its row
        // expects e5 to be unexpected. A token such as {setup.pgn} is replaced by the file's text
        // before the underscore step, so that text arrives unaltered. {dir} is no fixture name and
        // so falls through to the path replacement.
        var (exit, _, error) = Run(args);

        // The exact code is compared, not just any failure, so a script can rely on it.
        Assert.Equal(exitCode, exit);
        // The expected text gets the same folder as the command, but its underscores stay as they
        // are.
        Assert.Contains(word.Replace("{dir}", dir), error);
        // The user never named a .tmp file, so a message that mentions one would point at a path
        // they cannot recognise.
        Assert.DoesNotContain(".tmp", error);
        // This catches a tool that opens or truncates its output before it refuses. With pgn split
        // {dir}/a.pgn --out {dir}/a.pgn, for example, an early open would leave a.pgn empty even
        // though the right error was printed. All fixtures are compared, not only those the row
        // names.
        foreach (var (name, bytes) in fixtures)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, name)));
        // These are the names the rows use for a new output file, and the constructor creates
        // neither, so finding one means the refused command left it behind.
        Assert.False(File.Exists(Path.Combine(dir, "out.txt")) || File.Exists(Path.Combine(dir, "book.txt")), "nothing is written");
    }

    /// <summary>
    /// The count in the message and the lines in the file differ here on purpose: one game is
    /// appended to a file that already has three, so a tool that counted the file's lines would
    /// report 4.
    /// </summary>
    [Fact]
    public void AppendingReportsTheGamesWrittenNotTheLinesOfTheFile()
    {
        string out1 = Path.Combine(dir, "out.txt");
        // The last line has no line ending. The appended game must still start on a line of its
        // own.
        File.WriteAllText(out1, "d4 d5 *\nc4 *\nNf3 *");
        var (exit, output, _) = Run(new[] { "pgn", "split", Path.Combine(dir, "a.pgn"), "--out", out1, "--append" });
        Assert.Equal(0, exit);
        Assert.Contains(": 1 games appended.", output);
        // Three old lines and one new make 4. If the new game had been joined to "Nf3 *", there
        // would be only 3.
        Assert.Equal(4, File.ReadAllLines(out1).Length);
    }

    /// <summary>
    /// The closing * is the result mark of an unfinished game, not a move, so it must be accepted
    /// and leave no trace in the output.
    /// </summary>
    [Fact]
    public void ToUciReadsAGameThatEndsWithItsResult()
    {
        // The whole game is one argument, spaces included. Split at the spaces, it would be
        // refused for an unexpected argument, as a row of the theory above shows.
        var (exit, output, error) = Run(new[] { "pgn", "to-uci", "1. e4 e5 2. Nf3 *" });
        Assert.Equal(0, exit);
        // The trim removes only the line ending, so the three moves must match exactly, with
        // single spaces between them.
        Assert.Equal("e2e4 e7e5 g1f3", output.Trim());
        Assert.Equal("", error);
    }
}
