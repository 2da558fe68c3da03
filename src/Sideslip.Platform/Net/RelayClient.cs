using LiteNetLib;
using LiteNetLib.Utils;
using Sideslip.Relay;

namespace Sideslip.Platform.Net;

/// <summary>A game client's connection to the duel relay. Events are polled from the game's thread with
/// <see cref="Poll"/>, so handlers never run elsewhere.</summary>
public sealed class RelayClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    NetPeer? server;

    /// <summary>The actor number the relay gave this client, 0 until welcomed.</summary>
    public int ActorNumber { get; private set; }
    public bool IsConnected => server?.ConnectionState == ConnectionState.Connected;
    public bool IsWelcomed => ActorNumber > 0;
    /// <summary>Round trip of the last ping, in milliseconds.</summary>
    public double LastRoundTripMs { get; private set; } = -1;

    public event Action<int>? Welcomed;
    public event Action<string>? Disconnected;

    public RelayClient()
    {
        net = new NetManager(listener) { UpdateTime = 5, AutoRecycle = true, DisconnectTimeout = 10000 };
        listener.PeerConnectedEvent += peer =>
        {
            var w = new NetDataWriter();
            w.Put((byte)RelayOp.Hello); w.Put("sideslip"); w.Put("1");
            peer.Send(w, DeliveryMethod.ReliableOrdered);
            net.TriggerUpdate();
        };
        listener.PeerDisconnectedEvent += (_, info) => { ActorNumber = 0; Disconnected?.Invoke(info.Reason.ToString()); };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (reader.AvailableBytes < 1) return;
            switch ((RelayOp)reader.GetByte())
            {
                case RelayOp.Welcome when reader.TryGetInt(out var actor):
                    ActorNumber = actor;
                    Welcomed?.Invoke(actor);
                    break;
                case RelayOp.Pong when reader.TryGetLong(out var sent):
                    LastRoundTripMs = (DateTime.UtcNow.Ticks - sent) / (double)TimeSpan.TicksPerMillisecond;
                    break;
            }
        };
    }

    public void Connect(string host, int port, string key = RelayServer.DefaultConnectionKey)
    {
        if (!net.IsRunning) net.Start();
        server = net.Connect(host, port, key);
    }

    /// <summary>Handles whatever arrived; call once per frame.</summary>
    public void Poll() => net.PollEvents();

    public void Ping()
    {
        if (server == null) return;
        var w = new NetDataWriter();
        w.Put((byte)RelayOp.Ping); w.Put(DateTime.UtcNow.Ticks);
        server.Send(w, DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
    }

    public void Disconnect() => server?.Disconnect();

    public void Dispose() => net.Stop();
}
