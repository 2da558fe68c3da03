namespace Sideslip.Engine.Input;

/// <summary>What drives a named axis besides keys.</summary>
public enum AxisSource { Keys, MouseX, MouseY, MouseWheel }

/// <summary>A named axis: keys pushing it to -1 and +1 with smoothing, plus a gamepad axis or button read directly.</summary>
public sealed class InputAxis
{
    public string Name { get; }
    public List<KeyCode> Positive { get; } = new();
    public List<KeyCode> Negative { get; } = new();
    /// <summary>A gamepad axis that replaces the key value while it is outside the dead zone.</summary>
    public JoyAxis? Joy { get; set; }
    public bool InvertJoy { get; set; }
    /// <summary>Gamepad readings at or below this magnitude count as 0.</summary>
    public float JoyDeadZone { get; set; } = 0.19f;
    /// <summary>Units per second the smoothed value moves toward a pressed direction.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Units per second the smoothed value falls back to 0 when nothing is pressed.</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Pressing the opposite direction first jumps the smoothed value to 0.</summary>
    public bool Snap { get; set; } = true;
    public AxisSource Source { get; set; } = AxisSource.Keys;
    /// <summary>Scale of mouse motion (per pixel) or wheel steps for mouse-driven axes.</summary>
    public float MouseScale { get; set; } = 0.1f;

    internal float smoothed, raw, joy;

    public InputAxis(string name) => Name = name;

    public InputAxis Keys(KeyCode[] negative, KeyCode[] positive)
    {
        Negative.Clear(); Negative.AddRange(negative);
        Positive.Clear(); Positive.AddRange(positive);
        return this;
    }

    /// <summary>Moves the axis one frame on; keys first, then a gamepad reading outside the dead zone wins.</summary>
    internal void Update(InputFrame f, InputFrame prev, float dt)
    {
        switch (Source)
        {
            case AxisSource.MouseX: raw = smoothed = (f.MousePosition.X - prev.MousePosition.X) * MouseScale; return;
            case AxisSource.MouseY: raw = smoothed = -(f.MousePosition.Y - prev.MousePosition.Y) * MouseScale; return;
            case AxisSource.MouseWheel: raw = smoothed = f.MouseWheel * MouseScale; return;
        }
        bool pos = false, neg = false;
        foreach (var k in Positive) pos |= f.Held.Contains(k);
        foreach (var k in Negative) neg |= f.Held.Contains(k);
        float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        smoothed = Smooth(smoothed, target, dt);
        raw = target;
        joy = 0;
        if (Joy is { } j && f.JoystickCount > 0)
        {
            float v = f.Axes[(int)j] * (InvertJoy ? -1 : 1);
            if (Math.Abs(v) > JoyDeadZone) joy = Math.Clamp(v, -1, 1);
        }
    }

    public float Value => joy != 0 ? joy : smoothed;
    public float RawValue => joy != 0 ? joy : raw;

    /// <summary>One move of a key-driven value toward target (-1, 0 or +1) over dt seconds: toward a pressed direction at
    /// <see cref="Sensitivity"/> (jumping to 0 first when <see cref="Snap"/> and it points the other way), back to 0 at
    /// <see cref="Gravity"/>. Anything that turns presses into a smooth value the way keys do uses this.</summary>
    public float Smooth(float value, float target, float dt)
    {
        if (target == 0) return MoveTowards(value, 0, Gravity * dt);
        if (Snap && value != 0 && Math.Sign(value) != Math.Sign(target)) value = 0;
        return MoveTowards(value, target, Sensitivity * dt);
    }

    static float MoveTowards(float v, float target, float step) =>
        Math.Abs(target - v) <= step ? target : v + Math.Sign(target - v) * step;
}
