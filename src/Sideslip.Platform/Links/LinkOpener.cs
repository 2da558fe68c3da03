using System.Diagnostics;
using Sideslip.Engine.Core;

namespace Sideslip.Platform.Links;

/// <summary>Hands web and mail links to the system's opener. Only http, https and mailto links go out,
/// and the link is passed as one argument, never through a shell.</summary>
public static class LinkOpener
{
    /// <summary>Replaces the system opener (tests record links instead of opening a browser).</summary>
    public static Action<string>? Override { get; set; }

    /// <summary>The program that opens links instead of the system's (tests).</summary>
    public static string? Program { get; set; }

    /// <summary>The last link handed out, for the interface to show when no opener exists.</summary>
    public static string? LastLink { get; private set; }

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "mailto";

    /// <summary>Opens the link; false when it is refused or no opener could start. <paramref name="done"/>, when
    /// given, learns later (on a worker thread) whether the opener took it: false too when the opener ran but failed,
    /// as the desktop's opener does when no browser or mail program is set up.</summary>
    public static bool Open(string url, Action<bool>? done = null)
    {
        bool started = Start(url, done);
        if (!started) done?.Invoke(false);
        return started;
    }

    static bool Start(string url, Action<bool>? done)
    {
        if (!IsAllowed(url)) { Log.Warn("refused to open a link that is not http, https or mailto"); return false; }
        LastLink = url;
        if (Override != null) { Override(url); done?.Invoke(true); return true; }
        try
        {
            var psi = Program != null ? new ProcessStartInfo(Program)
                    : OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                    : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                    : new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(url);
            psi.UseShellExecute = false;
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            var p = Process.Start(psi);
            if (p == null) return false;
            _ = Task.Run(() =>
            {
                using (p)
                {
                    // An opener that is still busy after a few seconds has most likely shown the page.
                    bool exited = p.WaitForExit(4000);
                    done?.Invoke(!exited || p.ExitCode == 0);
                }
            });
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Log.Warn("no program to open links was found");
            return false;
        }
    }
}
