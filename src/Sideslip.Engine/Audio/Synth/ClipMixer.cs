namespace Sideslip.Engine.Audio.Synth;

/// <summary>Mixes streaming sources and one-shot or looping clips into one mono signal, for offline renders.
/// Not thread-safe: use it from one thread.</summary>
public sealed class ClipMixer : ISampleSource
{
    /// <summary>A clip being played; change its gain or stop it at any time.</summary>
    public sealed class Voice
    {
        internal readonly float[] Samples;
        internal double Position;
        public float Gain { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; set; }
        public bool Stopped { get; private set; }
        internal Voice(float[] samples, float gain, float pitch, bool loop) { Samples = samples; Gain = gain; Pitch = pitch; Loop = loop; }
        public void Stop() => Stopped = true;
    }

    readonly List<Voice> voices = new();
    readonly List<(ISampleSource source, Func<float> gain)> streams = new();
    float[] scratch = Array.Empty<float>();

    public ClipMixer(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    public int ActiveVoices => voices.Count;

    /// <summary>Adds a source that is read continuously, scaled by the gain read once per block.</summary>
    public void AddStream(ISampleSource source, Func<float>? gain = null)
    {
        if (source.SampleRate != SampleRate) throw new ArgumentException($"source runs at {source.SampleRate} Hz, the mixer at {SampleRate} Hz");
        streams.Add((source, gain ?? (() => 1f)));
    }

    /// <summary>Starts a clip; pitch 1 plays it as recorded, 2 an octave up.</summary>
    public Voice Play(float[] samples, float gain = 1, float pitch = 1, bool loop = false)
    {
        var v = new Voice(samples, gain, pitch, loop);
        if (samples.Length > 0) voices.Add(v);
        return v;
    }

    public void Read(Span<float> buffer)
    {
        buffer.Clear();
        if (scratch.Length < buffer.Length) scratch = new float[buffer.Length];
        var tmp = scratch.AsSpan(0, buffer.Length);
        foreach (var (source, gainOf) in streams)
        {
            source.Read(tmp);
            float g = gainOf();
            for (int i = 0; i < buffer.Length; i++) buffer[i] += tmp[i] * g;
        }
        for (int v = voices.Count - 1; v >= 0; v--)
        {
            var voice = voices[v];
            if (!voice.Stopped) MixVoice(voice, buffer);
            if (voice.Stopped) voices.RemoveAt(v);
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    static void MixVoice(Voice voice, Span<float> buffer)
    {
        var data = voice.Samples;
        double step = Math.Max(voice.Pitch, 0.01f);
        for (int i = 0; i < buffer.Length; i++)
        {
            if (voice.Position >= data.Length - 1)
            {
                if (!voice.Loop) { voice.Stop(); return; }
                voice.Position -= data.Length - 1;
            }
            int k = (int)voice.Position;
            float f = (float)(voice.Position - k);
            buffer[i] += (data[k] + (data[k + 1] - data[k]) * f) * voice.Gain;
            voice.Position += step;
        }
    }
}
