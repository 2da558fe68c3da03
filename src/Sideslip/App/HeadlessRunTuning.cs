using System.Diagnostics;

namespace Sideslip.App;

/// <summary>The runtime's compiler settings for headless simulation. The window's drawing loop runs fastest with
/// profile-guided tiering (the project's setting), but a headless race or ride check runs once through a great deal
/// of code and spends a fifth of its time compiling it twice over; without that tiering, and promoting hot code at
/// once, and with the garbage collector working in line, it runs about 1.5 times faster. These settings are read when the runtime starts, so a headless command starts
/// the executable again with them (once: the variable marks the second start).</summary>
public static class HeadlessRunTuning
{
    const string Marker = "DOTNET_TieredPGO";
    /// <summary>When the first process started (UTC ticks), handed to the second one so that its figures count from there.</summary>
    const string StartedVariable = "SIDESLIP_PROCESS_STARTED";

    static readonly (string Name, string Value)[] Settings =
    {
        ("DOTNET_TieredPGO", "0"),
        ("DOTNET_TC_CallCountingDelayMs", "0"),
        // One thread does the work: no collector running beside it.
        ("DOTNET_gcConcurrent", "0"),
    };

    /// <summary>Commands that only simulate: every sim, the ride verifier and its bench.</summary>
    public static bool IsHeadless(string[] args) =>
        args.Length > 0 && (args[0] == "sim" || args[0] == "verify" || (args.Length > 1 && args[0] == "bench" && args[1] == "verify"));

    public static bool ShouldRestart(string[] args) =>
        IsHeadless(args) && Environment.GetEnvironmentVariable(Marker) == null && Environment.ProcessPath != null;

    /// <summary>Seconds since the command started as the operator sees it: since the start of the process they launched
    /// (the first one, when the command started itself again with these settings).</summary>
    public static double SecondsSinceStart()
    {
        var started = long.TryParse(Environment.GetEnvironmentVariable(StartedVariable), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var ticks) && ticks > 0
            ? new DateTime(ticks, DateTimeKind.Utc)
            : Process.GetCurrentProcess().StartTime.ToUniversalTime();
        return (DateTime.UtcNow - started).TotalSeconds;
    }

    /// <summary>Runs the same command line in a new process with the settings; its standard streams are this one's.</summary>
    public static int Restart(string[] args)
    {
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started as "dotnet sideslip.dll": the host needs the program's file again.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(HeadlessRunTuning).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in Settings) psi.Environment[name] = value;
        psi.Environment[StartedVariable] = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + host);
        // Ctrl+C reaches both processes; this one waits for the command to end its own way.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => c.Cancel = true);
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; try { child.Kill(); } catch (InvalidOperationException) { } });
        child.WaitForExit();
        return child.ExitCode;
    }
}
