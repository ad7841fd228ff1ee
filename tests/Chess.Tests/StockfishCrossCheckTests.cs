/*
 * Compares the program's own move counts with those of an installed stockfish, move by move from
 * the root. Stockfish finds the executable and talks UCI to it, and StockfishFact skips a test
 * when there is none. Both tests format root moves as UCI text so that the two sides can be
 * matched by key. One test draws positions from seeded random games, the other uses fixed
 * positions with awkward rules.
 */
namespace Chess.Tests;

/// <summary>A fact that runs only where Debian's stockfish is installed (CI installs it).</summary>
public sealed class StockfishFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped. The path is looked up once, when the
    /// static field of Stockfish is initialised.
    /// </summary>
    public StockfishFactAttribute()
    {
        if (Stockfish.Executable == null)
            Skip = "stockfish is not on the PATH nor in /usr/games";
    }
}

/// <summary>An independent oracle: stockfish's `go perft` divide over UCI.</summary>
internal sealed class Stockfish : IDisposable
{
    public static readonly string Executable = Find();

    /// <summary>
    /// The process starts with the instance, so one should only be created where Executable is not
    /// null, as StockfishFact ensures.
    /// </summary>
    private readonly UciEngineProcess engine = UciEngineProcess.Start(Executable);

    public Dictionary<string, ulong> Divide(string fen, int depth)
    {
        engine.Send("position fen " + fen);
        engine.Send("go perft " + depth);
        var lines = new List<string>();
        // The total comes after the lines per move, so waiting for it means that the whole divide
        // has been collected.
        Assert.NotNull(engine.WaitFor("Nodes searched", 120000, lines));
        var divide = new Dictionary<string, ulong>();
        foreach (string line in lines)
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            // A line such as "e2e4: 20" becomes key e2e4 with count 20. Lines without a number
            // after the colon are passed over.
            if (colon > 0 && ulong.TryParse(line.AsSpan(colon + 2), out ulong nodes))
                divide[line[..colon]] = nodes;
        }
        return divide;
    }

    public void Dispose() => engine.Dispose();

    private static string Find()
    {
        // /usr/games comes last, so a stockfish on the PATH is preferred.
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/games");
        foreach (string folder in folders)
        {
            // An empty entry would combine to plain "stockfish" and be looked up in the current
            // directory.
            if (folder.Length == 0)
                continue;
            string candidate = Path.Combine(folder, "stockfish");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

public class StockfishCrossCheckTests
{
    [StockfishFact]
    public void DivideMatchesStockfishOnPositionsFromRandomGames()
    {
        using var stockfish = new Stockfish();
        var generator = new MoveGenerator();
        int checkedPositions = 0;
        int ply = 0;
        // Every fifth position of long random games: openings, middlegames, promotions and bare kings.
        foreach (Board board in RandomGames.Positions(seed: 2024, games: 24, maxPlies: 250))
        {
            // The counter runs on across games, so the sampling does not restart at each opening.
            if (++ply % 5 != 0)
                continue;
            string fen = FenUtility.CurrentFen(board);
            int depth = checkedPositions % 4 == 0 ? 2 : 3;

            // RandomGames goes on playing on this same board, so Divide has to leave it as it
            // found it. ToDictionary throws on a repeated key, so a move generated twice also
            // fails the test.
            var ours = Perft.Divide(board, depth, generator).ToDictionary(row => UciMove.Format(row.Move), row => row.Nodes);
            var theirs = stockfish.Divide(fen, depth);

            if (!ours.OrderBy(p => p.Key).SequenceEqual(theirs.OrderBy(p => p.Key)))
            {
                // Lists just the moves that one side lacks or counts differently; "-" marks the
                // side without the move.
                var differences = ours.Keys.Union(theirs.Keys)
                    .Where(m => !ours.TryGetValue(m, out var a) || !theirs.TryGetValue(m, out var b) || a != b)
                    .Select(m => $"{m}: ours {(ours.TryGetValue(m, out var a) ? a : "-")}, stockfish {(theirs.TryGetValue(m, out var b) ? b : "-")}");
                Assert.Fail($"{fen} depth {depth}: " + string.Join("; ", differences));
            }
            checkedPositions++;
        }
        // Guards against a run in which games end early and hardly anything is compared.
        Assert.True(checkedPositions >= 300, $"only {checkedPositions} positions were reached");
    }

    [StockfishFact]
    public void DivideMatchesStockfishOnTheGeneratorTablePositions()
    {
        using var stockfish = new Stockfish();
        // In the first position b5xc6 en passant would take both pawns off the fifth rank and open
        // the king on a5 to the rook on h5. In the second, the en passant capture removes the pawn
        // that gives check.
        var fens = new[]
        {
            "8/8/8/KPp4r/8/8/8/4k3 w - c6 0 1",
            "8/8/8/4k3/3Pp3/8/8/4K3 b - d3 0 1",
            "8/8/8/8/k2Pp2Q/8/8/4K3 b - d3 0 1",
            "4k3/8/8/8/1b6/3n4/8/R3K2R w KQ - 0 1",
            "r3k2r/1r6/8/8/8/8/8/R3K2R w KQkq - 0 1",
            "k2r1r2/4P3/8/8/8/8/8/4K3 w - - 0 1",
            "R6R/3Q4/1Q4Q1/4Q3/2Q4Q/Q4Q2/pp1Q4/kBNN1KB1 w - - 0 1",
        };
        foreach (string fen in fens)
        {
            var board = new Board();
            board.LoadPosition(fen);
            var ours = Perft.Divide(board, 3).ToDictionary(row => UciMove.Format(row.Move), row => row.Nodes);
            Assert.Equal(stockfish.Divide(fen, 3).OrderBy(p => p.Key), ours.OrderBy(p => p.Key));
        }
    }
}
