using System.CommandLine;

namespace Gambitor.Cli;

/// <summary>The `gambitor` command: with no arguments it opens the game; each tool registers a subcommand here.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        var root = Build();
        return root.Parse(args).Invoke();
    }

    public static RootCommand Build()
    {
        var root = new RootCommand("Gambitor: a chess game and its tools.");
        root.SetAction(_ =>
        {
            // The game window arrives with the screens; until then show what there is.
            return root.Parse("--help").Invoke();
        });
        return root;
    }
}
