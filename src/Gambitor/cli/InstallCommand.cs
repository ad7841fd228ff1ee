/*
 * Builds the install and uninstall subcommands and turns the outcome of DesktopInstall's work into
 * lines of text and an exit code. Install and Uninstall both find the data folder through
 * DesktopInstall.DataRootFor, so an uninstall reaches the right manifest only with the prefix, or
 * the environment, that the install had. Expected failures become one line on the error writer and
 * exit code 1.
 */
using System.CommandLine;

namespace Gambitor.Cli;

/// <summary>
/// `gambitor install [--prefix DIR]` and `gambitor uninstall [--prefix DIR]`: the game in the
/// desktop's applications menu with its icon, opening PGN files, and out of it again. Thin fronts
/// over <see cref="DesktopInstall"/>.
/// </summary>
public static class InstallCommand
{
    public static Command CreateInstall()
    {
        var prefix = PrefixOption();
        var command = new Command("install", "Add the game to the desktop's applications menu, with its icon and PGN files");
        command.Options.Add(prefix);
        command.SetAction(r => Install(r.GetValue(prefix), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static Command CreateUninstall()
    {
        var prefix = PrefixOption();
        var command = new Command("uninstall", "Remove what `gambitor install` added");
        command.Options.Add(prefix);
        command.SetAction(r => Uninstall(r.GetValue(prefix), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Each command gets an option object of its own, and its action reads the value back through
    /// that same object. There is no default: without the option the value is null, which selects
    /// the user's data folder.
    /// </summary>
    private static Option<string> PrefixOption() => new("--prefix")
    {
        Description = "Install under DIR/share instead of the user's data folder ($XDG_DATA_HOME or ~/.local/share)",
    };

    public static int Install(string? prefix, TextWriter output, TextWriter error)
    {
        var install = new DesktopInstall(DesktopInstall.DataRootFor(prefix));
        IReadOnlyList<string> written;
        try
        {
            // The entry's text is built before the first file is written, so a program path that
            // ExecArgument refuses leaves the disk as it was. That refusal is an
            // ArgumentException, and an unknown program path an InvalidOperationException, hence a
            // wider filter than in Uninstall.
            written = install.Install(DesktopInstall.RunningProgram());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine("install: " + e.Message);
            return 1;
        }
        foreach (string path in written) output.WriteLine("wrote " + path);
        // A prefix is a staging folder (a package's root): its desktop refreshes its own caches.
        if (string.IsNullOrEmpty(prefix)) ReportMissing(install.RefreshDesktopCaches(), error);
        // The hint repeats the prefix because the manifest lies under it: a prefix of /tmp/pkg
        // puts it in /tmp/pkg/share/gambitor.
        output.WriteLine($"Installed under {install.DataRoot}; `gambitor uninstall{(string.IsNullOrEmpty(prefix) ? "" : " --prefix " + prefix)}` removes it.");
        return 0;
    }

    public static int Uninstall(string? prefix, TextWriter output, TextWriter error)
    {
        var install = new DesktopInstall(DesktopInstall.DataRootFor(prefix));
        IReadOnlyList<string> removed;
        try
        {
            // The refresh runs inside Uninstall, not after it as with Install, because the tools
            // may rewrite caches that Uninstall then removes before it tries the folders.
            removed = install.Uninstall(refreshCaches: string.IsNullOrEmpty(prefix));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("uninstall: " + e.Message);
            return 1;
        }
        // The manifest's own path is on the list whenever there was a manifest, so an empty list
        // means there was none. That is no error: a repeated uninstall returns 0.
        if (removed.Count == 0)
        {
            output.WriteLine($"Nothing to remove: no install manifest at {install.ManifestPath}");
            return 0;
        }
        foreach (string path in removed) output.WriteLine("removed " + path);
        return 0;
    }

    /// <summary>
    /// A tool that could not be started earns only a note, since the files are already in place;
    /// the exit code stays 0.
    /// </summary>
    private static void ReportMissing(IReadOnlyList<string> missing, TextWriter error)
    {
        foreach (string program in missing)
            error.WriteLine($"note: {program} is not installed; the desktop picks the change up at its next start");
    }
}
