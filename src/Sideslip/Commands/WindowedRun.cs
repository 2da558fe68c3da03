using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.App.Commands;

/// <summary>What the windowed commands share: a runtime with every game scene registered, one scene loaded, and the window.</summary>
internal static class WindowedRun
{
    /// <summary>Prints why no window can open and returns false (raylib would crash without a display).</summary>
    public static bool CheckDisplay()
    {
        if (WindowHost.DisplayAvailable(out var why)) return true;
        Console.Error.WriteLine("sideslip: " + why);
        return false;
    }

    public static SceneCatalog Catalog() => SceneCatalog.Discover(Program.GameAssemblies());

    /// <summary>A windowed runtime with all scenes registered; throws a usage error for an unknown scene name.</summary>
    public static Runtime NewRuntime(SceneCatalog catalog, string scene)
    {
        if (!catalog.Entries.Any(e => string.Equals(e.Name, scene, StringComparison.OrdinalIgnoreCase)))
            throw new UsageException($"no scene named '{scene}'; scenes: {string.Join(", ", catalog.Entries.Select(e => e.Name))}");
        var rt = new Runtime(headless: false);
        catalog.RegisterAll(rt);
        // Baked skies are kept in the data folder, so a start does not bake the menu's sky again.
        SkyTexture.CacheFolder = Path.Combine(UserPaths.DataDir, "cache");
        // In a window, keys, pads and the mouse reach the bikes through the engine's input, with the player's own keys.
        Game.Riding.RideDevice.Current = Game.Riding.EngineRideDevice.Instance;
        Game.Settings.MainMenuSettingsPanel.LoadBindings(rt);
        // The house advertisements, drawn in the window; the settings may switch them off or make them fail.
        var settings = Platform.Config.GameSettings.Load();
        Game.Ads.InitializeAdsScript.gameId = settings.AdGameId;
        Platform.Ads.AdServices.Current = new Platform.Ads.HouseAdService(Platform.Ads.AdServices.ParseAvailability(settings.Ads), rt.MainThread.Post)
        {
            Presenter = new Game.Content.Screens.HouseAdOverlay(),
        };
        return rt;
    }

    /// <summary>A runtime for a windowed run through the menus (the shots commands): all scenes registered, the quality
    /// options applied and the log quiet; null after one printed line when no display is there.</summary>
    public static Runtime? MenuRun(CommandArgs args)
    {
        var rt = NewRuntime(Catalog(), Game.Shell.SceneNames.Mainmenu);
        if (!CheckDisplay()) { rt.Dispose(); return null; }
        ApplyQuality(args);
        Log.Quiet = true;
        return rt;
    }

    /// <summary>A runtime and its window without vertical sync (screenshots, benchmarks), the quality options applied and
    /// the scene loaded; null after one printed line when no display is there. Disposing closes the window, then the runtime.</summary>
    public static SceneWindow? OpenScene(CommandArgs args, string scene)
    {
        var rt = NewRuntime(Catalog(), scene);
        if (!CheckDisplay()) { rt.Dispose(); return null; }
        ApplyQuality(args, pinned: true);
        var window = new WindowHost(rt, Options(args, vsync: false));
        rt.Scenes.Load(scene);
        return new SceneWindow(rt, window);
    }

    /// <summary>A window on a runtime with every scene registered and none loaded (for the drawing library's reference picture).</summary>
    public static SceneWindow? OpenWindow(CommandArgs args)
    {
        if (!CheckDisplay()) return null;
        var rt = new Runtime(headless: false);
        Catalog().RegisterAll(rt);
        ApplyQuality(args, pinned: true);
        return new SceneWindow(rt, new WindowHost(rt, Options(args, vsync: false)));
    }

    /// <summary>An open window on its runtime (see <see cref="OpenScene"/>).</summary>
    internal sealed record SceneWindow(Runtime Runtime, WindowHost Window) : IDisposable
    {
        public void Dispose() { Window.Dispose(); Runtime.Dispose(); }
    }

    /// <summary>The quality table of the data folder (graphics.json).</summary>
    internal sealed class GraphicsData
    {
        public int defaultLevel = 3;
        public List<QualityLevel> levels = new();
    }

    internal static GraphicsData LoadGraphics() => Sideslip.Game.Settings.DataFile.Load<GraphicsData>("graphics.json");

    /// <summary>Loads the quality levels from the data folder, then applies --quality N (0..5) and --render-scale F when given.
    /// The race sets its level from the saved settings; a level asked for here wins for the run. Pinned (screenshots and
    /// benchmarks), the data file's default level wins too when none is asked for, and so does the level's own render
    /// scale: what a run measures or pictures never depends on what was last saved in the data folder.</summary>
    public static void ApplyQuality(CommandArgs args, bool pinned = false)
    {
        var data = LoadGraphics();
        QualitySettings.SetLevels(data.levels);
        QualitySettings.SetQualityLevel(data.defaultLevel);
        if (args.Has("quality")) QualitySettings.SetQualityLevel(args.GetInt("quality", QualitySettings.GetQualityLevel()));
        if (args.Has("quality") || pinned) Sideslip.Game.Settings.SettingsScript.LevelOverride = QualitySettings.GetQualityLevel();
        if (args.Has("render-scale"))
        {
            QualitySettings.renderScale = (float)args.GetDouble("render-scale", 1);
            Sideslip.Game.Settings.SettingsScript.RenderScaleOverride = QualitySettings.renderScale;
        }
        else if (pinned) Sideslip.Game.Settings.SettingsScript.RenderScaleOverride = 0;
    }

    public static WindowOptions Options(CommandArgs args, bool vsync) => new()
    {
        Width = Math.Clamp(args.GetInt("width", 1280), 160, 7680),
        Height = Math.Clamp(args.GetInt("height", 720), 120, 4320),
        VSync = vsync,
        Paced = vsync,
        Fullscreen = args.Has("fullscreen"),
    };
}

/// <summary>Saves pictures of a window's frames into a folder: a few frames run at a steady 60 a second first, then the
/// next one is written. Keeps the paths written.</summary>
internal sealed class WindowShots(WindowHost window, string folder)
{
    public List<string> Taken { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames and writes the last as NAME.png; returns its path.</summary>
    public string Shot(string name, int frames = 20)
    {
        string path = Path.Combine(folder, name + ".png");
        string? written = null;
        window.Run(frames - 1, fixedFrameTime: 1f / 60f);
        window.CaptureNextFrame(path, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        if (written != null) Taken.Add(Path.GetFullPath(written));
        return path;
    }
}
