using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Game.Riding;

/// <summary>The riding code's device reads served by the engine's input of the current runtime.</summary>
public sealed class EngineRideDevice : IRideDevice
{
    public static readonly EngineRideDevice Instance = new();

    public float GetAxis(string name) => Input.GetAxis(name);
    public float GetAxisRaw(string name) => Input.GetAxisRaw(name);
    public bool GetKey(RideKey key) => key is RideKey.Boost or RideKey.CounterSteer or RideKey.Grip
        ? RideBindings.Held(InputSystem.For(Runtime.Current), RideBindings.AxisOf(key))
        : Input.GetKey(ToKeyCode(key));
    public int JoystickCount => Input.joystickCount;
    public Vector3 Acceleration => Input.acceleration;

    /// <summary>The default key of each riding key (boost, counter-steer and grip follow the player's bindings).</summary>
    public static KeyCode ToKeyCode(RideKey key) => key switch
    {
        RideKey.CounterSteer => KeyCode.LeftShift,
        RideKey.Boost => KeyCode.LeftControl,
        RideKey.UpArrow => KeyCode.UpArrow,
        RideKey.DownArrow => KeyCode.DownArrow,
        RideKey.W => KeyCode.W,
        RideKey.S => KeyCode.S,
        RideKey.Grip => KeyCode.I,
        RideKey.Escape => KeyCode.Escape,
        _ => KeyCode.None,
    };
}
