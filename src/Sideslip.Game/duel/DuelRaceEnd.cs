using System.Collections;
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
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
    public DuelVerdict? Verdict => Report.Verdict;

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
        hud = DuelHud.Build(GameManager.playerName, NetworkManager.duelRivalName, Continue, Surrender);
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
        if (!GameSceneManager.gameOver && GameSceneManager.raceStarted && InputSystem.For(Runtime.Current).GetKeyUp(KeyCode.F)) Surrender();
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
            var input = InputSystem.For(Runtime.Current);
            if (input.GetKeyUp(KeyCode.Return) || input.GetKeyUp(KeyCode.JoystickButton0)) Continue();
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
        yield return Report.Run(result with { Ticket = g.raceTicket });
        if (Report.GaveUp)
        {
            GameManager.sceneToLoad = SceneNames.Authentication;
            SceneManager.LoadScene(SceneNames.LoadingScreen);
            yield break;
        }
        var v = Report.Verdict;
        string rankText = "";
        if (v is { Settled: true })
        {
            if (NetworkManager.stakeType == "coin") GameManager.driftCash += v.StakeChange; else GameManager.driftCoupon += v.StakeChange;
            GameManager.driftCash += v.Coin;
            GameManager.driftCoupon += v.Coupon;
            int playedBefore = GameManager.duelMatchesPlayed++;
            GameManager.SetCurrentRank(GameManager.currentRank.reputation + v.RepChange);
            int left = 3 - GameManager.duelMatchesPlayed;
            rankText = playedBefore >= 2 || left <= 0 ? "Rank: " + GameManager.currentRank.rank
                : "Play " + left + " more match" + (left > 1 ? "es" : "") + " to get placed";
        }
        hud!.ShowVerdict(v, PlayerScore, RivalScore, GameManager.playerName, NetworkManager.duelRivalName, ranOutOfTime, surrendered,
            NetworkManager.stakeType, NetworkManager.stakeValue, rankText);
    }

    /// <summary>The surrender button: the rival wins, and is told so.</summary>
    public void Surrender()
    {
        if (GameSceneManager.gameOver || surrendered) return;
        surrendered = true;
        link?.Surrender();
        GameSceneManager.gameOver = true;
    }

    void Continue()
    {
        if (Report.Verdict == null && !Report.GaveUp) return;
        GameSceneManager.gameOver = false;
        Time.timeScale = 1f;
        GameManager.sceneToLoad = SceneNames.MainMenu;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }
}
