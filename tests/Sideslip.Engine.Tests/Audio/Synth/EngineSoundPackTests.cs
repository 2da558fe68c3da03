/*
 * Runs EngineSoundPack inside a headless Runtime and listens to what the AudioSystem mixes.
 * Settings and inputs are set on the component, a tick carries them to the synthesiser, and only
 * then is sound rendered and measured. Switching the component off or on acts on its source at
 * once, without a tick.
 */
using Sideslip.Engine.Audio;
using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Audio.Synth;

public class EngineSoundPackTests
{
    /// <summary>
    /// Average throws on an empty array, so an empty one counts as silence.
    /// </summary>
    static float Rms(float[] x) => MathF.Sqrt(x.Length == 0 ? 0 : x.Average(v => v * v));

    [Fact]
    public void Pack_streams_its_note_while_enabled_follows_its_inputs_and_stops_when_switched_off()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("Pack");
        var pack = go.AddComponent<EngineSoundPack>();
        pack.Settings = new EngineSoundSettings();
        pack.spatialBlend = 0;
        pack.engineRpm = 5000;
        pack.engineLoad = 1;
        rt.Tick(0.02f);
        var sys = AudioSystem.For(rt);
        Assert.True(pack.Source!.isPlaying);
        Assert.Equal(5000, pack.Synth!.EngineRpm);
        Assert.True(Rms(sys.Render(0.3f)) > 0.01f);

        pack.masterVolume = 0;
        rt.Tick(0.02f);                                          // inputs reach the synthesiser after the frame
        // This stretch is thrown away, so the fade to zero volume isn't measured.
        sys.Render(0.2f);
        Assert.True(Rms(sys.Render(0.2f)) < 1e-3f);

        pack.masterVolume = 1;
        pack.enabled = false;
        Assert.False(pack.Source.isPlaying);
        Assert.True(Rms(sys.Render(0.2f)) < 1e-6f);
        pack.enabled = true;
        Assert.True(pack.Source.isPlaying);
    }

    [Fact]
    public void Cloned_pack_gets_its_own_synthesiser()
    {
        using var rt = new Runtime(headless: true);
        var go = new GameObject("Pack");
        var pack = go.AddComponent<EngineSoundPack>();
        // Set before cloning, so the copy must carry the settings over while building a
        // synthesiser of its own.
        pack.Settings = new EngineSoundSettings { Name = "twin", FiringAngles = new[] { 0f, 270f } };
        var copy = GameObject.Instantiate(go).GetComponent<EngineSoundPack>()!;
        Assert.NotSame(pack.Synth, copy.Synth);
        Assert.Equal("twin", copy.Settings!.Name);
    }
}
