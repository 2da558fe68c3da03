using System.Globalization;
using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Duel;

/// <summary>The kinds of multiplayer match; there is one.</summary>
public enum Mode { DriftDuel = 0 }

/// <summary>
/// The duel screen's behaviour: the stakes the rank allows, the race button that starts and cancels the
/// search, the search text, the rival's name and bike once found, and the hand-over to the race when the
/// master client loads it. The statics carry the match into the race scene.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    // What survives the scene change into the race.
    public static bool isWaiting;
    public static Mode currentMultiplayerMode = Mode.DriftDuel;
    public static bool stakeLocked;
    public static int stakeId;
    public static string stakeType = "coin";
    public static int stakeValue;
    /// <summary>-1: the rival is a player; 0 or more: a computer rival on this bike template.</summary>
    public static int runWithAI = -1;
    public static BikeObject AIBikeObj;
    public static float AIScoreMultiplier = 100f;
    public static RiderGears AIRiderGears;
    public static int playerLevel;
    public static string duelRivalName = "";
    /// <summary>The relay's room of the match and the rival's player id (the race needs both).</summary>
    public static string duelRoomName = "";
    public static string duelRivalId = "";

    /// <summary>The scene a matched duel opens; the race code registers it.</summary>
    public static string DuelSceneName { get; set; } = "Race";

    // Scene references.
    public GameObject? duelsWaitGO, stakeinfo, noCashPopUp, rivalFrame, lockedNotice;
    public Button[] stakeBorders = Array.Empty<Button>();
    public Text? rivalNameText, entryValue, rewardValue, xpValue, stakeSelect, searchText, raceLabel, messageText;
    public Transform? rivalStand;
    public Func<DuelMatchmaker, bool>? onBack;
    /// <summary>True while something over the screen (the season screen) has the keys.</summary>
    public Func<bool>? keysTaken;

    public DuelMatchmaker? matchmaker;
    public DuelTuning tuning = new();
    AudioSource? audio;
    float lobbyWait;
    readonly System.Diagnostics.Stopwatch openedAt = System.Diagnostics.Stopwatch.StartNew();
    bool everWelcomed;
    bool leaving;
    public int expValue;

    /// <summary>The tire of the selected bike is worn out: no duel on it.</summary>
    public static bool TireWornOut()
    {
        var bikes = GameManager.bikeListFromServer;
        int i = GameManager.selectedBikeId;
        if (i < 0 || i >= bikes.Count) return false;
        return StoryLevels.TireHealth(bikes[i], Customization.inventory) is <= 0;
    }

    public override void Awake()
    {
        tuning = DuelTuning.Load();
        audio = gameObject.AddComponent<AudioSource>();
    }

    public override void Start()
    {
        duelRivalName = "";
        isWaiting = false;
        playerLevel = Math.Max(0, Array.FindIndex(GameManager.staticRanks, r => r.rank == GameManager.currentRank.rank));
        var relay = DuelRelay.Client;
        if (relay == null) Message("The duel relay is not set up on this machine.");
        else
        {
            if (relay.InRoom) relay.LeaveRoom();
            DuelRelay.Reconnect();
            var mm = matchmaker = new DuelMatchmaker(relay, new GameDuelBackend(), tuning) { Me = LocalPlayer() };
            mm.RivalFound += _ => PlayRivalFound();
            mm.RivalBikeReady += ShowRivalBike;
            mm.LoadRequested += LoadDuel;
            mm.Cancelled += () => { SetRaceLabel("RACE"); duelsWaitGO?.SetActive(false); if (mm.Failure.Length > 0) Message(mm.Failure); };
        }
        HideStakes(GameManager.currentRank.rank);
        ChangeStake(FindSuitableStakeIndex());
    }

    static DuelPlayer LocalPlayer()
    {
        var bikes = GameManager.bikeListFromServer;
        int sel = GameManager.selectedBikeId;
        return new DuelPlayer
        {
            playerId = GameManager.playerID,
            playerName = GameManager.playerName,
            playerStage = GameManager.playerStage,
            selectedBikeId = sel,
            tireNo = sel >= 0 && sel < bikes.Count ? bikes[sel].tireIndexNo : 0,
            playerLevel = playerLevel,
            coins = GameManager.driftCash,
            coupons = GameManager.driftCoupon,
        };
    }

    // ---- stakes ----

    /// <summary>Locks the stakes the rank may not play.</summary>
    public void HideStakes(string rank)
    {
        int limit = StakeRules.LockedUpTo(rank, GameManager.driftCash);
        for (int i = 0; i < stakeBorders.Length; i++)
        {
            bool locked = i <= limit;
            stakeBorders[i].transform.Find("Locked")?.gameObject.SetActive(locked);
            stakeBorders[i].interactable = !locked;
        }
    }

    public int FindSuitableStakeIndex() =>
        StakeRules.FindSuitableStakeIndex(Prefs.GetInt(PreferenceKeys.LastSelectedStake, 0), stakeBorders.Select(b => b.interactable).ToArray());

    public void DisableStakeBorders()
    {
        foreach (var b in stakeBorders) b.transform.Find("Border")?.gameObject.SetActive(false);
    }

    /// <summary>Chooses a stake: highlights it, remembers it, and confirms it when the balance covers it.</summary>
    public void ChangeStake(int stakeSelection)
    {
        if (stakeSelection < 0 || stakeSelection >= tuning.stakes.Length) return;
        if (matchmaker != null && matchmaker.State != DuelSearchState.Idle) return;
        if (stakeSelection < stakeBorders.Length && !stakeBorders[stakeSelection].interactable) return;
        DisableStakeBorders();
        if (stakeSelection < stakeBorders.Length) stakeBorders[stakeSelection].transform.Find("Border")?.gameObject.SetActive(true);
        Prefs.SetInt(PreferenceKeys.LastSelectedStake, stakeSelection);
        var s = tuning.stakes[stakeSelection];
        expValue = s.exp;
        if (!StakeRules.CanAfford(s, GameManager.driftCash, GameManager.driftCoupon))
        {
            noCashPopUp?.SetActive(true);
            stakeinfo?.SetActive(false);
            stakeLocked = false;
            if (matchmaker != null) matchmaker.stakeLocked = false;
            return;
        }
        if (matchmaker != null)
        {
            matchmaker.Me.coins = GameManager.driftCash;
            matchmaker.Me.coupons = GameManager.driftCoupon;
            matchmaker.ChangeStake(stakeSelection);
        }
        stakeId = stakeSelection + 1;
        ConfirmStakes(s.value, s.type);
    }

    public void ConfirmStakes(int sv, string st)
    {
        stakeType = st;
        stakeValue = sv;
        if (stakeSelect != null) { stakeSelect.text = "STAKE SELECTED "; stakeSelect.color = new Color(0, 1, 0, 1); }
        stakeinfo?.SetActive(true);
        string unit = st == "coin" ? " coins" : " coupons";
        var inv = CultureInfo.InvariantCulture;
        if (entryValue != null) entryValue.text = sv.ToString("N0", inv) + unit;
        if (rewardValue != null) rewardValue.text = (2 * sv).ToString("N0", inv) + unit;
        if (xpValue != null) xpValue.text = expValue.ToString("N0", inv) + " XP";
        stakeLocked = true;
    }

    /// <summary>Moves the stake choice to the next open stake in a direction (keys and pad).</summary>
    public void StepStake(int dir)
    {
        int at = Prefs.GetInt(PreferenceKeys.LastSelectedStake, 0);
        for (int i = at + dir; i >= 0 && i < stakeBorders.Length; i += dir)
            if (stakeBorders[i].interactable) { ChangeStake(i); return; }
    }

    // ---- the search ----

    /// <summary>The race button: starts the search with a confirmed stake, or cancels it.</summary>
    public void RaceButton()
    {
        if (matchmaker == null) return;
        if (matchmaker.State == DuelSearchState.Idle)
        {
            if (TireWornOut()) { Message("Your tire is worn out: fit another one in the garage to duel."); return; }
            if (!matchmaker.stakeLocked) { noCashPopUp?.SetActive(true); return; }
            Message("");
            new Backend.AnalyticsManager().GameMode("Duels");
            matchmaker.Me = LocalPlayer();
            stakeApplied = false;
            matchmaker.DriftDuel();
            isWaiting = true;
            SetRaceLabel("CANCEL");
            duelsWaitGO?.SetActive(true);
        }
        else if (matchmaker.State == DuelSearchState.Searching) CancelMatchMaking();
    }

    public void CancelMatchMaking()
    {
        matchmaker?.CancelMatchMaking();
        isWaiting = false;
        SetRaceLabel("RACE");
        duelsWaitGO?.SetActive(false);
        rivalFrame?.SetActive(false);
    }

    void SetRaceLabel(string label) { if (raceLabel != null) raceLabel.text = label; }

    void Message(string text) { if (messageText != null) messageText.text = text; }

    void PlayRivalFound()
    {
        if (audio != null) audio.PlayOneShot(Riding.Sound.SoundCatalogue.Clip(Riding.Sound.SoundCatalogue.RankUp));
    }

    /// <summary>Shows the rival's bike on the second stand beside the player's.</summary>
    public void ShowRivalBike(DuelRival rival)
    {
        if (rivalStand != null && rival.bike is { } bike)
        {
            rivalStand.gameObject.SetActive(true);
            Content.Screens.Showroom.PutBike(rivalStand, bike);
        }
    }

    /// <summary>Back to the menu (refused once a rival is found: the match is on).</summary>
    public void Back()
    {
        if (matchmaker is { readyForMatch: true }) return;
        CancelMatchMaking();
        leaving = true;
        SceneManager.LoadScene(SceneNames.Mainmenu);
    }

    /// <summary>The race is starting for both: the match goes into the statics and the loading screen opens the race.</summary>
    void LoadDuel(string _)
    {
        EnterDuel(matchmaker!);
        isWaiting = false;
        leaving = true;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>Puts a made match into the session: the rival, the room, the balance after the stake, and a
    /// two-lap duel on the room's track as the race to open.</summary>
    public static void EnterDuel(DuelMatchmaker mm)
    {
        var rival = mm.Rival!;
        runWithAI = rival.runWithAI;
        duelRivalName = rival.name;
        duelRivalId = rival.playerId;
        duelRoomName = mm.RoomName;
        if (rival.IsComputer && rival.bike is { } b) { AIBikeObj = b; AIRiderGears = rival.gears; AIScoreMultiplier = rival.scoreMultiplier; }
        if (mm.StakeTaken) { GameManager.driftCash = mm.Me.coins; GameManager.driftCoupon = mm.Me.coupons; }
        GameManager.gameMode = GameModes.Duel;
        GameManager.trackId = mm.TrackId;
        GameManager.lapMaxCount = 2;
        GameManager.totalTime = 0;
        GameManager.storyLevel = 0;
        // A computer rival rides the race as the story's rivals do, on its template.
        GameManager.runWithAI = rival.IsComputer ? rival.runWithAI + 1 : 0;
        GameManager.sceneToLoad = DuelSceneName;
    }

    public override void Update()
    {
        if (leaving) return;
        DuelRelay.Poll();
        var input = InputSystem.For(Runtime.Current);
        if (keysTaken?.Invoke() != true && !Keys(input)) return;
        if (input.GetKeyDown(KeyCode.N)) PlayRivalFound();
        if (input.GetKey(KeyCode.O)) DuelRelay.Disconnect();

        var mm = matchmaker;
        if (mm == null) return;
        var relay = DuelRelay.Client;
        if (relay is { IsWelcomed: true }) everWelcomed = true;
        else if (!everWelcomed && mm.State == DuelSearchState.Idle)
        {
            // The relay never answered since the screen opened: after a few seconds the screen closes. The wait is
            // on the wall clock, as it waits for the network rather than for the game.
            if (openedAt.Elapsed.TotalSeconds > tuning.lobbyWaitSeconds) { Back(); return; }
        }
        if (relay is { IsWelcomed: false })
        {
            // A lost connection is asked for again at once, then every few seconds while it stays away
            // (the search does the same on its own while it runs).
            if (mm.State == DuelSearchState.Idle && (lobbyWait == 0 || lobbyWait > tuning.lobbyWaitSeconds))
            {
                if (lobbyWait > 0) Message("Cannot reach the duel servers. Trying again...");
                lobbyWait = 0;
                DuelRelay.Reconnect();
            }
            lobbyWait += Time.unscaledDeltaTime;
        }
        else { lobbyWait = 0; if (messageText != null && messageText.text.StartsWith("Cannot reach", StringComparison.Ordinal)) Message(""); }

        mm.Update(Time.unscaledDeltaTime);
        isWaiting = mm.isWaiting;
        if (searchText != null) searchText.text = mm.State switch
        {
            DuelSearchState.Ready => "Opponent found! Starting...",
            DuelSearchState.Loading => "Loading the duel...",
            _ => mm.SearchText,
        };
        if (mm.Rival is { } r && r.name.Length > 0 && rivalNameText != null)
        {
            rivalNameText.text = "VS  " + r.name;
            rivalFrame?.SetActive(true);
        }
        if (mm.readyForMatch) SetRaceLabel("MATCHED");
        if (mm.StakeTaken && !stakeApplied)
        {
            // The backend took the stake with the room report; the wallet shows it at once.
            stakeApplied = true;
            GameManager.driftCash = mm.Me.coins;
            GameManager.driftCoupon = mm.Me.coupons;
        }
        if (walletText != null && (shownCash != GameManager.driftCash || shownCoupons != GameManager.driftCoupon))
        {
            shownCash = GameManager.driftCash;
            shownCoupons = GameManager.driftCoupon;
            var inv = CultureInfo.InvariantCulture;
            walletText.text = shownCash.ToString("N0", inv) + " coins   " + shownCoupons.ToString("N0", inv) + " coupons";
        }
    }

    /// <summary>The screen's keys and pad; false once they have left the screen.</summary>
    bool Keys(InputSystem input)
    {
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1))
        {
            if (noCashPopUp is { activeSelf: true }) noCashPopUp.SetActive(false);
            else { Back(); return false; }
        }
        if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.JoystickDpadLeft) || input.GetKeyDown(KeyCode.A)) StepStake(-1);
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.JoystickDpadRight) || input.GetKeyDown(KeyCode.D)) StepStake(1);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.JoystickButton0))
        {
            if (noCashPopUp is { activeSelf: true }) noCashPopUp.SetActive(false);
            else RaceButton();
        }
        return true;
    }

    bool stakeApplied;
    int shownCash = int.MinValue, shownCoupons = int.MinValue;
    public Text? walletText;

    public override void OnDestroy()
    {
        if (!leaving) matchmaker?.CancelMatchMaking();
        matchmaker?.Dispose();
    }
}
