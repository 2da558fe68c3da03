using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Audio;

/// <summary>How loudness falls with distance from the listener beyond the minimum distance.</summary>
public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Which volume slider a source answers to (besides the master volume).</summary>
public enum AudioGroup { Effects, Music }

/// <summary>Hears the scene: 3D sources are attenuated by their distance to it and panned by its right-hand side.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume (the same as <see cref="AudioSystem.MasterVolume"/> of the current runtime).</summary>
    public static float volume
    {
        get => AudioSystem.For(Runtime.Current).MasterVolume;
        set => AudioSystem.For(Runtime.Current).MasterVolume = value;
    }

    /// <summary>Pauses every source of the current runtime.</summary>
    public static bool pause
    {
        get => AudioSystem.For(Runtime.Current).Paused;
        set => AudioSystem.For(Runtime.Current).Paused = value;
    }

    public override void OnEnable() => AudioSystem.For(gameObject.Runtime ?? Runtime.Current).listeners.Add(this);
    public override void OnDisable() => AudioSystem.For(gameObject.Runtime ?? Runtime.Current).listeners.Remove(this);
}

/// <summary>Plays a clip or a stream of samples: loop, volume (above 1 allowed), pitch, mute, one-shots,
/// stereo pan and 3D roll-off from a minimum distance relative to the listener.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>When set, the source streams from it instead of playing the clip (an engine synthesiser, for example).</summary>
    public ISampleSource? sampleSource;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    float _volume = 1, _pitch = 1;
    /// <summary>Gain; above 1 amplifies.</summary>
    public float volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Max(0, value) : 0; }
    /// <summary>Playback speed and pitch together; 0 holds the sound, negatives count as 0.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0, 8) : 1; }
    /// <summary>-1 left .. +1 right, for the 2D part of the sound.</summary>
    public float panStereo;
    /// <summary>0 plays the same everywhere, 1 fully from the object's position.</summary>
    public float spatialBlend;
    public float minDistance = 1;
    public float maxDistance = 500;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public int priority = 128;
    /// <summary>Kept for scenes that set it; there is no reverb.</summary>
    public float reverbZoneMix = 1;
    public AudioGroup group = AudioGroup.Effects;

    internal bool playing, paused;
    internal double position;        // in clip samples (or fraction of the next stream sample)
    internal float streamPrev, streamCur;
    internal float[]? streamBlock;
    internal int streamIndex, streamCount;
    internal float gainL, gainR;     // worked out once per frame
    internal double step;            // clip samples per output sample
    internal readonly List<OneShot> oneShots = new();

    internal sealed class OneShot
    {
        public AudioClip clip = null!;
        public float volume;
        public double position;
    }

    public bool isPlaying => (playing && !paused) || oneShots.Count > 0;

    /// <summary>Position in the clip, seconds.</summary>
    public float time
    {
        get => clip == null || clip.frequency == 0 ? 0 : (float)(position / clip.frequency);
        set { if (clip != null) position = Math.Clamp(value, 0, clip.length) * clip.frequency; }
    }

    AudioSystem Sys => AudioSystem.For(gameObject.Runtime ?? Runtime.Current);

    public override void OnEnable() { Sys.Add(this); if (playOnAwake) Play(); }
    public override void OnDisable() { Stop(); oneShots.Clear(); Sys.Remove(this); }

    /// <summary>Starts from the beginning (the clip, or the stream where it stands).</summary>
    public void Play()
    {
        if (clip == null && sampleSource == null) return;
        position = 0;
        streamCount = streamIndex = 0;
        playing = true;
        paused = false;
        Sys.Add(this);
    }

    public void Stop() { playing = false; paused = false; position = 0; }
    public void Pause() { if (playing) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever is playing, at this source's settings times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot == null || oneShot.samples == 0) return;
        oneShots.Add(new OneShot { clip = oneShot, volume = Math.Max(0, volumeScale) });
        Sys.Add(this);
    }

    /// <summary>Renders this source alone (2D, from where it is now) for some seconds into a 16-bit stereo WAV file.</summary>
    public void RenderToWav(string path, float seconds, int sampleRate = 48000)
    {
        var buf = AudioMixer.RenderAlone(this, seconds, sampleRate);
        WavFile.Write(path, buf, 2, sampleRate);
    }

    /// <summary>Left and right gains for a listener (none: 2D only), before master and group volumes.</summary>
    internal (float l, float r) Gains(AudioListener? listener)
    {
        if (mute) return (0, 0);
        float b = Math.Clamp(spatialBlend, 0, 1);
        float att = 1, pan3d = 0;
        if (b > 0 && listener != null && !IsDestroyed)
        {
            var lt = listener.transform;
            var local = lt.InverseTransformDirection(transform.position - lt.position);
            float d = local.Length();
            att = Attenuation(d);
            pan3d = d > 1e-4f ? Math.Clamp(local.X / d, -1, 1) : 0;
        }
        float gain = volume * (1 - b + b * att);
        float pan = Math.Clamp(panStereo * (1 - b) + pan3d * b, -1, 1);
        return (gain * Math.Min(1, 1 - pan), gain * Math.Min(1, 1 + pan));
    }

    /// <summary>Distance factor: 1 inside the minimum distance, then falling by the roll-off mode.</summary>
    public float Attenuation(float distance)
    {
        float min = Math.Max(0.01f, minDistance), max = Math.Max(min, maxDistance);
        if (distance <= min) return 1;
        return rolloffMode == AudioRolloffMode.Linear
            ? Math.Clamp(1 - (distance - min) / Math.Max(1e-4f, max - min), 0, 1)
            : min / Math.Min(distance, max);
    }
}
