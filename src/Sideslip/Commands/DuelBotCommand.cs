using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using LiteNetLib.Utils;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Content;
using Sideslip.Game.Duel;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Net;

namespace Sideslip.App.Commands;

/// <summary>
/// A headless duel client: signs in to the backend as a new guest, picks a stake and searches for a duel
/// through the relay the way the duel screen does, then rides its bike round the room's track at a steady
/// pace, streaming its state, while it follows the rival's copy. Prints one JSON object: the match, the
/// rival, and how far the rival's copy strayed from where the rival really was (both bikes ride a known
/// line against the shared wall clock, so the truth is known on both sides).
/// </summary>
[Command("duel-bot", Help = "--relay HOST:PORT --backend URL [--key KEY] [--stake N] [--ride S] [--pace M/S] [--wait-min S --wait-max S] [--timeout S] [--ready-after S] [--report [--bot-score N] [--drop-replies N]]  a guest that searches for a duel and rides it, JSON; --ready-after waits that long before it tells the room it is ready; --report sends the result (its score is ten points a metre ridden) and reads the coins back; --drop-replies throws away that many of the backend's replies as if lost")]
public sealed class DuelBotCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var relayAddr = args.Get("relay") ?? throw new UsageException("--relay HOST:PORT is required");
        var backendUrl = args.Get("backend") ?? throw new UsageException("--backend URL is required");
        var parts = relayAddr.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[1], out var relayPort)) throw new UsageException("--relay must be HOST:PORT");
        var key = args.Get("key") ?? Environment.GetEnvironmentVariable("SIDESLIP_SIGNING_KEY") ?? "";
        var tuning = DuelTuning.Load();
        if (args.Has("wait-min")) tuning.inRoomMin = args.GetInt("wait-min", tuning.inRoomMin);
        if (args.Has("wait-max")) tuning.inRoomMax = args.GetInt("wait-max", tuning.inRoomMax);
        if (tuning.inRoomMin < 0 || tuning.inRoomMax <= tuning.inRoomMin) throw new UsageException("--wait-min must be at least 0 and below --wait-max");
        int stake = args.GetInt("stake", 0);
        if (stake < 0 || stake >= tuning.stakes.Length) throw new UsageException($"--stake must be 0 to {tuning.stakes.Length - 1}");
        double ride = args.GetDouble("ride", 8);
        double timeout = args.GetDouble("timeout", 120);
        float pace = (float)args.GetDouble("pace", 14);
        double readyAfter = args.GetDouble("ready-after", 0);
        if (pace <= 0 || pace > 60) throw new UsageException("--pace must be above 0 and at most 60 m/s");
        bool report = args.Has("report");
        int botScore = args.GetInt("bot-score", 0);
        int dropReplies = args.GetInt("drop-replies", 0);

        WebUrl.Configure(backendUrl, key);
        var me = SignIn(backendUrl);
        // The search takes the stake off the player's own count, so the purse is read before it.
        var before = (me.coins, me.coupons);
        var result = new JsonObject { ["playerId"] = me.playerId, ["stake"] = stake };
        using var relay = new RelayClient();
        relay.Connect(parts[0], relayPort);
        var backend = new GameDuelBackend();
        var mm = new DuelMatchmaker(relay, backend, tuning) { Me = me };
        string? lost = null;
        relay.Disconnected += why => lost = why;

        var clock = Stopwatch.StartNew();
        double last = 0;
        float Step()
        {
            relay.Poll();
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            return dt;
        }
        while (!relay.IsWelcomed && clock.Elapsed.TotalSeconds < 10) Step();
        if (!relay.IsWelcomed) throw new InvalidOperationException("the relay did not answer");

        if (!mm.ChangeStake(stake)) throw new InvalidOperationException("the new guest cannot afford stake " + stake);
        string? scene = null;
        mm.LoadRequested += s => scene = s;
        mm.DriftDuel();
        while (scene == null && clock.Elapsed.TotalSeconds < timeout && lost == null)
        {
            float dt = Step();
            mm.Update(dt);
            if (mm.State == DuelSearchState.Idle) throw new InvalidOperationException("the search ended: " + (mm.Failure.Length > 0 ? mm.Failure : "the rival left"));
        }
        if (scene == null) throw new InvalidOperationException(lost != null ? "relay lost: " + lost : "no match before the timeout");
        var rival = mm.Rival!;
        result["room"] = mm.RoomName;
        result["actor"] = relay.ActorNumber;
        result["master"] = relay.IsMasterClient;
        result["trackId"] = mm.TrackId;
        result["scene"] = scene;
        result["searchSeconds"] = Math.Round(clock.Elapsed.TotalSeconds, 2);
        result["stakeTaken"] = mm.StakeTaken;
        result["rival"] = new JsonObject
        {
            ["computer"] = rival.IsComputer,
            ["name"] = rival.name,
            ["playerId"] = rival.playerId,
            ["bikeTypeNo"] = rival.bike?.bikeTypeNo,
        };

        // The race is set up: its ticket goes with the result, as the race scene's does.
        var ask = Sideslip.Game.Race.GameSceneManager.Ask(Sideslip.Protocol.Backend.RaceTicketModes.Duel, 0, mm.RoomName);
        ask.Task.GetAwaiter().GetResult();
        var ticket = Sideslip.Game.Race.GameSceneManager.TicketOf(ask);
        result["ticket"] = ticket.Length > 0;
        Ride(relay, backend, me, tuning, mm.TrackId, ride, pace, readyAfter, result, () => lost);
        // The bot's race is over: it leaves the room before it reports, as a finished rider's seat empties.
        if (report && relay.InRoom) relay.LeaveRoom();
        if (report) Report(mm, rival.IsComputer, (int)Math.Round(pace * ride * PointsPerMetre), botScore, dropReplies, lost == null, before, result, ticket);
        Console.Out.WriteLine(result.ToJsonString());
        return 0;
    }

    /// <summary>Signs in as a new guest and loads the profile, as the sign-in screen does.</summary>
    static DuelPlayer SignIn(string backendUrl)
    {
        using var auth = new HttpAuthService(new Uri(backendUrl.EndsWith('/') ? backendUrl : backendUrl + "/"), a => a(), sessionFile: null, appName: "duel-bot");
        auth.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        var token = auth.GetIdTokenAsync(false).GetAwaiter().GetResult();
        var login = BackendRequest.PostSigned(Sideslip.Protocol.Backend.BackendAddresses.Login,
            ("idToken", token), ("deviceId", "duel-bot-" + Guid.NewGuid().ToString("N")[..8]), ("platform", "Linux"),
            ("country", "Bot"), ("systemLanguage", "English"), ("version", "1"));
        login.Task.GetAwaiter().GetResult();
        if (login.Reply is not { IsSuccess: true }) throw new InvalidOperationException("the backend refused the guest login");
        var profile = BackendRequest.PostEmpty(WebUrl.sign_in);
        profile.Task.GetAwaiter().GetResult();
        if (profile.Reply == null || ProfileLoad.Apply(profile.Reply) == null) throw new InvalidOperationException("the profile did not load");
        var bikes = GameManager.bikeListFromServer;
        int sel = Math.Clamp(GameManager.selectedBikeId, 0, Math.Max(0, bikes.Count - 1));
        return new DuelPlayer
        {
            playerId = GameManager.playerID,
            playerName = GameManager.playerName,
            playerStage = GameManager.playerStage,
            selectedBikeId = sel,
            tireNo = bikes.Count > sel ? bikes[sel].tireIndexNo : 0,
            playerLevel = Math.Max(0, Array.FindIndex(GameManager.staticRanks, r => r.rank == GameManager.currentRank.rank)),
            coins = GameManager.driftCash,
            coupons = GameManager.driftCoupon,
        };
    }

    /// <summary>Where a bot rides: along the centre line at a steady pace, in its own lane, from a start on the shared clock.</summary>
    sealed record Line(CenterLine Path, float Lane, float Speed, double StartUtc)
    {
        public (Vector3 Position, Vector3 Velocity, Quaternion Rotation) At(double utc)
        {
            float d = Speed * (float)Math.Max(0, utc - StartUtc);
            var (a, b, t) = Bracket(d);
            var p = Vector3.Lerp(a.Position + a.Right * Lane, b.Position + b.Right * Lane, t);
            var tangent = Vector3.Normalize(Vector3.Lerp(a.Tangent, b.Tangent, t));
            return (p, tangent * Speed, MathX.LookRotation(tangent, a.Up));
        }

        (TrackSample, TrackSample, float) Bracket(float d)
        {
            float spacing = Path.Spacing;
            float len = Path.Length;
            if (Path.Closed) d %= len; else d = Math.Min(d, len);
            int i = (int)(d / spacing);
            float t = (d - i * spacing) / spacing;
            return (Path[i], Path[i + 1], Math.Clamp(t, 0, 1));
        }

        public byte[] ToBytes()
        {
            var w = new NetDataWriter();
            w.Put(Lane); w.Put(Speed); w.Put(StartUtc);
            return w.CopyData();
        }

        public static Line? From(CenterLine path, byte[] data)
        {
            var r = new NetDataReader(data);
            return r.TryGetFloat(out var lane) && r.TryGetFloat(out var speed) && r.TryGetDouble(out var start) ? new Line(path, lane, speed, start) : null;
        }
    }

    /// <summary>A rival state older than this (four intervals at 20 a second) means its stream had stopped.</summary>
    const double StaleSeconds = 0.2;

    static double UtcSeconds => DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerSecond;

    /// <summary>The bot's score: it rides a clean line, so it scores by the distance.</summary>
    const float PointsPerMetre = 10;

    /// <summary>Sends the result the way the race does, then reloads the profile to read what the backend paid.</summary>
    static void Report(DuelMatchmaker mm, bool vsComputer, int score, int botScore, int dropReplies, bool finished, (int Coins, int Coupons) before, JsonObject result, string ticket)
    {
        var report = new DuelResultReport { DropReplies = dropReplies };
        var verdict = report.RunBlocking(new DuelResult(mm.RoomName, score, finished, vsComputer, botScore, vsComputer, Ticket: ticket));
        var profile = BackendRequest.PostEmpty(WebUrl.sign_in);
        profile.Task.GetAwaiter().GetResult();
        if (profile.Reply == null || ProfileLoad.Apply(profile.Reply) == null) throw new InvalidOperationException("the profile did not load after the duel");
        result["finished"] = finished;
        result["score"] = score;
        result["reportAttempts"] = report.Attempts;
        result["result"] = verdict?.Result;
        result["won"] = verdict?.Won;
        result["repChange"] = verdict?.RepChange;
        result["stakeChange"] = verdict?.StakeChange;
        result["coinsBefore"] = before.Coins;
        result["coinsAfter"] = GameManager.driftCash;
        result["couponsBefore"] = before.Coupons;
        result["couponsAfter"] = GameManager.driftCoupon;
    }

    static void Ride(RelayClient relay, IDuelBackend backend, DuelPlayer me, DuelTuning tuning, int trackId, double seconds, float pace, double readyAfter, JsonObject result, Func<string?> lost)
    {
        var path = TrackLibrary.Layout(trackId)?.Line ?? throw new InvalidOperationException($"track {trackId} has no centre line");
        using var sync = new DuelRoomSync(relay, backend, me.playerId, me.selectedBikeId, tuning);
        var mine = new Line(path, relay.IsMasterClient ? -1.5f : 1.5f, pace, UtcSeconds + 1.0);
        var bikes = GameManager.bikeListFromServer;
        sync.SpawnOwnBike(mine.ToBytes(), DuelRoomSync.TemplateFor(me.selectedBikeId < bikes.Count ? bikes[me.selectedBikeId].bikeTypeNo : -1));
        bool dressed = false;
        sync.BikeDressed += b => { if (!b.IsMine) dressed = true; };
        // The rival gave up: the bot's race is over, and won.
        bool rivalSurrendered = false;
        sync.RivalSurrendered += () => rivalSurrendered = true;
        bool ready = false;

        var errors = new List<double>();
        int stale = 0;
        Vector3? firstSeen = null;
        float moved = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        Line? theirs = null;
        while (clock.Elapsed.TotalSeconds < seconds + 1.5 && lost() == null && !rivalSurrendered)
        {
            relay.Poll();
            double now = clock.Elapsed.TotalSeconds;
            // The bot presses start after its wait: the rival's countdown waits for it.
            if (!ready && now >= readyAfter)
            {
                ready = true;
                relay.SetLocalPlayerProperties(new Dictionary<string, object> { ["isReady"] = true });
            }
            float dt = (float)(now - last);
            last = now;
            sync.Update(dt, () =>
            {
                double utc = UtcSeconds;
                var (p, v, q) = mine.At(utc);
                return new DuelBikeState { time = utc, position = p, rotation = q, velocity = v, score = (float)Math.Max(0, utc - mine.StartUtc) * pace * PointsPerMetre, driftPSRateOverTime = 10 };
            });
            if (sync.Remote is { } remote && remote.Smoother.HasState)
            {
                theirs ??= Line.From(path, remote.SpawnData);
                var shown = remote.Smoother.Position;
                if (firstSeen == null) firstSeen = shown;
                else moved = Math.Max(moved, Vector3.Distance(firstSeen.Value, shown));
                // Once both are under way, compare the copy with where the rival is right now.
                double utc = UtcSeconds;
                // Moments when the rival's stream had stopped (its process starved of the processor for a while)
                // are counted apart: the copy can only be as close as the last state allows.
                if (theirs != null && utc > theirs.StartUtc + 0.5 && remote.StatesReceived > 5)
                {
                    if (utc - remote.State.time > StaleSeconds) stale++;
                    else errors.Add(Vector3.Distance(shown, theirs.At(utc).Position));
                }
            }
            Thread.Sleep(1000 / 60);
        }
        var sorted = errors.OrderBy(x => x).ToArray();
        var remoteBike = sync.Remote;
        result["ownStatesSent"] = true;
        result["remoteStates"] = remoteBike?.StatesReceived ?? 0;
        result["remoteMovedM"] = Math.Round(moved, 2);
        result["remoteDressed"] = dressed;
        result["remotePlayerId"] = remoteBike?.playerId ?? "";
        result["remoteErrorSamples"] = sorted.Length;
        result["remoteStaleSamples"] = stale;
        result["remoteErrorP50M"] = sorted.Length == 0 ? null : Math.Round(sorted[sorted.Length / 2], 3);
        result["remoteErrorMaxM"] = sorted.Length == 0 ? null : Math.Round(sorted[^1], 3);
        result["relayLost"] = lost();
        result["rivalSurrendered"] = rivalSurrendered;
    }
}
