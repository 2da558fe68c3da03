using Sideslip.Game.Content;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Gives a headless riding scene its bike sounds and records them: the engine-sound rig and the effect
/// sounds go on the bike, and everything the bike plays is rendered offline into a WAV file, one physics step at a
/// time, through the same synthesisers the game streams. Figures about the recording join the ride's figures.</summary>
public static class RideSimAudio
{
    public static RideAudioRecorder Attach(RideSim sim, string wavPath, int pack = 6)
    {
        var recorder = new RideAudioRecorder(sim.Runtime, wavPath);
        var rig = BikeSoundRig.Equip(sim.Bike.gameObject, pack);
        int pops = 0;
        var soundGears = new List<int> { 1 };
        rig.bikeSpeedReader!.GearPopped += () => { pops++; soundGears.Add(rig.bikeSpeedReader.Model.Gear); };
        sim.Figures["audioFile"] = wavPath;
        sim.Figures["audioPack"] = pack;
        sim.Stepped += (_, _) =>
        {
            sim.Figures["audioSeconds"] = Math.Round(recorder.Seconds, 3);
            sim.Figures["audioPeak"] = Math.Round(recorder.Peak, 3);
            sim.Figures["soundGearPops"] = pops;
            sim.Figures["soundGearSequence"] = soundGears.ToArray();
        };
        return recorder;
    }
}
