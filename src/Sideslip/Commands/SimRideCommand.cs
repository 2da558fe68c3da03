/*
 * Rides one simulated bike through a scripted scenario and prints the measured figures as JSON.
 * Run checks the scenario, duration and parts choice, creates the RideSim and, when --parts is
 * given, lets FitParts lay a shop bike's record over it. Sound, scoring and trace are attached to
 * that same sim before Play, so that they cover the ride; scoring adds its figures afterwards, and
 * the fitted parts are merged in last.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Game.Riding.Sound;

namespace Sideslip.App.Commands;

/// <summary>Rides one bike headless on a flat ground with scripted keys and prints what it measured.</summary>
[Command("sim", "ride", Seeded = true, Help = "--scenario straight|brake|reverse|gears|drift [--seconds N] [--audio FILE.wav [--pack N]] [--trace SECONDS] [--parts stock|best [--bike N]]  ride a bike headless with scripted keys; --audio also records its sound; --trace prints the bike state to stderr; --parts rides the shop's bike N (default 0) as sold or with its best engine parts fitted")]
public sealed class SimRideCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var scenario = args.Get("scenario") ?? throw new UsageException("--scenario is required: " + string.Join(", ", RideSim.Scenarios));
        float seconds = (float)args.GetDouble("seconds", 30);
        if (seconds <= 0 || seconds > 3600) throw new UsageException("--seconds must be between 0 and 3600");
        if (!RideSim.Scenarios.Contains(scenario)) throw new UsageException($"unknown scenario '{scenario}': " + string.Join(", ", RideSim.Scenarios));
        var parts = args.Get("parts");
        // Leaving --parts out differs from "stock": without it no shop record is applied at all,
        // while "stock" applies bike N's record unchanged.
        if (parts is not (null or "stock" or "best")) throw new UsageException("--parts must be stock or best");
        Log.Quiet = true;
        using var sim = new RideSim();
        Dictionary<string, object>? fitted = null;
        if (parts != null) fitted = FitParts(sim, parts, args.GetInt("bike", 0));
        // Declared after sim, so it is disposed first, while the sim it is attached to still
        // exists.
        using var audio = args.Get("audio") is { } wav ? RideSimAudio.Attach(sim, wav, args.GetInt("pack", 6)) : null;
        var scoring = RideScoring.Attach(sim);
        if (args.Has("trace")) sim.TraceTo(Console.Error, (float)args.GetDouble("trace", 0.5));
        sim.Play(scenario, seconds);
        scoring.AddFigures(sim.Figures);
        var result = sim.Result(scenario);
        if (fitted != null) foreach (var (k, v) in fitted) result[k] = v;
        CommandRegistry.PrintJson(result);
        return 0;
    }

    /// <summary>The engine parts whose best stage "best" fits.</summary>
    static readonly string[] EngineParts = { "ecu", "engine", "intake", "exhaust" };

    /// <summary>Lays a shop bike's record over the ridden bike: as sold, or with the highest-stage ECU, engine, intake
    /// and exhaust of the shop fitted the way the garage fits them. Returns the parts and figures for the printout.</summary>
    static Dictionary<string, object> FitParts(RideSim sim, string parts, int bikeNo)
    {
        var content = Sideslip.Server.Content.GameContent.LoadEmbedded();
        // Bike numbers count from 0: with 5 bikes, 0 to 4 pass and 5 is refused.
        if (bikeNo < 0 || bikeNo >= content.Bikes.Count) throw new UsageException($"--bike must be 0 to {content.Bikes.Count - 1}");
        var bike = content.Bikes[bikeNo];
        var list = new Dictionary<string, object>();
        if (parts == "best")
            foreach (var part in EngineParts)
            {
                // Looked up under the bike's own type and current slot; when nothing is found, the
                // old part's figures count as 0 below.
                var old = content.Find(content.PartKey(part, bike.bikeTypeNo, bike.GetSlot(part))!);
                // The tuple compares Stage first and ItemId only on a tie: (3, 12) beats (3, 9),
                // and both beat (2, 40).
                var best = content.Items.Values.Where(i => i.Item == part && i.Owner == -1).MaxBy(i => (i.Stage, i.ItemId))!;
                Sideslip.Protocol.Records.BikeFigures.Apply(ref bike, part, f => old?.Figure(f) ?? 0, best.Figure);
                bike.SetSlot(part, best.ItemId);
                list[part] = best.ItemName;
            }
        // Applied after the loop, so the ridden bike gets the record with every swap in it; for
        // "stock" the loop is skipped.
        sim.Bike.ApplyRecord(bike);
        return new Dictionary<string, object>
        {
            ["parts"] = parts, ["bike"] = bike.bikeName, ["fitted"] = list,
            ["recordMaxSpeed"] = bike.maxSpeed, ["recordEngineTorque"] = bike.engineTorque, ["recordGrip"] = bike.grip,
        };
    }
}
