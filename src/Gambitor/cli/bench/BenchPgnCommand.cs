/*
 * Times three stages over one set of seeded games: moves to PGN text, text back to moves, and the
 * joined texts split and recorded into a book. Each stage consumes what an earlier one produced,
 * so their order is fixed. A single stopwatch is restarted between stages, and the exit code
 * depends on whether as many plies were read as were generated.
 */
using System.CommandLine;
using System.Diagnostics;
using Chess;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench pgn`: writing and reading back seeded random games, and building a book from them.
/// The writer is the peer in the same run: quote the read/write ratio, not the times alone.
/// </summary>
public static class BenchPgnCommand
{
    private const int Games = 300, MaxPlies = 200, BookPlies = 16;

    public static Command Create()
    {
        var command = new Command("pgn", "Time PGN writing, reading and book building on seeded random games");
        command.SetAction(_ => Run(Console.Out));
        return command;
    }

    public static int Run(TextWriter output)
    {
        var games = new List<Move[]>();
        for (int seed = 0; seed < Games; seed++)
            games.Add(RandomGames.Game(seed, MaxPlies));
        long plies = games.Sum(g => (long)g.Length);

        var stopwatch = Stopwatch.StartNew();
        // ToArray forces the lazy Select to run here; without it the writing would happen during
        // the later stages and be charged to them.
        string[] texts = games.Select(PGNCreator.CreatePGN).ToArray();
        TimeSpan write = stopwatch.Elapsed;

        stopwatch.Restart();
        long read = texts.Sum(t => (long)PGNLoader.MovesFromPGN(t, int.MaxValue).Length);
        TimeSpan reading = stopwatch.Elapsed;

        stopwatch.Restart();
        // Each text gets a tag line in front and the PGN result mark * behind before joining. This
        // string work counts towards the building time.
        string gamesText = MultiPGNParser.Parse(string.Concat(texts.Select(t => "[Event \"bench\"]\n\n" + t + "*\n\n")));
        Book book = BookCreator.RecordGames(gamesText, BookPlies);
        TimeSpan building = stopwatch.Elapsed;

        output.WriteLine($"write: {games.Count} games, {plies} plies, " + Speed(plies, write));
        output.WriteLine($"read: {read} plies, " + Speed(read, reading) + FormattableString.Invariant($", {reading / write:0.00} x the write time"));
        output.WriteLine($"split and record {BookPlies} plies a game: {book.bookPositions.Count} positions, {building.TotalMilliseconds:0} ms");
        output.WriteLine($"Plies: {read}");
        // Only the ply totals are compared, so a move read back wrongly goes unnoticed if the
        // count still matches.
        return read == plies ? 0 : 1;
    }

    /// <summary>
    /// The floor of 1e-9 s avoids dividing by zero. For example, 30000 plies in 0.5 s give 60 k
    /// plies/s.
    /// </summary>
    private static string Speed(long plies, TimeSpan elapsed) =>
        FormattableString.Invariant($"{elapsed.TotalMilliseconds:0} ms, {plies / Math.Max(elapsed.TotalSeconds, 1e-9) / 1000:0} k plies/s");
}
