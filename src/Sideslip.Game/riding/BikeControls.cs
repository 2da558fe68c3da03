using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Game.Riding;

/// <summary>What the controls ask of one bike in one physics step. Exactly one source fills it for each bike (keys and
/// gamepad or the on-screen controls for the player, the computer rider for a rival, a bot in a headless race, later
/// the network or a recording); the controller reads it at the start of its step and reads no device of its own.</summary>
public struct BikeControls
{
    /// <summary>Throttle, -1 (brake, then reverse) to +1, already smoothed the way the source smooths it.</summary>
    public float throttle;
    /// <summary>Which way the throttle is pushed right now: -1, 0 or +1 (the hold timers of the drift count on it).</summary>
    public float forward;
    /// <summary>Steering, -1 (left) to +1 (right), smoothed.</summary>
    public float steer;
    /// <summary>Which way the steering is pushed right now: -1, 0 or +1.</summary>
    public float sideways;
    /// <summary>The drift step takes the sign of the final steering as the sideways push (a source that has only one
    /// steering value, such as the computer rider).</summary>
    public bool sidewaysFollowsSteer;
    /// <summary>Counter-steer control, 0 to 1.</summary>
    public float counterSteer;
    /// <summary>Throttle and brake together: a burnout.</summary>
    public bool burnout;
    /// <summary>Boost while the bike can boost (on the ground, moving, not reversing).</summary>
    public bool boost;
    /// <summary>Keep a running boost while the bike cannot boost; off, the boost stops.</summary>
    public bool holdBoost;
    /// <summary>The boost control is held: the tank does not refill.</summary>
    public bool boostHeld;
    /// <summary>The grip control: both tyres hold fast.</summary>
    public bool grip;
}

/// <summary>The one thing that fills a bike's controls each physics step.</summary>
public interface IBikeControlSource
{
    void Fill(MotorcycleScript bike, ref BikeControls controls);
}

/// <summary>Sees each step's controls right after the source filled them, and may replace them (a ride being recorded,
/// or ridden again from its recording).</summary>
public interface IBikeControlTap
{
    void Step(MotorcycleScript bike, ref BikeControls controls);
}

/// <summary>The player's controls: keys and gamepad through the ride device, or the on-screen controls while they are
/// in use (always on a touch device).</summary>
public sealed class PlayerControls : IBikeControlSource
{
    public static readonly PlayerControls Instance = new();

    static float Sign0(float v) => v > 0 ? 1f : v < 0 ? -1f : 0f;

    public void Fill(MotorcycleScript bike, ref BikeControls c)
    {
        var dev = RideDevice.Current;
        var touch = bike.TouchControls ? bike.mobInputManager : null;
        c.sidewaysFollowsSteer = false;
        if (touch != null)
        {
            c.throttle = touch.motorInput;
            c.forward = Sign0(touch.motorInput);
            c.steer = touch.steerInput;
            c.sideways = Sign0(touch.steerInput);
            c.counterSteer = bike.SeperateCounterSteer && touch.counterSteerBtn != null ? touch.counterSteerBtn.value
                : dev.GetKey(RideKey.CounterSteer) ? 1f : 0f;
        }
        else
        {
            c.throttle = dev.GetAxis("Vertical");
            c.forward = dev.GetAxisRaw("Vertical");
            c.steer = dev.GetAxis("Horizontal");
            c.sideways = dev.GetAxisRaw("Horizontal");
            c.counterSteer = dev.GetKey(RideKey.CounterSteer) ? 1f : 0f;
        }
        c.burnout =
            (touch != null && touch.gasBtn is { isBtnDown: true } && touch.driftBtn is { isBtnDown: true }) ||
            (dev.GetKey(RideKey.UpArrow) && dev.GetKey(RideKey.DownArrow)) ||
            (dev.GetKey(RideKey.W) && dev.GetKey(RideKey.S)) ||
            (dev.GetAxis("Left Trigger") > 0 && dev.GetAxis("Right Trigger") > 0) ||
            (dev.GetAxis("Joystick Button 0") > 0 && dev.GetAxis("Joystick Button 2") > 0);
        bool ctrl = dev.GetKey(RideKey.Boost);
        float joyBoost = dev.GetAxis("JoystickBoost");
        if (touch != null)
        {
            // The swipe target boosts and keeps a boost going in the air; letting it go (with no gamepad boost) stops it.
            bool swiping = touch.boostTarget is { swipeBtnDown: true } || joyBoost != 0f;
            c.boost = swiping && touch.isBoosting;
            c.holdBoost = swiping;
        }
        else
        {
            c.boost = ctrl || joyBoost > 0;
            c.holdBoost = ctrl;
        }
        c.boostHeld = (touch != null && touch.boostTarget is { value: > 0 }) || ctrl;
        c.grip = dev.GetKey(RideKey.Grip);
    }
}

/// <summary>The computer rider's controls: what its last call asked for. The rider starts and stops its boost on the
/// route's boost marks itself.</summary>
public sealed class ComputerRiderControls : IBikeControlSource
{
    public float throttle, steer;
    /// <summary>The older rider kind never sets it, so it always counts as holding counter-steer.</summary>
    public float counterSteer = 1f;

    static float Sign0(float v) => v > 0 ? 1f : v < 0 ? -1f : 0f;

    public void Fill(MotorcycleScript bike, ref BikeControls c)
    {
        c.throttle = throttle;
        c.forward = bike.crashed ? 0f : Sign0(throttle);
        c.steer = steer;
        // Read with the controls the rider always pushes one way; the drift step then takes the steering's sign.
        c.sideways = steer >= 0 ? 1f : -1f;
        c.sidewaysFollowsSteer = true;
        c.counterSteer = counterSteer;
        c.burnout = false;
        c.boost = bike.isBoosting;
        c.holdBoost = true;
        c.boostHeld = false;
        c.grip = false;
    }
}

/// <summary>What a scripted rider pushes each step: throttle, brake, left, right.</summary>
public interface IBotPad
{
    void ReleaseAll();
    void Throttle();
    void Brake();
    void SteerLeft();
    void SteerRight();
}

/// <summary>A scripted rider's controls: it says each step which way it pushes the throttle and the steering, and the
/// values move the way the keys' axes move them (same rates, same snap).</summary>
public sealed class BotControls : IBikeControlSource, IBotPad
{
    /// <summary>The way the keys' "Vertical" and "Horizontal" axes are smoothed.</summary>
    static readonly InputAxis Smoothing = new("bot");

    bool gas, brake, left, right;
    float throttle, steer;

    /// <summary>Lets go of everything (the bot then presses what it wants this step).</summary>
    public void ReleaseAll() => gas = brake = left = right = false;
    public void Throttle() => gas = true;
    public void Brake() => brake = true;
    public void SteerLeft() => left = true;
    public void SteerRight() => right = true;

    float ThrottleWay => (gas ? 1f : 0f) - (brake ? 1f : 0f);
    float SteerWay => (right ? 1f : 0f) - (left ? 1f : 0f);

    /// <summary>What the bot pushes now, for a trace: "W", "S", "A", "D" joined by "+".</summary>
    public string Pressed => string.Join("+", new[] { gas ? "W" : null, brake ? "S" : null, left ? "A" : null, right ? "D" : null }.Where(s => s != null));

    public void Fill(MotorcycleScript bike, ref BikeControls c)
    {
        float dt = Time.unscaledDeltaTime;
        throttle = Smoothing.Smooth(throttle, ThrottleWay, dt);
        steer = Smoothing.Smooth(steer, SteerWay, dt);
        c = default;
        c.throttle = throttle;
        c.forward = ThrottleWay;
        c.steer = steer;
        c.sideways = SteerWay;
    }
}

/// <summary>A scripted rider on a scripted keyboard: for a stand-in player whose key presses are themselves watched (the
/// tutorial checks the keys its prompts ask for), the bike then reads the player's controls as usual.</summary>
public sealed class KeyPad(ScriptedInput keys) : IBotPad
{
    public void ReleaseAll() => keys.ReleaseAll();
    public void Throttle() => keys.Press(KeyCode.W);
    public void Brake() => keys.Press(KeyCode.S);
    public void SteerLeft() => keys.Press(KeyCode.A);
    public void SteerRight() => keys.Press(KeyCode.D);
}
