using System.Numerics;

namespace Sideslip.Game.Riding;

/// <summary>The keys the bike and its controls read; boost, counter-steer and grip are the player's bound keys.</summary>
public enum RideKey { CounterSteer, Boost, UpArrow, DownArrow, W, S, Grip, Escape }

/// <summary>The devices as the riding code reads them: named axes, a few keys, gamepads and tilt.
/// The game wires it to the engine's input; tests put a scripted one in its place.</summary>
public interface IRideDevice
{
    /// <summary>A smoothed named axis ("Vertical", "Horizontal", "Left Trigger", "JoystickBoost"...).</summary>
    float GetAxis(string name);
    /// <summary>The unsmoothed value of a named axis (-1, 0 or +1 for keys).</summary>
    float GetAxisRaw(string name);
    bool GetKey(RideKey key);
    int JoystickCount { get; }
    /// <summary>Device tilt as an acceleration in g; x is the sideways tilt.</summary>
    Vector3 Acceleration { get; }
}

/// <summary>No device at all.</summary>
public sealed class NoRideDevice : IRideDevice
{
    public static readonly NoRideDevice Instance = new();
    public float GetAxis(string name) => 0f;
    public float GetAxisRaw(string name) => 0f;
    public bool GetKey(RideKey key) => false;
    public int JoystickCount => 0;
    public Vector3 Acceleration => Vector3.Zero;
}

/// <summary>The device the riding code reads this run.</summary>
public static class RideDevice
{
    public static IRideDevice Current { get; set; } = NoRideDevice.Instance;
    /// <summary>The build runs with on-screen touch controls (a phone build); the desktop build does not.</summary>
    public static bool IsMobilePlatform { get; set; }
}
