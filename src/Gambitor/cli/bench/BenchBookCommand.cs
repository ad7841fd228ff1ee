using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli.Bench;

/// <summary>
/// `gambitor bench book [--games N] [--seed S] [--keep FILE]`: games per second through `pgn split`,
/// `book build` and the two in one (`book build --pgn`), on a seeded file of generated games written to a temporary
/// folder (or kept at FILE, to race another book builder on the same games).
/// </summary>
public static class BenchBookCommand
{
    public const int MaxPly = 16, MinCount = 3;

    public static Command Create()
    {
        var games = new Option<int>("--games") { Description = "Games in the generated file", DefaultValueFactory = _ => 20_000 }.AtLeast(1);
        var seed = new Option<int>("--seed") { Description = "Seed of the generated games", DefaultValueFactory = _ => 1 };
        var keep = new Option<string>("--keep") { Description = "Keep the generated PGN file here" };
        var command = new Command("book", "Time splitting a seeded PGN file and building a book from it, in games per second");
        command.Options.Add(games);
        command.Options.Add(seed);
        command.Options.Add(keep);
        command.SetAction(r => Run(r.InvocationConfiguration.Output, r.InvocationConfiguration.Error, r.GetValue(games), r.GetValue(seed), r.GetValue(keep)));
        return command;
    }

    public static int Run(TextWriter output, TextWriter error, int games, int seed, string? keep)
    {
        if (games < 1)
        {
            error.WriteLine("bench book: --games must be 1 or more, not " + games);
            return 1;
        }
        string dir = Path.Combine(Path.GetTempPath(), "gambitor-bench-book-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string pgn = keep ?? Path.Combine(dir, "games.pgn");
            var timer = Stopwatch.StartNew();
            using (var writer = new StreamWriter(pgn))
                WriteGames(writer, games, seed);
            output.WriteLine(FormattableString.Invariant($"generated {games} games, {new FileInfo(pgn).Length / 1e6:0.0} MB, in {timer.Elapsed.TotalSeconds:0.0} s"));

            string text = Path.Combine(dir, "games.txt"), book = Path.Combine(dir, "book.txt");
            var steps = new (string Name, string[] Args)[]
            {
                ("pgn split", new[] { "pgn", "split", pgn, "--out", text }),
                ("book build", new[] { "book", "build", "--games", text, "--out", book, "--max-ply", MaxPly.ToString(), "--min-count", MinCount.ToString() }),
                ("book build --pgn", new[] { "book", "build", "--pgn", pgn, "--out", book, "--max-ply", MaxPly.ToString(), "--min-count", MinCount.ToString() }),
            };
            foreach (var (name, args) in steps)
            {
                timer.Restart();
                int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = error });
                if (exit != 0)
                    return exit;
                output.WriteLine(FormattableString.Invariant($"{name}: {timer.Elapsed.TotalMilliseconds:0} ms, {games / timer.Elapsed.TotalSeconds:0} games/s"));
            }
            var (positions, moves) = BookCommand.Count(book);
            output.WriteLine($"Book: {positions} positions, {moves} moves");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Seeded games in the usual export form. Most moves of the opening follow one fixed choice per
    /// position, so the games share openings as a real collection does and the book has moves to keep.
    /// </summary>
    public static void WriteGames(TextWriter writer, int games, int seed)
    {
        var random = new Random(seed);
        var generator = new MoveGenerator();
        var board = new Board();
        var moves = new List<Move>();
        string[] results = { "1-0", "0-1", "1/2-1/2" };
        for (int game = 0; game < games; game++)
        {
            board.LoadStartPosition();
            moves.Clear();
            // The moves so far, hashed: the "usual" choice depends on nothing outside the seed.
            ulong line = 1469598103934665603;
            int length = 20 + random.Next(60);
            for (int ply = 0; ply < length; ply++)
            {
                List<Move> legal = generator.GenerateMoves(board, true);
                if (legal.Count == 0)
                    break;
                bool usual = ply < 2 * MaxPly && random.Next(8) != 0;
                Move move = usual ? legal[(int)(line % (ulong)legal.Count)] : legal[random.Next(legal.Count)];
                moves.Add(move);
                line = (line ^ move.Value) * 1099511628211;
                board.MakeMove(move, inSearch: false);
            }
            var header = new PgnGame.Header { Event = "bench", Round = (game + 1).ToString(), White = "Player " + random.Next(1000), Black = "Player " + random.Next(1000), Date = "2026.01.01" };
            writer.Write(PgnGame.Write(header, null, moves, results[random.Next(3)]));
        }
    }
}
