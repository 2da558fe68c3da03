using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Duel;

/// <summary>How a season reward claim ended.</summary>
public enum ClaimOutcome
{
    /// <summary>Paid now: the reply's drops went into the local copies.</summary>
    Paid,
    /// <summary>The backend had paid it already (an earlier claim whose reply was lost): the profile was reloaded
    /// so the local copies hold what the backend paid, once.</summary>
    AlreadyPaid,
    /// <summary>Refused and not claimed: nothing changed.</summary>
    Refused,
    /// <summary>No reply: nothing changed, and the button stays claimable for another try.</summary>
    Lost,
}

/// <summary>
/// The season's backend exchanges: the season state and the claim of one reward. A claim is paid by the backend
/// once; a claim repeated after a lost reply is refused there, and the game then asks for the season again to tell
/// an old payment from a real refusal, reloading the profile when the reward turns out to be paid.
/// </summary>
public sealed class SeasonExchange
{
    /// <summary>For tests: this many claim replies are thrown away after they arrive, as if lost on the way back.</summary>
    public static int DropClaimReplies { get; set; }

    /// <summary>The season state, or null on a transport error.</summary>
    public SeasonState? State { get; private set; }
    public ClaimOutcome Outcome { get; private set; }
    /// <summary>The drops a paid claim brought.</summary>
    public List<JsonObject> Drops { get; } = new();

    public IEnumerator Fetch()
    {
        State = null;
        var req = BackendRequest.PostEmpty(WebUrl.duo_data);
        yield return req.Wait();
        if (req.TransportError || req.Reply == null) yield break;
        State = SeasonState.From(req.Reply);
    }

    public IEnumerator Claim(int rewardId)
    {
        Drops.Clear();
        var req = BackendRequest.PostSigned(BackendAddresses.ClaimRewards, ("rewardId", rewardId.ToString(CultureInfo.InvariantCulture)));
        yield return req.Wait();
        bool lost = req.TransportError || req.Reply == null;
        if (!lost && DropClaimReplies > 0) { DropClaimReplies--; lost = true; }
        if (lost) { Outcome = ClaimOutcome.Lost; yield break; }
        var reply = req.Reply!;
        if (reply.IsSuccess)
        {
            if (reply.Node("rewards") is JsonArray list)
                foreach (var r in list)
                    if (r is JsonObject o && Read.Str(o["displayType"]) == "drop") Drops.Add(o);
            foreach (var d in Drops) Customization.CollectQuietly(d);
            Outcome = ClaimOutcome.Paid;
            yield break;
        }
        // A refusal: either the reward is not reached, or an earlier claim was paid and its reply lost.
        Outcome = ClaimOutcome.Refused;
        yield return Fetch();
        if (State is not { Success: true } s || !s.claimed.Contains(rewardId)) yield break;
        var profile = BackendRequest.PostEmpty(WebUrl.sign_in);
        yield return profile.Wait();
        if (!profile.TransportError && profile.Reply is { } p && ProfileLoad.Problem(p) == null)
            ProfileLoad.Apply(p);
        Outcome = ClaimOutcome.AlreadyPaid;
    }

    /// <summary>Runs a routine to its end on this thread, waiting on each request (headless clients and tests).</summary>
    public static void RunBlocking(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator inner) stack.Push(inner);
            else Thread.Sleep(5);
        }
    }
}
