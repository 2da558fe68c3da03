using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Platform.Net;

namespace Sideslip.Game.Duel;

/// <summary>
/// A duel bike's link to the room. On the player's own bike it gathers the effect fields and the running
/// score the other client shows and hands them to the stream; on the rival's copy it takes the streamed
/// values and moves the copy, which has no physics of its own, along the smoothed states.
/// </summary>
public sealed class MultiplayerBikeManager : Behaviour, ILiveScoreSink, Cameras.IChasedBike
{
    public MotorcycleScript? motorcycleScript;
    public RiderScript? riderScript;
    public DuelBike? relayView;

    // The streamed fields.
    public float scoreValue;
    public bool isBoosting;
    public float driftPSRateOverTime, driftPSRateOverDistance;
    public float slideRatio;
    public bool reversing;
    public string playerId = "";
    public int selectedBikeId;
    public bool isReady;

    /// <summary>The drift scoring writes banked score plus pending score times combo here.</summary>
    public int score { get => (int)scoreValue; set => scoreValue = value; }

    public bool IsMine => relayView?.IsMine ?? true;
    RemoteBikeLook? look;

    // What the spectator camera reads of the rival's copy: where it is and how fast it goes.
    Transform Cameras.IChasedBike.camAT => transform;
    Transform Cameras.IChasedBike.chassis => transform;
    Transform Cameras.IChasedBike.SteeringHandlebar => transform;
    float Cameras.IChasedBike.Speed => (relayView?.State.velocity.Length() ?? 0) * 3.6f;
    float Cameras.IChasedBike.horizontalLean => 0;
    float Cameras.IChasedBike.steerInput => 0;
    float Cameras.IChasedBike.motorInput => 0;
    bool Cameras.IChasedBike.isBoosting => isBoosting;
    bool Cameras.IChasedBike.brakingNow => false;

    public override void Start()
    {
        motorcycleScript ??= gameObject.GetComponent<MotorcycleScript>();
        riderScript ??= gameObject.GetComponentInChildren<RiderScript>();
        isReady = true;
    }

    /// <summary>The own bike's state for the stream: effect fields, score and the body's pose.</summary>
    public DuelBikeState CollectState()
    {
        var bike = motorcycleScript;
        if (bike != null)
        {
            isBoosting = bike.isBoosting;
            reversing = bike.reversing;
            driftPSRateOverTime = bike.driftPS?.rateOverTime ?? 0;
            driftPSRateOverDistance = bike.driftPS?.rateOverDistance ?? 0;
        }
        if (riderScript != null) slideRatio = riderScript.slideRatio;
        var body = bike?.rigid;
        return new DuelBikeState
        {
            isBoosting = isBoosting, driftPSRateOverTime = driftPSRateOverTime, driftPSRateOverDistance = driftPSRateOverDistance,
            slideRatio = slideRatio, reversing = reversing, score = scoreValue,
            time = DuelRoomSync.Now,
            position = body?.position ?? transform.position,
            rotation = body?.rotation ?? transform.rotation,
            velocity = body?.velocity ?? Vector3.Zero,
            angularVelocity = body?.angularVelocity ?? Vector3.Zero,
        };
    }

    public override void Update()
    {
        if (IsMine || relayView == null) return;
        // The rival's copy: the streamed values, and the pose between states.
        var s = relayView.State;
        isBoosting = s.isBoosting; driftPSRateOverTime = s.driftPSRateOverTime; driftPSRateOverDistance = s.driftPSRateOverDistance;
        slideRatio = s.slideRatio; reversing = s.reversing; scoreValue = s.score;
        playerId = relayView.playerId;
        selectedBikeId = relayView.selectedBikeId;
        if (relayView.Smoother.HasState) transform.SetPositionAndRotation(relayView.Smoother.Position, relayView.Smoother.Rotation);
        look ??= gameObject.GetComponent<RemoteBikeLook>();
        look?.SetSmoke(driftPSRateOverTime, driftPSRateOverDistance);
    }
}

/// <summary>
/// The duel in the race scene: makes the player's bike on the relay, shows the rival's copy, streams the own
/// state, sends crashes and resets to every copy, tells the rival when this player finishes, ends the race
/// once both are home, and goes back to sign-in if the relay is lost.
/// </summary>
public sealed class DuelRaceLink : Behaviour
{
    public GameSceneManager? gsm;
    DuelRoomSync? sync;
    MultiplayerBikeManager? own, rival;
    bool wired, sentFinish, rivalFinished, lost, aiTuned;

    /// <summary>The other player has told this client they finished.</summary>
    public bool RivalFinished => rivalFinished;
    /// <summary>The other player gave up the duel.</summary>
    public bool RivalSurrendered { get; private set; }
    /// <summary>Tells the rival this player gives up.</summary>
    public void Surrender() => sync?.SendSurrender();
    /// <summary>The rival's copy, once the relay has made it.</summary>
    public MultiplayerBikeManager? Rival => rival;

    /// <summary>Adds the link to a race scene when the session's mode is the duel.</summary>
    public static void Attach(GameSceneManager gsm)
    {
        if (GameManager.gameMode != GameModes.Duel) return;
        var go = new GameObject("DuelRaceLink");
        var link = go.AddComponent<DuelRaceLink>();
        link.gsm = gsm;
        var end = go.AddComponent<DuelRaceEnd>();
        end.gsm = gsm;
        end.link = link;
        if (NetworkManager.runWithAI < 0) gsm.beginRaceMultiplayer = link.BeginRaceMultiplayer;
    }

    /// <summary>The player pressed start and waits for the rival to do the same; the countdown starts on each
    /// client once every rider in the room is ready.</summary>
    public bool WaitingForRival { get; private set; }

    /// <summary>The start button in a duel against a player: this rider is ready, the bike stays held and the
    /// clock stopped until the rival is ready too.</summary>
    public void BeginRaceMultiplayer()
    {
        if (WaitingForRival || GameSceneManager.raceStarted) return;
        // No room to wait on (the relay is gone, and the way back to sign-in is under way): no one to wait for.
        if (sync == null || lost) { gsm?.StartCountdown(); return; }
        WaitingForRival = true;
        DuelRelay.Client?.SetLocalPlayerProperties(new Dictionary<string, object> { ["isReady"] = true });
        if (gsm?.motorcycleScript is { } bike) bike.shouldStopBike = true;
        if (gsm?.timer is { } clock) clock.pauseTimer = true;
    }

    /// <summary>Every rider in the room has pressed start (an empty room counts as ready: the rival has gone).</summary>
    public static bool AllReady(RelayRoomInfo? room) => room == null || room.Players.All(p => p.Bool("isReady"));

    public override void Start()
    {
        if (NetworkManager.runWithAI >= 0)
        {
            // A computer rival rides as the story's rivals do; the room has done its work.
            if (DuelRelay.Client is { InRoom: true } alone) alone.LeaveRoom();
            return;
        }
        var relay = DuelRelay.Client;
        if (relay == null || !relay.InRoom) { LoseRelay("no room"); return; }
        sync = new DuelRoomSync(relay, new GameDuelBackend(), GameManager.playerID, GameManager.selectedBikeId, DuelTuning.Load());
        sync.BikeAdded += OnBikeAdded;
        sync.BikeDressed += OnBikeDressed;
        sync.BikeReset += (bike, pos, euler) => { if (bike.IsMine && own?.motorcycleScript is { } m) m.ResetBikeAndRider(pos, euler); };
        sync.ForceApplied += (bike, f) => { if (bike.IsMine && own?.motorcycleScript is { } m) m.ApplyForceToRider(f); };
        sync.RivalFinished += () => rivalFinished = true;
        sync.RivalSurrendered += () => RivalSurrendered = true;
        sync.RelayLost += LoseRelay;
    }

    void OnBikeAdded(DuelBike bike)
    {
        if (bike.IsMine) { if (own != null) own.relayView = bike; return; }
        var go = new GameObject("RivalBike");
        var record = OfflineProfile.DefaultBike();
        go.AddComponent<RemoteBikeLook>().Dress(record);
        // Where a rider who is home watches the rival from.
        BikeTemplate.SpectatorAnchors(go.transform);
        rival = go.AddComponent<MultiplayerBikeManager>();
        rival.relayView = bike;
    }

    void OnBikeDressed(DuelBike bike)
    {
        if (bike.IsMine || rival == null || bike.Dress == null) return;
        rival.gameObject.GetComponent<RemoteBikeLook>()?.Dress(bike.Dress.Bike, bike.Dress.Gears);
    }

    void LoseRelay(string reason)
    {
        if (lost) return;
        lost = true;
        Log.Info("duel over: " + reason);
        GameManager.sceneToLoad = SceneNames.Authentication;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    public override void Update()
    {
        if (lost) return;
        DuelRelay.Poll();
        var g = gsm;
        if (wired && g?.motorcycleScript is not { IsDestroyed: false })
        {
            // This rider's bike is gone: the duel cannot go on, and the way back is through sign-in.
            LoseRelay("own bike missing");
            return;
        }
        if (sync != null && !wired && g?.motorcycleScript is { } bike)
        {
            wired = true;
            own = bike.gameObject.AddComponent<MultiplayerBikeManager>();
            own.motorcycleScript = bike;
            own.relayView = sync.Mine;
            if (bike.SMScript is { } sm) sm.MPManager = own;
            // Crashes and resets go to every copy of the bike, this one included, through the relay.
            bike.sendApplyForceToRider = sync.SendApplyForceToRider;
            bike.sendResetBikeAndRider = sync.SendResetBikeAndRider;
            PlaceAtDuelSpawn(g, bike);
            var bikes = GameManager.bikeListFromServer;
            int model = GameManager.selectedBikeId >= 0 && GameManager.selectedBikeId < bikes.Count ? bikes[GameManager.selectedBikeId].bikeTypeNo : -1;
            sync.SpawnOwnBike([], DuelRoomSync.TemplateFor(model));
        }
        sync?.Update(Time.unscaledDeltaTime, own != null && own.relayView != null ? own.CollectState : null);
        if (own != null && own.relayView == null) own.relayView = sync?.Mine;

        if (g == null) return;
        if (WaitingForRival && !GameSceneManager.raceStarted && AllReady(DuelRelay.Client?.Room))
        {
            WaitingForRival = false;
            g.StartCountdown();
        }
        if (NetworkManager.runWithAI >= 0 && !aiTuned && g.aiMotorcycleScript is { } ai)
        {
            // The computer rival rides with the performance drawn for the player's rank and scores at its multiplier.
            aiTuned = true;
            var rec = NetworkManager.AIBikeObj;
            if (rec.maxSpeed > 0) ai.ApplyReducedRecord(rec with { smokeClr = rec.smokeClr == default ? Rgba.White : rec.smokeClr });
            foreach (var scorer in GameObject.FindObjectsOfType<AI.AIScoreManagerScript>()) scorer.scoreMultiplier = NetworkManager.AIScoreMultiplier;
        }
        if (g.playerFinish && !sentFinish)
        {
            sentFinish = true;
            sync?.SendFinished();
        }
        SpectateRival(g);
        // Both home (or the rival's seat is empty, or the computer rival is through its laps): the race is over.
        bool rivalHome = NetworkManager.runWithAI >= 0 ? g.AILaps > GameManager.lapMaxCount : rivalFinished || DuelRelay.Client is { Room.PlayerCount: < 2 };
        if (g.playerFinish && rivalHome && !GameSceneManager.gameOver) GameSceneManager.gameOver = true;
    }

    /// <summary>Each rider starts on a spawn of its own: the track's "MultipleSpawns" child numbered by the rider's place
    /// in the room (by order of joining), so the two bikes do not stand in one another.</summary>
    void PlaceAtDuelSpawn(GameSceneManager g, MotorcycleScript bike)
    {
        var room = DuelRelay.Client?.Room;
        var spawns = g.track?.transform.Find("MultipleSpawns");
        if (room == null || spawns == null || spawns.childCount == 0) return;
        int index = room.Players.Select(p => p.ActorNumber).OrderBy(a => a).ToList().IndexOf(DuelRelay.Client!.ActorNumber);
        if (index < 0) return;
        var spawn = spawns.GetChild(Math.Min(index, spawns.childCount - 1));
        var at = spawn.position + spawn.up * g.spawnLift;
        bike.transform.SetPositionAndRotation(at, spawn.rotation);
        bike.rigid?.Teleport(at, spawn.rotation);
    }

    Cameras.RaceCameraDirector? director;
    float spectatingFor;

    /// <summary>Home before the rival: the camera watches the rival's copy ride on, and every few seconds may jump to
    /// another of its anchors. The end of the race takes the camera back.</summary>
    void SpectateRival(GameSceneManager g)
    {
        if (!g.playerFinish || GameSceneManager.gameOver || rival == null || NetworkManager.runWithAI >= 0) return;
        director ??= GameObject.FindObjectOfType<Cameras.RaceCameraDirector>();
        if (director == null) return;
        if (!SpectatingRival)
        {
            SpectatingRival = true;
            g.controlsUI?.SetActive(false);
            spectatingFor = 0;
            director.Spectator(rival, rival.transform);
            return;
        }
        spectatingFor += Time.deltaTime;
        if (spectatingFor < GameSceneManager.SpectatorJumpSeconds) return;
        spectatingFor = 0;
        director.Spectator(rival, rival.transform);
    }

    /// <summary>The camera is on the rival's copy (this rider is home first).</summary>
    public bool SpectatingRival { get; private set; }

    public override void OnDestroy()
    {
        sync?.Dispose();
        // The duel is over for this player: the seat goes (the relay removes the room once both have left).
        if (!lost && DuelRelay.Client is { InRoom: true } relay) relay.LeaveRoom();
    }
}

/// <summary>The rival's copy as seen: the bike model in the rival's paint, without a body of its own, and the
/// drift smoke at its rear wheel, fed with the rates the rival streams.</summary>
public sealed class RemoteBikeLook : Behaviour
{
    Engine.Particles.ParticleEmitter? smoke;

    /// <summary>Drift smoke as the rival's own bike makes it.</summary>
    public void SetSmoke(float rateOverTime, float rateOverDistance)
    {
        if (smoke == null)
        {
            var wheel = new GameObject("RearWheel", transform);
            wheel.transform.localPosition = new Vector3(0, 0.3f, -0.75f);
            smoke = BikeEffects.Smoke(wheel.transform);
        }
        smoke.rateOverTime = rateOverTime;
        smoke.rateOverDistance = rateOverDistance;
    }

    /// <summary>The rival's bike as its record builds it, with the rider in the rival's gear when known.</summary>
    public void Dress(BikeObject record, RiderGears? gears = null)
    {
        var old = transform.Find("Model");
        if (old != null) GameObject.Destroy(old.gameObject);
        var holder = new GameObject("Model", transform);
        Showroom.PutBike(holder.transform, record, gears);
    }
}
