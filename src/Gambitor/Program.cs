/*
 * Passes the arguments to CommandLine.Run, whose result becomes the process exit code.
 */
using Gambitor.Cli;

namespace Gambitor;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args);
}
