using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Content.Race;

/// <summary>The tutorial ridden headless in the real race scene, with the scripted pupil or nobody on the keys (the
/// sim tutorial command and the tests).</summary>
public static class TutorialRun
{
    /// <summary>The session of a tutorial ride from the menu: mode -1 on the tutorial track with the tutorial bike.</summary>
    public static void PrepareSession()
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.tutorialBike = TutorialTuning.Load().Bike();
        TutorialSession.Set();
    }

    /// <summary>Opens the tutorial headless, presses start and rides it; the figures as the command prints them.</summary>
    public static Dictionary<string, object> Ride(bool scripted, float maxSeconds, Action<HeadlessRace, TutorialScript>? everyStep = null)
    {
        var wall = Stopwatch.StartNew();
        PrepareSession();
        using var race = new HeadlessRace();
        var rt = race.Runtime;
        var tut = GameObject.FindObjectOfType<TutorialScript>()
                  ?? throw new InvalidOperationException("the tutorial race has no tutorial");
        if (scripted)
        {
            // The pupil stands in for a player at the keyboard (the lessons watch the keys), so the route bot presses keys too.
            FollowBot.Attach(race.Bike, race.Manager.track?.transform.Find("AI_PATH"), closed: true, race.Keys);
            TutorialBot.Attach(race.Bike, tut, race.Keys);
        }
        race.Manager.BeginRace();
        while (rt.Clock.UnscaledTime < maxSeconds && !tut.Ended)
        {
            // One physics step per tick whatever the time scale (slow motion makes the real time of a step longer).
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, SlowestScale));
            everyStep?.Invoke(race, tut);
        }
        if (!tut.Ended) tut.CloseLog();
        var boxes = tut.boxesContainer?.transform.Children.ToList() ?? new List<Transform>();
        return new Dictionary<string, object>
        {
            ["completed"] = tut.Ended && !tut.tutSkipped,
            ["endScreen"] = tut.Ended,
            ["lessons"] = tut.lessonLog.Select(l => new Dictionary<string, object>
            {
                ["lesson"] = TutorialScript.LessonName(l.lesson),
                ["seconds"] = Math.Round(l.seconds, 2),
            }).ToList(),
            ["boxes"] = boxes.Count,
            ["boxesLeft"] = boxes.Count(b => b.gameObject.activeSelf),
            ["crashes"] = race.Bike.crashCount,
            ["timeScale"] = rt.Clock.TimeScale,
            ["seconds"] = Math.Round(rt.Clock.UnscaledTime, 2),
            ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 2),
        };
    }

    /// <summary>The time scale below which a tick no longer stretches (the frozen end screen).</summary>
    const float SlowestScale = 0.05f;
}
