using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.App.Commands;

/// <summary>Opens the game window on a scene and runs until it is closed. Without a display it says so in one line instead of crashing.</summary>
[Command("play", Help = "[--scene NAME] [--quality 0-5] [--fullscreen]  open the game window (the default)")]
public sealed class PlayCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!WindowedRun.CheckDisplay()) return 1;
        var catalog = WindowedRun.Catalog();
        var scene = args.Get("scene") ?? catalog.DefaultScene ?? throw new UsageException("no scenes are built into this game");
        using var rt = WindowedRun.NewRuntime(catalog, scene);
        WindowedRun.ApplyQuality(args);
        using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: true));
        rt.Scenes.Load(scene);
        window.Run();
        return 0;
    }
}
