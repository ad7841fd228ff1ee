using System.CommandLine;

namespace Gambitor.Cli.Bench;
/// <summary>
/// `gambitor bench person --games N`: the game screen against the computer with a scripted person at
/// the board (moves by mouse, undo presses with the advertisement refilling the budget, saves and
/// resumes), headless; the suite runs the same at a small count. Prints what was done, the failures
/// and the managed memory after each block of games.
/// </summary>
public static class BenchPersonCommand
{
    public static Command Create()
    {
        var games = new Option<int>("--games") { Description = "Games to play", DefaultValueFactory = _ => 300 };
        var depth = new Option<int>("--depth") { Description = "The computer's search depth, 1 to 10", DefaultValueFactory = _ => 1 };
        var seed = new Option<int>("--seed") { Description = "Seed of the person's choices", DefaultValueFactory = _ => 1 };
        var command = new Command("person", "The game screen with a scripted person against the computer: moves, undos, advertisements, saves, resumes; exit 1 on any failure") { games, depth, seed };
        command.SetAction(parse => Run(Console.Out, parse.GetValue(games), parse.GetValue(depth), parse.GetValue(seed)));
        return command;
    }

    public static int Run(TextWriter output, int games, int depth, int seed)
    {
        if (games < 1 || depth < 1 || depth > 10)
        {
            Console.Error.WriteLine("bench person: --games must be at least 1 and --depth 1 to 10");
            return 1;
        }
        output.WriteLine($"Person soak: {games} games against depth {depth}, seed {seed}");
        var report = PersonSoak.Run(new PersonSoakOptions { Games = games, Depth = depth, Seed = seed }, output);
        report.Print(output);
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
