using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;

namespace Sideslip.App.Commands;

/// <summary>Runs a whole race headless with a bot on the player's bike and prints how it went.</summary>
[Command("sim", "race", Seeded = true, Help = RaceLaunch.OptionsHelp + " --bot follow|none [--max-seconds N] [--trace SECONDS] [--audio FILE.wav] [--backend embedded [--tamper]]  race headless with a bot that follows the route (none: the player's bike stays at the start); a rival's laps are listed; --backend embedded uploads the finished race with its recorded ride to a backend of its own that rides it again before paying (--tamper: the same upload once more with one control record changed mid-race); on the box-war arena (--track 4) the result goes up as the menu's box war sends it and is paid as the box war pays (--tamper: also one claiming 30 s more survived); a duel against the computer (--mode 7) is reported from a seat at the 500-coin stake and settled once the ride was ridden again (--tamper: another seat with one control record changed)")]
public sealed class SimRaceCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var bot = args.Get("bot", "follow");
        if (bot is not ("follow" or "none")) throw new UsageException($"unknown bot '{bot}': follow, none");
        float maxSeconds = (float)args.GetDouble("max-seconds", 900);
        var backend = args.Get("backend");
        if (backend is not (null or "embedded")) throw new UsageException($"unknown backend '{backend}': embedded");
        if (args.Has("tamper") && backend == null) throw new UsageException("--tamper changes an upload: it needs --backend embedded");
        var def = RaceLaunch.Prepare(args);
        Log.Quiet = true;
        if (args.Has("trace")) { Trace = Console.Error; TraceEvery = (float)args.GetDouble("trace", 1); }
        var audio = args.Get("audio");
        if (audio != null && !audio.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--audio must name a .wav file");
        // Nothing is drawn here: the track comes without its road, terrain and prop meshes (colliders and volumes stay).
        TrackBuilder.DrawnParts = false;
        var result = Race(maxSeconds, def.Kind != TrackKind.Sprint, bot == "follow", audio);
        if (backend != null)
        {
            var rec = Sideslip.Game.Recording.RideRecorder.Latest;
            var wait = TimeSpan.FromSeconds(args.GetDouble("verify-wait", 300));
            // A box war has no finish: its result is the seconds survived, held with its ride like the menu's run.
            if (Sideslip.Game.Shell.GameManager.gameMode == Sideslip.Game.Shell.GameModes.BoxWar && rec?.Outcome is { } run)
                result["backend"] = RideUploadRun.RunBoxWar(rec.Record, run, args.Has("tamper"), wait);
            // A duel against the computer goes up as the game reports it, won or lost, from a seat at the first stake.
            else if (Sideslip.Game.Shell.GameManager.gameMode == Sideslip.Game.Shell.GameModes.Duel && rec?.Outcome is { } duel)
                result["backend"] = RideUploadRun.RunDuel(rec.Record, duel, args.Has("tamper"), wait);
            else if (rec?.Outcome is { Finished: true } ridden)
                result["backend"] = RideUploadRun.Run(rec.Record, ridden, args.Has("tamper"), wait);
            else result["backend"] = new Dictionary<string, object> { ["upload"] = "none: the race was not finished" };
        }
        // Per second of the whole process, as /usr/bin/time sees it: from the start of the process the operator launched
        // to this line (the build, the race and the start of the runtime included; only the exit after printing is not).
        double processSeconds = Sideslip.App.HeadlessRunTuning.SecondsSinceStart();
        result["processSeconds"] = Math.Round(processSeconds, 2);
        result["raceSecondsPerSecond"] = Math.Round(Convert.ToDouble(result["simulatedSeconds"]) / Math.Max(processSeconds, 1e-6), 1);
        CommandRegistry.PrintJson(result);
        return 0;
    }

    /// <summary>Where to write the bike's state while racing (the --trace option), and how often.</summary>
    public static TextWriter? Trace;
    public static float TraceEvery = 1f;

    /// <summary>Rides the race the session describes; returns the figures.</summary>
    public static Dictionary<string, object> Race(float maxSeconds, bool closedRoute, bool ridePlayer = true, string? audioPath = null)
    {
        var wall = Stopwatch.StartNew();
        Sideslip.Game.Riding.Sound.RideAudioRecorder? recorder = null;
        using var race = new HeadlessRace(rt => { if (audioPath != null) recorder = new Sideslip.Game.Riding.Sound.RideAudioRecorder(rt, audioPath); });
        var rt = race.Runtime;
        var gsm = race.Manager;
        var bike = race.Bike;
        double buildSeconds = wall.Elapsed.TotalSeconds;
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
        if (Sideslip.Game.Shell.GameModes.IsArena(Sideslip.Game.Shell.GameManager.gameMode)) Sideslip.Game.BoxWar.BoxHunterBot.Attach(bike);
        else if (ridePlayer) FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), closedRoute);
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
                Trace.WriteLine(FormattableString.Invariant($"t={rt.Clock.Time:0.0} pos=({p.X:0.0},{p.Y:0.0},{p.Z:0.0}) v={bike.Speed:0} crashed={bike.crashed} crashes={bike.crashCount} grounded={bike.isGrounded} safe=({bike.lastBikePosBeforeCrash.X:0.0},{bike.lastBikePosBeforeCrash.Y:0.0},{bike.lastBikePosBeforeCrash.Z:0.0}) keys={(bike.ControlSource as Sideslip.Game.Riding.BotControls)?.Pressed} cp={gsm.track?.transform.Find("LapTracker")?.gameObject.GetComponent<LapTracker>()?.currentCheckPoint} lap={gsm.lapcount}"));
                if (gsm.aiMotorcycleScript is { } r)
                {
                    var q = r.transform.position;
                    var ai = r.gameObject.GetComponent<Sideslip.Game.AI.AIRider>();
                    Trace.WriteLine(FormattableString.Invariant($"  rival pos=({q.X:0.0},{q.Y:0.0},{q.Z:0.0}) v={r.Speed:0} crashed={r.crashed} crashes={r.crashCount} steer={ai?.steer} limit={ai?.speedLimit:0} braking={ai?.isBraking} reverse={ai?.reverse} putBacks={ai?.putBackCount} blinking={ai?.isBlinking} aim={ai?.lastAim:0} ray={ai?.lastRayHit:0.0} safe={ai?.SafeSpeed():0} lean={r.horizontalLean:0}"));
                }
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
            // Game-clock seconds simulated, the count-down included.
            ["simulatedSeconds"] = Math.Round(rt.Clock.Time, 2),
            ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 2),
            ["buildSeconds"] = Math.Round(buildSeconds, 2),
            // Game-clock seconds simulated per wall-clock second, the scene's build included (the command itself prints
            // them per second of the whole process).
            ["raceSecondsPerSecond"] = Math.Round(rt.Clock.Time / Math.Max(wall.Elapsed.TotalSeconds, 1e-6), 1),
        };
        Sideslip.Game.BoxWar.BoxWarArena.AddFigures(figures, gsm);
        if (recorder != null)
        {
            figures["audioFile"] = audioPath!;
            figures["audioSeconds"] = Math.Round(recorder.Seconds, 2);
            figures["audioPeak"] = Math.Round(recorder.Peak, 3);
            recorder.Dispose();
        }
        if (gsm.aiMotorcycleScript is { } rival) figures["rival"] = RivalFigures(gsm, rival, raceStart);
        return figures;
    }

    /// <summary>How the computer rival did: its lap times (from the start to its first crossing of the line, then line
    /// to line), score, crashes and how often it was put back on the route.</summary>
    static Dictionary<string, object> RivalFigures(GameSceneManager gsm, Sideslip.Game.Riding.MotorcycleScript rival, float raceStart)
    {
        var laps = gsm.track?.transform.Find("LapTrackerAI")?.gameObject.GetComponent<Sideslip.Game.AI.LapTrackerAI>();
        var times = new List<double>();
        float from = raceStart;
        foreach (var t in laps?.reportTimes ?? new List<float>())
        {
            times.Add(Math.Round(t - from, 2));
            from = t;
        }
        var rider = rival.gameObject.GetComponent<Sideslip.Game.AI.AIRider>();
        var tracker = rival.gameObject.GetComponent<Sideslip.Game.AI.WaypointProgressTracker>();
        var own = gsm.motorcycleScript?.gameObject.GetComponent<Sideslip.Game.AI.WaypointProgressTracker>();
        return new Dictionary<string, object>
        {
            ["controller"] = rider?.GetType().Name ?? "none",
            ["lapsReported"] = laps?.lapNoOfAI ?? 0,
            // The first figure runs from the release to the first crossing of the line (the grid stands before it).
            ["lineTimesS"] = times,
            ["score"] = RivalScore(),
            ["crashes"] = rival.crashCount,
            ["putBacks"] = rider?.putBackCount ?? 0,
            ["progressM"] = Math.Round(tracker?.progressDistance ?? 0, 1),
            ["playerProgressM"] = Math.Round(own?.progressDistance ?? 0, 1),
        };
    }

    static int RivalScore() =>
        GameObject.Find(RivalTemplate.ScorerName)?.GetComponent<Sideslip.Game.AI.AIScoreManagerScript>()?.score ?? 0;
}
