using System.Diagnostics;
using System.Text.Json.Nodes;
using Sideslip.App.Commands;

namespace Sideslip.Tests.Race;

/// <summary>A headless race run twice, each time in a fresh process as a player or a script would run it, prints the
/// same figures but for its wall time; another seed gives another run.</summary>
public class RepeatableRunTests
{
    static string Run(params string[] args)
    {
        var exe = typeof(SimRaceCommand).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SIDESLIP_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "sideslip-repeat-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        var figures = JsonNode.Parse(output.Trim().Split('\n').Last())!.AsObject();
        // Figures of the machine's speed, not of the race.
        Assert.True(figures.Remove("wallSeconds"));
        figures.Remove("buildSeconds");
        figures.Remove("raceSecondsPerSecond");
        figures.Remove("processSeconds");
        return figures.ToJsonString();
    }

    [Theory]
    // On this circuit two processes used to part at 22 s, when the physics solver rounded one contact differently.
    [InlineData("--track", "1", "--laps", "1", "--bot", "follow", "--rival", "1", "--max-seconds", "40")]
    // The box war draws its boxes' places and kinds at random.
    [InlineData("--track", "4", "--seed", "2", "--max-seconds", "40")]
    public void The_same_command_prints_the_same_figures(params string[] args)
    {
        var first = Run(["sim", "race", .. args]);
        Assert.Equal(first, Run(["sim", "race", .. args]));
    }

    [Fact]
    public void Another_seed_gives_another_box_war()
    {
        Assert.NotEqual(Run("sim", "race", "--track", "4", "--max-seconds", "40"), Run("sim", "race", "--track", "4", "--seed", "2", "--max-seconds", "40"));
    }
}
