using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Game.Riding.Sound;

namespace Sideslip.App.Commands;

/// <summary>Rides one bike headless on a flat ground with scripted keys and prints what it measured.</summary>
[Command("sim", "ride", Seeded = true, Help = "--scenario straight|brake|reverse|gears|drift [--seconds N] [--audio FILE.wav [--pack N]] [--trace SECONDS]  ride a bike headless with scripted keys; --audio also records its sound; --trace prints the bike state to stderr")]
public sealed class SimRideCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var scenario = args.Get("scenario") ?? throw new UsageException("--scenario is required: " + string.Join(", ", RideSim.Scenarios));
        float seconds = (float)args.GetDouble("seconds", 30);
        if (seconds <= 0 || seconds > 3600) throw new UsageException("--seconds must be between 0 and 3600");
        if (!RideSim.Scenarios.Contains(scenario)) throw new UsageException($"unknown scenario '{scenario}': " + string.Join(", ", RideSim.Scenarios));
        Log.Quiet = true;
        using var sim = new RideSim();
        using var audio = args.Get("audio") is { } wav ? RideSimAudio.Attach(sim, wav, args.GetInt("pack", 6)) : null;
        var scoring = RideScoring.Attach(sim);
        if (args.Has("trace")) sim.TraceTo(Console.Error, (float)args.GetDouble("trace", 0.5));
        sim.Play(scenario, seconds);
        scoring.AddFigures(sim.Figures);
        CommandRegistry.PrintJson(sim.Result(scenario));
        return 0;
    }
}
