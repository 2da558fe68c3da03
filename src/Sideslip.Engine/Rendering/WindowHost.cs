using System.Diagnostics;
using Raylib_cs;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering.Gpu;

namespace Sideslip.Engine.Rendering;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Sideslip";
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>Wait for the screen's refresh (off for benchmarks and screenshots).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second cap; 0 for none.</summary>
    public int TargetFps { get; init; }
    /// <summary>Pace the frames as the runtime's <see cref="FramePacer"/> says (still screens draw slowly, a race at
    /// the player's cap), sleeping between frames instead of drawing flat out. Off for screenshots and benchmarks.</summary>
    public bool Paced { get; init; }
}

/// <summary>The game window and its frame loop: each frame it runs the runtime's Tick, in which the Render phase draws the 3D scene
/// and the Interface phase draws widgets on top, both inside one drawing pass. F11 or Alt+Enter toggles full screen.
/// Only one window exists per process.</summary>
public sealed class WindowHost : IDisposable
{
    readonly Runtime rt;
    readonly List<IDisposable> hooks = new();
    readonly SceneRenderer renderer;
    string? capturePath;
    readonly bool paced;
    readonly Stopwatch clock = Stopwatch.StartNew();
    Action<string>? captured;
    bool closed;
    bool drawing;

    /// <summary>The open window, if any.</summary>
    public static WindowHost? Current { get; private set; }

    public Runtime Runtime => rt;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    /// <summary>Set to leave the frame loop at the end of the current frame.</summary>
    public bool QuitRequested { get; set; }
    /// <summary>Number of frames the window has drawn.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Draw calls of the last frame (meshes, sky and shadow passes).</summary>
    public int DrawCalls => renderer.DrawCalls;
    /// <summary>Triangles of the last frame, and how many of them the sun's shadow pass drew.</summary>
    public (int all, int shadow) Triangles => (renderer.Triangles, renderer.ShadowTriangles);
    public (int width, int height) SceneSize => renderer.SceneSize;

    /// <summary>False with a reason when no window can open here (no display server): raylib would crash instead of failing.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display found (DISPLAY is not set); run it on a desktop or under xvfb-run";
            return false;
        }
        return true;
    }

    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        if (Current != null) throw new InvalidOperationException("a window is already open");
        if (!DisplayAvailable(out var why)) throw new InvalidOperationException(why);
        var o = options ?? new WindowOptions();
        rt = runtime;
        paced = o.Paced;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        NativeHeap.KeepFreedMemory();
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        Raylib.SetTargetFPS(o.TargetFps);
        if (o.Fullscreen) ToggleFullscreen();
        renderer = new SceneRenderer();
        Current = this;
        hooks.Add(rt.AddHook(FramePhase.Input, WindowKeys, int.MinValue));
        // After camera rigs (which move the camera in this phase with lower orders), before the interface.
        hooks.Add(rt.AddHook(FramePhase.Render, Draw3D, 0));
        hooks.Add(rt.AddHook(FramePhase.Interface, FinishFrame, int.MaxValue));
    }

    void WindowKeys()
    {
        if (paced && InputArrived()) rt.Pacing.Woke(clock.Elapsed.TotalSeconds);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
    }

    /// <summary>Switches between the window and borderless full screen.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    void Draw3D()
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        drawing = true;
        renderer.RenderFrame(RenderWorld.For(rt), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The 3D picture goes to the rasteriser now, so it is filled while the interface is laid out and drawn.
        GlNative.Flush();
        sceneDone = Stopwatch.GetTimestamp();
        LastFrame = LastFrame with { SceneMs = Stopwatch.GetElapsedTime(start, sceneDone).TotalMilliseconds };
    }

    long sceneDone;

    /// <summary>Where the last frame's drawing time went, in milliseconds of this thread: preparing and handing over the 3D
    /// scene, the interface phase, and the swap (which waits for the rasteriser to finish the picture).</summary>
    public readonly record struct FrameTimes(double SceneMs, double InterfaceMs, double PresentMs);

    /// <summary>The last frame's <see cref="FrameTimes"/>.</summary>
    public FrameTimes LastFrame { get; private set; }

    void FinishFrame()
    {
        if (!drawing) return;
        if (capturePath != null)
        {
            // Read the finished picture (scene and interface) before it is shown: the back buffer is undefined after the swap.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(capturePath))!);
            bool ok = Raylib.ExportImage(img, capturePath);
            Raylib.UnloadImage(img);
            var p = capturePath;
            capturePath = null;
            if (ok) captured?.Invoke(p);
            else Log.Error($"could not write {p}");
        }
        long present = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        FirstPictureUtc ??= DateTime.UtcNow;
        LastFrame = LastFrame with
        {
            InterfaceMs = sceneDone != 0 ? Stopwatch.GetElapsedTime(sceneDone, present).TotalMilliseconds : 0,
            PresentMs = Stopwatch.GetElapsedTime(present).TotalMilliseconds,
        };
        sceneDone = 0;
        drawing = false;
        FramesDrawn++;
    }

    /// <summary>When the window first showed a picture (a frame or <see cref="ShowPlain"/>), or null before.</summary>
    public DateTime? FirstPictureUtc { get; private set; }

    /// <summary>Shows one picture of a single colour at once, without ticking the runtime: what the window shows while the
    /// first scene is still being prepared.</summary>
    public void ShowPlain(Core.Color colour)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color((byte)Math.Clamp(colour.r * 255, 0, 255), (byte)Math.Clamp(colour.g * 255, 0, 255),
                                                   (byte)Math.Clamp(colour.b * 255, 0, 255), (byte)255));
        Raylib.EndDrawing();
        FirstPictureUtc ??= DateTime.UtcNow;
    }

    /// <summary>Saves the next finished frame as a PNG file; the callback gets the path once written.</summary>
    public void CaptureNextFrame(string path, Action<string>? done = null) { capturePath = path; captured = done; }

    /// <summary>The card's copy of a texture, for interface drawing.</summary>
    internal Texture2D TextureOf(Texture t) => renderer.TextureOf(t);
    /// <summary>What a camera last drew into a render texture (its rows run bottom-up), for interface drawing.</summary>
    internal Texture2D? TextureOf(RenderTexture t) => renderer.TextureOf(t);

    /// <summary>Runs frames until the window is closed, <see cref="QuitRequested"/> is set or maxFrames have run.
    /// With a fixed frame time the game clock advances by exactly that per frame (screenshots, benchmarks); otherwise by wall time.
    /// Each frame's wall-clock milliseconds go to onFrame.</summary>
    public void Run(int maxFrames = -1, float? fixedFrameTime = null, Action<double>? onFrame = null)
    {
        var sw = clock;
        double last = sw.Elapsed.TotalSeconds;
        int n = 0;
        while (!QuitRequested && !rt.QuitRequested && (maxFrames < 0 || n < maxFrames))
        {
            if (Raylib.WindowShouldClose()) break;
            double now = sw.Elapsed.TotalSeconds;
            float dt = fixedFrameTime ?? (float)(now - last);
            last = now;
            rt.Tick(dt);
            if (drawing) FinishFrame(); // no interface phase ran (the hook was removed): still show the frame
            onFrame?.Invoke((sw.Elapsed.TotalSeconds - now) * 1000.0);
            n++;
            if (paced && fixedFrameTime == null) WaitForNextFrame(now);
        }
    }

    /// <summary>Draws the library's own reference picture (a plane, eight cubes, one camera) for a number of frames without
    /// ticking the runtime, each frame's wall-clock milliseconds to onFrame: the yardstick for a scene's frame rate.</summary>
    public void RunReference(int frames, Action<double>? onFrame = null)
    {
        var sw = Stopwatch.StartNew();
        for (int n = 0; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            double start = sw.Elapsed.TotalSeconds;
            ReferenceScene.DrawFrame(n / 60f);
            onFrame?.Invoke((sw.Elapsed.TotalSeconds - start) * 1000.0);
        }
    }

    /// <summary>Sleeps until the paced frame that began at frameStart is over. The devices are read every few
    /// milliseconds meanwhile: any input ends the wait at once, so a press is seen while the button is still down, and
    /// on a still screen so does work arriving for the game thread.</summary>
    void WaitForNextFrame(double frameStart)
    {
        // Until a race applies the player's choice, a paced window still draws no faster than a screen refreshes.
        rt.Pacing.CapFps = QualitySettings.targetFrameRate > 0 ? QualitySettings.targetFrameRate : 60;
        bool still = rt.Scenes.ActiveScene.Still;
        double until = frameStart + rt.Pacing.FrameSeconds(still, frameStart);
        // The swap has just read the devices, so the first look comes before the first sleep. Keys and typing are kept
        // for the next frame whenever they arrive; input turns a still screen's slow frame into a quick one, and a
        // mouse button ends the wait at once, so the frame sees it while it is still down.
        while (true)
        {
            if (Input.RaylibInputSource.CollectTaps() | InputArrived())
            {
                double now = clock.Elapsed.TotalSeconds;
                rt.Pacing.Woke(now);
                until = Math.Min(until, frameStart + rt.Pacing.FrameSeconds(still, now));
            }
            if (Raylib.WindowShouldClose() || MouseButtonChanged()) return;
            // On a still screen, an answer it waits for (a reply, a finished task) is taken up by the next frame at once:
            // a sign-in hops through several such answers, and each would otherwise wait out a slow frame. A moving
            // scene keeps its cap.
            if (still && rt.MainThread.HasWork) return;
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0.0005) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.004)));
            Raylib.PollInputEvents();
        }
    }

    static bool MouseButtonChanged()
    {
        for (int b = 0; b <= (int)MouseButton.Middle; b++)
            if (Raylib.IsMouseButtonPressed((MouseButton)b) || Raylib.IsMouseButtonReleased((MouseButton)b)) return true;
        return false;
    }

    static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();
    static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    /// <summary>Whether the last reading of the devices changed anything: a key or button went down or up, the mouse
    /// moved or scrolled, a stick left its centre, the window changed size.</summary>
    static bool InputArrived()
    {
        if (Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero || Raylib.GetMouseWheelMove() != 0 || Raylib.IsWindowResized()) return true;
        if (MouseButtonChanged()) return true;
        foreach (var k in Keys) if (Raylib.IsKeyPressed(k) || Raylib.IsKeyReleased(k)) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        foreach (var b in PadButtons) if (Raylib.IsGamepadButtonPressed(0, b) || Raylib.IsGamepadButtonReleased(0, b)) return true;
        return Math.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)) > 0.3f || Math.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) > 0.3f;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
        renderer.Dispose();
        Raylib.CloseWindow();
        Current = null;
    }
}
