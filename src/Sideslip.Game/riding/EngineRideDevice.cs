using System.Numerics;
using Sideslip.Engine.Input;

namespace Sideslip.Game.Riding;

/// <summary>The riding code's device reads served by the engine's input of the current runtime.</summary>
public sealed class EngineRideDevice : IRideDevice
{
    public static readonly EngineRideDevice Instance = new();

    public float GetAxis(string name) => Input.GetAxis(name);
    public float GetAxisRaw(string name) => Input.GetAxisRaw(name);
    public bool GetKey(RideKey key) => Input.GetKey(ToKeyCode(key));
    public int JoystickCount => Input.joystickCount;
    public Vector3 Acceleration => Input.acceleration;

    public static KeyCode ToKeyCode(RideKey key) => key switch
    {
        RideKey.LeftShift => KeyCode.LeftShift,
        RideKey.LeftControl => KeyCode.LeftControl,
        RideKey.UpArrow => KeyCode.UpArrow,
        RideKey.DownArrow => KeyCode.DownArrow,
        RideKey.W => KeyCode.W,
        RideKey.S => KeyCode.S,
        RideKey.I => KeyCode.I,
        RideKey.Escape => KeyCode.Escape,
        _ => KeyCode.None,
    };
}
