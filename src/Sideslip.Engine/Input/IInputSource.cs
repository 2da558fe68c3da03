using System.Numerics;

namespace Sideslip.Engine.Input;

/// <summary>Where input comes from: a window's devices, a test script or a bot. Polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the devices' current state into the frame (the frame is cleared before each poll).</summary>
    void Poll(InputFrame frame);
}

/// <summary>The raw device state of one frame: held keys and buttons, mouse, touches, gamepad and typed text.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> Held = new();
    /// <summary>Mouse position in window pixels from the top-left corner.</summary>
    public Vector2 MousePosition;
    /// <summary>There is a mouse pointer (a window's, or a script that moved one); without it the interface sees no hovering pointer.</summary>
    public bool MousePresent;
    public float MouseWheel;
    /// <summary>Fingers on the screen (id, position); the mouse is added by the input system, not here.</summary>
    public readonly List<(int id, Vector2 position)> Touches = new();
    public readonly float[] Axes = new float[Enum.GetValues<JoyAxis>().Length];
    public int JoystickCount;
    /// <summary>A real tilt sensor's reading, when the device has one.</summary>
    public Vector3? Acceleration;
    /// <summary>Characters typed since the last poll.</summary>
    public readonly System.Text.StringBuilder Typed = new();
    /// <summary>Size of the window in pixels (0 when there is none).</summary>
    public Vector2 ScreenSize;

    public void Clear()
    {
        Held.Clear();
        MouseWheel = 0;
        MousePresent = false;
        Touches.Clear();
        Array.Clear(Axes);
        JoystickCount = 0;
        Acceleration = null;
        Typed.Clear();
    }

    internal void CopyFrom(InputFrame o)
    {
        Held.Clear(); Held.UnionWith(o.Held);
        MousePosition = o.MousePosition; MouseWheel = o.MouseWheel; MousePresent = o.MousePresent;
        Touches.Clear(); Touches.AddRange(o.Touches);
        Array.Copy(o.Axes, Axes, Axes.Length);
        JoystickCount = o.JoystickCount; Acceleration = o.Acceleration;
        Typed.Clear(); Typed.Append(o.Typed);
        ScreenSize = o.ScreenSize;
    }
}

/// <summary>No devices at all: nothing held, nothing typed.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll(InputFrame frame) { }
}

/// <summary>Input driven by code, for tests and bots: press keys, move sticks, put fingers down, type text.
/// State stays until changed; typed text and wheel steps are delivered once, at the next poll.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputFrame state = new();
    readonly Dictionary<int, Vector2> touches = new();
    float wheel;
    readonly System.Text.StringBuilder typed = new();

    public ScriptedInput Press(params KeyCode[] keys)
    {
        foreach (var k in keys) { state.Held.Add(k); if (k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) state.MousePresent = true; }
        return this;
    }
    public ScriptedInput Release(params KeyCode[] keys) { foreach (var k in keys) state.Held.Remove(k); return this; }
    public ScriptedInput ReleaseAll() { state.Held.Clear(); return this; }
    public bool IsHeld(KeyCode k) => state.Held.Contains(k);
    /// <summary>Moves the mouse (the first move makes a mouse pointer exist for the interface).</summary>
    public ScriptedInput MoveMouse(Vector2 p) { state.MousePosition = p; state.MousePresent = true; return this; }
    public ScriptedInput MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));
    public ScriptedInput Scroll(float steps) { wheel += steps; return this; }
    public ScriptedInput SetAxis(JoyAxis axis, float value) { state.Axes[(int)axis] = value; if (state.JoystickCount == 0) state.JoystickCount = 1; return this; }
    public ScriptedInput SetJoystickCount(int n) { state.JoystickCount = n; return this; }
    public ScriptedInput SetTilt(Vector3? acceleration) { state.Acceleration = acceleration; return this; }
    public ScriptedInput TouchDown(int id, Vector2 p) { touches[id] = p; return this; }
    public ScriptedInput TouchMove(int id, Vector2 p) { if (touches.ContainsKey(id)) touches[id] = p; return this; }
    public ScriptedInput TouchUp(int id) { touches.Remove(id); return this; }
    public ScriptedInput Type(string text) { typed.Append(text); return this; }
    public ScriptedInput SetScreenSize(float w, float h) { state.ScreenSize = new Vector2(w, h); return this; }

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(state);
        frame.MouseWheel = wheel;
        foreach (var (id, p) in touches) frame.Touches.Add((id, p));
        frame.Typed.Append(typed);
        wheel = 0;
        typed.Clear();
    }
}
