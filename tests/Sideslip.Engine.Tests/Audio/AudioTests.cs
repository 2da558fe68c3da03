/*
 * Checks sound without needing a sound card, in two ways. Some tests install an AudioSystem whose
 * device refuses to open and let game time pass, to see that sources still start and end when they
 * should. Others render the mix into an array or a WAV file and compare samples with values worked
 * out from volume, pitch and position. Where a test swaps the system, it does so before any source
 * plays, and Dispose removes the runtime along with any files written.
 */
using System.Numerics;
using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// A new name for each test keeps runs from meeting each other's files. The folder may never
    /// come into being, which is why Dispose checks before deleting it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sideslip-audio-" + Guid.NewGuid().ToString("N"));
    public AudioTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>
    /// Peaks at 0.5, which leaves room to tell a volume above 1 from clipping.
    /// </summary>
    static AudioClip Tone(float seconds, float hz = 440, int rate = 22050) =>
        AudioClip.FromFunction("tone", seconds, rate, t => 0.5f * MathF.Sin(MathF.Tau * hz * t));

    /// <summary>
    /// Refuses to open, as on a machine without sound output, which sends the system down its
    /// silent path.
    /// </summary>
    sealed class FailingDevice : IAudioOutput
    {
        public bool Open(int sampleRate) => false;
        public int FramesWanted => 0;
        public void Submit(ReadOnlySpan<float> stereo) { }
        public void Dispose() { }
    }

    sealed class OpeningDevice : IAudioOutput
    {
        public int Opened;
        public bool Open(int sampleRate) { Opened++; return true; }
        public int FramesWanted => 0;
        public void Submit(ReadOnlySpan<float> stereo) { }
        public void Dispose() { }
    }

    [Fact]
    public void Whether_sound_is_heard_is_known_before_the_first_frame_and_asks_the_device_once()
    {
        using (var headless = new Runtime(headless: true))
            Assert.False(new AudioSystem(headless).IsHeard);                          // headless: no device at all
        using var window = new Runtime(headless: false);
        Assert.False(new AudioSystem(window, new FailingDevice()).IsHeard);           // no sound card: clips need not be made
        // The device is opened by the first question and the answer kept: neither the second
        // IsHeard nor the update may open it again.
        var device = new OpeningDevice();
        var heard = new AudioSystem(window, device);
        Assert.True(heard.IsHeard);
        Assert.True(heard.IsHeard);
        heard.Update();
        Assert.Equal(1, device.Opened);
    }

    /// <summary>
    /// Delivers a constant 0.25, so any sample of the mix can be predicted, and counts the samples
    /// asked for. Its rate equals that of the mix, so one sample makes one frame.
    /// </summary>
    sealed class Counter : ISampleSource
    {
        public int SampleRate => 48000;
        public long Read_;
        public void Read(Span<float> buffer) { for (int i = 0; i < buffer.Length; i++) buffer[i] = 0.25f; Read_ += buffer.Length; }
    }

    [Fact]
    public void Without_a_sound_device_sources_keep_time_silently_after_one_warning()
    {
        var warnings = new List<string>();
        Log.Sink = (level, msg) => { if (level == "warning") warnings.Add(msg); };
        try
        {
            rt.SetService(new AudioSystem(rt, new FailingDevice()));
            var src = new GameObject("horn").AddComponent<AudioSource>();
            src.clip = Tone(0.5f);
            src.Play();
            // 0.3 of the clip's 0.5 seconds have passed, so it still plays; the next run takes it
            // to 0.7 and past its end.
            rt.RunFor(0.3f);
            Assert.True(src.isPlaying);
            rt.RunFor(0.4f);
            Assert.False(src.isPlaying);           // the clip ended on time although nothing was heard
            src.loop = true; src.Play();
            // Four times the clip's length, so only looping can keep the source playing.
            rt.RunFor(2f);
            Assert.True(src.isPlaying);
            Assert.True(AudioSystem.For(rt).IsSilent);
            Assert.Single(warnings);
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Without_a_sound_device_no_stream_is_synthesised_but_one_shots_and_pitched_clips_still_end_on_time()
    {
        rt.SetService(new AudioSystem(rt, new FailingDevice()));
        var feed = new Counter();
        var engine = new GameObject("engine").AddComponent<AudioSource>();
        engine.sampleSource = feed;
        engine.Play();
        var fx = new GameObject("fx").AddComponent<AudioSource>();
        fx.pitch = 2;                                   // a half-second clip at double speed lasts a quarter second
        fx.clip = Tone(0.5f);
        fx.Play();
        // isPlaying covers one-shots as well, so it turns false only when this and the clip have
        // both ended, at 0.25 seconds under the doubled pitch.
        fx.PlayOneShot(Tone(0.5f));
        rt.RunFor(0.2f);
        Assert.True(fx.isPlaying);
        rt.RunFor(0.1f);
        Assert.False(fx.isPlaying);                     // clip and one-shot both done after 0.3 s
        Assert.True(engine.isPlaying);
        Assert.Equal(0, feed.Read_);                    // the stream was never asked for a sample
    }

    [Fact]
    public void A_deferred_clip_runs_its_course_unheard_without_being_made_and_is_made_once_when_read()
    {
        rt.SetService(new AudioSystem(rt, new FailingDevice()));
        int made = 0;
        // The length is known beforehand, 22050 samples at 44100 per second, so timing does not
        // need the samples. The NaN at index 7 shows later that they are cleaned when made.
        var clip = AudioClip.Deferred("late", 22050, 44100, () => { made++; return Enumerable.Range(0, 22050).Select(i => i == 7 ? float.NaN : 0.5f).ToArray(); });
        Assert.Equal(0.5f, clip.length);
        var fx = new GameObject("fx").AddComponent<AudioSource>();
        fx.pitch = 2;
        fx.clip = clip;
        fx.Play();
        fx.PlayOneShot(clip);
        rt.RunFor(0.2f);
        Assert.True(fx.isPlaying);
        rt.RunFor(0.1f);
        Assert.False(fx.isPlaying);                     // a quarter second at double speed, as a made clip
        Assert.Equal(0, made);
        Assert.Equal(0.5f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[7]);              // cleaned like any clip
        Assert.Equal(1, made);
        // Promises 10 samples but makes 9. The mismatch can only come to light on reading, so that
        // is where it must throw.
        var wrong = AudioClip.Deferred("short", 10, 44100, () => new float[9]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void A_source_renders_offline_to_a_wav_file_with_pitch_and_volume()
    {
        var src = new GameObject("beep").AddComponent<AudioSource>();
        src.clip = Tone(0.5f);
        src.volume = 1.5f;                       // above 1 amplifies
        src.pitch = 2;                           // twice as fast: half as long
        src.Play();
        var path = Path.Combine(dir, "beep.wav");
        src.RenderToWav(path, 0.5f, 48000);

        var wav = WavFile.Read(path);
        Assert.Equal((2, 48000), (wav.Channels, wav.SampleRate));
        // Half a second at 48000 frames with two channels gives 48000 values.
        Assert.Equal(48000, wav.Samples.Length);
        // Indices count interleaved values, not frames. The tone ends after 12000 frames, at index
        // 24000, so the two ranges checked below stay clear of the exact end on both sides.
        float Peak(int from, int to) => wav.Samples[from..to].Max(Math.Abs);
        Assert.InRange(Peak(0, 20000), 0.70f, 0.76f);  // 0.5 × 1.5, both channels
        Assert.Equal(0, Peak(26000, 48000));           // done after a quarter second
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Spatial_sources_fall_off_beyond_the_minimum_distance_and_pan_toward_their_side()
    {
        var listener = new GameObject("cam").AddComponent<AudioListener>();
        var src = new GameObject("bike").AddComponent<AudioSource>();
        src.spatialBlend = 1; src.minDistance = 2;
        src.transform.position = new Vector3(1, 0, 0);
        var (l, r) = src.Gains(listener);
        Assert.Equal(1, r, 3);                    // inside the minimum distance: full loudness on the right
        Assert.Equal(0, l, 3);

        src.transform.position = new Vector3(0, 0, 8);
        (l, r) = src.Gains(listener);
        Assert.Equal(0.25f, l, 3);                // 2 / 8 straight ahead, centred
        Assert.Equal(0.25f, r, 3);

        // The source stays 8 units away, so its gain of about 0.25 should move over to the left
        // and not be lost.
        listener.transform.eulerAngles = new Vector3(0, 90, 0);   // turn right: the source is now on the left
        (l, r) = src.Gains(listener);
        Assert.True(l > 0.2f && r < 0.01f);
    }

    [Fact]
    public void A_streaming_source_pulls_from_its_sample_source_and_master_volume_scales_the_mix()
    {
        var sys = AudioSystem.For(rt);
        var feed = new Counter();
        var src = new GameObject("engine").AddComponent<AudioSource>();
        src.sampleSource = feed;
        src.Play();
        sys.MasterVolume = 0.5f;
        var mix = sys.Render(0.1f);
        // 4800 frames of two channels. The last value is the source's 0.25 halved by the master
        // volume, so the stream fills the mix to its end.
        Assert.Equal(4800 * 2, mix.Length);
        Assert.Equal(0.125f, mix[^1], 4);
        // At least one sample per frame, with an allowance of 1024 for reading ahead; a count near
        // 9600 would mean the stream was read once per channel.
        Assert.InRange(feed.Read_, 4800, 4800 + 1024);
        src.mute = true;
        Assert.Equal(0, sys.Render(0.05f).Max(Math.Abs));
    }

    [Fact]
    public void One_shots_overlap_the_playing_clip_and_end_by_themselves()
    {
        var src = new GameObject("fx").AddComponent<AudioSource>();
        src.PlayOneShot(AudioClip.FromSamples("click", new[] { 1f, 1f, float.NaN }, 48000));
        src.PlayOneShot(AudioClip.FromSamples("click", new[] { 0.5f }, 48000), 2);
        var mix = AudioSystem.For(rt).Render(0.01f);
        // Both clips start in the same frame: 1 from the first plus 0.5 × 2 from the second. A
        // result of 2 also shows that the mix is not clamped to 1.
        Assert.Equal(2f, mix[0], 4);
        // Index 4 is the left channel of the third frame, where the first clip holds its NaN and
        // the second has already ended.
        Assert.Equal(0, mix[4]);                   // the NaN sample became silence
        Assert.False(src.isPlaying);
    }
}
