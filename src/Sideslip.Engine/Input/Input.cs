using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Input;

/// <summary>The current runtime's input, for behaviours: keys, named axes ("Horizontal", "Vertical", "Left Trigger",
/// "Right Trigger", "Joystick Button 0", "Joystick Button 2", "JoystickBoost", "Mouse X", "Mouse Y"), mouse, touches, tilt.</summary>
public static class Input
{
    static InputSystem S => InputSystem.For(Runtime.Current);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
    public static string inputString => S.inputString;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static float mouseScrollDelta => S.mouseScrollDelta;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static int joystickCount => S.joystickCount;
    public static Vector3 acceleration => S.acceleration;
}
