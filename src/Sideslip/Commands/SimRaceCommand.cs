using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;

namespace Sideslip.App.Commands;

/// <summary>Runs a whole race headless with a bot on the player's bike and prints how it went.</summary>
[Command("sim", "race", Help = RaceLaunch.OptionsHelp + " --bot follow [--max-seconds N] [--trace SECONDS]  race headless with a bot that follows the route")]
public sealed class SimRaceCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var bot = args.Get("bot", "follow");
        if (bot != "follow") throw new UsageException($"unknown bot '{bot}': follow");
        float maxSeconds = (float)args.GetDouble("max-seconds", 900);
        var def = RaceLaunch.Prepare(args);
        Log.Quiet = true;
        if (args.Has("trace")) { Trace = Console.Error; TraceEvery = (float)args.GetDouble("trace", 1); }
        var result = Race(maxSeconds, def.Kind != TrackKind.Sprint);
        CommandRegistry.PrintJson(result);
        return 0;
    }

    /// <summary>Where to write the bike's state while racing (the --trace option), and how often.</summary>
    public static TextWriter? Trace;
    public static float TraceEvery = 1f;

    static IEnumerable<string> keysHeld(ScriptedInput k) =>
        new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D }.Where(k.IsHeld).Select(c => c.ToString());

    /// <summary>Rides the race the session describes; returns the figures.</summary>
    public static Dictionary<string, object> Race(float maxSeconds, bool closedRoute)
    {
        var wall = Stopwatch.StartNew();
        using var race = new HeadlessRace();
        var rt = race.Runtime;
        var keys = race.Keys;
        var gsm = race.Manager;
        var bike = race.Bike;
        if (Trace != null)
        {
            var lt = gsm.track?.transform.Find("LapTracker")?.gameObject.GetComponent<LapTracker>();
            if (lt != null)
                for (int k = 0; k < lt.checkPointColliders.Count; k++)
                {
                    var c = lt.checkPointColliders[k];
                    Trace.WriteLine(FormattableString.Invariant($"checkpoint {k} at {c.transform.position} size {c.size} active={c.gameObject.activeSelf}"));
                }
            Trace.WriteLine(FormattableString.Invariant($"spawn={gsm.track?.transform.Find("Spawn")?.position}"));
        }
        if (Sideslip.Game.Shell.GameModes.IsArena(Sideslip.Game.Shell.GameManager.gameMode)) Sideslip.Game.BoxWar.BoxHunterBot.Attach(bike, keys);
        else FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), keys, closedRoute);
        gsm.BeginRace();
        float raceStart = -1;
        double nextTrace = 0;
        while (rt.Clock.Time < maxSeconds && !gsm.showEndGame)
        {
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
            if (raceStart < 0 && gsm.switchedToNormalCam) raceStart = (float)rt.Clock.Time;
            if (Trace != null && rt.Clock.Time >= nextTrace)
            {
                nextTrace = rt.Clock.Time + TraceEvery;
                var p = bike.transform.position;
                Trace.WriteLine(FormattableString.Invariant($"t={rt.Clock.Time:0.0} pos=({p.X:0.0},{p.Y:0.0},{p.Z:0.0}) v={bike.Speed:0} crashed={bike.crashed} crashes={bike.crashCount} grounded={bike.isGrounded} safe=({bike.lastBikePosBeforeCrash.X:0.0},{bike.lastBikePosBeforeCrash.Y:0.0},{bike.lastBikePosBeforeCrash.Z:0.0}) keys={string.Join("+", keysHeld(keys))} cp={gsm.track?.transform.Find("LapTracker")?.gameObject.GetComponent<LapTracker>()?.currentCheckPoint} lap={gsm.lapcount}"));
            }
        }
        var figures = new Dictionary<string, object>
        {
            ["track"] = Sideslip.Game.Shell.GameManager.trackId,
            ["mode"] = Sideslip.Game.Shell.GameManager.gameMode,
            ["finished"] = gsm.playerFinish,
            ["laps"] = Math.Max(0, gsm.lapcount - 1),
            ["raceTimeS"] = Math.Round(raceStart < 0 ? 0 : rt.Clock.Time - raceStart, 2),
            ["score"] = bike.SMScript?.score ?? 0,
            ["gameOver"] = GameSceneManager.gameOver,
            ["endReason"] = gsm.endReason switch
            {
                RaceEndReason.Laps => "laps",
                RaceEndReason.FinishGate => "finish-gate",
                RaceEndReason.Rival => "rival",
                RaceEndReason.Clock => "clock",
                RaceEndReason.Quit => "quit",
                _ => "none",
            },
            ["crashes"] = bike.crashCount,
            ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 2),
        };
        Sideslip.Game.BoxWar.BoxWarArena.AddFigures(figures, gsm);
        return figures;
    }
}
