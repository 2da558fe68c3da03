using System.Numerics;
using LiteNetLib.Utils;
using Sideslip.Platform.Net;
using Sideslip.Protocol.Relay;

namespace Sideslip.Game.Duel;

/// <summary>One duel bike of the room as this client knows it: its own (streamed from here) or a remote copy.</summary>
public sealed class DuelBike
{
    public int ViewId { get; init; }
    /// <summary>Actor number of the owner.</summary>
    public int Owner { get; init; }
    public bool IsMine { get; init; }
    /// <summary>What the owner put in when it made the bike.</summary>
    public byte[] SpawnData { get; init; } = Array.Empty<byte>();
    /// <summary>Owner's player id and bike number, from its "AssignData"; empty until then.</summary>
    public string playerId = "";
    public int selectedBikeId;
    /// <summary>The owner's bike and outfit from the backend, once collected.</summary>
    public RivalData? Dress;
    public readonly RemoteBikeSmoother Smoother = new();
    /// <summary>The last state: streamed in for a remote copy, written locally for the own bike.</summary>
    public DuelBikeState State;
    public int StatesReceived;
    internal bool collecting;
    internal Task<RivalData?>? collect;
}

/// <summary>
/// Rider synchronisation of a duel room: each client makes its own bike through the relay, and every
/// client asks every bike's owner who it is ("GetPlayerData", answered by the owner with "AssignData")
/// and then fetches that player's bike from the backend to dress the copy ("CollectData"). The owner
/// streams the bike's state; remote copies follow it smoothly. Crash forces and resets are sent to all
/// and applied on every copy. Calls that only an owner may make are taken only from the owner the
/// relay stamped on them.
/// </summary>
public sealed class DuelRoomSync : IDisposable
{
    /// <summary>The relay's duel bike templates by bike model (<c>bikeTypeNo</c>); each client dresses the copy from its
    /// rider's record. Model 7 has no template of its own and rides the plain one.</summary>
    public static readonly string[] BikeTemplates = { "DE_900", "Ravu_Zideva_1200", "DU6R", "DE_900_RTS", "Moto_Dievil_RTS", "DU6R_RTS", "Zavuv_Edir_898" };
    public const string BikePrefab = "DuelBike";

    /// <summary>The template the relay makes a bike of that model from.</summary>
    public static string TemplateFor(int bikeTypeNo) => bikeTypeNo >= 0 && bikeTypeNo < BikeTemplates.Length ? BikeTemplates[bikeTypeNo] : BikePrefab;

    static bool IsBikeTemplate(string prefab) => prefab == BikePrefab || Array.IndexOf(BikeTemplates, prefab) >= 0;
    public const string GetPlayerData = "GetPlayerData", AssignData = "AssignData", CollectData = "CollectData";
    public const string ApplyForceToRider = "ApplyForceToRider", ResetBikeAndRider = "ResetBikeAndRider";
    /// <summary>Relay event: the other player has finished.</summary>
    public const byte RivalFinishedEvent = 2;
    /// <summary>Relay event: the other player gives up the duel.</summary>
    public const byte SurrenderEvent = 3;

    readonly RelayClient relay;
    readonly IDuelBackend backend;
    readonly string myPlayerId;
    readonly int mySelectedBike;
    readonly double sendInterval;
    readonly DuelTuning tuning;
    double nextSend;

    public Dictionary<int, DuelBike> Bikes { get; } = new();
    public DuelBike? Mine => Bikes.Values.FirstOrDefault(b => b.IsMine);
    public DuelBike? Remote => Bikes.Values.FirstOrDefault(b => !b.IsMine);

    /// <summary>A bike appeared (own or remote).</summary>
    public event Action<DuelBike>? BikeAdded;
    /// <summary>A bike's owner data arrived and its dress came from the backend.</summary>
    public event Action<DuelBike>? BikeDressed;
    /// <summary>A crash force for a bike's rider (the owner sent it to all).</summary>
    public event Action<DuelBike, Vector3>? ForceApplied;
    /// <summary>A bike and rider were put back on the road at a position and rotation (degrees), sent by the owner to all.</summary>
    public event Action<DuelBike, Vector3, Vector3>? BikeReset;
    /// <summary>The other player finished (relay event 2).</summary>
    public event Action? RivalFinished;
    /// <summary>The other player surrendered (relay event 3).</summary>
    public event Action? RivalSurrendered;
    /// <summary>The relay connection is gone: the duel cannot go on.</summary>
    public event Action<string>? RelayLost;

    public DuelRoomSync(RelayClient relay, IDuelBackend backend, string myPlayerId, int mySelectedBike, DuelTuning tuning)
    {
        this.tuning = tuning;
        this.relay = relay;
        this.backend = backend;
        this.myPlayerId = myPlayerId;
        this.mySelectedBike = mySelectedBike;
        sendInterval = 1.0 / Math.Max(1, tuning.stateRate);
        relay.ObjectCreated += OnObjectCreated;
        relay.RpcReceived += OnRpc;
        relay.StateReceived += OnState;
        relay.EventReceived += OnEvent;
        relay.Disconnected += OnDisconnected;
        // Objects made before this sync existed (the other client was quicker).
        foreach (var o in relay.Objects.Values.ToList()) OnObjectCreated(o);
    }

    public void Dispose()
    {
        relay.ObjectCreated -= OnObjectCreated;
        relay.RpcReceived -= OnRpc;
        relay.StateReceived -= OnState;
        relay.EventReceived -= OnEvent;
        relay.Disconnected -= OnDisconnected;
    }

    void OnDisconnected(string reason) => RelayLost?.Invoke(reason);

    /// <summary>Makes this client's bike on every client of the room.</summary>
    public void SpawnOwnBike(ReadOnlySpan<byte> data, string template = BikePrefab) => relay.Instantiate(template, data);

    void OnObjectCreated(RelayObjectInfo o)
    {
        if (!IsBikeTemplate(o.Prefab) || Bikes.ContainsKey(o.ViewId)) return;
        var bike = new DuelBike { ViewId = o.ViewId, Owner = o.Owner, IsMine = o.Owner == relay.ActorNumber, SpawnData = o.Data };
        bike.Smoother.Smoothing = tuning.remoteSmoothing;
        bike.Smoother.SnapMetres = tuning.remoteSnapMetres;
        Bikes[o.ViewId] = bike;
        BikeAdded?.Invoke(bike);
        // Every client asks every bike who rides it, and starts collecting its dress.
        relay.Rpc(o.ViewId, GetPlayerData, RelayTarget.All);
        relay.Rpc(o.ViewId, CollectData, RelayTarget.All);
    }

    void OnRpc(int view, int sender, string method, NetDataReader args)
    {
        if (!Bikes.TryGetValue(view, out var bike)) return;
        bool fromOwner = sender == bike.Owner;
        switch (method)
        {
            case GetPlayerData when bike.IsMine:
                relay.Rpc(view, AssignData, RelayTarget.All, w => { w.Put(myPlayerId); w.Put(mySelectedBike); });
                break;
            case AssignData when fromOwner && args.TryGetString(out var id) && args.TryGetInt(out var sel) && id.Length is > 0 and <= 64:
                bike.playerId = id;
                bike.selectedBikeId = sel;
                break;
            case CollectData:
                bike.collecting = true;
                break;
            case ApplyForceToRider when fromOwner && ReadVector(args, out var force):
                ForceApplied?.Invoke(bike, force);
                break;
            case ResetBikeAndRider when fromOwner && ReadVector(args, out var pos) && ReadVector(args, out var euler):
                var rot = Sideslip.Engine.Core.MathX.Euler(euler);
                if (!bike.IsMine) bike.Smoother.Snap(pos, rot);
                BikeReset?.Invoke(bike, pos, euler);
                break;
        }
    }

    void OnState(int view, int sender, NetDataReader r)
    {
        if (!Bikes.TryGetValue(view, out var bike) || bike.IsMine || sender != bike.Owner) return;
        if (!DuelBikeState.TryRead(r, out var s)) return;
        bike.State = s;
        bike.StatesReceived++;
        bike.Smoother.Push(s, Now);
    }

    void OnEvent(byte code, int sender, NetDataReader data)
    {
        if (code == RivalFinishedEvent && sender != relay.ActorNumber) RivalFinished?.Invoke();
        if (code == SurrenderEvent && sender != relay.ActorNumber) RivalSurrendered?.Invoke();
    }

    /// <summary>Local clock for arrivals and smoothing, seconds.</summary>
    public static double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>One frame: moves the remote copies, advances the dress collection, and streams the own bike's
    /// state when it is due (<paramref name="ownState"/> gives it).</summary>
    public void Update(float dt, Func<DuelBikeState>? ownState)
    {
        double now = Now;
        foreach (var bike in Bikes.Values)
        {
            if (!bike.IsMine) bike.Smoother.Update(now, dt);
            if (bike.collecting && bike.collect == null && bike.playerId.Length > 0) bike.collect = backend.GetData(bike.playerId, bike.selectedBikeId);
            if (bike.collect is { IsCompleted: true } done)
            {
                bike.collect = null;
                bike.collecting = false;
                if (done.IsCompletedSuccessfully && done.Result is { } dress) { bike.Dress = dress; BikeDressed?.Invoke(bike); }
            }
        }
        if (ownState != null && Mine is { } mine && now >= nextSend)
        {
            nextSend = Math.Max(nextSend + sendInterval, now - sendInterval);
            var s = ownState();
            mine.State = s;
            relay.SendState(mine.ViewId, s.Write);
        }
    }

    /// <summary>A crash of the own rider: every client applies the force to its copy.</summary>
    public void SendApplyForceToRider(Vector3 force)
    {
        if (Mine is { } m) relay.Rpc(m.ViewId, ApplyForceToRider, RelayTarget.All, w => PutVector(w, force));
    }

    /// <summary>The own bike is put back on the road: every copy jumps there.</summary>
    public void SendResetBikeAndRider(Vector3 position, Vector3 eulerDegrees)
    {
        if (Mine is { } m) relay.Rpc(m.ViewId, ResetBikeAndRider, RelayTarget.All, w => { PutVector(w, position); PutVector(w, eulerDegrees); });
    }

    /// <summary>Tells the other player this one has finished.</summary>
    public void SendFinished() => relay.RaiseEvent(RivalFinishedEvent, RelayTarget.Others);

    /// <summary>Tells the rival this player gives up.</summary>
    public void SendSurrender() => relay.RaiseEvent(SurrenderEvent, RelayTarget.Others);

    static void PutVector(NetDataWriter w, Vector3 v) { w.Put(v.X); w.Put(v.Y); w.Put(v.Z); }

    static bool ReadVector(NetDataReader r, out Vector3 v)
    {
        v = default;
        if (!r.TryGetFloat(out var x) || !r.TryGetFloat(out var y) || !r.TryGetFloat(out var z) || !float.IsFinite(x + y + z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }
}
