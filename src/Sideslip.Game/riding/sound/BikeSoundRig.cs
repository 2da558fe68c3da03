using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Builds the bike's engine-sound object: the sound revs, the pack chooser and one child per engine pack.</summary>
public static class BikeSoundRig
{
    public const string ObjectName = "EngineSound";

    /// <summary>Everything the player's bike sounds like: the engine-sound rig, the effect sounds and the tyre screech,
    /// with pack and engine start chosen by the bike type. Rivals get none (the sound gear is shared).</summary>
    public static BikeSoundAdjusster Equip(GameObject bike, int bikeTypeNo)
    {
        var effects = bike.GetComponent<BikeEffectSounds>() ?? bike.AddComponent<BikeEffectSounds>();
        effects.soundPack = bikeTypeNo;
        if (bike.GetComponent<AudioController>() == null) bike.AddComponent<AudioController>();
        BikeSpeedReader.gear = BikeSpeedReader.currentGear = 1;
        return Build(bike, bikeTypeNo);
    }

    /// <summary>Adds the rig under <paramref name="bike"/> playing pack <paramref name="pack"/> (the bike type).</summary>
    public static BikeSoundAdjusster Build(GameObject bike, int pack = 6)
    {
        var go = new GameObject(ObjectName, bike.transform);
        var packs = SoundData.EnginePacks;
        for (int i = 0; i < packs.Count; i++)
        {
            var child = new GameObject("SoundPack" + i, go.transform);
            var p = child.AddComponent<EngineSoundPack>();
            p.seed = 100 + i;
            p.Settings = packs[i];
        }
        var reader = go.AddComponent<BikeSpeedReader>();
        var adjuster = go.AddComponent<BikeSoundAdjusster>();
        adjuster.bikeSpeedReader = reader;
        reader.soundScript = adjuster;
        adjuster.currentSoundpackID = adjuster.currentSoundpakcIDandCam = pack;
        return adjuster;
    }
}
