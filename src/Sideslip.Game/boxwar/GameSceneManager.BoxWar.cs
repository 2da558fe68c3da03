using System.Collections;
using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Race;

/// <summary>The box war's part of the race manager: the count of blue boxes in the arena, the survival result of the
/// menu's run on the results window, and its upload to the arena leaderboard.</summary>
public partial class GameSceneManager
{
    /// <summary>Blue boxes in the arena: the ones placed before the start, plus spawns, minus the ones ridden through.</summary>
    public static ref int curNoBlueBox => ref Sideslip.Game.Shell.GameManager.Session.curNoBlueBox;

    /// <summary>The ride the server holds this race's result for until it has ridden it again (null: none held).</summary>
    public string? heldRide;

    /// <summary>The menu's run is won by surviving at least this long (seconds).</summary>
    public int boxWarWinSeconds = 300;

    /// <summary>Whether the menu's run survived long enough.</summary>
    public bool BoxWarWon => SurvivedSeconds > boxWarWinSeconds - 1;

    /// <summary>The first goal line of the menu's run.</summary>
    public string BoxWarGoalLabel => "Minimum Survive " + RaceClock.MinSec(boxWarWinSeconds) + " Minutes";

    /// <summary>The results window of the menu's run: the one goal with its tick, won or lost on the time survived.</summary>
    public void ShowBoxWarResult()
    {
        for (int i = 0; i < Math.Max(goals.Length, goalsStaus.Length); i++)
        {
            if (i < goals.Length) goals[i]?.gameObject.SetActive(i == 0);
            if (i < goalsStaus.Length) goalsStaus[i]?.gameObject.SetActive(i == 0);
        }
        if (goals.Length > 0 && goals[0] != null) goals[0]!.text = BoxWarGoalLabel;
        bool won = BoxWarWon;
        if (goalsStaus.Length > 0 && goalsStaus[0] != null) goalsStaus[0]!.sprite = won ? greenTick : redTick;
        MissionCompleteLevel?.gameObject.SetActive(false);
        SetWin(won);
        if (won) { aiFinished?.gameObject.SetActive(false); return; }
        if (playTimevalue != null) playTimevalue.color = new Color(1f, 0f, 0f, 1f);
        if (aiFinished != null)
        {
            aiFinished.text = "NOT ENOUGH TIME SURVIVED";
            aiFinished.gameObject.SetActive(true);
        }
    }

    /// <summary>Reports the menu run's survival to the arena leaderboard and applies the reply. A failed upload keeps the
    /// result on the window with its message and a retry. The recorded ride goes with it: a server that checks rides
    /// holds the result until it has ridden the ride again, and the window waits for that verdict.</summary>
    public IEnumerator BoxWarScoreUpdate()
    {
        // The seconds as the results came up: the clock of a run given up early may still be counting.
        int survived = SurvivedSeconds;
        if (!BeginUpload()) yield break;
        yield return WaitForTicket();
        yield return Recording.RideUpload.WaitForRide();
        var inv = CultureInfo.InvariantCulture;
        var r = BackendRequest.PostSigned(BackendAddresses.BoxWarScoreUpdate,
            [
                ("time", survived.ToString(inv)),
                ("score", (Scorer?.score ?? 0).ToString(inv)),
                ("tireNo", currentTireNo.ToString(inv)),
                TicketField,
                .. Recording.RideUpload.Fields(),
            ]);
        yield return r.Wait();
        if (!UploadArrived(r, BoxWarScoreUpdate)) yield break;
        var reply = r.Reply!;
        if (ShowRefusal(reply)) yield break;
        if (ResultReplyProblem(reply) is { } problem) { UploadFailed(UploadUnusable, BoxWarScoreUpdate, problem); yield break; }
        resultUnconfirmed |= reply.IsSuccess && !(reply.Has("coin") && reply.Has("coupon"));
        // A held result, won or lost, names the ride the server checks (a lost run's leaderboard entry waits for it too).
        heldRide = reply.Has("pending") && reply.Str("ride") is { Length: > 0 } held ? held : null;
        GameManager.adsCounter++;
        if (reply is { IsSuccess: true })
        {
            WindowChild("Win")?.transform.Find("WinFromServer")?.gameObject.SetActive(true);
            diamondmedal?.SetActive(true);
            ApplyRewardCurrencies(reply);
            GameManager.rewards = reply.Node("rewards")?.DeepClone();
            // Held until the server has ridden the ride again: the coins and the coupon follow when it is confirmed.
            if (heldRide is { } ride) StartCoroutine(FollowHeldResult(ride));
            // The arena keeps a worn-out tyre in the list at 0.
            WearTire(keepWornOut: true);
            if (GameManager.adsCounter > 2) ShowAds();
        }
        loading?.SetActive(false);
    }
}
