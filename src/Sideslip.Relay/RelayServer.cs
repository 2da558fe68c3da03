using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Sideslip.Relay;

/// <summary>Message kinds of the relay protocol: the first byte of every packet.</summary>
public enum RelayOp : byte
{
    Hello = 1,
    Welcome = 2,
    Ping = 3,
    Pong = 4,
    Refused = 5,
}

/// <summary>Options of one relay instance.</summary>
public sealed class RelayOptions
{
    /// <summary>Address to listen on; loopback for the embedded relay.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>Connection key clients must present (the game's protocol name and version).</summary>
    public string ConnectionKey { get; set; } = RelayServer.DefaultConnectionKey;
    public int MaxPeers { get; set; } = 512;
}

/// <summary>The duel relay: accepts game clients over UDP, gives each an actor number after its Hello and
/// answers pings. Runs its own network thread; rooms and streams build on this connection layer.</summary>
public sealed class RelayServer : IDisposable
{
    public const string DefaultConnectionKey = "sideslip-relay-1";

    readonly RelayOptions options;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Dictionary<int, int> actorByPeer = new();
    Thread? loop;
    volatile bool running;
    int nextActor = 1;

    public RelayServer(RelayOptions? options = null)
    {
        this.options = options ?? new RelayOptions();
        net = new NetManager(listener) { UpdateTime = 5, AutoRecycle = true, DisconnectTimeout = 10000 };
        listener.ConnectionRequestEvent += r =>
        {
            if (net.ConnectedPeersCount >= this.options.MaxPeers) r.Reject();
            else r.AcceptIfKey(this.options.ConnectionKey);
        };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += (peer, _) => actorByPeer.Remove(peer.Id);
    }

    /// <summary>The bound UDP port once started.</summary>
    public int Port => net.LocalPort;
    public bool IsRunning => running;
    public int ConnectedPeers => net.ConnectedPeersCount;

    public void Start()
    {
        if (running) return;
        if (!net.Start(options.Address, IPAddress.IPv6Loopback, options.Port))
            throw new InvalidOperationException($"the relay could not listen on {options.Address}:{options.Port}");
        running = true;
        loop = new Thread(Run) { IsBackground = true, Name = "relay" };
        loop.Start();
    }

    void Run()
    {
        while (running)
        {
            net.PollEvents();
            Thread.Sleep(2);
        }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (reader.AvailableBytes < 1) return;
        var op = (RelayOp)reader.GetByte();
        var w = new NetDataWriter();
        switch (op)
        {
            case RelayOp.Hello:
                if (!reader.TryGetString(out var appId) || !reader.TryGetString(out _) || appId != "sideslip")
                {
                    w.Put((byte)RelayOp.Refused); w.Put("unknown application");
                    peer.Send(w, DeliveryMethod.ReliableOrdered);
                    peer.Disconnect();
                    return;
                }
                if (!actorByPeer.TryGetValue(peer.Id, out var actor)) actorByPeer[peer.Id] = actor = nextActor++;
                w.Put((byte)RelayOp.Welcome); w.Put(actor);
                peer.Send(w, DeliveryMethod.ReliableOrdered);
                break;
            case RelayOp.Ping:
                w.Put((byte)RelayOp.Pong);
                if (reader.TryGetLong(out var stamp)) w.Put(stamp);
                peer.Send(w, DeliveryMethod.ReliableOrdered);
                break;
            default:
                // Unknown kinds are dropped: a newer client must not take the relay down.
                break;
        }
        net.TriggerUpdate();
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        loop?.Join(1000);
        net.Stop();
    }

    public void Dispose() => Stop();
}
