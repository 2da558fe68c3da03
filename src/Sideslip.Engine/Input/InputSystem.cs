using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Input;

/// <summary>The input of one runtime: polls its source at the start of each frame and answers keys, named axes,
/// mouse, touches (the mouse stands in for one finger), gamepad and tilt. Key bindings of axes can be changed and saved.</summary>
public sealed class InputSystem : IDisposable
{
    readonly Runtime rt;
    readonly IDisposable hook;
    InputFrame cur = new(), prev = new();
    readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    readonly List<Touch> touches = new();
    readonly Dictionary<int, Touch> lastTouches = new();
    readonly List<KeyCode> downThisFrame = new();
    readonly HashSet<int> seenTouches = new();
    readonly List<int> endedTouches = new();
    float tiltKeys;
    bool firstPoll = true;

    /// <summary>Where state comes from; a windowed runtime without one reads raylib's devices.</summary>
    public IInputSource? Source { get; set; }
    /// <summary>The left mouse button counts as a finger when no real finger touches the screen.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;
    /// <summary>Keys that tilt the device left and right when it has no sensor.</summary>
    public KeyCode[] TiltLeftKeys { get; set; } = { KeyCode.Q };
    public KeyCode[] TiltRightKeys { get; set; } = { KeyCode.E };
    /// <summary>Units per second the key tilt moves toward a pressed side (and back to level).</summary>
    public float TiltKeySpeed { get; set; } = 2.5f;

    public InputSystem(Runtime runtime, IInputSource? source = null)
    {
        rt = runtime;
        Source = source;
        AddDefaultAxes();
        hook = rt.AddHook(FramePhase.Input, Poll, -1000);
    }

    /// <summary>The input system of a runtime, made on first use.</summary>
    public static InputSystem For(Runtime rt) => rt.GetOrAddService(() => new InputSystem(rt));

    public void Dispose() => hook.Dispose();

    void AddDefaultAxes()
    {
        Add(new InputAxis("Horizontal") { Joy = JoyAxis.LeftX }.Keys(new[] { KeyCode.A, KeyCode.LeftArrow }, new[] { KeyCode.D, KeyCode.RightArrow }));
        Add(new InputAxis("Vertical") { Joy = JoyAxis.LeftY }.Keys(new[] { KeyCode.S, KeyCode.DownArrow }, new[] { KeyCode.W, KeyCode.UpArrow }));
        Add(new InputAxis("Left Trigger") { Joy = JoyAxis.LeftTrigger, JoyDeadZone = 0.05f });
        Add(new InputAxis("Right Trigger") { Joy = JoyAxis.RightTrigger, JoyDeadZone = 0.05f });
        Add(new InputAxis("Joystick Button 0") { Sensitivity = 1000, Gravity = 1000 }.Keys(Array.Empty<KeyCode>(), new[] { KeyCode.JoystickButton0 }));
        Add(new InputAxis("Joystick Button 2") { Sensitivity = 1000, Gravity = 1000 }.Keys(Array.Empty<KeyCode>(), new[] { KeyCode.JoystickButton2 }));
        Add(new InputAxis("JoystickBoost") { Sensitivity = 1000, Gravity = 1000 }.Keys(Array.Empty<KeyCode>(), new[] { KeyCode.JoystickButton5 }));
        Add(new InputAxis("Mouse X") { Source = AxisSource.MouseX });
        Add(new InputAxis("Mouse Y") { Source = AxisSource.MouseY });
        Add(new InputAxis("Mouse ScrollWheel") { Source = AxisSource.MouseWheel });
    }

    /// <summary>Adds or replaces a named axis.</summary>
    public InputAxis Add(InputAxis axis) { axes[axis.Name] = axis; return axis; }
    public InputAxis GetAxisDefinition(string name) =>
        axes.TryGetValue(name, out var a) ? a : throw new ArgumentException($"input axis '{name}' is not set up", nameof(name));
    public IEnumerable<InputAxis> Axes => axes.Values;

    /// <summary>Reads the source; normally called by the runtime's input phase, callable by hand in tools.</summary>
    public void Poll()
    {
        (prev, cur) = (cur, prev);
        cur.Clear();
        cur.ScreenSize = prev.ScreenSize;
        cur.MousePosition = prev.MousePosition;
        if (Source == null && !rt.Headless) Source = new RaylibInputSource();
        Source?.Poll(cur);
        if (firstPoll) { prev.CopyFrom(cur); prev.Held.Clear(); firstPoll = false; }
        float dt = rt.Clock.UnscaledDeltaTime;
        foreach (var a in axes.Values) a.Update(cur, prev, dt);
        downThisFrame.Clear();
        foreach (var k in cur.Held) if (!prev.Held.Contains(k)) downThisFrame.Add(k);
        UpdateTouches();
        float t = (AnyHeld(TiltRightKeys) ? 1 : 0) - (AnyHeld(TiltLeftKeys) ? 1 : 0);
        float step = TiltKeySpeed * dt;
        tiltKeys = Math.Abs(t - tiltKeys) <= step ? t : tiltKeys + Math.Sign(t - tiltKeys) * step;
    }

    bool AnyHeld(KeyCode[] keys)
    {
        foreach (var k in keys) if (cur.Held.Contains(k)) return true;
        return false;
    }

    void UpdateTouches()
    {
        touches.Clear();
        var seen = seenTouches;
        seen.Clear();
        bool real = cur.Touches.Count > 0;
        if (real)
            foreach (var (id, p) in cur.Touches) { AddTouch(id, p, false); seen.Add(id); }
        else if (SimulateTouchWithMouse && cur.Held.Contains(KeyCode.Mouse0))
        { AddTouch(0, cur.MousePosition, true); seen.Add(0); }
        endedTouches.Clear();
        foreach (var id in lastTouches.Keys) if (!seen.Contains(id)) endedTouches.Add(id);
        foreach (var id in endedTouches)
        {
            var last = lastTouches[id];
            lastTouches.Remove(id);
            if (last.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            last.phase = TouchPhase.Ended;
            last.deltaPosition = Vector2.Zero;
            touches.Add(last);
        }
    }

    void AddTouch(int id, Vector2 p, bool mouse)
    {
        var t = new Touch { fingerId = id, position = p, isMouse = mouse, tapCount = 1 };
        if (lastTouches.TryGetValue(id, out var last) && last.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            t.deltaPosition = p - last.position;
            t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else t.phase = TouchPhase.Began;
        lastTouches[id] = t;
        touches.Add(t);
    }

    // ---- queries ----

    public bool GetKey(KeyCode k) => cur.Held.Contains(k);
    public bool GetKeyDown(KeyCode k) => cur.Held.Contains(k) && !prev.Held.Contains(k);
    public bool GetKeyUp(KeyCode k) => !cur.Held.Contains(k) && prev.Held.Contains(k);
    public bool anyKey => cur.Held.Count > 0;
    public bool anyKeyDown => downThisFrame.Count > 0;
    /// <summary>Keys and buttons that went down this frame (for rebinding screens).</summary>
    public IReadOnlyList<KeyCode> KeysDownThisFrame => downThisFrame;
    /// <summary>Characters typed this frame.</summary>
    public string inputString => cur.Typed.ToString();

    public float GetAxis(string name) => GetAxisDefinition(name).Value;
    public float GetAxisRaw(string name) => GetAxisDefinition(name).RawValue;

    public bool GetMouseButton(int b) => GetKey(MouseKey(b));
    public bool GetMouseButtonDown(int b) => GetKeyDown(MouseKey(b));
    public bool GetMouseButtonUp(int b) => GetKeyUp(MouseKey(b));
    static KeyCode MouseKey(int b) => b switch { 0 => KeyCode.Mouse0, 1 => KeyCode.Mouse1, 2 => KeyCode.Mouse2, _ => KeyCode.None };
    /// <summary>Mouse position in window pixels from the top-left corner.</summary>
    public Vector2 mousePosition => cur.MousePosition;
    public Vector2 mouseDelta => cur.MousePosition - prev.MousePosition;
    public float mouseScrollDelta => cur.MouseWheel;
    public bool mousePresent => cur.MousePresent;

    public int touchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];
    public IReadOnlyList<Touch> touchesThisFrame => touches;
    /// <summary>True when fingers are driven by the device or a script rather than by the mouse.</summary>
    public bool HasRealTouches => cur.Touches.Count > 0;

    public int joystickCount => cur.JoystickCount;
    public float GetJoystickAxis(JoyAxis a) => cur.Axes[(int)a];

    /// <summary>Device tilt in units of gravity: a sensor's reading, else x from the left stick or the tilt keys, lying flat (z = -1).</summary>
    public Vector3 acceleration
    {
        get
        {
            if (cur.Acceleration is { } a) return a;
            float x = tiltKeys;
            if (cur.JoystickCount > 0 && Math.Abs(cur.Axes[(int)JoyAxis.LeftX]) > 0.05f) x = cur.Axes[(int)JoyAxis.LeftX];
            return new Vector3(Math.Clamp(x, -1, 1), 0, -1);
        }
    }

    /// <summary>Window size in pixels as the source reported it (0 when headless).</summary>
    public Vector2 ScreenSize => cur.ScreenSize;

    /// <summary>Mouse and touches as the interface sees them this frame (see <see cref="PointerSample"/>).</summary>
    public void GetPointers(List<PointerSample> into)
    {
        into.Clear();
        if (HasRealTouches)
            foreach (var t in touches) into.Add(new PointerSample(t.fingerId, t.position, t.phase is not (TouchPhase.Ended or TouchPhase.Canceled), false, 0));
        else if (cur.MousePresent)
            into.Add(new PointerSample(PointerSample.MouseId, cur.MousePosition, cur.Held.Contains(KeyCode.Mouse0), true, cur.MouseWheel));
    }

    // ---- key bindings ----

    /// <summary>Replaces the keys of one direction of an axis.</summary>
    public void Rebind(string axis, bool positive, params KeyCode[] keys)
    {
        var a = GetAxisDefinition(axis);
        var list = positive ? a.Positive : a.Negative;
        list.Clear();
        list.AddRange(keys.Where(k => k != KeyCode.None));
    }

    static string PrefKey(string axis, bool positive) => $"input.{axis}.{(positive ? "pos" : "neg")}";

    /// <summary>Stores every axis's keys as comma-separated key names.</summary>
    public void SaveBindings(PreferenceStore prefs)
    {
        foreach (var a in axes.Values)
        {
            if (a.Source != AxisSource.Keys) continue;
            prefs.SetString(PrefKey(a.Name, true), string.Join(",", a.Positive));
            prefs.SetString(PrefKey(a.Name, false), string.Join(",", a.Negative));
        }
    }

    /// <summary>Reads stored keys; unknown names are skipped, missing entries keep the defaults.</summary>
    public void LoadBindings(PreferenceStore prefs)
    {
        foreach (var a in axes.Values)
        {
            if (a.Source != AxisSource.Keys) continue;
            foreach (var positive in new[] { true, false })
            {
                var key = PrefKey(a.Name, positive);
                if (!prefs.HasKey(key)) continue;
                var keys = prefs.GetString(key).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(s => Enum.TryParse<KeyCode>(s, out var k) ? k : KeyCode.None).Where(k => k != KeyCode.None).ToArray();
                Rebind(a.Name, positive, keys);
            }
        }
    }
}

/// <summary>One pointer as the interface sees it: the mouse (id <see cref="MouseId"/>, hovering) or a finger.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Pressed, bool IsMouse, float Wheel)
{
    public const int MouseId = -1;
}
