using System.Collections;
using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Race;

/// <summary>The race's ticket: asked for while the race is set up, sent with its result. The backend takes one result
/// per ticket and judges it by the time since the ticket.</summary>
public partial class GameSceneManager
{
    /// <summary>The ticket the backend gave this race; empty while it is on its way, or when none could be had.</summary>
    public string raceTicket = "";
    BackendRequest? ticketRequest;

    /// <summary>What a race asks its ticket for: a story level, the arena or a duel's room; null for a race without a
    /// result to report (the tutorial).</summary>
    public static (string Mode, int Level, string Room)? TicketFor(int gameMode, int storyLevel, string duelRoom) => gameMode switch
    {
        GameModes.Tutorial => null,
        GameModes.BoxWar => (RaceTicketModes.BoxWar, 0, ""),
        GameModes.Duel => duelRoom.Length > 0 ? (RaceTicketModes.Duel, 0, duelRoom) : null,
        _ => storyLevel > 0 ? (RaceTicketModes.Story, storyLevel, "") : null,
    };

    /// <summary>Asks the backend for this race's ticket (nothing without a backend).</summary>
    public void AskForTicket()
    {
        raceTicket = "";
        ticketRequest = null;
        if (!BackendConfigured || TicketFor(GameManager.gameMode, GameManager.storyLevel, NetworkManager.duelRoomName) is not { } t) return;
        ticketRequest = Ask(t.Mode, t.Level, t.Room);
    }

    /// <summary>One ticket request.</summary>
    public static BackendRequest Ask(string mode, int level, string room) =>
        BackendRequest.PostSigned(BackendAddresses.RaceTicket,
            ("mode", mode), ("level", level.ToString(CultureInfo.InvariantCulture)), ("roomId", room));

    /// <summary>The ticket of a finished ticket request, or "" when it brought none.</summary>
    public static string TicketOf(BackendRequest r) =>
        r is { Failed: false, Reply: { IsSuccess: true } reply } ? reply.Str(RaceTicketModes.Field) : "";

    /// <summary>For a result upload: waits until the ticket request is over and keeps its ticket.</summary>
    public IEnumerator WaitForTicket()
    {
        if (ticketRequest == null) yield break;
        yield return ticketRequest.Wait();
        if (raceTicket.Length == 0) raceTicket = TicketOf(ticketRequest);
        if (raceTicket.Length == 0) Log.Warn("this race has no ticket from the game server; its result will be refused");
    }

    (string Name, string Value) TicketField => (RaceTicketModes.Field, raceTicket);
}
