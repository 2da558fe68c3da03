using System.Numerics;
using Sideslip.Engine.Input;

namespace Sideslip.Game.Cameras;

/// <summary>The cameras' pointer and tilt from the engine's input: the left mouse button or the first finger.</summary>
public sealed class EngineCameraInput : ICameraInput
{
    public static readonly EngineCameraInput Instance = new();

    public bool PointerHeld => Input.touchCount > 0 || Input.GetMouseButton(0);
    public Vector2 PointerPosition => Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
    public Vector2 MouseAxes => new(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
    public Vector3 Acceleration => Input.acceleration;
}
