using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Duel;

/// <summary>A rival's dress as the backend keeps it.</summary>
public sealed record RivalData(BikeObject Bike, RiderGears Gears);

/// <summary>The backend exchanges of a duel. Each starts at once and is read when done, so callers poll
/// from the frame loop and never wait on the network.</summary>
public interface IDuelBackend
{
    /// <summary>Reports the room and stake; the stake is taken by the backend. The reply's bot name, or null on failure.</summary>
    Task<string?> CreateRoom(string roomId, int stakeId, int tireNo);
    /// <summary>A player's bike by number and outfit, or null.</summary>
    Task<RivalData?> GetData(string playerId, int bikeNo);
}

/// <summary>The duel exchanges over the game's own backend client (signed forms, the run's cookie).</summary>
public sealed class GameDuelBackend : IDuelBackend
{
    public async Task<string?> CreateRoom(string roomId, int stakeId, int tireNo)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var req = BackendRequest.PostSigned(BackendAddresses.CreateRoom,
            ("roomId", roomId), ("stakeId", stakeId.ToString(inv)), ("tireNo", tireNo.ToString(inv)));
        await req.Task.ConfigureAwait(false);
        if (req.TransportError || req.Reply is not { IsSuccess: true } reply) return null;
        return reply.Str("botName");
    }

    public async Task<RivalData?> GetData(string playerId, int bikeNo)
    {
        var req = BackendRequest.PostForm(WebUrl.multiplayerOpponentData,
            ("bikeNo", bikeNo.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("oppId", playerId));
        await req.Task.ConfigureAwait(false);
        if (req.TransportError || req.Reply is not { IsSuccess: true } reply) return null;
        var bike = BikeObject.FromJson(reply.Str("bike"));
        var ch = reply.Node("character");
        return new RivalData(bike, new RiderGears { gearNo = Read.Int(ch?["gearNo"]), helmetNo = Read.Int(ch?["helmetNo"]) });
    }
}
