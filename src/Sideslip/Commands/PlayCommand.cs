using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Shell;
using Sideslip.Platform.Config;

namespace Sideslip.App.Commands;

/// <summary>Opens the game window and runs until it is closed. Without a scene name the game starts at sign-in with its
/// services (embedded unless configured); with one, that scene opens alone. Without a display it says so in one line.</summary>
[Command("play", Help = "[--scene NAME] [--quality 0-5] [--fullscreen]  open the game window (the default)")]
public sealed class PlayCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var catalog = WindowedRun.Catalog();
        var named = args.Get("scene");
        var scene = named ?? SceneNames.Authentication;
        using var rt = WindowedRun.NewRuntime(catalog, scene);
        if (!WindowedRun.CheckDisplay()) return 1;
        WindowedRun.ApplyQuality(args);
        GameServices? services = null;
        if (named == null)
        {
            try { services = GameServices.StartAsync(GameSettings.Load()).GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine("sideslip: the game's services could not start: " + e.Message);
                return 1;
            }
            services.Connect(rt);
        }
        try
        {
            using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: true));
            using var saves = Prefs.AutoSave(rt);
            rt.Scenes.Load(scene);
            window.Run();
        }
        finally { services?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }
}
