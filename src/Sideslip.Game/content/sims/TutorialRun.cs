using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Content.Race;

/// <summary>Rides the tutorial headless: the tutorial track with the tutorial bike in the real race scene, a scripted
/// pupil (or nobody) on the keys, until the end screen or a time limit; prints the lessons and their real seconds.</summary>
[Command("sim", "tutorial", Seeded = true, Help = "--bot scripted|none [--max-seconds N] [--trace SECONDS]  ride the tutorial headless; prints completed, endScreen and the lessons with their seconds")]
public sealed class SimTutorialCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var bot = args.Get("bot", "scripted");
        if (bot is not ("scripted" or "none")) throw new UsageException($"unknown bot '{bot}': scripted, none");
        float maxSeconds = (float)args.GetDouble("max-seconds", 600);
        if (maxSeconds <= 0) throw new UsageException("--max-seconds must be above 0");
        Log.Quiet = true;
        Action<HeadlessRace, TutorialScript>? trace = null;
        if (args.Has("trace"))
        {
            double every = args.GetDouble("trace", 1), next = 0;
            trace = (race, tut) =>
            {
                if (race.Runtime.Clock.UnscaledTime < next) return;
                next = race.Runtime.Clock.UnscaledTime + every;
                var b = race.Bike;
                var held = new[] { Engine.Input.KeyCode.W, Engine.Input.KeyCode.S, Engine.Input.KeyCode.A, Engine.Input.KeyCode.D, Engine.Input.KeyCode.LeftControl }.Where(race.Keys.IsHeld);
                var panel = tut.tutPopUpHandlerAnimator;
                var shown = panel == null ? "" : string.Join(",", panel.transform.Children.Where(c => c.gameObject.activeSelf).Select(c => c.name));
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"panel={panel?.State}[{shown}] t={race.Runtime.Clock.UnscaledTime:0.0} state={tut.state} v={b.Speed:0} lean={b.horizontalLean:0} drift={b.driftDirection} cs={b.counterSteerHold:0.00} burn={b.burnOut} boost={b.isBoosting} scale={race.Runtime.Clock.TimeScale} crashed={b.crashed} keys={string.Join("+", held)} learnt={tut.counterSteerLearnt},{tut.powerSlideLearnt},{tut.directionSwitchLearnt},{tut.comboLearnt}"));
            };
        }
        CommandRegistry.PrintJson(TutorialRun.Ride(bot == "scripted", maxSeconds, trace));
        return 0;
    }
}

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
