using LiteNetLib.Utils;

namespace Sideslip.Protocol.Relay;

/// <summary>How a peer introduces itself to the relay: the connection key of the transport and the application name
/// and protocol version sent in the first message.</summary>
public static class RelayWire
{
    public const string DefaultConnectionKey = "sideslip-relay-1";
    public const string ApplicationId = "sideslip";
    public const string Version = "1";
}

/// <summary>Message kinds of the relay protocol: the first byte of every packet. Client-to-relay kinds
/// come first, then what the relay sends back.</summary>
public enum RelayOp : byte
{
    Hello = 1,
    Welcome = 2,
    Ping = 3,
    Pong = 4,
    Refused = 5,

    // client -> relay
    ListRooms = 10,
    JoinRandom = 11,
    CreateRoom = 12,
    LeaveRoom = 13,
    SetPlayerProps = 14,
    SetRoomProps = 15,
    CloseRoom = 16,
    LoadScene = 17,
    Instantiate = 18,
    Destroy = 19,
    State = 20,
    Rpc = 21,
    Event = 22,

    // relay -> client
    RoomList = 40,
    JoinFailed = 41,
    Joined = 42,
    Left = 43,
    PlayerJoined = 44,
    PlayerLeft = 45,
    PlayerInactive = 46,
    PlayerReturned = 47,
    PlayerProps = 48,
    RoomProps = 49,
    RoomClosed = 50,
    MasterChanged = 51,
    SceneLoad = 52,
    ObjectCreated = 53,
    ObjectDestroyed = 54,
    StateOf = 55,
    RpcOf = 56,
    EventOf = 57,
}

/// <summary>Sequence numbers of a state stream: states go out unreliable, and both the relay and the receiver
/// drop any state older than the newest one seen of that object.</summary>
public static class RelaySequence
{
    /// <summary>Whether <paramref name="seq"/> comes after <paramref name="last"/>, the counter wrapping at 65536.</summary>
    public static bool IsNewer(ushort seq, ushort last) => seq != last && (ushort)(seq - last) < 32768;
}

/// <summary>Who a remote call or an event goes to.</summary>
public enum RelayTarget : byte
{
    /// <summary>Every player of the room, the sender included, in the order the relay saw them.</summary>
    All = 0,
    Others = 1,
    MasterClient = 2,
}

/// <summary>Why the relay refused or cut off a peer; sent with the disconnect so it arrives with it.</summary>
public static class RelayRefusal
{
    public const string WrongApplication = "unknown application";
    public const string Flooding = "too many messages";
    public const string Garbage = "malformed messages";
    public const string Full = "relay full";
    public const string Replaced = "signed in elsewhere";
}

/// <summary>Room and player properties: a small typed dictionary (int, float, bool, string) with a
/// compact wire form. Keys and strings are bounded so a peer cannot make the relay hold megabytes.</summary>
public static class RelayProps
{
    public const int MaxEntries = 32;
    public const int MaxKeyLength = 32;
    public const int MaxStringLength = 128;

    const byte TInt = 1, TFloat = 2, TBool = 3, TString = 4;

    public static void Write(NetDataWriter w, IReadOnlyDictionary<string, object>? props)
    {
        if (props == null) { w.Put((byte)0); return; }
        w.Put((byte)Math.Min(props.Count, MaxEntries));
        int n = 0;
        foreach (var (k, v) in props)
        {
            if (n++ >= MaxEntries) break;
            w.Put(k);
            switch (v)
            {
                case int i: w.Put(TInt); w.Put(i); break;
                case float f: w.Put(TFloat); w.Put(f); break;
                case double d: w.Put(TFloat); w.Put((float)d); break;
                case bool b: w.Put(TBool); w.Put(b); break;
                default: w.Put(TString); w.Put(v?.ToString() ?? ""); break;
            }
        }
    }

    /// <summary>Reads a property set; false when the bytes are not a well-formed one.</summary>
    public static bool TryRead(NetDataReader r, out Dictionary<string, object> props)
    {
        props = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!r.TryGetByte(out var count) || count > MaxEntries) return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryGetString(out var key) || key.Length == 0 || key.Length > MaxKeyLength) return false;
            if (!r.TryGetByte(out var type)) return false;
            switch (type)
            {
                case TInt when r.TryGetInt(out var iv): props[key] = iv; break;
                case TFloat when r.TryGetFloat(out var fv) && float.IsFinite(fv): props[key] = fv; break;
                case TBool when r.TryGetBool(out var bv): props[key] = bv; break;
                case TString when r.TryGetString(out var sv) && sv.Length <= MaxStringLength: props[key] = sv; break;
                default: return false;
            }
        }
        return true;
    }

    public static bool TryReadBytes(NetDataReader r, int max, out byte[] data)
    {
        data = Array.Empty<byte>();
        if (!r.TryGetUShort(out var len) || len > max || r.AvailableBytes < len) return false;
        data = new byte[len];
        r.GetBytes(data, len);
        return true;
    }

    public static void WriteBytes(NetDataWriter w, ReadOnlySpan<byte> data)
    {
        w.Put((ushort)data.Length);
        w.Put(data.ToArray());
    }
}
