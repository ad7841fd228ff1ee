using System.CommandLine;
using Gambitor.Cli.Bench;

namespace Gambitor.Cli;

/// <summary>The `gambitor` command. Each tool lives in its own file and adds one subcommand here.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        // Warnings of the rules library (a damaged data file rewritten, a file set aside, a data folder
        // that cannot be used) reach the user of every command; the window's log takes over where it starts.
        Chess.Log.Sink ??= (level, text) =>
        {
            if (level == Chess.LogLevel.Warning)
                Console.Error.WriteLine("warning: " + text);
        };
        // The rules library keeps its numbers file in the user's data folder; it knows no folder of its own.
        Chess.RandomNumbersFile.Folder ??= Gambitor.Engine.DataFolder.ResolveUserFolder();
        Chess.RandomNumbersFile.SetAside ??= SetAsideDamaged;
        // The game itself skips building every tool's parser: its first frame comes that much sooner.
        if (args.Length == 0) return GameCommand.Run(Console.Error);
        // `gambitor games.pgn` (a file manager's "open with") skips them too: no tool's name has a dot or a slash.
        if (args.Length == 1 && IsFileArgument(args[0])) return GameCommand.Run(Console.Error, args[0]);
        return Build().Parse(args).Invoke();
    }

    /// <summary>The damaged-files rule of every file the program keeps, for the rules library's numbers file.</summary>
    public static string SetAsideDamaged(string path) =>
        Gambitor.Engine.DamagedFiles.SetAside(path, out string? error) ?? throw new IOException(error);

    public static RootCommand Build()
    {
        var root = new RootCommand("Gambitor: a chess game and its tools.");
        // Tools: one line each.
        root.Subcommands.Add(PerftCommand.Create());
        root.Subcommands.Add(PgnCommand.Create());
        root.Subcommands.Add(BookCommand.Create());
        root.Subcommands.Add(UciCommand.Create());
        root.Subcommands.Add(MatchCommand.Create());
        root.Subcommands.Add(LevelsCommand.Create());
        root.Subcommands.Add(CalibrateCommand.Create());
        root.Subcommands.Add(CalibrateReviewCommand.Create());
        root.Subcommands.Add(TuneCommand.Create());
        root.Subcommands.Add(TrainNetCommand.Create());
        root.Subcommands.Add(PlayCommand.Create());
        root.Subcommands.Add(SoakCommand.Create());
        root.Subcommands.Add(SandboxCommand.Create());
        root.Subcommands.Add(DemoCommand.Create());
        root.Subcommands.Add(SaveLoopCommand.Create());
        root.Subcommands.Add(ViewCommand.Create());
        root.Subcommands.Add(SavesCommand.Create());
        root.Subcommands.Add(AnalyseCommand.Create());
        root.Subcommands.Add(InstallCommand.CreateInstall());
        root.Subcommands.Add(InstallCommand.CreateUninstall());

        // Speed figures: `gambitor bench <what>`, one line each.
        var bench = new Command("bench", "Speed figures, each ending with a deterministic count");
        root.Subcommands.Add(bench);
        bench.Subcommands.Add(BenchPerftCommand.Create());
        bench.Subcommands.Add(BenchPgnCommand.Create());
        bench.Subcommands.Add(BenchBookCommand.Create());
        bench.Subcommands.Add(BenchSearchCommand.Create());
        bench.Subcommands.Add(BenchAnalyseCommand.Create());
        bench.Subcommands.Add(BenchAnalyseCheckCommand.Create());
        bench.Subcommands.Add(BenchSavesCommand.Create());
        bench.Subcommands.Add(BenchFramesCommand.Create());
        bench.Subcommands.Add(BenchScreensCommand.Create());
        bench.Subcommands.Add(BenchFuzzCommand.Create());
        bench.Subcommands.Add(BenchKillCommand.Create());
        bench.Subcommands.Add(BenchPersonCommand.Create());

        // With no subcommand: the game in a window, from the splash screen, opening the file when one is named.
        var file = new Argument<string>("file") { Description = "A PGN or FEN file to open (a path or a file:// address)", Arity = ArgumentArity.ZeroOrOne };
        root.Arguments.Add(file);
        root.SetAction(parseResult => GameCommand.Run(parseResult.InvocationConfiguration.Error, parseResult.GetValue(file)));
        return root;
    }

    /// <summary>Whether a lone argument names a file rather than a tool: it has a dot or a slash, or is a file:// address.</summary>
    public static bool IsFileArgument(string arg) =>
        !string.IsNullOrEmpty(arg) && !arg.StartsWith('-') && (arg.Contains('.') || arg.Contains('/') || arg.StartsWith("file:", StringComparison.OrdinalIgnoreCase));

    /// <summary>Refuses, with a message naming the option and the value, a count below <paramref name="least"/>.</summary>
    internal static Option<int> AtLeast(this Option<int> option, int least)
    {
        option.Validators.Add(result =>
        {
            int value = result.GetValueOrDefault<int>();
            if (value < least)
                result.AddError($"{option.Name} must be {least} or more, not {value}");
        });
        return option;
    }
}
