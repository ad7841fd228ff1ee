/*
 * Reads the engine's sources as plain text and matches each file against two regular expressions.
 * EngineFolder finds them by climbing from the test binaries to the folder that holds
 * Gambitor.slnx, so the tests must run from somewhere below the repository root.
 */
using System.Text.RegularExpressions;

namespace Gambitor.Tests;

/// <summary>The engine layer's two boundaries, checked on its source files: Raylib only in the backend's files, and nothing of the rules library.</summary>
public class LayeringTests
{
    private static string EngineFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gambitor.slnx")))
                return Path.Combine(dir.FullName, "src", "Gambitor", "engine");
        }
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Only_the_backend_files_touch_Raylib_and_no_engine_file_knows_the_rules_library()
    {
        string[] files = Directory.GetFiles(EngineFolder(), "*.cs");
        // Without this, an empty folder would pass with nothing checked.
        Assert.NotEmpty(files);
        // The whole text is matched, so a mention in a comment or a string counts too.
        var raylib = new Regex(@"\bRaylib_cs\b|\bRaylib\.");
        var chess = new Regex(@"\bChess\.|using Chess\b");
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            string text = File.ReadAllText(file);
            if (!name.StartsWith("RaylibBackend", StringComparison.Ordinal))
                Assert.False(raylib.IsMatch(text), name + " touches Raylib outside the backend");
            Assert.False(chess.IsMatch(text), name + " uses the rules library");
        }
    }
}
