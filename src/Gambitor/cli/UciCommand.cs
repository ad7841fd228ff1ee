using System.CommandLine;

namespace Gambitor.Cli;

/// <summary>`gambitor uci`: our engine for any UCI chess GUI or tournament manager, over standard input and output.</summary>
public static class UciCommand
{
    public static Command Create()
    {
        var command = new Command("uci", "Speak the UCI protocol on standard input and output (for chess GUIs and tournament managers)");
        command.SetAction(_ => new UciSession(Console.In, Console.Out).Run());
        return command;
    }
}
