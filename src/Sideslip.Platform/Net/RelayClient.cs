using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using Sideslip.Protocol.Relay;

namespace Sideslip.Platform.Net;

/// <summary>A player of the room the client sits in, as the relay last described it.</summary>
public sealed class RelayPlayer
{
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; } = "";
    public bool IsActive { get; internal set; } = true;
    public Dictionary<string, object> CustomProperties { get; } = new(StringComparer.Ordinal);
    public bool IsLocal { get; internal set; }

    public string Str(string key) => CustomProperties.TryGetValue(key, out var v) ? v as string ?? v.ToString() ?? "" : "";
    public int Int(string key, int fallback = 0) => CustomProperties.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public bool Bool(string key) => CustomProperties.TryGetValue(key, out var v) && v is true;
}

/// <summary>The room the client sits in.</summary>
public sealed class RelayRoomInfo
{
    public string Name { get; internal set; } = "";
    public int MaxPlayers { get; internal set; }
    public int MasterClient { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    public string Scene { get; internal set; } = "";
    public Dictionary<string, object> CustomProperties { get; } = new(StringComparer.Ordinal);
    /// <summary>Players in the order they joined.</summary>
    public List<RelayPlayer> Players { get; } = new();
    public int PlayerCount => Players.Count;
    public RelayPlayer? Player(int actor) => Players.FirstOrDefault(p => p.ActorNumber == actor);
}

/// <summary>An object created through the relay, as this client knows it.</summary>
public sealed class RelayObjectInfo
{
    public int ViewId { get; internal init; }
    public int Owner { get; internal init; }
    public string Prefab { get; internal init; } = "";
    public byte[] Data { get; internal init; } = Array.Empty<byte>();
}

/// <summary>A room as the lobby lists it.</summary>
public sealed record RelayRoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> LobbyProperties);

/// <summary>How a room is made.</summary>
public sealed class RelayRoomOptions
{
    public int MaxPlayers { get; set; } = 2;
    /// <summary>How long a dropped player's seat is held, in milliseconds.</summary>
    public int PlayerTtlMs { get; set; }
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object> CustomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The property keys a lobby filter may see.</summary>
    public List<string> LobbyProperties { get; set; } = new();
}

/// <summary>Where a relay client's handlers run.</summary>
public enum RelayClientMode
{
    /// <summary>Inside <see cref="RelayClient.Poll"/>, on the caller's thread (the game).</summary>
    Polled,
    /// <summary>No network threads at all: <see cref="RelayClient.Poll"/> also reads the socket and sends.
    /// For tools that run hundreds of clients in one process.</summary>
    Manual,
    /// <summary>On the network thread as packets arrive (for measuring arrival times).</summary>
    Immediate,
}

/// <summary>
/// A game client's connection to the duel relay. Everything that arrives is handled inside
/// <see cref="Poll"/> on the caller's thread, so handlers run on the game's thread between frames.
/// Sends go out at once (the network thread is woken rather than waiting for its next tick).
/// If the connection drops, <see cref="Reconnect"/> presents the relay's resume secret to take the held seat back.
/// </summary>
public sealed class RelayClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly bool manual;
    readonly Stopwatch manualClock = new();
    NetPeer? server;
    string host = "";
    int port;
    string key = RelayWire.DefaultConnectionKey;
    string resumeToken = "";

    /// <summary>The actor number the relay gave this client, 0 until welcomed.</summary>
    public int ActorNumber { get; private set; }
    public bool IsConnected => server?.ConnectionState == ConnectionState.Connected;
    /// <summary>Connected and greeted: ready for the lobby.</summary>
    public bool IsWelcomed => ActorNumber > 0 && IsConnected;
    /// <summary>Round trip of the last ping, in milliseconds.</summary>
    public double LastRoundTripMs { get; private set; } = -1;
    public RelayRoomInfo? Room { get; private set; }
    public bool InRoom => Room != null;
    public bool IsMasterClient => Room != null && Room.MasterClient == ActorNumber;
    public RelayPlayer? LocalPlayer => Room?.Player(ActorNumber);
    /// <summary>Objects of the current room by view id.</summary>
    public Dictionary<int, RelayObjectInfo> Objects { get; } = new();
    /// <summary>The reason the relay gave when it last refused or cut off this client, or "".</summary>
    public string LastRefusal { get; private set; } = "";

    /// <summary>Milliseconds between the network thread's housekeeping ticks (resends, pings). Sends do not
    /// wait for it; a tool running many clients sets it higher to spare the processor.</summary>
    public int UpdateTimeMs { get => net.UpdateTime; set => net.UpdateTime = Math.Max(1, value); }

    public event Action<int>? Welcomed;
    /// <summary>The connection is gone: the relay's refusal if it sent one, else the network reason.</summary>
    public event Action<string>? Disconnected;
    public event Action<string>? JoinRandomFailed;
    public event Action<RelayRoomInfo>? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RelayPlayer>? PlayerEntered;
    public event Action<int>? PlayerLeft;
    public event Action<RelayPlayer, Dictionary<string, object>>? PlayerPropertiesChanged;
    public event Action<Dictionary<string, object>>? RoomPropertiesChanged;
    public event Action<int>? MasterClientSwitched;
    /// <summary>The master client asked everyone in the room to load a scene.</summary>
    public event Action<string>? SceneLoadRequested;
    public event Action<RelayObjectInfo>? ObjectCreated;
    public event Action<int>? ObjectDestroyed;
    /// <summary>A state of an object (view id, sender, the bytes after the header).</summary>
    public event Action<int, int, NetDataReader>? StateReceived;
    /// <summary>A remote call on an object (view id, sender stamped by the relay, method, arguments).</summary>
    public event Action<int, int, string, NetDataReader>? RpcReceived;
    /// <summary>An event (code, sender stamped by the relay, data).</summary>
    public event Action<byte, int, NetDataReader>? EventReceived;
    public event Action<List<RelayRoomListing>>? RoomListReceived;

    public RelayClient(RelayClientMode mode = RelayClientMode.Polled)
    {
        manual = mode == RelayClientMode.Manual;
        net = new NetManager(listener) { UpdateTime = 5, AutoRecycle = true, DisconnectTimeout = 10000, UnsyncedEvents = mode == RelayClientMode.Immediate };
        listener.PeerConnectedEvent += peer =>
        {
            var hw = Begin(RelayOp.Hello); hw.Put(RelayWire.ApplicationId); hw.Put(RelayWire.Version); hw.Put(resumeToken);
            peer.Send(hw, DeliveryMethod.ReliableOrdered);
            Flush();
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            ActorNumber = 0;
            string reason = info.Reason.ToString();
            var extra = info.AdditionalData;
            if (extra != null && extra.AvailableBytes > 1 && extra.GetByte() == (byte)RelayOp.Refused && extra.TryGetString(out var why))
            {
                LastRefusal = why;
                reason = why;
            }
            Disconnected?.Invoke(reason);
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(reader);
    }

    public void Connect(string host, int port, string key = RelayWire.DefaultConnectionKey)
    {
        this.host = host; this.port = port; this.key = key;
        resumeToken = "";
        Room = null;
        Objects.Clear();
        Open();
    }

    /// <summary>Connects again after a drop, asking for the seat the relay holds for this client.</summary>
    public void Reconnect()
    {
        if (host.Length == 0 || IsConnected) return;
        Open();
    }

    void Open()
    {
        if (!net.IsRunning)
        {
            if (manual) { net.StartInManualMode(0); manualClock.Start(); }
            else net.Start();
        }
        LastRefusal = "";
        server = net.Connect(host, port, key);
        Flush();
    }

    /// <summary>Handles whatever arrived; call once per frame.</summary>
    public void Poll()
    {
        if (manual && net.IsRunning)
        {
            net.ManualUpdate((float)manualClock.Elapsed.TotalMilliseconds);
            manualClock.Restart();
        }
        net.PollEvents();
    }

    void Flush()
    {
        if (manual) { if (net.IsRunning) net.ManualUpdate(0); }
        else net.TriggerUpdate();
    }

    // A fresh writer per message, so that sends from another thread cannot share one.
    static NetDataWriter Begin(RelayOp op)
    {
        var w = new NetDataWriter(true, 64);
        w.Put((byte)op);
        return w;
    }

    void Send(NetDataWriter data, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        if (server == null || server.ConnectionState != ConnectionState.Connected) return;
        server.Send(data, how);
        // Packets wait for the network thread's tick: wake it now.
        Flush();
    }

    /// <summary>Sends raw bytes as they stand (for tests of the relay's defences).</summary>
    public void SendRaw(byte[] data, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        if (server == null || server.ConnectionState != ConnectionState.Connected) return;
        server.Send(data, how);
        Flush();
    }

    public void Ping()
    {
        var pw = Begin(RelayOp.Ping); pw.Put(DateTime.UtcNow.Ticks);
        Send(pw);
    }

    public void ListRooms(string filter)
    {
        var lw = Begin(RelayOp.ListRooms); lw.Put(filter);
        Send(lw);
    }

    /// <summary>Joins a random open room holding <paramref name="expected"/> whose lobby properties pass
    /// <paramref name="filter"/>, the fullest first; <see cref="JoinRandomFailed"/> when there is none.</summary>
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expected, int maxPlayers, string filter)
    {
        var jw = Begin(RelayOp.JoinRandom); RelayProps.Write(jw, expected); jw.Put((byte)maxPlayers); jw.Put(filter);
        Send(jw);
    }

    /// <summary>Creates a room and enters it; the relay names it.</summary>
    public void CreateRoom(RelayRoomOptions o)
    {
        var cw = Begin(RelayOp.CreateRoom);
        cw.Put((byte)o.MaxPlayers); cw.Put(o.PlayerTtlMs); RelayProps.Write(cw, o.CustomProperties);
        cw.Put((byte)o.LobbyProperties.Count);
        foreach (var k in o.LobbyProperties) cw.Put(k);
        cw.Put(o.IsVisible);
        Send(cw);
    }

    public void LeaveRoom()
    {
        if (Room == null) return;
        Room = null;
        Objects.Clear();
        ForgetSequences();
        Send(Begin(RelayOp.LeaveRoom));
    }

    /// <summary>Sets the local player's nickname and properties; every player of the room hears of it.</summary>
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props, string nickName = "") =>
        SetPlayerProperties(ActorNumber, props, nickName);

    /// <summary>Sets a player's properties. The relay accepts this only for the local player.</summary>
    public void SetPlayerProperties(int actor, IReadOnlyDictionary<string, object> props, string nickName = "")
    {
        var pw = Begin(RelayOp.SetPlayerProps); pw.Put(actor); pw.Put(nickName); RelayProps.Write(pw, props);
        Send(pw);
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> props)
    {
        var pw = Begin(RelayOp.SetRoomProps); RelayProps.Write(pw, props);
        Send(pw);
    }

    /// <summary>Closes the room to joiners (master client only).</summary>
    public void CloseRoom() => Send(Begin(RelayOp.CloseRoom));

    /// <summary>Asks every player of the room to load a scene (master client only).</summary>
    public void LoadScene(string scene)
    {
        var sw = Begin(RelayOp.LoadScene); sw.Put(scene);
        Send(sw);
    }

    /// <summary>Creates an object owned by this client on every client of the room.</summary>
    public void Instantiate(string prefab, ReadOnlySpan<byte> data)
    {
        var iw = Begin(RelayOp.Instantiate); iw.Put(prefab); RelayProps.WriteBytes(iw, data);
        Send(iw);
    }

    public void Destroy(int viewId)
    {
        var dw = Begin(RelayOp.Destroy); dw.Put(viewId);
        Send(dw);
    }

    readonly Dictionary<int, ushort> sentSeq = new(), seenSeq = new();

    // Object numbers start again in every room, and so do their streams.
    void ForgetSequences()
    {
        lock (stateWriter) sentSeq.Clear();
        seenSeq.Clear();
    }

    /// <summary>Streams a state of an object this client owns: unreliable, sequenced (late states are dropped by
    /// the relay and by the receivers).</summary>
    public void SendState(int viewId, Action<NetDataWriter> write)
    {
        // States are the bulk of the traffic: one writer is kept for them rather than a new one each time.
        lock (stateWriter)
        {
            sentSeq.TryGetValue(viewId, out var seq);
            sentSeq[viewId] = ++seq;
            stateWriter.Reset();
            stateWriter.Put((byte)RelayOp.State); stateWriter.Put(viewId); stateWriter.Put(seq);
            write(stateWriter);
            Send(stateWriter, DeliveryMethod.Unreliable);
        }
    }

    readonly NetDataWriter stateWriter = new(true, 128);

    /// <summary>Calls a method on an object on the chosen clients, reliably, through the relay.</summary>
    public void Rpc(int viewId, string method, RelayTarget target, Action<NetDataWriter>? args = null)
    {
        var a = new NetDataWriter();
        args?.Invoke(a);
        var cw = Begin(RelayOp.Rpc); cw.Put(viewId); cw.Put((byte)target); cw.Put(method); RelayProps.WriteBytes(cw, a.AsReadOnlySpan());
        Send(cw);
    }

    public void RaiseEvent(byte code, RelayTarget target, Action<NetDataWriter>? data = null)
    {
        var a = new NetDataWriter();
        data?.Invoke(a);
        var ew = Begin(RelayOp.Event); ew.Put(code); ew.Put((byte)target); RelayProps.WriteBytes(ew, a.AsReadOnlySpan());
        Send(ew);
    }

    public void Disconnect()
    {
        server?.Disconnect();
        Flush();
    }

    void OnReceive(NetPacketReader r)
    {
        if (r.AvailableBytes < 1) return;
        switch ((RelayOp)r.GetByte())
        {
            case RelayOp.Welcome when r.TryGetInt(out var actor):
                ActorNumber = actor;
                if (r.TryGetString(out var token)) resumeToken = token;
                if (!r.TryGetBool(out var seated) || !seated)
                {
                    // No seat to come back to: whatever room this client knew is gone.
                    Room = null;
                    Objects.Clear();
                    ForgetSequences();
                }
                Welcomed?.Invoke(actor);
                break;
            case RelayOp.Pong when r.TryGetLong(out var sent):
                LastRoundTripMs = (DateTime.UtcNow.Ticks - sent) / (double)TimeSpan.TicksPerMillisecond;
                break;
            case RelayOp.RoomList when r.TryGetInt(out var n):
            {
                var list = new List<RelayRoomListing>();
                for (int i = 0; i < n; i++)
                {
                    if (!r.TryGetString(out var name) || !r.TryGetByte(out var count) || !r.TryGetByte(out var max) || !r.TryGetBool(out var open)
                        || !RelayProps.TryRead(r, out var props)) break;
                    list.Add(new RelayRoomListing(name, count, max, open, props));
                }
                RoomListReceived?.Invoke(list);
                break;
            }
            case RelayOp.JoinFailed:
                JoinRandomFailed?.Invoke(r.TryGetString(out var why) ? why : "");
                break;
            case RelayOp.Joined:
                ReadJoined(r);
                break;
            case RelayOp.Left:
                LeftRoom?.Invoke();
                break;
            case RelayOp.PlayerJoined when Room != null && r.TryGetInt(out var actor) && r.TryGetString(out var nick) && RelayProps.TryRead(r, out var props):
            {
                var p = new RelayPlayer { ActorNumber = actor, NickName = nick };
                foreach (var (k, v) in props) p.CustomProperties[k] = v;
                Room.Players.RemoveAll(x => x.ActorNumber == actor);
                Room.Players.Add(p);
                PlayerEntered?.Invoke(p);
                break;
            }
            case RelayOp.PlayerLeft when Room != null && r.TryGetInt(out var actor):
                Room.Players.RemoveAll(x => x.ActorNumber == actor);
                PlayerLeft?.Invoke(actor);
                break;
            case RelayOp.PlayerInactive when Room?.Player(r.GetInt()) is { } p:
                p.IsActive = false;
                break;
            case RelayOp.PlayerReturned when Room?.Player(r.GetInt()) is { } p:
                p.IsActive = true;
                break;
            case RelayOp.PlayerProps when Room != null && r.TryGetInt(out var actor) && r.TryGetString(out var nick) && RelayProps.TryRead(r, out var props):
                if (Room.Player(actor) is { } who)
                {
                    if (nick.Length > 0) who.NickName = nick;
                    foreach (var (k, v) in props) who.CustomProperties[k] = v;
                    PlayerPropertiesChanged?.Invoke(who, props);
                }
                break;
            case RelayOp.RoomProps when Room != null && RelayProps.TryRead(r, out var props):
                foreach (var (k, v) in props) Room.CustomProperties[k] = v;
                RoomPropertiesChanged?.Invoke(props);
                break;
            case RelayOp.RoomClosed when Room != null:
                Room.IsOpen = false;
                break;
            case RelayOp.MasterChanged when Room != null && r.TryGetInt(out var actor):
                Room.MasterClient = actor;
                MasterClientSwitched?.Invoke(actor);
                break;
            case RelayOp.SceneLoad when Room != null && r.TryGetString(out var scene):
                Room.Scene = scene;
                SceneLoadRequested?.Invoke(scene);
                break;
            case RelayOp.ObjectCreated when Room != null && ReadObject(r) is { } o:
                Objects[o.ViewId] = o;
                ObjectCreated?.Invoke(o);
                break;
            case RelayOp.ObjectDestroyed when Room != null && r.TryGetInt(out var view):
                if (Objects.Remove(view)) ObjectDestroyed?.Invoke(view);
                break;
            case RelayOp.StateOf when r.TryGetInt(out var view) && r.TryGetInt(out var from) && r.TryGetUShort(out var seq):
                if (seenSeq.TryGetValue(view, out var last) && !RelaySequence.IsNewer(seq, last)) break;
                seenSeq[view] = seq;
                StateReceived?.Invoke(view, from, r);
                break;
            case RelayOp.RpcOf when r.TryGetInt(out var view) && r.TryGetInt(out var from) && r.TryGetString(out var method) && RelayProps.TryReadBytes(r, 1024, out var args):
                RpcReceived?.Invoke(view, from, method, new NetDataReader(args));
                break;
            case RelayOp.EventOf when r.TryGetByte(out var code) && r.TryGetInt(out var from) && RelayProps.TryReadBytes(r, 1024, out var data):
                EventReceived?.Invoke(code, from, new NetDataReader(data));
                break;
        }
    }

    void ReadJoined(NetDataReader r)
    {
        if (!r.TryGetString(out var name) || !r.TryGetInt(out var max) || !r.TryGetInt(out var master) || !r.TryGetBool(out var open)
            || !r.TryGetString(out var scene) || !RelayProps.TryRead(r, out var props) || !r.TryGetInt(out var count)) return;
        var room = new RelayRoomInfo { Name = name, MaxPlayers = max, MasterClient = master, IsOpen = open, Scene = scene };
        foreach (var (k, v) in props) room.CustomProperties[k] = v;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryGetInt(out var actor) || !r.TryGetString(out var nick) || !r.TryGetBool(out var active) || !RelayProps.TryRead(r, out var pp)) return;
            var p = new RelayPlayer { ActorNumber = actor, NickName = nick, IsActive = active, IsLocal = actor == ActorNumber };
            foreach (var (k, v) in pp) p.CustomProperties[k] = v;
            room.Players.Add(p);
        }
        if (!r.TryGetInt(out var objects)) return;
        bool rejoin = Room?.Name == name;
        Objects.Clear();
        if (!rejoin) ForgetSequences();
        for (int i = 0; i < objects; i++) if (ReadObject(r) is { } o) Objects[o.ViewId] = o;
        Room = room;
        JoinedRoom?.Invoke(room);
        if (!rejoin) foreach (var o in Objects.Values) ObjectCreated?.Invoke(o);
    }

    static RelayObjectInfo? ReadObject(NetDataReader r)
    {
        if (!r.TryGetInt(out var view) || !r.TryGetInt(out var owner) || !r.TryGetString(out var prefab) || !RelayProps.TryReadBytes(r, 1024, out var data)) return null;
        return new RelayObjectInfo { ViewId = view, Owner = owner, Prefab = prefab, Data = data };
    }

    public void Dispose() => net.Stop();
}
