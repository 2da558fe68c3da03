using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Platform.Device;

namespace Sideslip.Game.Content.Race;

/// <summary>The race the session describes, opened headless: its own runtime with scripted keys, the engine's input as the
/// bike's device, a throw-away preference store and the network counted as reachable. Disposing puts the device and the
/// store back. Used by the headless race command and by tests that ride the real race scene.</summary>
public sealed class HeadlessRace : IDisposable
{
    public Runtime Runtime { get; }
    public ScriptedInput Keys { get; } = new();
    public GameSceneManager Manager { get; }
    public MotorcycleScript Bike { get; }

    readonly IRideDevice oldDevice;
    readonly PreferenceStore oldPrefs;

    /// <param name="beforeLoad">Runs on the new runtime, with the throw-away preferences in place, before the scene loads
    /// (a sound recorder, options a test wants).</param>
    /// <param name="firstFrame">Runs the scene's first frame (default: one physics step long); the race manager and the
    /// bike are found after it.</param>
    public HeadlessRace(Action<Runtime>? beforeLoad = null, Action<Runtime>? firstFrame = null)
    {
        Runtime = new Runtime(headless: true);
        InputSystem.For(Runtime).Source = Keys;
        oldDevice = RideDevice.Current;
        RideDevice.Current = EngineRideDevice.Instance;
        oldPrefs = Prefs.Store;
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        DeviceInfo.Current.IsNetworkReachable = () => true;
        try
        {
            beforeLoad?.Invoke(Runtime);
            Runtime.Scenes.Register(RaceScene.Name, RaceScene.Build);
            Runtime.Scenes.Load(RaceScene.Name);
            if (firstFrame != null) firstFrame(Runtime);
            else Runtime.Tick(Clock.FixedStep);
            Manager = GameObject.FindObjectOfType<GameSceneManager>() ?? throw new InvalidOperationException("the race scene has no race manager");
            Bike = Manager.motorcycleScript ?? throw new InvalidOperationException("the race scene has no bike");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        RideDevice.Current = oldDevice;
        Prefs.Store = oldPrefs;
        Runtime.Dispose();
    }
}
