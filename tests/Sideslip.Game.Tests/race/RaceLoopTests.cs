/*
 * Checks lap counting, the race clock, pausing and the goal texts on a scene built by hand,
 * without the real HUD or a bike. The constructor wires an inactive GameSceneManager to its clock
 * and panels, Open sets the mode and level statics and then activates it, and Release takes the
 * race past its start delay. Tests then call the manager directly or move the clock, and step the
 * runtime so that the change is picked up. Much of the state is static, so Dispose puts it back
 * after each test.
 */
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using RaceTimer = Sideslip.Game.Race.Timer;

namespace Sideslip.Game.Tests.Race;

/// <summary>The race loop's rules on a bare race scene: a race manager, a clock and the panels it fills.</summary>
public sealed class RaceLoopTests : IDisposable
{
    readonly Runtime rt = new();
    readonly ScriptedInput keys = new();
    readonly GameSceneManager gsm;
    readonly RaceTimer timer;

    public RaceLoopTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        InputSystem.For(rt).Source = keys;
        GameManager.storyLevel = 0;
        var holder = new GameObject(GameSceneManager.ObjectName);
        // The manager stays inactive while its fields are filled, so its start-up work first runs
        // in Open, when the panels and the level statics are in place.
        holder.SetActive(false);
        gsm = holder.AddComponent<GameSceneManager>();
        var panel = new GameObject("TimerPanel");
        var clock = new GameObject(RaceTimer.ObjectName, panel.transform);
        timer = clock.AddComponent<RaceTimer>();
        timer.timeRemaing = clock.AddComponent<Text>();
        timer.enabled = false;
        gsm.timer = timer;
        gsm.pausePopUp = new GameObject("PausePopUp");
        gsm.lappausemenu = new GameObject("Laps").AddComponent<Text>();
        gsm.timeleftpausemenu = new GameObject("TimeLeft").AddComponent<Text>();
        gsm.GameStartWindow = new GameObject("GameStartWindow");
        // These objects are named goalb, goals and goalg and are kept in no field, so they can be
        // reached only by a lookup.
        foreach (var n in new[] { "b", "s", "g" }) new GameObject("goal" + n);
        // The parent matters here: a level without goals hides the whole InRaceGoals object, which
        // the test reads through this text's parent.
        gsm._bronzeScoreText = new GameObject("ib", new GameObject("InRaceGoals").transform).AddComponent<Text>();
        gsm._silverScoreText = new GameObject("is").AddComponent<Text>();
        gsm._goldScoreText = new GameObject("ig").AddComponent<Text>();
        gsm.bronzeScoreText = new GameObject("wb").AddComponent<Text>();
        gsm.silverScoreText = new GameObject("ws").AddComponent<Text>();
        gsm.goldScoreText = new GameObject("wg").AddComponent<Text>();
        gsm.totalRewardCoinText = new GameObject("total").AddComponent<Text>();
        gsm.targetScore = new GameObject("TargetScore");
        gsm.targetTime = new GameObject("TargetTime");
    }

    /// <summary>
    /// The flags below are static and outlive the runtime, so a race left over or paused would leak
    /// into the next test.
    /// </summary>
    public void Dispose()
    {
        rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
        GameManager.ResetSession();
        GameSceneManager.gameOver = false;
        GameSceneManager.raceStarted = false;
        UiManager.isPaused = false;
    }

    /// <summary>
    /// The statics must be set before the manager is activated, because the first frame already
    /// fills the panels from them. The goals become row 0 of storyMission, matching the story level
    /// 0 set in the constructor; null gives an empty row.
    /// </summary>
    void Open(int mode, int laps = 0, int totalTime = 0, JsonArray? goals = null)
    {
        GameManager.gameMode = mode;
        GameManager.lapMaxCount = laps;
        GameManager.totalTime = totalTime;
        GameManager.storyMission = new JsonArray(goals ?? new JsonArray());
        gsm.gameObject.SetActive(true);
        rt.Tick(0.02f);
    }

    /// <summary>
    /// The clock starts counting about three seconds after BeginRace, so 3.2 s is just past the
    /// release. With a limit of 90 and 2.1 s more, the clock test reads 87 or 88; counting from
    /// BeginRace would give about 84.
    /// </summary>
    void Release()
    {
        gsm.BeginRace();
        rt.RunFor(3.2f);
    }

    /// <summary>
    /// The first crossing of the line opens lap 1, so three laps need four crossings. At the third,
    /// lapleft is already 0 but the race goes on, since that lap is still to be ridden.
    /// </summary>
    [Fact]
    public void Three_laps_count_one_two_three_and_the_fourth_crossing_ends_with_the_player_finished()
    {
        Open(GameModes.StoryLaps, laps: 3);
        foreach (int lap in new[] { 1, 2, 3 })
        {
            gsm.ShowLapCounter(lap);
            Assert.False(GameSceneManager.gameOver);
        }
        Assert.Equal(0, gsm.lapleft);
        gsm.ShowLapCounter(4);
        Assert.True(GameSceneManager.gameOver);
        Assert.True(gsm.playerFinish);
        Assert.Equal(RaceEndReason.Laps, gsm.endReason);
    }

    [Theory]
    [InlineData(50, 30)]      // the rival home with 50 s left leaves the player 30
    [InlineData(32, 30)]
    [InlineData(31, 31)]      // under 32 s the clock is left alone
    public void A_rival_finishing_its_laps_cuts_the_clock_to_thirty_seconds(int left, int leftAfter)
    {
        Open(GameModes.StoryLaps, laps: 2, totalTime: 200);
        Release();
        // Put the clock at the wanted time left.
        timer.endTime = (int)Time.time + left;
        // The time left is worked out from endTime during a step, so one has to run before
        // timeLeft can be read.
        rt.RunSteps(1);
        Assert.Equal(left, timer.timeLeft);
        // With two laps to ride, the rival's third crossing is its finish.
        gsm.AILapCounter(3);
        rt.RunSteps(1);
        Assert.Equal(leftAfter, timer.timeLeft);
        Assert.False(GameSceneManager.gameOver);                          // in a plain lap race the rival does not end it
    }

    [Fact]
    public void A_rival_finishing_ends_a_rival_lap_race()
    {
        Open(GameModes.StoryLapsRival, laps: 2);
        gsm.AILapCounter(3);
        Assert.True(GameSceneManager.gameOver);
        Assert.Equal(RaceEndReason.Rival, gsm.endReason);
    }

    [Fact]
    public void Pause_freezes_time_and_Escape_after_the_end_opens_nothing()
    {
        Open(GameModes.StoryLaps, laps: 3);
        Release();
        // One of three laps has been opened, which is where the 2 in the pause text comes from.
        gsm.ShowLapCounter(1);
        keys.Press(KeyCode.Escape); rt.Tick(0.02f); keys.Release(KeyCode.Escape); rt.Tick(0.02f);
        Assert.True(UiManager.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(gsm.pausePopUp!.activeSelf);
        Assert.Equal("2Laps to Go", gsm.lappausemenu!.text);
        gsm.PauseButtonPressed();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gsm.pausePopUp.activeSelf);

        gsm.Sprint();                                                      // the race ends
        rt.Tick(0.02f);
        keys.Press(KeyCode.Escape); rt.Tick(0.02f); keys.Release(KeyCode.Escape); rt.Tick(0.02f);
        Assert.False(UiManager.isPaused);
        Assert.False(gsm.pausePopUp.activeSelf);
        Assert.Equal(0.25f, Time.timeScale);                              // the end's slow motion
    }

    /// <summary>
    /// Minutes are whole sixties and the rest is seconds, both padded to two digits: 95 is 1 and
    /// 35. A negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(95, "01:35")]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(-3, "00:00")]
    public void Times_show_as_minutes_and_seconds(int seconds, string shown) => Assert.Equal(shown, RaceClock.MinSec(seconds));

    /// <summary>
    /// The coin amount is written as a string, so the total in the tests also proves that strings
    /// are added as numbers: 100, 200 and 300 give 600, not joined text.
    /// </summary>
    static JsonObject G(string mission, int target, int coin) => new() { ["mission"] = mission, ["target"] = target, ["coin"] = coin.ToString() };

    [Fact]
    public void A_time_level_shows_its_targets_as_minutes_and_seconds()
    {
        Open(GameModes.StoryLaps, laps: 1, goals: new JsonArray(G("beat_time", 95, 100), G("beat_time", 80, 200), G("beat_time", 70, 300)));
        Assert.Equal("01:35", gsm.bronzeScoreText!.text);
        Assert.Equal("01:10", gsm._goldScoreText!.text);
        Assert.Equal("600", gsm.totalRewardCoinText!.text);
        Assert.True(gsm.targetTime!.activeSelf);
        Assert.False(gsm.targetScore!.activeSelf);
        Assert.Equal(0f, Time.timeScale);                                // frozen until the start button
    }

    /// <summary>
    /// Goals that the level lacks show as dashes and add nothing to the total, so two goals of 50
    /// coins give 100. With none, the in-race goal panel is hidden and the other texts are not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_with_fewer_than_three_goals_opens_without_trouble(int count)
    {
        var goals = new JsonArray();
        for (int i = 0; i < count; i++) goals.Add(G("beat_score", 1000 * (i + 1), 50));
        Open(GameModes.StoryLaps, laps: 1, goals: goals);
        if (count == 0) { Assert.False(gsm._bronzeScoreText!.transform.parent!.gameObject.activeSelf); return; }
        Assert.Equal("---", gsm.goldScoreText!.text);
        Assert.Equal((50 * count).ToString(), gsm.totalRewardCoinText!.text);
    }

    [Fact]
    public void The_clock_shows_the_limit_before_the_start_and_counts_from_the_release()
    {
        Open(GameModes.StoryLaps, laps: 1, totalTime: 90);
        rt.RunSteps(5);
        Assert.Equal("90s", timer.timeRemaing!.text);
        Release();
        rt.RunFor(2.1f);
        Assert.InRange(timer.timeLeft, 87, 88);
        // The penalty is ten seconds: 87 or 88 left becomes 77 or 78.
        timer.SubtractTime();
        rt.RunSteps(1);
        Assert.InRange(timer.timeLeft, 77, 78);
        // An end time equal to the current whole second leaves nothing on the clock, which ends
        // the race without waiting out the limit.
        timer.endTime = (int)Time.time;                                    // time is up
        rt.RunSteps(2);
        Assert.True(GameSceneManager.gameOver);
        rt.Tick(0.02f);
        Assert.Equal(RaceEndReason.Clock, gsm.endReason);
    }
}
