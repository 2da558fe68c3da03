using Sideslip.Engine.Core;
using Sideslip.Game.Race;

namespace Sideslip.Game.Riding;

/// <summary>Turns the on-screen controls (buttons, slider or tilt), plus a gamepad when one is connected, into the
/// throttle, steering and boost request that the player's bike reads each physics step.</summary>
public sealed class InputManager : Behaviour
{
    public const string ObjectName = "InputManager";

    public bool useAccelerometer;
    /// <summary>Tilt gain; the race settings replace it with their slider's value.</summary>
    public float accelerometerMod = 3f;
    /// <summary>Tilt gain from the player's sensitivity preference.</summary>
    public float accelSensPref = 1f;
    public float accelerometerStablilityMod = 0.1f;
    /// <summary>Throttle -1 (brake, reverse) to +1.</summary>
    public float motorInput;
    /// <summary>Steering -1 (left) to +1 (right).</summary>
    public float steerInput;
    /// <summary>Seconds the drift button must be held before it brakes; a shorter press only lets the throttle go.</summary>
    public float driftToBrakeTime = 0.35f;
    /// <summary>Steering ramp per physics step (buttons).</summary>
    public float steerInputRate = 0.05f;
    /// <summary>Throttle ramp per physics step.</summary>
    public float motorInputRate = 0.1f;
    public float motorInputRaw;
    public int steerInputRaw;
    public bool isBoosting;
    public JoyStickScript? joystick;
    public ButtonScript? leftBtn, rightBtn, gasBtn, driftBtn;
    public CounterSteerButton? counterSteerBtn;
    public BoostTargetScript? boostTarget;
    public IAnimatorParams? boostAnimator;
    public GameObject? joystickParent, buttonParent;
    public IAnimatorParams? gasBtnAnimator, driftBtnAnimator, leftBtnAnimator, rightBtnAnimator;
    public bool isMobile;

    /// <summary>Some on-screen control is being worked (or its value has not faded yet). On a desktop the bike then reads
    /// the on-screen controls instead of the keys, so the mouse can ride it too.</summary>
    public bool InUse =>
        Held(gasBtn) || Held(driftBtn) || Held(leftBtn) || Held(rightBtn) || Held(counterSteerBtn) ||
        boostTarget is { value: > 0 } || joystick is { useJoystick: true, inputVector.X: not 0f } ||
        motorInput != 0f || steerInput != 0f;

    static bool Held(ButtonScript? b) => b is { isBtnDown: true } or { value: > 0f };

    /// <summary>Saturation of tilt steering and of the slider: beyond it the steering is full.</summary>
    public const float TiltFull = 0.8f, SliderFull = 0.45f, DeadZone = 0.2f;

    public override void Start()
    {
        isMobile = true;
        joystickParent = joystick?.transform.parent?.gameObject;
        buttonParent = leftBtn?.transform.parent?.gameObject;
        gasBtnAnimator ??= gasBtn?.animator;
        driftBtnAnimator ??= driftBtn?.animator;
        leftBtnAnimator ??= leftBtn?.animator;
        rightBtnAnimator ??= rightBtn?.animator;
    }

    public override void FixedUpdate()
    {
        boostAnimator?.SetBool("isBoosting", isBoosting);
        Steering();
        Throttle();
        Boost();
        Gamepad();
    }

    /// <summary>Tilt and slider readings: full beyond the saturation point, nothing inside the dead zone.</summary>
    public static float Shape(float b, float full)
    {
        if (MathF.Abs(b) > full) b = MathF.Sign(b);
        if (MathF.Abs(b) < DeadZone) b = 0f;
        return b;
    }

    void Steering()
    {
        float ts = RampScale();
        if (useAccelerometer)
        {
            float b = Shape(RideDevice.Current.Acceleration.X * accelerometerMod * accelSensPref, TiltFull);
            steerInput = b;
            steerInputRaw = MathF.Abs(b) > DeadZone ? MathF.Sign(b) : 0;
        }
        else if (joystick is { useJoystick: true })
        {
            float b = Shape(joystick.inputVector.X, SliderFull);
            steerInput = b;
            steerInputRaw = MathF.Abs(b) >= DeadZone ? MathF.Sign(b) : 0;
        }
        else
        {
            bool leftDown = leftBtn is { isBtnDown: true }, rightDown = rightBtn is { isBtnDown: true };
            if (rightBtn is { value: > 0 } && !leftDown)
            {
                steerInput = steerInput < 0 ? 0 : steerInput + steerInputRate / ts;
                rightBtnAnimator?.SetBool("buttonPressed", true);
                leftBtnAnimator?.SetBool("buttonPressed", false);
                steerInputRaw = 1;
            }
            else if (!rightDown && leftBtn is { value: > 0 })
            {
                steerInput = steerInput > 0 ? 0 : steerInput - steerInputRate / ts;
                leftBtnAnimator?.SetBool("buttonPressed", true);
                rightBtnAnimator?.SetBool("buttonPressed", false);
                steerInputRaw = -1;
            }
            else
            {
                steerInput = MathX.MoveTowards(steerInput, 0f, steerInputRate * 2.5f);
                if (MathF.Abs(steerInput) < 0.001f) steerInput = 0f;
                steerInputRaw = 0;
                leftBtnAnimator?.SetBool("buttonPressed", false);
                rightBtnAnimator?.SetBool("buttonPressed", false);
            }
            steerInput = MathX.Clamp(steerInput, -1f, 1f);
        }
    }

    void Throttle()
    {
        float ts = RampScale();
        float gas = gasBtn?.value ?? 0f, drift = driftBtn?.value ?? 0f;
        if (gas != 0f)
        {
            motorInput += motorInputRate / ts;
            gasBtnAnimator?.SetBool("buttonPressed", true);
            motorInputRaw = 1;
            if (motorInput > 0.999f) motorInput = 1f;
            if (motorInput < 0.001f) motorInput = 0f;
        }
        else
        {
            if (driftBtn != null && driftBtn.clickTimer > driftToBrakeTime)
            {
                if (drift > 0f) { motorInput -= motorInputRate / ts; motorInputRaw = -1; }
                else motorInput += motorInputRate / ts;
            }
            else motorInput = 0f;
            if (motorInput < -0.999f) motorInput = -1f;
            if (motorInput > -0.001f) motorInput = 0f;
            gasBtnAnimator?.SetBool("buttonPressed", false);
        }
        if (gas == 0f && drift == 0f) motorInputRaw = 0;
        driftBtnAnimator?.SetBool("buttonPressed", driftBtn is { isBtnDown: true });
    }

    void Boost()
    {
        if (boostTarget is { value: > 0f })
        {
            isBoosting = true;
            if (gasBtn != null) gasBtn.value = 1f;
        }
        else isBoosting = false;
    }

    void Gamepad()
    {
        var dev = RideDevice.Current;
        if (dev.JoystickCount < 1) return;
        float h = dev.GetAxis("Horizontal"), v = dev.GetAxis("Vertical");
        if (h != 0f) steerInput = h;
        if (v != 0f) motorInput = v;
    }

    /// <summary>The ramps divide by the time scale so the controls answer at the same real-time speed in slow motion.
    /// No physics step runs at time scale 0, so the divisor is never 0 here.</summary>
    static float RampScale()
    {
        float ts = Time.timeScale;
        return ts > 0f ? ts : 1f;
    }
}
