using System.Collections;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;
using Sideslip.Game.Recording;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Game.Content.Screens;

namespace Sideslip.Game.Trial;

/// <summary>A time trial in the race scene: the ghost of the raced run rides its recording as a see-through bike that
/// touches nothing, the player's times at the timing gates are read against the ghost's and the gap shows at each gate;
/// at the end the trial's own results come up and the run goes to the server to be checked and kept when faster.</summary>
public sealed class TrialRace : Behaviour
{
    public GameSceneManager? gsm;
    public GhostTrack? ghost;
    public RunWatch? watch;
    readonly RunClock clock = new();
    /// <summary>The gap to the ghost at each gate passed (seconds; negative: ahead of it).</summary>
    public List<float> Gaps { get; } = new();
    public AssembledBike? GhostBike { get; private set; }
    public TrialHud.Parts? hud;
    /// <summary>How the upload went, as the results window says it.</summary>
    public string Status { get; private set; } = "";
    public bool NewBest { get; private set; }
    float gapShownUntil = -1;
    bool ended;

    /// <summary>The trial of the race scene built last (the headless command reads its figures after the race).</summary>
    public static TrialRace? Last { get; private set; }

    /// <summary>A time trial is being played in the race scene being built: not a recorded ride ridden again (a ghost
    /// being made, or a verifier's check in the same process).</summary>
    public static bool Live => TrialSession.Active && !GhostBuilder.Riding && RideRecorder.Latest is not { Replaying: true };

    /// <summary>Puts the trial on a race scene being built when a trial is being ridden (never on a ghost's own re-run).</summary>
    public static TrialRace? Attach(GameSceneManager gsm, bool headless)
    {
        if (!Live) return null;
        var go = new GameObject("TimeTrial");
        var t = go.AddComponent<TrialRace>();
        t.gsm = gsm;
        t.ghost = TrialSession.Ghost;
        t.watch = new RunWatch(TrialGates.For(TrialSession.Track, GameManager.lapMaxCount), keepPoses: false);
        t.watch.GatePassed += t.Passed;
        if (!headless) t.hud = TrialHud.Build(t);
        gsm.ownResults = t.Ended;
        Last = t;
        return t;
    }

    public override void Start()
    {
        if (ghost != null && hud != null) GhostBike = MakeGhost(ghost.Bike);
        StartCard();
    }

    /// <summary>A trial pays no medals: the start window tells the run's target (the ghost's time, or that this run
    /// becomes the ghost) in place of the race's medal table.</summary>
    void StartCard()
    {
        var w = gsm?.GameStartWindow?.transform.Find("Window");
        if (w == null) return;
        foreach (var child in w.Children.ToArray())
            if (child.name is not ("Title" or "StartButton" or "LevelInfo")) child.gameObject.SetActive(false);
        if (w.Find("Title")?.gameObject.GetComponent<Text>() is { } head) head.text = "TIME TRIAL";
        int laps = GameManager.lapMaxCount;
        string kind = TrialRules.IsSprint(TrialSession.Track) ? "SPRINT" : laps + (laps == 1 ? " LAP" : " LAPS");
        var lines = ghost == null
            ? new[] { (kind, 26f, Color.white), ("NO GHOST YET", 24f, TrialHud.Ahead), ("Your time on this run becomes your ghost.", 20f, UITheme.Default.textDim) }
            : new[] { (kind, 26f, Color.white), ("BEAT " + TrialService.Time(ghost.Outcome.TimeMs), 30f, TrialHud.Ahead),
                      ("Ghost: " + ghost.Owner + ". The gap shows at every timing gate.", 20f, UITheme.Default.textDim) };
        for (int i = 0; i < lines.Length; i++)
        {
            var (words, size, colour) = lines[i];
            var l = UIFactory.Text(w, "TrialLine" + i, words, size, TextAnchor.MiddleCenter);
            l.rectTransform.Place(new(0.5f, 0f), new(0, 110 + i * 64), new(520, 44));
            l.color = colour;
            if (i < 2) l.fontStyle = FontStyle.Bold;
        }
    }

    /// <summary>The ghost's bike: the run's own bike record, see-through, casting no shadow and with nothing to collide with.</summary>
    static AssembledBike MakeGhost(BikeObject record)
    {
        var a = BikeAssembly.Build(record, GameManager.Session.riderGears);
        a.Root.name = "Ghost";
        foreach (var c in a.Root.GetComponentsInChildren<Collider>(includeInactive: true)) GameObject.Destroy(c);
        foreach (var rb in a.Root.GetComponentsInChildren<Rigidbody>(includeInactive: true)) GameObject.Destroy(rb);
        float opacity = TrialTuning.Values.ghostOpacity;
        var tint = new Color(0.55f, 0.85f, 1f, 1f);
        var made = new Dictionary<Material, Material>();
        foreach (var r in a.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.castShadows = false;
            if (r.sharedMaterial is not { } m) continue;
            if (!made.TryGetValue(m, out var see))
            {
                see = m.Clone();
                see.blend = BlendMode.Transparent;
                var c = m.color;
                // Mostly the ghost's own blue, a little of the part's colour, glowing faintly so it reads in shade too.
                see.color = new Color(c.r * 0.35f + tint.r * 0.65f, c.g * 0.35f + tint.g * 0.65f, c.b * 0.35f + tint.b * 0.65f, opacity);
                see.emission = tint.WithAlpha(1f) * 0.35f;
                made[m] = see;
            }
            r.sharedMaterial = see;
        }
        Content.BikeFar.Apply(a.Root);
        return a;
    }

    public override void LateUpdate()
    {
        if (gsm?.motorcycleScript is not { } bike) return;
        var rt = Runtime.Current;
        float t = clock.Since(rt, gsm);
        if (!ended) watch?.Observe(t, bike.transform, bike.chassis);
        // The finish counts in the frame it came, which is also the frame the results took over.
        if (gsm.playerFinish) watch?.Finished(t, bike.transform, bike.chassis);
        if (GhostBike != null && ghost != null)
        {
            var p = ghost.PoseAt(Math.Max(0, t));
            GhostBike.Root.transform.SetPositionAndRotation(p.Position, p.Rotation);
            GhostBike.Bike.Chassis.SetPositionAndRotation(p.ChassisPosition, p.ChassisRotation);
        }
        if (hud != null) TrialHud.Show(hud, this, t, (float)rt.Clock.Time < gapShownUntil);
        if (ended && hud != null) Keys();
    }

    void Passed(int gate, float t)
    {
        if (ghost == null || gate >= ghost.Splits.Count) return;
        float gap = t - ghost.Splits[gate];
        Gaps.Add(gap);
        gapShownUntil = (float)Runtime.Current.Clock.Time + TrialTuning.Values.gapShowSeconds;
    }

    /// <summary>The race is over: the trial's results instead of the story's, and the run goes up to be checked.</summary>
    void Ended()
    {
        ended = true;
        if (gsm?.gameOverWindow != null) gsm.gameOverWindow.SetActive(false);
        var rec = RideRecorder.Latest;
        var o = rec?.Finish();
        if (hud != null) TrialHud.ShowResults(hud, this, o);
        if (o is not { Finished: true } done || rec == null) { Status = "The run was not finished: nothing to keep."; return; }
        if (!GameSceneManager.BackendConfigured) { Status = "Offline: this run is not kept."; return; }
        StartCoroutine(Upload(rec.Record, done));
    }

    /// <summary>How long the results wait for the server's check before saying it goes on without them.</summary>
    const float CheckWaitSeconds = 120f;

    IEnumerator Upload(RideRecord ride, RideOutcome o)
    {
        Status = "Sending the run to the server...";
        if (gsm == null) yield break;
        yield return gsm.WaitForTicket();
        var up = TrialService.Upload(ride, o, gsm.raceTicket);
        yield return up.Wait();
        var id = up.Reply is { IsSuccess: true } r ? r.Str("ride") : "";
        if (id.Length == 0) { Status = up.Failed ? "No connection to the game server: this run is not kept." : "The game server did not take this run."; yield break; }
        try { TrialService.WantsVerifier?.Invoke(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { Log.Warn("the ride verifier could not start: " + e.Message); }
        Status = "The server is riding the run again to check it...";
        string state = "pending";
        for (float waited = 0; waited < CheckWaitSeconds && state is "pending" or "checking";)
        {
            for (float w = 0; w < 1f; w += Time.unscaledDeltaTime) yield return null;
            waited += 1f;
            var s = TrialService.AskRideState(id);
            yield return s.Wait();
            if (s.Reply is { IsSuccess: true } sr) state = sr.Str("state");
        }
        if (state == "refused") { Status = "The server's check did not ride this run to the same time: it is not kept."; yield break; }
        if (state != "paid") { Status = "The server has not checked the run yet: it is kept if it is your fastest."; yield break; }
        var best = TrialService.AskBest(TrialSession.Track);
        yield return best.Wait();
        var mine = TrialService.BestOf(best);
        NewBest = mine?.RideId == id;
        Status = NewBest ? "NEW BEST! Checked by the server: this run is your ghost now."
            : mine != null ? $"Checked. Your best stands at {TrialService.Time(mine.Outcome.TimeMs)}." : "Checked.";
    }

    void Keys()
    {
        var input = InputSystem.For(Runtime.Current);
        if (input.GetKeyDown(KeyCode.R) || input.GetKeyDown(KeyCode.JoystickButton0)) RaceAgain();
        else if (input.GetKeyDown(KeyCode.B) || input.GetKeyDown(KeyCode.JoystickButton3)) Board();
        else if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) Menu();
    }

    static void Leave()
    {
        Time.timeScale = 1f;
        UiManager.isPaused = false;
        GameSceneManager.gameOver = false;
    }

    /// <summary>The same trial again, against the best run as it stands now (or the same board row).</summary>
    public void RaceAgain()
    {
        Leave();
        TrialScreenLink.Open?.Invoke(TrialSession.Track, TrialSession.GhostRide ?? TrialScreenLink.OwnBest);
    }

    public void Board()
    {
        Leave();
        TrialScreenLink.Open?.Invoke(TrialSession.Track, null);
    }

    public void Menu()
    {
        Leave();
        TrialSession.End();
        GameSceneManager.isFromGame = true;
        GameManager.sceneToLoad = SceneNames.MainMenu;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    public override void OnDestroy()
    {
        if (watch != null) watch.GatePassed -= Passed;
    }
}

/// <summary>How the race scene reaches the trial screen (the screen lives with the other screens and sets this).</summary>
public static class TrialScreenLink
{
    /// <summary>Opens the trial screen on a track; with a ride, racing that ghost at once (<see cref="OwnBest"/>: the
    /// player's own best).</summary>
    public static Action<int, string?>? Open;
    public const string OwnBest = "best";
}
