using System.Diagnostics;

namespace Sideslip.App;

/// <summary>A ride verifier beside a backend that runs inside the game: <c>sideslip verify --db</c> in a process of its
/// own on the backend's database (riding a ride again uses the game's session state, which the game is using). It
/// ends with the game (however the game ends), or when asked.</summary>
public sealed class RideVerifierProcess : IDisposable
{
    readonly Process process;

    RideVerifierProcess(Process p) { process = p; }

    public static RideVerifierProcess Start(string database, string? logFile = null)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the game's own program file is unknown");
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(RideVerifierProcess).Assembly.Location);
        // It watches this program and stops with it, also when this program is killed or crashes.
        foreach (var a in new[] { "verify", "--db", database, "--parent", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the ride verifier did not start");
        // Its verdicts and log go to a file in the data folder (or nowhere); nothing waits on its output.
        TextWriter? log = logFile != null ? TextWriter.Synchronized(new StreamWriter(logFile, append: true) { AutoFlush = true }) : null;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) log?.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) log?.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new RideVerifierProcess(p);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
