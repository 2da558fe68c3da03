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

    // The exhaust pop of a gear change: the bike's effect sounds draw the chance (101 always pops).
    void BikeBackFire(int chance)
    {
        var bikeObject = bikeScript?.gameObject ?? transform.parent?.gameObject;
        effects ??= bikeObject?.GetComponent<BikeEffectSounds>();
        effects?.BackFire(chance);
    }
}
