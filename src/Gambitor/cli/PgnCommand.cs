using System.CommandLine;

namespace Gambitor.Cli;

/// <summary>`gambitor pgn …`: the notation tools. Each tool adds its subcommand here.</summary>
public static class PgnCommand
{
    public static Command Create()
    {
        var pgn = new Command("pgn", "Notation tools: split PGN files into games text, convert move text.");
        pgn.Subcommands.Add(PgnSplitCommand.Create());
        pgn.Subcommands.Add(PgnToUciCommand.Create());
        pgn.Subcommands.Add(PgnFromUciCommand.Create());
        return pgn;
    }
}
