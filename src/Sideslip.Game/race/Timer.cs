using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Race;

/// <summary>The race clock on the HUD object "ProgressText": seconds left of a time limit, seconds survived,
/// and the blue and red boxes' +5 and -10. It reads the game clock, so slow motion slows it and a freeze stops it.</summary>
public sealed class Timer : Behaviour, IRaceTimer
{
    public const string ObjectName = "ProgressText";

    /// <summary>Seconds left; the race ends below 1.</summary>
    public int timeLeft = 60;
    public Text? dropDownText;
    public GameObject? playtimevalue, playtimetext;
    public GameObject? freecam;
    public bool slowMotionAfterFinish;
    public int endTime;
    public Text? timeRemaing;
    public int playerPlayTime, min, sec, minleftTime, secleftTime;
    /// <summary>Clock stopped (start window and countdown).</summary>
    public bool pauseTimer;
    /// <summary>The level's time limit, set by the race set-up.</summary>
    public int totalTime;
    /// <summary>The limit has been turned into an end time (it starts counting when the clock first runs).</summary>
    public bool usedTotalTime = true;
    public bool formatTimeRemaining = true;
    public int startTime;
    public bool startTimeCollected;
    /// <summary>Seconds the "+5" / "-10" flash stays.</summary>
    public float dropDownSeconds = 1.2f;

    float dropDownUntil;
    Text? playtimeLabel;

    /// <summary>The engine's game time in whole seconds.</summary>
    static int Clock => (int)Time.time;

    public override void OnEnable()
    {
        timeRemaing ??= gameObject.GetComponent<Text>();
        endTime = timeLeft + Clock;
        // Before the limit is in use the label shows it, not the scene's starting value.
        ShowLeft(usedTotalTime ? timeLeft : totalTime);
    }

    void ShowLeft(int seconds)
    {
        if (timeRemaing != null)
            timeRemaing.text = seconds.ToString(CultureInfo.InvariantCulture) + (formatTimeRemaining ? "s" : "");
    }

    public override void FixedUpdate()
    {
        if (timeLeft < 1)
        {
            if (slowMotionAfterFinish) Time.timeScale = 0.05f;
            freecam?.SetActive(false);
            GameSceneManager.gameOver = true;
            return;
        }
        if (!pauseTimer)
        {
            int now = Clock;
            if (!startTimeCollected) { startTime = now; startTimeCollected = true; }
            if (!usedTotalTime) { endTime = totalTime + now; usedTotalTime = true; }
            timeLeft = endTime - now;
            ShowLeft(timeLeft);
            playerPlayTime = now - startTime;
            min = playerPlayTime / 60; sec = playerPlayTime % 60;
            minleftTime = timeLeft / 60; secleftTime = timeLeft % 60;
        }
        if (GameModes.IsArena(GameManager.gameMode))
        {
            playtimetext?.SetActive(true);
            if (playtimevalue != null)
            {
                playtimevalue.SetActive(true);
                playtimeLabel ??= playtimevalue.GetComponent<Text>();
                if (playtimeLabel != null) playtimeLabel.text = RaceClock.MinSec(min, sec);
            }
        }
    }

    public override void Update()
    {
        if (dropDownText != null && dropDownText.gameObject.activeSelf && Time.unscaledTime > dropDownUntil)
            dropDownText.gameObject.SetActive(false);
    }

    bool LabelShown => timeRemaing != null && timeRemaing.gameObject.activeInHierarchy;

    /// <summary>A blue box: five seconds more.</summary>
    public void AddTime()
    {
        if (!LabelShown) return;
        endTime += 5;
        Flash("+5", new Color(0, 0, 1, 1));
    }

    /// <summary>A red box: ten seconds less.</summary>
    public void SubtractTime()
    {
        if (!LabelShown) return;
        endTime -= 10;
        Flash("-10", new Color(1, 0, 0, 1));
    }

    void Flash(string text, Color color)
    {
        if (dropDownText == null) return;
        dropDownText.text = text;
        dropDownText.color = color;
        dropDownText.gameObject.SetActive(true);
        dropDownUntil = Time.unscaledTime + dropDownSeconds;
    }
}
