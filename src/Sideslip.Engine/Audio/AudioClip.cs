namespace Sideslip.Engine.Audio;

/// <summary>A sound held in memory as mono samples in -1..1 (clips are made in code or read from WAV files).</summary>
public sealed class AudioClip
{
    public string name { get; }
    /// <summary>Mono samples (a deferred clip makes them here, the first time they are asked for).</summary>
    public float[] Samples => data ?? made!.Value;
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    /// <summary>How many samples the clip holds (known without making a deferred clip's samples).</summary>
    public int samples { get; }
    public int channels => 1;
    /// <summary>Seconds.</summary>
    public float length => frequency <= 0 ? 0 : (float)samples / frequency;

    readonly float[]? data;
    readonly Lazy<float[]>? made;

    AudioClip(string name, float[] data, int rate) { this.name = name; this.data = data; samples = data.Length; frequency = rate; }

    AudioClip(string name, int count, int rate, Func<float[]> make)
    {
        this.name = name; samples = count; frequency = rate;
        made = new Lazy<float[]>(() =>
        {
            var s = make();
            if (s.Length != count) throw new InvalidOperationException($"clip '{name}' was to hold {count} samples and was made with {s.Length}");
            return Clean(s);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip of known length whose samples are made only when something reads them: a clip that plays where
    /// nothing is heard (a headless run) runs its course without ever being made.</summary>
    public static AudioClip Deferred(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount), "a clip cannot hold fewer than no samples");
        return new AudioClip(name, sampleCount, sampleRate, make);
    }

    static float[] Clean(float[] samples)
    {
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = float.IsFinite(samples[i]) ? samples[i] : 0f;
        return copy;
    }

    /// <summary>A clip from mono samples; the array is copied, non-finite samples become silence.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        return new AudioClip(name, Clean(samples), sampleRate);
    }

    /// <summary>A clip computed per sample from its time in seconds.</summary>
    public static AudioClip FromFunction(string name, float seconds, int sampleRate, Func<float, float> f)
    {
        var s = new float[Math.Max(0, (int)(seconds * sampleRate))];
        for (int i = 0; i < s.Length; i++) s[i] = f((float)i / sampleRate);
        return FromSamples(name, s, sampleRate);
    }

    /// <summary>Reads a PCM WAV file (8/16/24/32-bit integer or 32-bit float), mixing channels down to mono.</summary>
    public static AudioClip LoadWav(string path)
    {
        var w = WavFile.Read(path);
        var mono = new float[w.Samples.Length / w.Channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < w.Channels; c++) sum += w.Samples[i * w.Channels + c];
            mono[i] = sum / w.Channels;
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(path), mono, w.SampleRate);
    }

    /// <summary>Reads one sample, 0 outside the clip.</summary>
    internal float At(long i) => (ulong)i < (ulong)Samples.Length ? Samples[i] : 0f;
}

/// <summary>Reads and writes WAV files of interleaved float samples.</summary>
public static class WavFile
{
    /// <summary>Writes 16-bit PCM; samples are clamped to -1..1.</summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        using var w = new Synth.WavWriter(path, sampleRate, channels);
        w.Write(interleaved);
    }

    /// <summary>Interleaved samples read from a file, with their layout.</summary>
    public sealed record Data(float[] Samples, int Channels, int SampleRate);

    /// <summary>Reads a WAV file; throws InvalidDataException for anything that is not a PCM or float WAV.</summary>
    public static Data Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (size < 0 || r.BaseStream.Position + size > r.BaseStream.Length) throw new InvalidDataException("chunk runs past the end");
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                r.BaseStream.Position += size - 16;
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException("data before format");
                int bytes = bits / 8;
                int n = size / bytes;
                var s = new float[n - n % channels];
                for (int i = 0; i < s.Length; i++)
                    s[i] = (format, bits) switch
                    {
                        (3, 32) => r.ReadSingle(),
                        (1, 8) => (r.ReadByte() - 128) / 128f,
                        (1, 16) => r.ReadInt16() / 32768f,
                        (1, 24) => ((r.ReadByte() | (r.ReadByte() << 8) | (r.ReadSByte() << 16))) / 8388608f,
                        (1, 32) => r.ReadInt32() / 2147483648f,
                        _ => throw new InvalidDataException($"unsupported WAV format {format}/{bits}"),
                    };
                return new Data(s, channels, rate);
            }
            else r.BaseStream.Position += size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}

/// <summary>A sample source made from a function that fills each buffer (a quick synthesiser for a streaming source).</summary>
public sealed class CallbackSampleSource : ISampleSource
{
    readonly Action<Span<float>> fill;
    public int SampleRate { get; }
    public CallbackSampleSource(int sampleRate, Action<Span<float>> fill)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        this.fill = fill ?? throw new ArgumentNullException(nameof(fill));
    }
    public void Read(Span<float> buffer) => fill(buffer);
}
