using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Cameras;

/// <summary>The garage's numbers (data/garage.json): performance bars, orbit camera, turntable.</summary>
public sealed class GarageTuning
{
    public float accelFull, speedFull, handlingFull, fillShare;
    public float orbitSpeed, stickOrbitSpeed, autoRotate, pitchMin, pitchMax, zoomMin, zoomMax, zoomStep, follow;
    public float turntableIdle, turntableDrag, turntableEase;

    static GarageTuning? loaded;
    public static GarageTuning Load() => loaded ??= DataFile.Load<GarageTuning>("garage.json");
}

/// <summary>Where the garage camera looks from: the point it turns about, its turn about the vertical (0 looks
/// along +z), how far it looks down (0 level, positive down) and its distance from the point.</summary>
public readonly record struct OrbitView(Vector3 Pivot, float Yaw, float Pitch, float Distance)
{
    /// <summary>The camera's position for this view.</summary>
    public Vector3 Eye
    {
        get
        {
            float y = Yaw * MathF.PI / 180f, p = Pitch * MathF.PI / 180f;
            var back = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
            return Pivot + back * Distance;
        }
    }
}

/// <summary>
/// The garage camera: it orbits the bike's pivot while the player drags the mouse (left button) outside the
/// interface, or holds the right stick or Q/E and R/F; the wheel, the triggers or PgUp/PgDn zoom; on its own it
/// turns slowly in the direction of the last drag. Presets (bike, outfit, helmet, duel) move the pivot, angle and
/// distance; <see cref="Return"/> goes back to the chosen preset's view. The look-down angle stays between level
/// and 70 degrees, the distance between the zoom limits.
/// </summary>
public sealed class CamRotNew : Behaviour
{
    /// <summary>Whether drags turn the camera (garage screens that need the pointer for themselves clear it).</summary>
    public bool shouldRotate = true;
    /// <summary>Whether the camera turns on its own when not dragged.</summary>
    public bool shouldAutoRotate = true;
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float orbitSpeed;
    /// <summary>Last drag deltas in pixels (right and up positive); the idle turn follows the sign of the first.</summary>
    public float mouseX, mouseY;
    /// <summary>The preset views, in preset order ("BikeCamera", "OutFitCamera", "HelmetCamera", "DuelsCamera").</summary>
    public OrbitView[] presets = Array.Empty<OrbitView>();
    public int preset;
    /// <summary>The view the camera is moving to; the drag, the keys and the wheel change it.</summary>
    public OrbitView aim;
    /// <summary>The view the camera shows now.</summary>
    public OrbitView current;
    readonly GarageTuning tuning = GarageTuning.Load();
    bool dragging;

    public override void Awake()
    {
        orbitSpeed = tuning.orbitSpeed;
        shouldRotate = !Shell.GameManager.graphicsSettingsOpened;
    }

    public override void Start()
    {
        if (presets.Length > 0) aim = current = presets[Math.Clamp(preset, 0, presets.Length - 1)];
        Place();
    }

    /// <summary>Shows preset <paramref name="cameraTo"/> (0 bike, 1 outfit, 2 helmet, 3 duel); other numbers do nothing.</summary>
    public void SwitchCamera(int cameraTo)
    {
        if (cameraTo < 0 || cameraTo >= presets.Length) return;
        preset = cameraTo;
        aim = presets[cameraTo];
    }

    /// <summary>Back to the chosen preset's view after orbiting and zooming.</summary>
    public void Return() => aim = presets.Length > 0 ? presets[preset] : aim;

    /// <summary>A drag of (<paramref name="dx"/>, <paramref name="dy"/>) pixels, right and up positive: turns the
    /// aim about the vertical and tilts it, the tilt held between level and the steepest angle.</summary>
    public void Drag(float dx, float dy)
    {
        if (dx != 0) mouseX = dx;
        mouseY = dy;
        Turn(dx * orbitSpeed, -dy * orbitSpeed);
    }

    /// <summary>Turns the aim by <paramref name="yaw"/> degrees about the vertical and <paramref name="pitch"/> degrees down.</summary>
    public void Turn(float yaw, float pitch) =>
        aim = aim with { Yaw = Wrap(aim.Yaw + yaw), Pitch = Math.Clamp(aim.Pitch + pitch, tuning.pitchMin, tuning.pitchMax) };

    /// <summary>Moves the aim closer (positive notches) or further, within the zoom limits.</summary>
    public void Zoom(float notches) =>
        aim = aim with { Distance = Math.Clamp(aim.Distance - notches * tuning.zoomStep, tuning.zoomMin, tuning.zoomMax) };

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        var input = InputSystem.For(Runtime.Current);
        bool overUi = UISystem.For(Runtime.Current).Events.IsPointerOverGameObject();
        if (input.GetMouseButtonDown(0)) dragging = !overUi;
        if (!input.GetMouseButton(0)) dragging = false;
        float keyX = Axis(input, KeyCode.Q, KeyCode.E, JoyAxis.RightX), keyY = Axis(input, KeyCode.F, KeyCode.R, JoyAxis.RightY);
        bool turned = false;
        if (shouldRotate && dragging)
        {
            // Pointer pixels run downwards: a drag up looks from lower down.
            var d = input.mouseDelta;
            Drag(d.X, -d.Y);
            turned = true;
        }
        else if (shouldRotate && (keyX != 0 || keyY != 0))
        {
            if (keyX != 0) mouseX = keyX;
            Turn(keyX * tuning.stickOrbitSpeed * dt, keyY * tuning.stickOrbitSpeed * dt);
            turned = true;
        }
        if (!overUi && input.mouseScrollDelta != 0) Zoom(input.mouseScrollDelta);
        float zoomKeys = (input.GetKey(KeyCode.PageUp) ? 1 : 0) - (input.GetKey(KeyCode.PageDown) ? 1 : 0)
                         + input.GetJoystickAxis(JoyAxis.RightTrigger) - input.GetJoystickAxis(JoyAxis.LeftTrigger);
        if (MathF.Abs(zoomKeys) > 0.05f) Zoom(zoomKeys * 6f * dt);
        if (input.GetKeyDown(KeyCode.Home) || input.GetKeyDown(KeyCode.JoystickButton9)) Return();
        if (!turned && shouldAutoRotate)
            aim = aim with { Yaw = Wrap(aim.Yaw + (mouseX > 0 ? 1 : -1) * tuning.autoRotate * dt) };
        Step(dt);
        Place();
    }

    /// <summary>Moves the shown view toward the aim: the configured share per 1/60 s, the yaw the short way round.</summary>
    public void Step(float dt)
    {
        float k = 1f - MathF.Pow(1f - Math.Clamp(tuning.follow, 0.01f, 1f), dt * 60f);
        float yawGap = Wrap(aim.Yaw - current.Yaw);
        current = new OrbitView(Vector3.Lerp(current.Pivot, aim.Pivot, k), Wrap(current.Yaw + yawGap * k),
            current.Pitch + (aim.Pitch - current.Pitch) * k, current.Distance + (aim.Distance - current.Distance) * k);
    }

    void Place()
    {
        transform.position = current.Eye;
        transform.LookAt(current.Pivot);
    }

    static float Axis(InputSystem input, KeyCode minus, KeyCode plus, JoyAxis stick)
    {
        float v = (input.GetKey(plus) ? 1 : 0) - (input.GetKey(minus) ? 1 : 0);
        float s = input.joystickCount > 0 ? input.GetJoystickAxis(stick) : 0;
        return MathF.Abs(s) > 0.15f ? s : v;
    }

    /// <summary>An angle in (-180, 180].</summary>
    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg <= -180f) deg += 360f;
        return deg;
    }
}

/// <summary>Turns its object about the vertical: a right-button drag turns it by the pointer's movement, a turn to a
/// set angle eases it there, and otherwise it spins slowly in the direction of the last drag.</summary>
public sealed class ScreenRotate : Behaviour
{
    public float rotateToAngle;
    public bool isRotateToAngle;
    /// <summary>Whether it spins on its own when neither dragged nor turning to an angle.</summary>
    public bool idleSpin = true;
    /// <summary>Horizontal pointer movement of the last drag step, in pixels.</summary>
    public float xDif;
    readonly GarageTuning tuning = GarageTuning.Load();
    float yaw;

    public override void Start() => yaw = transform.localEulerAngles.Y;

    /// <summary>Eases the object to <paramref name="angle"/> degrees about the vertical.</summary>
    public void RotateToThisAngle(int angle)
    {
        rotateToAngle = angle;
        isRotateToAngle = true;
    }

    public override void Update()
    {
        var input = InputSystem.For(Runtime.Current);
        float dt = Time.unscaledDeltaTime;
        if (input.GetMouseButton(1) && !UISystem.For(Runtime.Current).Events.IsPointerOverGameObject())
        {
            isRotateToAngle = false;
            xDif = input.mouseDelta.X;
            if (xDif != 0) yaw -= xDif * tuning.turntableDrag;
        }
        else if (isRotateToAngle)
        {
            float gap = CamRotNew.Wrap(rotateToAngle - yaw);
            if (MathF.Abs(gap) < 0.5f) { yaw = rotateToAngle; isRotateToAngle = false; }
            else yaw += gap * Math.Min(1f, dt * tuning.turntableEase);
        }
        else if (idleSpin) yaw += (xDif > 0 ? -1 : 1) * tuning.turntableIdle * dt;
        yaw = CamRotNew.Wrap(yaw);
        transform.localRotation = MathX.Euler(0, yaw, 0);
    }
}
