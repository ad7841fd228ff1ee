/*
 * Tests the desktop integration against a temporary prefix: install writes a desktop entry, icons,
 * a MIME package and a manifest, and uninstall reads the manifest to take them back. Some tests go
 * through the command line and others call DesktopInstall directly; both meet in the same folder,
 * since Installed derives its data root from the prefix. Where the desktop's own programs are on
 * the PATH, they check the written files or build their caches from them. The prefix is new for
 * each test, so an empty prefix at the end proves that nothing was left.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Xml.Linq;
using Gambitor.Cli;
using Gambitor.Engine;

namespace Gambitor.Tests;

/// <summary>`gambitor install --prefix` into a temporary folder, the files it writes, and `uninstall` taking them all back.</summary>
public class DesktopInstallTests : IDisposable
{
    private readonly string prefix = Path.Combine(Path.GetTempPath(), "gambitor-install-" + Guid.NewGuid().ToString("N"));

    public DesktopInstallTests() => Directory.CreateDirectory(prefix);

    public void Dispose()
    {
        try { Directory.Delete(prefix, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses and runs a command in this process, with its output and errors caught in writers so
    /// that tests can read both.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each read makes a new object, so what it knows of an earlier install comes from the files
    /// under the prefix.
    /// </summary>
    private DesktopInstall Installed => new(DesktopInstall.DataRootFor(prefix));

    [Fact]
    public void InstallWritesTheEntryTheFourIconsAndTheMimeTypeAndUninstallLeavesThePrefixEmpty()
    {
        var (exit, _, error) = Run("install", "--prefix", prefix);
        Assert.True(exit == 0, error);
        var install = Installed;

        string entry = File.ReadAllText(install.DesktopEntryPath);
        Assert.Contains("\nExec=", entry);
        // The line breaks on both sides pin the whole line: a longer icon name or a key that
        // merely ends in "Icon" would not match.
        Assert.Contains("\nIcon=" + DesktopInstall.Id + "\n", entry);
        Assert.Contains("\nMimeType=application/x-chess-pgn;\n", entry);
        // The running program (the test host through dotnet) is what the entry starts.
        Assert.Contains(DesktopInstall.ExecArgument(Environment.ProcessPath), entry);
        Validate(install.DesktopEntryPath);

        foreach (int size in new[] { 48, 64, 128, 256 })
        {
            var icon = Png.Decode(File.ReadAllBytes(install.IconPath(size)));
            Assert.Equal((size, size, true), (icon.Width, icon.Height, icon.HasAlpha));
            // The logo's disc: solid in the middle, clear in the corner.
            Assert.Equal(255, icon.Pixels[((size / 2) * size + size / 2) * 4 + 3]);
            // Pixels are four bytes each, row by row, with alpha last, so index 3 is the top left
            // corner's alpha. For size 48 the middle read above is (24 · 48 + 24) · 4 + 3 = 4707.
            Assert.Equal(0, icon.Pixels[3]);
        }

        // The elements are looked up with their namespace, so a package written without it would
        // fail here.
        var mime = XDocument.Load(install.MimePackagePath);
        XNamespace ns = "http://www.freedesktop.org/standards/shared-mime-info";
        var type = Assert.Single(mime.Root.Elements(ns + "mime-type"));
        Assert.Equal("application/x-chess-pgn", (string)type.Attribute("type"));
        Assert.Equal("*.pgn", (string)Assert.Single(type.Elements(ns + "glob")).Attribute("pattern"));

        (exit, _, error) = Run("uninstall", "--prefix", prefix);
        Assert.True(exit == 0, error);
        // The folders made by install must go too, not only its files. The prefix itself was there
        // before and stays.
        Assert.Empty(Directory.EnumerateFileSystemEntries(prefix));
    }

    [Fact]
    public void UninstallKeepsWhatInstallDidNotWrite()
    {
        var install = Installed;
        // The player's own files, in folders that were there before.
        string applications = Path.GetDirectoryName(install.DesktopEntryPath);
        Directory.CreateDirectory(applications);
        File.WriteAllText(Path.Combine(applications, "other.desktop"), "[Desktop Entry]\n");
        // This file lies inside the data root, so being under the root is not reason enough to
        // delete a file.
        string saves = Path.Combine(install.DataRoot, "gambitor", "SavedGames.sav");
        Directory.CreateDirectory(Path.GetDirectoryName(saves));
        File.WriteAllText(saves, "kept");
        string outside = Path.Combine(prefix, "outside.txt");
        File.WriteAllText(outside, "kept");

        install.Install(new[] { "/opt/gambitor/gambitor" });
        // Installed twice: the second run must not forget the folders the first one made.
        install.Install(new[] { "/opt/gambitor/gambitor" });
        // A manifest edited to name a file outside the data folder, and a player's file inside it.
        File.AppendAllText(install.ManifestPath, "file ../outside.txt\nfile ../../" + Path.GetFileName(prefix) + "/outside.txt\nfolder ..\n"
            + "file gambitor/SavedGames.sav\nfile applications/other.desktop\n");
        // Uninstall has to judge each manifest entry instead of obeying it. The added lines reach
        // outside.txt by two routes, name the prefix folder itself with "..", and list two files
        // inside the root that install did not write.
        install.Uninstall();

        // The applications folder existed before and still holds this file, while the icons and
        // mime folders came with the install and must go.
        Assert.True(File.Exists(Path.Combine(applications, "other.desktop")));
        Assert.Equal("kept", File.ReadAllText(saves));
        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.False(File.Exists(install.DesktopEntryPath));
        Assert.False(Directory.Exists(Path.Combine(install.DataRoot, "icons")));
        Assert.False(Directory.Exists(Path.Combine(install.DataRoot, "mime")));
        Assert.False(File.Exists(install.ManifestPath));
    }

    [Fact]
    public void UninstallWithoutAnInstallRemovesNothing()
    {
        File.WriteAllText(Path.Combine(prefix, "file.txt"), "");
        var (exit, output, _) = Run("uninstall", "--prefix", prefix);
        Assert.Equal(0, exit);
        Assert.Contains("Nothing to remove", output);
        // The one entry is file.txt: without an earlier install the command succeeds and leaves
        // the prefix as it was.
        Assert.Single(Directory.EnumerateFileSystemEntries(prefix));
    }

    // Each path as it must appear in the file: quoted where a desktop entry reserves a
    // character, `"` `` ` `` `$` `\` backslashed inside the quotes, `%` doubled, and every backslash
    // doubled again for the string level of the file.
    [Theory]
    [InlineData("/opt/gambitor/gambitor", "/opt/gambitor/gambitor")]
    [InlineData("/home/a b/gambitor", "\"/home/a b/gambitor\"")]
    [InlineData("/x/$HOME/g", "\"/x/\\\\$HOME/g\"")]
    [InlineData("/x/a\"b", "\"/x/a\\\\\"b\"")]
    [InlineData("/x/`id`", "\"/x/\\\\`id\\\\`\"")]
    [InlineData("/x/back\\slash", "\"/x/back\\\\\\\\slash\"")]
    [InlineData("/x/a;rm -rf ~", "\"/x/a;rm -rf ~\"")]
    [InlineData("/x/it's", "\"/x/it's\"")]
    [InlineData("/x/100%f", "/x/100%%f")]
    [InlineData("/x/100% done", "\"/x/100%% done\"")]
    public void ExecArgumentsAreQuotedAsADesktopEntryReadsThem(string path, string expected)
    {
        // For the backslash case, one backslash becomes two inside the quotes and then four at the
        // string level of the file.
        Assert.Equal(expected, DesktopInstall.ExecArgument(path));
        // The desktop's own validator accepts the whole entry.
        string file = Path.Combine(prefix, "quoted.desktop");
        // The name needs the .desktop ending, because the validator complains about any other.
        File.WriteAllText(file, DesktopInstall.DesktopEntry(new[] { path, "--flag" }));
        Validate(file);
    }

    /// <summary>
    /// A line break would end the Exec line and let the rest of the path be read as a key of its
    /// own, so such a path must throw instead of being quoted. The tab and the empty argument are
    /// refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("/x/line\nExec=/bin/sh")]
    [InlineData("/x/tab\there")]
    [InlineData("")]
    public void ArgumentsThatCannotBeWrittenSafelyAreRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => DesktopInstall.ExecArgument(path));
    }

    [Fact]
    public void TheMimePackageReadsIntoTheDesktopsMimeDatabase()
    {
        // Without the program the test returns early and counts as passed, on CI as well.
        if (!OnPath("update-mime-database")) return;
        var install = Installed;
        install.Install(new[] { "/opt/gambitor/gambitor" });
        // Two steps up from the package file: first its packages folder, then the mime folder that
        // the program takes as its argument.
        string mime = Path.GetDirectoryName(Path.GetDirectoryName(install.MimePackagePath));
        var (exit, output) = Start("update-mime-database", mime);
        Assert.True(exit == 0, output);
        // Lines in globs2 start with a weight, as in "50:type:pattern"; the weight is left out of
        // the comparison.
        Assert.Contains("application/x-chess-pgn:*.pgn", File.ReadAllText(Path.Combine(mime, "globs2")));
    }

    [Fact]
    public void AnInstallTheDesktopWasToldOfLeavesNoCacheBehind()
    {
        if (!OnPath("update-mime-database") || !OnPath("update-desktop-database")) return;
        var install = Installed;
        install.Install(new[] { "/opt/gambitor/gambitor" });
        install.RefreshDesktopCaches();
        string mime = Path.GetDirectoryName(Path.GetDirectoryName(install.MimePackagePath));
        // Without this check, the empty prefix below could merely mean that no cache had ever been
        // built.
        Assert.True(File.Exists(Path.Combine(mime, "mime.cache")));

        // The caches were written by the desktop's programs and not by Install, so uninstall has
        // to clear them as well for the prefix to end up empty.
        install.Uninstall(refreshCaches: true);

        Assert.Empty(Directory.EnumerateFileSystemEntries(prefix));
    }

    [Fact]
    public void UninstallTellsTheDesktopsDatabaseThatThePgnTypeIsGoneWhereOthersStay()
    {
        if (!OnPath("update-mime-database")) return;
        var install = Installed;
        // Another program's MIME package, there before us.
        string packages = Path.GetDirectoryName(install.MimePackagePath);
        Directory.CreateDirectory(packages);
        File.WriteAllText(Path.Combine(packages, "other.xml"),
            "<?xml version=\"1.0\"?>\n<mime-info xmlns=\"http://www.freedesktop.org/standards/shared-mime-info\">" +
            "<mime-type type=\"application/x-other\"><glob pattern=\"*.other\"/></mime-type></mime-info>\n");
        install.Install(new[] { "/opt/gambitor/gambitor" });
        install.RefreshDesktopCaches();

        // The other package keeps the mime folder in use, so the database must be rebuilt, not
        // deleted.
        install.Uninstall(refreshCaches: true);

        // Both halves matter: the file must still exist with the other type in it, and ours must
        // be gone from it.
        string globs = File.ReadAllText(Path.Combine(Path.GetDirectoryName(packages), "globs2"));
        Assert.Contains("application/x-other:*.other", globs);
        Assert.DoesNotContain("x-chess-pgn", globs);
    }

    /// <summary>Runs desktop-file-validate where it is installed (CI installs it); it prints nothing for a valid entry.</summary>
    private static void Validate(string file)
    {
        if (!OnPath("desktop-file-validate"))
        {
            // On CI a missing validator is a failure, so the check cannot drop out unnoticed;
            // elsewhere it is skipped.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "desktop-file-validate is missing (desktop-file-utils)");
            return;
        }
        var (exit, output) = Start("desktop-file-validate", file);
        Assert.True(exit == 0 && output.Trim() == "", output);
    }

    /// <summary>
    /// Splits at colons, as PATH is written on Unix. An unset PATH counts as empty, and empty
    /// entries are passed over so that they do not stand for the current folder.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    private static (int Exit, string Output) Start(string program, string argument)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(argument);
        using var p = Process.Start(psi);
        // The error stream is read in the background while the output is read to its end. Read one
        // after the other, a program that filled the error pipe would block and the test would
        // hang.
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        return (p.ExitCode, output + error.Result);
    }
}
