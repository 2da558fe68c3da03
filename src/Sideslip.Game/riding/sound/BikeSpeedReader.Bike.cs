using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

public sealed partial class BikeSpeedReader
{
    /// <summary>The bike's controller, found among the parents.</summary>
    public MotorcycleScript? bikeScript;
    BikeEffectSounds? effects;

    SoundRevInput? ReadBike()
    {
        bikeScript ??= GetComponentInParent<MotorcycleScript>();
        if (bikeScript == null) return null;
        var b = bikeScript;
        return new SoundRevInput
        {
            Speed = b.Speed, MaxSpeed = b.maxSpeed, MotorInput = b.motorInput, SteerInput = b.steerInput,
            EngineRpm = b.EngineRPM, MaxEngineRpm = b.MaxEngineRPM, BurnOut = b.burnOut, Braking = b.brakingNow,
            Boosting = b.isBoosting, Crashed = b.crashed, Drifting = b.SMScript?.isDrifting ?? false, GameOver = RaceOver,
            TimeScale = Time.timeScale, DeltaTime = Time.deltaTime,
        };
    }

    // The exhaust pop of a gear change (101 always pops): the bike's backfire, or the effect sounds alone when the
    // rig rides without a controller (offline renders).
    void BikeBackFire(int chance)
    {
        if (bikeScript != null) { bikeScript.BackFire(chance); return; }
        effects ??= transform.parent?.gameObject.GetComponent<BikeEffectSounds>();
        effects?.BackFire(chance);
    }
}
