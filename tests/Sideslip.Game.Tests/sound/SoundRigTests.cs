/*
 * Checks the engine sound on simulated bikes: pack choice and switching in the rig, recorded
 * rides, the effect sounds and a scripted ride in RideSim. SoundRigTests feeds the rig its speed
 * through the kmh field; the ride tests use a StillBikeFixture and set its speed with RollAt
 * before they tick. Preferences and BikeSpeedReader's gears are static, so tests set them up front
 * where they matter. Recordings are read after the recorder is disposed, and then deleted.
 */
using Sideslip.Engine.Audio;
using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Shell;
using Sideslip.Game.Tests.Riding;

namespace Sideslip.Game.Tests.Sound;

public class SoundRigTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    float kmh;

    public SoundRigTests()
    {
        Prefs.Store = new PreferenceStore();
        // The gears are static and would otherwise carry over from a bike ridden in an earlier
        // test.
        BikeSpeedReader.gear = BikeSpeedReader.currentGear = 1;
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The scene is loaded before the rig is built, because its name decides whether there is
    /// engine sound at all, as the MainMenu case shows. The feed is a lambda, so it reads kmh and
    /// the clock anew whenever it is called.
    /// </summary>
    BikeSoundAdjusster Rig(int pack, string scene = "Race")
    {
        rt.Scenes.Register(scene, _ => { });
        rt.Scenes.Load(scene);
        var bike = new GameObject("Player");
        var rig = BikeSoundRig.Build(bike, pack);
        rig.bikeSpeedReader!.feed = () => new SoundRevInput
        {
            Speed = kmh, MaxSpeed = 100, MotorInput = 1, EngineRpm = 3000, MaxEngineRpm = 6000, TimeScale = Time.timeScale, DeltaTime = Time.deltaTime,
        };
        return rig;
    }

    static int[] Playing(BikeSoundAdjusster rig) =>
        rig.allChildren.Select((p, i) => (p, i)).Where(x => x.p.isActiveAndEnabled).Select(x => x.i).ToArray();

    [Theory]
    // chosen pack, packs playing (the chosen one and the next)
    [InlineData(6, new[] { 6, 7 })]
    [InlineData(0, new[] { 0, 1 })]
    [InlineData(7, new[] { 7 })]       // no pack after the last one
    [InlineData(12, new[] { 7 })]      // out of range: the last pack rather than an exception
    public void Chosen_pack_and_the_next_play_and_the_chosen_one_gets_the_sound_revs(int pack, int[] playing)
    {
        var rig = Rig(pack);
        kmh = 20;
        rt.RunSteps(10);
        Assert.Equal(playing, Playing(rig));
        var current = rig.CurrentPack!;
        // playing[0] is the chosen pack after limiting: 12 becomes 7, the last index.
        Assert.Same(rig.allChildren[playing[0]], current);
        Assert.Equal(rig.bikeSpeedReader!.rpm, current.engineRpm);
        // Speed is passed on as a fraction of the top speed: 20 of 100 km/h gives 0.2.
        Assert.Equal(0.2f, current.vehicleSpeed, 1e-4f);
        Assert.Equal(0.7f, current.masterVolume);
        Assert.True(current.Source!.isPlaying, "the pack streams through its sound source");
        Assert.All(rig.allChildren, p => Assert.False(p.rpmLimiter));
    }

    [Fact]
    public void Slow_motion_quietens_the_pack_and_a_pause_stops_the_revs()
    {
        var rig = Rig(6);
        kmh = 30;
        rt.RunSteps(5);
        rt.Clock.TimeScale = 0.25f;
        rt.RunSteps(5);
        // The same pack plays at 0.7 while time runs at full speed.
        Assert.Equal(0.25f, rig.CurrentPack!.masterVolume);
        rt.Clock.TimeScale = 0;
        rt.Tick(0.02f);
        Assert.Equal(0, rig.CurrentPack!.engineRpm);
    }

    [Fact]
    public void Engine_sound_switch_turns_the_rig_off_and_on_again_within_one_race()
    {
        var rig = Rig(6);
        rt.RunSteps(3);
        Prefs.SetInt(PreferenceKeys.AudioEnginePref, 0);
        rt.RunSteps(1);
        Assert.False(rig.gameObject.activeSelf);
        rig.CheckEnabled();                                    // the race loop asks every frame
        Assert.False(rig.gameObject.activeSelf);
        Prefs.SetInt(PreferenceKeys.AudioEnginePref, 1);
        // No step runs between the switch and the check, so it is this call that brings the rig
        // back.
        rig.CheckEnabled();
        Assert.True(rig.gameObject.activeSelf);
        Prefs.SetInt(PreferenceKeys.AudioEnginePref, 7);       // odd values count as on and are put right
        Prefs.SetInt(PreferenceKeys.AudioEnginePref, 0);
        rt.RunSteps(1);
        Prefs.SetInt(PreferenceKeys.AudioEnginePref, 7);
        rig.CheckEnabled();
        Assert.True(rig.gameObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.AudioEnginePref));
    }

    [Fact]
    public void Menus_have_no_engine_sound_and_a_missing_switch_is_stored_on()
    {
        var rig = Rig(6, scene: "MainMenu");
        rt.RunSteps(2);
        Assert.False(rig.gameObject.activeSelf);
        // The fallback of -1 would show a missing key, so 1 proves that the value was written.
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.AudioEnginePref, -1));
    }
}

public class BikeSoundRideTests
{
    [Fact]
    public void Riding_bike_records_its_engine_pops_each_sound_gear_and_runs_silent_without_a_device()
    {
        var wav = Path.Combine(Path.GetTempPath(), $"sideslip-ride-{Guid.NewGuid():N}.wav");
        try
        {
            using (var f = new StillBikeFixture())
            {
                BikeSpeedReader.gear = BikeSpeedReader.currentGear = 1;
                // Attached before the first tick, so the recording covers the whole ride; being
                // declared inside the fixture's block, it is disposed before the fixture.
                using var rec = new RideAudioRecorder(f.rt, wav);
                var rig = BikeSoundRig.Equip(f.bike.gameObject, 6);
                Assert.NotNull(f.bike.GetComponent<AudioController>());
                int pops = 0;
                rig.bikeSpeedReader!.GearPopped += () => pops++;
                f.device.axes["Vertical"] = 1;
                for (float kmh = 0; kmh < f.bike.maxSpeed; kmh += 0.5f)
                {
                    f.RollAt(kmh);
                    f.rt.Tick(0.02f);
                }
                // Three changes take the sound from gear 1 to 4, with one pop at each.
                Assert.Equal(3, pops);
                Assert.Equal(4, BikeSpeedReader.gear);
                Assert.True(AudioSystem.For(f.rt).PlayingCount >= 3);   // packs, boost loop and the pops keep sounding
            }
            var (samples, rate) = WavReader.Read(wav);
            Assert.Equal(SoundCatalogue.SampleRate, rate);
            // At 0.02 s a tick, 7.2 s is 360 ticks, which at 0.5 km/h a tick means a top speed
            // near 180; a change to the bike's maxSpeed moves this range.
            Assert.InRange(samples.Length / (float)rate, 7.1f, 7.3f);
            // Leaves out the first second; the next line turns the level into dB, where an rms of
            // 0.1 is -20.
            float rms = MathF.Sqrt(samples.Skip(rate).Average(v => v * v));
            Assert.InRange(20 * MathF.Log10(rms), -35f, -6f);
        }
        finally { File.Delete(wav); }

        // The same ride with no recorder: the headless sound system mixes it away unheard.
        using var silent = new StillBikeFixture();
        silent.bike.gameObject.AddComponent<BikeEffectSounds>();
        BikeSoundRig.Build(silent.bike.gameObject, 2);
        silent.device.axes["Vertical"] = 1;
        for (int i = 0; i < 100; i++) { silent.RollAt(i); silent.rt.Tick(0.02f); }
        Assert.True(AudioSystem.For(silent.rt).IsSilent);
    }

    [Theory]
    // turbo shown, km/h, blow-off volume
    [InlineData(true, 60f, 0.5f)]
    [InlineData(true, 120f, 1f)]
    [InlineData(false, 120f, 0f)]
    public void Blow_off_is_as_loud_as_the_speed_over_120_with_a_visible_turbo(bool turbo, float kmh, float volume)
    {
        using var f = new StillBikeFixture();
        // Set before the component is added, so the turbo is there when the component looks for
        // it.
        if (turbo) f.bike.TurboExhaust = new GameObject("Turbo", f.bike.transform).transform;
        var effects = f.bike.gameObject.AddComponent<BikeEffectSounds>();
        f.RollAt(kmh);
        f.rt.RunSteps(2);
        Assert.Equal(turbo, effects.turboAvailable);
        // Volume is km/h over 120: 60 gives 0.5 and 120 gives 1; without the turbo it is 0 even at
        // 120.
        Assert.Equal(volume, effects.blowOffAudio!.volume, 0.02f);
        Assert.Equal(2f, effects.backFireAudio!.volume);
    }

    [Fact]
    public void Engine_sound_switch_off_mutes_the_bike_effects_and_skips_the_engine_start()
    {
        using var f = new StillBikeFixture();
        // Switched off before the component exists, so its engine start sound is not created and
        // the field stays null.
        Prefs.SetInt(PreferenceKeys.AudioEnginePref, 0);
        var effects = f.bike.gameObject.AddComponent<BikeEffectSounds>();
        f.rt.RunSteps(2);
        Assert.Null(effects.engineStartAudio);
        Assert.True(effects.backFireAudio!.mute && effects.boostStartAudio!.mute && effects.boostLoopAudio!.mute);
        effects.PlayCrash();
        // A crash creates no source either while the switch is off; on the second bike it does, on
        // an object named crashSound.
        Assert.Null(effects.crashAudio);

        using var on = new StillBikeFixture();
        var loud = on.bike.gameObject.AddComponent<BikeEffectSounds>();
        on.rt.RunSteps(2);
        Assert.True(loud.engineStartAudio!.isPlaying);
        Assert.False(loud.backFireAudio!.mute);
        loud.PlayCrash();
        Assert.Equal("crashSound", loud.crashAudio!.gameObject.name);
        Assert.True(loud.crashAudio.isPlaying);
    }

    [Fact]
    public void Blow_off_plays_once_per_release_of_a_full_throttle_and_pops_follow_their_chance()
    {
        using var f = new StillBikeFixture();
        var effects = f.bike.gameObject.AddComponent<BikeEffectSounds>();
        f.RollAt(80);
        f.rt.RunSteps(2);
        Assert.False(effects.blowOffAudio!.isPlaying);         // no full throttle yet
        f.device.axes["Vertical"] = 1;
        f.rt.RunSteps(3);
        f.device.axes["Vertical"] = 0;
        // One step after the throttle drops from 1 to 0 the sound must already run; holding 0 for
        // another second must not start it again.
        f.rt.RunSteps(1);
        Assert.True(effects.blowOffAudio.isPlaying);
        f.rt.RunFor(1);                                        // it ends and does not come back while released
        Assert.False(effects.blowOffAudio.isPlaying);

        // The argument is the chance of a pop: 0 gives none, while 101, the value SoundRevModel
        // sends at a gear change, plays one.
        effects.BackFire(0);
        Assert.False(effects.backFireAudio!.isPlaying);
        effects.BackFire(101);
        Assert.True(effects.backFireAudio.isPlaying);
    }
}

public class RideSimAudioTests
{
    [Fact]
    public void Scripted_gears_ride_records_its_sound_and_reports_the_sound_gears()
    {
        var wav = Path.Combine(Path.GetTempPath(), $"sideslip-sim-{Guid.NewGuid():N}.wav");
        try
        {
            Dictionary<string, object> figures;
            using (var sim = new Sideslip.Game.Content.RideSim())
            {
                using var audio = RideSimAudio.Attach(sim, wav, 2);
                sim.Play("gears", 12);
                // Read while the recorder is still attached and the simulation alive; the file
                // itself is read after both are disposed.
                figures = sim.Result("gears");
            }
            var gears = (int[])figures["soundGearSequence"];
            Assert.True(gears.Length >= 3 && gears[1] == 2, string.Join(",", gears));
            // The sequence includes the starting gear, so 1, 2, 3 would mean two changes and two
            // pops.
            Assert.Equal(gears.Length - 1, figures["soundGearPops"]);
            var (samples, rate) = WavReader.Read(wav);
            // The file's length and the reported figure must both match the 12 s asked of Play, to
            // within 0.1 s.
            Assert.Equal(12, samples.Length / (double)rate, 0.1);
            Assert.Equal(12, (double)figures["audioSeconds"], 0.1);
        }
        finally { File.Delete(wav); }
    }
}
