using System.Buffers;
using Raylib_cs;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Audio;

/// <summary>Sound output: the device of a windowed runtime, or nothing.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device; false when there is none (the game then runs silent).</summary>
    bool Open(int sampleRate);
    /// <summary>Stereo frames the device wants now (0 when its buffers are full).</summary>
    int FramesWanted { get; }
    /// <summary>Hands over interleaved stereo samples.</summary>
    void Submit(ReadOnlySpan<float> stereo);
}

/// <summary>The sound of one runtime: mixes every playing source in software (so pitch, volume above 1, pan,
/// roll-off, streams and offline rendering all work the same) and feeds the device once per frame.
/// Without a device everything keeps time silently after one warning.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Runtime rt;
    readonly IDisposable hook;
    internal readonly List<AudioListener> listeners = new();
    readonly AudioMixer mixer;
    IAudioOutput? output;
    bool opened, silent;
    float[] scratch = new float[4096];
    double silentCarry;

    public int SampleRate { get; }
    float master = 1, music = 1, effects = 1;
    public float MasterVolume { get => master; set => master = Clamp01(value); }
    public float MusicVolume { get => music; set => music = Clamp01(value); }
    public float EffectsVolume { get => effects; set => effects = Clamp01(value); }
    public bool Paused { get; set; }
    /// <summary>True once the device failed to open (or the runtime is headless): sound is mixed away unheard.</summary>
    public bool IsSilent => silent || (opened && output == null);

    /// <summary>Whether anything is heard: opens the device now if it is not open yet (on the game's thread, like the
    /// frame's own opening). False headless or without a device, where clips are never read.</summary>
    public bool IsHeard
    {
        get { EnsureOpen(); return output != null; }
    }
    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;

    public AudioSystem(Runtime runtime, IAudioOutput? device = null, int sampleRate = 48000)
    {
        rt = runtime;
        SampleRate = sampleRate;
        output = device;
        mixer = new AudioMixer(this);
        hook = rt.AddHook(FramePhase.EndOfFrame, Update, -100);
    }

    public static AudioSystem For(Runtime rt) => rt.GetOrAddService(() => new AudioSystem(rt));

    /// <summary>Whether this machine may have a sound device at all, known without opening one (on Linux: a sound card
    /// or a sound server): a start can skip making sounds in advance where none can be heard.</summary>
    public static bool MayHaveDevice => RaylibAudioOutput.MayHaveDevice;

    internal void Add(AudioSource s) => mixer.Add(s);
    internal void Remove(AudioSource s) => mixer.Remove(s);
    public int PlayingCount => mixer.Count;

    internal AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    internal float GroupVolume(AudioGroup g) => master * (g == AudioGroup.Music ? music : effects);

    void EnsureOpen()
    {
        if (opened) return;
        opened = true;
        if (output == null && !rt.Headless) output = new RaylibAudioOutput();
        if (output == null) { silent = true; return; }
        bool ok;
        try { ok = output.Open(SampleRate); }
        catch (Exception e) { Log.Warn($"sound device failed: {e.Message}"); ok = false; }
        if (!ok)
        {
            Log.Warn("no sound device: the game runs silent");
            output.Dispose();
            output = null;
            silent = true;
        }
    }

    /// <summary>Works out each source's gains and feeds the device (or, silent, moves the sources on by the frame's time).</summary>
    public void Update()
    {
        EnsureOpen();
        mixer.UpdateGains(Listener);
        if (output != null)
        {
            int guard = 0;
            for (int n = output.FramesWanted; n > 0 && guard++ < 8; n = output.FramesWanted)
            {
                var buf = Scratch(n * 2);
                mixer.Mix(buf.AsSpan(0, n * 2), SampleRate);
                output.Submit(buf.AsSpan(0, n * 2));
            }
        }
        else
        {
            // Nobody hears it: clips and one-shots move on by the frame's samples and end on time, but no sample is made
            // (streams such as the engine synthesiser are not asked for any).
            silentCarry += rt.Clock.UnscaledDeltaTime * SampleRate;
            int n = (int)silentCarry;
            silentCarry -= n;
            if (n > 0) mixer.Advance(n, SampleRate);
        }
    }

    float[] Scratch(int n)
    {
        if (scratch.Length < n) scratch = new float[n];
        return scratch;
    }

    /// <summary>Mixes every playing source for some seconds into interleaved stereo, advancing them (offline rendering).</summary>
    public float[] Render(float seconds)
    {
        mixer.UpdateGains(Listener);
        var buf = new float[(int)(seconds * SampleRate) * 2];
        mixer.Mix(buf, SampleRate);
        return buf;
    }

    /// <summary>Renders for some seconds into a 16-bit stereo WAV file.</summary>
    public void RenderToWav(string path, float seconds) => WavFile.Write(path, Render(seconds), 2, SampleRate);

    public void Dispose()
    {
        hook.Dispose();
        output?.Dispose();
        output = null;
    }
}

/// <summary>Sums sources into interleaved stereo with linear resampling for pitch.</summary>
internal sealed class AudioMixer
{
    readonly AudioSystem? sys;
    readonly List<AudioSource> sources = new();

    public AudioMixer(AudioSystem? sys) => this.sys = sys;
    public int Count => sources.Count;
    public void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    public void Remove(AudioSource s) => sources.Remove(s);

    public void UpdateGains(AudioListener? listener)
    {
        foreach (var s in sources)
        {
            var (l, r) = s.Gains(listener);
            float g = sys?.GroupVolume(s.group) ?? 1;
            s.gainL = l * g;
            s.gainR = r * g;
        }
    }

    public void Mix(Span<float> stereo, int rate)
    {
        stereo.Clear();
        Pass(stereo, 0, rate);
    }

    /// <summary>Moves every source on by a number of frames as <see cref="Mix"/> would, without making a sample: looping and
    /// ending clips, finishing one-shots. Streaming sources are left where they are (their next samples come when heard).</summary>
    public void Advance(int frames, int rate) => Pass(Span<float>.Empty, frames, rate);

    /// <summary>Mixes every source into stereo, or with no buffer moves each on by frames; drops the finished ones.</summary>
    void Pass(Span<float> stereo, int frames, int rate)
    {
        if (sys is { Paused: true }) return;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.IsDestroyed) { sources.RemoveAt(i); continue; }
            if (stereo.IsEmpty) AdvanceSource(s, frames, rate);
            else MixSource(s, stereo, rate);
            if (!s.playing && s.oneShots.Count == 0) sources.RemoveAt(i);
        }
    }

    static void AdvanceSource(AudioSource s, int frames, int rate)
    {
        if (s.playing && !s.paused && s.sampleSource == null)
        {
            if (s.clip is { samples: > 0 } c)
            {
                int len = c.samples;
                double pos = s.position + frames * ((double)c.frequency / rate * s.pitch);
                if (pos < len) s.position = pos;
                else if (s.loop) s.position = pos % len;
                else { s.playing = false; s.position = 0; }
            }
            else s.playing = false;
        }
        for (int k = s.oneShots.Count - 1; k >= 0; k--)
        {
            var o = s.oneShots[k];
            o.position += frames * ((double)o.clip.frequency / rate * s.pitch);
            if (o.position >= o.clip.samples) s.oneShots.RemoveAt(k);
        }
    }

    internal static void MixSource(AudioSource s, Span<float> stereo, int rate)
    {
        int frames = stereo.Length / 2;
        float gl = s.gainL, gr = s.gainR;
        if (s.playing && !s.paused)
        {
            if (s.sampleSource != null) MixStream(s, stereo, frames, rate, gl, gr);
            else if (s.clip is { samples: > 0 } c)
            {
                double step = (double)c.frequency / rate * s.pitch;
                double pos = s.position;
                var data = c.Samples;
                int len = data.Length;
                for (int f = 0; f < frames; f++)
                {
                    if (pos >= len)
                    {
                        if (!s.loop) { s.playing = false; pos = 0; break; }
                        pos %= len;
                    }
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    float a = data[i0];
                    float b = i0 + 1 < len ? data[i0 + 1] : (s.loop ? data[0] : 0f);
                    float v = a + (b - a) * frac;
                    stereo[2 * f] += v * gl;
                    stereo[2 * f + 1] += v * gr;
                    pos += step;
                }
                if (s.playing) s.position = pos;
            }
            else s.playing = false;
        }
        for (int k = s.oneShots.Count - 1; k >= 0; k--)
        {
            var o = s.oneShots[k];
            double step = (double)o.clip.frequency / rate * s.pitch;
            var data = o.clip.Samples;
            float vl = gl * o.volume, vr = gr * o.volume;
            double pos = o.position;
            for (int f = 0; f < frames && pos < data.Length; f++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                float v = data[i0] + ((i0 + 1 < data.Length ? data[i0 + 1] : 0f) - data[i0]) * frac;
                stereo[2 * f] += v * vl;
                stereo[2 * f + 1] += v * vr;
                pos += step;
            }
            o.position = pos;
            if (pos >= data.Length) s.oneShots.RemoveAt(k);
        }
    }

    static void MixStream(AudioSource s, Span<float> stereo, int frames, int rate, float gl, float gr)
    {
        var src = s.sampleSource!;
        double step = (double)Math.Max(1, src.SampleRate) / rate * s.pitch;
        s.streamBlock ??= new float[512];
        double pos = s.position;
        for (int f = 0; f < frames; f++)
        {
            while (pos >= 1)
            {
                if (s.streamIndex >= s.streamCount)
                {
                    try { src.Read(s.streamBlock); }
                    catch (Exception e) { Log.Error($"sound stream failed and was stopped: {e.Message}"); s.playing = false; return; }
                    s.streamCount = s.streamBlock.Length;
                    s.streamIndex = 0;
                }
                s.streamPrev = s.streamCur;
                float next = s.streamBlock[s.streamIndex++];
                s.streamCur = float.IsFinite(next) ? next : 0f;
                pos -= 1;
            }
            float v = s.streamPrev + (s.streamCur - s.streamPrev) * (float)pos;
            stereo[2 * f] += v * gl;
            stereo[2 * f + 1] += v * gr;
            pos += step;
        }
        s.position = pos;
    }

    /// <summary>One source alone, 2D, from where it stands, without touching the device.</summary>
    public static float[] RenderAlone(AudioSource s, float seconds, int rate)
    {
        var (l, r) = s.Gains(null);
        s.gainL = l; s.gainR = r;
        var buf = new float[Math.Max(0, (int)(seconds * rate)) * 2];
        MixSource(s, buf, rate);
        return buf;
    }
}

/// <summary>The sound card through one raylib audio stream of 32-bit float stereo.</summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    const int BufferFrames = 2048;
    AudioStream stream;
    bool ok, ownsDevice;

    public bool Open(int sampleRate)
    {
        // on Linux without a sound card or sound server the native back ends only print pages of errors
        if (!MayHaveDevice) return false;
        if (!Raylib.IsAudioDeviceReady()) { Raylib.InitAudioDevice(); ownsDevice = true; }
        if (!Raylib.IsAudioDeviceReady()) return false;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream)) return false;
        Raylib.PlayAudioStream(stream);
        ok = true;
        return true;
    }

    public static bool MayHaveDevice => !OperatingSystem.IsLinux() || LinuxHasSound();

    static bool LinuxHasSound()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public int FramesWanted => ok && Raylib.IsAudioStreamProcessed(stream) ? BufferFrames : 0;

    public unsafe void Submit(ReadOnlySpan<float> stereo)
    {
        if (!ok) return;
        fixed (float* p = stereo) Raylib.UpdateAudioStream(stream, p, stereo.Length / 2);
    }

    public void Dispose()
    {
        if (ok) { Raylib.UnloadAudioStream(stream); ok = false; }
        if (ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        ownsDevice = false;
    }
}
