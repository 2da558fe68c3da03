using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Recording;

/// <summary>Records one race as a ride: from the moment the race scene is built, every frame's clock and every
/// physics step's controls of the player's bike, until the results come up. A ride given to <see cref="Replay"/>
/// is ridden again instead: its steps replace what the bike's controls give, its race start comes at the same frame,
/// and the recording of the re-run says what it came to.</summary>
public sealed class RideRecorder : Behaviour, IBikeControlTap
{
    public RideRecord Record { get; } = new();
    /// <summary>What the ride came to, once the results came up; null while it runs (or when it never ended).</summary>
    public RideOutcome? Outcome { get; private set; }
    /// <summary>A re-run asked for more steps than the ride holds (its frames and steps do not belong together).</summary>
    public bool Overran { get; private set; }
    /// <summary>This race rides a recorded ride again (a check or a ghost), rather than being played.</summary>
    public bool Replaying => replay != null;


    RideRecord? replay;
    int replayStep;
    GameSceneManager? gsm;
    Runtime? rt;
    readonly List<IDisposable> hooks = new();
    double raceStart = -1;

    /// <summary>The recorder of the race scene built last on this thread (the uploader takes its ride from here).</summary>
    [ThreadStatic] static RideRecorder? latest;
    public static RideRecorder? Latest => latest;

    /// <summary>A ride to ride again in the next race scene built on this thread, instead of recording a new one.</summary>
    [ThreadStatic] public static RideRecord? Replay;

    /// <summary>Starts the recording of a race scene being built: takes the seed its random numbers start from and hooks
    /// into its frames.</summary>
    public static RideRecorder Begin(Runtime rt, GameSceneManager gsm)
    {
        var go = new GameObject("RideRecorder");
        go.SetActive(false);             // woken below, once it knows its runtime and race
        var rec = go.AddComponent<RideRecorder>();
        rec.rt = rt;
        rec.gsm = gsm;
        rec.replay = Replay;
        Replay = null;
        var s = rec.Record.Setup;
        s.seed = GameRandom.BeginRun();
        s.track = GameManager.trackId;
        s.mode = GameManager.gameMode;
        s.laps = GameManager.lapMaxCount;
        s.time = GameManager.totalTime;
        s.rival = GameManager.runWithAI;
        s.storyLevel = GameManager.storyLevel;
        s.goals = GameManager.storyMission?.ToJsonString();
        s.setup = SetupVersion;
        if (GameManager.gameMode == GameModes.Duel && Duel.NetworkManager.runWithAI >= 0)
        {
            s.duelRival = Duel.NetworkManager.runWithAI;
            s.duelRivalBike = Duel.NetworkManager.AIBikeObj.ToJson();
            s.duelRivalGears = Duel.NetworkManager.AIRiderGears.ToJson();
            s.duelRivalScoring = Duel.NetworkManager.AIScoreMultiplier;
        }
        rec.hooks.Add(rt.AddHook(FramePhase.Input, rec.FrameStarts, int.MaxValue));
        rec.hooks.Add(rt.AddHook(FramePhase.Pointer, rec.PointerDone, int.MaxValue));
        rec.hooks.Add(rt.AddHook(FramePhase.EndOfFrame, rec.FrameEnds, int.MaxValue));
        latest = rec;
        go.SetActive(true);
        return rec;
    }

    /// <summary>The player's bike is made: its record goes into the set-up and its steps pass through here.</summary>
    public void BikeReady(MotorcycleScript bike, in BikeObject record)
    {
        Record.Setup.bike = record.ToJson();
        bike.ControlTap = this;
    }

    /// <summary>The scene came alive (at once when it is loaded in one go; a few frames after it was built when it is
    /// loaded behind a loading screen): the ride's frames start with the next one, from the clocks as they stand now.</summary>
    public override void OnEnable()
    {
        if (live || rt == null) return;
        live = true;
        var s = Record.Setup;
        var clock = rt.Clock.Now;
        (s.clockTime, s.clockUnscaled, s.clockFixed, s.clockCarry, s.clockFrames, s.clockSteps) =
            (clock.Time, clock.UnscaledTime, clock.FixedTime, clock.Accumulator, clock.FrameCount, clock.StepCount);
    }

    bool live;

    void FrameStarts()
    {
        if (Outcome != null || rt == null || !live) return;
        var c = rt.Clock;
        Record.Frames.Add(new RideFrame(c.UnscaledDeltaTime, c.TimeScale));
        if (Record.Setup.beganFrame < 0 && GameSceneManager.raceStarted) Record.Setup.beganFrame = Record.Frames.Count - 1;
    }

    void PointerDone()
    {
        if (Outcome != null || gsm == null || !live) return;
        var s = Record.Setup;
        int frame = Record.Frames.Count - 1;
        if (replay != null && replay.Setup.beganInFrame && replay.Setup.beganFrame == frame && !GameSceneManager.raceStarted) gsm.BeginRace();
        if (s.beganFrame < 0 && GameSceneManager.raceStarted) { s.beganFrame = frame; s.beganInFrame = true; }
    }

    /// <summary>Before the frame of this index runs: starts the race there when the ride started it between frames.</summary>
    public void BeforeFrame(int index)
    {
        if (replay != null && !replay.Setup.beganInFrame && replay.Setup.beganFrame == index && !GameSceneManager.raceStarted) gsm?.BeginRace();
    }

    public void Step(MotorcycleScript bike, ref BikeControls controls)
    {
        if (Outcome != null) return;
        if (replay != null)
        {
            if (replayStep < replay.Steps.Count)
            {
                var s = replay.Steps[replayStep++];
                controls = s.Controls;
                bike.PlayerPrefAutoCounterSteering = s.Assisted;
            }
            else { Overran = true; controls = default; }
        }
        Record.Steps.Add(new RideStep(controls, bike.PlayerPrefAutoCounterSteering));

    }

    void FrameEnds()
    {
        if (Outcome != null || rt == null || gsm == null || !live) return;
        if (raceStart < 0 && gsm.switchedToNormalCam) raceStart = rt.Clock.Time;
        if (gsm.showEndGame) Finish();
    }

    /// <summary>Ends the recording now: the results are up (or the run gives up on the race).</summary>
    public RideOutcome Finish()
    {
        if (Outcome is { } done) return done;
        var bike = gsm?.motorcycleScript;
        int ms = raceStart < 0 || rt == null ? 0 : (int)Math.Round((rt.Clock.Time - raceStart) * 1000);
        int rivalScore = 0;
        bool rivalHome = false;
        if (Record.Setup.duelRival >= 0 && gsm != null)
        {
            rivalScore = GameObject.FindObjectOfType<AI.AIScoreManagerScript>()?.score ?? 0;
            rivalHome = gsm.AILaps > GameManager.lapMaxCount;
        }
        var o = new RideOutcome(bike?.SMScript?.score ?? 0, ms, gsm?.playerFinish ?? false, gsm?.SurvivedSeconds ?? 0, rivalScore, rivalHome);
        Outcome = o;
        Unhook();
        return o;
    }

    void Unhook()
    {
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
    }

    public override void OnDestroy()
    {
        Unhook();
        if (latest == this && Outcome == null) latest = null;
    }

    /// <summary>A short fingerprint of the riding data (everything under data/ but the graphics levels and sounds): a ride
    /// is only re-run on the data it was ridden with.</summary>
    public static string SetupVersion => setupVersion ??= ComputeSetupVersion();
    static string? setupVersion;

    static string ComputeSetupVersion()
    {
        var root = Settings.DataFile.Folder;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
            foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
            {
                if (f == "graphics.json" || f.StartsWith("sounds/", StringComparison.Ordinal)) continue;
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(f + "\n"));
                sha.AppendData(File.ReadAllBytes(Path.Combine(root, f)));
            }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    /// <summary>The level goals a ride's set-up carries, back as the session's JSON.</summary>
    public static JsonNode? Goals(RideSetup s) => s.goals == null ? null : JsonNode.Parse(s.goals);
}
