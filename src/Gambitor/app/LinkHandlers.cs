using System;
using System.Diagnostics;
using Gambitor.Engine;

namespace Gambitor.App;

/// <summary>Whether the desktop knows a program for a kind of link (its scheme).</summary>
public static class LinkHandlers
{
    /// <summary>
    /// Web and mail links are always offered. Other schemes: on Linux, when xdg-mime names a
    /// default program for "x-scheme-handler/&lt;scheme&gt;" (asked directly, never through a
    /// shell); on other systems the shell's opener is trusted. A headless run assumes a handler.
    /// </summary>
    public static bool HasHandler(string scheme)
    {
        if (scheme is "http" or "https" or "mailto") return true;
        if (Gambitor.Engine.Engine.CurrentOrNull is { IsHeadless: true }) return true;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("query");
            psi.ArgumentList.Add("default");
            psi.ArgumentList.Add("x-scheme-handler/" + scheme);
            using var p = Process.Start(psi);
            if (p == null) return false;
            string answer = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return answer.Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
