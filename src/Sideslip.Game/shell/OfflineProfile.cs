using Sideslip.Game.Garage;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Shell;

/// <summary>A profile made from the game's own defaults, for races started without signing in (the command line,
/// headless runs): one bike with the authored set-up, some coins, no goals.</summary>
public static class OfflineProfile
{
    /// <summary>The authored bike as a configuration record.</summary>
    public static BikeObject DefaultBike(int bikeTypeNo = 0)
    {
        var probe = new MotorcycleScript();
        BikeTuning.Load().ApplyTo(probe);
        return new BikeObject
        {
            bikeNo = 0, bikeTypeNo = bikeTypeNo, bikeName = "DE 900", status = 1, stage = 1,
            grip = probe.grip, engineTorque = probe.EngineTorque, maxSpeed = probe.maxSpeed,
            chassisHorizontalLean = probe.chassisHorizontalLean, leanRate = probe.leanRate, leanReturnRate = probe.leanReturnRate,
            steerAngle = probe.SteerAngle, steeringHandleMod = probe.steerHandleMod, brakeTorque = probe.Brake,
            gripBrakValue = probe.gripBrakValue, throttleReleaseSFStiffnessRate = probe.throttleReleaseSFStiffnessRate,
            decelerationFactor = probe.decelerationFactor, throttleReleaseSF = probe.throttleReleaseSF,
            smokeClr = Rgba.White,
            // The stock dress: red gloss body, black frame and parts, chrome swing arm, bare metal rims, white lamp.
            bodyWrapClr = "C80000FF", frameClr = "1A1A1AFF", cageClr = "1A1A1AFF", swingArmClr = "C0C0C080", handleClr = "1A1A1AFF",
            rimClr = "C0C0C000", headLightClr = "FFFFFFFF", radiatorClr = "1A1A1AFF",
        };
    }

    /// <summary>Fills the session for an offline race.</summary>
    public static void Apply()
    {
        if (GameManager.bikeListFromServer.Count == 0) GameManager.bikeListFromServer = new() { DefaultBike() };
        GameManager.selectedBikeId = Math.Clamp(GameManager.selectedBikeId, 0, GameManager.bikeListFromServer.Count - 1);
        GameManager.tutorialBike = DefaultBike();
        if (GameManager.playerName.Length == 0) GameManager.playerName = "Rider";
        if (GameManager.driftCash == 0) GameManager.driftCash = 5000;
    }
}
