/*
 * Runs the train-net command in process and checks its exit code, what it prints and the network
 * file it leaves. The fitting test has Labels turn random games into a file of scored positions,
 * trains a very small network on it through Run, then loads the result with Network.Read and
 * evaluates two boards. The refusal test hands Run a missing file, a file that is too short and a
 * bad option value. Both keep their files in a temporary folder that the constructor makes and
 * Dispose deletes.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Chess;
using Gambitor.Cli;

namespace Gambitor.Tests;

/// <summary>`gambitor train-net`: fits the learned evaluation to labelled positions and writes a network the library reads.</summary>
public class TrainNetToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each its own folder and
    /// runs side by side cannot clash.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gambitor-train-net-" + Guid.NewGuid().ToString("N"));

    public TrainNetToolTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Output and Error go to the two writers instead of the console, so the texts can be
        // checked after the command returns.
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>Positions of random games, labelled by a plain count of material (White's expected score), each written twice.</summary>
    string Labels(int games)
    {
        var lines = new List<string>();
        foreach (Board board in RandomGames.Positions(seed: 2, games: games, maxPlies: 60))
        {
            int material = 0;
            foreach (int square in Enumerable.Range(0, 64))
            {
                int piece = board.Square[square];
                int value = (piece & Piece.typeMask) switch { Piece.Pawn => 100, Piece.Knight or Piece.Bishop => 300, Piece.Rook => 500, Piece.Queen => 900, _ => 0 };
                // The balance is counted from White's side whoever is to move. Kings and empty
                // squares have the value 0, so either sign leaves it unchanged.
                material += Piece.IsColour(piece, Piece.White) ? value : -value;
            }
            // A logistic curve: a level count gives 0.5, a pawn up gives 1 / (1 + 10^-0.25), about
            // 0.64. Dividing by 400.0 and not 400 matters, as integer division would turn any
            // balance below 400 into 0.
            double expected = 1 / (1 + Math.Pow(10, -material / 400.0));
            string line = FenUtility.CurrentFen(board) + ";" + expected.ToString("0.0000", CultureInfo.InvariantCulture);
            lines.Add(line);
            lines.Add(line);
        }
        // Two lines the command must turn down: one is no FEN, the other has a score above 1. The
        // test leaves both out of its own count by their missing slash and their ";2" ending.
        lines.Add("not a position;0.5");
        lines.Add("8/8/8/8/8/8/8/8 w - - 0 1;2");
        string path = Path.Combine(dir, "labels.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void Fits_the_positions_once_each_and_writes_a_network_the_library_reads()
    {
        string labels = Labels(40), network = Path.Combine(dir, "net.bin");
        var (exit, output, error) = Run("train-net", "--labels", labels, "--hidden", "32", "--buckets", "2", "--epochs", "4", "--batch", "256", "--threads", "2", "--out", network);
        Assert.True(exit == 0, error);
        // A position met again (a repetition, or a line written twice) counts once, whatever its move counters.
        int distinct = File.ReadLines(labels).Where(l => l.Contains('/') && !l.EndsWith(";2")).Select(l => string.Join(' ', l.Split(' ').Take(4))).Distinct().Count();
        // The count compares the first four FEN fields: pieces, side to move, castling and en
        // passant. The score hangs on the sixth field, so it drops out together with the move
        // counters.
        Assert.Contains($"{distinct} distinct positions read", output);
        Assert.Contains("1 of", error);
        Assert.Contains("not a position in FEN", error);

        // The held-out error falls as it fits.
        double[] heldOut = Regex.Matches(output, @"held-out (?:error )?([0-9.]+)").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // Four epochs must print five held-out figures, one more than the number of epochs.
        Assert.True(heldOut.Length == 5, output);
        Assert.True(heldOut[^1] < heldOut[0], output);

        using FileStream stream = File.OpenRead(network);
        Network read = Network.Read(stream);
        Assert.Equal((32, 2), (read.Hidden, read.Buckets));
        var board = new Board();
        board.LoadPosition("3qk3/8/8/8/8/8/8/4K3 w - - 0 1");
        int down = read.Evaluate(board);
        board.LoadPosition("4k3/8/8/8/8/8/8/3QK3 w - - 0 1");
        // The queen changes sides while White stays to move. In the labels that is a swing from
        // -900 to +900, so a gap of 500 leaves room for a rough fit.
        Assert.True(read.Evaluate(board) > down + 500);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_reason()
    {
        string few = Path.Combine(dir, "few.txt");
        // The single line is valid, so its number, not its form, is what gets refused.
        File.WriteAllLines(few, new[] { FenUtility.startFen + ";0.5" });
        var cases = new (string[] Args, int Exit, string Reason)[]
        {
            (new[] { "train-net", "--labels", Path.Combine(dir, "missing.txt") }, 1, "missing.txt"),
            (new[] { "train-net", "--labels", few }, 1, "too few"),
            (new[] { "train-net", "--labels", few, "--hidden", "50" }, 2, "--hidden"),
        };
        // Unusable data exits with 1, an unusable option value with 2. The last case has too few
        // labels as well, yet must name --hidden.
        foreach ((string[] args, int expectedExit, string reason) in cases)
        {
            var (exit, _, error) = Run(args);
            Assert.Equal(expectedExit, exit);
            Assert.Contains(reason, error);
        }
    }
}
