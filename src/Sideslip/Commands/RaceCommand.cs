using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content.Race;

namespace Sideslip.App.Commands;

/// <summary>Opens a race straight from the command line with an offline profile.</summary>
[Command("race", Help = RaceLaunch.OptionsHelp + " [--bot follow] [--quality 0-5] [--fullscreen]  ride a race in the window without signing in; --bot lets a bot ride it")]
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
        window.Run();
        return 0;
    }
}
