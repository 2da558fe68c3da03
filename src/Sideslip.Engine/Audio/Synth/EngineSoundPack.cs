using Sideslip.Engine.Core;

namespace Sideslip.Engine.Audio.Synth;

/// <summary>An engine-sound component: a synthesised engine of one character, fed each frame with engine speed,
/// load, gas pedal, pitch multiplier, aggressiveness, vehicle speed and master volume. While it is enabled on an
/// active object its note streams through an <see cref="AudioSource"/> on the same object to the sound device
/// (silent when there is none, and rendered like any other source offline).</summary>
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

    /// <summary>Minimum distance of the 3D roll-off of the stream, metres.</summary>
    public float minDistance = 5;
    /// <summary>2D (0) to fully 3D (1).</summary>
    public float spatialBlend = 1;
    AudioSource? source;

    /// <summary>The character of the engine; setting it starts a fresh synthesiser.</summary>
    public EngineSoundSettings? Settings
    {
        get => synth?.Settings;
        set
        {
            synth = value == null ? null : new EngineSynth(value, sampleRate, seed);
            if (isActiveAndEnabled) StartStream();
        }
    }

    /// <summary>The streaming source that carries the note, once the pack has been switched on.</summary>
    public AudioSource? Source => source;

    /// <summary>The synthesiser, with this frame's inputs applied; null until <see cref="Settings"/> is set.</summary>
    public EngineSynth? Synth { get { Push(); return synth; } }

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

    public override void OnEnable() => StartStream();

    public override void OnDisable() { if (source != null && !source.IsDestroyed) source.Stop(); }

    public override void LateUpdate() => Push();

    void StartStream()
    {
        if (synth == null) return;
        Push();
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.sampleSource = synth;
        source.loop = true;
        source.minDistance = minDistance;
        source.spatialBlend = spatialBlend;
        if (!source.isPlaying) source.Play();
    }

    protected internal override void OnCloned(Component original)
    {
        source = null;
        if (original is EngineSoundPack p && p.synth != null) synth = new EngineSynth(p.synth.Settings, sampleRate, seed);
    }
}
