using System.Runtime.CompilerServices;

namespace Gambitor.Tests;
using Chess;

internal static class TestSetup
{
    /// <summary>Every test run writes its data files into a fresh temporary folder, never the user's.</summary>
    [ModuleInitializer]
    internal static void PointDataFolderAtTemp()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gambitor-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The run's folder goes with the run: thousands of runs must not fill the temporary folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        Environment.SetEnvironmentVariable(Gambitor.Engine.DataFolder.EnvironmentVariable, dir);
        RandomNumbersFile.Folder = dir;
        RandomNumbersFile.SetAside = Gambitor.Cli.CommandLine.SetAsideDamaged;
    }
}
