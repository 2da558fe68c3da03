using System.Collections;
using System.Globalization;
using Sideslip.Game.Backend;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Duel;

/// <summary>What a rider reports at the end of a duel.</summary>
/// <param name="BotScore">The computer rival's score; 0 against a player (it is sent either way).</param>
/// <param name="Ticket">The race's ticket from the backend (asked for when the race was set up).</param>
/// <param name="Ride">The recorded ride's fields (a duel against the computer sends its ride for the server to check).</param>
public sealed record DuelResult(string RoomId, int Score, bool LapFinished, bool VsBot = false, float BotScore = 0, bool BotLapFinished = false, int GreenBoxes = 0, string Ticket = "",
    (string Name, string Value)[]? Ride = null);

/// <summary>The backend's verdict on a duel: who won, the reputation change and the stake paid out.</summary>
public sealed record DuelVerdict(string Result, bool Won, int RepChange, int OppRep, int StakeChange, int Coin, int Coupon)
{
    /// <summary>"success" fills the end screen; "lose" wears the tire but shows only the defeat panel.</summary>
    public bool Settled => Result == ReplyCodes.Success;

    /// <summary>The ride the server holds the result for until it has ridden it again (null: settled now).</summary>
    public string? HeldRide { get; init; }

    public static DuelVerdict From(BackendReply r) =>
        new(r.Result, r.Int("winOrLose") == 1, r.Int("repChange"), r.Int("oppRep"), r.Int("stakeChange"), r.Int("coin"), r.Int("coupon"))
        {
            HeldRide = r.Has("pending") && r.Str("ride") is { Length: > 0 } ride ? ride : null,
        };
}

/// <summary>
/// Sends a duel's result to the backend. A lost reply is sent again, up to <see cref="MaxAttempts"/> times in all;
/// the backend settles a room once and answers a repeated report with the reply it stored, so a retry never pays twice.
/// </summary>
public sealed class DuelResultReport
{
    public const int MaxAttempts = 4;

    /// <summary>Reports sent so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>For tests and the duel sim: this many replies are thrown away after they arrive, as if lost on the way back.</summary>
    public int DropReplies { get; set; }

    /// <summary>The verdict once known; null while sending or after every attempt failed.</summary>
    public DuelVerdict? Verdict { get; private set; }

    /// <summary>Every attempt was lost: the game goes back to sign-in.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>True while a started report has neither a verdict nor has given up.</summary>
    public bool IsBusy(bool started) => started && Verdict == null && !GaveUp;

    /// <summary>How long one report may take: the backend holds it open while the rival's own report is on its way
    /// (half a minute at most), so the usual limit would give up on every attempt before the backend answers.</summary>
    public static TimeSpan ReplyTimeout { get; set; } = TimeSpan.FromSeconds(45);

    public static BackendRequest Send(DuelResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        return BackendRequest.PostSigned(BackendAddresses.DuelScoreUpdate, ReplyTimeout,
            [
                ("score", r.Score.ToString(inv)), ("roomId", r.RoomId), ("lapFinished", r.LapFinished ? "1" : "0"),
                ("isBot", r.VsBot ? "1" : "0"), ("botScore", r.BotScore.ToString(inv)), ("botLapFinished", r.BotLapFinished ? "1" : "0"),
                ("greenBoxCount", r.GreenBoxes.ToString(inv)), (RaceTicketModes.Field, r.Ticket),
                .. r.Ride ?? [],
            ]);
    }

    /// <summary>Reads one finished attempt: true when the exchange is over (a verdict, or no attempts left).</summary>
    bool Take(BackendRequest req)
    {
        bool lost = req.TransportError || req.Reply == null;
        if (!lost && DropReplies > 0) { DropReplies--; lost = true; }
        if (!lost) { Verdict = DuelVerdict.From(req.Reply!); return true; }
        if (Attempts < MaxAttempts) return false;
        GaveUp = true;
        return true;
    }

    /// <summary>The report as a routine of the frame loop.</summary>
    public IEnumerator Run(DuelResult r)
    {
        while (true)
        {
            Attempts++;
            var req = Send(r);
            yield return req.Wait();
            if (Take(req)) yield break;
        }
    }

    /// <summary>The report for a headless client, waiting on each attempt.</summary>
    public DuelVerdict? RunBlocking(DuelResult r)
    {
        while (true)
        {
            Attempts++;
            var req = Send(r);
            req.Task.GetAwaiter().GetResult();
            if (Take(req)) return Verdict;
        }
    }
}
