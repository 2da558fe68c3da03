using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Records what a bike sounds like into a WAV file without a sound device: after every frame it renders
/// that frame's stretch of every playing engine pack of the rig through the same synthesisers the game streams,
/// plus the effect clips the bike fires (gear-change pops and whatever else is handed to <see cref="Play"/>).</summary>
public sealed class RideAudioRecorder : IDisposable
{
    readonly BikeSoundAdjusster rig;
    readonly WavWriter wav;
    readonly ClipMixer effects;
    readonly IDisposable hook;
    float[] buffer = Array.Empty<float>(), scratch = Array.Empty<float>();
    double owed;
    float peak;

    public int SampleRate { get; }
    public int GearPops { get; private set; }
    public double Seconds => wav.SampleCount / (double)SampleRate;
    public float Peak => peak;

    public RideAudioRecorder(Runtime rt, BikeSoundAdjusster rig, string path, int sampleRate = SoundCatalogue.SampleRate)
    {
        this.rig = rig;
        SampleRate = sampleRate;
        wav = new WavWriter(path, sampleRate);
        effects = new ClipMixer(sampleRate);
        if (rig.bikeSpeedReader != null) rig.bikeSpeedReader.GearPopped += OnGearPop;
        hook = rt.AddHook(FramePhase.EndOfFrame, () => Capture(rt.Clock.UnscaledDeltaTime), order: 500);
    }

    void OnGearPop()
    {
        GearPops++;
        Play(SoundCatalogue.Get(SoundCatalogue.BackFire), 0.6f);
    }

    /// <summary>Mixes an effect clip into the recording from now on.</summary>
    public ClipMixer.Voice Play(float[] clip, float gain = 1, float pitch = 1, bool loop = false) => effects.Play(clip, gain, pitch, loop);

    void Capture(float seconds)
    {
        owed += Math.Max(0, seconds) * SampleRate;
        int n = (int)owed;
        if (n <= 0) return;
        owed -= n;
        if (buffer.Length < n) { buffer = new float[n]; scratch = new float[n]; }
        var outp = buffer.AsSpan(0, n);
        effects.Read(outp);
        bool engineOn = rig.gameObject.activeInHierarchy;
        foreach (var pack in rig.allChildren)
        {
            if (!engineOn || !pack.isActiveAndEnabled || pack.Synth is not { } synth) continue;
            var tmp = scratch.AsSpan(0, n);
            synth.Read(tmp);
            for (int i = 0; i < n; i++) outp[i] += tmp[i];
        }
        for (int i = 0; i < n; i++)
        {
            float v = Math.Clamp(outp[i], -1f, 1f);
            outp[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        wav.Write(outp);
    }

    public void Dispose()
    {
        hook.Dispose();
        if (rig.bikeSpeedReader != null) rig.bikeSpeedReader.GearPopped -= OnGearPop;
        wav.Dispose();
    }
}
