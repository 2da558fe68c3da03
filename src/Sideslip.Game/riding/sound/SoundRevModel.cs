namespace Sideslip.Game.Riding.Sound;

/// <summary>What the sound revs read from the bike each frame.</summary>
public struct SoundRevInput
{
    /// <summary>Bike speed in km/h and its top speed.</summary>
    public float Speed, MaxSpeed;
    /// <summary>Throttle 0..1 (negative when reversing) and steering −1..1 (±1 is full lock).</summary>
    public float MotorInput, SteerInput;
    /// <summary>Physics revs and their ceiling.</summary>
    public float EngineRpm, MaxEngineRpm;
    public bool BurnOut, Braking, Boosting, Crashed;
    /// <summary>The scorer reports a drift.</summary>
    public bool Drifting;
    /// <summary>The race is over.</summary>
    public bool GameOver;
    public float TimeScale, DeltaTime;
}

/// <summary>The engine note's own revs: four sound gears picked from the fraction of top speed with hysteresis,
/// revs that climb through each gear and fall at each change, a blip on down-shifts, flared revs while drifting or
/// boosting. Gear changes while riding pop the exhaust through <see cref="BackFire"/>.</summary>
public sealed class SoundRevModel
{
    // Sound-gear up-shift and down-shift points as fractions of top speed, and the pitch of each gear.
    public static readonly float[] UpShift = { 0.27f, 0.51f, 0.78f };
    public static readonly float[] DownShift = { 0.11f, 0.35f, 0.59f };
    public static readonly float[] GearPitch = { 1.5f, 1.2f, 1.0f, 0.9f };
    // How far the revs move toward their target per frame in gears 2, 3 and 4 (gear 1 follows the speed exactly).
    static readonly float[] GearFollow = { 1f, 0.8f, 0.6f, 0.4f };
    const float BoostPitch = 1.6f;

    public float MaxRpm = 6000;
    public float Idle = 900;
    public float DecelerationSpeed = 1200;
    /// <summary>When false the revs never set the pitch; the pack just plays at volume 0.8.</summary>
    public bool Pitch = true;

    /// <summary>The sound revs fed to the engine note.</summary>
    public float Rpm;
    /// <summary>Current sound gear 1–4, the gear last acted on by the step's change test, and the last gear seen.</summary>
    public int Gear = 1, CurrentGear = 1, LastGear = 1;
    public bool Downing, IsTurning, GasPedalPressing;
    /// <summary>Bike speed as a fraction of top speed, and the physics revs as a fraction of their ceiling.</summary>
    public float Speed, BikeRpm, CustomRpm;

    // What the current sound pack is given.
    public float EngineLoad;
    public float PitchMultiplier = 1;
    public bool Aggressive;
    /// <summary>Set to 0.8 while <see cref="Pitch"/> is off; otherwise left alone.</summary>
    public float? MasterVolume;

    /// <summary>Called on each gear change while riding with the chance in percent (101: always).</summary>
    public Action<int>? BackFire;

    /// <summary>Start of a ride: gear 1, idle revs, no load, neutral pitch.</summary>
    public void Start(in SoundRevInput input)
    {
        Gear = 1;
        Rpm = Idle;
        EngineLoad = 0;
        PitchMultiplier = 1;
        Speed = 0;
        ChooseGear(input);
        UpdateRevs(input);
        GearChangeCheck(input);
        LastGear = Gear;
    }

    /// <summary>One frame of the sound revs.</summary>
    public void Frame(in SoundRevInput input)
    {
        if (input.TimeScale == 0 || input.GameOver) { Rpm = 0; return; }
        float dt = Math.Clamp(input.DeltaTime, 0, 1);
        if (input.BurnOut) Rpm += (MaxRpm - Rpm) * dt;
        if (input.MotorInput == 0 && Rpm == 0) Rpm = Idle;
        Speed = input.MaxSpeed > 0 ? input.Speed / input.MaxSpeed : 0;
        GasPedalPressing = input.Speed > 1;
        EngineLoad += ((input.MotorInput > 0 && input.MotorInput <= 1 ? 1f : 0f) - EngineLoad) * 0.1f;
        BikeRpm = input.MaxEngineRpm > 0 ? input.EngineRpm / input.MaxEngineRpm : 0;

        ChooseGear(input);
        UpdateRevs(input);

        if (GasPedalPressing && input.MotorInput > 0) Rpm = MathF.Min(Rpm, MaxRpm);
        else if (Rpm > Idle) Rpm += (MaxRpm * BikeRpm - DecelerationSpeed - Rpm) * Math.Clamp(input.DeltaTime * 1.2f, 0, 1);
        Rpm = MathF.Max(Rpm, Idle);

        if (Gear != CurrentGear)
        {
            CurrentGear = Gear;
            GearChangeCheck(input);
        }
        if (input.Crashed)
        {
            Rpm -= 10 * DecelerationSpeed * dt;
            Gear = 1;
            UpdateRevs(input);
            GearChangeCheck(input);
        }
    }

    /// <summary>The sound gear for a fraction of top speed, keeping the current gear between its down- and up-shift points.</summary>
    public static int GearFor(float s, int current, bool revsWithinMax = true)
    {
        if (s >= 1) return 4;
        if (s < UpShift[0] && revsWithinMax) return current == 2 && s > DownShift[0] ? 2 : 1;
        if (s < UpShift[1]) return current == 3 && s > DownShift[1] ? 3 : 2;
        if (s < UpShift[2]) return current == 4 && s > DownShift[2] ? 4 : 3;
        return 4;
    }

    void ChooseGear(in SoundRevInput input)
    {
        if (!Pitch) { MasterVolume = 0.8f; return; }
        if (input.Boosting || input.BurnOut)
        {
            PitchMultiplier += (BoostPitch - PitchMultiplier) * Math.Clamp(input.DeltaTime, 0, 1);
            if (input.BurnOut) Gear = 1;
            return;
        }
        if (Speed >= 1) PitchMultiplier = GearPitch[3];
        Gear = GearFor(Speed, Gear, Rpm <= MaxRpm);
    }

    static float TopFraction(int gear) => gear < 4 ? UpShift[gear - 1] : 1f;

    void UpdateRevs(in SoundRevInput input)
    {
        if (!GasPedalPressing) return;
        bool known = Gear is >= 1 and <= 4;
        if (input.Boosting || input.Drifting)
        {
            if (input.Drifting)
            {
                if (known) { PitchMultiplier = GearPitch[Gear - 1]; CustomRpm = Speed / TopFraction(Gear); }
                else Rpm = Idle;
            }
            bool turning = (int)input.SteerInput != 0;
            if (!turning) Rpm += (MathF.Min(MaxRpm, MaxRpm * CustomRpm * 1.5f) - Rpm) * 0.2f;
            else Rpm += (MathF.Min(0.9f * MaxRpm, MaxRpm * CustomRpm * 1.25f) - Rpm) * 0.8f;
            IsTurning = turning;
            Aggressive = true;
            return;
        }
        Aggressive = false;
        if (!known) { Rpm = Idle; return; }
        CustomRpm = Speed / TopFraction(Gear);
        Rpm += (CustomRpm * MaxRpm - Rpm) * GearFollow[Gear - 1];
        PitchMultiplier = GearPitch[Gear - 1];
    }

    void GearChangeCheck(in SoundRevInput input)
    {
        if (LastGear == Gear) return;
        Downing = Gear < LastGear;
        LastGear = Gear;
        if (input.GameOver || input.Crashed) return;
        if (!Downing || input.Braking) { if (Rpm > MaxRpm / 2) Rpm *= 0.7f; }
        else Rpm = 0.8f * MaxRpm;
        BackFire?.Invoke(101);
    }
}
