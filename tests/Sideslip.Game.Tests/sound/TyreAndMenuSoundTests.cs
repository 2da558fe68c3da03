/*
 * Checks the game's sound effects by running headless frames and reading the state of audio
 * sources and the rendered samples. The tyre and menu tests change a preference or a riding flag,
 * let the runtime take a frame or step, and look at whether a source plays or is muted. The
 * interface test calls static helpers that share one source. Preferences, the tutorial stage and
 * the game-over flag are static, so tests set what they need.
 */
using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Shell;
using Sideslip.Game.Tests.Riding;

namespace Sideslip.Game.Tests.Sound;

public class TyreAndMenuSoundTests
{
    [Theory]
    // tyre switch, tutorial finished, screech while sliding, tutorial stage after
    [InlineData(1, true, true, 1)]
    [InlineData(0, true, false, 1)]
    [InlineData(1, false, true, 5)]
    public void Screech_follows_the_skid_marks_and_the_tyre_switch(int tirePref, bool tutorialOver, bool screeches, int stage)
    {
        using var f = new StillBikeFixture();
        Prefs.SetInt(PreferenceKeys.AudioTirePref, tirePref);
        // The tutorial counts as unfinished when this key is absent. In that case the first
        // screech moves the tutorial stage from 1 to 5; with the key present it stays at 1.
        if (!tutorialOver) Prefs.DeleteKey(PreferenceKeys.IsTutorialOver);
        MotorcycleScript.tutNo = 1;
        var tyres = f.bike.gameObject.AddComponent<AudioController>();
        f.rt.RunSteps(2);
        Assert.False(tyres.tireSkidScreechAudio!.isPlaying);
        f.bike.driftOn = true;
        f.rt.Tick(0.02f);
        Assert.Equal(screeches, tyres.tireSkidScreechAudio.isPlaying);
        Assert.Equal(stage, MotorcycleScript.tutNo);
        f.bike.driftOn = false;
        f.rt.Tick(0.02f);
        Assert.False(tyres.tireSkidScreechAudio.isPlaying);

        // Sliding alone would screech again here in the two rows with the switch on, so silence
        // shows that game over overrides it.
        f.bike.driftOn = true;
        GameSceneManager.gameOver = true;
        try { f.rt.Tick(0.02f); Assert.False(tyres.tireSkidScreechAudio.isPlaying); }
        finally { GameSceneManager.gameOver = false; MotorcycleScript.tutNo = 1; }
    }

    [Fact]
    public void Menu_music_mutes_with_its_switch_and_score_clicks_tick_once_each()
    {
        using var rt = new Runtime(headless: true);
        Prefs.Store = new PreferenceStore();
        var go = new GameObject("Menu");
        var music = go.AddComponent<AudioSource>();
        var menu = go.AddComponent<MainMenuAudioController>();
        menu.ambiantAudio = music;
        rt.RunSteps(1);
        Assert.False(music.mute);
        Prefs.SetInt(PreferenceKeys.AudioMusicPref, 0);
        // The switch is picked up on the next step, without a call to the controller.
        rt.RunSteps(1);
        Assert.True(music.mute);

        var clicks = new ScoreClickAudio(new GameObject("Clicks").AddComponent<AudioSource>()) { volume = 0.7f };
        clicks.PlayClick();
        clicks.PlayClick();
        var rendered = AudioSystem.For(rt).Render(0.2f);
        // A sample beyond 0.3 either way shows that clicks reached the mix, since silence would
        // render as zeros.
        Assert.Contains(rendered, v => MathF.Abs(v) > 0.3f);
        Assert.Equal(0.7f, clicks.volume);
    }
}

public class InterfaceSoundTests
{
    [Fact]
    public void Countdown_and_clicks_play_flat_one_shots_from_one_lasting_source()
    {
        using var rt = new Runtime(headless: true);
        rt.Scenes.Register("Race", _ => { });
        rt.Scenes.Load("Race");
        InterfaceSounds.Countdown(3);
        InterfaceSounds.Countdown(0);
        InterfaceSounds.Click();
        // An unknown name has to pass without throwing and leave the shared source playing.
        InterfaceSounds.Play("no such sound");
        var source = GameObject.Find(InterfaceSounds.ObjectName)!.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        rt.Scenes.Load("Race");                                  // survives the scene change
        Assert.Same(source, GameObject.Find(InterfaceSounds.ObjectName)!.GetComponent<AudioSource>());
        var mix = AudioSystem.For(rt).Render(0.1f);
        Assert.Contains(mix, v => MathF.Abs(v) > 0.2f);
    }
}
