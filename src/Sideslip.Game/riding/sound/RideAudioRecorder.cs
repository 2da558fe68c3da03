using Sideslip.Engine.Audio;
using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Records what a run sounds like into a mono WAV file without a sound device: the runtime's sound system
/// mixes every playing source (engine packs, pops, blow-off, crashes…) as it would for the speakers and the
/// recording takes each frame's stretch. Create it before the scene's sound sources switch on.</summary>
public sealed class RideAudioRecorder : IDisposable
{
    readonly WavCaptureOutput capture;
    readonly AudioSystem system;

    public RideAudioRecorder(Runtime rt, string path, int sampleRate = SoundCatalogue.SampleRate)
    {
        if (rt.GetService<AudioSystem>() != null) throw new InvalidOperationException("the runtime already has a sound system; record before any sound plays");
        capture = new WavCaptureOutput(rt, path);
        system = new AudioSystem(rt, capture, sampleRate);
        rt.SetService(system);
    }

    public int SampleRate => system.SampleRate;
    public double Seconds => capture.Seconds;
    public float Peak => capture.Peak;

    /// <summary>Finishes the file (the runtime may dispose the sound system again later; that is harmless).</summary>
    public void Dispose() => system.Dispose();
}
