using System.Collections;
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Duel;

/// <summary>
/// The duel's scoring and its end: the live score board, the rival-finished countdown, a default win when the
/// rival's seat empties mid-race, the result report to the backend (sent again when a reply is lost) and the
/// end screen with the verdict, stars, reputation and the stake won or lost. A computer rival runs the same way
/// with its own scorer.
/// </summary>
public sealed class DuelRaceEnd : Behaviour
{
    public GameSceneManager? gsm;
    public DuelRaceLink? link;
    DuelHud? hud;
    float countdown;
    bool countdownOn, ranOutOfTime, reporting, rivalLeft, surrendered, rivalSurrendered;
    /// <summary>Seconds the player has left to finish once the rival is home.</summary>
    public static float MultiplayerCountdownSeconds = 15f;

    public DuelResultReport Report { get; } = new();
    /// <summary>The duel's panels, once built.</summary>
    public DuelHud? Hud => hud;
    /// <summary>The verdict the stake was settled with: the reply to the report, or once a held result was checked, that.</summary>
    public DuelVerdict? Verdict => HeldVerdict ?? Report.Verdict;

    bool VsComputer => NetworkManager.runWithAI >= 0;

    // The score board reads the rival's score every frame: the computer rival's scorer is looked up once
    // and kept while it stays in play, not searched for across the scene each frame.
    AI.AIScoreManagerScript? rivalScorer;
    AI.AIScoreManagerScript? RivalScorer =>
        rivalScorer is { IsDestroyed: false, gameObject.activeInHierarchy: true } ? rivalScorer : rivalScorer = GameObject.FindObjectOfType<AI.AIScoreManagerScript>();

    int PlayerScore => gsm?.motorcycleScript?.SMScript?.score ?? 0;
    int RivalScore => VsComputer ? RivalScorer?.score ?? 0 : (int)(link?.Rival?.relayView?.State.score ?? 0);

    public override void Start()
    {
        countdown = MultiplayerCountdownSeconds;
        hud = DuelHud.Build(GameManager.playerName, NetworkManager.duelRivalName, Continue, AskSurrender, Surrender, KeepRacing, DoubleCoinReward);
        if (gsm != null)
        {
            gsm.surrenderPopUp = hud.SurrenderPopUp;
            gsm.askSurrender = AskSurrender;
            // In a duel the pause panel's way out is to give the duel up.
            if (gsm.pausePopUp?.transform.FindDeep("MainMenu")?.gameObject.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.text = "SURRENDER";
            // A duel cannot be ridden again from the start.
            gsm.pausePopUp?.transform.FindDeep("Restart")?.gameObject.SetActive(false);
        }
        // A duel has no medal targets: the goal lights under the laps give way to the score board.
        if (gsm?._goalsStaus.FirstOrDefault()?.transform.parent is { } goals) goals.gameObject.SetActive(false);
        var b = hud.Board;
        b.playerScore = () => PlayerScore;
        b.rivalScore = () => RivalScore;
        b.playerPosition = () => gsm?.motorcycleScript?.transform.position;
        b.rivalPosition = () => VsComputer ? gsm?.aiMotorcycleScript?.transform.position : link?.Rival?.transform.position;
        if (TrackLibrary.Layout(GameManager.trackId)?.Line is { } line) { b.playerWPTracker = new CircuitProgress(line); b.rivalWPTracker = new CircuitProgress(line); }
    }

    public override void Update()
    {
        var g = gsm;
        if (g == null || hud == null) return;
        if (!GameSceneManager.gameOver && link?.RivalSurrendered == true && !rivalSurrendered)
        {
            // The rival gave up: this player is the victor.
            rivalSurrendered = true;
            GameSceneManager.gameOver = true;
        }
        // An online race does not stop for one rider: once it runs, the pause panel leaves the clock going.
        if (GameSceneManager.raceStarted && !GameSceneManager.gameOver && Time.timeScale != 1f) Time.timeScale = 1f;
        var keys = InputSystem.For(Runtime.Current);
        hud.Waiting.SetActive(link?.WaitingForRival == true && !GameSceneManager.raceStarted && !GameSceneManager.gameOver);
        if (GameSceneManager.gameOver) hud.SurrenderPopUp.SetActive(false);
        else if (hud.SurrenderPopUp.activeSelf)
        {
            if (keys.GetKeyUp(KeyCode.Return) || keys.GetKeyUp(KeyCode.JoystickButton0)) Surrender();
            else if (keys.GetKeyUp(KeyCode.JoystickButton1)) KeepRacing();
        }
        else if (GameSceneManager.raceStarted && keys.GetKeyUp(KeyCode.F)) AskSurrender();
        hud.SurrenderButton.SetActive(GameSceneManager.raceStarted && !GameSceneManager.gameOver);
        bool rivalHome = VsComputer ? g.AILaps > GameManager.lapMaxCount : link?.RivalFinished == true;
        if (!GameSceneManager.gameOver && GameSceneManager.raceStarted && !VsComputer && !rivalLeft && DuelRelay.Client is { InRoom: true, Room.PlayerCount: < 2 })
        {
            // The rival left mid-race: the player wins by default, and the report says so.
            rivalLeft = true;
            GameSceneManager.gameOver = true;
        }
        if (rivalHome && !g.playerFinish && !GameSceneManager.gameOver)
        {
            if (!countdownOn)
            {
                countdownOn = true;
                hud.CountdownPanel.SetActive(true);
                if (g.motorcycleScript?.SMScript is { } sm) sm.rivalFinished = true;
                if (VsComputer && g.aiMotorcycleScript is { } ai) ai.shouldStopBike = true;
            }
            countdown -= Time.deltaTime;
            hud.CountdownText.text = Math.Max(0, (int)Math.Ceiling(countdown)).ToString(CultureInfo.InvariantCulture);
            if (countdown <= 0) { ranOutOfTime = true; GameSceneManager.gameOver = true; }
        }
        // Against the computer the race ends when the player is home and the rival's laps are done or the player's are.
        if (VsComputer && g.playerFinish && !GameSceneManager.gameOver) GameSceneManager.gameOver = true;
        if (GameSceneManager.gameOver && !reporting && g.showEndGame)
        {
            reporting = true;
            hud.CountdownPanel.SetActive(false);
            hud.Board.gameObject.SetActive(false);
            g.gameOverWindow?.SetActive(false);
            hud.EndScreen.SetActive(true);
            hud.Body.SetActive(false);
            hud.Title.text = "RESULT";
            StartCoroutine(DuelScoreUpdate());
        }
        if (hud.EndScreen.activeSelf && !Report.IsBusy(reporting))
        {
            if (keys.GetKeyUp(KeyCode.Return) || keys.GetKeyUp(KeyCode.JoystickButton0)) Continue();
            else if (keys.GetKeyUp(KeyCode.D) || keys.GetKeyUp(KeyCode.JoystickButton3)) DoubleCoinReward();
        }
    }

    IEnumerator DuelScoreUpdate()
    {
        var g = gsm!;
        bool won = !surrendered && (rivalLeft || rivalSurrendered || (g.playerFinish && !link?.RivalFinished == true && !ranOutOfTime));
        var result = new DuelResult(NetworkManager.duelRoomName, PlayerScore,
            LapFinished: !surrendered && (g.playerFinish || won),
            VsBot: VsComputer, BotScore: VsComputer ? RivalScore : 0,
            // Giving up to the computer rival counts as the rival having finished.
            BotLapFinished: VsComputer && (surrendered || g.AILaps > GameManager.lapMaxCount),
            GreenBoxes: g.motorcycleScript?.bonusboxcount ?? 0);
        yield return g.WaitForTicket();
        // Against the computer the recorded ride goes with the result: a server that checks rides rides it again, the
        // rival included, before it settles a win.
        if (VsComputer) yield return Recording.RideUpload.WaitForRide();
        yield return Report.Run(result with { Ticket = g.raceTicket, Ride = VsComputer ? Recording.RideUpload.Fields() : null });
        if (Report.GaveUp)
        {
            GameManager.sceneToLoad = SceneNames.Authentication;
            SceneManager.LoadScene(SceneNames.LoadingScreen);
            yield break;
        }
        if (Report.Verdict?.HeldRide is { } ride)
        {
            yield return FollowHeldResult(ride);
            yield break;
        }
        ShowVerdict(Report.Verdict);
    }

    /// <summary>How long the end screen asks after a result held for its ride, seconds.</summary>
    const float HeldResultPatience = 300f;

    /// <summary>The end screen while the server rides the race again: the result line says so.</summary>
    public static void ShowChecking(DuelHud hud)
    {
        hud.Body.SetActive(false);
        hud.Loading.SetActive(true);
        hud.Loading.GetComponent<Text>()!.text = "Checking the race on the game server...";
    }

    /// <summary>The verdict of a result the server holds until it has ridden the ride again.</summary>
    public DuelVerdict? HeldVerdict { get; private set; }

    /// <summary>Waits on the end screen while the server rides the duel again, then shows the verdict it settled the
    /// stake with (won, lost, or the stake given back). Giving up waiting leaves through sign-in, which reads the
    /// balances the server holds once it has settled.</summary>
    IEnumerator FollowHeldResult(string ride)
    {
        if (hud != null) ShowChecking(hud);
        Backend.BackendReply? state = null;
        yield return Recording.RideUpload.FollowVerdict(ride, HeldResultPatience, s => state = s);
        if (state?.Node("story") is System.Text.Json.Nodes.JsonObject settled && Backend.BackendReply.Parse(settled.ToJsonString()) is { } reply)
        {
            HeldVerdict = DuelVerdict.From(reply);
            ShowVerdict(HeldVerdict);
            yield break;
        }
        doubleUnconfirmed = true;
        ShowVerdict(null);
        if (hud != null) hud.Defeat.text = "The game server has not checked the race yet. It settles the stake when it has.";
    }

    /// <summary>The backend's verdict on the end screen: the stake and winnings into the purse, the placement and rank,
    /// the tyre's wear and the double-coins offer.</summary>
    public void ShowVerdict(DuelVerdict? v)
    {
        var g = gsm;
        DuelPlacement? placement = null;
        if (v is { Settled: true })
        {
            if (NetworkManager.stakeType == "coin") GameManager.driftCash += v.StakeChange; else GameManager.driftCoupon += v.StakeChange;
            GameManager.driftCash += v.Coin;
            GameManager.driftCoupon += v.Coupon;
            int playedBefore = GameManager.duelMatchesPlayed++;
            string oldRank = GameManager.currentRank.rank;
            GameManager.SetCurrentRank(GameManager.currentRank.reputation + v.RepChange);
            placement = DuelPlacement.After(playedBefore, oldRank, GameManager.currentRank.rank, v.Won);
        }
        // The backend wore the fitted tyre with the result; the local copy follows (a worn-out tyre goes).
        if (v is { Settled: true } || v?.Result == LoseResult) g?.WearTire();
        // Coins won can be doubled once by watching an advertisement; the backend pays it.
        bool offer = v is { Settled: true, Won: true } && NetworkManager.stakeType == "coin" && Ads != null;
        hud!.ShowVerdict(v, PlayerScore, RivalScore, GameManager.playerName, NetworkManager.duelRivalName, ranOutOfTime, surrendered,
            NetworkManager.stakeType, NetworkManager.stakeValue, placement, offer, offer && Ads!.IsAdReady(GameSceneManager.DoubleCoinPlacement));
        doubleOffered = offer;
    }

    /// <summary>The backend's reply to a duel that counted but that it did not settle for this player.</summary>
    public const string LoseResult = "lose";

    bool doubleOffered, doublePressed, doubleUnconfirmed;

    /// <summary>The end screen's double button: plays the "double_coin" advertisement when one is loaded, and once it
    /// was watched to the end asks the backend to pay the coins won again.</summary>
    /// <summary>The advertising the double offer plays; the race's own unless set.</summary>
    public IRaceAds? ads;
    IRaceAds? Ads => ads ?? gsm?.ads;

    public void DoubleCoinReward()
    {
        var ads = Ads;
        if (!doubleOffered || doublePressed || ads == null || !ads.IsAdReady(GameSceneManager.DoubleCoinPlacement)) return;
        doublePressed = true;
        hud!.DoubleReward.interactable = false;
        ads.adsPlayFinsh = 0;
        ads.ShowRewardedVideo(GameSceneManager.DoubleCoinPlacement);
        StartCoroutine(DoubleCoin(ads));
    }

    IEnumerator DoubleCoin(IRaceAds ads)
    {
        while (ads.adsPlayFinsh == 0) yield return null;
        // Skipped or failed: the offer stands while an advertisement is loaded.
        if (ads.adsPlayFinsh != 1) { doublePressed = false; hud!.DoubleReward.interactable = true; yield break; }
        hud!.DoubleRewardText.text = "DOUBLING...";
        var r = Backend.BackendRequest.Get(WebUrl.doubleCoin);
        yield return r.Wait();
        if (r.TransportError)
        {
            // The backend may have paid: the way out goes through sign-in, which reads the balances it holds.
            doubleUnconfirmed = true;
            hud.DoubleRewardText.text = "NOT CONFIRMED";
            yield break;
        }
        if (r.Reply is { IsSuccess: true } reply && Backend.ReplyCheck.TryCount(reply.Node("coin"), out var coin))
        {
            GameManager.driftCash = Backend.ReplyCheck.AddToBalance(GameManager.driftCash, coin);
            hud.DoubleRewardText.text = "COINS DOUBLED";
            hud.Stake.text += "   +" + coin.ToString("N0", CultureInfo.InvariantCulture) + " doubled";
        }
        else hud.DoubleRewardText.text = "NOT AVAILABLE";
    }

    /// <summary>The surrender button, the F key and the pause panel's way out: asks first.</summary>
    public void AskSurrender()
    {
        if (surrendered || hud == null) return;
        if (Riding.UiManager.isPaused)
        {
            gsm?.pausePopUp?.SetActive(false);
            Riding.UiManager.isPaused = false;
            // The duel runs on while the player decides: the rival does not pause.
            if (!GameSceneManager.gameOver) Time.timeScale = 1f;
        }
        if (!GameSceneManager.gameOver) hud.SurrenderPopUp.SetActive(true);
    }

    void KeepRacing() => hud?.SurrenderPopUp.SetActive(false);

    /// <summary>The surrender pop-up's confirm: the rival wins, and is told so.</summary>
    public void Surrender()
    {
        hud?.SurrenderPopUp.SetActive(false);
        if (GameSceneManager.gameOver || surrendered) return;
        surrendered = true;
        link?.Surrender();
        GameSceneManager.gameOver = true;
    }

    public void Continue()
    {
        if (Report.Verdict == null && !Report.GaveUp) return;
        // Still waiting for the server's check: the end screen shows the verdict first.
        if (Report.Verdict?.HeldRide != null && HeldVerdict == null && !doubleUnconfirmed) return;
        GameSceneManager.gameOver = false;
        Time.timeScale = 1f;
        GameManager.sceneToLoad = doubleUnconfirmed ? SceneNames.Authentication : SceneNames.MainMenu;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }
}
