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

    /// <summary>Tries of the ticket request when no usable reply comes back, and the seconds between them: the race takes
    /// minutes, so a ticket that comes a little late still comes before the result.</summary>
    public const int TicketTries = 4;
    public const float TicketRetrySeconds = 3f;

    /// <summary>Asks the backend for this race's ticket (nothing without a backend), again after a lost connection.</summary>
    public void AskForTicket()
    {
        raceTicket = "";
        ticketRequest = null;
        ticketAsking?.Stop();
        ticketAsking = null;
        // A time trial is a race of its track, sent with its ride.
        var ticket = Trial.TrialRace.Live ? (RaceTicketModes.FreeRace, GameManager.trackId, "") : TicketFor(GameManager.gameMode, GameManager.storyLevel, NetworkManager.duelRoomName);
        if (!BackendConfigured || ticket is not { } t) return;
        ticketRequest = Ask(t.Mode, t.Level, t.Room);
        ticketAsking = StartCoroutine(KeepAsking(t.Mode, t.Level, t.Room));
    }

    /// <summary>The routine that asks for the ticket and asks again; running while a retry is still to come.</summary>
    Routine? ticketAsking;

    IEnumerator KeepAsking(string mode, int level, string room)
    {
        for (int tries = 1; ; tries++)
        {
            var r = ticketRequest;
            if (r == null) yield break;
            yield return r.Wait();
            // Asked again only when nothing usable came back (no connection, a reply that is no JSON object); a refusal stands.
            if (!r.Failed || tries >= TicketTries || !ReferenceEquals(r, ticketRequest)) yield break;
            for (float waited = 0; waited < TicketRetrySeconds; waited += Time.unscaledDeltaTime) yield return null;
            ticketRequest = Ask(mode, level, room);
        }
    }

    public const string UploadRefused = "The game server did not accept this result. Nothing was paid for it.";

    /// <summary>A result the server refused ("error": no ticket for this race, or a result the race cannot have given).
    /// The window shows the race as lost with the message; a retry would be refused the same way, so none is offered.</summary>
    bool ShowRefusal(BackendReply reply)
    {
        if (reply.Result != ReplyCodes.Error) return false;
        Log.Warn("the game server refused the race result");
        failedUpload = null;
        WindowChild("Loading")?.SetActive(false);
        loading?.SetActive(false);
        WindowChild("Win")?.SetActive(false);
        WindowChild("Lost")?.SetActive(true);
        if (uploadFailedText != null) uploadFailedText.text = UploadRefused;
        uploadFailed?.transform.Find("Retry")?.gameObject.SetActive(false);
        uploadFailed?.SetActive(true);
        return true;
    }

    /// <summary>One ticket request.</summary>
    public static BackendRequest Ask(string mode, int level, string room) =>
        BackendRequest.PostSigned(BackendAddresses.RaceTicket,
            ("mode", mode), ("level", level.ToString(CultureInfo.InvariantCulture)), ("roomId", room));

    /// <summary>The ticket of a finished ticket request, or "" when it brought none.</summary>
    public static string TicketOf(BackendRequest r) =>
        r is { Failed: false, Reply: { IsSuccess: true } reply } && ReplyCheck.TryText(reply.Node(RaceTicketModes.Field), out var t) && t.Length <= 100 ? t : "";

    /// <summary>For a result upload: waits until the ticket request is over and keeps its ticket.</summary>
    public IEnumerator WaitForTicket()
    {
        if (ticketRequest == null) yield break;
        // A short race may end while a lost ticket request is still being asked again.
        while (ticketAsking is { IsDone: false } || !ticketRequest.IsDone) yield return null;
        if (raceTicket.Length == 0) raceTicket = TicketOf(ticketRequest);
        if (raceTicket.Length == 0) Log.Warn("this race has no ticket from the game server; its result will be refused");
    }

    (string Name, string Value) TicketField => (RaceTicketModes.Field, raceTicket);
}
