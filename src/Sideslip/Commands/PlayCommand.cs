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
        using var unsaved = UnsavedRun.IfNeeded(UserPaths.DataDir);
        if (named == null)
        {
            services = StartServices(out var why);
            if (services == null)
            {
                Console.Error.WriteLine("sideslip: " + why);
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

    /// <summary>The run's services from the settings, or null with the reason when they cannot start (a port, a damaged
    /// key or database file): the game then stops with that one line instead of a stack trace.</summary>
    internal static GameServices? StartServices(out string why, string? dataDir = null)
    {
        why = "";
        try { return GameServices.StartAsync(GameSettings.Load(), dataDir).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Text.Json.JsonException
                                      or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException or ArgumentException)
        {
            why = $"the game's services could not start ({e.GetType().Name}): {e.Message}";
            return null;
        }
    }
}
