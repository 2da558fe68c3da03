using Sideslip.Engine.Core;

namespace Sideslip.Engine.Audio.Synth;

/// <summary>A sound "device" that writes what the mixer plays into a mono WAV file instead, asking each frame for
/// exactly that frame's (unscaled) time of samples: hand it to an <see cref="AudioSystem"/> to record a run offline.</summary>
public sealed class WavCaptureOutput : IAudioOutput
{
    readonly Runtime rt;
    readonly string path;
    WavWriter? writer;
    float[] mono = Array.Empty<float>();
    long frameSeen = -1;
    double owed;
    int wanted;

    public WavCaptureOutput(Runtime runtime, string path)
    {
        rt = runtime;
        this.path = path;
    }

    public int SampleRate { get; private set; }
    /// <summary>Loudest sample written so far.</summary>
    public float Peak { get; private set; }
    public double Seconds => writer == null || SampleRate == 0 ? 0 : writer.SampleCount / (double)SampleRate;

    public bool Open(int sampleRate)
    {
        SampleRate = sampleRate;
        writer = new WavWriter(path, sampleRate);
        return true;
    }

    public int FramesWanted
    {
        get
        {
            if (writer == null) return 0;
            if (rt.Clock.FrameCount != frameSeen)
            {
                frameSeen = rt.Clock.FrameCount;
                owed += Math.Max(0, rt.Clock.UnscaledDeltaTime) * SampleRate;
                wanted = (int)owed;
                owed -= wanted;
            }
            return Math.Min(wanted, 4096);
        }
    }

    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (writer == null) return;
        int frames = stereo.Length / 2;
        if (mono.Length < frames) mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float v = Math.Clamp((stereo[2 * i] + stereo[2 * i + 1]) * 0.5f, -1f, 1f);
            mono[i] = v;
            Peak = MathF.Max(Peak, MathF.Abs(v));
        }
        writer.Write(mono.AsSpan(0, frames));
        wanted = Math.Max(0, wanted - frames);
    }

    /// <summary>Finishes the file.</summary>
    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
