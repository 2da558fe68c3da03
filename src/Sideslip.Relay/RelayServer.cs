using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;
using Sideslip.Protocol.Relay;

namespace Sideslip.Relay;

/// <summary>Options of one relay instance.</summary>
public sealed class RelayOptions
{
    /// <summary>Address to listen on; loopback for the embedded relay.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>Connection key clients must present (the game's protocol name and version).</summary>
    public string ConnectionKey { get; set; } = RelayServer.DefaultConnectionKey;
    public int MaxPeers { get; set; } = 2048;
    public RelayLimits Limits { get; set; } = new();
    /// <summary>Longest seat hold a room may ask for, in milliseconds.</summary>
    public int MaxPlayerTtlMs { get; set; } = 60_000;
    /// <summary>0 (the default): packets are handled as they arrive. Above 0: a loop polls for packets and sleeps
    /// this many milliseconds between polls, as the relay once did; kept only so a benchmark can compare the two.</summary>
    public int PollSleepMs { get; set; }
}

/// <summary>
/// The duel relay. Peers connect over UDP, say hello and get an actor number and a resume secret. They list
/// rooms through a lobby filter, join a random matching room or create one (the relay names it), set their
/// own properties, and exchange object states (unreliable, sequenced), remote calls and events (reliable)
/// through the relay, which stamps every forwarded message with the sender it came from and checks that only
/// an object's owner streams it and only the master client loads scenes or closes the room. A dropped player
/// keeps its seat for the room's hold time; empty rooms go away. A peer that floods or sends garbage is cut off
/// with the reason in its disconnect packet, and its room carries on.
/// Packets are handled as they arrive on the network thread (no polling loop), under one lock.
/// </summary>
public sealed class RelayServer : IDisposable
{
    public const string DefaultConnectionKey = RelayWire.DefaultConnectionKey;
    public const string ApplicationId = RelayWire.ApplicationId;

    readonly RelayOptions options;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly object gate = new();
    readonly Dictionary<int, RelayMember> byPeer = new();
    readonly Dictionary<string, RelayMember> byToken = new(StringComparer.Ordinal);
    readonly Dictionary<string, RelayRoom> rooms = new(StringComparer.Ordinal);
    readonly NetDataWriter w = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Timer? sweeper;
    volatile bool running;
    int nextActor = 1;
    long dropped, expelled;

    public RelayServer(RelayOptions? options = null)
    {
        this.options = options ?? new RelayOptions();
        net = new NetManager(listener) { UpdateTime = 5, AutoRecycle = true, DisconnectTimeout = 10000, UnsyncedEvents = this.options.PollSleepMs <= 0 };
        listener.ConnectionRequestEvent += r =>
        {
            if (net.ConnectedPeersCount >= this.options.MaxPeers) r.Reject(RefusalBytes(RelayRefusal.Full));
            else r.AcceptIfKey(this.options.ConnectionKey);
        };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnDisconnected;
    }

    /// <summary>The bound UDP port once started.</summary>
    public int Port => net.LocalPort;
    public bool IsRunning => running;
    public int ConnectedPeers => net.ConnectedPeersCount;
    public int RoomCount { get { lock (gate) return rooms.Count; } }
    /// <summary>Messages refused because they spoke for someone else or broke a room rule.</summary>
    public long DroppedMessages => Interlocked.Read(ref dropped);
    /// <summary>Peers cut off for flooding or garbage.</summary>
    public long ExpelledPeers => Interlocked.Read(ref expelled);

    public void Start()
    {
        if (running) return;
        if (!net.Start(options.Address, IPAddress.IPv6Loopback, options.Port))
            throw new InvalidOperationException($"the relay could not listen on {options.Address}:{options.Port}");
        running = true;
        sweeper = new Timer(_ => Sweep(), null, 100, 100);
        if (options.PollSleepMs > 0)
        {
            pollLoop = new Thread(() => { while (running) { net.PollEvents(); Thread.Sleep(options.PollSleepMs); } }) { IsBackground = true, Name = "relay-poll" };
            pollLoop.Start();
        }
    }

    Thread? pollLoop;

    long Now => clock.ElapsedMilliseconds;

    static byte[] RefusalBytes(string reason)
    {
        var r = new NetDataWriter();
        r.Put((byte)RelayOp.Refused); r.Put(reason);
        return r.CopyData();
    }

    /// <summary>Cuts a peer off; the reason travels in the disconnect packet, which is repeated until the peer
    /// acknowledges it, so the refusal is not lost to the disconnect.</summary>
    void Refuse(NetPeer peer, string reason)
    {
        if (byPeer.TryGetValue(peer.Id, out var m)) m.Expelled = true;
        net.DisconnectPeer(peer, RefusalBytes(reason));
    }

    void Drop() => Interlocked.Increment(ref dropped);

    NetDataWriter Begin(RelayOp op)
    {
        w.Reset();
        w.Put((byte)op);
        return w;
    }

    static void Send(RelayMember m, NetDataWriter data, DeliveryMethod how = DeliveryMethod.ReliableOrdered) => m.Peer?.Send(data, how);

    void SendRoom(RelayRoom room, NetDataWriter data, RelayMember? except = null, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        foreach (var m in room.Members) if (m != except) Send(m, data, how);
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (gate)
        {
            long start = Stopwatch.GetTimestamp();
            try { Handle(peer, reader); }
            // Sends wait for the network thread: wake it now rather than at its next tick.
            finally
            {
                net.TriggerUpdate();
                long us = (Stopwatch.GetTimestamp() - start) * 1_000_000 / Stopwatch.Frequency;
                handleMicros[Math.Clamp(us, 0, handleMicros.Length - 1)]++;
            }
        }
    }

    // Time spent on each packet, from its arrival in the handler to its forwards queued and the network
    // thread woken: one bucket per microsecond, the last one for anything longer.
    readonly long[] handleMicros = new long[1001];

    /// <summary>How long packets took to handle since the last call (count, median and 99th percentile in
    /// microseconds; the percentiles are capped at 1000).</summary>
    public (long Packets, int P50Us, int P99Us) TakeHandlingTimes()
    {
        lock (gate)
        {
            long n = handleMicros.Sum();
            int At(double q)
            {
                long want = (long)Math.Ceiling(q * n), seen = 0;
                for (int i = 0; i < handleMicros.Length; i++) { seen += handleMicros[i]; if (seen >= want && want > 0) return i; }
                return 0;
            }
            var result = (n, At(0.5), At(0.99));
            Array.Clear(handleMicros);
            return result;
        }
    }

    void Handle(NetPeer peer, NetPacketReader r)
    {
        // A peer being cut off may still have packets in flight: they are ignored.
        if (peer.ConnectionState != ConnectionState.Connected) return;
        byPeer.TryGetValue(peer.Id, out var me);
        var limits = options.Limits;
        int size = r.AvailableBytes;
        var budget = me?.Budget ?? PendingBudget(peer);
        if (!budget.Take(limits, size, Stopwatch.GetTimestamp(), Stopwatch.Frequency))
        {
            Interlocked.Increment(ref expelled);
            Refuse(peer, RelayRefusal.Flooding);
            return;
        }
        bool ok = size >= 1 && size <= limits.MaxPacketBytes && Dispatch(peer, me, (RelayOp)r.GetByte(), r);
        if (!ok && ++budget.Garbage > limits.MaxGarbage)
        {
            Interlocked.Increment(ref expelled);
            Refuse(peer, RelayRefusal.Garbage);
        }
    }

    // A peer that has not said hello yet has no member; its allowance is kept here until it does.
    readonly Dictionary<int, PeerBudget> pending = new();
    PeerBudget PendingBudget(NetPeer peer)
    {
        if (!pending.TryGetValue(peer.Id, out var b)) pending[peer.Id] = b = new PeerBudget();
        return b;
    }

    /// <summary>Handles one packet; false when it was malformed (counted against the peer). Well-formed
    /// messages that break a rule (speaking for another actor, touching another's object) are dropped
    /// and counted, without punishing the peer further.</summary>
    bool Dispatch(NetPeer peer, RelayMember? me, RelayOp op, NetPacketReader r)
    {
        if (op == RelayOp.Hello) return Hello(peer, r);
        if (op == RelayOp.Ping)
        {
            if (!r.TryGetLong(out var stamp)) return false;
            var pw = Begin(RelayOp.Pong); pw.Put(stamp);
            peer.Send(pw, DeliveryMethod.ReliableOrdered);
            return true;
        }
        if (me == null) return false;
        var room = me.Room;
        switch (op)
        {
            case RelayOp.ListRooms:
            {
                if (!r.TryGetString(out var text)) return false;
                var lw = Begin(RelayOp.RoomList);
                if (!LobbyFilter.TryParse(text, out var filter, out _)) { lw.Put(0); Send(me, lw); return true; }
                var list = rooms.Values.Where(x => x.Visible && filter.Matches(x.LobbyProps())).Take(options.Limits.MaxListedRooms).ToList();
                lw.Put(list.Count);
                foreach (var x in list)
                {
                    lw.Put(x.Name); lw.Put((byte)x.Members.Count); lw.Put((byte)x.MaxPlayers); lw.Put(x.Open);
                    RelayProps.Write(lw, x.LobbyProps());
                }
                Send(me, lw);
                return true;
            }
            case RelayOp.JoinRandom:
            {
                if (!RelayProps.TryRead(r, out var expected) || !r.TryGetByte(out var max) || !r.TryGetString(out var text)) return false;
                if (!LobbyFilter.TryParse(text, out var filter, out var error)) { JoinFailed(me, "bad filter: " + error); return true; }
                var pick = rooms.Values
                    .Where(x => x.Open && x.Visible && !x.Full && x.Members.All(m => m != me) && (max == 0 || x.MaxPlayers == max))
                    .Where(x => expected.All(e => x.Props.TryGetValue(e.Key, out var v) && Equals(v, e.Value)))
                    .Where(x => filter.Matches(x.LobbyProps()))
                    // Fill rooms: the fullest first, then the oldest.
                    .OrderByDescending(x => x.Members.Count).ThenBy(x => x.Created)
                    .FirstOrDefault();
                if (pick == null) { JoinFailed(me, "no match found"); return true; }
                LeaveRoom(me);
                Enter(me, pick);
                return true;
            }
            case RelayOp.CreateRoom:
            {
                if (!r.TryGetByte(out var max) || !r.TryGetInt(out var ttl) || !RelayProps.TryRead(r, out var props)
                    || !r.TryGetByte(out var keyCount) || keyCount > RelayProps.MaxEntries) return false;
                var keys = new List<string>();
                for (int i = 0; i < keyCount; i++) { if (!r.TryGetString(out var k) || k.Length > RelayProps.MaxKeyLength) return false; keys.Add(k); }
                if (!r.TryGetBool(out var visible)) visible = true;
                LeaveRoom(me);
                var nr = new RelayRoom
                {
                    // The relay names the room with a random value: no client can guess its way into it.
                    Name = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant(),
                    MaxPlayers = Math.Clamp((int)max, 1, 16),
                    PlayerTtlMs = Math.Clamp(ttl, 0, options.MaxPlayerTtlMs),
                    Visible = visible,
                    Created = Now,
                };
                foreach (var (k, v) in props) nr.Props[k] = v;
                foreach (var k in keys) nr.LobbyKeys.Add(k);
                rooms[nr.Name] = nr;
                Enter(me, nr);
                return true;
            }
            case RelayOp.LeaveRoom:
                LeaveRoom(me);
                Send(me, Begin(RelayOp.Left));
                return true;
            case RelayOp.SetPlayerProps:
            {
                if (!r.TryGetInt(out var actor) || !r.TryGetString(out var nick) || nick.Length > RelayProps.MaxStringLength || !RelayProps.TryRead(r, out var props)) return false;
                // A player sets only its own properties.
                if (actor != me.Actor || room == null) { Drop(); return true; }
                if (nick.Length > 0) me.Nick = nick;
                foreach (var (k, v) in props) if (me.Props.Count < RelayProps.MaxEntries || me.Props.ContainsKey(k)) me.Props[k] = v;
                var pw = Begin(RelayOp.PlayerProps); pw.Put(me.Actor); pw.Put(me.Nick); RelayProps.Write(pw, props);
                SendRoom(room, pw);
                return true;
            }
            case RelayOp.SetRoomProps:
            {
                if (!RelayProps.TryRead(r, out var props)) return false;
                if (room == null || room.Master != me.Actor) { Drop(); return true; }
                foreach (var (k, v) in props) if (room.Props.Count < RelayProps.MaxEntries || room.Props.ContainsKey(k)) room.Props[k] = v;
                var pw = Begin(RelayOp.RoomProps); RelayProps.Write(pw, props);
                SendRoom(room, pw);
                return true;
            }
            case RelayOp.CloseRoom:
                if (room == null || room.Master != me.Actor) { Drop(); return true; }
                room.Open = false;
                SendRoom(room, Begin(RelayOp.RoomClosed));
                return true;
            case RelayOp.LoadScene:
            {
                if (!r.TryGetString(out var scene) || scene.Length == 0 || scene.Length > 64) return false;
                if (room == null || room.Master != me.Actor) { Drop(); return true; }
                room.Scene = scene;
                var sw = Begin(RelayOp.SceneLoad); sw.Put(scene);
                SendRoom(room, sw);
                return true;
            }
            case RelayOp.Instantiate:
            {
                if (!r.TryGetString(out var prefab) || prefab.Length > 64 || !RelayProps.TryReadBytes(r, 1024, out var data)) return false;
                if (room == null || room.Objects.Values.Count(o => o.Owner == me.Actor) >= options.Limits.MaxObjectsPerPlayer) { Drop(); return true; }
                var obj = new RelayObject { ViewId = room.NextView++, Owner = me.Actor, Prefab = prefab, Data = data };
                room.Objects[obj.ViewId] = obj;
                var ow = Begin(RelayOp.ObjectCreated); WriteObject(ow, obj);
                SendRoom(room, ow);
                return true;
            }
            case RelayOp.Destroy:
            {
                if (!r.TryGetInt(out var view)) return false;
                if (room == null || !room.Objects.TryGetValue(view, out var obj) || obj.Owner != me.Actor) { Drop(); return true; }
                room.Objects.Remove(view);
                var dw = Begin(RelayOp.ObjectDestroyed); dw.Put(view);
                SendRoom(room, dw);
                return true;
            }
            case RelayOp.State:
            {
                if (!r.TryGetInt(out var view) || !r.TryGetUShort(out var seq)) return false;
                // Only the owner streams an object's state.
                if (room == null || !room.Objects.TryGetValue(view, out var obj) || obj.Owner != me.Actor) { Drop(); return true; }
                // Sequenced: a state older than one already forwarded is dropped.
                if (obj.HasState && !RelaySequence.IsNewer(seq, obj.LastSeq)) return true;
                obj.HasState = true;
                obj.LastSeq = seq;
                var sw = Begin(RelayOp.StateOf); sw.Put(view); sw.Put(me.Actor); sw.Put(seq);
                sw.Put(r.RawData, r.Position, r.AvailableBytes);
                SendRoom(room, sw, except: me, how: DeliveryMethod.Unreliable);
                return true;
            }
            case RelayOp.Rpc:
            {
                if (!r.TryGetInt(out var view) || !r.TryGetByte(out var target) || target > 2 || !r.TryGetString(out var name)
                    || name.Length == 0 || name.Length > 32 || !RelayProps.TryReadBytes(r, 1024, out var args)) return false;
                if (room == null || !room.Objects.ContainsKey(view)) { Drop(); return true; }
                var cw = Begin(RelayOp.RpcOf); cw.Put(view); cw.Put(me.Actor); cw.Put(name); RelayProps.WriteBytes(cw, args);
                Deliver(room, me, (RelayTarget)target, cw);
                return true;
            }
            case RelayOp.Event:
            {
                if (!r.TryGetByte(out var code) || !r.TryGetByte(out var target) || target > 2 || !RelayProps.TryReadBytes(r, 1024, out var data)) return false;
                if (room == null) { Drop(); return true; }
                var ew = Begin(RelayOp.EventOf); ew.Put(code); ew.Put(me.Actor); RelayProps.WriteBytes(ew, data);
                Deliver(room, me, (RelayTarget)target, ew);
                return true;
            }
            default:
                // Unknown kinds count as garbage: a few are forgiven, a stream of them is not.
                return false;
        }
    }

    void Deliver(RelayRoom room, RelayMember from, RelayTarget target, NetDataWriter data)
    {
        foreach (var m in room.Members)
        {
            bool to = target switch
            {
                RelayTarget.Others => m != from,
                RelayTarget.MasterClient => m.Actor == room.Master,
                _ => true,
            };
            if (to) Send(m, data);
        }
    }

    bool Hello(NetPeer peer, NetPacketReader r)
    {
        if (!r.TryGetString(out var appId) || !r.TryGetString(out _) || appId != ApplicationId)
        {
            Refuse(peer, RelayRefusal.WrongApplication);
            return true;
        }
        if (!r.TryGetString(out var token)) token = "";
        if (byPeer.TryGetValue(peer.Id, out var already))
        {
            var again = Begin(RelayOp.Welcome); again.Put(already.Actor); again.Put(already.ResumeToken); again.Put(already.Room != null);
            Send(already, again);
            return true;
        }
        pending.Remove(peer.Id, out var budget);
        RelayMember me;
        if (token.Length > 0 && byToken.TryGetValue(token, out var held))
        {
            // Coming back to a held seat: the same actor, the same room.
            if (held.Peer != null && held.Peer != peer) { byPeer.Remove(held.Peer.Id); net.DisconnectPeer(held.Peer, RefusalBytes(RelayRefusal.Replaced)); }
            me = held;
        }
        else
        {
            me = new RelayMember { Actor = nextActor++, ResumeToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)) };
            byToken[me.ResumeToken] = me;
        }
        me.Peer = peer;
        me.Expelled = false;
        if (budget != null) me.Budget = budget;
        byPeer[peer.Id] = me;
        // The welcome says whether a room snapshot follows (a seat taken back), so the client can forget a room it lost.
        var ww = Begin(RelayOp.Welcome); ww.Put(me.Actor); ww.Put(me.ResumeToken); ww.Put(me.Room != null);
        Send(me, ww);
        if (me.Room is { } room)
        {
            SendJoined(me, room);
            var rw = Begin(RelayOp.PlayerReturned); rw.Put(me.Actor);
            SendRoom(room, rw, except: me);
            if (room.Master == 0) SetMaster(room, me.Actor);
        }
        return true;
    }

    void JoinFailed(RelayMember me, string reason)
    {
        var fw = Begin(RelayOp.JoinFailed); fw.Put(reason);
        Send(me, fw);
    }

    void Enter(RelayMember me, RelayRoom room)
    {
        me.Room = room;
        me.Props.Clear();
        room.Members.Add(me);
        if (room.Master == 0) room.Master = me.Actor;
        var jw = Begin(RelayOp.PlayerJoined); jw.Put(me.Actor); jw.Put(me.Nick); RelayProps.Write(jw, me.Props);
        SendRoom(room, jw, except: me);
        SendJoined(me, room);
    }

    void SendJoined(RelayMember me, RelayRoom room)
    {
        var jw = Begin(RelayOp.Joined);
        jw.Put(room.Name); jw.Put(room.MaxPlayers); jw.Put(room.Master); jw.Put(room.Open); jw.Put(room.Scene);
        RelayProps.Write(jw, room.Props);
        jw.Put(room.Members.Count);
        foreach (var m in room.Members) { jw.Put(m.Actor); jw.Put(m.Nick); jw.Put(m.Active); RelayProps.Write(jw, m.Props); }
        jw.Put(room.Objects.Count);
        foreach (var o in room.Objects.Values) WriteObject(jw, o);
        Send(me, jw);
    }

    static void WriteObject(NetDataWriter w, RelayObject o)
    {
        w.Put(o.ViewId); w.Put(o.Owner); w.Put(o.Prefab); RelayProps.WriteBytes(w, o.Data);
    }

    void SetMaster(RelayRoom room, int actor)
    {
        room.Master = actor;
        var mw = Begin(RelayOp.MasterChanged); mw.Put(actor);
        SendRoom(room, mw);
    }

    /// <summary>Takes a player out of its room for good; hands the master role on and removes the room once empty.
    /// Objects the player made stay in the room.</summary>
    void LeaveRoom(RelayMember me)
    {
        var room = me.Room;
        if (room == null) return;
        me.Room = null;
        room.Members.Remove(me);
        var lw = Begin(RelayOp.PlayerLeft); lw.Put(me.Actor);
        SendRoom(room, lw);
        if (room.Members.Count == 0) { rooms.Remove(room.Name); return; }
        if (room.Master == me.Actor) SetMaster(room, room.NextMaster(me.Actor));
    }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (gate)
        {
            pending.Remove(peer.Id);
            if (!byPeer.Remove(peer.Id, out var me) || me.Peer != peer) return;
            me.Peer = null;
            var room = me.Room;
            if (room == null || room.PlayerTtlMs == 0 || me.Expelled)
            {
                LeaveRoom(me);
                byToken.Remove(me.ResumeToken);
                return;
            }
            // Hold the seat for a short while; the others see the player as away.
            me.HeldUntil = Now + room.PlayerTtlMs;
            var iw = Begin(RelayOp.PlayerInactive); iw.Put(me.Actor);
            SendRoom(room, iw);
            if (room.Master == me.Actor) SetMaster(room, room.NextMaster(me.Actor));
            net.TriggerUpdate();
        }
    }

    /// <summary>Gives up seats whose hold has run out.</summary>
    void Sweep()
    {
        if (!running) return;
        lock (gate)
        {
            long now = Now;
            List<RelayMember>? gone = null;
            foreach (var m in byToken.Values)
                if (!m.Active && m.HeldUntil <= now) (gone ??= new()).Add(m);
            if (gone == null) return;
            foreach (var m in gone)
            {
                byToken.Remove(m.ResumeToken);
                LeaveRoom(m);
            }
            net.TriggerUpdate();
        }
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        sweeper?.Dispose();
        pollLoop?.Join(1000);
        net.Stop();
    }

    public void Dispose() => Stop();
}
