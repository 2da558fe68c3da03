/*
 * Runs whole races headless and checks their sound: the ambience, the cue and music at the finish,
 * the boss clip, the medal chimes, and the menu music with its button. Race prepares the static
 * session and the preferences and builds a HeadlessRace; a test then calls BeginRace, ticks the
 * runtime by hand, calls Sprint for the finish and reads the audio sources. Checks on what is
 * playing follow a tick, which lets the scripts react. The race tests reset the session in a
 * finally block, and the menu test restores Prefs.Store.
 */
using Sideslip.Engine.Audio;
using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Sound;

/// <summary>The race's ambience and end sounds as a recording hears them, and the menu music under its switch.</summary>
[Collection("session statics")]
public sealed class RaceShowSoundTests
{
    /// <summary>
    /// Session values are set before the constructor runs, while the preferences are set inside its
    /// callback, which also gets the runtime; more runs last and can attach a recorder or register
    /// a scene.
    /// </summary>
    static HeadlessRace Race(int ambience, Action<Runtime>? more = null)
    {
        GameManager.ResetSession();
        WebUrl.Clear();   // an address left by another test would send the result off and hold the way out
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 1;
        return new HeadlessRace(rt =>
        {
            // The bike's own sounds off, so what the recording hears is the race's.
            Prefs.SetInt(PreferenceKeys.AudioEnginePref, 0);
            Prefs.SetInt(PreferenceKeys.AudioEnvironmentPref, ambience);
            more?.Invoke(rt);
        });
    }

    /// <summary>
    /// Root mean square of the samples from index from onwards: a steady 0.1 and a steady -0.1 both
    /// give 0.1. The Max keeps an empty range from dividing by zero, so it returns 0.
    /// </summary>
    static double Rms(float[] s, int from)
    {
        double sum = 0;
        for (int i = from; i < s.Length; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, s.Length - from));
    }

    [Fact]
    public void A_recorded_race_carries_the_ambience_while_its_switch_is_on()
    {
        var heard = new Dictionary<int, float[]>();
        foreach (int ambience in new[] { 1, 0 })
        {
            var path = Path.Combine(Path.GetTempPath(), $"sideslip-ambience-{ambience}-{Environment.ProcessId}.wav");
            try
            {
                RideAudioRecorder? rec = null;
                using (var race = Race(ambience, rt => rec = new RideAudioRecorder(rt, path)))
                {
                    race.Manager.BeginRace();
                    // 150 ticks of 1/50 s make 3 s of race, well over the one second that the
                    // length check asks for.
                    for (int i = 0; i < 150; i++) race.Runtime.Tick(1f / 50f);
                    Assert.Equal(ambience == 0, race.Manager.EnvironmentAudio!.mute);
                    // Disposed while the race still exists and before the file is read, so that
                    // the recording is complete by then.
                    rec!.Dispose();
                }
                var (samples, rate) = WavReader.Read(path);
                Assert.True(samples.Length > rate, "under a second recorded");
                // Drops the first half second, so that the start of the recording does not count
                // in the comparison.
                heard[ambience] = samples[(rate / 2)..];
            }
            finally { File.Delete(path); GameManager.ResetSession(); }
        }
        // The same race twice, the ambience switched on and off: what differs is the ambience.
        int n = Math.Min(heard[1].Length, heard[0].Length);
        // Subtracting sample by sample cancels what both runs share, which works only as long as
        // the two races play out alike; the shorter length keeps the index in range.
        var diff = new float[n];
        for (int i = 0; i < n; i++) diff[i] = heard[1][i] - heard[0][i];
        double ambienceLevel = Rms(diff, 0);
        Assert.True(ambienceLevel > 0.01, $"the ambience adds only rms {ambienceLevel:0.0000}");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_finish_plays_the_end_cue_and_the_end_music_unless_the_ambience_is_off(int ambience, bool music)
    {
        try
        {
            using var race = Race(ambience);
            race.Manager.BeginRace();
            for (int i = 0; i < 200; i++) race.Runtime.Tick(1f / 50f);
            Assert.False(race.Manager.gameEndQue!.isPlaying);
            // Sprint brings the finish here: the cue is silent before it and playing one tick
            // after.
            race.Manager.Sprint();
            race.Runtime.Tick(1f / 50f);
            Assert.True(race.Manager.gameEndQue.isPlaying);
            Assert.Equal(music, race.Manager.gameEndAudio!.isPlaying);
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void Leaving_the_first_boss_race_shows_the_boss_finish_with_its_clip_before_the_menu()
    {
        try
        {
            string? loaded = null;
            using var race = Race(1, rt => rt.Scenes.Register(SceneNames.LoadingScreen, _ => loaded = SceneNames.LoadingScreen));
            // Race has set StoryLaps, so the boss mode is put in after it and before BeginRace.
            GameManager.gameMode = GameModes.FirstBoss;
            var gsm = race.Manager;
            gsm.BeginRace();
            for (int i = 0; i < 200; i++) race.Runtime.Tick(1f / 50f);
            gsm.Sprint();
            race.Runtime.Tick(1f / 50f);
            gsm.ContinueToMainmenu();
            race.Runtime.Tick(1f / 50f);
            Assert.True(gsm.firstBossFinish!.activeSelf);
            Assert.False(gsm.gameOverWindow!.activeSelf);
            // The loading scene's builder sets loaded, so null shows that the boss finish still
            // holds back the way out.
            Assert.Null(loaded);
            var clip = gsm.firstBossFinish.GetComponent<AudioSource>()!;
            Assert.Equal(SoundCatalogue.BossFinish, clip.clip!.name);
            Assert.True(clip.isPlaying);
            // When the clip has played the way out goes on by itself.
            for (float t = 0; t < clip.clip.length + 0.5f && loaded == null; t += 0.05f) race.Runtime.Tick(0.05f);
            // (Where the loading scene leads, the menu or sign-in after an unconfirmed upload, is the results' business.)
            Assert.Equal(SceneNames.LoadingScreen, loaded);
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void The_medal_lights_each_carry_their_own_chime()
    {
        try
        {
            using var race = Race(1);
            var clips = race.Manager._goalsStaus.Select(l => l!.GetComponent<AudioSource>()!.clip!.name).ToArray();
            // Compared in order: light number i must carry entry i of GoalLights.
            Assert.Equal(SoundCatalogue.GoalLights, clips);
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void The_menu_music_plays_only_while_the_music_switch_is_on_and_the_menu_button_flips_it()
    {
        var oldPrefs = Prefs.Store;
        Prefs.Store = new PreferenceStore();
        using var rt = new Runtime(headless: true);
        try
        {
            var canvas = UIFactory.Canvas("Canvas");
            var menu = MenuMusic.Add(canvas.transform);
            rt.Tick(0.02f);
            var music = menu.ambiantAudio!;
            Assert.True(music.isPlaying && music.loop);
            Assert.False(music.mute);
            var button = canvas.transform.Find("MusicButton")!.gameObject.GetComponent<Button>()!;
            button.onClick.Invoke();
            rt.Tick(0.02f);
            // The fallback of 1 means on, so a 0 here can only be the value the button stored.
            Assert.Equal(0, Prefs.GetInt(PreferenceKeys.AudioMusicPref, 1));
            Assert.True(music.mute);
            Assert.Equal("MUSIC: OFF", button.GetComponentInChildren<Text>()!.text);
            button.onClick.Invoke();
            rt.Tick(0.02f);
            Assert.False(music.mute);
        }
        finally { Prefs.Store = oldPrefs; }
    }
}
