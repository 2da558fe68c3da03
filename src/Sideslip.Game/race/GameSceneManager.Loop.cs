using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Platform.Device;

namespace Sideslip.Game.Race;

/// <summary>Why a race ended.</summary>
public enum RaceEndReason { None, Laps, FinishGate, Rival, Clock, Quit }

/// <summary>The race loop: start button, countdown and release, the end rules, the end sequence, pause and the ways out.</summary>
public partial class GameSceneManager
{
    public float startTimer;
    public bool switchedToNormalCam, showEndGame, switchedToCinematicCam;
    public bool playerFinish, finishedFirst, playerFinishedDuelAILaps;
    /// <summary>Seconds the spectator camera has stayed on its current anchor; it may jump every SpectatorJumpSeconds.</summary>
    public float spectatingTimer;
    public const float SpectatorJumpSeconds = 5f;
    public int lapcount, lapleft, AILaps;
    public Text? lapCountText;
    public Text? timeleftpausemenu, scorepausemenu, lappausemenu;
    public GameObject? gameOverWindow, checkInternetPopup, controlsUI, multiplayerTimerPanel;
    public Text? playtimetext, playTimevalue, finalScoreText, finalScoreLabel, totalComboText, bonusBoxCount, bestDrift;
    public GameObject? pausePopUp, HUD;
    /// <summary>A duel's "give up?" question; Escape closes it and the race goes on.</summary>
    public GameObject? surrenderPopUp;
    /// <summary>A duel's way out from the pause panel: it asks whether to surrender.</summary>
    public Action? askSurrender;
    /// <summary>The ambience loop, the end music and the end cue.</summary>
    public Engine.Audio.AudioSource? EnvironmentAudio, gameEndAudio, gameEndQue;
    /// <summary>The panel with the boss-finish clip, shown once on leaving the first boss race.</summary>
    public GameObject? firstBossFinish;
    bool bossFinishShown;
    /// <summary>Seconds after the start button before the bikes go.</summary>
    public float releaseAfter = 3f;
    public RaceEndReason endReason;
    /// <summary>Called once when the end sequence has shown the results (result upload, rewards).</summary>
    public event Action<GameSceneManager>? RaceEnded;

    ScoreManagerScript? Scorer => motorcycleScript?.SMScript;

    /// <summary>A duel against another player starts its countdown only once both riders are ready: its start
    /// button goes here instead, and the duel calls <see cref="StartCountdown"/> when the room is ready.</summary>
    public Action? beginRaceMultiplayer;

    /// <summary>The start window's start button.</summary>
    public void BeginRace()
    {
        GameStartWindow?.SetActive(false);
        if (beginRaceMultiplayer != null) { beginRaceMultiplayer(); return; }
        StartCountdown();
    }

    /// <summary>The countdown shows and the start camera takes over; the bikes go a few seconds later.</summary>
    public void StartCountdown()
    {
        GameStartWindow?.SetActive(false);
        Time.timeScale = 1f;
        countDown?.SetActive(true);
        raceStarted = true;
    }

    public override void Update()
    {
        // The engine sound follows its switch in the settings as soon as it changes.
        soundScript?.CheckEnabled();
        if (EnvironmentAudio != null) EnvironmentAudio.mute = muteEnvironmentAudio;
        if (raceStarted && !switchedToNormalCam)
        {
            startTimer += Time.deltaTime;
            if (startTimer > releaseAfter)
            {
                switchedToNormalCam = true;
                settingsPanel?.CameraSettings();
                if (motorcycleScript != null) chaseCam?.Invoke(motorcycleScript);
                spectating = false;
                if (motorcycleScript != null) motorcycleScript.shouldStopBike = false;
                if (aiMotorcycleScript != null) aiMotorcycleScript.shouldStopBike = false;
                if (timer != null) timer.pauseTimer = false;
            }
        }

        // Connection watch: the notice stays while the backend is away; its return drops the race for sign-in.
        if (!DeviceInfo.Current.IsNetworkReachable()) checkInternetPopup?.SetActive(true);
        else if (checkInternetPopup != null && checkInternetPopup.activeSelf)
        {
            checkInternetPopup.SetActive(false);
            if (GameManager.gameMode != GameModes.Duel) { LoadAuthentication(); return; }
        }

        if (gameOver && !showEndGame) EndSequence();
        CheckMissonsComplete();

        // Watching the rival after the finish: every few seconds the view may jump to another of its camera anchors.
        if (spectating && spectatingBike != null)
        {
            spectatingTimer += Time.deltaTime;
            if (spectatingTimer >= SpectatorJumpSeconds) { spectatingTimer = 0; spectatorCam?.Invoke(spectatingBike); }
        }

        if (playerFinishedDuelAILaps && motorcycleScript != null)
        {
            // Only a duel has the rival-finished countdown panel; every mode keeps the finished bike held.
            if (GameManager.gameMode == GameModes.Duel) multiplayerTimerPanel?.SetActive(true);
            motorcycleScript.shouldStopBike = true;
        }

        // Escape or a gamepad's Start pauses and resumes.
        var input = InputSystem.For(Runtime.Current);
        if ((input.GetKeyUp(KeyCode.Escape) || input.GetKeyUp(KeyCode.JoystickButton7)) && !gameOver)
        {
            if (surrenderPopUp is { activeSelf: true }) surrenderPopUp.SetActive(false);
            else PauseButtonPressed();
        }
    }

    void EndSequence()
    {
        showEndGame = true;
        if (!muteEnvironmentAudio) gameEndAudio?.Play();
        if (endReason == RaceEndReason.None) endReason = timer is { timeLeft: < 1 } ? RaceEndReason.Clock : RaceEndReason.Laps;
        analytics.LevelEnd("Level " + GameManager.storyLevel.ToString(CultureInfo.InvariantCulture));
        motorcycleScript?.StopAudioEffects();
        // The waiting pot is banked at once, so a drift finished just before the line still counts.
        Scorer?.MultiplyComboForEndScreen();
        Time.timeScale = 0.25f;
        gameEndQue?.Play();
        if (motorcycleScript != null)
        {
            motorcycleScript.shouldStopBike = true;
            if (!switchedToCinematicCam) { switchedToCinematicCam = true; SwitchToCinematicCam(motorcycleScript); }
        }
        controlsUI?.SetActive(false);
        if (gameOverWindow != null)
        {
            gameOverWindow.transform.Find("Loading")?.gameObject.SetActive(true);
            gameOverWindow.transform.Find("Win")?.gameObject.SetActive(playerFinish || endReason == RaceEndReason.Clock);
            gameOverWindow.transform.Find("Lost")?.gameObject.SetActive(!(playerFinish || endReason == RaceEndReason.Clock));
        }
        bool arena = GameModes.IsArena(GameManager.gameMode);
        if (arena && timer != null)
        {
            if (playtimetext != null) playtimetext.gameObject.SetActive(true);
            if (playTimevalue != null) playTimevalue.text = RaceClock.MinSec(timer.min, timer.sec);
            finalScoreText?.gameObject.SetActive(false);
            finalScoreLabel?.gameObject.SetActive(false);
        }
        var sm = Scorer;
        if (totalComboText != null) totalComboText.text = (sm?.maxCombo ?? 0).ToString(CultureInfo.InvariantCulture);
        if (bonusBoxCount != null) bonusBoxCount.text = (motorcycleScript?.bonusboxcount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (bestDrift != null) bestDrift.text = (sm?.bestDrift ?? 0).ToString(CultureInfo.InvariantCulture);
        if (finalScoreText != null) finalScoreText.text = (sm?.score ?? 0).ToString("N0", CultureInfo.InvariantCulture);
        gameOverWindow?.SetActive(true);
        ShowResultsAndUpload();
        RaceEnded?.Invoke(this);
    }

    // ---- end rules ----

    /// <summary>The player's lap tracker crossed the start line: lap numbers 1..laps count, the one after ends the race.</summary>
    public void ShowLapCounter(int lapNo)
    {
        if (lapNo <= GameManager.lapMaxCount)
        {
            lapcount++;
            lapleft = GameManager.lapMaxCount - lapcount;
            if (lapCountText != null) lapCountText.text = lapNo.ToString(CultureInfo.InvariantCulture);
            laphighlightAnimator?.SetTrigger("highlight");
            return;
        }
        if (GameManager.gameMode != GameModes.Duel) { gameOver = true; endReason = RaceEndReason.Laps; }
        playerFinish = true;
        playerFinishedDuelAILaps = true;
        lapcount++;
        // In a duel the player who has finished watches the rival ride on.
        if (GameManager.gameMode == GameModes.Duel && !spectating && DuelRival() is { } rival)
        {
            controlsUI?.SetActive(false);
            spectatingTimer = 0;
            SwitchToSpectatorCam(rival);
        }
    }

    /// <summary>The other bike of a duel: the computer rival, or the other player's bike.</summary>
    MotorcycleScript? DuelRival() =>
        aiMotorcycleScript ?? GameObject.FindObjectsOfType<MotorcycleScript>().FirstOrDefault(b => b != motorcycleScript && b.gameObject.activeInHierarchy);

    /// <summary>The rival's lap tracker crossed its line.</summary>
    public void AILapCounter(int lapNoOfAI)
    {
        AILaps = lapNoOfAI;
        if (lapNoOfAI <= GameManager.lapMaxCount) return;
        int mode = GameManager.gameMode;
        if (mode is GameModes.StoryLapsRival or GameModes.StoryLapsRival8 or GameModes.FirstBoss)
        {
            gameOver = true;
            endReason = RaceEndReason.Rival;
        }
        else if (mode != GameModes.Duel && timer != null && timer.timeLeft >= 32)
        {
            // The rival is home: the player has 30 s left.
            timer.endTime = (int)Time.time + 30;
        }
    }

    public void Sprint()
    {
        playerFinish = true;
        gameOver = true;
        endReason = RaceEndReason.FinishGate;
    }

    public void AIsprint()
    {
        if (GameManager.gameMode != GameModes.StorySprintRival) return;
        gameOver = true;
        endReason = RaceEndReason.Rival;
    }

    // ---- pause and the ways out ----

    public void PauseButtonPressed()
    {
        UiManager.isPaused = !UiManager.isPaused;
        if (UiManager.isPaused) pauseUIData();
        pausePopUp?.SetActive(UiManager.isPaused);
        Time.timeScale = UiManager.isPaused ? 0f : 1f;
    }

    /// <summary>Fills the pause panel: time left, score and what is left of the race.</summary>
    public void pauseUIData()
    {
        if (timeleftpausemenu != null) timeleftpausemenu.text = RaceClock.MinSec(timer?.minleftTime ?? 0, timer?.secleftTime ?? 0);
        if (scorepausemenu != null) scorepausemenu.text = (Scorer?.score ?? 0).ToString(CultureInfo.InvariantCulture);
        if (lappausemenu == null) return;
        int mode = GameManager.gameMode;
        if (GameModes.IsLapRace(mode)) lappausemenu.text = lapleft.ToString(CultureInfo.InvariantCulture) + "Laps to Go";
        else if (GameModes.IsSprint(mode)) lappausemenu.text = "Sprint Race";
        else if (GameModes.IsArena(mode)) lappausemenu.text = "Crash Wars";
        else if (mode == GameModes.Tutorial) lappausemenu.text = "Tutorial";
    }

    public void RestartLevel()
    {
        if (GameManager.gameMode == GameModes.Duel) return;
        Time.timeScale = 1f;
        gameOver = false;
        UiManager.isPaused = false;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>The pause panel's main-menu button; an arena run quits with its result instead.</summary>
    public void GoToMainmenu()
    {
        if (GameManager.gameMode == GameModes.Duel && askSurrender != null) { askSurrender(); return; }
        countDown?.SetActive(false);
        if (GameModes.IsArena(GameManager.gameMode) && raceStarted && !gameOver)
        {
            gameOver = true;
            endReason = RaceEndReason.Quit;
            pausePopUp?.SetActive(false);
            UiManager.isPaused = false;
            return;
        }
        gameOver = false;
        Time.timeScale = 1f;
        UiManager.isPaused = false;
        if (GameManager.gameMode is GameModes.Tutorial or GameModes.BoxWar) isFromGame = true;
        GameManager.sceneToLoad = SceneNames.MainMenu;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>The results window's continue button. After a result the server never confirmed, the way to the menu
    /// goes through sign-in, so the menu shows the balances the server holds rather than a guess.</summary>
    public void ContinueToMainmenu()
    {
        if (resultUnconfirmed && BackendConfigured) { Time.timeScale = 1f; UiManager.isPaused = false; LoadAuthentication(); return; }
        // Leaving the first boss race shows the boss finish first; the end of its clip comes back here.
        if (GameManager.gameMode == GameModes.FirstBoss && !bossFinishShown && firstBossFinish != null)
        {
            bossFinishShown = true;
            HUD?.SetActive(false);
            gameOverWindow?.SetActive(false);
            firstBossFinish.SetActive(true);
            return;
        }
        gameOver = false;
        isFromGame = true;
        Time.timeScale = 1f;
        UiManager.isPaused = false;
        GameManager.sceneToLoad = SceneNames.MainMenu;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }
}
