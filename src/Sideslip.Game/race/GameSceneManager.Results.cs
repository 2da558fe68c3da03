using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Race;

/// <summary>The goals and rewards of a race: the live medal lights, the judgement at the end, the result
/// upload and its reply (coins, coupons, progress, tyre wear, stage), and doubling the coins for an advertisement.</summary>
public partial class GameSceneManager
{
    public const string DoubleCoinPlacement = "double_coin";
    public const string ForcedAdPlacement = "video_ads";

    /// <summary>Goals met in this race, by goal number ("1" bronze first), sent with the result.</summary>
    public JsonObject currentLevelMissions = GoalJudgement.StartingMissions(3);
    public GoalJudgement? judgement;

    // Results window.
    public Text?[] goals = Array.Empty<Text?>();
    public Image?[] goalsStaus = Array.Empty<Image?>();
    public Sprite? greenTick, redTick;
    public Text? aiFinished;
    public Image? MissionCompleteLevel;
    public Sprite?[] missionLevelICons = Array.Empty<Sprite?>();
    public Text? rewardCashText, rewardCouponText;
    public Button? doubleReward;
    public GameObject? loading, diamondmedal;
    /// <summary>Restarts the results points-bar animation at a speed (the coupon count-up drives it).</summary>
    public Action<float>? restartPointsBar;

    /// <summary>In-race medal lights, bronze first; a light is off while its alpha is below 1. Each may carry a sound.</summary>
    public Image?[] _goalsStaus = Array.Empty<Image?>();

    /// <summary>The advertising service; nothing is ever ready until the game has one.</summary>
    public IRaceAds ads = NoRaceAds.Instance;
    /// <summary>The player watched the coin-doubling advertisement in this race.</summary>
    public bool double_reward_press;

    /// <summary>The results upload, once started (tests wait on it).</summary>
    public Routine? scoreUpload;
    readonly Dictionary<Text, (Routine Run, int Target)> countUps = new();

    /// <summary>Shows the race's results and reports them instead of the story's (set by a time trial).</summary>
    public Action? ownResults;

    static bool Judged(int mode) => mode is not (GameModes.BoxWar or GameModes.Duel);

    /// <summary>Whether there is a backend to report to; a race started offline keeps its result on screen only.</summary>
    public static bool BackendConfigured => WebUrl.BaseUrl.Length > 0;

    /// <summary>Seconds survived on the clock (0 on a level without a time limit).</summary>
    internal int SurvivedSeconds => timer != null && timer.enabled ? timer.playerPlayTime : 0;

    /// <summary>The medal lights of score and time levels come on as their thresholds are passed.</summary>
    public void CheckMissonsComplete()
    {
        if (GameManager.gameMode is GameModes.Tutorial or GameModes.BoxWar or GameModes.Duel) return;
        if (!raceStarted && !showEndGame && gameOverWindow is not { activeSelf: true }) return;
        var level = Goals;
        string first = Read.Str(Goal(level, 0)?["mission"]);
        if (first is not ("beat_score" or "beat_time")) return;
        int value = first == "beat_time" ? SurvivedSeconds : Scorer?.score ?? 0;
        var labels = new[] { _bronzeScoreText, _silverScoreText, _goldScoreText };
        // Gold first; a level with fewer goals has fewer lights to light.
        for (int i = 2; i >= 0; i--)
        {
            if (i >= level.Count || i >= _goalsStaus.Length || _goalsStaus[i] is not { } light) continue;
            if (light.color.a >= 1f || value <= Read.Int(level[i]?["target"])) continue;
            light.color = light.color.WithAlpha(1f);
            light.GetComponent<AudioSource>()?.Play();
            if (labels[i] is { } t) t.color = t.color.WithAlpha(1f);
        }
    }

    /// <summary>After the end sequence: judge the goals, count the score up and report the result.</summary>
    void ShowResultsAndUpload()
    {
        // A mode with results of its own (the time trial) takes over here.
        if (ownResults != null) { ownResults(); return; }
        int mode = GameManager.gameMode;
        if (Judged(mode)) JudgeGoals();
        else if (mode == GameModes.BoxWar) ShowBoxWarResult();
        if (finalScoreText != null) CountUp(Scorer?.score ?? 0, finalScoreText);
        if (Judged(mode)) scoreUpload = StartCoroutine(ScoreUpdate());
        else if (mode == GameModes.BoxWar) scoreUpload = StartCoroutine(BoxWarScoreUpdate());
    }

    /// <summary>Judges the level's goals and shows a line, a tick and the medal for them.</summary>
    public void JudgeGoals()
    {
        var level = Goals;
        var j = GoalJudgement.Judge(level, new RaceOutcome(Scorer?.score ?? 0, SurvivedSeconds, playerFinish));
        judgement = j;
        currentLevelMissions = j.Missions;
        for (int i = 0; i < Math.Max(goals.Length, goalsStaus.Length); i++)
        {
            bool shown = i < j.Goals.Count;
            var label = i < goals.Length ? goals[i] : null;
            var tick = i < goalsStaus.Length ? goalsStaus[i] : null;
            label?.gameObject.SetActive(shown);
            tick?.gameObject.SetActive(shown);
            if (!shown) continue;
            var v = j.Goals[i];
            if (label != null && v.Label != null) label.text = v.Label;
            if (tick != null && v.Tick != GoalTick.None) tick.sprite = v.Tick == GoalTick.Green ? greenTick : redTick;
        }
        if (aiFinished != null)
        {
            aiFinished.gameObject.SetActive(j.Message != null);
            aiFinished.text = j.Message ?? "";
        }
        // A level without goals (a missing row) has nothing to judge: the finish alone decides the window.
        if (level.Count == 0) { MissionCompleteLevel?.gameObject.SetActive(false); return; }
        if (j.Medal < 0)
        {
            SetWin(false);
            if (finalScoreText != null) finalScoreText.color = new Color(1f, 0f, 0f, 1f);
            if (playTimevalue != null) playTimevalue.color = new Color(1f, 0f, 0f, 1f);
            MissionCompleteLevel?.gameObject.SetActive(false);
        }
        else
        {
            SetWin(true);
            if (MissionCompleteLevel != null)
            {
                MissionCompleteLevel.gameObject.SetActive(true);
                if (j.Medal < missionLevelICons.Length) MissionCompleteLevel.sprite = missionLevelICons[j.Medal];
            }
        }
    }

    GameObject? WindowChild(string name) => gameOverWindow?.transform.Find(name)?.gameObject;

    void SetWin(bool won)
    {
        WindowChild("Win")?.SetActive(won);
        WindowChild("Lost")?.SetActive(!won);
    }

    void CountUp(int score, Text text)
    {
        if (countUps.TryGetValue(text, out var old)) StopCoroutine(old.Run);
        countUps[text] = (StartCoroutine(ScoreIncEffect(score, text)), score);
    }

    /// <summary>Counts a number up from 0 in a label: the coupon label in ten quarter-second steps, any other by a hundredth a frame.</summary>
    public IEnumerator ScoreIncEffect(int score, Text text)
    {
        var inv = CultureInfo.InvariantCulture;
        int running = 0;
        if (text == rewardCouponText)
        {
            for (int i = 0; i < 10; i++)
            {
                restartPointsBar?.Invoke(i < 7 ? 0.5f : 1f);
                yield return new WaitForSecondsRealtime(0.25f);
                running += score / 10;
                text.text = running.ToString(inv);
            }
        }
        else
        {
            int step = score / 100;
            while (true)
            {
                text.text = running.ToString(inv);
                if (step <= 0) break;
                running += step;
                if (running >= score) break;
                yield return null;
            }
        }
        text.text = score.ToString(inv);
    }

    /// <summary>Shows the loading panels for a result upload; false (and the panels gone again) when no backend is set.</summary>
    bool BeginUpload()
    {
        loading?.SetActive(true);
        if (BackendConfigured) return true;
        WindowChild("Loading")?.SetActive(false);
        loading?.SetActive(false);
        return false;
    }

    /// <summary>The results window's line for an upload that failed, and its retry button's row.</summary>
    public GameObject? uploadFailed;
    public Text? uploadFailedText;
    /// <summary>The server has not confirmed this race's result in a reply the game could read, or confirmed it only
    /// after a failed try (whose request it may have acted on too): leaving goes through sign-in, whose profile load
    /// shows the balances the server holds.</summary>
    public bool resultUnconfirmed;
    Func<IEnumerator>? failedUpload;

    public const string UploadNoConnection = "No connection to the game server. The result is not saved yet.";
    public const string UploadUnusable = "The game server's answer could not be read. The result is not confirmed.";

    /// <summary>After a result upload: a reply to use (true); or no usable reply, and the window keeps its result with
    /// the message and a retry (false).</summary>
    bool UploadArrived(BackendRequest r, Func<IEnumerator> again)
    {
        if (r.Failed) { UploadFailed(UploadNoConnection, again, r.TransportError ? "no reply" : "not a JSON object"); return false; }
        WindowChild("Loading")?.SetActive(false);
        return true;
    }

    void UploadFailed(string message, Func<IEnumerator> again, string why)
    {
        Log.Warn($"result upload failed ({why}); the results window offers a retry");
        resultUnconfirmed = true;
        failedUpload = again;
        WindowChild("Loading")?.SetActive(false);
        loading?.SetActive(false);
        if (uploadFailedText != null) uploadFailedText.text = message;
        uploadFailed?.transform.Find("Retry")?.gameObject.SetActive(true);
        uploadFailed?.SetActive(true);
    }

    /// <summary>The results window's retry: sends the same result again.</summary>
    public void RetryUpload()
    {
        if (failedUpload == null || scoreUpload is { IsDone: false }) return;
        uploadFailed?.SetActive(false);
        var again = failedUpload;
        failedUpload = null;
        scoreUpload = StartCoroutine(again());
    }

    /// <summary>Why a result reply cannot be used, or null: it must be a "success" or a "lose"; the coins and coupons a
    /// success pays, and its progress figures, must be whole numbers within the server's limits where it sends them.</summary>
    public static string? ResultReplyProblem(BackendReply reply)
    {
        if (reply.Result == ReplyCodes.Lose) return null;
        if (!reply.IsSuccess) return $"the result is '{reply.Result}'";
        foreach (var key in new[] { "coin", "coupon" })
            if (reply.Has(key) && !ReplyCheck.TryCount(reply.Node(key), out _)) return $"{key} is not an amount from 0 to {ReplyCheck.MaxBalance}";
        foreach (var key in new[] { "currentLevel", "currentExp" })
            if (reply.Has(key) && !ReplyCheck.TryInt(reply.Node(key), out _)) return $"{key} is not a whole number from 0 up";
        if (reply.Node("rewards") is { } rewards && rewards is not System.Text.Json.Nodes.JsonArray) return "rewards is not a list";
        return null;
    }

    /// <summary>Reports the story result and applies the reply. A lost connection drops the result for sign-in.</summary>
    public IEnumerator ScoreUpdate()
    {
        if (!BeginUpload()) yield break;
        yield return WaitForTicket();
        var inv = CultureInfo.InvariantCulture;
        int score = GameManager.gameMode == GameModes.ArenaSurvival6 ? SurvivedSeconds : Scorer?.score ?? 0;
        // The recorded ride goes with the result, so a server that checks rides can ride it again before it pays.
        yield return Recording.RideUpload.WaitForRide();
        var r = BackendRequest.PostSigned(BackendAddresses.ScoreUpdate,
            [
                ("level", GameManager.storyLevel.ToString(inv)),
                ("score", score.ToString(inv)),
                ("greenBoxCount", (motorcycleScript?.bonusboxcount ?? 0).ToString(inv)),
                ("tireNo", currentTireNo.ToString(inv)),
                ("jsonMissions", currentLevelMissions.ToJsonString()),
                TicketField,
                .. Recording.RideUpload.Fields(),
            ]);
        yield return r.Wait();
        if (!UploadArrived(r, ScoreUpdate)) yield break;
        var reply = r.Reply!;
        if (ShowRefusal(reply)) yield break;
        if (ResultReplyProblem(reply) is { } problem) { UploadFailed(UploadUnusable, ScoreUpdate, problem); yield break; }
        // A success that leaves out what it paid still stands, but the balances are then taken from the server again;
        // so they are after any failed try of this result (the server may have paid a try whose reply was lost).
        resultUnconfirmed |= reply.IsSuccess && !(reply.Has("coin") && reply.Has("coupon"));
        if (reply is { IsSuccess: true })
        {
            int stage = GameManager.gameMode switch { GameModes.FirstBoss => 2, GameModes.StageRace3 => 3, GameModes.StageRace4 => 4, _ => 0 };
            if (stage > 0) StartCoroutine(StageUpgrade(stage));
            WindowChild("Win")?.transform.Find("WinFromServer")?.gameObject.SetActive(true);
            ApplyRewardCurrencies(reply);
            // Doubling is offered only for a race that paid coins.
            bool paid = rewardCashText != null && Shown(rewardCashText) > 0;
            if (doubleReward != null)
            {
                doubleReward.gameObject.SetActive(paid);
                doubleReward.interactable = paid && ads.IsAdReady(DoubleCoinPlacement);
            }
            if (reply.Has("currentLevel")) GameManager.levelCompleted = reply.Int("currentLevel");
            if (reply.Has("currentExp")) GameManager.playerxp = reply.Int("currentExp");
            GameManager.rewards = reply.Node("rewards")?.DeepClone();
            // Held until the server has ridden the ride again: the pay follows when it is confirmed.
            if (reply.Has("pending") && reply.Str("ride") is { Length: > 0 } ride) StartCoroutine(FollowHeldResult(ride));
            WearTire();
            GameManager.adsCounter++;
            if (GameManager.adsCounter > 2) ShowAds();
        }
        else
        {
            GameManager.adsCounter++;
            WearTire();
        }
        loading?.SetActive(false);
    }

    /// <summary>How long the results window asks after a held result, seconds.</summary>
    const float HeldResultPatience = 300f;

    /// <summary>Asks after a held result until the server has checked its ride: a confirmed ride's reply pays as a
    /// story reply does (coins counted up, level and experience); a refused one turns the window to "Lost". Giving up
    /// changes nothing: the server pays a confirmed ride all the same, and the profile shows it the next time it is read.</summary>
    IEnumerator FollowHeldResult(string ride)
    {
        var checking = WindowChild("Win")?.transform.Find("WinFromServer")?.gameObject;
        BackendReply? state = null;
        yield return Recording.RideUpload.FollowVerdict(ride, HeldResultPatience, s => state = s);
        if (state == null) yield break;
        if (state.Str("state") == "refused")
        {
            checking?.SetActive(false);
            ShowRideRefused();
            yield break;
        }
        if (state.Node("story") is JsonObject story && BackendReply.Parse(story.ToJsonString()) is { IsSuccess: true } paid)
        {
            ApplyRewardCurrencies(paid);
            if (paid.Has("currentLevel")) GameManager.levelCompleted = paid.Int("currentLevel");
            if (paid.Has("currentExp")) GameManager.playerxp = paid.Int("currentExp");
            GameManager.rewards = paid.Node("rewards")?.DeepClone();
        }
    }

    public const string RideRefused = "The game server rode this race again and it did not match. Nothing was paid for it.";

    /// <summary>A held result whose ride the server refused: the window turns to the loss, the goals it claimed lose
    /// their ticks and the medal goes, and a line says why nothing was paid.</summary>
    void ShowRideRefused()
    {
        WindowChild("Win")?.SetActive(false);
        WindowChild("Lost")?.SetActive(true);
        diamondmedal?.SetActive(false);
        MissionCompleteLevel?.gameObject.SetActive(false);
        foreach (var tick in goalsStaus) if (tick != null) tick.sprite = redTick;
        if (uploadFailedText != null) uploadFailedText.text = RideRefused;
        uploadFailed?.transform.Find("Retry")?.gameObject.SetActive(false);
        uploadFailed?.SetActive(true);
    }

    /// <summary>The coins and coupons a checked result reply pays: counted up on the results window to the amount
    /// reported, and added to the session within the server's balance limits (the server clamps the same way).</summary>
    void ApplyRewardCurrencies(BackendReply reply)
    {
        var inv = CultureInfo.InvariantCulture;
        if (ReplyCheck.TryCount(reply.Node("coin"), out var coin))
        {
            if (rewardCashText != null) CountUp(coin, rewardCashText);
            GameManager.driftCash = ReplyCheck.AddToBalance(GameManager.driftCash, coin);
        }
        if (ReplyCheck.TryCount(reply.Node("coupon"), out var coupon))
        {
            if (rewardCouponText != null) rewardCouponText.text = coupon.ToString(inv);
            GameManager.driftCoupon = ReplyCheck.AddToBalance(GameManager.driftCoupon, coupon);
        }
    }

    /// <summary>One race's wear on the fitted tyre in the local copy of the inventory; a worn-out tyre leaves it unless
    /// <paramref name="keepWornOut"/> (the box war keeps it at 0). A bike without an entry (the tutorial bike, an offline
    /// profile) wears nothing.</summary>
    public void WearTire(bool keepWornOut = false)
    {
        var kind = Customization.inventory?["bike_tires"]?["-1_tire_" + currentTireId.ToString(CultureInfo.InvariantCulture)] as JsonObject;
        string key = currentTireNo.ToString(CultureInfo.InvariantCulture);
        if (kind?[key] is not JsonObject entry) return;
        int health = Read.Int(entry["currentHealth"]) - 1;
        if (health < 1 && !keepWornOut) kind.Remove(key);
        else entry["currentHealth"] = health;
    }

    /// <summary>Raises the bike stage after a boss race; any failure changes nothing.</summary>
    public IEnumerator StageUpgrade(int stage) => Garage.StageUpgrades.Request(stage);

    /// <summary>The double-coins button: plays the rewarded advertisement when one is loaded.</summary>
    public void DoubleCoinReward()
    {
        if (!ads.IsAdReady(DoubleCoinPlacement)) return;
        double_reward_press = true;
        ads.adsPlayFinsh = 0;
        ads.ShowRewardedVideo(DoubleCoinPlacement);
        StartCoroutine(WaitForAdsEnd());
    }

    public IEnumerator WaitForAdsEnd()
    {
        while (ads.adsPlayFinsh == 0) yield return null;
        if (ads.adsPlayFinsh == 1) StartCoroutine(DoubleCoin());
    }

    /// <summary>Asks the backend to pay the race's coins again and counts the label up to the new amount.</summary>
    public IEnumerator DoubleCoin()
    {
        loading?.SetActive(true);
        var r = BackendRequest.Get(WebUrl.doubleCoin);
        yield return r.Wait();
        if (!r.TransportError && r.Reply is { IsSuccess: true } reply)
        {
            if (doubleReward != null)
            {
                doubleReward.interactable = false;
                if (doubleReward.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } caption) caption.text = "COINS DOUBLED";
            }
            if (ReplyCheck.TryCount(reply.Node("coin"), out var coin))
            {
                if (rewardCashText != null) CountUp(ReplyCheck.AddToBalance(Shown(rewardCashText), coin), rewardCashText);
                GameManager.driftCash = ReplyCheck.AddToBalance(GameManager.driftCash, coin);
            }
            else resultUnconfirmed = true;
        }
        loading?.SetActive(false);
    }

    /// <summary>The number a label shows; a count-up still running counts as already at its end.</summary>
    int Shown(Text text)
    {
        if (countUps.TryGetValue(text, out var c) && !c.Run.IsDone) return c.Target;
        return int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>The advertisement every few results, unless the player already watched one for coins in this race.</summary>
    public void ShowAds()
    {
        if (double_reward_press) return;
        GameManager.adsCounter = 0;
        ads.adsPlayFinsh = 0;
        ads.ShowRewardedVideo(ForcedAdPlacement);
    }

    /// <summary>The duel's reputation change as a scenario: 1 to 3 by size (0 for 16 and more), negative for a loss.</summary>
    public static int FindRepChangeScenario(int repChange)
    {
        int a = Math.Abs(repChange);
        int s = a <= 5 ? 1 : a <= 10 ? 2 : a <= 15 ? 3 : 0;
        return repChange < 0 ? -s : s;
    }

    /// <summary>Shows the first <paramref name="x"/> children of <paramref name="p"/> (stars) and plays its "Rate" animation.</summary>
    public static void Rating(GameObject p, int x, IAnimatorParams? animator = null)
    {
        int i = 0;
        foreach (var child in p.transform.Children) child.gameObject.SetActive(i++ < x);
        animator?.SetTrigger("Rate");
    }
}
