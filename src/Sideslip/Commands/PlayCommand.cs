using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Shell;
using Sideslip.Platform.Config;

namespace Sideslip.App.Commands;

/// <summary>Opens the game window and runs until it is closed. Without a scene name the game starts at sign-in with its
/// services (embedded unless configured); with one, that scene opens alone. Without a display it says so in one line.</summary>
[Command("play", Help = "[--scene NAME] [--quality 0-5] [--fullscreen]  open the game window (the default)")]
public sealed class PlayCommand : ICommand
{
    /// <summary>What the window shows while the services start: the dark of the sign-in screen.</summary>
    static readonly Color StartColour = new(0.07f, 0.08f, 0.10f);

    public int Run(CommandArgs args) => Play(args, null);

    /// <summary>The game as it starts for a player; watch, when given, sees the runtime and its window as soon as the window
    /// is open (a benchmark uses it to time the start and close the window).</summary>
    internal static int Play(CommandArgs args, Action<Runtime, WindowHost>? watch)
    {
        var named = args.Get("scene");
        if (!WindowedRun.CheckDisplay()) return 1;
        // A data folder that cannot be written is swapped for a temporary copy before anything uses it.
        using var unsaved = UnsavedRun.IfNeeded(UserPaths.DataDir);
        // The backend and relay start on another thread from the first moment, while the scenes are found and the window
        // opens and shows its first picture.
        string why = "";
        var starting = named == null ? Task.Run(() => StartServices(out why)) : null;
        var catalog = WindowedRun.Catalog();
        var scene = named ?? SceneNames.Authentication;
        using var rt = WindowedRun.NewRuntime(catalog, scene);
        // Once started, the services are handed to the game and the sign-in service checks a remembered sign-in, still
        // beside the window's start.
        var connecting = starting?.ContinueWith(t =>
        {
            var s = t.GetAwaiter().GetResult();
            s?.Connect(rt);
            s?.StartSignInCheck();
            return s;
        }, TaskContinuationOptions.ExecuteSynchronously);
        // The main menu's music is a whole tune made from its recipe: made meanwhile, the menu opens without waiting for it.
        // Where no sound can be heard, nothing is made (the clips are made only if read).
        if (named == null && Engine.Audio.AudioSystem.MayHaveDevice)
            _ = SoundCatalogue.Prewarm(SoundCatalogue.MenuMusic, SoundCatalogue.UiClick, SoundCatalogue.UiClickSoft);
        GameServices? services = null;
        try
        {
            WindowedRun.ApplyQuality(args);
            using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: true));
            watch?.Invoke(rt, window);
            window.ShowPlain(StartColour);
            if (connecting != null)
            {
                services = connecting.GetAwaiter().GetResult();
                if (services == null)
                {
                    Console.Error.WriteLine("sideslip: " + why);
                    return 1;
                }
            }
            using var saves = Prefs.AutoSave(rt);
            rt.Scenes.Load(scene);
            window.Run();
        }
        finally
        {
            // The window may fail to open while the services start: they are stopped all the same.
            if (services == null) StopServices(starting);
            else services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    static void StopServices(Task<GameServices?>? starting) =>
        starting?.GetAwaiter().GetResult()?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>The run's services from the settings, or null with the reason when they cannot start (a port, a damaged
    /// key or database file): the game then stops with that one line instead of a stack trace.</summary>
    internal static GameServices? StartServices(out string why, string? dataDir = null, string? backendDir = null)
    {
        why = "";
        try { return GameServices.StartAsync(GameSettings.Load(), dataDir, backendDir).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Text.Json.JsonException
                                      or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException or ArgumentException)
        {
            why = $"the game's services could not start ({e.GetType().Name}): {e.Message}";
            return null;
        }
    }
}
