using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content.Race;

namespace Sideslip.App.Commands;

/// <summary>Opens a race straight from the command line with an offline profile.</summary>
[Command("race", Help = RaceLaunch.OptionsHelp + " [--quality 0-5] [--fullscreen]  ride a race in the window without signing in")]
public sealed class RaceCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!WindowedRun.CheckDisplay()) return 1;
        RaceLaunch.Prepare(args);
        var catalog = WindowedRun.Catalog();
        using var rt = WindowedRun.NewRuntime(catalog, RaceScene.Name);
        WindowedRun.ApplyQuality(args);
        using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: true));
        rt.Scenes.Load(RaceScene.Name);
        window.Run();
        return 0;
    }
}
