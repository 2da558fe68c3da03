/*
 * Runs one race in a window from command-line options. RaceLaunch.Prepare checks them and fills
 * the static session state before the runtime and window exist, so a bad option stops the command
 * early. The race scene is then loaded and the window loop holds this thread until the window
 * closes; a finished ride is written out after that.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content.Race;

namespace Sideslip.App.Commands;

/// <summary>Opens a race straight from the command line with an offline profile.</summary>
[Command("race", Help = RaceLaunch.OptionsHelp + " [--bot follow] [--quality 0-5] [--fullscreen] [--ride-out FILE]  ride a race in the window without signing in; --bot lets a bot ride it; --ride-out writes the recorded ride (and FILE.json with what it came to) when the race ends, and closes the window")]
public sealed class RaceCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!WindowedRun.CheckDisplay()) return 1;
        var def = RaceLaunch.Prepare(args);
        var bot = args.Get("bot");
        if (bot != null && bot != "follow") throw new UsageException($"unknown bot '{bot}': follow");
        var catalog = WindowedRun.Catalog();
        using var rt = WindowedRun.NewRuntime(catalog, RaceScene.Name);
        WindowedRun.ApplyQuality(args);
        using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: true));
        rt.Scenes.Load(RaceScene.Name);
        if (bot != null) RaceBotStarter.Start(rt, def.Kind != Sideslip.Game.Content.TrackKind.Sprint);
        var rideOut = args.Get("ride-out");
        // Without --ride-out this check does nothing and the window stays open after the race.
        window.Run(onFrame: _ =>
        {
            // The results are up: the ride is complete.
            if (rideOut != null && Sideslip.Game.Recording.RideRecorder.Latest is { Outcome: { } }) window.QuitRequested = true;
        });
        // Checked again because the window can also close before the race ends; then no file is
        // written and the exit code is still 0.
        if (rideOut != null && Sideslip.Game.Recording.RideRecorder.Latest is { Outcome: { } o } rec)
        {
            File.WriteAllBytes(rideOut, rec.Record.Encode());
            File.WriteAllText(rideOut + ".json", System.Text.Json.JsonSerializer.Serialize(new { score = o.Score, timeMs = o.TimeMs, finished = o.Finished }));
        }
        return 0;
    }
}
