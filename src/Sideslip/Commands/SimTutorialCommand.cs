/*
 * Checks the options, then leaves the whole ride to TutorialRun.Ride and prints what it returns as
 * JSON. With --trace it also hands over a callback that reads the race and the tutorial and writes
 * a state line to standard error, which keeps standard output for the JSON. The exit code is 0
 * whenever the ride returns, so a caller must read the JSON to learn how it went.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Tutorial;

namespace Sideslip.App.Commands;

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
            // Both variables are captured by the callback and live across its calls. With next at
            // 0 the first call prints; with --trace 2, a line at 5.0 s holds back the next until
            // 7.0 s.
            double every = args.GetDouble("trace", 1), next = 0;
            trace = (race, tut) =>
            {
                // Unscaled time keeps the spacing in real seconds while the time scale, itself
                // part of the line, changes.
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
