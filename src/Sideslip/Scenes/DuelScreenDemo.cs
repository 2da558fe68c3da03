using Sideslip.Engine.Core;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Relay;

namespace Sideslip.App.Scenes;

/// <summary>The duel screen as a player sees it, for pictures: an offline profile and a relay on loopback;
/// "duel-search" presses the race button, "duel-rival" also shows a computer rival's bike and name.</summary>
public static class DuelScreenDemo
{
    static RelayServer? relay;

    [GameScene("duel-search")]
    public static void Search(Scene scene) => Build(scene, rival: false);

    [GameScene("duel-rival")]
    public static void Rival(Scene scene) => Build(scene, rival: true);

    internal static NetworkManager Build(Scene scene, bool rival, bool press = true)
    {
        OfflineProfile.Apply();
        GameManager.driftCoupon = 60;
        if (!DuelRelay.Configured)
        {
            relay ??= new RelayServer();
            relay.Start();
            DuelRelay.Configure("127.0.0.1", relay.Port);
        }
        var nm = DuelScreen.Build(scene);
        if (press) new GameObject("DemoPress").AddComponent<PressRace>().Set(nm, rival);
        return nm;
    }

    sealed class PressRace : Behaviour
    {
        NetworkManager? nm;
        bool rival;
        int frames;
        public void Set(NetworkManager n, bool r) { nm = n; rival = r; }

        public override void Update()
        {
            if (nm == null || ++frames != 3) return;
            nm.RaceButton();
            if (!rival || nm.matchmaker == null) return;
            var r = nm.matchmaker.GetRivalAIBike(2);
            r.name = "Nitro_Nox";
            nm.ShowRivalBike(r);
            if (nm.rivalNameText != null) nm.rivalNameText.text = "VS  " + r.name;
            nm.rivalFrame?.SetActive(true);
        }
    }
}

/// <summary>The duel race as a player sees it, for pictures: this game's bike on the grid and a rival client in
/// the same process riding ahead through the relay on loopback, shown as its smoothed copy.</summary>
public static class DuelRaceDemo
{
    static RelayServer? relay;

    [GameScene("duel-race")]
    public static void Build(Scene scene)
    {
        OfflineProfile.Apply();
        GameManager.playerID = "demo-player";
        GameManager.gameMode = GameModes.Duel;
        GameManager.trackId = new DuelTuning().TrackFor(0);
        GameManager.lapMaxCount = 2;
        GameManager.runWithAI = 0;
        NetworkManager.runWithAI = -1;
        NetworkManager.duelRivalName = "Nitro_Nox";
        relay ??= new RelayServer();
        relay.Start();
        DuelRelay.Configure("127.0.0.1", relay.Port);
        var me = DuelRelay.Client!;
        var ghost = new Sideslip.Platform.Net.RelayClient();
        ghost.Connect("127.0.0.1", relay.Port);
        // Both in one room before the race opens (a demo may wait a moment here).
        bool Wait(Func<bool> done)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && sw.Elapsed.TotalSeconds < 5) { me.Poll(); ghost.Poll(); Thread.Sleep(2); }
            return done();
        }
        Wait(() => me.IsWelcomed && ghost.IsWelcomed);
        me.CreateRoom(new Sideslip.Platform.Net.RelayRoomOptions { MaxPlayers = 2, CustomProperties = new() { ["C0"] = 1 }, LobbyProperties = ["C0"] });
        Wait(() => me.InRoom);
        ghost.JoinRandomRoom(new Dictionary<string, object> { ["C0"] = 1 }, 2, "");
        Wait(() => ghost.InRoom && me.Room!.PlayerCount == 2);
        Sideslip.Game.Content.Race.RaceScene.Build(scene);
        new GameObject("DemoRival").AddComponent<GhostRider>().client = ghost;
    }

    /// <summary>The duel's end screen after a won duel at the first stake, over the same race.</summary>
    [GameScene("duel-end")]
    public static void BuildEnd(Scene scene)
    {
        Build(scene);
        new GameObject("DemoEnd").AddComponent<DemoEnd>();
    }

    /// <summary>The duel's end screen while the game server rides a win over the computer again.</summary>
    [GameScene("duel-checking")]
    public static void BuildChecking(Scene scene)
    {
        Build(scene);
        new GameObject("DemoChecking").AddComponent<DemoEnd>().show = hud =>
        {
            hud.Title.text = "RESULT";
            DuelRaceEnd.ShowChecking(hud);
        };
    }

    /// <summary>Opens the end screen over the race once the duel's panels are built, and fills it.</summary>
    sealed class DemoEnd : Behaviour
    {
        public Action<DuelHud> show = hud => hud.ShowVerdict(new DuelVerdict("success", true, 12, 340, 1000, 0, 0), 48_250, 31_900, "Rider", "Nitro_Nox",
            ranOutOfTime: false, surrendered: false, "coin", 500, DuelPlacement.After(2, "Bronze 1", "Bronze 2", won: true), doubleOffered: true, doubleReady: true);
        bool shown;
        public override void Update()
        {
            if (shown || GameObject.FindObjectOfType<DuelRaceEnd>()?.Hud is not { } hud) return;
            shown = true;
            hud.Board.gameObject.SetActive(false);
            hud.EndScreen.SetActive(true);
            show(hud);
        }
    }

    /// <summary>The duel race with the "give up?" question open, as the pause panel's way out opens it.</summary>
    [GameScene("duel-surrender")]
    public static void BuildSurrender(Scene scene) => BuildThen(scene, gsm => { gsm.PauseButtonPressed(); gsm.GoToMainmenu(); });

    /// <summary>The duel race's pause panel, whose way out is to surrender.</summary>
    [GameScene("duel-pause")]
    public static void BuildPause(Scene scene) => BuildThen(scene, gsm => gsm.PauseButtonPressed());

    /// <summary>Home first: the camera on the rival's copy as it rides on.</summary>
    [GameScene("duel-spectate")]
    public static void BuildSpectate(Scene scene) => BuildThen(scene, gsm => gsm.playerFinish = true, atFrame: 300);

    static void BuildThen(Scene scene, Action<GameSceneManager> step, int atFrame = 30)
    {
        Build(scene);
        var demo = new GameObject("DemoStep").AddComponent<DemoStep>();
        demo.step = step;
        demo.atFrame = atFrame;
    }

    sealed class DemoStep : Behaviour
    {
        public Action<GameSceneManager>? step;
        public int atFrame = 30;
        int frames;
        public override void Update()
        {
            if (++frames != atFrame || GameObject.FindObjectOfType<GameSceneManager>() is not { } gsm) return;
            step?.Invoke(gsm);
        }
    }

    /// <summary>The duel race after this rider pressed start, with the rival not yet ready.</summary>
    [GameScene("duel-wait")]
    public static void BuildWait(Scene scene)
    {
        rivalReady = false;
        Build(scene);
    }

    static bool rivalReady = true;

    /// <summary>The rival's client: makes its bike, says who rides it and streams a steady ride along the road ahead.</summary>
    sealed class GhostRider : Behaviour
    {
        public Sideslip.Platform.Net.RelayClient? client;
        DuelRoomSync? sync;
        float ridden;

        public override void Start()
        {
            if (client == null) return;
            sync = new DuelRoomSync(client, new GameDuelBackend(), "demo-rival", 0, new DuelTuning());
            sync.SpawnOwnBike([]);
            if (rivalReady) client.SetLocalPlayerProperties(new Dictionary<string, object> { ["isReady"] = true });
            GameObject.FindObjectOfType<GameSceneManager>()?.BeginRace();
        }

        public override void Update()
        {
            if (client == null || sync == null) return;
            client.Poll();
            var line = TrackLibrary.Layout(GameManager.trackId)!.Line;
            ridden += 12f * Time.deltaTime;
            sync.Update(Time.deltaTime, () =>
            {
                var def = TrackLibrary.Get(GameManager.trackId);
                var s = line.At(def.Start - TrackLayout.SpawnBack + 9f + ridden);
                return new DuelBikeState
                {
                    time = DuelRoomSync.Now, position = s.Edge(1.2f, 0.05f), rotation = s.Rotation, velocity = s.Tangent * 12f,
                    isBoosting = true, score = ridden * 40, driftPSRateOverTime = 30,
                };
            });
        }

        public override void OnDestroy() { sync?.Dispose(); client?.Dispose(); }
    }
}
