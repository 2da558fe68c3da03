using System.Collections;
using System.Globalization;
using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Duel;

/// <summary>A bar that eases toward its target: each frame it moves a share of the way (the rate times the frame
/// time, at most all of it) and lands on the target once it is no longer below it; a lower target applies at once.</summary>
public sealed class EasedFill
{
    public float Value;
    public float Target;

    public void Set(float target) { Target = target; if (Target <= Value) Value = Target; }

    /// <summary>One frame; true while still moving.</summary>
    public bool Step(float dt, float rate)
    {
        if (Value >= Target) { Value = Target; return false; }
        Value += (Target - Value) * Math.Min(1f, Math.Max(0f, rate * dt));
        // Within a hair of the target counts as there, so the bar settles instead of creeping for ever.
        if (Target - Value < 0.0005f) Value = Target;
        return true;
    }
}

/// <summary>One reward button: its picture, count and the locked / claimable / claimed mark.</summary>
public sealed class SeasonRewardButton
{
    public Button? button;
    public Image? picture, lockandunlock, focus, tick;
    public Text? count, caption, state;
    public RewardMark mark;
}

/// <summary>
/// The duel season: the season's name, days left, wins, rank or placement, the season bar with a marker per
/// chapter done, and the season screen with one chapter at a time, its bar and its four rewards to claim. The
/// state comes from the backend each time the panel opens; claims go to the backend and are paid once.
/// </summary>
public sealed class SeasonPanel : Behaviour
{
    // Scene references.
    public GameObject? duelRewards, seasonPassActive, claimPopup, rankSprite;
    public LoadingOverlay? loading;
    public Text? seasonCount, daysCount, winCountText, playerBadgeName, rankName, episodeName, prevEpisodeName, nextEpisodeName,
        tapHearText, xpFillAmount, rewardCount, noticeText, rewardItemCaption;
    public Image? seasonXpProgress, tempXpProgress, episodeProgress, tempProgress, playerBadge, rewardItemInCalimPopup;
    public Image[] seasonMarkers = Array.Empty<Image>();
    public SeasonRewardButton[] rewardButtons = Array.Empty<SeasonRewardButton>();
    /// <summary>Where the panel steps back to (one menu level up): the duel screen's back, or the main menu.</summary>
    public Action? goBack;
    /// <summary>True when the season screen is the whole scene: closing it steps back.</summary>
    public bool standalone;
    /// <summary>Starts the season fetch when the panel starts (off for pictures that set a state themselves).</summary>
    public bool fetchOnStart = true;

    public SeasonTuning tuning = new();
    public SeasonChapters chapters = new(new SeasonTuning());
    /// <summary>The reward ids already claimed.</summary>
    public HashSet<int> reward_list = new();
    public int seasonalExp;
    /// <summary>The chapter on screen (kept between openings of the season screen).</summary>
    public static int episodeID = 1;
    /// <summary>Chapters completed.</summary>
    public int chapterId;
    /// <summary>The reward the claim pop-up claims; the focused reward for keys and pad.</summary>
    public int curruntReward, focusedReward;
    public SeasonState? state;
    public Routine? fetching, claiming;
    readonly SeasonExchange exchange = new();
    readonly EasedFill seasonFill = new(), episodeFill = new();
    AudioSource? audio;
    float noticeLeft;

    public override void Awake()
    {
        tuning = SeasonTuning.Load();
        chapters = new SeasonChapters(tuning);
        audio = gameObject.AddComponent<AudioSource>();
    }

    public override void Start()
    {
        if (standalone) duelRewards?.SetActive(true);
        if (fetchOnStart) fetching = StartCoroutine(MultiplayerDuoData());
        if (duelRewards is { activeSelf: true }) SetEpisode(episodeID);
    }

    // ---- the season state ----

    /// <summary>Fetches the season and fills the screens; a season for another version of the game steps back
    /// with the update notice.</summary>
    public IEnumerator MultiplayerDuoData()
    {
        loading?.Show("Loading the season...");
        yield return exchange.Fetch();
        loading?.Hide();
        if (exchange.State is not { Success: true } s)
        {
            // No season to show (no connection, or the backend is in maintenance): the strip says so, the duel goes on.
            if (seasonCount != null) seasonCount.text = "Season unavailable";
            if (exchange.State == null) Notice("No connection: the season could not be loaded.");
            yield break;
        }
        if (s.WantsOtherVersion(Authentication.Settings.AppVersion))
        {
            Notices.Post("Plaese Update For This Season");
            goBack?.Invoke();
            yield break;
        }
        Show(s);
    }

    /// <summary>Fills every read-out from a season state and runs the milestone check.</summary>
    public void Show(SeasonState s)
    {
        state = s;
        reward_list = new HashSet<int>(s.claimed);
        var inv = CultureInfo.InvariantCulture;
        if (winCountText != null) winCountText.text = s.winCount;
        if (seasonCount != null) seasonCount.text = s.seasonName;
        if (daysCount != null)
        {
            int days = s.DaysLeft(DateTime.UtcNow);
            daysCount.text = days.ToString(inv) + (days == 1 ? " day left" : " days left");
        }
        seasonPassActive?.SetActive(true);
        GameManager.SetCurrentRank(s.reputation);
        string rank = GameManager.currentRank.rank;
        if (playerBadgeName != null) playerBadgeName.text = rank.Length > 0 ? rank : "Unranked";
        if (playerBadge != null) playerBadge.color = BadgeColour(rank);
        seasonalExp = s.seasonalExp;
        float fill = chapters.SeasonFill(seasonalExp);
        if (tempXpProgress != null) tempXpProgress.fillAmount = fill;
        seasonFill.Set(fill);
        GameManager.duelMatchesPlayed = s.playCount;
        if (rankName != null)
        {
            var placement = SeasonChapters.PlacementText(s.playCount);
            rankName.text = placement ?? (rank.Length > 0 ? rank : "Unranked");
            rankSprite?.SetActive(placement == null);
        }
        DuelSessonMileStones();
    }

    /// <summary>A rank's badge colour from its tier name.</summary>
    public static Color BadgeColour(string rank) => rank switch
    {
        _ when rank.StartsWith("Bronze", StringComparison.Ordinal) => new Color(0.80f, 0.50f, 0.26f, 1f),
        _ when rank.StartsWith("Silver", StringComparison.Ordinal) => new Color(0.80f, 0.84f, 0.90f, 1f),
        _ when rank.StartsWith("Gold", StringComparison.Ordinal) => new Color(1.00f, 0.80f, 0.25f, 1f),
        _ when rank.StartsWith("Platinum", StringComparison.Ordinal) => new Color(0.55f, 0.90f, 0.85f, 1f),
        _ when rank.StartsWith("Diamond", StringComparison.Ordinal) => new Color(0.55f, 0.75f, 1.00f, 1f),
        "" or "Unranked" => new Color(0.45f, 0.47f, 0.52f, 1f),
        _ => new Color(0.95f, 0.45f, 0.95f, 1f),
    };

    /// <summary>Marks the chapters done on the season bar, and the first time a chapter is completed says so and
    /// opens the season screen on it.</summary>
    public void DuelSessonMileStones()
    {
        chapterId = chapters.Completed(seasonalExp);
        for (int i = 0; i < seasonMarkers.Length; i++)
            seasonMarkers[i].color = i < chapterId ? ScreenColours.MarkerDone : ScreenColours.MarkerOpen;
        if (chapterId > 0 && chapterId != Prefs.GetInt(PreferenceKeys.LastShowChapterId, 0))
        {
            Notice(SeasonChapters.Name(chapterId) + " completed");
            Prefs.SetInt(PreferenceKeys.LastShowChapterId, chapterId);
            episodeID = chapterId;
            if (duelRewards is { activeSelf: true }) SetEpisode(episodeID);
            else DuelRewardButton();
        }
        else if (duelRewards is { activeSelf: true }) SetEpisode(episodeID);
    }

    // ---- the season screen ----

    /// <summary>Opens or closes the season screen (on its own scene, closing steps back).</summary>
    public void DuelRewardButton()
    {
        if (tapHearText != null) tapHearText.text = "<< Tap here";
        if (duelRewards == null) return;
        if (duelRewards.activeSelf)
        {
            claimPopup?.SetActive(false);
            if (standalone) { goBack?.Invoke(); return; }
            duelRewards.SetActive(false);
            return;
        }
        duelRewards.SetActive(true);
        if (tapHearText != null) tapHearText.text = "<< Close";
        SetEpisode(episodeID);
    }

    public void NextEpisodes() { if (episodeID <= SeasonChapters.Count - 1) SetEpisode(episodeID + 1); }

    public void PrevEpisodes() { if (episodeID > 1) SetEpisode(episodeID - 1); }

    /// <summary>Shows chapter n: the names either side, its bar and its rewards.</summary>
    public void SetEpisode(int n)
    {
        episodeID = n;
        Name(prevEpisodeName, n >= 2 ? "<< " + SeasonChapters.Name(n - 1) : "");
        Name(episodeName, SeasonChapters.Name(n));
        Name(nextEpisodeName, n < SeasonChapters.Count ? SeasonChapters.Name(n + 1) + " >>" : "");
        if (n >= 1 && n <= SeasonChapters.Count) SetEpisodeProgressBar(seasonalExp - chapters.LowerBound(n), chapters.Length(n), n);
    }

    /// <summary>A chapter name; the button a name sits on is hidden while it has none.</summary>
    static void Name(Text? label, string text)
    {
        if (label == null) return;
        label.text = text;
        if (label.transform.parent?.gameObject.GetComponent<Button>() is { } b) b.gameObject.SetActive(text.Length > 0);
    }

    /// <summary>Chapter n's bar at xp into the chapter: what is left to go, the fill, and each reward's mark; a
    /// reward reached for the first time offers itself in the claim pop-up.</summary>
    public void SetEpisodeProgressBar(int xp, int length, int n)
    {
        if (xpFillAmount != null) xpFillAmount.text = int.Parse(SeasonChapters.NeededText(xp, length), CultureInfo.InvariantCulture).ToString("N0", CultureInfo.InvariantCulture);
        float f = chapters.Fill(n, xp);
        if (tempProgress != null) tempProgress.fillAmount = f;
        episodeFill.Set(f);
        curruntReward = 0;
        for (int k = 1; k <= 4; k++)
        {
            int id = SeasonChapters.RewardId(n, k);
            var mark = chapters.Mark(n, k, seasonalExp, reward_list);
            SetLook(k - 1, id, mark);
            if (mark == RewardMark.Locked) continue;
            if (k < 4) curruntReward = id;
            int popupId = n * 10 + k;
            if (k < 4 && mark == RewardMark.Claimable && Prefs.GetInt(PreferenceKeys.ClaimPopupID, 0) < popupId)
            {
                OfferInPopup(id);
                Prefs.SetInt(PreferenceKeys.ClaimPopupID, popupId);
            }
        }
        // Keys and pad start on the first reward there is to claim.
        int first = Array.FindIndex(rewardButtons, b => b.mark == RewardMark.Claimable);
        Focus(first >= 0 ? first : Math.Clamp(focusedReward, 0, 3));
    }

    void SetLook(int slot, int id, RewardMark mark)
    {
        if (slot >= rewardButtons.Length) return;
        var b = rewardButtons[slot];
        b.mark = mark;
        var look = tuning.Reward(id);
        if (b.picture != null) b.picture.color = ScreenColours.Of(look?.kind ?? "coin");
        if (b.caption != null) b.caption.text = Caption(look?.kind ?? "");
        if (b.count != null) b.count.text = look is { count: > 1 } ? "x" + look.count.ToString("N0", CultureInfo.InvariantCulture) : "";
        b.tick?.gameObject.SetActive(mark == RewardMark.Claimed);
        if (b.lockandunlock != null)
        {
            b.lockandunlock.color = mark switch
            {
                RewardMark.Claimed => new Color(0.13f, 0.36f, 0.20f, 1f),
                RewardMark.Claimable => new Color(0.25f, 0.85f, 0.40f, 1f),
                _ => new Color(0.30f, 0.31f, 0.36f, 1f),
            };
        }
        if (b.state != null)
        {
            b.state.text = mark switch { RewardMark.Claimed => "CLAIMED", RewardMark.Claimable => "CLAIM", _ => "LOCKED" };
            b.state.color = mark == RewardMark.Locked ? UITheme.Default.textDim : Color.white;
        }
    }

    public static string Caption(string kind) => kind switch
    {
        "coin" => "COINS", "coupon" => "COUPONS", "paint" => "PAINT TINS", "tire" => "NEW TYRE", "bike" => "NEW BIKE", _ => "REWARD",
    };

    void OfferInPopup(int id)
    {
        var look = tuning.Reward(id);
        if (rewardItemInCalimPopup != null) rewardItemInCalimPopup.color = ScreenColours.Of(look?.kind ?? "coin");
        if (rewardItemCaption != null) rewardItemCaption.text = Caption(look?.kind ?? "");
        if (rewardCount != null) rewardCount.text = look is { count: > 1 } ? "x" + look.count.ToString("N0", CultureInfo.InvariantCulture) : "";
        curruntReward = id;
        claimPopup?.SetActive(true);
    }

    /// <summary>The keys' and pad's choice among the four rewards of the chapter on screen.</summary>
    public void Focus(int slot)
    {
        focusedReward = Math.Clamp(slot, 0, 3);
        for (int i = 0; i < rewardButtons.Length; i++) rewardButtons[i].focus?.gameObject.SetActive(i == focusedReward);
    }

    /// <summary>Moves the focus along the rewards; past either end of the chapter it goes on into the next one.</summary>
    public void StepFocus(int dir)
    {
        int f = focusedReward + dir;
        if (f > 3) { if (episodeID < SeasonChapters.Count) { SetEpisode(episodeID + 1); Focus(0); } return; }
        if (f < 0) { if (episodeID > 1) { SetEpisode(episodeID - 1); Focus(3); } return; }
        Focus(f);
    }

    // ---- claims ----

    /// <summary>A reward button: only a claimable reward is claimed; a locked or claimed one sends nothing.</summary>
    public void ClaimReward(int rewardId)
    {
        int slot = (rewardId - 1) % 4;
        if ((rewardId - 1) / 4 + 1 != episodeID || slot >= rewardButtons.Length) return;
        if (rewardButtons[slot].mark != RewardMark.Claimable || claiming is { IsDone: false }) return;
        claiming = StartCoroutine(ClaimRewardCall(rewardId));
    }

    /// <summary>The claim pop-up's button: claims the reward it shows and closes.</summary>
    public void CalimNowRewardBattlePass()
    {
        if (curruntReward > 0) ClaimReward(curruntReward);
        claimPopup?.SetActive(false);
    }

    public IEnumerator ClaimRewardCall(int rewardId)
    {
        loading?.Show("Claiming...");
        yield return exchange.Claim(rewardId);
        loading?.Hide();
        switch (exchange.Outcome)
        {
            case ClaimOutcome.Paid:
            case ClaimOutcome.AlreadyPaid:
                reward_list.Add(rewardId);
                if (audio != null) audio.PlayOneShot(Riding.Sound.SoundCatalogue.Clip(Riding.Sound.SoundCatalogue.RankUp));
                Notice("Item Claimed !!! Congratulations... ");
                break;
            case ClaimOutcome.Lost:
                Notice("No answer from the game server: try the claim again.");
                break;
            default:
                Notice("This reward cannot be claimed yet.");
                break;
        }
        if ((rewardId - 1) / 4 + 1 == episodeID) SetEpisode(episodeID);
    }

    // ---- every frame ----

    public void Notice(string text)
    {
        if (noticeText == null) return;
        noticeText.text = text;
        noticeText.gameObject.SetActive(true);
        noticeLeft = 4f;
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        seasonFill.Step(dt, tuning.fillRate);
        episodeFill.Step(dt, tuning.fillRate);
        if (seasonXpProgress != null) seasonXpProgress.fillAmount = seasonFill.Value;
        if (episodeProgress != null) episodeProgress.fillAmount = episodeFill.Value;
        if (noticeLeft > 0 && (noticeLeft -= dt) <= 0) noticeText?.gameObject.SetActive(false);
        HandleKeys(InputSystem.For(Runtime.Current));
    }

    /// <summary>True while the season screen is open: the screen it sits on leaves the keys to it.</summary>
    public bool IsOpen => duelRewards is { activeSelf: true };

    /// <summary>Keys and pad: Tab or Y opens the season screen; on it, chapters, the reward in focus, claiming
    /// and closing.</summary>
    void HandleKeys(InputSystem input)
    {
        bool Down(params KeyCode[] keys) => keys.Any(input.GetKeyDown);
        if (!IsOpen)
        {
            if (Down(KeyCode.Tab, KeyCode.JoystickButton3)) DuelRewardButton();
            return;
        }
        if (claimPopup is { activeSelf: true })
        {
            if (Down(KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0)) CalimNowRewardBattlePass();
            else if (Down(KeyCode.Escape, KeyCode.JoystickButton1)) claimPopup.SetActive(false);
            return;
        }
        if (Down(KeyCode.JoystickButton4, KeyCode.Q, KeyCode.PageUp)) PrevEpisodes();
        if (Down(KeyCode.JoystickButton5, KeyCode.E, KeyCode.PageDown)) NextEpisodes();
        if (Down(KeyCode.LeftArrow, KeyCode.JoystickDpadLeft, KeyCode.A)) StepFocus(-1);
        if (Down(KeyCode.RightArrow, KeyCode.JoystickDpadRight, KeyCode.D)) StepFocus(1);
        if (Down(KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0)) ClaimReward(SeasonChapters.RewardId(episodeID, focusedReward + 1));
        if (Down(KeyCode.Escape, KeyCode.JoystickButton1, KeyCode.Tab, KeyCode.JoystickButton3)) DuelRewardButton();
    }
}

/// <summary>The season screen's colours for reward pictures and chapter markers.</summary>
public static class ScreenColours
{
    public static readonly Color MarkerDone = new(1.0f, 0.80f, 0.25f, 1f);
    public static readonly Color MarkerOpen = new(0.35f, 0.36f, 0.42f, 1f);

    public static Color Of(string kind) => kind switch
    {
        "coin" => new Color(1f, 0.84f, 0.3f, 1f),
        "coupon" => new Color(0.45f, 0.9f, 1f, 1f),
        "paint" => new Color(0.85f, 0.35f, 0.85f, 1f),
        "tire" => new Color(0.55f, 0.58f, 0.64f, 1f),
        "bike" => new Color(1.0f, 0.45f, 0.10f, 1f),
        _ => Color.white,
    };
}
