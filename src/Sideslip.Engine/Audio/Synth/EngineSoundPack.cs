using Sideslip.Engine.Core;

namespace Sideslip.Engine.Audio.Synth;

/// <summary>An engine-sound component: a synthesised engine of one character, fed each frame with engine speed,
/// load, gas pedal, pitch multiplier, aggressiveness, vehicle speed and master volume. While it is enabled on an
/// active object its note streams to the sound device (silent when there is none); renders without a device read
/// <see cref="Synth"/> directly.</summary>
public sealed class EngineSoundPack : Behaviour
{
    EngineSynth? synth;

    /// <summary>Engine speed as fed (the pack scales it to its own rev range).</summary>
    public float engineRpm;
    /// <summary>0 to 1.</summary>
    public float engineLoad;
    public bool gasPedalPressed = true;
    public float pitchMultiplier = 1;
    public bool aggressive;
    /// <summary>0 to 1.</summary>
    public float aggressivenessLevel;
    /// <summary>0 at rest to 1 at top speed.</summary>
    public float vehicleSpeed;
    public float masterVolume = 1;
    /// <summary>Cut the firing above the red line instead of revving on.</summary>
    public bool rpmLimiter;

    /// <summary>Seed of the roughness and noise: packs with the same seed and inputs render the same samples.</summary>
    public int seed = 1;
    /// <summary>Sample rate of the note.</summary>
    public int sampleRate = 44100;

    /// <summary>The character of the engine; setting it starts a fresh synthesiser.</summary>
    public EngineSoundSettings? Settings
    {
        get => synth?.Settings;
        set => synth = value == null ? null : new EngineSynth(value, sampleRate, seed);
    }

    /// <summary>The synthesiser, with this frame's inputs applied; null until <see cref="Settings"/> is set.</summary>
    public EngineSynth? Synth { get { Push(); return synth; } }

    /// <summary>Called whenever the pack switches on (true) or off (false); the device layer starts and stops its stream here.</summary>
    public static event Action<EngineSoundPack, bool>? Switched;

    /// <summary>Copies the public inputs into the synthesiser; the audio thread picks them up at its next read.</summary>
    public void Push()
    {
        if (synth == null) return;
        synth.EngineRpm = engineRpm;
        synth.EngineLoad = engineLoad;
        synth.GasPedalPressed = gasPedalPressed;
        synth.PitchMultiplier = pitchMultiplier;
        synth.Aggressive = aggressive;
        synth.AggressivenessLevel = aggressivenessLevel;
        synth.VehicleSpeed = vehicleSpeed;
        synth.MasterVolume = masterVolume;
        synth.RpmLimiter = rpmLimiter;
    }

    public override void OnEnable() => Switched?.Invoke(this, true);
    public override void OnDisable() => Switched?.Invoke(this, false);
    public override void LateUpdate() => Push();

    protected internal override void OnCloned(Component source)
    {
        if (source is EngineSoundPack p && p.synth != null) synth = new EngineSynth(p.synth.Settings, sampleRate, seed);
    }
}
