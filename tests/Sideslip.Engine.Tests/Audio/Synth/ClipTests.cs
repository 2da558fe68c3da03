/*
 * Checks the wave file code and the recipe renderer by the samples and bytes they produce. The
 * file tests write floats through WavWriter, look at the raw header, and read the result back with
 * WavReader, which must also refuse data it can't decode. The recipe test renders one sine layer
 * at 8000 samples a second and measures its length, peak, loop join and start time.
 */
using Sideslip.Engine.Audio.Synth;

namespace Sideslip.Engine.Tests.Audio.Synth;

public class ClipTests
{
    [Fact]
    public void Wav_round_trip_keeps_samples_clips_loud_ones_and_fills_in_the_sizes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sideslip-wav-{Guid.NewGuid():N}.wav");
        try
        {
            float[] a = { 0, 0.5f, -0.5f, 1, -1 }, b = { 2, -3, float.NaN, 0.25f };
            using (var w = new WavWriter(path, 22050)) { w.Write(a); w.Write(b); }
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header, then nine samples of two bytes each: 62 bytes.
            Assert.Equal(44 + 9 * 2, bytes.Length);
            // The size at offset 4 leaves out the first eight bytes of the file (62 - 8 = 54); the
            // one at offset 40 counts sample bytes alone.
            Assert.Equal(36 + 18, BitConverter.ToInt32(bytes, 4));
            Assert.Equal(18, BitConverter.ToInt32(bytes, 40));
            var (samples, rate) = WavReader.Read(path);
            Assert.Equal(22050, rate);
            // From the second block, 2 and -3 are clipped to 1 and -1, and NaN becomes 0.
            float[] expected = { 0, 0.5f, -0.5f, 1, -1, 1, -1, 0, 0.25f };
            Assert.Equal(expected.Length, samples.Length);
            for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], samples[i], 1e-4f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Reader_refuses_what_is_not_16_bit_pcm()
    {
        Assert.Throws<InvalidDataException>(() => WavReader.Read("not a wave file at all"u8));
        var ms = new MemoryStream();
        using (var w = new WavWriter(ms, 8000)) w.Write(new float[] { 0.1f });
        var bytes = ms.ToArray();
        bytes[34] = 8;                                           // claims 8-bit samples
        Assert.Throws<InvalidDataException>(() => WavReader.Read(bytes));
    }

    [Fact]
    public void Recipe_places_layers_in_time_normalises_and_loops_without_a_seam()
    {
        var recipe = new SoundRecipe
        {
            Seconds = 0.5f, Gain = 0.5f, LoopCrossfade = 0.1f,
            Layers = new[] { new SoundLayer { Wave = Waveform.Sine, Hz = 437, Start = 0.1f, Attack = 0.01f } },
        };
        var x = recipe.Render(8000);
        Assert.Equal(4000, x.Length);
        Assert.Equal(0.5f, x.Max(MathF.Abs), 1e-4f);
        // the head of a looping clip is folded from its tail, so the first samples already sound
        Assert.True(x.Take(200).Max(MathF.Abs) > 0.1f);
        // When the clip loops, the last sample is followed by the first, so that step may be
        // hardly larger than the largest step inside the clip.
        float seam = MathF.Abs(x[^1] - x[0]);
        float typical = Enumerable.Range(1, x.Length - 1).Select(i => MathF.Abs(x[i] - x[i - 1])).Max();
        Assert.True(seam <= typical * 1.1f, $"seam {seam} against steps of up to {typical}");

        var oneShot = new SoundRecipe { Seconds = 0.5f, Layers = recipe.Layers }.Render(8000);
        // The layer starts at 0.1 s, which is sample 800; stopping at 790 keeps clear of its
        // attack.
        Assert.True(oneShot.Take(790).Max(MathF.Abs) < 1e-6f, "nothing before the layer starts");
    }
}
