using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Sign with 0 for 0.</summary>
    static float Sign0(float v) => v > 0 ? 1f : v < 0 ? -1f : 0f;

    /// <summary>What fills this bike's controls: set by whoever rides it (the computer rider, a bot, the network); the
    /// player's keys, gamepad and on-screen controls when nothing else is set.</summary>
    public IBikeControlSource ControlSource
    {
        get => controlSource ??= AIControl ? ComputerControls : PlayerControls.Instance;
        set => controlSource = value;
    }
    IBikeControlSource? controlSource;

    /// <summary>Sees (and for a re-run, replaces) the controls of each step after the source filled them.</summary>
    public IBikeControlTap? ControlTap;

    /// <summary>The controls read at the start of the last physics step.</summary>
    public BikeControls controls;

    /// <summary>Physics step 1: the controls of this step, from the bike's one control source.</summary>
    void ReadControls()
    {
        var body = rigid!;
        Speed = body.velocity.Length() * 3.6f;
        if (!crashed && isGrounded) ClearRoll();

        ControlSource.Fill(this, ref controls);
        ControlTap?.Step(this, ref controls);
        var c = controls;
        if (crashed) motorInput = steerInput = 0f;
        else
        {
            motorInput = c.throttle;
            if (changingGear) motorInput = MathX.Clamp(motorInput, -1f, 1f);
            steerInput = c.steer;
            sidewaysInput = c.sideways;
            counterSteerInput = c.counterSteer;
            if (PlayerPrefAutoCounterSteering) AssistedCounterSteer();
        }

        // Burnout: throttle and brake together.
        if (c.burnout) BurnoutStep();
        else { burnOut = false; burnOutMod = 1f; }

        bool canBoost = !reversing && isGrounded && Speed > 0.5f;
        if (canBoost) isBoosting = c.boost;
        else if (!c.holdBoost) isBoosting = false;

        donut = motorInputHold > 3f && steerInputHold > 3f && Speed > 7f && Speed < 35f && !reversing;

        if (counterSteerInput > 0 && sidewaysInput == 0 && SeperateCounterSteer && MathF.Abs(horizontalLean) > 5f)
            steerInput = sidewaysInput = -driftDirection;

        AfterInputs();
    }

    /// <summary>Steps 10 to 13 of the control reading, shared by every bike.</summary>
    void AfterInputs()
    {
        if (shouldStopBike) steerInput = prevDriftDirection;
        var body = rigid!;
        reversing = motorInput < 0 && Vector3.Dot(body.velocity, transform.forward) < 0.1f;
        BackwardTravelCrashTest();
        BlowOff();
    }

    /// <summary>The grounded bike never rolls: roll goes to 0, heading and pitch stay.</summary>
    void ClearRoll()
    {
        var body = rigid!;
        var fwd = Vector3.Transform(Vector3.UnitZ, body.rotation);
        if (MathF.Abs(fwd.Y) > 0.999f) return;
        var level = MathX.LookRotation(fwd, Vector3.UnitY);
        if (MathX.Angle(level, body.rotation) > 1e-3f) body.rotation = level;
    }

    /// <summary>Assisted counter-steering: with no steering during a leaned drift, full lock against the turn.</summary>
    void AssistedCounterSteer()
    {
        if (steerInput != 0) { autoSteering = false; return; }
        if (SMScript is { isDrifting: true } && MathF.Abs(horizontalLean) > 5f)
        {
            steerInput = sidewaysInput = horizontalLean >= 0 ? 1f : -1f;
            autoSteering = true;
        }
        else
        {
            steerInput = sidewaysInput = 0f;
            autoSteering = false;
        }
    }

    /// <summary>The blow-off valve hisses once each time a full throttle is let go; nothing before the first full throttle.</summary>
    void BlowOff()
    {
        if (motorInput < 1f && !reversing)
        {
            if (!blowOffCalled) { blowOffCalled = true; BlowOffRequested?.Invoke(); }
        }
        else
        {
            blowOffCalled = false;
            BlowOffStopped?.Invoke();
        }
    }

    /// <summary>Play the blow-off clip once (the sound code sets its volume).</summary>
    public event Action? BlowOffRequested;
    /// <summary>Stop the blow-off source: the throttle is full again or the bike reverses.</summary>
    public event Action? BlowOffStopped;
}
