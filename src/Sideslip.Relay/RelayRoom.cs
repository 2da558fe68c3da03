using LiteNetLib;

namespace Sideslip.Relay;

/// <summary>One player known to the relay: a connected peer, or a seat held for a short while after its
/// connection dropped so that it can come back into its room with the same actor number.</summary>
internal sealed class RelayMember
{
    public int Actor;
    /// <summary>Secret handed out in the welcome; presenting it again within the hold reclaims the seat.</summary>
    public string ResumeToken = "";
    public NetPeer? Peer;
    public string Nick = "";
    public Dictionary<string, object> Props = new(StringComparer.Ordinal);
    public RelayRoom? Room;
    /// <summary>When a held seat is given up (relay clock, milliseconds).</summary>
    public long HeldUntil;
    public bool Active => Peer != null;
    public PeerBudget Budget = new();
    /// <summary>Set when the relay itself cuts the peer off: such a peer gets no held seat.</summary>
    public bool Expelled;
}

/// <summary>An object created through the relay: it belongs to the player who created it, and only that
/// player may stream its state or remove it.</summary>
internal sealed class RelayObject
{
    public int ViewId;
    public int Owner;
    public string Prefab = "";
    public byte[] Data = Array.Empty<byte>();
    /// <summary>Newest state sequence forwarded; older states that arrive late are dropped.</summary>
    public ushort LastSeq;
    public bool HasState;
}

/// <summary>A room: its players in joining order, the master client, properties (some shown in the lobby),
/// the scene the master loaded and the objects created in it.</summary>
internal sealed class RelayRoom
{
    public string Name = "";
    public int MaxPlayers = 2;
    public int PlayerTtlMs;
    public bool Open = true;
    public bool Visible = true;
    public long Created;
    public int Master;
    public string Scene = "";
    public readonly Dictionary<string, object> Props = new(StringComparer.Ordinal);
    public readonly HashSet<string> LobbyKeys = new(StringComparer.Ordinal);
    public readonly List<RelayMember> Members = new();
    public readonly Dictionary<int, RelayObject> Objects = new();
    public int NextView = 1;

    /// <summary>The properties a lobby filter sees: only those the creator made visible.</summary>
    public Dictionary<string, object> LobbyProps()
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var k in LobbyKeys) if (Props.TryGetValue(k, out var v)) d[k] = v;
        return d;
    }

    public bool Full => Members.Count >= MaxPlayers;

    /// <summary>The longest-seated active player other than <paramref name="except"/>, or 0.</summary>
    public int NextMaster(int except)
    {
        foreach (var m in Members) if (m.Active && m.Actor != except) return m.Actor;
        return 0;
    }
}

/// <summary>Per-peer allowance: a token bucket for packets and bytes, and a count of malformed packets.
/// A peer that runs its bucket dry or keeps sending garbage is cut off.</summary>
internal sealed class PeerBudget
{
    double packets, bytes;
    long lastTicks;
    public int Garbage;

    /// <summary>Takes one packet of <paramref name="size"/> bytes; false when the peer is over its allowance.</summary>
    public bool Take(RelayLimits limits, int size, long nowTicks, long ticksPerSecond)
    {
        if (lastTicks == 0) { lastTicks = nowTicks; packets = limits.BurstPackets; bytes = limits.BurstBytes; }
        double dt = (nowTicks - lastTicks) / (double)ticksPerSecond;
        lastTicks = nowTicks;
        packets = Math.Min(limits.BurstPackets, packets + dt * limits.PacketsPerSecond);
        bytes = Math.Min(limits.BurstBytes, bytes + dt * limits.BytesPerSecond);
        packets -= 1;
        bytes -= size;
        return packets >= 0 && bytes >= 0;
    }
}

/// <summary>What one peer may send before the relay cuts it off.</summary>
public sealed class RelayLimits
{
    /// <summary>Sustained packets a second (a duel client sends about 25: its state stream and a few calls).</summary>
    public double PacketsPerSecond { get; set; } = 120;
    /// <summary>Packets a peer may send at once above the sustained rate.</summary>
    public double BurstPackets { get; set; } = 240;
    public double BytesPerSecond { get; set; } = 64 * 1024;
    public double BurstBytes { get; set; } = 128 * 1024;
    /// <summary>Largest packet accepted; anything bigger counts as garbage.</summary>
    public int MaxPacketBytes { get; set; } = 4096;
    /// <summary>Malformed packets tolerated before the peer is cut off.</summary>
    public int MaxGarbage { get; set; } = 16;
    /// <summary>Objects one player may have in a room.</summary>
    public int MaxObjectsPerPlayer { get; set; } = 16;
    /// <summary>Rooms one lobby listing shows.</summary>
    public int MaxListedRooms { get; set; } = 50;
}
