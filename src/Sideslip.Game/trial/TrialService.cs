using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Recording;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Trial;

/// <summary>A best run as the server hands it out: whose, its figures and its recorded ride (null when the row came
/// without one or the ride text is not base64, which the ghost builder then refuses as damaged).</summary>
public sealed record TrialRun(string RideId, string UserName, RideOutcome Outcome, byte[]? Ride);

/// <summary>One row of a track's board.</summary>
public sealed record TrialBoardRow(int Rank, string RideId, string UserName, int TimeMs, bool Mine);

/// <summary>One page of a track's board, and how many rows the board has.</summary>
public sealed record TrialBoardPage(int Count, int Offset, IReadOnlyList<TrialBoardRow> Rows);

/// <summary>The time trial's requests to the backend and what their replies say.</summary>
public static class TrialService
{
    /// <summary>Starts a ride verifier for a backend that has none running yet (the game's embedded one); null when the
    /// backend checks rides itself.</summary>
    public static Action? WantsVerifier;

    static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    static BackendRequest Post(string url, params (string, string)[] fields) => BackendRequest.PostForm(url, fields);

    public static BackendRequest AskBest(int track) =>
        Post(WebUrl.trial_best, ("track", Inv(track)), ("laps", Inv(TrialRules.LapsOf(track))));

    public static BackendRequest AskBoard(int track, int offset) =>
        Post(WebUrl.trial_board, ("track", Inv(track)), ("laps", Inv(TrialRules.LapsOf(track))), ("offset", Inv(offset)));

    public static BackendRequest AskGhost(string rideId) => Post(WebUrl.trial_ghost, new[] { ("ride", rideId) });

    /// <summary>Sends a finished trial with its ride and the race's ticket; the reply names the ride to ask about.</summary>
    public static BackendRequest Upload(RideRecord ride, RideOutcome o, string ticket) =>
        BackendRequest.PostSigned(BackendAddresses.TrialRide, ("score", Inv(o.Score)), ("time", Inv(o.TimeMs)), ("finished", o.Finished ? "1" : "0"),
            ("ride", Convert.ToBase64String(ride.Encode())), (RaceTicketModes.Field, ticket));

    public static BackendRequest AskRideState(string rideId) => BackendRequest.PostForm(WebUrl.ride_state, ("ride", rideId));

    /// <summary>A run object of a reply ("best" or "ghost"); null when there is none.</summary>
    public static TrialRun? RunOf(JsonNode? n)
    {
        if (n is not JsonObject o) return null;
        var id = Read.Str(o["rideId"]);
        if (id.Length == 0) return null;
        byte[]? ride = null;
        if (Read.Str(o["ride"]) is { Length: > 0 } text)
            try { ride = Convert.FromBase64String(text); }
            catch (FormatException) { ride = Array.Empty<byte>(); }
        return new TrialRun(id, Read.Str(o["userName"]), new RideOutcome(Read.Int(o["score"]), Read.Int(o["timeMs"]), true), ride);
    }

    public static TrialRun? BestOf(BackendRequest r) => r.Reply is { IsSuccess: true } reply ? RunOf(reply.Node("best")) : null;

    public static TrialRun? GhostOf(BackendRequest r) => r.Reply is { IsSuccess: true } reply ? RunOf(reply.Node("ghost")) : null;

    public static TrialBoardPage? PageOf(JsonObject o)
    {
        if ((string?)o["result"] != ReplyCodes.Success || o["board"] is not JsonArray rows) return null;
        var list = new List<TrialBoardRow>();
        foreach (var r in rows)
            if (r is JsonObject row)
                list.Add(new TrialBoardRow(Read.Int(row["rank"]), Read.Str(row["rideId"]), Read.Str(row["userName"]), Read.Int(row["timeMs"]), row["mine"] is JsonValue v && v.TryGetValue<bool>(out var m) && m));
        return new TrialBoardPage(Read.Int(o["count"]), Read.Int(o["offset"]), list);
    }

    public static TrialBoardPage? PageOf(BackendRequest r) => r.Reply is { } reply ? PageOf(reply.Root) : null;

    /// <summary>A race time as the trial shows it: minutes, seconds and hundredths (3:25.64).</summary>
    public static string Time(float seconds)
    {
        if (seconds < 0) seconds = 0;
        int cs = (int)MathF.Round(seconds * 100);
        return string.Create(CultureInfo.InvariantCulture, $"{cs / 6000}:{cs / 100 % 60:00}.{cs % 100:00}");
    }

    public static string Time(int ms) => Time(ms / 1000f);

    /// <summary>A gap to the ghost: "-0.42" ahead of it, "+1.07" behind.</summary>
    public static string Gap(float seconds) =>
        (seconds < 0 ? "-" : "+") + Math.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);
}
