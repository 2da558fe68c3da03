using Sideslip.Game.Garage;
using Sideslip.Game.Riding;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Tests.Riding;

/// <summary>A controller's numbers come from the authored set-up file, with a bike record's figures laid over it.</summary>
public class BikeSetupTests
{
    [Fact]
    public void A_new_controller_carries_the_authored_values_and_a_record_replaces_only_its_own_figures()
    {
        var authored = DataFile.Load<BikeTuning>("riding/bike.json");
        var bike = new MotorcycleScript();
        // Every authored controller number arrives under its own name.
        foreach (var f in typeof(BikeTuning.ControllerPart).GetFields())
            Assert.True(Equals(f.GetValue(authored.controller), typeof(MotorcycleScript).GetField(f.Name)!.GetValue(bike)), $"{f.Name} differs from the set-up file");
        Assert.Equal(authored.drift.driftEntryRate, bike.drift.driftEntryRate);
        Assert.Equal(authored.lean.maxLean, bike.lean.maxLean);
        Assert.Equal(authored.engineCurve.Length, bike.engineCurve.Length);

        bike.ApplyRecord(new BikeObject { maxSpeed = 150, grip = 3.5f, engineTorque = 90, steerAngle = 33, brakeTorque = 2000, smokeClr = Rgba.White });
        Assert.Equal((150f, 3.5f, 90f, 33f, 2000f), (bike.maxSpeed, bike.grip, bike.EngineTorque, bike.SteerAngle, bike.Brake));
        // What the record does not carry stays as authored.
        Assert.Equal((authored.controller.driftStiffness, authored.controller.crashingSpeed, authored.controller.driftStartAngle),
            (bike.driftStiffness, bike.crashingSpeed, bike.driftStartAngle));
    }
}
